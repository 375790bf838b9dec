namespace Stage.Rendering;

/// <summary>Screenshots of the whole screen: every camera that draws to the screen, then the overlays.</summary>
public static class ScreenCapture
{
    /// <summary>Composes the screen in this frame's render phase (the next frame's when asked later) into a new texture.</summary>
    public static ScreenCaptureRequest CaptureAsync()
    {
        var request = new ScreenCaptureRequest();
        Compositor.Current.QueueCapture(request);
        return request;
    }
}
