using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The firm's name on the grand opening's banner. The world draws no text, so the name is a label
/// on an interface root of its own that stands over the banner's middle while the banner shows,
/// following it as it drops in. The name is read when the banner appears: by then the new firm's
/// partners have their names. A name too long for the cloth between its stars is set smaller
/// until it fits there, rather than running over them.
///
/// Hooks: after every frame's updates it shows, hides, places and sizes the label.
/// </summary>
public sealed class IntroSign : SceneComponent
{
    /// <summary>The firm's name, as the title's continue line shows it.</summary>
    public const string FIRM_LINE = TitleScreen.FIRM_LINE;

    internal Transform? m_Banner;
    internal RectTransform? m_Label;
    internal LocalizedText? m_Text;
    internal SpriteRenderer? m_Cloth;
    /// <summary>The share of the cloth's width, about its middle, that the name may take.</summary>
    internal float m_NameShare = 1f;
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
        if (!shown)
            return;
        ScreenAnchor.Place(m_Label!, m_Banner.Position);
        FitTheName();
    }

    // The label spans the room between the stars; its text shrinks to that width when it must.
    private void FitTheName()
    {
        if (m_Cloth == null || m_Label!.Parent is not RectTransform parent)
            return;
        Bounds cloth = m_Cloth.Bounds;
        var half = new System.Numerics.Vector3(cloth.Extents.X * m_NameShare, 0f, 0f);
        float room = System.Numerics.Vector2.Distance(ScreenAnchor.Over(parent, cloth.Center - half), ScreenAnchor.Over(parent, cloth.Center + half));
        if (room > 0f && room != m_Label.SizeDelta.X)
            m_Label.SizeDelta = m_Label.SizeDelta with { X = room };
    }
}
