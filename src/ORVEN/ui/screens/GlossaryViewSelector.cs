using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;

namespace ORVEN.UI.Screens;

/// <summary>
/// Decides which of the two glossary panels opens and hands the reading position between them. A
/// panel that is open is always reused; otherwise a link opens the panel on the side opposite the
/// label it sits in (an upper-left label opens the lower-left panel, or the right one while the
/// lawyer match panel covers the lower left), and the HUD's button opens as for the upper left.
/// The panel that hides leaves its scrolls and selections here for the next one.
///
/// Hooks: when it starts it registers its handlers on its own messenger; when disabled it forgets
/// the views of the lower left and the open panel.
/// </summary>
public sealed class GlossaryViewSelector : SceneComponent
{
    /// <summary>Where a linked label sits on the screen.</summary>
    public enum ScreenLocation
    {
        /// <summary>A link inside the glossary itself, which always finds a panel open.</summary>
        InsideGlossary = 0,
        UpperLeft = 1,
        LowerLeft = 2,
        Right = 3,
    }

    public const string ASSERT_INVALID_LOCATION = "Invalid glossary link location {0}";

    public static readonly MsgType MsgInput_OpenFromHud = MsgType.Declare("GlossaryViewSelector::OpenFromHud").Force().RequireListener();

    public static readonly MsgType MsgInput_CloseFromHud = MsgType.Declare("GlossaryViewSelector::CloseFromHud").Force().RequireListener();

    // Scene data.
    internal GlossaryView? m_LowerLeftGlossary;
    internal GlossaryView? m_RightGlossary;

    private GlossaryView? m_VisibleGlossary;
    private readonly List<View> m_LowerLeftViews = new();
    private GlossaryView.State? m_SharedGlossaryState;

    /// <summary>The panel open now, or none.</summary>
    public GlossaryView? VisibleGlossary => m_VisibleGlossary;

    /// <summary>The reading position the next panel continues from, none before a panel has closed.</summary>
    internal GlossaryView.State? SharedGlossaryState => m_SharedGlossaryState;

    /// <summary>Opens the glossary as the HUD's button does.</summary>
    public static void OpenFromHud() => Messenger.Root.Broadcast(MsgInput_OpenFromHud);

    /// <summary>Closes the open glossary, as the HUD's close button does.</summary>
    public static void CloseFromHud() => Messenger.Root.Broadcast(MsgInput_CloseFromHud);

    protected override void OnFirstFrame()
    {
        Messenger.Require(this)
            .Register<LawyerMatchView>(LawyerMatchView.MsgOutput_OnOpened, OnLawyerMatchOpened)
            .Register<LawyerMatchView>(LawyerMatchView.MsgOutput_OnClosed, OnLawyerMatchClosed)
            .Register<GlossaryEnabledText.LinkArgs>(GlossaryEnabledText.MsgOutput_OnLinkClicked, OnLinkClicked)
            .Register(DataCtrl.MsgOutput_OnLocaleChanged, OnLocaleChanged)
            .Register(MsgInput_OpenFromHud, OnHudOpen)
            .Register(MsgInput_CloseFromHud, OnHudClosed);
    }

    protected override void OnDisabled()
    {
        m_LowerLeftViews.Clear();
        m_VisibleGlossary = null;
    }

    /// <summary>Keeps a copy of the state for the next panel and forgets the open one; a panel does this when it hides.</summary>
    public void ClearGlossary(GlossaryView.State inState)
    {
        inState.CopyTo(ref m_SharedGlossaryState);
        m_VisibleGlossary = null;
    }

    private void OnLawyerMatchOpened(LawyerMatchView inView)
    {
        if (!m_LowerLeftViews.Contains(inView))
            m_LowerLeftViews.Add(inView);
    }

    private void OnLawyerMatchClosed(LawyerMatchView inView) => m_LowerLeftViews.Remove(inView);

    private void OnLocaleChanged() => m_SharedGlossaryState = null;

    private void OnHudOpen()
    {
        if (m_VisibleGlossary != null)
        {
            m_VisibleGlossary.Open(null, null);
            return;
        }
        GlossaryView glossary = SelectGlossary(ScreenLocation.UpperLeft);
        m_VisibleGlossary = glossary;
        glossary.Open(null, m_SharedGlossaryState);
    }

    private void OnLinkClicked(GlossaryEnabledText.LinkArgs inArgs)
    {
        // A link inside the glossary lands here too: an open panel is always reused.
        if (m_VisibleGlossary != null)
        {
            m_VisibleGlossary.Open(inArgs.Link, null);
            return;
        }
        GlossaryView glossary = SelectGlossary(inArgs.Location);
        m_VisibleGlossary = glossary;
        glossary.Open(inArgs.Link, m_SharedGlossaryState);
    }

    private void OnHudClosed()
    {
        if (m_VisibleGlossary != null)
            m_VisibleGlossary.Hide(false);
    }

    private GlossaryView SelectGlossary(ScreenLocation inDesired)
    {
        if (m_VisibleGlossary != null)
            return m_VisibleGlossary!;
        return SelectGlossaryLocation(inDesired) == ScreenLocation.LowerLeft
            ? (m_LowerLeftGlossary != null ? m_LowerLeftGlossary! : m_RightGlossary!)
            : (m_RightGlossary != null ? m_RightGlossary! : m_LowerLeftGlossary!);
    }

    /// <summary>The region opposite the link's.</summary>
    private ScreenLocation SelectGlossaryLocation(ScreenLocation inLocation)
    {
        switch (inLocation)
        {
            case ScreenLocation.UpperLeft:
                return m_LowerLeftViews.Count > 0 ? ScreenLocation.Right : ScreenLocation.LowerLeft;
            case ScreenLocation.Right:
                return ScreenLocation.LowerLeft;
            case ScreenLocation.LowerLeft:
                return ScreenLocation.Right;
            default:
                ORVEN.Debug.Assert.Fail(ASSERT_INVALID_LOCATION, inLocation);
                return ScreenLocation.InsideGlossary;
        }
    }
}
