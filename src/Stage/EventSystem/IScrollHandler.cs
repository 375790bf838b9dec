namespace Stage.EventSystems;

/// <summary>A component told when the wheel turns over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData inData);
}
