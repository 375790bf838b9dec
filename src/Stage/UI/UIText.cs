using System.Numerics;
using Stage.Rendering;
using Stage.Text;

namespace Stage.UI;

/// <summary>
/// The UI toolkit's text: a graphic on a canvas that shows one string in its colour, in the
/// bundled font (<see cref="FontLibrary"/>), placed in its rect by its <see cref="Alignment"/>,
/// wrapping at spaces to the rect's width. Its preferred size is measured in the same font, and <see cref="Layout"/>
/// says where its lines fall and whether it fits.
/// </summary>
public class UIText : Graphic
{
    // Made when the text is first drawn or asked where its lines fall, which most texts of a game
    // that captures nothing never are.
    private TextLayout? m_Layout;
    private string m_Text = string.Empty;
    private string? m_MeasuredText;
    private int m_MeasuredFont = -1;
    private float m_MeasuredWidth;
    private string? m_ShownFrom;
    private string m_Shown = string.Empty;
    private float m_FontSize = 24f;
    private bool m_WordWrap = true;
    private bool m_Bold;
    private FontRole m_Role;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private bool m_Capitals;
    private bool m_ShrinkToFit;
    private int m_Caret = -1;

    /// <summary>The text shown; null is stored as the empty string.</summary>
    public string Text
    {
        get => m_Text;
        set => SetLook(ref m_Text, value ?? string.Empty);
    }

    public float FontSize { get => m_FontSize; set => SetLook(ref m_FontSize, value); }

    /// <summary>Whether lines wrap at spaces to the rect's width when drawn.</summary>
    public bool WordWrap { get => m_WordWrap; set => SetLook(ref m_WordWrap, value); }

    /// <summary>Bold or regular, of the bundled family.</summary>
    public bool Bold { get => m_Bold; set => SetLook(ref m_Bold, value); }

    /// <summary>Which face of the family: body text or the headings' face.</summary>
    public FontRole Role { get => m_Role; set => SetLook(ref m_Role, value); }

    /// <summary>Where the lines sit in the rect, horizontally and vertically.</summary>
    public TextAnchor Alignment { get => m_Alignment; set => SetLook(ref m_Alignment, value); }

    /// <summary>
    /// Without word wrap, whether a line wider than the rect is drawn smaller, just to fit its width
    /// (a name of any length on a one-line label); otherwise it runs past the rect's sides.
    /// </summary>
    public bool ShrinkToFit { get => m_ShrinkToFit; set => SetLook(ref m_ShrinkToFit, value); }

    /// <summary>Whether the text is shown in capitals (a look: <see cref="Text"/> keeps its case).</summary>
    public bool Capitals { get => m_Capitals; set => SetLook(ref m_Capitals, value); }

    /// <summary>Where a text cursor is drawn: before the character of this index (the length: after the last); -1 for none.</summary>
    public int CaretIndex { get => m_Caret; set => SetLook(ref m_Caret, value); }

    private int FontId => FontLibrary.Pick(Role, Bold);

    /// <summary>The characters drawn and measured: the text, or its capitals.</summary>
    public string ShownText
    {
        get
        {
            if (!Capitals)
                return m_Text;
            // Made again only when the text changes, so a steady frame allocates nothing.
            if (!ReferenceEquals(m_ShownFrom, m_Text))
            {
                m_ShownFrom = m_Text;
                m_Shown = m_Text.ToUpper(System.Globalization.CultureInfo.InvariantCulture);
            }
            return m_Shown;
        }
    }

    /// <summary>The text laid out in its rect now.</summary>
    public TextLayout Layout
    {
        get
        {
            TextLayout layout = m_Layout ??= new TextLayout();
            Rect rect = ScreenRect;
            layout.Update(ShownText, FontId, SizeFor(rect.width), rect, WordWrap, Alignment);
            return layout;
        }
    }

    internal override void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        TextLayout layout = m_Layout ??= new TextLayout();
        layout.Update(ShownText, FontId, SizeFor(inScreenRect.width), inScreenRect, WordWrap, Alignment);
        layout.IsClipped = layout.IsClippedBy(inClip);
        layout.Record(ioList, inTransform, inRect, c, default);
        if (m_Caret >= 0)
        {
            Rect caret = layout.CaretRect(m_Caret, MathF.Max(1f, MathF.Round(layout.FontSize * 0.07f)));
            ioList.Fill(inTransform, new Rect(inRect.xMin + caret.xMin, inRect.yMin + caret.yMin, caret.width, caret.height), c);
        }
    }

    // The size drawn at: the font's, or less for a line shrunk to the rect's width.
    private float SizeFor(float inWidth)
    {
        if (!m_ShrinkToFit || m_WordWrap || inWidth <= 0f)
            return FontSize;
        float width = PreferredWidth;
        return width > inWidth ? FontSize * inWidth / width : FontSize;
    }

    /// <summary>The width of the longest line, measured, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            // Layout groups ask every frame; the text and face seldom change between asks.
            string shown = ShownText;
            if (!ReferenceEquals(m_MeasuredText, shown) || m_MeasuredFont != FontId)
            {
                m_MeasuredText = shown;
                m_MeasuredFont = FontId;
                m_MeasuredWidth = LongestLine(shown, FontId);
            }
            return m_MeasuredWidth * FontSize;
        }
    }

    // In font sizes: the widest run of advances between line breaks.
    private static float LongestLine(string inText, int inFont)
    {
        float longest = 0f, run = 0f;
        foreach (char c in inText)
        {
            if (c == '\n')
            {
                run = 0f;
                continue;
            }
            run += FontLibrary.Advance(inFont, c);
            longest = MathF.Max(longest, run);
        }
        return longest;
    }

    public float PreferredHeight
    {
        get
        {
            int lines = 1;
            foreach (char c in m_Text)
                if (c == '\n')
                    lines++;
            return lines * FontSize * TextMetrics.LINE_HEIGHT;
        }
    }
}
