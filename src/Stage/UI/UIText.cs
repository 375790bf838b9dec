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

    /// <summary>For captures: one box per visible character at the fixed advance, lines from the top.</summary>
    internal override void DrawBoxes(Rendering.Texture inTarget, Rect inRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        float advance = FontSize * TextMetrics.ADVANCE, line = FontSize * TextMetrics.LINE_HEIGHT;
        int row = 0, column = 0;
        foreach (char ch in m_Text)
        {
            if (ch == '\n')
            {
                row++;
                column = 0;
                continue;
            }
            if (!char.IsWhiteSpace(ch))
            {
                var box = new Rect(inRect.xMin + column * advance, inRect.yMax - (row + 1) * line, advance * 0.8f, line * 0.7f);
                UiRaster.Fill(inTarget, UiGeometry.Intersect(box, inClip), c);
            }
            column++;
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
