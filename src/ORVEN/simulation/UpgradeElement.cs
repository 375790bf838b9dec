using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Rendering;

namespace ORVEN.Simulation;

/// <summary>
/// One buyable office or desk item in the office scene: the renderers that show it, the highlights
/// that outline it while the upgrades screen previews it, and whether its upgrade is in effect.
/// Elements with behaviour of their own (waiting areas, pets, props) derive from it and act in
/// <see cref="OnEnableUpgrade"/> and <see cref="OnDisableUpgrade"/>.
///
/// An element that is also an actor hands its handlers over at creation (<see cref="HandleWhileEnabled"/>):
/// they are registered while its upgrade is in effect, and exactly those are removed again.
///
/// Hooks: at creation it hides its renderers; everything else follows <see cref="EnableUpgrade"/>,
/// <see cref="DisableUpgrade"/> and the preview calls.
/// </summary>
public partial class UpgradeElement : SceneComponent
{
    private const string HIGHLIGHT_LAYER = SortingLayer.DEFAULT;

    // Scene data. Empty marks a base element that counts as bought everywhere.
    internal string m_UpgradeId = string.Empty;
    internal Sprite? m_UpgradeIcon;
    internal Transform? m_ButtonMount;
    internal SpriteRenderer[] m_PreviewHighlights = [];
    internal Renderer[] m_Renderers = [];
    internal int m_PreviewHighlightSortingOrder = -1;

    /// <summary>The upgrade's content id; empty for a base element.</summary>
    public string UpgradeId => m_UpgradeId;

    /// <summary>The sprite the upgrades screen and the newspaper show for it.</summary>
    public Sprite? UpgradeIcon => m_UpgradeIcon;

    /// <summary>Where the upgrades screen places the element's button.</summary>
    public Transform? ButtonMount => m_ButtonMount;

    /// <summary>Whether the element's upgrade is in effect.</summary>
    public bool UpgradeEnabled { get; set; }

    private Messenger m_UpgradeMessenger;
    private MsgTable? m_UpgradeHandlers;

    protected override void OnCreate() => DisableRenderers();

    /// <summary>Outlines the element in the selection colour and shows it.</summary>
    public virtual void EnablePreview()
    {
        ImageSettings? images = DataCtrl.Images;
        ShowHighlights(m_PreviewHighlights, images is null ? Color.White : images.SelectedUpgradeHighlightColor,
            HIGHLIGHT_LAYER, m_PreviewHighlightSortingOrder);
        EnableRenderers();
    }

    /// <summary>Drops the outline and hides the element.</summary>
    public virtual void DisablePreview()
    {
        HideHighlights(m_PreviewHighlights);
        DisableRenderers();
    }

    // The outlines of an element and the marks of an empty group's spot are drawn alike.
    internal static void ShowHighlights(SpriteRenderer[] inHighlights, Color inColor, string inLayer, int inOrder)
    {
        foreach (SpriteRenderer highlight in inHighlights)
        {
            if (highlight == null)
                continue;
            highlight.Color = inColor;
            highlight.SortingLayerName = inLayer;
            highlight.SortingOrder = inOrder;
            highlight.Enabled = true;
        }
    }

    internal static void HideHighlights(SpriteRenderer[] inHighlights)
    {
        foreach (SpriteRenderer highlight in inHighlights)
        {
            if (highlight != null)
                highlight.Enabled = false;
        }
    }

    public virtual void EnableRenderers() => SetRenderersActive(true);

    public virtual void DisableRenderers() => SetRenderersActive(false);

    private void SetRenderersActive(bool inActive)
    {
        foreach (Renderer renderer in m_Renderers)
        {
            if (renderer != null)
                renderer.SceneObject.SetActive(inActive);
        }
    }

    /// <summary>Puts the upgrade in effect; nothing when it already is.</summary>
    public void EnableUpgrade(bool inAnimate)
    {
        if (UpgradeEnabled)
            return;
        UpgradeEnabled = true;
        OnEnableUpgrade();
        if (inAnimate)
            PlayUpgradeAnimation();
    }

    /// <summary>Takes the upgrade out of effect; nothing when it is not in effect.</summary>
    public void DisableUpgrade()
    {
        if (!UpgradeEnabled)
            return;
        UpgradeEnabled = false;
        CancelUpgradeAnimation();
        OnDisableUpgrade();
    }

    protected internal virtual void OnEnableUpgrade()
    {
        EnableRenderers();
        if (m_UpgradeHandlers is not null)
            m_UpgradeHandlers.Apply(m_UpgradeMessenger);
    }

    protected internal virtual void OnDisableUpgrade()
    {
        DisableRenderers();
        if (m_UpgradeHandlers is not null)
            m_UpgradeHandlers.Remove(m_UpgradeMessenger);
    }

    /// <summary>The handlers this element has on its messenger while its upgrade is in effect.</summary>
    protected void HandleWhileEnabled(Messenger inMessenger, MsgTable inHandlers)
    {
        m_UpgradeMessenger = inMessenger;
        m_UpgradeHandlers = inHandlers;
    }

    /// <summary>What a tapped prop does: it calls the player's character over to itself.</summary>
    protected void Output_OnClicked() => m_UpgradeMessenger.Broadcast(PlayerCtrl.MsgInput_ClickedGenericTarget, Transform);

    public virtual void PlayUpgradeAnimation() { }

    public virtual void CancelUpgradeAnimation() { }
}
