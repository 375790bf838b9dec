namespace Stage.EventSystems;

/// <summary>A component told when the pointer of its drag is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData inData);
}
