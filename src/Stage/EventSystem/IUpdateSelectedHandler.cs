namespace Stage.EventSystems;

/// <summary>A component told once a frame while it is the selected object.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(BaseEventData inData);
}
