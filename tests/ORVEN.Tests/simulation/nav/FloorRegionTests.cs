/*
 * Sends one scripted mouse click through the event system, the camera's raycaster and a box
 * collider, and checks that the floor region broadcasts the world point that was hit and that the
 * mesh maps this point to the right node.
 */
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.Content;
using ORVEN.Patches;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;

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
        // The box covers x 0 to 4 and z 0 to -2, the same area as the picture's four columns and
        // two rows. Its centre at -0.05 with a height of 0.1 puts the top face at y = 0, the
        // height expected of the hit.
        floor.Transform.Position = new Vector3(2f, -0.05f, -1f);
        floor.Add<BoxCollider>().Size = new Vector3(4f, 0.1f, 2f);
        floor.Add<FloorRegion>();

        var clicks = new List<Vector3>();
        // The listener sits on a different object from the floor, so the message has to be
        // broadcast to arrive.
        Messenger.Require(new SceneObject("Player")).Register<Vector3>(FloorRegion.MsgOutput_Clicked, clicks.Add);

        // An orthographic camera above the floor looking straight down; the click goes through the
        // scripted mouse, the event system and the camera's physics raycaster like a player's would.
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(2f, 10f, -1f);
        eye.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 2f;
        eye.Add<NonAllocPhysicsRaycaster>();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(3.25f, 0f, -1.6f));

        Mouse.Click(new Vector2(screen.X, screen.Y));
        m_World.Session.StepUntil(() => clicks.Count > 0, 10, "the floor click to be broadcast");

        Vector3 point = Assert.Single(clicks);
        Assert.Equal(3.25f, point.X, 3);
        Assert.Equal(0f, point.Y, 3);
        Assert.Equal(-1.6f, point.Z, 3);
        // x 3.25 falls in column 3 and z -1.6 in row 1, which is node 1 * 4 + 3 = 7.
        Assert.Equal(m_World.Picture.Node(3, 1), m_World.Mesh.GetNodeForPosition(point));
    }
}
