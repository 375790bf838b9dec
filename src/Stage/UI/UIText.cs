using System.Numerics;
using Stage.Rendering;
using Stage.Text;

namespace Stage.UI;

/// <summary>
/// The UI toolkit's text: a graphic on a canvas that shows one string in its colour, in the
/// bundled font (<see cref="FontLibrary"/>), from the upper left of its rect, wrapping at spaces to
/// the rect's width. Its preferred size is measured in the same font, and <see cref="Layout"/>
/// says where its lines fall and whether it fits.
/// </summary>
public class UIText : Graphic
{
    // Made when the text is first drawn or asked where its lines fall, which most texts of a game
    // that captures nothing never are.
    private TextLayout? m_Layout;
    private string m_Text = string.Empty;
    private string? m_MeasuredText;
    private bool m_MeasuredBold;
    private float m_MeasuredWidth;

    /// <summary>The text shown; null is stored as the empty string.</summary>
    public string Text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 24f;

    /// <summary>Whether lines wrap at spaces to the rect's width when drawn.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Bold or regular, of the bundled family.</summary>
    public bool Bold { get; set; }

    private int FontId => Bold ? FontLibrary.BOLD : FontLibrary.REGULAR;

    /// <summary>The text laid out in its rect now.</summary>
    public TextLayout Layout
    {
        get
        {
            TextLayout layout = m_Layout ??= new TextLayout();
            layout.Update(m_Text, FontId, FontSize, ScreenRect, WordWrap);
            return layout;
        }
    }

    internal override void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        TextLayout layout = m_Layout ??= new TextLayout();
        layout.Update(m_Text, FontId, FontSize, inScreenRect, WordWrap);
        layout.IsClipped = layout.IsClippedBy(inClip);
        layout.Record(ioList, inTransform, inRect, c, default);
    }

    /// <summary>The width of the longest line, measured, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            // Layout groups ask every frame; the text and face seldom change between asks.
            if (!ReferenceEquals(m_MeasuredText, m_Text) || m_MeasuredBold != Bold)
            {
                m_MeasuredText = m_Text;
                m_MeasuredBold = Bold;
                m_MeasuredWidth = LongestLine(m_Text, FontId);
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
