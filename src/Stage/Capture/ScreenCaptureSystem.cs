using Stage.Gui;

namespace Stage.Capture;

/// <summary>
/// Writes pending screen captures in the render phase, after the GUI pass. The headless frame is
/// black; GUI labels with a background show as boxes of the background's colour. A capture that
/// fails to write is logged and dropped.
/// </summary>
public sealed class ScreenCaptureSystem : EngineSystem
{
    private readonly List<string> m_Pending = new();

    public override FramePhase Phase => FramePhase.Render;

    public override int Order => 100;

    public int PendingCount => m_Pending.Count;

    internal void Request(string inPath) => m_Pending.Add(inPath);

    public override void Step()
    {
        if (m_Pending.Count == 0)
            return;
        int width = Screen.Width, height = Screen.Height;
        byte[] frame = Compose(width, height, Engine.Current.System<GuiSystem>().Labels);
        foreach (string path in m_Pending)
        {
            try
            {
                PngWriter.Write(path, width, height, frame);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[ScreenCapture] Unable to write " + path + ": " + e.Message);
            }
        }
        m_Pending.Clear();
    }

    /// <summary>The frame as top-down RGBA bytes.</summary>
    internal static byte[] Compose(int inWidth, int inHeight, IReadOnlyList<GuiLabel> inLabels)
    {
        var rgba = new byte[inWidth * inHeight * 4];
        for (int i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        for (int n = 0; n < inLabels.Count; n++)
        {
            GuiLabel label = inLabels[n];
            if (label.Style.Background is not { } background)
                continue;
            Color c = background.Average();
            // GUI rectangles are measured from the top of the screen, as the image rows are.
            int x0 = Math.Clamp((int)MathF.Floor(label.Rect.x), 0, inWidth);
            int y0 = Math.Clamp((int)MathF.Floor(label.Rect.y), 0, inHeight);
            int x1 = Math.Clamp((int)MathF.Ceiling(label.Rect.x + label.Rect.width), 0, inWidth);
            int y1 = Math.Clamp((int)MathF.Ceiling(label.Rect.y + label.Rect.height), 0, inHeight);
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * inWidth + x) * 4;
                    rgba[i] = Blend(rgba[i], c.r, c.a);
                    rgba[i + 1] = Blend(rgba[i + 1], c.g, c.a);
                    rgba[i + 2] = Blend(rgba[i + 2], c.b, c.a);
                }
            }
        }
        return rgba;
    }

    private static byte Blend(byte inBelow, float inOver, float inAlpha) =>
        (byte)Math.Clamp(MathF.Round(inBelow * (1f - inAlpha) + inOver * 255f * inAlpha), 0f, 255f);
}
