using Stage.UI;

namespace Stage.Text;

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
