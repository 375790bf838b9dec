using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Debug;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Pools;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// One client in the office, from its spawn until it leaves through the door or goes to trial with
/// its lawyer. It walks in, stands a moment, looks for a waiting seat, waits there with a patience
/// that runs down through the rage levels, answers the player's character and the intake dialog,
/// follows the player to a lawyer and sits down at the lawyer's desk, or walks out with a reason
/// the client manager announces. Everything it does is its one current action, a routine that the
/// next action replaces; the status is set before the action starts.
///
/// Hooks: at creation it takes its messenger and its walker; while enabled its six handlers are
/// registered and it is a debug object of the console. The pool calls <see cref="OnRecycle"/> when
/// the client object goes back.
/// </summary>
public partial class ClientCtrl : SceneComponent, IConsoleDebugObject, IPoolableBehavior, IStringBankSource
{
    private const string LOG_PREFIX = "[ClientCtrl] ";

    private const float SEAT_SLIDE_SECONDS = 0.3f;
    private const float DESK_SLIDE_SECONDS = 0.5f;
    private const float STAND_UP_SECONDS = 0.25f;
    private const float DOOR_PAUSE_SECONDS = 0.4f;

    // A walk to a seat that finds no way is tried again this many times, this far apart, before the
    // client is put at the seat's entrance.
    internal const int WALK_RETRIES = 3;
    internal const float WALK_RETRY_SECONDS = 0.5f;

    /// <summary>How far a client's patience has run down.</summary>
    public enum RageLevel
    {
        None = 0,
        Low = 1,
        Moderate = 2,
        High = 3,
        Extreme = 4,
    }

    /// <summary>Broadcast when a waiting client is clicked, with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_Clicked = MsgType.Declare<ClientCtrl>("ClientCtrl::Clicked")
        .Editor("Game/Client/Clicked", "Dispatched when a client is clicked.", EditorFlags.GlobalOutput);

    /// <summary>Sent to the lawyer once the client is seated at the desk.</summary>
    public static readonly MsgType MsgOutput_ArrivedAtDesk = MsgType.Declare("ClientCtrl::ArrivedAtDesk")
        .Editor("Game/Client/Arrived At Desk", "Dispatched when a client reaches the lawyer's desk.", EditorFlags.LocalInput);

    /// <summary>Sent to the client's own object on every change of rage level.</summary>
    public static readonly MsgType<RageLevel> MsgOutput_RageLevelChanged = MsgType.Declare<RageLevel>("ClientCtrl::RageChanged")
        .Editor("Game/Client/Rage Level Changed", "Dispatched when client rage level changes.", EditorFlags.LocalOutput);

    public static readonly MsgType MsgOutput_StartFollowingPlayer = MsgType.Declare("ClientCtrl::StartFollowingPlayer");

    public static readonly MsgType MsgOutput_StopFollowingPlayer = MsgType.Declare("ClientCtrl::StopFollowingPlayer");

    public static readonly MsgType MsgOutput_OnGoToSeat = MsgType.Declare("ClientCtrl::OnGoToSeat");

    public static readonly MsgType MsgOutput_OnPreLeave = MsgType.Declare("ClientCtrl::PreLeave");

    public static readonly MsgType MsgOutput_OnLeaving = MsgType.Declare("ClientCtrl::Leaving");

    /// <summary>Sent to the client's own object the first time the player helps it.</summary>
    public static readonly MsgType MsgOutput_OnEvaluated = MsgType.Declare("ClientCtrl::OnHelped");

    public static readonly MsgType MsgOutput_OnArrivedAtDeskChair = MsgType.Declare("ClientCtrl::OnArrivedAtDeskChair");

    /// <summary>Broadcast when the client starts following the player (still seated, if it was), with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_OnStartFollowingPlayer = MsgType.Declare<ClientCtrl>("ClientCtrl::OnStartFollowingPlayer");

    /// <summary>Broadcast when the client starts walking in, with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_OnWalkedInStart = MsgType.Declare<ClientCtrl>("ClientCtrl::OnWalkedInStart");

