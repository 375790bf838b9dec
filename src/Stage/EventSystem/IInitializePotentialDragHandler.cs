namespace Stage.EventSystems;

/// <summary>A component told on press that a drag may follow, before any movement.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData inData);
}
