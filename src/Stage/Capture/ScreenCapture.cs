namespace Stage.Capture;

/// <summary>
/// Captures the screen of the current frame into a PNG file. The request is kept until the render
/// phase of the frame, where the frame is composed and written; a request outside a frame is
/// written in the next one.
/// </summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string inPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(inPath);
        Engine.Current.System<ScreenCaptureSystem>().Request(inPath);
    }
}
