namespace Stage.Text;

/// <summary>
/// Where each character of a text stands on the headless font's grid: a newline ends its line;
/// with a line length, a word that does not fit the rest of its line starts the next one, and a
/// word longer than a line breaks where the line ends.
/// </summary>
internal static class LineBreaker
{
    /// <summary>A text being laid out: its characters, and where each one is put.</summary>
    public interface IText
    {
        int Length { get; }
        char this[int inIndex] { get; }
        void Place(int inIndex, int inLine, int inColumn);
    }

    /// <summary>The characters that fit a line of the width, or no limit without wrapping.</summary>
    public static int PerLine(float inWidth, float inFontSize, bool inWrap) =>
        inWrap && inWidth > 0f ? Math.Max(1, (int)MathF.Floor(inWidth / (inFontSize * TextMetrics.ADVANCE) + 1e-3f)) : int.MaxValue;

    public static void Layout<T>(ref T ioText, int inPerLine) where T : IText, allows ref struct
    {
        bool wrap = inPerLine != int.MaxValue;
        int line = 0, column = 0;
        for (int i = 0; i < ioText.Length; i++)
        {
            char c = ioText[i];
            if (c == '\n')
            {
                ioText.Place(i, line, column);
                line++;
                column = 0;
                continue;
            }
            if (wrap && !char.IsWhiteSpace(c) && column > 0 && char.IsWhiteSpace(ioText[i - 1]))
            {
                int end = i;
                while (end < ioText.Length && !char.IsWhiteSpace(ioText[end]))
                    end++;
                if (column + (end - i) > inPerLine)
                {
                    line++;
                    column = 0;
                }
            }
            if (column >= inPerLine)
            {
                line++;
                column = 0;
            }
            ioText.Place(i, line, column);
            column++;
        }
    }
}
