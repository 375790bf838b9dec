namespace Stage.EventSystems;

/// <summary>A component told when a drag is released over it.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData inData);
}
