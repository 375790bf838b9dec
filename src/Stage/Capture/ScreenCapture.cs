namespace Stage.Capture;

/// <summary>
/// Captures the composed screen of the current frame into a PNG file. The compositor composes the
/// frame in the render phase (the next frame's when asked after it); the file is written right
/// after, through a temporary name, so no reader ever sees half a PNG.
/// </summary>
public static class ScreenCapture
{
    public static void CaptureScreenshot(string inPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(inPath);
        Engine.Current.System<ScreenCaptureSystem>().Request(inPath);
    }
}
