using ORVEN.Text;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Framework;

/// <summary>
/// The text colours of a list screen's rows: the selected row in the highlighted colour, the others
/// in the normal one. While the screen shows, a row whose state changes fades to its colour (each
/// row in its own slot, keeping the text's alpha); while it is hidden every row takes its colour at
/// once and running fades stop.
/// </summary>
public sealed class RowColors
{
    private readonly SceneComponent m_Host;
    private readonly LocalizedText[] m_Texts;
    private readonly Routine[] m_Animations;
    private readonly bool[] m_States;
    private readonly Color m_Normal;
    private readonly Color m_Highlighted;

    /// <summary>Every row starts in the normal colour.</summary>
    public RowColors(SceneComponent inHost, LocalizedText[] inTexts, Color inNormal, Color inHighlighted)
    {
        m_Host = inHost;
        m_Texts = inTexts;
        m_Animations = new Routine[inTexts.Length];
        m_States = new bool[inTexts.Length];
        m_Normal = inNormal;
        m_Highlighted = inHighlighted;
        for (int i = 0; i < inTexts.Length; i++)
        {
            // Colours go to the label's renderer, which a text finds at its first render otherwise.
            inTexts[i].CheckComponents();
            inTexts[i].SetColor(inNormal);
        }
    }

    /// <summary>Whether the row shows in the highlighted colour (or is fading to it).</summary>
    public bool IsHighlighted(int inRow) => m_States[inRow];

    /// <summary>Highlights the row (-1 or a row off the page: none).</summary>
    public void Update(int inSelectedRow, bool inbShowing, TweenSettings inFade)
    {
        for (int i = 0; i < m_Texts.Length; i++)
        {
            bool highlighted = i == inSelectedRow;
            Color color = highlighted ? m_Highlighted : m_Normal;
            if (!inbShowing)
            {
                m_Animations[i].Stop();
                m_States[i] = highlighted;
                m_Texts[i].SetColor(color);
                continue;
            }
            if (m_States[i] == highlighted)
                continue;
            m_States[i] = highlighted;
            Routine.Replace(ref m_Animations[i], m_Host, m_Texts[i].ColorTo(color, inFade, ColorUpdate.PreserveAlpha));
        }
    }
}
