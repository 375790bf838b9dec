using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Physics;

namespace ORVEN.Tests.Simulation.Nav;

[Collection("Engine")]
public sealed class FloorRegionTests : IDisposable
{
    private readonly NavWorld m_World = new("""
        ....
        ....
        """);

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void FloorClick_BroadcastsTheWorldHitPoint_ThatMapsToTheNodeUnderIt()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(2f, -0.05f, -1f);
        floor.Add<BoxCollider>().Size = new Vector3(4f, 0.1f, 2f);
        FloorRegion region = floor.Add<FloorRegion>();

        var clicks = new List<Vector3>();
        Messenger.Require(new SceneObject("Player")).Register<Vector3>(FloorRegion.MsgOutput_Clicked, clicks.Add);

        var ray = new Ray(new Vector3(3.25f, 10f, -1.6f), -Vector3.UnitY);
        Assert.True(Stage.Physics.Physics.Raycast(ray, out RaycastHit hit));
        Assert.True(hit.Collider.TryGet(out FloorRegion clicked));
        clicked.OnPointerClick(hit);
        Assert.Empty(clicks); // queued to the end-of-frame pump
        m_World.Session.Step();

        Vector3 point = Assert.Single(clicks);
        Assert.Equal(new Vector3(3.25f, 0f, -1.6f), point);
        Assert.Equal(m_World.Picture.Node(3, 1), m_World.Mesh.GetNodeForPosition(point));
        Assert.Same(region, clicked);
    }
}
