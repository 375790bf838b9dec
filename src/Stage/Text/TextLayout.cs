using System.Numerics;
using Stage.Rendering;
using Stage.UI;

namespace Stage.Text;

/// <summary>
/// One laid-out line: characters [Start, Start + Length), its measured width (trailing spaces left
/// out), its extents from the rect's top, downwards, and where it starts from the rect's left, in
/// pixels, as the alignment puts it.
/// </summary>
public readonly record struct TextLine(int Start, int Length, float Width, float Top, float Baseline, float Bottom, float Left = 0f);

/// <summary>
/// A text laid out in the bundled font inside a rect, where its alignment puts it (from the upper
/// left unless told otherwise): its lines, where every character stands, and whether it fits.
/// Texts keep one and lay it out again only when the text, font, size, width, wrapping or
/// alignment changes (or, for a text not at the upper left, the rect's size). Extents are measured, not guessed: a line's width is
/// the sum of its characters' advances; its bottom is its baseline plus the font's descent.
/// Characters may each name their own face of the family (a bold word in a regular line): each is
/// measured and drawn in its own.
/// </summary>
public sealed class TextLayout
{
    // Sized at the first layout.
    private float[] m_X = [];
    private float[] m_Advance = [];
    private int[] m_Line = [];
    private byte[] m_Fonts = [];
    private byte[] m_Given = [];
    private bool m_MixedFonts;
    private bool m_GivenMixed;
    private readonly List<TextLine> m_Lines = new();
    private string m_Text = string.Empty;
    private int m_Font;
    private float m_Size;
    private float m_LaidOutWidth = float.NaN;
    private bool m_Wrap;
    private TextAnchor m_Alignment;
    private Vector2 m_LaidOutSize;
    private float m_Top;
    private float m_Left;

    public string Text => m_Text;

    /// <summary>The font of the characters that name none of their own.</summary>
    public int Font => m_Font;

    /// <summary>The font a character is measured and drawn in.</summary>
    public int CharacterFont(int inIndex) => m_MixedFonts ? m_Fonts[inIndex] : m_Font;

    public float FontSize => m_Size;

    /// <summary>The screen rect (y upwards) it was last laid out or drawn in.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Distance between baselines, pixels.</summary>
    public float LineHeight => m_Size * TextMetrics.LINE_HEIGHT;

    public int LineCount => m_Lines.Count;

    public TextLine GetLine(int inIndex) => m_Lines[inIndex];

    /// <summary>The widest line's measured width.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's top to the lowest descender of the last line.</summary>
    public float Height => m_Lines.Count == 0 ? 0f : m_Lines[^1].Bottom - m_Top;

    /// <summary>Where the lines sit in the rect.</summary>
    public TextAnchor Alignment => m_Alignment;

    /// <summary>Whether a word wider than the rect had to be broken across two lines.</summary>
    public bool BreaksAWord { get; private set; }

    /// <summary>
    /// Whether the text does not fit its rect: wider or taller (half a pixel of rounding allowed),
    /// or a word broken across lines for want of width.
    /// </summary>
    public bool Overflows => BreaksAWord || Width > Rect.width + 0.5f || Height > Rect.height + 0.5f;

    /// <summary>Whether, when last drawn, part of the text lay outside the clip of the masks above it.</summary>
    public bool IsClipped { get; internal set; }

    /// <summary>The text's measured box on the screen (y upwards): from its leftmost line's start and its first line's top, its width and height.</summary>
    public Rect InkRect => new(Rect.xMin + m_Left, Rect.yMax - m_Top - Height, Width, Height);

    /// <summary>Whether the measured text reaches outside the clip rect (screen, y upwards).</summary>
    public bool IsClippedBy(Rect inClip)
    {
        if (m_Lines.Count == 0 || Width <= 0f)
            return false;
        Rect ink = InkRect;
        return ink.xMin < inClip.xMin - 0.5f || ink.xMax > inClip.xMax + 0.5f || ink.yMin < inClip.yMin - 0.5f || ink.yMax > inClip.yMax + 0.5f;
    }

