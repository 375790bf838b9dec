namespace Stage.Rendering;

/// <summary>Something drawn over every camera when the screen is composed (screen-space canvases).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower draws first.</summary>
    int OverlayOrder { get; }

    void DrawOverlay(Texture inTarget);
}
