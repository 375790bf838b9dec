namespace Stage.Text;

/// <summary>Line spacing of laid-out text; advances are measured in the bundled font (<see cref="FontLibrary"/>).</summary>
public static class TextMetrics
{
    /// <summary>Distance between lines, as a fraction of the font size.</summary>
    public const float LINE_HEIGHT = 1.2f;
}