    /// <summary>
    /// A text cursor's bar before the character of the index (the text's length: after the last),
    /// from the rect's upper left, y down: the font's height on its line, its left edge at the place.
    /// </summary>
    public Rect CaretRect(int inIndex, float inWidth)
    {
        int n = m_Text.Length, index = Math.Clamp(inIndex, 0, n);
        TextLine line;
        float x;
        if (index < n)
        {
            line = m_Lines[m_Line[index]];
            x = line.Left + m_X[index];
        }
        else if (n > 0 && m_Text[n - 1] != '\n')
        {
            line = m_Lines[m_Line[n - 1]];
            x = line.Left + m_X[n - 1] + m_Advance[n - 1];
        }
        else
        {
            line = m_Lines[^1];
            x = line.Left;
        }
        float top = line.Baseline - FontLibrary.Ascent(m_Font) * m_Size;
        return new Rect(x, top, inWidth, line.Bottom - top);
    }

    /// <summary>The character's x from its line's start, pixels.</summary>
    public float CharacterX(int inIndex) => m_X[inIndex];

    public float CharacterAdvance(int inIndex) => m_Advance[inIndex];

    public int CharacterLine(int inIndex) => m_Line[inIndex];

    /// <summary>Lays the text out for a rect; does nothing when nothing that matters changed.</summary>
    public void Update(string inText, int inFont, float inSize, Rect inRect, bool inWrap, TextAnchor inAlignment = TextAnchor.UpperLeft) =>
        Update(inText, inFont, default, inSize, inRect, inWrap, inAlignment);

    /// <summary>
    /// Lays the text out for a rect with a font per character (<paramref name="inFonts"/>, as long
    /// as the text, or empty for <paramref name="inFont"/> throughout); does nothing when nothing
    /// that matters changed.
    /// </summary>
    public void Update(string inText, int inFont, ReadOnlySpan<byte> inFonts, float inSize, Rect inRect, bool inWrap,
        TextAnchor inAlignment = TextAnchor.UpperLeft)
    {
        Rect = inRect;
        if (!inFonts.IsEmpty && inFonts.Length != inText.Length)
            throw new ArgumentException("One font per character of the text.", nameof(inFonts));
        float width = inWrap ? inRect.width : float.PositiveInfinity;
        if (ReferenceEquals(inText, m_Text) && inFont == m_Font && inSize == m_Size && inWrap == m_Wrap && (width == m_LaidOutWidth || (!inWrap && !m_Wrap))
            && SameFonts(inFonts))
        {
            if (inAlignment == m_Alignment && (inAlignment == TextAnchor.UpperLeft || inRect.size == m_LaidOutSize))
                return;
            m_Alignment = inAlignment;
            m_LaidOutSize = inRect.size;
            BuildLines();
            return;
        }
        m_Alignment = inAlignment;
        m_LaidOutSize = inRect.size;
        m_Text = inText;
        m_Font = inFont;
        m_Size = inSize;
        m_Wrap = inWrap;
        m_LaidOutWidth = width;
        int n = inText.Length;
        if (m_X.Length < n)
        {
            int size = Math.Max(n, m_X.Length * 2);
            m_X = new float[size];
            m_Advance = new float[size];
            m_Line = new int[size];
            m_Fonts = new byte[size];
            m_Given = new byte[size];
        }
        m_GivenMixed = !inFonts.IsEmpty;
        if (m_GivenMixed)
            inFonts.CopyTo(m_Given);
        // A character its face lacks is set in the fallback face rather than as a missing-glyph box.
        m_MixedFonts = false;
        for (int i = 0; i < n; i++)
        {
            int font = FontLibrary.For(m_GivenMixed ? m_Given[i] : inFont, inText[i]);
            m_Fonts[i] = (byte)font;
            m_MixedFonts |= font != inFont;
        }
        for (int i = 0; i < n; i++)
            m_Advance[i] = FontLibrary.Advance(CharacterFont(i), inText[i]) * inSize;
        var text = new Placing(this);
        LineBreaker.Layout(ref text, LineBreaker.LineWidth(inRect.width, inWrap));
        BuildLines();
    }

    private bool SameFonts(ReadOnlySpan<byte> inFonts) =>
        inFonts.IsEmpty ? !m_GivenMixed : m_GivenMixed && inFonts.SequenceEqual(m_Given.AsSpan(0, inFonts.Length));

