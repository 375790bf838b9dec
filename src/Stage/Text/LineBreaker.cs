namespace Stage.Text;

/// <summary>
/// Where each character of a text stands, measured in the bundled font: a newline ends its line;
/// with a width, a word that does not fit the rest of its line starts the next one, and a word
/// wider than a line breaks where the line ends. Spaces never start a line's break: one at the
/// end of a line hangs past it, unseen.
/// </summary>
internal static class LineBreaker
{
    /// <summary>A text being laid out: its characters, their advances, and where each one is put.</summary>
    public interface IText
    {
        int Length { get; }
        char this[int inIndex] { get; }

        /// <summary>The character's advance in pixels.</summary>
        float Advance(int inIndex);

        /// <summary>Puts the character on a line, at x pixels from the line's start.</summary>
        void Place(int inIndex, int inLine, float inX);
    }

    // Rounding of measured widths must not push a word that fits exactly to the next line.
    private const float SLACK = 0.01f;

    /// <summary>The width lines wrap at, or no limit without wrapping.</summary>
    public static float LineWidth(float inWidth, bool inWrap) => inWrap && inWidth > 0f ? inWidth : float.PositiveInfinity;

    public static void Layout<T>(ref T ioText, float inLineWidth) where T : IText, allows ref struct
    {
        bool wrap = !float.IsPositiveInfinity(inLineWidth);
        float limit = inLineWidth + SLACK;
        int line = 0;
        float x = 0f;
        for (int i = 0; i < ioText.Length; i++)
        {
            char c = ioText[i];
            if (c == '\n')
            {
                ioText.Place(i, line, x);
                line++;
                x = 0f;
                continue;
            }
            bool space = char.IsWhiteSpace(c);
            if (wrap && !space && x > 0f && char.IsWhiteSpace(ioText[i - 1]))
            {
                float word = 0f;
                for (int end = i; end < ioText.Length && !char.IsWhiteSpace(ioText[end]); end++)
                    word += ioText.Advance(end);
                if (x + word > limit)
                {
                    line++;
                    x = 0f;
                }
            }
            float advance = ioText.Advance(i);
            if (wrap && !space && x > 0f && x + advance > limit)
            {
                line++;
                x = 0f;
            }
            ioText.Place(i, line, x);
            x += advance;
        }
    }
}
