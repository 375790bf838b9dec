using System.Collections;
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Debug;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Pools;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// One lawyer at a desk, taken from the lawyer manager's pool. The lawyer answers the player's
/// character (a carried client opens the intake dialog here; a lawyer waiting for the order goes
/// to trial), and runs a matched case as a chain of current actions: <see cref="PrepareForTrial"/>
/// (the client sits down, they consult, the lawyer prepares), <see cref="WaitingForTrial"/> and
/// <see cref="GoingToTrial"/>. The lawyer is available exactly while no current action runs.
///
/// The preparation and trial timers run in a slot of their own at the lawyer's speed multiplier
/// (doubled once every client of the day is with a lawyer), so a change of speed reaches a
/// running timer; the fixed waits of the chain keep the world's time.
///
/// Hooks: at creation it takes its messenger; while enabled its handlers are registered and it is
/// a debug object of the console. Given back to its pool it shuts its display down and stops
/// every routine on its object.
/// </summary>
public partial class LawyerCtrl : SceneComponent, IConsoleDebugObject, IPoolableBehavior, IStringBankSource
{
    private const float GOING_TO_TRIAL_DELAY = 1f;
    private const float BEAM_DELAY = 0.25f;
    private const float HALFWAY_SHARE = 0.6f;
    private const float FAST_SPEED = 2f;

    // Seconds of slack a timer allows, as a wait for seconds does.
    private const float TIMER_EPSILON = 1e-5f;

    private const string WAITING_PAPERWEIGHT_PREVIEW = "#1306386534";
    private const string WAITING_PAPERWEIGHT_HEADER = "#47847228";
    private const string WAITING_PAPERWEIGHT_BODY = "#1034229431";
    private const string WAITING_PREVIEW = "#1984713821";
    private const string WAITING_HEADER = "#-1805639046";
    private const string WAITING_BODY = "#-1567864793";
    private const string WON_PREVIEW = "#1207323730";
    private const string WON_HEADER = "#742051726";
    private const string WON_BODY = "#417604815";
    private const string LOST_WITH_RIGHT_PREVIEW = "#1795968951";
    private const string LOST_WITH_RIGHT_HEADER = "#-778609398";
    private const string LOST_WITH_RIGHT_BODY = "#-221458844";
    private const string LOST_WITHOUT_RIGHT_PREVIEW = "#-1875234302";
    private const string LOST_WITHOUT_RIGHT_HEADER = "#231977374";
    private const string LOST_WITHOUT_RIGHT_BODY = "#91413973";

    /// <summary>Broadcast when the lawyer (or its desk) is clicked: the player's character walks over.</summary>
    public static readonly MsgType<LawyerCtrl> MsgOutput_Clicked = MsgType.Declare<LawyerCtrl>("LawyerCtrl::Clicked")
        .Editor("Game/Lawyer/Clicked", null, EditorFlags.GlobalOutput);

    /// <summary>Broadcast when the client has sat down and consulting begins.</summary>
    public static readonly MsgType<LawyerCtrl> MsgOutput_OnConsulting = MsgType.Declare<LawyerCtrl>("LawyerCtrl::OnConsulting")
        .Editor("Game/Lawyer/On Consulting", null, EditorFlags.GlobalOutput);

