namespace Stage.EventSystems;

/// <summary>A component told when it stops being the selected object.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData inData);
}
