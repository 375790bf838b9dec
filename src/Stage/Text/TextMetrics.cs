namespace Stage.Text;

/// <summary>The headless font: every character advances the same fraction of the font size.</summary>
public static class TextMetrics
{
    /// <summary>Advance of one character, as a fraction of the font size.</summary>
    public const float ADVANCE = 0.5f;

    /// <summary>Distance between lines, as a fraction of the font size.</summary>
    public const float LINE_HEIGHT = 1.2f;
}
