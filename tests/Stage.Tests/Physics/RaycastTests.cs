/*
 * Checks ray queries against box colliders in a running engine, through the static Physics class.
 * A test places boxes with Box, casts a ray, in most cases one from Down, and compares the hit
 * with positions worked out by hand. xUnit makes a new instance of the class for each test, so the
 * EngineSession field gives a test its own engine and Dispose ends it. No test steps a frame, so a
 * change to a collider has to count in the very next query.
 */
using System.Numerics;
using Stage.Physics;
using Stage.Testing;

namespace Stage.Tests.Colliders;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which the static physics queries
/// need.
/// </summary>
[Collection("Engine")]
public sealed class RaycastTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// inPosition is the centre, so each face lies half of inSize away: a box at y -0.5 with height
    /// 1 has its top at y 0.
    /// </summary>
    private static BoxCollider Box(string inName, Vector3 inPosition, Vector3 inSize, int inLayer = 0)
    {
        var owner = new SceneObject(inName) { Layer = inLayer };
        owner.Transform.Position = inPosition;
        BoxCollider box = owner.Add<BoxCollider>();
        box.Size = inSize;
        return box;
    }

    /// <summary>
    /// The ray starts at y 10, so a top face at height h is hit at distance 10 - h.
    /// </summary>
    private static Ray Down(float inX, float inZ) => new(new Vector3(inX, 10f, inZ), -Vector3.UnitY);

    [Fact]
    public void FloorClick_HitsTheTopFace_AtTheWorldPoint()
    {
        BoxCollider floor = Box("Floor", new Vector3(5f, -0.5f, -5f), new Vector3(10f, 1f, 10f));
        // The name is written in full because inside the Stage namespace a bare Physics means the
        // namespace Stage.Physics, not the class.
        Assert.True(Stage.Physics.Physics.Raycast(Down(2.5f, -7.25f), out RaycastHit hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(2.5f, hit.Point.X, 5);
        Assert.Equal(0f, hit.Point.Y, 5);
        Assert.Equal(-7.25f, hit.Point.Z, 5);
        Assert.Equal(10f, hit.Distance, 5);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Ray_FindsTheNearestCollider_AndMissesOutside()
    {
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        BoxCollider desk = Box("Desk", new Vector3(1f, 0.5f, 1f), new Vector3(1f, 1f, 1f));
        Assert.True(Stage.Physics.Physics.Raycast(Down(1f, 1f), out RaycastHit hit));
        Assert.Same(desk, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 5);

        var hits = new List<RaycastHit>();
        Assert.Equal(2, Stage.Physics.Physics.RaycastAll(Down(1f, 1f), hits));
        // Nearest first: the desk's top is 9 away and the floor's 10, although the floor was made
        // first.
        Assert.Equal(new[] { "Desk", "Floor" }, hits.Select(h => h.Collider.Name));

        Assert.False(Stage.Physics.Physics.Raycast(Down(20f, 0f), out _));
        // Both tops, at 9 and 10, lie beyond the limit of 8.
        Assert.False(Stage.Physics.Physics.Raycast(Down(1f, 1f), out _, inMaxDistance: 8f));
    }

    [Fact]
    public void DisabledInactiveOrMaskedColliders_AreNotHit()
    {
        BoxCollider floor = Box("Floor", Vector3.Zero, new Vector3(4f, 1f, 4f), inLayer: 3);
        // The mask holds one bit per layer, so bit 2 leaves out the floor on layer 3 and bit 3
        // lets it in.
        Assert.False(Stage.Physics.Physics.Raycast(Down(0f, 0f), out _, inLayerMask: 1 << 2));
        Assert.True(Stage.Physics.Physics.Raycast(Down(0f, 0f), out _, inLayerMask: 1 << 3));

        floor.Enabled = false;
        Assert.False(Stage.Physics.Physics.Raycast(Down(0f, 0f), out _));
        // Each cause is undone before the next is tried, so a miss has one explanation.
        floor.Enabled = true;
        floor.SceneObject.SetActive(false);
        Assert.False(Stage.Physics.Physics.Raycast(Down(0f, 0f), out _));
        floor.SceneObject.SetActive(true);
        EngineObject.Destroy(floor.SceneObject);
        Assert.False(Stage.Physics.Physics.Raycast(Down(0f, 0f), out _));
    }

    [Fact]
    public void Collider_FollowsRotationAndScale_OfItsTransform()
    {
        BoxCollider slab = Box("Slab", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f));
        slab.Transform.LocalScale = new Vector3(6f, 1f, 1f);
        slab.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Stretched along x, then turned to lie along z.
        Assert.True(Stage.Physics.Physics.Raycast(Down(0f, 2.5f), out RaycastHit hit));
        Assert.Equal(0.5f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY.Y, hit.Normal.Y, 4);
        // The slab now reaches 3 units each way along z but half a unit along x, so x 2.5 is
        // outside.
        Assert.False(Stage.Physics.Physics.Raycast(Down(2.5f, 0f), out _));
    }

    [Fact]
    public void RayStartingInsideABox_DoesNotHitIt()
    {
        Box("Wall", Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.False(Stage.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }

    [Fact]
    public void RaycastNonAlloc_KeepsTheNearestHitsTheBufferHolds_InOrder_WithoutAllocating()
    {
        Box("Far", new Vector3(0f, 0f, 9f), Vector3.One);
        Box("Near", new Vector3(0f, 0f, 3f), Vector3.One);
        Box("Hidden", new Vector3(0f, 0f, 2f), Vector3.One, inLayer: 5);
        Box("Middle", new Vector3(0f, 0f, 6f), Vector3.One);
        var ray = new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ);
        var buffer = new RaycastHit[2];

        // Near is hit at 7.5, Middle at 10.5 and Far at 13.5. Far, made first, is the one the two
        // slots must drop.
        int count = Stage.Physics.Physics.RaycastNonAlloc(ray, buffer, inLayerMask: ~(1 << 5));

        Assert.Equal(2, count);
        Assert.Equal("Near", buffer[0].Collider.SceneObject.Name);
        Assert.Equal("Middle", buffer[1].Collider.SceneObject.Name);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 50; i++)
                Stage.Physics.Physics.RaycastNonAlloc(ray, buffer);
        }));
        Assert.Equal(0, Stage.Physics.Physics.RaycastNonAlloc(ray, System.Array.Empty<RaycastHit>()));
    }
}
