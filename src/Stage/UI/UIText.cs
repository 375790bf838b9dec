using Stage.Text;

namespace Stage.UI;

/// <summary>
/// The UI toolkit's text: a graphic on a canvas that shows one string in its colour.
/// Headless: it holds what would be drawn, so tests and captures read it back; its preferred size
/// comes from a fixed advance per character, enough for layout groups to size rows.
/// </summary>
public class UIText : Graphic
{
    private string m_Text = string.Empty;

    /// <summary>The text shown; null is stored as the empty string.</summary>
    public string Text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 24f;

    /// <summary>Whether lines wrap at spaces to the rect's width when drawn.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>For captures: each visible character's glyph at the fixed advance, lines from the top.</summary>
    internal override void DrawBoxes(Rendering.Texture inTarget, Rect inRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        var lines = new Lines(m_Text, inTarget, inRect, inClip, c, FontSize);
        LineBreaker.Layout(ref lines, LineBreaker.PerLine(inRect.width, FontSize, WordWrap));
    }

    private readonly ref struct Lines(string inText, Rendering.Texture inTarget, Rect inRect, Rect inClip, Color inColor, float inFontSize) : LineBreaker.IText
    {
        private readonly float m_Advance = inFontSize * TextMetrics.ADVANCE;
        private readonly float m_LineHeight = inFontSize * TextMetrics.LINE_HEIGHT;

        public int Length => inText.Length;

        public char this[int inIndex] => inText[inIndex];

        public void Place(int inIndex, int inLine, int inColumn)
        {
            char ch = inText[inIndex];
            if (char.IsWhiteSpace(ch))
                return;
            var box = new Rect(inRect.xMin + inColumn * m_Advance, inRect.yMax - (inLine + 1) * m_LineHeight, m_Advance * 0.8f, m_LineHeight * 0.7f);
            PixelFont.Draw(inTarget, ch, box, inClip, inColor);
        }
    }

    /// <summary>The width of the longest line at the fixed advance.</summary>
    public float PreferredWidth
    {
        get
        {
            int longest = 0, run = 0;
            foreach (char c in m_Text)
            {
                if (c == '\n')
                {
                    run = 0;
                    continue;
                }
                run++;
                longest = Math.Max(longest, run);
            }
            return longest * FontSize * TextMetrics.ADVANCE;
        }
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
