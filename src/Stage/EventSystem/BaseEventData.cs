namespace Stage.EventSystems;

/// <summary>What every event carries: the event system that sent it, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? inEventSystem) => EventSystem = inEventSystem;

    public EventSystem? EventSystem { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The event system's selected object, or null.</summary>
    public SceneObject? SelectedObject => EventSystem != null ? EventSystem.CurrentSelectedGameObject : null;
}
