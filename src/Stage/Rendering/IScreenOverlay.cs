namespace Stage.Rendering;

/// <summary>Something drawn over the cameras' pictures (screen-space canvases): over the composed screen, or by its own camera.</summary>
public interface IScreenOverlay
{
    /// <summary>Lower draws first.</summary>
    int OverlayOrder { get; }

    /// <summary>Puts what it draws in the list, over whatever target the list is drawing into.</summary>
    void DrawOverlay(DrawList ioList);

    /// <summary>The camera that draws this overlay with its own picture; none: drawn over the composed screen.</summary>
    Camera? OverlayCamera => null;
}
