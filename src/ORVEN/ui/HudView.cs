using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// The heads-up display of the office: the cases won and lost, the trials going on and the
/// prestige, each counter bumping when it changes, a label that tells what prestige was gained,
/// lost or spent, and the buttons of the three tools (rights review, team roster, glossary). It
/// lives with the office world: filled when the world loads, shown when a day is prepared or
/// starts, after the store opens and after a tutorial prompt, forced hidden by the newspaper and
/// hidden when the world unloads. Its object stays active; its animator hides it.
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame it takes
/// its messenger and registers the handlers it keeps for its life. The four tool handlers are
/// registered only while it shows, so a tool click on a hidden HUD is dropped.
/// </summary>
public partial class HudView : View, IUsesMsgTypes
{
    /// <summary>The tool buttons of the display.</summary>
    public enum Tool
    {
        RightsReview = 0,
        TeamReview = 1,
        Glossary = 2,
    }

    public const string TRIGGER_POSITIVE = "Prestige/PositiveChange";
    public const string TRIGGER_NEGATIVE = "Prestige/NegativeChange";
    public const string TRIGGER_SPEND = "Prestige/SpendChange";

    /// <summary>A bump: the label swells towards this scale and jolts by this many units, in this time.</summary>
    public const float BUMP_SCALE = 1.4f;
    public const float BUMP_OFFSET = 7f;
    public const float BUMP_TIME = 0.4f;

    private static readonly int TRIGGER_POSITIVE_HASH = Animator.StringToHash(TRIGGER_POSITIVE);
    private static readonly int TRIGGER_NEGATIVE_HASH = Animator.StringToHash(TRIGGER_NEGATIVE);
    private static readonly int TRIGGER_SPEND_HASH = Animator.StringToHash(TRIGGER_SPEND);

    /// <summary>A tool button was pressed: open that tool. Dropped while the HUD is hidden.</summary>
    public static readonly MsgType<Tool> MsgInput_OpenTool = MsgType.Declare<Tool>("HudView::Clicked").Discard()
        .Editor("UI/HUD/Open Tool", null, EditorFlags.LocalInput);

    /// <summary>A tool's close button was pressed: close that tool.</summary>
    public static readonly MsgType<Tool> MsgInput_CloseTool = MsgType.Declare<Tool>("HudView::CloseTool").Discard()
        .Editor("UI/HUD/Close Tool", null, EditorFlags.LocalInput);

    /// <summary>One tool button becomes unusable (its screen is open).</summary>
    public static readonly MsgType<Tool> MsgInput_HideTool = MsgType.Declare<Tool>("HudView::HideTool").Force();

    /// <summary>One tool button becomes usable again (its screen has closed).</summary>
    public static readonly MsgType<Tool> MsgInput_ShowTool = MsgType.Declare<Tool>("HudView::ShowTool").Force();

    /// <summary>Every open tool screen closes; delivered at once.</summary>
    public static readonly MsgType MsgInput_HideAllTools = MsgType.Declare("HudView::HideAllTools").Force().Immediate();

    /// <summary>The tool buttons stop taking input.</summary>
    public static readonly MsgType MsgInput_DisableTools = MsgType.Declare("HudView::DisableTools").Force();

    /// <summary>The tool buttons take input again.</summary>
    public static readonly MsgType MsgInput_ReenableTools = MsgType.Declare("HudView::ReenableTools").Force();

    private static MsgType[]? s_MsgTypes;

    /// <summary>Closes every open tool screen before the call returns.</summary>
    public static void HideAllTools() => Messenger.Root.Broadcast(MsgInput_HideAllTools);

    public static void DisableTools() => Messenger.Root.Broadcast(MsgInput_DisableTools);

    public static void EnableTools() => Messenger.Root.Broadcast(MsgInput_ReenableTools);

    // Scene data.
    internal Animator? m_Animator;
    internal RichText? m_WonText;
    internal RichText? m_LostText;
    internal RichText? m_OngoingText;
    internal RichText? m_PrestigeText;
    internal RichText? m_PrestigeChangeText;
    internal CanvasGroup? m_ButtonGroup;
    internal Button? m_RightsReviewButton;
    internal Graphic? m_RightsReviewRaycaster;
    internal Button? m_TeamReviewButton;
    internal Graphic? m_TeamReviewRaycaster;
    internal Button? m_GlossaryButton;
    internal Graphic? m_GlossaryRaycaster;
    internal CanvasGroup? m_GlobalCanvasGroup;

    private Messenger m_Messenger;
    private int m_KnownWon;
    private int m_KnownLost;
    private int m_KnownOngoing;
    private int m_KnownPrestige;
    private bool m_InDay;
    private Routine m_WonAnim;
    private Routine m_LostAnim;
    private Routine m_OngoingAnim;

    // The four handlers of a shown HUD, made once so that exactly these are removed again.
    private MsgTable? m_ToolHandlers;
    private bool m_ToolHandlersRegistered;

    /// <summary>Whether a working day runs (it only picks how a prestige loss looks).</summary>
    public bool InDay => m_InDay;

