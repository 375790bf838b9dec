using System.Collections;
using System.Numerics;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// Directs the tutorial of a game's first two days: it queues the partner's scripted scenes and
/// plays them one after another, raises the tooltips and bends a few rules while the tutorial is on
/// (no patience on day 0, the day-0 clock held at half time until the first win, no match for a
/// client without a right, a turned-away client with a right kept in the office, the partner's
/// level-up on the first night). Every numbered step plays at most once per save: it counts as seen
/// as soon as it is queued. Whatever the tutorial setting, it also picks at most one upgrade
/// suggestion at each day's end from day 1 on and raises it when the store opens.
///
/// Hooks: at creation it links itself to the game root, takes its messenger, registers its
/// permanent handlers and builds its event table, which is registered only while the tutorial is
/// on (from a world load with the setting on until the tutorial is switched off, the world unloads
/// or the component is disabled). Disabling also drops the queue and any clock floor it set.
/// </summary>
public sealed partial class TutorialCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[TutorialCtrl] ";

    /// <summary>Holds the day timer at a share of the day (0 lets it run out).</summary>
    public static readonly MsgType<float> MsgInput_SetMinDayPercent = MsgType.Declare<float>("TutorialCtrl::SetMinDayPercent").Force();

    /// <summary>The entrance door opens for the intro.</summary>
    public static readonly MsgType MsgOutput_OpenDoors = MsgType.Declare("TutorialCtrl::OpenDoors").Force();

    /// <summary>The entrance door closes after the intro's walk-in.</summary>
    public static readonly MsgType MsgOutput_CloseDoors = MsgType.Declare("TutorialCtrl::CloseDoors").Force();

    /// <summary>The door animates (and sounds) while the world is paused.</summary>
    public static readonly MsgType MsgOutput_ForceDoorAnimation = MsgType.Declare("TutorialCtrl::ForceDoorAnimation").Force();

    /// <summary>The door goes back to its own layer and bus.</summary>
    public static readonly MsgType MsgOutput_ResetDoorAnimation = MsgType.Declare("TutorialCtrl::ResetDoorAnimation").Force();

    /// <summary>A client that receives it stops at the exit instead of leaving.</summary>
    public static readonly MsgType MsgOutput_ClientDontLeaveOffice = MsgType.Declare("TutorialCtrl::ClientDontLeaveOffice").Force();

    /// <summary>A client that receives it forgets it was dealt with and looks for a waiting seat again.</summary>
    public static readonly MsgType MsgOutput_ClientReturnToSeat = MsgType.Declare("TutorialCtrl::ClientReturnToSeat").Force();

    /// <summary>The player's character walks to the position.</summary>
    public static readonly MsgType<Vector3> MsgOutput_PlayerWalkTo = MsgType.Declare<Vector3>("TutorialCtrl::PlayerWalkTo").Force();

    /// <summary>Partner voice lines of the first day.</summary>
    public static readonly string[] PARTNER_VO_FIRST_DAY =
    [
        "tutorialNewFirm_01", "tutorialNewFirm_02", "tutorialPlayTutorialPrompt", "tutorialDeclineTutorial", "tutorialClientArrives",
        "tutorialWonCase_01", "tutorialWonCase_02", "tutorialStillNoRight", "tutorialFollowing", "tutorialNoRight", "tutorialHasRight",
        "tutorialClosingTime", "tutorialLearnedNewRight", "tutorialConsult", "tutorialReadyForTrial",
    ];

    /// <summary>Partner voice lines of the second day when a world loads on it.</summary>
    public static readonly string[] PARTNER_VO_SECOND_DAY_FROMLOAD = ["tutorialUpgrades", "tutorialPatience", "tutorialNextDay"];

    /// <summary>Partner voice lines of the second day when the game advances to it.</summary>
    public static readonly string[] PARTNER_VO_SECOND_DAY_ADVANCE = ["tutorialLearnedNewRight", "tutorialUpgrades", "tutorialPatience", "tutorialNextDay"];

    /// <summary>Office upgrades for waiting clients, suggested in this order.</summary>
    public static readonly string[] TIP_PATIENCE_OR_SEAT_UPGRADES = ["couch_adv", "table", "wifi", "cat", "dog", "chair_1", "chair_2", "chair_3"];

    public const int TIP_LAWYER_PRESTIGE_THRESHOLD = 250;
    public const int TIP_AD_PRESTIGE_THRESHOLD = 40;

    /// <summary>Raged clients of a day from which more patience is suggested.</summary>
    public const int TIP_PATIENCE_RAGED_CLIENTS = 3;

    /// <summary>The day-0 clock stops at this share of the day left after the first client's scene.</summary>
    public const float FIRST_CLIENT_DAY_FLOOR = 0.5f;

    private static readonly object FLOOR_CHECK_INTERVAL = 0.5f;

    internal Transform? m_PlayerEntranceWalkTarget;

    private Messenger m_Messenger;
    private bool m_TutorialEnabled;
    private Routine m_TutorialRoutine;
    internal LawyerData? m_PartnerLawyer;
    private MsgTable m_EventTable = null!;
    private readonly List<IEnumerator> m_QueuedTutorials = new();

    // The clock floor this controller set, and the share of the day left at the last time update.
    private float m_DayFloor;
    private float m_DayLeft = 1f;
    private Routine m_FloorWatch;

    /// <summary>Whether the tutorial's event table is registered.</summary>
    public bool TutorialEnabled => m_TutorialEnabled;

    /// <summary>Whether a scene is playing or waiting.</summary>
    public bool IsBusy => m_TutorialRoutine.IsRunning;

    /// <summary>Scenes waiting to run, the one playing first.</summary>
    public int QueuedCount => m_QueuedTutorials.Count;

    /// <summary>The firm's partner, from the last world load.</summary>
    public LawyerData? PartnerLawyer => m_PartnerLawyer;

    /// <summary>The clock floor the tutorial holds now (0 when none).</summary>
    public float DayFloor => m_DayFloor;

    protected override void OnCreate()
    {
        GameCtrl.Link(this);
        m_Messenger = Messenger.Require(this);
        m_Messenger
            .Register(FlowCtrl.MsgOutput_OnWorldStartLoading, OnWorldLoaded)
            .Register(FlowCtrl.MsgOutput_OnWorldUnload, OnWorldUnload)
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, TrySuggestUpgrades)
            .Register(StoreView.MsgOutput_OnOpened, TryOpenUpgradeSuggestion)
            .Register(StoreView.MsgOutput_OnOpenedSubmenu, DismissUpgradeSuggestionTooltip)
            .Register(StoreView.MsgOutput_OnClosed, DismissAllTooltips)
            .Register(CaseAnalyzerView.MsgOutput_OnExpand, DismissCaseAnalyzerTooltip)
            .Register(ClientLawyerView.MsgOutput_OnHidden, DismissCaseAnalyzerTooltip);
        m_EventTable = new MsgTable(32)
            .Batch(DayCtrl.MsgOutput_OnDayPreEndApplyTutorial, OnDayPreEnd)
            .Batch<ClientCtrl>(ClientCtrl.MsgOutput_OnWalkedInFinished, OnClientFinishedWalkingIn)
            .Batch(DayCtrl.MsgOutput_OnTimeStart, OnDayStart)
            .Batch(DayCtrl.MsgOutput_OnTimeEnd, OnTimeEnd)
            .Batch<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, OnTimeUpdate)
            .Batch<LawyerCtrl>(LawyerCtrl.MsgOutput_OnReadyForTrial, OnLawyerReadyForTrial)
            .Batch<LawyerCtrl>(LawyerCtrl.MsgOutput_OnConsulting, OnLawyerConsulting)
            .Batch<TrialResults>(LawyerCtrl.MsgOutput_OnTrialResults, OnLawyerReturnFromTrial)
            .Batch<ClientLawyerView.Request>(ClientLawyerView.MsgOutput_OnOpened, OnClientRequestShow)
            .Batch(ClientLawyerView.MsgOutput_OnHidden, OnClientRequestHide)
            .Batch(StoreView.MsgOutput_OnOpened, OnStoreOpen)
            .Batch(StoreView.MsgOutput_OnOpenedSubmenu, OnStoreCloseOrSubmenu)
            .Batch(StoreView.MsgOutput_OnClosed, OnStoreCloseOrSubmenu)
            .Batch(LawyerHireView.MsgOutput_OnOpened, OnLawyerHireOpen)
            .Batch(LawyerHireView.MsgOutput_OnHireStarted, OnLawyersCloseOrHire)
            .Batch(LawyerHireView.MsgOutput_OnClosed, OnLawyersCloseOrHire)
            .Batch(RightsRoundupView.MsgOutput_OnOpened, OnRightsRoundupOpen)
            .Batch(RightsRoundupView.MsgOutput_OnClosed, OnRightsRoundupClose)
            .Batch<ClientCtrl>(ClientCtrl.MsgOutput_OnStartFollowingPlayer, OnClientStartFollowingPlayer);
    }

    protected override void OnDisabled()
    {
        ClearTutorials();
        SetEventsEnabled(false);
    }

    // ---- the routines the game flow and the office ask for ----

    /// <summary>
    /// Queues the day-0 intro (whatever the tutorial setting); a wait that ends once the queue has
    /// worked through it and every scene queued meanwhile, or was stopped.
    /// </summary>
    public IEnumerator RunIntro()
    {
        QueueTutorial(RunIntro_Root());
        return WaitForQueue();
    }

    private IEnumerator WaitForQueue()
    {
        while (m_TutorialRoutine.IsRunning)
            yield return null;
    }

    /// <summary>With the tutorial on, a client without a right is not matched: the partner explains instead.</summary>
    public bool TryHandleClientLawyerMatch(ClientCtrl inClient)
    {
        if (!m_TutorialEnabled || inClient == null || CaseOf(inClient) is not { } caseData || caseData.IsValid)
            return false;
        QueueTutorial(StillNoRight(inClient));
        return true;
    }

    /// <summary>With the tutorial on, a turned-away client who has a right stays: the partner asks the player to take it.</summary>
    public bool TryHandleClientRejected(ClientCtrl inClient)
    {
        if (!m_TutorialEnabled || inClient == null || CaseOf(inClient) is not { } caseData || !caseData.IsValid)
            return false;
        QueueTutorial(PleaseComeBackClient(inClient));
        return true;
    }

    private static CaseData? CaseOf(ClientCtrl inClient) => inClient.State?.Case;

    /// <summary>Switches the tutorial off for this game: events off, the queue dropped, the setting off.</summary>
    public void DisableTutorial()
    {
        SetEventsEnabled(false);
        ClearTutorials();
        SettingsCtrl? settings = DataCtrl.UserSettings;
        if (settings != null)
            settings.SetTutorialEnabled(false);
    }

    // ---- the queue ----

    /// <summary>Adds a scene to the queue and starts working through it when idle.</summary>
    public void QueueTutorial(IEnumerator inTutorial)
    {
        m_QueuedTutorials.Add(inTutorial);
        if (!m_TutorialRoutine.IsRunning)
            m_TutorialRoutine = this.StartRoutine(ProcessQueuedTutorials());
    }

    /// <summary>Drops every waiting scene and ends the one playing where it is; a clock floor it set goes too.</summary>
    public void ClearTutorials()
    {
        m_QueuedTutorials.Clear();
        m_TutorialRoutine.Stop();
        ReleaseDayFloor();
    }

    // A scene stopped without clearing (the roundup's close) stays first: its enumerator is
    // disposed, so it ends at once when the queue starts again.
    private IEnumerator ProcessQueuedTutorials()
    {
        while (m_QueuedTutorials.Count > 0)
        {
            yield return m_QueuedTutorials[0];
            while (PauseGroup.IsPaused(ObjectLayer.World))
                yield return null;
            if (m_QueuedTutorials.Count > 0)
                m_QueuedTutorials.RemoveAt(0);
        }
    }

    /// <summary>Records the step as seen; false when it was seen already (unless forced).</summary>
    public bool TryShowTutorial(TutorialID inTutorial, bool inbForce)
    {
        TutorialHistory? history = History;
        if (history is null)
            return false;
        if (!inbForce && history.HasSeen(inTutorial))
            return false;
        history.SeenTutorial(inTutorial);
        return true;
    }

    /// <summary>Queues a plain speech of text and voice-line pairs.</summary>
    public void OnlyTalk(IStringBank? inContext, string[] inTexts) => QueueTutorial(DisplayTextRoutine(inContext, inTexts));

    // ---- switching on and off ----

    private void SetEventsEnabled(bool inbEnabled)
    {
        if (m_TutorialEnabled == inbEnabled)
            return;
        m_TutorialEnabled = inbEnabled;
        if (inbEnabled)
            m_Messenger.Register(m_EventTable);
        else
            m_Messenger.Deregister(m_EventTable);
    }

    private void OnWorldLoaded()
    {
        SaveState? save = Save;
        m_PartnerLawyer = null;
        if (save is not null)
        {
            GameDB? db = Database;
            if (db is not null)
                m_PartnerLawyer = db.GetLawyer(save.Firm.PartnerID);
        }
        m_DayLeft = 1f;
        SettingsCtrl? settings = DataCtrl.UserSettings;
        if (settings != null && settings.GetTutorialEnabled())
            SetEventsEnabled(true);
        if (save is not null && save.Day == 0)
        {
            CameraCtrl? camera = GameCtrl.Camera;
            if (camera != null)
                camera.TransitionTo("atDoor", 0f, Curve.Smooth);
        }
    }

    private void OnWorldUnload()
    {
        SetEventsEnabled(false);
        ReleaseDayFloor();
        m_PartnerLawyer = null;
    }

    // ---- permanent handlers: the upgrade suggestion and the tooltips ----

    private void TrySuggestUpgrades(DayStats inStats)
    {
        if (inStats.DayIndex < 1)
            return;
        SaveState? save = Save;
        if (save is null)
            return;
        TutorialHistory history = save.Tutorial;
        FirmState firm = save.Firm;

        if (!history.HasSeen(TutorialID.UpgradeHelp_BuyMorePatience)
            && inStats.CasesRagedNoSeat + inStats.CasesRagedPatience >= TIP_PATIENCE_RAGED_CLIENTS)
        {
            GameDB? db = Database;
            foreach (string id in TIP_PATIENCE_OR_SEAT_UPGRADES)
            {
                if (firm.IsUpgradePurchased(id))
                    continue;
                // An id the content lacks is logged by the lookup and passed over.
                UpgradeData? upgrade = db?.GetUpgrade(id);
                if (upgrade is null || upgrade.Cost > inStats.PrestigeFinal)
                    continue;
                if (history.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMorePatience))
                    return;
                break;
            }
        }

        if (!history.HasSeen(TutorialID.UpgradeHelp_BuyMoreLawyers)
            && (inStats.DayIndex == 3 || inStats.DayIndex == 4)
            && firm.NumLawyers <= 3
            && inStats.PrestigeFinal >= TIP_LAWYER_PRESTIGE_THRESHOLD
            && history.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreLawyers))
            return;

        if (!history.HasSeen(TutorialID.UpgradeHelp_BuyMoreAds)
            && inStats.CasesWon + inStats.CasesRejectedCorrect >= inStats.TotalCases / 2
            && inStats.PrestigeFinal >= TIP_AD_PRESTIGE_THRESHOLD)
            history.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreAds);
    }

    private void TryOpenUpgradeSuggestion()
    {
        TutorialHistory? history = History;
        if (history is not null && history.UpgradeSuggestion != TutorialID.None)
            m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.UpgradeSuggestion);
    }

    private void DismissUpgradeSuggestionTooltip() =>
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.UpgradeSuggestion);

    private void DismissAllTooltips() => TooltipBubble.DismissAll();

    private void DismissCaseAnalyzerTooltip() =>
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.CaseAnalyzer);

    // ---- the event table ----

    // Right after the night's regular level-ups: a partner they took to level 2 gains nothing more.
    private void OnDayPreEnd()
    {
        SaveState? save = Save;
        if (save is null)
            return;
        LawyerState? partner = save.Firm.GetLawyer(save.Firm.PartnerID);
        if (partner is null || partner.Level != 1)
            return;
        if (m_PartnerLawyer is null)
        {
            Log.Warning(LOG_PREFIX + "The partner \"" + save.Firm.PartnerID + "\" is not in the content database; it learns no new right tonight.", this);
            return;
        }
        partner.Level = 2;
        m_Messenger.Broadcast(SessionCtrl.MsgOutput_LawyerWillLevel, new LawyerLevelResult(m_PartnerLawyer, 2));
    }

    // Day 0 is the only day on which walking in matters: every client of it keeps its patience.
    private void OnClientFinishedWalkingIn(ClientCtrl inClient)
    {
        if (CurrentDay != 0 || inClient == null)
            return;
        inClient.SetPatienceEnabled(false);
        if (TryShowTutorial(TutorialID.FirstClient, false))
            QueueTutorial(FirstClient(inClient));
    }

    private void OnDayStart()
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        if (CurrentDay == 1 && settings != null && settings.GetTutorialEnabled())
            QueueTutorial(Day2Intro());
    }

    private void OnTimeEnd()
    {
        if (TryShowTutorial(TutorialID.EndOfDay, false))
            QueueTutorial(ClosingTime());
    }

    private void OnTimeUpdate(DayCtrl.TimeUpdate inUpdate) => m_DayLeft = 1f - inUpdate.Percent;

    private void OnLawyerReadyForTrial(LawyerCtrl inLawyer)
    {
        if (TryShowTutorial(TutorialID.LawyerReady, false))
            OnlyTalk(LawyerBank(inLawyer), Texts(TEXT_READY_MALE, TEXT_READY_OTHER, "tutorialReadyForTrial"));
    }

    private void OnLawyerConsulting(LawyerCtrl inLawyer)
    {
        if (TryShowTutorial(TutorialID.LawyerConsulting, false))
            OnlyTalk(LawyerBank(inLawyer), Texts(TEXT_CONSULT_MALE, TEXT_CONSULT_OTHER, "tutorialConsult"));
    }

    // A lost trial does not use the step up: it waits for the first win.
    private void OnLawyerReturnFromTrial(TrialResults inResults)
    {
        if (inResults.Win == WinState.WonWithRight && TryShowTutorial(TutorialID.LawyerWon, false))
            QueueTutorial(ClientWin(inResults.Strings));
    }

    private void OnClientRequestShow(ClientLawyerView.Request inRequest)
    {
        if (TryShowTutorial(TutorialID.Callout_TeamReview, false))
            m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.TeamReview);
    }

    private void OnClientRequestHide() => TooltipBubble.DismissAll();

    private void OnStoreOpen()
    {
        if (TryShowTutorial(TutorialID.Upgrades, false))
            QueueTutorial(UpgradeText());
    }

    private void OnStoreCloseOrSubmenu() => m_Messenger.Broadcast(TutorialSpeechUI.MsgInput_Dismiss);

    private void OnLawyerHireOpen()
    {
        if (TryShowTutorial(TutorialID.Callout_FameSpeed, false))
            m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.LawyerStats);
    }

    private void OnLawyersCloseOrHire() => TooltipBubble.DismissAll();

    private void OnRightsRoundupOpen()
    {
        if (TryShowTutorial(TutorialID.LevelUp, false))
            QueueTutorial(LevelUpText());
    }

    // The list stays: the stopped scene is dropped when the queue runs again.
    private void OnRightsRoundupClose()
    {
        m_TutorialRoutine.Stop();
        m_Messenger.Broadcast(TutorialSpeechUI.MsgInput_Dismiss);
    }

    private void OnClientStartFollowingPlayer(ClientCtrl inClient)
    {
        if (inClient == null || CaseOf(inClient) is not { } caseData)
            return;
        if (caseData.IsValid)
        {
            if (TryShowTutorial(TutorialID.FollowingCorrect, false))
                QueueTutorial(ClientHasRight(inClient));
        }
        else if (TryShowTutorial(TutorialID.FollowingIncorrect, false))
        {
            QueueTutorial(ClientHasNoRight(inClient));
        }
    }

    // ---- the day-0 clock floor ----

    private void SetDayFloor(float inFloor)
    {
        m_DayFloor = inFloor;
        m_Messenger.Broadcast(MsgInput_SetMinDayPercent, inFloor);
        if (inFloor > 0f)
            this.ReplaceRoutine(ref m_FloorWatch, WatchDayFloor());
        else
            m_FloorWatch.Stop();
    }

    /// <summary>Lets the clock run again when this controller holds it.</summary>
    private void ReleaseDayFloor()
    {
        if (m_DayFloor > 0f && Messenger.IsInitialized())
            SetDayFloor(0f);
        m_DayFloor = 0f;
        m_FloorWatch.Stop();
    }

    // A day 0 held at its floor with nobody left to help and no lawyer at work can bring no win,
    // so it would never end: the floor goes then. Until then the scenes keep their course.
    private IEnumerator WatchDayFloor()
    {
        while (m_DayFloor > 0f)
        {
            yield return FLOOR_CHECK_INTERVAL;
            if (m_DayLeft <= m_DayFloor + 0.0001f && !AnyoneInOffice())
            {
                ReleaseDayFloor();
                yield break;
            }
        }
    }

    private static bool AnyoneInOffice()
    {
        WorldCtrl? world = GameCtrl.World;
        if (world == null)
            return false;
        ClientMgr? clients = world.Clients;
        LawyerMgr? lawyers = world.Lawyers;
        bool anyClient = clients != null && (clients.SpawnedClients.Count > 0 || clients.PendingClients > 0);
        return anyClient || (lawyers != null && lawyers.AnyLawyerWorking());
    }

    // ---- what the controller reads ----

    private static SaveState? Save
    {
        get
        {
            return GameCtrl.State;
        }
    }

    private static GameDB? Database
    {
        get
        {
            GameDB? db = GameCtrl.DB;
            return db ?? DataCtrl.DB;
        }
    }

    private static TutorialHistory? History => Save?.Tutorial;

    private static int CurrentDay => Save is { } save ? save.Day : -1;
}
