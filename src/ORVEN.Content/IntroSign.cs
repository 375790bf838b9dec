using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The firm's name on the grand opening's banner. The world draws no text, so the name is a label
/// on an interface root of its own that stands over the banner's middle while the banner shows,
/// following it as it drops in. The name is read when the banner appears: by then the new firm's
/// partners have their names.
///
/// Hooks: after every frame's updates it shows, hides and places the label.
/// </summary>
public sealed class IntroSign : SceneComponent
{
    /// <summary>The firm's name, as the title's continue line shows it.</summary>
    public const string FIRM_LINE = TitleScreen.FIRM_LINE;

    internal Transform? m_Banner;
    internal RectTransform? m_Label;
    internal LocalizedText? m_Text;
    private bool m_Shown;

    protected override void OnAfterFrame()
    {
        if (m_Banner == null || m_Label == null)
            return;
        bool shown = m_Banner!.SceneObject.ActiveInHierarchy;
        if (shown != m_Shown)
        {
            m_Shown = shown;
            m_Label!.SceneObject.SetActive(shown);
            if (shown && m_Text != null)
                m_Text!.SetText(FIRM_LINE, true);
        }
        if (shown)
            ScreenAnchor.Place(m_Label!, m_Banner.Position);
    }
}