    /// <summary>Broadcast when the client has walked in, with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_OnWalkedInFinished = MsgType.Declare<ClientCtrl>("ClientCtrl::OnWalkedInFinished");

    /// <summary>Broadcast when a leaving client reaches the door, with the client.</summary>
    public static readonly MsgType<ClientCtrl> MsgOutput_OnReachedDoorLeaving = MsgType.Declare<ClientCtrl>("ClientCtrl::OnReachedDoorLeaving");

    /// <summary>Broadcast when a leaving client has passed the door.</summary>
    public static readonly MsgType MsgOutput_OnReachedDoorFinished = MsgType.Declare("ClientCtrl::OnReachedDoorFinished");

    /// <summary>Broadcast once per visit when the client leaves the entrance: the next one may come in.</summary>
    public static readonly MsgType MsgOutput_OnLeftEntrance = MsgType.Declare("ClientCtrl::OnLeftEntrance");

    private static readonly WaitSeconds s_WalkRetry = Routine.WaitSeconds(WALK_RETRY_SECONDS);
    private static readonly WaitSeconds s_DoorPause = Routine.WaitSeconds(DOOR_PAUSE_SECONDS);

    // Scene data: the display on the client's object, and its walker (the object's own when unset).
    internal ClientDisplay? m_Display;
    internal Navigator? m_Navigator;

    private Messenger m_Messenger;
    private ClientMgr? m_Manager;
    private Routine m_CurrentAction;
    private string? m_CurrentActionName;
    private bool m_HasEvaluated;
    private float m_Patience;
    private float m_GracePatience;
    private bool m_PatienceEnabled = true;
    private bool m_CanLeaveOffice = true;
    private bool m_HasLeftEntrance;
    private PlayerCtrl? m_FollowingPlayer;
    private LawyerCtrl? m_TargetLawyer;
    private bool m_Sitting;
    private SeatingArea? m_Seat;
    private RageLevel m_Rage;
    private float[]? m_RageThresholds;
    private float m_IdleDuration;
    private MsgTable? m_Handlers;
    private WaitSeconds? m_IdleWait;
    private PlayerCtrl? m_AwaitedPlayer;
    private bool m_Hovered;

    public ClientDisplay? Display => m_Display;

    public Navigator? Navigator => m_Navigator;

    /// <summary>The client's record; none while the client waits in the pool.</summary>
    public ClientState? State { get; internal set; }

    /// <summary>Why and whether the client leaves.</summary>
    public StatusID Status { get; internal set; }

    public RageLevel Rage => m_Rage;

    public float Patience => m_Patience;

    public float GracePatience => m_GracePatience;

    public bool HasEvaluated => m_HasEvaluated;

    public bool IsSitting => m_Sitting;

    /// <summary>The waiting seat the client holds, or none.</summary>
    public SeatingArea? Seat => m_Seat;

    public PlayerCtrl? FollowingPlayer => m_FollowingPlayer;

    public LawyerCtrl? TargetLawyer => m_TargetLawyer;

