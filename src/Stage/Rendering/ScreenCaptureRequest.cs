namespace Stage.Rendering;

/// <summary>A capture of the composed screen, done at the end of the frame it was asked in.</summary>
public sealed class ScreenCaptureRequest : AsyncOperation
{
    public Texture2D? Texture { get; internal set; }

    internal void Complete(Texture2D inTexture)
    {
        Texture = inTexture;
        Finish();
    }
}
