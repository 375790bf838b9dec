namespace Stage.EventSystems;

/// <summary>A component told when a pointer presses on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData inData);
}
