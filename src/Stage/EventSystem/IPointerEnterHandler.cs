namespace Stage.EventSystems;

/// <summary>A component told when a pointer comes over its object (or one of its children).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData inData);
}