    /// <summary>The name of the running action, or "null" when none runs.</summary>
    public string CurrentActionName => m_CurrentAction.IsRunning && m_CurrentActionName is not null ? m_CurrentActionName : "null";

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        if (m_Navigator == null)
            m_Navigator = Get<Navigator>();
        m_Handlers = new MsgTable(8)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_Clicked)
            .Batch(InteractElement.MsgOutput_OnHoverStart, OnHoverStart)
            .Batch(InteractElement.MsgOutput_OnHoverEnd, OnHoverEnd)
            .Batch(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch(ClientLawyerView.MsgOutput_OnResponse, Output_ClientViewResponse)
            .Batch(Navigator.MsgOutput_StopMoving, OnEndPathFollowingPlayer)
            .Batch(TutorialCtrl.MsgOutput_ClientDontLeaveOffice, OnTutorialDontLeaveOffice)
            .Batch(TutorialCtrl.MsgOutput_ClientReturnToSeat, OnTutorialReturnToSeat);
    }

    protected override void OnEnabled()
    {
        m_Handlers!.Apply(m_Messenger);
        DebugConsole.RegisterDebugObject(this);
    }

    protected override void OnDisabled()
    {
        m_Handlers!.Remove(m_Messenger);
        DebugConsole.DeregisterDebugObject(this);
    }

    /// <summary>Binds the client to its manager; the pool does it when it makes the object.</summary>
    public void Initialize(ClientMgr inManager) => m_Manager = inManager;

    // ---- a visit ----

    /// <summary>Starts a visit: the client, placed at the spawn location, walks in with its record.</summary>
    public void Activate(ClientState inState)
    {
        State = inState;
        if (m_Display != null)
            m_Display.Initialize(inState);
        if (m_Navigator != null)
            m_Navigator.RefreshPosition();

        m_Sitting = false;
        Status = StatusID.Normal;
        m_HasEvaluated = inState.DaysRefused > 0;
        m_PatienceEnabled = true;
        m_CanLeaveOffice = true;

        GameSettings config = Config;
        SessionCtrl? session = GameCtrl.Session;
        FirmState? firm = session == null || session.State is null ? null : session.State.Firm;
        m_Patience = firm is null ? 0f : config.CalculatePatience(inState, firm);
        m_GracePatience = 0f;
        config.CalculateRageThresholds(inState, ref m_RageThresholds);
        m_IdleDuration = config.CalculateClientIdleDuration(inState);

        m_Rage = CalculateRage();
        m_HasLeftEntrance = false;
        m_AwaitedPlayer = null;
        m_Hovered = false;
        SetCurrentAction(StatusID.Normal, WalkIn(), nameof(WalkIn));
        SceneObject.Name = inState.Avatar.FullName ?? SceneObject.Name;
    }

    /// <summary>Takes the client out of the office and back into the pool.</summary>
    public void Deactivate()
    {
        if (State is null)
            return;
        if (m_Manager == null)
        {
            Log.Warning(LOG_PREFIX + Name + " has no client manager to go back to; it is reset where it stands.", this);
            OnRecycle();
            return;
        }
        m_Manager.LeftOffice(this);
        m_Manager.Recycle(this);
    }

    public void OnActivate() { }

    public void OnRecycle()
    {
        State = null;
        Status = StatusID.Normal;
        m_FollowingPlayer = null;
        m_TargetLawyer = null;
        m_AwaitedPlayer = null;
        m_Hovered = false;
        ReleaseWaitingArea();
        m_CurrentAction.Stop();
        m_CurrentAction = Routine.Null;
        Engine.Current.Routines.StopAll(SceneObject);
        if (m_Display != null)
            m_Display.Shutdown();
    }

    private static GameSettings Config => DataCtrl.Config ?? GameSettings.Defaults;

    private void SetCurrentAction(StatusID inStatus, IEnumerator inAction, string inName)
    {
        Status = inStatus;
        m_CurrentActionName = inName;
        this.ReplaceRoutine(ref m_CurrentAction, inAction);
    }

    // ---- patience and rage ----

    /// <summary>The rage the patience stands for: none during grace, extreme at 0, else by the thresholds.</summary>
    public RageLevel CalculateRage()
    {
        if (m_GracePatience > 0f)
            return RageLevel.None;
        if (m_Patience <= 0f)
            return RageLevel.Extreme;
        float[]? thresholds = m_RageThresholds;
        if (thresholds is null || thresholds.Length == 0)
            return RageLevel.None;
        for (int i = thresholds.Length - 1; i >= 0; i--)
        {
            if (thresholds[i] > m_Patience)
                return (RageLevel)(i + 1);
        }
        return RageLevel.None;
    }

    /// <summary>Stores a new level and tells the display; nothing when the level stays.</summary>
    public void UpdateRage(RageLevel inDesired)
    {
        if (inDesired == m_Rage)
            return;
        m_Rage = inDesired;
        m_Messenger.Send(MsgOutput_RageLevelChanged, inDesired);
    }

    public void UpdatePatience(float inNewValue)
    {
        m_Patience = inNewValue;
        UpdateRage(CalculateRage());
    }

    /// <summary>The client is seated and its patience is at most the threshold.</summary>
    public bool CloseToRagingOut(float inPatienceThreshold) => m_Sitting && m_Patience <= inPatienceThreshold;

    /// <summary>Grace becomes at least the given seconds.</summary>
    public void SetGracePatience(float inPatience) => m_GracePatience = MathF.Max(inPatience, m_GracePatience);

    /// <summary>Freezes or thaws the patience; a seated client restarts its wait with the current values.</summary>
    public void SetPatienceEnabled(bool inbPatienceEnabled)
    {
        if (inbPatienceEnabled == m_PatienceEnabled)
            return;
        m_PatienceEnabled = inbPatienceEnabled;
        if (m_Sitting)
            SetCurrentAction(Status, Waiting(), nameof(Waiting));
    }

    private void AddGrace()
    {
        float grace = Config.CalculateClientPatienceGrace(State, !m_HasEvaluated);
        m_GracePatience = MathF.Max(m_GracePatience, grace);
    }

    // ---- the actions ----

    private IEnumerator WalkIn()
    {
        Post(AudioResource.EVENTS.GAME_CLIENT_WALK_IN);
        m_Messenger.Broadcast(MsgOutput_OnWalkedInStart, this);
        if (m_Navigator != null)
        {
            m_Navigator.NodeFilter = NodeFilter.NPC;
            yield return WalkTo(m_Manager == null ? Transform.Position : m_Manager.EntranceLocation);
        }
        Orient(AvatarOrientation.East);
        if (m_Navigator != null)
            m_Navigator.NodeFilter = NodeFilter.None;
        m_Messenger.Broadcast(MsgOutput_OnWalkedInFinished, this);
        SetCurrentAction(StatusID.Normal, WaitInPlace(), nameof(WaitInPlace));
    }

    private IEnumerator WaitInPlace()
    {
        StopFollowingPlayer();
        IEnumerator? standUp = ReleaseWaitingAreaAnimated();
        if (standUp is not null)
            yield return standUp;
        if (m_IdleWait is null || m_IdleWait.Seconds != m_IdleDuration)
            m_IdleWait = Routine.WaitSeconds(m_IdleDuration);
        yield return m_IdleWait;

        // The moment is over, but a click may be under way: a press lasts several frames, and a
        // client that walks off from under it takes no click. It stays while the player's
        // character walks to it after a click, and one more moment at most while the pointer rests
        // on it (a resting pointer must not keep the entrance shut for the next client).
        float held = 0f;
        while (IsAwaitingPlayer() || (m_Hovered && held < m_IdleDuration))
        {
            if (!IsAwaitingPlayer())
                held += Routine.DeltaTime;
            yield return null;
        }
        m_AwaitedPlayer = null;
        SetCurrentAction(StatusID.Normal, WaitingArea(), nameof(WaitingArea));
    }

    /// <summary>
    /// The player's character sets off to the client after a click: a client standing out its
    /// moment at its place waits there for it, rather than walk off from under the click.
    /// </summary>
    public void WaitFor(PlayerCtrl inPlayer) => m_AwaitedPlayer = inPlayer;

    private bool IsAwaitingPlayer() => m_AwaitedPlayer != null && m_AwaitedPlayer.IsComingTo(this);

    private void OnHoverStart() => m_Hovered = true;

    private void OnHoverEnd() => m_Hovered = false;

    private IEnumerator WaitingArea()
    {
        if (m_Sitting)
        {
            SetCurrentAction(StatusID.Normal, Waiting(), nameof(Waiting));
            yield break;
        }
        StopFollowingPlayer();
        ReleaseWaitingArea();

        WaitingMgr? waiting = m_Manager == null ? null : m_Manager.WaitingArea;
        if (waiting == null || !waiting.TryAcquireWaitArea(this, out SeatingArea? seat))
        {
            m_Patience = 0f;
            UpdateRage(RageLevel.Extreme);
            SetCurrentAction(StatusID.RagingNoSeat, WalkOut(true), nameof(WalkOut));
            yield break;
        }

        m_Seat = seat;
        SignalLeftEntrance();
        yield return WalkToSeat(seat);

        m_Sitting = true;
        if (m_Navigator != null)
            m_Navigator.FollowerNode = m_Navigator.CurrentNode;
        Orient(seat.Facing);
        Animate(AvatarAnimation.SitDown);
        Post(AudioResource.EVENTS.GAME_CLIENT_SIT_DOWN);
        IEnumerator? slide = Slide(seat, SEAT_SLIDE_SECONDS);
        if (slide is not null)
            yield return slide;
        SetCurrentAction(StatusID.Normal, Waiting(), nameof(Waiting));
    }

    private IEnumerator Waiting()
    {
        if (m_Display != null)
            m_Display.EnablePhoneIdle();
        // Frozen while the patience is off; switching it on starts a new wait.
        while (!m_PatienceEnabled)
            yield return null;

        UpdateRage(CalculateRage());
        while (m_Patience > 0f || m_GracePatience > 0f)
        {
            float dt = Routine.DeltaTime;
            if (m_GracePatience > 0f)
            {
                m_GracePatience -= dt;
                if (m_GracePatience < 0f)
                {
                    // What the grace could not cover comes off the patience.
                    m_Patience = MathF.Max(0f, m_Patience + m_GracePatience);
                    m_GracePatience = 0f;
                }
            }
            else
            {
                m_Patience = MathF.Max(0f, m_Patience - dt);
                UpdateRage(CalculateRage());
            }
            yield return null;
        }
        SetCurrentAction(StatusID.Raging, WalkOut(false), nameof(WalkOut));
    }

    /// <summary>The client gives up its seat and follows the player's character.</summary>
    public void Follow(PlayerCtrl inPlayer)
    {
        UpdateRage(RageLevel.None);
        if (m_Navigator != null)
            m_Navigator.CancelPath();
        SetCurrentAction(StatusID.Normal, FollowPlayer(inPlayer), nameof(FollowPlayer));
    }

    private IEnumerator FollowPlayer(PlayerCtrl inPlayer)
    {
        SignalLeftEntrance();
        m_FollowingPlayer = inPlayer;
        m_Messenger.Send(MsgOutput_StartFollowingPlayer);
        m_Messenger.Broadcast(MsgOutput_OnStartFollowingPlayer, this);
        Navigator? leader = inPlayer.Navigator;
        // The player talks to a seated client from the seat's entrance, where the client stands up
        // to: it stays seated until the player sets off, rather than stand in front of its figure.
        if (m_Sitting && leader != null && m_Navigator != null)
        {
            while (leader.CurrentNode == m_Navigator.FollowerNode)
                yield return null;
        }
        IEnumerator? standUp = ReleaseWaitingAreaAnimated();
        if (standUp is not null)
            yield return standUp;
        if (m_Navigator != null && leader != null)
            yield return m_Navigator.PathTo(leader!, NavigationMgr.Requirement.Closest, Navigator.PathMode.Following);
        // A following job outlives a moment without a path; the action lasts until another replaces it.
        while (true)
            yield return null;
    }

    private IEnumerator WalkToLawyer(LawyerCtrl inLawyer)
    {
        SignalLeftEntrance();
        StopFollowingPlayer();
        m_TargetLawyer = inLawyer;
        // Matched before the player set off, the client is still in its waiting seat.
        IEnumerator? standUp = ReleaseWaitingAreaAnimated();
        if (standUp is not null)
            yield return standUp;
        DeskCtrl? desk = inLawyer.Desk;
        SeatingArea? seat = desk == null ? null : desk.ClientSeat;
        if (seat == null)
            Log.Warning(LOG_PREFIX + Name + ": the lawyer " + inLawyer.Name + " has no desk chair for a client; the client stays where it is.", this);
        else
            yield return WalkToSeat(seat!);

        if (m_Manager != null)
            m_Manager.WentToLawyer(this);
        UpdateRage(RageLevel.None);
        if (seat != null)
        {
            Orient(seat.Facing);
            Animate(AvatarAnimation.SitDownLawyerChair);
            m_Messenger.Send(MsgOutput_OnArrivedAtDeskChair);
            Post(AudioResource.EVENTS.GAME_CLIENT_SIT_DOWN);
            IEnumerator? slide = Slide(seat, DESK_SLIDE_SECONDS);
            if (slide is not null)
                yield return slide;
        }
        m_Messenger.Send(inLawyer, MsgOutput_ArrivedAtDesk);
    }

    private IEnumerator WalkOut(bool inbPlaySlump)
    {
        StopFollowingPlayer();
        IEnumerator? standUp = ReleaseWaitingAreaAnimated();
        if (standUp is not null)
            yield return standUp;

        if (inbPlaySlump)
        {
            if (m_Navigator != null)
                m_Navigator.CancelPath();
            m_Messenger.Send(MsgOutput_OnPreLeave);
            Animate(AvatarAnimation.Sigh);
            // The rig takes up the sigh in the frame's animation pass; wait for it from there.
            yield return null;
            if (m_Display != null)
                yield return m_Display.WaitForAnimToComplete();
            yield return null;
        }

        SignalLeftEntrance();
        if (m_Manager != null)
            m_Manager.StartLeavingOffice(this);
        m_Messenger.Send(MsgOutput_OnLeaving);
        if (m_Navigator != null)
        {
            m_Navigator.NodeFilter = NodeFilter.NPC;
            yield return WalkTo(m_Manager == null ? Transform.Position : m_Manager.ExitLocation);
        }

        // The tutorial keeps the client at the exit until it sends it back to a seat.
        if (!m_CanLeaveOffice)
            yield break;

        m_Messenger.Broadcast(MsgOutput_OnReachedDoorLeaving, this);
        Orient(AvatarOrientation.West);
        if (m_Rage != RageLevel.None)
        {
            UpdateRage(RageLevel.None);
            yield return s_DoorPause;
        }
        if (m_Navigator != null)
            yield return WalkTo(m_Manager == null ? Transform.Position : m_Manager.DespawnLocation);
        m_Messenger.Broadcast(MsgOutput_OnReachedDoorFinished);
        Deactivate();
    }

    // ---- walking ----

    private IEnumerator WalkTo(Vector3 inPosition) =>
        m_Navigator!.PathTo(inPosition, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);

    /// <summary>
    /// Walks to a seat's entrance. A walk that finds no way there (no free path job, the client off
    /// the grid, the way shut) is tried again a few times; then the client is put at the entrance,
    /// so that neither the seat nor a lawyer's case waits for a client that never comes.
    /// </summary>
    private IEnumerator WalkToSeat(SeatingArea inSeat)
    {
        if (m_Navigator == null)
            yield break;
        Vector3 entrance = inSeat.EntrancePosition;
        for (int attempt = 0; ; attempt++)
        {
            yield return WalkTo(entrance);
            if (m_Navigator!.ReachedTarget)
                yield break;
            if (attempt == WALK_RETRIES)
                break;
            // A failed search leaves its job in place, and the same request again would only be
            // told it is identical: the next try starts from a cleared job.
            m_Navigator.CancelPath();
            yield return s_WalkRetry;
        }
        Log.Warning(LOG_PREFIX + Name + " found no way to the seat " + inSeat.Name + " after " + (WALK_RETRIES + 1)
            + " tries; the client is put at its entrance.", this);
        m_Navigator!.CancelPath();
        m_Navigator.SetPosition(entrance, Axis.XZ, 0f, Curve.Linear);
    }

    private IEnumerator? Slide(SeatingArea inSeat, float inSeconds)
    {
        if (m_Navigator == null || inSeat.Seat == null)
            return null;
        return m_Navigator.SetPosition(inSeat.Seat.Position, Axis.XYZ, inSeconds, Curve.Linear);
    }

    // ---- the waiting seat ----

    /// <summary>Gives the waiting seat up at once: a seated client stands at the seat's entrance.</summary>
    public void ReleaseWaitingArea()
    {
        if (m_Seat == null)
            return;
        if (m_Sitting)
        {
            if (m_Display != null)
                m_Display.DisablePhoneIdle();
            if (m_Navigator != null)
            {
                m_Navigator.SetPosition(m_Seat!.EntrancePosition, Axis.XYZ, 0f, Curve.Linear);
                m_Navigator.FollowerNode = null;
            }
            if (m_Display != null)
                m_Display.Idle();
            m_Sitting = false;
        }
        FreeSeat();
    }

    /// <summary>Gives the waiting seat up, standing up with a sound; the stand-up to wait on, or none when the client was not seated.</summary>
    public IEnumerator? ReleaseWaitingAreaAnimated()
    {
        if (m_Seat == null)
            return null;
        IEnumerator? standUp = null;
        if (m_Sitting)
        {
            if (m_Display != null)
                m_Display.DisablePhoneIdle();
            Post(AudioResource.EVENTS.GAME_CLIENT_STAND_UP);
            if (m_Navigator != null)
            {
                standUp = m_Navigator.SetPosition(m_Seat!.EntrancePosition, Axis.XYZ, STAND_UP_SECONDS, Curve.CubeOut);
                m_Navigator.FollowerNode = null;
            }
            if (m_Display != null)
                m_Display.Idle();
            m_Sitting = false;
        }
        FreeSeat();
        return standUp;
    }

    private void FreeSeat()
    {
        WaitingMgr? waiting = m_Manager == null ? null : m_Manager.WaitingArea;
        if (waiting != null)
            waiting.ReleaseWaitArea(this);
        m_Seat = null;
    }

    /// <summary>The first time per visit: the client has left the entrance, so the next one may come in.</summary>
    public void SignalLeftEntrance()
    {
        if (m_HasLeftEntrance)
            return;
        m_HasLeftEntrance = true;
        m_Messenger.Broadcast(MsgOutput_OnLeftEntrance);
    }

    // ---- the player and the dialog ----

    /// <summary>A click on a client at a desk is a click on its lawyer; a waiting client calls the player over.</summary>
    public void Output_Clicked()
    {
        if (m_TargetLawyer != null)
            m_Messenger.Send(m_TargetLawyer!, InteractElement.MsgOutput_OnClicked);
        else if (Status == StatusID.Normal)
            m_Messenger.Broadcast(MsgOutput_Clicked, this);
    }

    /// <summary>The player's character has reached the client.</summary>
    public void Input_Interact(PlayerCtrl inPlayer)
    {
        switch (Status)
        {
            case StatusID.Lawyer:
                if (m_TargetLawyer != null)
                    m_Messenger.Send(m_TargetLawyer!, PlayerCtrl.MsgInput_Interact, inPlayer);
                break;
            case StatusID.Normal:
                bool following = m_FollowingPlayer != null;
                if (!m_HasEvaluated || following)
                {
                    m_Messenger.Broadcast(ClientLawyerView.MsgInput_Open, new ClientLawyerView.Request(inPlayer, this, null, false, following));
                }
                else
                {
                    // Dealt with before: the card opens minimised and the client follows at once.
                    m_Messenger.Broadcast(ClientLawyerView.MsgInput_Open, new ClientLawyerView.Request(inPlayer, this, null, true, false));
                    inPlayer.AssignClient(this, true);
                    Follow(inPlayer);
                }
                break;
        }
    }

    /// <summary>The player's answer in the intake dialog.</summary>
    public void Output_ClientViewResponse(ClientLawyerView.Response inResponse)
    {
        switch (inResponse.Result)
        {
            case ClientLawyerView.Button.NoRight:
                Post(AudioResource.EVENTS.GAME_CLIENT_NO_RIGHT);
                SetCurrentAction(StatusID.NoRight, WalkOut(true), nameof(WalkOut));
                break;
            case ClientLawyerView.Button.FindLawyer:
                OnEvaluated(false);
                if (inResponse.Player != null)
                    Follow(inResponse.Player!);
                break;
            case ClientLawyerView.Button.Wait:
                AddGrace();
                OnEvaluated(false);
                m_Messenger.Send(MsgOutput_OnGoToSeat);
                SetCurrentAction(StatusID.Normal, WaitingArea(), nameof(WaitingArea));
                break;
            case ClientLawyerView.Button.ComeBackTomorrow:
                OnEvaluated(true);
                SetCurrentAction(StatusID.Tomorrow, WalkOut(false), nameof(WalkOut));
                break;
            case ClientLawyerView.Button.Match:
                if (inResponse.Lawyer != null)
                    SetCurrentAction(StatusID.Lawyer, WalkToLawyer(inResponse.Lawyer!), nameof(WalkToLawyer));
                break;
        }
    }

    /// <summary>Only the first time: the player has dealt with the client, announced unless suppressed.</summary>
    public void OnEvaluated(bool inbSuppressMessage)
    {
        if (m_HasEvaluated)
            return;
        m_HasEvaluated = true;
        if (!inbSuppressMessage)
            m_Messenger.Send(MsgOutput_OnEvaluated);
    }

    /// <summary>The player lets go of the client: it waits where it stands, with grace, then looks for a seat.</summary>
    public void Dismiss()
    {
        AddGrace();
        UpdateRage(CalculateRage());
        m_Messenger.Send(MsgOutput_OnGoToSeat);
        if (m_Navigator != null)
            m_Navigator.CancelPath();
        SetCurrentAction(StatusID.Normal, WaitInPlace(), nameof(WaitInPlace));
        StopFollowingPlayer();
    }

    public void StopFollowingPlayer()
    {
        if (m_FollowingPlayer == null)
            return;
        m_FollowingPlayer = null;
        m_Messenger.Send(MsgOutput_StopFollowingPlayer);
    }

    // While following, a client that stops faces the way the player faces.
    private void OnEndPathFollowingPlayer()
    {
        if (m_FollowingPlayer == null)
            return;
        PlayerDisplay? display = m_FollowingPlayer.Display;
        if (display != null && display.Avatar != null)
            Orient(display.Avatar.Orientation);
    }

    private void OnTutorialDontLeaveOffice() => m_CanLeaveOffice = false;

    private void OnTutorialReturnToSeat()
    {
        m_HasEvaluated = false;
        if (m_Navigator != null)
            m_Navigator.CancelPath();
        SetCurrentAction(StatusID.Normal, WaitingArea(), nameof(WaitingArea));
    }

    // ---- the display ----

    private void Orient(AvatarOrientation inOrientation)
    {
        if (m_Display != null)
            m_Display.Orient(inOrientation);
    }

    private void Animate(AvatarAnimation inAnimation)
    {
        if (m_Display != null)
            m_Display.Animate(inAnimation);
    }

    private void Post(int inEventID)
    {
        if (m_Display != null)
            m_Display.PostEvent(inEventID);
    }

    // ---- texts and debugging ----

    public void RegisterVariables(ref IStringBank ioBank)
    {
        if (State is not null)
            State.RegisterVariables(ref ioBank);
    }

    public void RenderDebugText(ConsoleDebugRenderer inRenderer)
    {
        CaseData? caseData = State is null ? null : State.Case;
        inRenderer.AddValue(SceneObject, "ID", State is null ? null : State.CaseID);
        inRenderer.AddValue(SceneObject, "State", CurrentActionName);
        string patience = m_Patience.ToString("0.0", CultureInfo.CurrentCulture);
        if (m_GracePatience > 0f)
            patience += " +" + m_GracePatience.ToString("0.0", CultureInfo.CurrentCulture);
        inRenderer.AddValue(SceneObject, "Patience", patience);
        inRenderer.AddValue(SceneObject, "Solvability", caseData is null ? null : caseData.Solvability);
    }
}
