using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters are asked every frame
/// for every pointer, so <see cref="Raycast"/> must not allocate.
/// </summary>
public abstract class BaseRaycaster : SceneComponent
{
    /// <summary>Appends the hits under the pointer, topmost or nearest first.</summary>
    public abstract void Raycast(PointerEventData inEventData, List<RaycastResult> ioResultAppendList);

    /// <summary>The camera that sees what this raycaster hits; null for overlay canvases.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher sorts first across raycasters; int.MinValue leaves the order to the camera.</summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnabled() => UiEvents.Instance.AddRaycaster(this);

    protected override void OnDisabled() => UiEvents.Instance.RemoveRaycaster(this);
}
