namespace Stage.Rendering;

/// <summary>Something drawn over the cameras' pictures (screen-space canvases): over the composed screen, or by its own camera.</summary>
public interface IScreenOverlay
{
    /// <summary>Lower draws first.</summary>
    int OverlayOrder { get; }

    void DrawOverlay(Texture inTarget);

    /// <summary>The camera that draws this overlay with its own picture; none: drawn over the composed screen.</summary>
    Camera? OverlayCamera => null;
}
