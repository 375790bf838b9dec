namespace Stage.EventSystems;

/// <summary>A component told when a drag that started on it first moves past the threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData inData);
}
