namespace Stage.EventSystems;

/// <summary>A component told when it becomes the event system's selected object.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData inData);
}
