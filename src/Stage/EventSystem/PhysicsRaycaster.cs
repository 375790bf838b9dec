using Stage.Physics;
using System.Numerics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// Lets the interface's event system reach box colliders in the world through the camera on this
/// object, on the layers of <see cref="EventMask"/> within the camera's culling. A collider shaped
/// by a drawing (<see cref="BoxCollider.Drawing"/>) is hit where it is drawn (or, drawn nowhere
/// under the pointer, within <see cref="Reach"/> of it), and the one drawn in front comes first,
/// before every plain box; of the plain boxes the nearest.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    private Camera? m_Camera;

    public int EventMask { get; set; } = -1;

    /// <summary>Zero or less: up to the camera's far plane.</summary>
    public float MaxDistance { get; set; }

    public override Camera? EventCamera => m_Camera != null ? m_Camera : m_Camera = Get<Camera>();

    public int FinalEventMask
    {
        get
        {
            Camera? camera = EventCamera;
            return camera != null ? camera.CullingMask & EventMask : EventMask;
        }
    }

    public override int SortOrderPriority => int.MinValue;

    /// <summary>The ray through the pointer and how far to cast it; false without an active camera.</summary>
    protected bool ComputeRayAndDistance(PointerEventData inEventData, out Ray outRay, out float outDistance)
    {
        outRay = default;
        outDistance = 0f;
        Camera? camera = EventCamera;
        if (camera == null || !camera.IsActiveAndEnabled)
            return false;
        outRay = camera.ScreenPointToRay(new System.Numerics.Vector3(inEventData.Position, 0f));
        outDistance = MaxDistance > 0f ? MaxDistance : camera.FarClipPlane;
        return true;
    }

    public const int MAX_DRAWN_HITS = 8;

    /// <summary>
    /// How far off a drawing the pointer may be and still be on it, as a share of the camera's
    /// height in pixels (8 at 1080): a pixel-exact hit leaves the gaps of a walking figure to the
    /// floor behind it. Zero: exact.
    /// </summary>
    public float Reach { get; set; } = 1f / 135f;

    private static readonly (BoxCollider Collider, Renderer Front)[] s_Drawn = new (BoxCollider, Renderer)[MAX_DRAWN_HITS];

    public override void Raycast(PointerEventData inEventData, List<RaycastResult> ioResultAppendList)
    {
        if (!ComputeRayAndDistance(inEventData, out Ray ray, out float distance))
            return;
        AppendDrawn(inEventData, ray, ioResultAppendList);
        if (!Physics.Physics.Raycast(ray, out RaycastHit hit, distance, FinalEventMask, true))
            return;
        ioResultAppendList.Add(ResultOf(hit, inEventData, ioResultAppendList.Count));
    }

    /// <summary>
    /// The colliders drawn under the pointer, the front-most first: they rank above every plain box
    /// hit (<see cref="RaycastResult.Depth"/>), so the event system keeps their order.
    /// </summary>
    protected void AppendDrawn(PointerEventData inEventData, in Ray inRay, List<RaycastResult> ioResultAppendList)
    {
        Camera camera = EventCamera!;
        var pixel = new System.Numerics.Vector2(inEventData.Position.X, camera.PixelHeight - inEventData.Position.Y);
        int count = Physics.Physics.DrawnAt(camera, pixel, s_Drawn, FinalEventMask, Reach * camera.PixelHeight);
        for (int i = 0; i < count; i++)
        {
            (BoxCollider collider, Renderer front) = s_Drawn[i];
            // Where the ray meets the drawing's plane stands for where the figure was hit.
            Vector3 point = front.Transform.Position;
            float along = Vector3.Dot(point - inRay.Origin, inRay.Direction);
            ioResultAppendList.Add(new RaycastResult
            {
                SceneObject = collider.SceneObject,
                Module = this,
                Distance = along,
                WorldPosition = inRay.GetPoint(along),
                WorldNormal = -inRay.Direction,
                ScreenPosition = inEventData.Position,
                Index = ioResultAppendList.Count,
                Depth = MAX_DRAWN_HITS - i,
            });
        }
        // The buffer outlives the cast: let go of what it names.
        Array.Clear(s_Drawn, 0, count);
    }

    /// <summary>What a hit gives the event system: its object, this raycaster, where; at the index in the list.</summary>
    protected RaycastResult ResultOf(in RaycastHit inHit, PointerEventData inEventData, int inIndex) => new()
    {
        SceneObject = inHit.Collider.SceneObject,
        Module = this,
        Distance = inHit.Distance,
        WorldPosition = inHit.Point,
        WorldNormal = inHit.Normal,
        ScreenPosition = inEventData.Position,
        Index = inIndex,
    };
}
