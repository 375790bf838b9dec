using Stage.Physics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// Lets the interface's event system reach box colliders in the world through the camera on this
/// object: the nearest collider on the layers of <see cref="EventMask"/> within the camera's culling.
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

    public override void Raycast(PointerEventData inEventData, List<RaycastResult> ioResultAppendList)
    {
        if (!ComputeRayAndDistance(inEventData, out Ray ray, out float distance))
            return;
        if (!Physics.Physics.Raycast(ray, out RaycastHit hit, distance, FinalEventMask))
            return;
        ioResultAppendList.Add(ResultOf(hit, inEventData, ioResultAppendList.Count));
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