    private void BuildLines()
    {
        m_Lines.Clear();
        Width = 0f;
        BreaksAWord = false;
        int n = m_Text.Length;
        // Lines of mixed faces are spaced by the tallest of them, so no line's glyphs reach the next.
        float ascent = FontLibrary.Ascent(m_Font), descent = FontLibrary.Descent(m_Font);
        if (m_MixedFonts)
            for (int i = 0; i < n; i++)
            {
                ascent = MathF.Max(ascent, FontLibrary.Ascent(m_Fonts[i]));
                descent = MathF.Max(descent, FontLibrary.Descent(m_Fonts[i]));
            }
        ascent *= m_Size;
        descent *= m_Size;
        float lineHeight = LineHeight;
        // The glyphs sit in the middle of the line's height.
        float baselineOffset = (lineHeight - ascent - descent) * 0.5f + ascent;
        int lines = n == 0 ? 1 : m_Line[n - 1] + 1;
        if (n > 0 && m_Text[n - 1] == '\n')
            lines++;
        // Horizontal and vertical share of the spare room that goes before the text: 0, ½ or 1.
        int anchor = (int)m_Alignment;
        float alongX = (anchor % 3) * 0.5f, alongY = (anchor / 3) * 0.5f;
        float content = (lines - 1) * lineHeight + baselineOffset + descent;
        m_Top = alongY == 0f ? 0f : (Rect.height - content) * alongY;
        m_Left = float.PositiveInfinity;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = start;
            float width = 0f;
            while (end < n && m_Line[end] == line)
            {
                char c = m_Text[end];
                if (!char.IsWhiteSpace(c))
                    width = m_X[end] + m_Advance[end];
                end++;
            }
            // A line that starts inside a word the line before it ends in.
            if (start > 0 && start < n && end > start && !char.IsWhiteSpace(m_Text[start - 1]) && !char.IsWhiteSpace(m_Text[start]))
                BreaksAWord = true;
            float top = m_Top + line * lineHeight;
            float left = alongX == 0f ? 0f : (Rect.width - width) * alongX;
            m_Left = MathF.Min(m_Left, left);
            m_Lines.Add(new TextLine(start, end - start, width, top, top + baselineOffset, top + baselineOffset + descent, left));
            Width = MathF.Max(Width, width);
            start = end;
        }
        if (float.IsPositiveInfinity(m_Left))
            m_Left = 0f;
    }

    /// <summary>
    /// Puts the text in the list as runs, one per line, colour and font, inside the rect given in the
    /// list's coordinates (y down) under the transform; a colour per character when given.
    /// </summary>
    internal void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Color inColor, ReadOnlySpan<Color> inColors)
    {
        string text = m_Text;
        for (int l = 0; l < m_Lines.Count; l++)
        {
            TextLine line = m_Lines[l];
            int end = line.Start + line.Length;
            int i = line.Start;
            while (i < end)
            {
                if (char.IsWhiteSpace(text[i]))
                {
                    i++;
                    continue;
                }
                Color color = inColors.IsEmpty ? inColor : inColors[i];
                int font = CharacterFont(i);
                int runEnd = i + 1, last = i;
                while (runEnd < end && (char.IsWhiteSpace(text[runEnd])
                    || ((inColors.IsEmpty || inColors[runEnd] == color) && CharacterFont(runEnd) == font)))
                {
                    if (!char.IsWhiteSpace(text[runEnd]))
                        last = runEnd;
                    runEnd++;
                }
                if (color.a > 0f)
                {
                    int length = last - i + 1;
                    float x0 = m_X[i];
                    var origin = new Vector2(inRect.xMin + line.Left + x0, inRect.yMin + line.Baseline);
                    Span<float> glyphs = ioList.Text(text, i, length, font, m_Size, color, inTransform, origin, m_X[last] + m_Advance[last] - x0);
                    for (int g = 0; g < length; g++)
                        glyphs[g] = m_X[i + g] - x0;
                }
                i = last + 1;
            }
        }
    }

    private readonly ref struct Placing(TextLayout inLayout) : LineBreaker.IText
    {
        public int Length => inLayout.m_Text.Length;

        public char this[int inIndex] => inLayout.m_Text[inIndex];

        public float Advance(int inIndex) => inLayout.m_Advance[inIndex];

        public void Place(int inIndex, int inLine, float inX)
        {
            inLayout.m_X[inIndex] = inX;
            inLayout.m_Line[inIndex] = inLine;
        }
    }
}