    public int KnownWon => m_KnownWon;
    public int KnownLost => m_KnownLost;
    public int KnownOngoing => m_KnownOngoing;
    public int KnownPrestige => m_KnownPrestige;

    public MsgType[] GetMsgTypes()
    {
        if (s_MsgTypes is null)
            MsgUtil.MakeArray(ref s_MsgTypes, MsgInput_OpenTool, MsgInput_CloseTool);
        return s_MsgTypes!;
    }

    protected override bool IsInitialized() => m_Animator != null && m_Animator.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger
            .Register(FlowCtrl.MsgOutput_OnWorldLoaded, OnWorldLoaded)
            .Register(FlowCtrl.MsgOutput_OnWorldUnload, OnWorldUnloaded)
            .Register<FirmState>(SessionCtrl.MsgOutput_PrestigeUpdated, UpdatePrestige)
            .Register<int>(SessionCtrl.MsgOutput_PrestigeModification, AnimatePrestige)
            .Register<FirmState>(SessionCtrl.MsgOutput_CaseStatsUpdated, CaseStatsChanged)
            .Register(LawyerCtrl.MsgOutput_OnTrialStart, IncrementOngoing)
            .Register(LawyerCtrl.MsgOutput_OnTrialResults, DecrementOngoing)
            .Register(DayCtrl.MsgInput_PrepareNextDay, OnDayPrepare)
            .Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Register(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd)
            .Register(NewsView.MsgInput_Open, OnNewsOpen)
            .Register(MsgInput_DisableTools, OnDisableTools)
            .Register(MsgInput_ReenableTools, OnReenableTools)
            .Register(StoreView.MsgOutput_OnOpened, OnStoreOpen)
            .Register(TutorialPrompt.MsgOutput_OnClosed, OnTutorialPromptClosed)
            .Register(EndingView.MsgOutput_CameraTransitionCompleted, OnEndingCameraTransitionComplete)
            .Register(CertificateView.MsgOutput_OnCertificateShow, OnCertificateShow)
            .Register(CertificateView.MsgOutput_OnCertificateHide, OnCertificateHide);
        m_ToolHandlers = new MsgTable(4)
            .Batch<Tool>(MsgInput_OpenTool, OnClicked)
            .Batch<Tool>(MsgInput_HideTool, OnHideTool)
            .Batch<Tool>(MsgInput_ShowTool, OnShowTool)
            .Batch<Tool>(MsgInput_CloseTool, OnClickedClose);
    }

    // ---- the world and the day ----

    private void OnWorldLoaded()
    {
        Initialize();
        m_InDay = false;
    }

    private void OnWorldUnloaded()
    {
        Hide(false);
        m_InDay = false;
    }

    private void OnDayPrepare() => Show(false);

    private void OnDayStart()
    {
        m_InDay = true;
        Show(false);
    }

    private void OnDayEnd() => m_InDay = false;

    // Forced: the closing sound plays even when the HUD was hidden already.
    private void OnNewsOpen() => Hide(true);

    private void OnStoreOpen() => Show(false);

    private void OnTutorialPromptClosed() => Show(false);

    private void OnEndingCameraTransitionComplete()
    {
        Show(false);
        m_ButtonGroup!.Interactable = false;
    }

    private void OnDisableTools() => m_ButtonGroup!.Interactable = false;

    private void OnReenableTools() => m_ButtonGroup!.Interactable = true;

    private void OnCertificateShow() => m_GlobalCanvasGroup!.Alpha = 0f;

    private void OnCertificateHide() => m_GlobalCanvasGroup!.Alpha = 1f;

    // ---- the counters ----

    /// <summary>The counters from the running firm, without a bump; no trial is going on yet.</summary>
    public void Initialize()
    {
        SessionCtrl? session = GameCtrl.Session;
        FirmState? firm = session == null ? null : session.State?.Firm;
        m_KnownWon = firm?.CasesWon ?? 0;
        m_KnownLost = firm?.CasesLost ?? 0;
        m_KnownPrestige = firm?.Prestige ?? 0;
        m_KnownOngoing = 0;
        Show(m_WonText, m_KnownWon);
        Show(m_LostText, m_KnownLost);
        Show(m_OngoingText, m_KnownOngoing);
        Show(m_PrestigeText, m_KnownPrestige);
    }

    private void UpdatePrestige(FirmState inFirm)
    {
        m_KnownPrestige = inFirm.Prestige;
        Show(m_PrestigeText, m_KnownPrestige);
    }

    private void CaseStatsChanged(FirmState inFirm)
    {
        if (inFirm.CasesWon != m_KnownWon)
        {
            m_KnownWon = inFirm.CasesWon;
            Show(m_WonText, m_KnownWon);
            Bump(ref m_WonAnim, m_WonText!, Vector3.UnitY);
        }
        if (inFirm.CasesLost != m_KnownLost)
        {
            m_KnownLost = inFirm.CasesLost;
            Show(m_LostText, m_KnownLost);
            Bump(ref m_LostAnim, m_LostText!, Vector3.UnitX);
        }
    }

    private void IncrementOngoing() => ChangeOngoing(1);

    private void DecrementOngoing() => ChangeOngoing(-1);

    private void ChangeOngoing(int inChange)
    {
        m_KnownOngoing += inChange;
        Show(m_OngoingText, m_KnownOngoing);
        Bump(ref m_OngoingAnim, m_OngoingText!, Vector3.UnitY);
    }

    /// <summary>Only animates: the total is set by the prestige update alone.</summary>
    private void AnimatePrestige(int inModification)
    {
        if (inModification == 0)
            return;
        // Through a long: the magnitude of int.MinValue is no int.
        long magnitude = Math.Abs((long)inModification);
        m_PrestigeChangeText!.Text = (inModification > 0 ? "+" : "-") + magnitude.ToString(CultureInfo.InvariantCulture);
        if (inModification > 0)
        {
            m_Animator!.SetTrigger(TRIGGER_POSITIVE_HASH);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PRESTIGE_GAINED);
        }
        else if (m_InDay)
        {
            m_Animator!.SetTrigger(TRIGGER_NEGATIVE_HASH);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PRESTIGE_LOST);
        }
        else
        {
            m_Animator!.SetTrigger(TRIGGER_SPEND_HASH);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PRESTIGE_SPENT);
        }
    }

    private static void Show(RichText? inLabel, int inValue)
    {
        if (inLabel != null)
            inLabel.Text = inValue.ToString(CultureInfo.InvariantCulture);
    }

    // Replaces the counter's own bump; the one cut short puts the label back where it started.
    private void Bump(ref Routine ioSlot, RichText inLabel, Vector3 inAxis) =>
        this.ReplaceRoutine(ref ioSlot, BumpRoutine(inLabel.Transform, inAxis));

    private static IEnumerator BumpRoutine(Transform inLabel, Vector3 inAxis)
    {
        inLabel.LocalScale = Vector3.One;
        Tween swell = Tween.Scale(inLabel, new Vector3(BUMP_SCALE),
            new TweenSettings(BUMP_TIME).Waved(WaveKind.FadingSine).RevertOnCancel());
        Tween jolt = Tween.Position(inLabel, inLabel.LocalPosition + inAxis * BUMP_OFFSET,
            new TweenSettings(BUMP_TIME).Waved(WaveKind.Sine).RevertOnCancel());
        yield return Routine.All(swell, jolt);
    }

    // ---- the tools ----

    private void OnClicked(Tool inTool)
    {
        switch (inTool)
        {
            case Tool.RightsReview:
                RightsReviewView.Open(null);
                break;
            case Tool.TeamReview:
                TeamView.Open(null, 0);
                break;
            case Tool.Glossary:
                GlossaryViewSelector.OpenFromHud();
                break;
        }
    }

    private void OnClickedClose(Tool inTool)
    {
        switch (inTool)
        {
            case Tool.RightsReview:
                m_Messenger.Broadcast(RightsReviewView.MsgInput_Close);
                break;
            case Tool.TeamReview:
                m_Messenger.Broadcast(TeamView.MsgInput_Close);
                break;
            case Tool.Glossary:
                GlossaryViewSelector.CloseFromHud();
                break;
        }
    }

    private void OnHideTool(Tool inTool) => SetToolUsable(inTool, false);

    private void OnShowTool(Tool inTool) => SetToolUsable(inTool, true);

    private void SetToolUsable(Tool inTool, bool inbUsable)
    {
        (Button? button, Graphic? raycaster) = inTool switch
        {
            Tool.RightsReview => (m_RightsReviewButton, m_RightsReviewRaycaster),
            Tool.TeamReview => (m_TeamReviewButton, m_TeamReviewRaycaster),
            Tool.Glossary => (m_GlossaryButton, m_GlossaryRaycaster),
            _ => (null, null),
        };
        if (raycaster != null)
            raycaster.RaycastTarget = inbUsable;
        if (button != null)
            button.Interactable = inbUsable;
    }

    /// <summary>Whether the tool's button takes input (its screen is not open).</summary>
    public bool IsToolUsable(Tool inTool)
    {
        Button? button = inTool switch
        {
            Tool.RightsReview => m_RightsReviewButton,
            Tool.TeamReview => m_TeamReviewButton,
            Tool.Glossary => m_GlossaryButton,
            _ => null,
        };
        return button != null && button.Interactable;
    }

    // ---- showing ----

    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        // A forced show of a shown HUD must not hear each tool message twice.
        if (!m_ToolHandlersRegistered && m_ToolHandlers is not null)
        {
            m_Messenger.Register(m_ToolHandlers);
            m_ToolHandlersRegistered = true;
        }
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext != DisplayContext.Initialize)
        {
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
            // A forced hide of a hidden HUD has nothing to remove.
            if (m_ToolHandlersRegistered)
            {
                m_Messenger.Deregister(m_ToolHandlers!);
                m_ToolHandlersRegistered = false;
            }
        }
        m_Animator!.SetBool(ANIM_ON, false);
    }
}
