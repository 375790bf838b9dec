namespace Stage.UI;

/// <summary>How a canvas meets the screen. Both lay out in screen pixels; a camera canvas reports its camera to events.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}
