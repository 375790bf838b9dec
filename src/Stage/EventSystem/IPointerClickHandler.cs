namespace Stage.EventSystems;

/// <summary>A component told when a pointer is pressed and released over its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData inData);
}
