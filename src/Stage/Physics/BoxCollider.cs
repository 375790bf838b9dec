using System.Numerics;
using Stage.Rendering;

namespace Stage.Physics;

/// <summary>
/// A box in its object's local space (centre and size before the transform), found by ray casts
/// while it is active and enabled. It moves, turns and scales with its transform.
/// </summary>
public sealed class BoxCollider : SceneComponent
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    private SceneObject? m_Drawing;

    // The drawing's renderers, those under another drawn shape left out: the walk is most of a
    // pointer's cost over a crowded office, and what lies under the drawing changes only when the
    // hierarchy does.
    private readonly List<Renderer> m_DrawnBy = new();
    private int m_DrawnByVersion = -1;

    /// <summary>
    /// The object whose drawings are where a pointer hits this collider, instead of its box: a
    /// pointer hits it on the pixels its renderers (under that object, leaving out those under
    /// another drawn shape) draw, and in front of what they are drawn over. None: the box.
    /// </summary>
    public SceneObject? Drawing
    {
        get => m_Drawing;
        set
        {
            m_Drawing = value;
            m_DrawnByVersion = -1;
            if (value != null)
                value.GetOrAdd<DrawnShape>();
        }
    }

    /// <summary>
    /// The front-most of the drawing's renderers that the camera draws at the pixel (y down, the
    /// camera's target pixels), or none, under the camera's projection; with a reach, when none is
    /// drawn there, the front-most drawn within that many pixels of it (<paramref name="outNear"/>).
    /// Allocates nothing.
    /// </summary>
    internal Renderer? DrawnAt(Camera inCamera, in Camera.Projection inProjection, Vector2 inPixel, float inReach, out bool outNear)
    {
        outNear = false;
        if (m_Drawing == null || !m_Drawing.ActiveInHierarchy)
            return null;
        if (m_DrawnByVersion != SceneObject.HierarchyVersion)
        {
            m_DrawnBy.Clear();
            Collect(m_Drawing.Transform, true);
            m_DrawnByVersion = SceneObject.HierarchyVersion;
        }
        // A renderer active and enabled lies under active objects only, as the walk went.
        int mask = inCamera.CullingMask;
        Renderer? front = null, near = null;
        foreach (Renderer renderer in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_DrawnBy))
        {
            if (!renderer.IsActiveAndEnabled || (mask & (1 << renderer.SceneObject.Layer)) == 0)
                continue;
            Cover cover = renderer.CoverAt(inProjection, inPixel, front is null ? inReach : 0f);
            if (cover == Cover.At)
            {
                if (front is null || Compositor.Current.DrawsOver(renderer, front, inCamera))
                    front = renderer;
            }
            else if (cover == Cover.Near && (near is null || Compositor.Current.DrawsOver(renderer, near, inCamera)))
            {
                near = renderer;
            }
        }
        if (front is not null)
            return front;
        outNear = near is not null;
        return near;
    }

    private void Collect(Transform inAt, bool inbRoot)
    {
        SceneObject at = inAt.SceneObject;
        if (!inbRoot && at.TryGet(out DrawnShape _))
            return;
        for (int i = 0; i < at.ComponentCount; i++)
        {
            if (at.GetComponentAt(i) is Renderer renderer)
                m_DrawnBy.Add(renderer);
        }
        for (int i = 0; i < inAt.ChildCount; i++)
            Collect(inAt.GetChild(i), false);
    }

    protected override void OnEnabled() => Engine.Current.System<PhysicsWorld>().Add(this);

    protected override void OnDisabled() => Engine.Current.System<PhysicsWorld>().Remove(this);

    /// <summary>
    /// Ray against the box. A ray that starts inside the box does not hit it, as a floor probe from
    /// within a wall should find the floor rather than the wall.
    /// </summary>
    public bool Raycast(in Ray inRay, float inMaxDistance, out RaycastHit outHit)
    {
        outHit = default;
        Matrix4x4 toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal))
            return false; // a box scaled flat to nothing

        // The map is affine, so the ray's parameter t is the same in both spaces.
        Vector3 origin = Vector3.Transform(inRay.Origin, toLocal);
        Vector3 direction = Vector3.TransformNormal(inRay.Direction, toLocal);
        Vector3 half = Size * 0.5f;
        Vector3 min = Center - half, max = Center + half;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; ++axis)
        {
            float o = origin[axis], d = direction[axis];
            float lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }

            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            float sign = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }

            if (t0 > enter)
            {
                enter = t0;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t1);
            if (enter > exit)
                return false;
        }

        if (enterAxis < 0 || enter < 0f || enter > inMaxDistance)
            return false;

        Vector3 localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        // Normals go through the inverse transpose, so a stretched box keeps them square to its faces.
        Vector3 normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        outHit = new RaycastHit(this, inRay.GetPoint(enter), normal, enter);
        return true;
    }
}
