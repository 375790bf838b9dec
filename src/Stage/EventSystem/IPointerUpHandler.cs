namespace Stage.EventSystems;

/// <summary>A component told when a pointer that pressed on its object is released, wherever.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData inData);
}