    /// <summary>Sent to the lawyer's own object when preparation begins.</summary>
    public static readonly MsgType MsgOutput_OnStartProcessing = MsgType.Declare("LawyerCtrl::OnStartProcessing").Immediate()
        .Editor("Game/Lawyer/On Start Processing Client", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the lawyer's own object when preparation ends.</summary>
    public static readonly MsgType MsgOutput_OnFinishProcessing = MsgType.Declare("LawyerCtrl::OnFinishProcessing").Immediate()
        .Editor("Game/Lawyer/On Finish Processing Client", null, EditorFlags.LocalOutput);

    /// <summary>Broadcast when preparation ends: the lawyer waits for the order to go to trial.</summary>
    public static readonly MsgType<LawyerCtrl> MsgOutput_OnReadyForTrial = MsgType.Declare<LawyerCtrl>("LawyerCtrl::OnReadyForTrial")
        .Editor("Game/Lawyer/On Ready For Trial", null, EditorFlags.GlobalOutput);

    /// <summary>The order to go to trial; only a lawyer waiting for it listens.</summary>
    public static readonly MsgType MsgInput_SendToTrial = MsgType.Declare("LawyerCtrl::SendToTrial").Immediate()
        .Editor("Game/Lawyer/Send To Trial", null, EditorFlags.LocalInput);

    /// <summary>Sent to the lawyer's own object when the trial starts.</summary>
    public static readonly MsgType MsgOutput_OnSendToTrial = MsgType.Declare("LawyerCtrl::OnSendToTrial").Immediate()
        .Editor("Game/Lawyer/On Send To Trial", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the lawyer's own object on its return, with the trial's outcome.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_OnReturnFromTrial = MsgType.Declare<TrialResults>("LawyerCtrl::OnReturnFromTrial").Immediate()
        .Editor("Game/Lawyer/On Return From Trial", null, EditorFlags.LocalOutput);

    /// <summary>Broadcast when the trial starts.</summary>
    public static readonly MsgType<LawyerCtrl> MsgOutput_OnTrialStart = MsgType.Declare<LawyerCtrl>("LawyerCtrl::OnTrialStart")
        .Editor("Game/Lawyer/On Trial Start", null, EditorFlags.GlobalOutput);

    /// <summary>Broadcast when the lawyer is back from a trial, with its outcome.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_OnTrialResults = MsgType.Declare<TrialResults>("LawyerCtrl::OnTrialResults")
        .Editor("Game/Lawyer/On Trial Results", null, EditorFlags.GlobalOutput);

    // Scene data.
    internal LawyerDisplay? m_Display;

    private Messenger m_Messenger;
    private LawyerMgr? m_Manager;
    private Routine m_CurrentAction;
    private string? m_CurrentActionName;
    private Routine m_WaitAction;
    private ClientCtrl? m_Client;
    private AmendmentData? m_Amendment;
    private float m_TrialDuration;
    private float m_TrialDurationRemaining;
    private float m_SpeedMultiplier = 1f;
    private MsgTable? m_Handlers;

    /// <summary>The lawyer's record; none while the lawyer waits in its pool.</summary>
    public LawyerState? State { get; set; }

    public LawyerDisplay? Display => m_Display;

    /// <summary>The desk the lawyer sits at.</summary>
    public DeskCtrl? Desk { get; set; }

    /// <summary>True from the trial's evaluation until the lawyer is back.</summary>
    public bool AwayAtTrial { get; set; }

    /// <summary>No case in hand: the lawyer can take a carried client.</summary>
    public bool IsAvailable => !m_CurrentAction.IsRunning;

    /// <summary>The time scale of the preparation and trial timers.</summary>
    public float SpeedMultiplier => m_SpeedMultiplier;

    /// <summary>Seconds left of the running trial.</summary>
    public float TrialDurationRemaining => m_TrialDurationRemaining;

    /// <summary>The client of the case in hand, or none.</summary>
    public ClientCtrl? Client => m_Client;

    /// <summary>The step of the case in hand, or none while the lawyer is available.</summary>
    public string? CurrentAction => m_CurrentAction.IsRunning ? m_CurrentActionName : null;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Handlers = new MsgTable(7)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_OnClicked)
            .Batch<PlayerCtrl>(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch<ClientLawyerView.Response>(ClientLawyerView.MsgOutput_OnResponse, Output_ClientViewResponse)
            .Batch(TutorialSpeechUI.MsgOutput_PartnerStartedTalking, OnPartnerStartTalking)
            .Batch(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking, OnPartnerFinishTalking)
            .Batch(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Batch(ClientMgr.MsgOutput_AllClientsWithLawyers, OnAllClientsWithLawyer);
    }

    protected override void OnEnabled()
    {
        m_Messenger.Register(m_Handlers!);
        DebugConsole.RegisterDebugObject(this);
    }

    protected override void OnDisabled()
    {
        m_Messenger.Deregister(m_Handlers!);
        DebugConsole.DeregisterDebugObject(this);
    }

    // ---- in the office ----

    public void Initialize(LawyerMgr inManager) => m_Manager = inManager;

    /// <summary>Binds the record: the display shows the lawyer and the object takes the lawyer's name.</summary>
    public void Activate(LawyerState inState)
    {
        State = inState;
        AwayAtTrial = false;
        if (m_Display != null)
            m_Display.Initialize(inState);
        if (inState.Data?.Avatar.FullName is { } name)
            SceneObject.Name = name;
    }

    public void SetDesk(DeskCtrl inDesk)
    {
        Desk = inDesk;
        if (m_Display != null)
            m_Display.SetDesk(inDesk);
    }

    /// <summary>The lawyer drops into the chair.</summary>
    public void AnimateIn()
    {
        if (m_Display != null)
            m_Display.DropDown();
    }

    /// <summary>Unbinds the record and goes back to the manager's pool; the display shuts down and both slots stop.</summary>
    public void Deactivate()
    {
        if (State is not null)
        {
            State = null;
            if (m_Manager != null)
                m_Manager.RecycleLawyer(this);
        }
        if (m_Display != null)
            m_Display.Shutdown();
        Desk = null;
        StopActions();
    }

    public void OnActivate() { }

    public void OnRecycle()
    {
        if (m_Display != null)
            m_Display.Shutdown();
        Engine.Current.Routines.StopAll(SceneObject);
        m_CurrentActionName = null;
        m_Client = null;
        m_Amendment = null;
    }

    private void StopActions()
    {
        m_CurrentAction.Stop();
        m_WaitAction.Stop();
        m_CurrentActionName = null;
    }

    // ---- the player ----

    private void Output_OnClicked() => m_Messenger.Broadcast(MsgOutput_Clicked, this);

    /// <summary>
    /// The player's character reached the lawyer: a lawyer waiting for the order goes to trial;
    /// otherwise a carried client is brought to an available lawyer (unless the tutorial takes it).
    /// </summary>
    public void Input_Interact(PlayerCtrl inPlayer)
    {
        if (m_Messenger.IsRegistered(MsgInput_SendToTrial))
        {
            m_Messenger.Send(MsgInput_SendToTrial);
            return;
        }
        if (!inPlayer.HasClient || !IsAvailable)
            return;
        ClientCtrl client = inPlayer.CurrentClient!;
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        if (tutorial != null && tutorial.TryHandleClientLawyerMatch(client))
            return;
        m_Messenger.Broadcast(ClientLawyerView.MsgInput_Open, new ClientLawyerView.Request(inPlayer, client, this, false, false));
    }

    /// <summary>A match takes the case; every other answer is the player's and the client's.</summary>
    public void Output_ClientViewResponse(ClientLawyerView.Response inResponse)
    {
        if (inResponse.Result != ClientLawyerView.Button.Match)
            return;
        m_Client = inResponse.Client;
        m_Amendment = inResponse.Amendment;
        SetCurrentAction(nameof(PrepareForTrial), PrepareForTrial());
    }

    private void SetCurrentAction(string inName, IEnumerator inAction)
    {
        m_CurrentActionName = inName;
        this.ReplaceRoutine(ref m_CurrentAction, inAction);
    }

    // ---- the case ----

    private IEnumerator PrepareForTrial()
    {
        yield return m_Messenger.WaitFor(ClientCtrl.MsgOutput_ArrivedAtDesk);

        Animate(AvatarAnimation.Chatting);
        if (Desk != null)
            Desk.PreparingForTrial();
        m_Messenger.Broadcast(MsgOutput_OnConsulting, this);
        yield return null;

        if (m_Display != null && m_Client != null)
            m_Display.PrepChatterAudio(m_Client!);
        m_Messenger.Send(MsgOutput_OnStartProcessing);
        yield return WaitTimer(PrepTrialDurationTimer());

        m_Messenger.Send(MsgOutput_OnFinishProcessing);
        Animate(AvatarAnimation.SitDown);
        m_Messenger.Broadcast(MsgOutput_OnReadyForTrial, this);
        if (Desk != null)
            Desk.FinishedPreparingForTrial();
        SetCurrentAction(nameof(WaitingForTrial), WaitingForTrial());
    }

    // The client and the lawyer play the same animation while they talk.
    private void Animate(AvatarAnimation inAnimation)
    {
        if (m_Client != null && m_Client.Display != null)
            m_Client.Display.Animate(inAnimation);
        if (m_Display != null)
            m_Display.Animate(inAnimation);
    }

    private IEnumerator WaitingForTrial()
    {
        AvatarData? look = State?.Data?.Avatar;
        if (Desk != null && Desk.State is { } desk && desk.IsUpgradePurchased(DeskUpgradeGroup.PAPERWEIGHT))
        {
            NotificationView.Show(look, WAITING_PAPERWEIGHT_PREVIEW, WAITING_PAPERWEIGHT_HEADER, WAITING_PAPERWEIGHT_BODY, false, false, FilledBank());
            yield return Routine.WaitSeconds(GOING_TO_TRIAL_DELAY);
        }
        else
        {
            NotificationView.Show(look, WAITING_PREVIEW, WAITING_HEADER, WAITING_BODY, false, false, FilledBank());
            yield return m_Messenger.WaitFor(MsgInput_SendToTrial);
        }
        SetCurrentAction(nameof(GoingToTrial), GoingToTrial());
    }

    private IEnumerator GoingToTrial()
    {
        if (m_Display != null)
            m_Display.PostEvent(AudioResource.EVENTS.GAME_LAWYER_LEAVE_FOR_TRIAL);
        SpawnBeam();
        yield return Routine.WaitSeconds(BEAM_DELAY);

        TrialResults results = TrialEvaluator.CreatePlayerTrial(m_Client == null ? null : m_Client.State, State!,
            Desk == null ? null : Desk.State, m_Amendment).Evaluate();
        m_Messenger.Send(MsgOutput_OnSendToTrial);
        m_Messenger.Broadcast(MsgOutput_OnTrialStart, this);
        IStringBank bank = FilledBank();
        results.Strings = bank;
        if (m_Client != null)
            m_Client.Deactivate();
        m_Client = null;
        AwayAtTrial = true;
        if (Desk != null)
            Desk.AwayAtTrial();
        m_TrialDuration = m_TrialDurationRemaining = results.Duration;
        yield return WaitTimer(TrialTimer());

        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_LAWYER_RETURN_FROM_TRIAL);
        SpawnBeam();
        yield return Routine.WaitSeconds(BEAM_DELAY);

        m_Messenger.Send(MsgOutput_OnReturnFromTrial, results);
        if (Desk != null)
            Desk.ReturnedFromTrial();
        AwayAtTrial = false;
        results.RegisterVariables(ref bank);
        m_Messenger.Broadcast(MsgOutput_OnTrialResults, results);
        ShowResultNotification(results);

        m_Client = null;
        m_Amendment = null;
        m_CurrentActionName = null;
    }

    private void ShowResultNotification(TrialResults inResults)
    {
        AvatarData? look = State?.Data?.Avatar;
        switch (inResults.Win)
        {
            case WinState.WonWithRight:
                NotificationView.Show(look, WON_PREVIEW, WON_HEADER, WON_BODY, false, false, inResults.Strings!);
                break;
            case WinState.LostWithRight:
                NotificationView.Show(look, LOST_WITH_RIGHT_PREVIEW, LOST_WITH_RIGHT_HEADER, LOST_WITH_RIGHT_BODY, true, true, inResults.Strings!);
                break;
            default:
                NotificationView.Show(look, LOST_WITHOUT_RIGHT_PREVIEW, LOST_WITHOUT_RIGHT_HEADER, LOST_WITHOUT_RIGHT_BODY, true, true, inResults.Strings!);
                break;
        }
    }

    private IStringBank FilledBank()
    {
        IStringBank bank = StringMacros.CreateBank();
        RegisterVariables(ref bank);
        return bank;
    }

    private void SpawnBeam()
    {
        EffectMgr? effects = DataCtrl.Effects;
        Effect? beam = effects == null ? null : effects.Spawn(Effect.Type.BeamMeUp);
        if (beam != null)
            beam.Transform.Position = Desk != null ? Desk.Transform.Position : Transform.Position;
    }

    // ---- the timers ----

    // The current action waits for a timer that runs in its own slot, so the partner's pause of the
    // current action leaves it running.
    private IEnumerator WaitTimer(IEnumerator inTimer)
    {
        this.ReplaceRoutine(ref m_WaitAction, inTimer);
        return m_WaitAction.Wait();
    }

    private IEnumerator PrepTrialDurationTimer()
    {
        GameSettings settings = DataCtrl.Config ?? GameSettings.Defaults;
        float duration = settings.CalculatePrepDuration(State!, Desk == null ? null : Desk.State);
        float halfway = HALFWAY_SHARE * duration;
        bool calledHalfway = false;
        float elapsed = 0f;
        while (true)
        {
            if (!calledHalfway && elapsed >= halfway - TIMER_EPSILON)
            {
                calledHalfway = true;
                if (Desk != null)
                    Desk.HalfwayFinishedPreparingForTrial();
            }
            if (elapsed >= duration - TIMER_EPSILON)
                yield break;
            yield return null;
            elapsed += Routine.DeltaTime * m_SpeedMultiplier;
        }
    }

    private IEnumerator TrialTimer()
    {
        float duration = m_TrialDuration;
        while (true)
        {
            if (Desk != null && Desk.Timer != null)
                Desk.Timer.SetPercent(duration > 0f ? m_TrialDurationRemaining / duration : 0f);
            if (m_TrialDurationRemaining <= TIMER_EPSILON)
                yield break;
            yield return null;
            m_TrialDurationRemaining = MathF.Max(0f, m_TrialDurationRemaining - Routine.DeltaTime * m_SpeedMultiplier);
        }
    }

    // ---- speed and the tutorial ----

    private void OnDayStart() => m_SpeedMultiplier = 1f;

    private void OnAllClientsWithLawyer() => m_SpeedMultiplier = FAST_SPEED;

    private void OnPartnerStartTalking()
    {
        if (State is { IsPartner: true })
            m_CurrentAction.Pause();
    }

    private void OnPartnerFinishTalking()
    {
        if (State is { IsPartner: true })
            m_CurrentAction.Resume();
    }

    // ---- texts and the console ----

    /// <summary>
    /// The lawyer's variables, the client's while a case is in hand, and the chosen amendment's
    /// title and numbers (empty when the match named none).
    /// </summary>
    public void RegisterVariables(ref IStringBank ioBank)
    {
        State?.RegisterVariables(ref ioBank);
        if (m_Client != null)
            m_Client.RegisterVariables(ref ioBank);
        ioBank.Set(DynamicMacros.SELECTED_AMENDMENT_NAME, m_Amendment?.Title ?? string.Empty);
        ioBank.Set(DynamicMacros.SELECTED_AMENDMENT_NUMBER, m_Amendment?.NumberText ?? string.Empty);
        ioBank.Set(DynamicMacros.SELECTED_AMENDMENT_ABBREV, m_Amendment?.NumberTextShort ?? string.Empty);
    }

    public void RenderDebugText(ConsoleDebugRenderer inRenderer)
    {
        LawyerData? data = State?.Data;
        inRenderer.AddValue(SceneObject, "ID", State?.LawyerID);
        inRenderer.AddValue(SceneObject, "State", CurrentAction ?? "null");
        inRenderer.AddValue(SceneObject, "Fame", data?.Fame);
        inRenderer.AddValue(SceneObject, "Speed", data?.Speed);
        inRenderer.AddValue(SceneObject, "Time Remaining", m_TrialDurationRemaining.ToString("0.0", CultureInfo.CurrentCulture));
    }
}
