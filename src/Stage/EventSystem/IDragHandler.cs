namespace Stage.EventSystems;

/// <summary>A component told on every move of a drag it took.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData inData);
}
