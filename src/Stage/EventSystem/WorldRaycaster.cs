using Stage.Physics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// Lets pointers hit box colliders through the camera on its object: a ray from the camera
/// through the pointer, against colliders on the layers of <see cref="EventMask"/> and within the
/// camera's culling mask. Disabling it (a paused layer) stops its pointer events.
/// </summary>
public sealed class WorldRaycaster : SceneComponent
{
    private Camera? m_Camera;

    public int EventMask { get; set; } = -1;

    /// <summary>Zero or less: up to the camera's far plane.</summary>
    public float MaxDistance { get; set; }

    public Camera? EventCamera => m_Camera != null ? m_Camera : m_Camera = Get<Camera>();

    protected override void OnEnabled() => Engine.Current.System<WorldPointerEvents>().AddRaycaster(this);

    protected override void OnDisabled() => Engine.Current.System<WorldPointerEvents>().RemoveRaycaster(this);

    /// <summary>The nearest collider under a screen position.</summary>
    public bool Raycast(System.Numerics.Vector2 inScreen, out RaycastHit outHit)
    {
        outHit = default;
        Camera? camera = EventCamera;
        if (camera == null || !camera!.IsActiveAndEnabled)
            return false;
        Ray ray = camera.ScreenPointToRay(new System.Numerics.Vector3(inScreen, 0f));
        float distance = MaxDistance > 0f ? MaxDistance : camera.FarClipPlane;
        return Physics.Physics.Raycast(ray, out outHit, distance, EventMask & camera.CullingMask);
    }
}
