using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// The player's character. During a working day it walks to what the player clicked (the floor, a
/// client, a lawyer or its desk, a prop) and interacts with it; it carries at most one client from
/// the intake dialog to a lawyer, keeping the cell behind itself as the place a following client
/// walks to; and it drinks from the drink stations for a speed boost, with a slow motion after ten
/// coffees in a row. Every walk is its one current action, replaced by the next.
///
/// Hooks: at creation it takes its messenger and registers its handlers for its whole lifetime;
/// the four click handlers are registered from the day's start to its end.
/// </summary>
public partial class PlayerCtrl : SceneComponent
{
    // Coffees in a row that start the slow motion, and the first that hints at it.
    internal const int SLOW_MO_CUPS = 10;
    internal const int SLOW_MO_HINT_CUPS = 5;

    // Unscaled seconds within which a coffee counts as the next in a row.
    internal const float CUP_GAP = 2f;

    internal const float SLOW_MO_WORLD_SCALE = 0.25f;
    internal const float SLOW_MO_PLAYER_SCALE = 4f;
    internal const float SLOW_MO_VOICE_PITCH = 2.6666667f;
    internal const float SLOW_MO_VOICE_TIME_SCALE = 4f;
    internal const float BOOST_ANIMATION_SPEED = 1.5f;

    // The last whole seconds of a boost that pulse, and the grace a nearly raging client gets.
    private const int PRE_END_PULSE_SECONDS = 4;
    private const float NEAR_ARRIVAL_SECONDS = 1f;
    private const float RAGE_GRACE_SECONDS = 1f;

    /// <summary>Sent by the player to the object it reached, with the player.</summary>
    public static readonly MsgType<PlayerCtrl> MsgInput_Interact = MsgType.Declare<PlayerCtrl>("PlayerCtrl::Interact").Discard()
        .Editor("Interact/Player/Interact", null, EditorFlags.LocalInput);

    /// <summary>Broadcast by a clicked drink station, pet or prop with its own transform: the player walks there.</summary>
    public static readonly MsgType<Transform> MsgInput_ClickedGenericTarget = MsgType.Declare<Transform>("PlayerCtrl::ClickedGenericTarget").Discard();

    /// <summary>Broadcast when a drink takes effect, with the station it came from.</summary>
    public static readonly MsgType<SpeedBuffCtrl> MsgOutput_OnSpeedBoostStart = MsgType.Declare<SpeedBuffCtrl>("PlayerCtrl::OnSpeedBoostStart").Discard();

    /// <summary>Broadcast when the boost of a drink ends.</summary>
    public static readonly MsgType MsgOutput_OnSpeedBoostEnd = MsgType.Declare("PlayerCtrl::OnSpeedBoostEnd").Discard();

    /// <summary>Broadcast when the tutorial's walk into the office has ended.</summary>
    public static readonly MsgType MsgOutput_IntroWalkedIntoOffice = MsgType.Declare("PlayerCtrl::IntroWalkedIntoOffice").Discard();

    /// <summary>Broadcast when the coffee slow motion starts.</summary>
    public static readonly MsgType MsgOutput_OnSlowdown = MsgType.Declare("PlayerCtrl::OnSlowdown");

    /// <summary>Broadcast for the fifth to ninth coffee in a row.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownHint = MsgType.Declare("PlayerCtrl::OnSlowdownHint");

    /// <summary>Broadcast once a second in the boost's last seconds.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownPreEndPulse = MsgType.Declare("PlayerCtrl::OnSlowdownPreEndPulse").Immediate().Discard();

    /// <summary>Broadcast when the boost ends after a slow motion.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownEnd = MsgType.Declare("PlayerCtrl::OnSlowdownEnd");

    // Scene data.
    internal PlayerDisplay? m_Display;
    internal Navigator? m_Navigator;
    internal Transform? m_StartingPosition;
    internal AvatarOrientation m_StartingOrientation = AvatarOrientation.West;

    internal ClientCtrl? m_CurrentClient;
    private Messenger m_Messenger;
    private Routine m_CurrentAction;
    private ClientCtrl? m_ClientWalkedTo;
    private Routine m_SpeedBuffDecay;
    private float m_SpeedBuffDurationRemaining;
    private int m_ConsecutiveCupsOfCoffee;
    private float m_LastCoffeeCup;
    private bool m_SlowMo;
    private MsgTable? m_DayHandlers;

    public PlayerDisplay? Display => m_Display;

    public Navigator? Navigator => m_Navigator;

    /// <summary>The client the player carries to a lawyer, or none.</summary>
    public ClientCtrl? CurrentClient => m_CurrentClient;

    public bool HasClient => m_CurrentClient != null;

    /// <summary>Whether a walk or action of the player runs.</summary>
    public bool IsActing => m_CurrentAction.IsRunning;

    /// <summary>Whether the player's character is on its way to this client after a click on it.</summary>
    public bool IsComingTo(ClientCtrl inClient) => m_ClientWalkedTo == inClient && m_CurrentAction.IsRunning;

    /// <summary>Seconds of boost left; 0 without one.</summary>
    public float SpeedBuffDurationRemaining => m_SpeedBuffDecay.IsRunning ? m_SpeedBuffDurationRemaining : 0f;

    public bool HasSpeedBuff => m_SpeedBuffDecay.IsRunning;

    public int ConsecutiveCupsOfCoffee => m_ConsecutiveCupsOfCoffee;

    public bool SlowMo => m_SlowMo;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<ClientLawyerView.Response>(ClientLawyerView.MsgOutput_OnResponse, ProcessClientPanelResult)
            .Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Register(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd)
            .Register(WorldCtrl.MsgInput_RefreshWorld, OnRefreshWorld)
            .Register(WorldCtrl.MsgInput_UnloadWorld, OnUnloadWorld)
            .Register(Navigator.MsgOutput_ChangePosition, RefreshClientTarget)
            .Register(CharacterDisplay.MsgOutput_ChangeOrientation, RefreshClientTarget)
            .Register(FlowCtrl.MsgOutput_OnNextDay, OnNextDay)
            .Register<SpeedBuffCtrl>(SpeedBuffCtrl.MsgOutput_ApplyBuff, ApplySpeedBuff)
            .Register<Vector3>(TutorialCtrl.MsgOutput_PlayerWalkTo, OnTutorialWalkTo);
        m_DayHandlers = new MsgTable(4)
            .Batch(ClientCtrl.MsgOutput_Clicked, OnClientClicked)
            .Batch(LawyerCtrl.MsgOutput_Clicked, OnLawyerClicked)
            .Batch(FloorRegion.MsgOutput_Clicked, OnFloorClicked)
            .Batch(MsgInput_ClickedGenericTarget, OnGenericClicked);
    }

    // ---- the world and the day ----

    /// <summary>Shows the firm's player and puts it where the day starts: at the clients' entrance before the first day.</summary>
    public void OnRefreshWorld()
    {
        SaveState? save = GameCtrl.State;
        if (save is null)
            return;
        if (m_Display != null)
            m_Display.Initialize(save.Firm);
        WorldCtrl? world = GameCtrl.World;
        ClientMgr? clients = world == null ? null : world.Clients;
        if (save.Day == 0 && clients != null)
            Place(clients.SpawnLocation, AvatarOrientation.East);
        else
            PlaceAtStart();
        if (m_Navigator != null)
            m_Navigator.SpeedMultiplier = 1f;
    }

    public void OnUnloadWorld()
    {
        if (m_Display != null)
            m_Display.Shutdown();
        EndSpeedBuff();
    }

    public void OnNextDay() => PlaceAtStart();

    private void PlaceAtStart()
    {
        if (m_StartingPosition != null)
            Place(m_StartingPosition.Position, m_StartingOrientation);
    }

    private void Place(Vector3 inPosition, AvatarOrientation inOrientation)
    {
        if (m_Navigator != null)
            m_Navigator.SetPosition(inPosition, Axis.XZ, 0f, Curve.Linear);
        if (m_Display != null)
            m_Display.Orient(inOrientation);
    }

    public void OnDayStart() => m_DayHandlers!.Apply(m_Messenger);

    public void OnDayEnd()
    {
        m_DayHandlers!.Remove(m_Messenger);
        m_CurrentAction.Stop();
        m_CurrentAction = Routine.Null;
        if (m_Navigator != null)
            m_Navigator.CancelPath();
        EndSpeedBuff();
    }

    // ---- clicks and walks ----

    private void SetCurrentAction(IEnumerator inAction)
    {
        m_ClientWalkedTo = null;
        this.ReplaceRoutine(ref m_CurrentAction, inAction);
    }

    private void OnClientClicked(ClientCtrl inClient)
    {
        SetCurrentAction(MoveToClient(inClient));
        m_ClientWalkedTo = inClient;
    }

    private void OnLawyerClicked(LawyerCtrl inLawyer) => SetCurrentAction(MoveToLawyer(inLawyer));

    private void OnGenericClicked(Transform inTarget) => SetCurrentAction(MoveTo(inTarget));

    private void OnFloorClicked(Vector3 inPosition)
    {
        if (m_Display != null)
            m_Display.MarkNextStaticTarget();
        SetCurrentAction(WalkTo(inPosition));
    }

    private void OnTutorialWalkTo(Vector3 inPosition) => SetCurrentAction(TutorialWalkTo(inPosition));

    private IEnumerator WalkTo(Vector3 inPosition)
    {
        if (m_Navigator != null)
            yield return m_Navigator.PathTo(inPosition, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);
    }

    /// <summary>Walks to a prop (to its own walker when it has one) and interacts with it there.</summary>
    public IEnumerator MoveTo(Transform inTarget)
    {
        if (m_Display != null)
            m_Display.MarkDynamicTarget(inTarget);
        Navigator? walker = inTarget.SceneObject.Get<Navigator>();
        if (m_Navigator != null)
        {
            yield return walker != null
                ? m_Navigator.PathTo(walker!, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking)
                : m_Navigator.PathTo(inTarget.Position, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);
        }
        if (inTarget == null)
            yield break;
        PlayerTargetEffectSettings? settings = inTarget.SceneObject.Get<PlayerTargetEffectSettings>();
        if (settings != null && settings.TargetOrientation != AvatarOrientation.Invalid)
            Orient(settings.TargetOrientation);
        else
            FaceTowards(inTarget);
        m_Messenger.Send(inTarget.SceneObject, MsgInput_Interact, this);
    }

    /// <summary>Walks to a lawyer (its desk marked as the target) and interacts with it.</summary>
    public IEnumerator MoveToLawyer(LawyerCtrl inLawyer)
    {
        if (m_Display != null)
            m_Display.MarkDynamicTarget(inLawyer.Desk != null ? inLawyer.Desk.Transform : inLawyer.Transform);
        if (m_Navigator != null)
            yield return m_Navigator.PathTo(inLawyer.Transform.Position, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);
        if (inLawyer == null)
            yield break;
        FaceTowards(inLawyer.Transform);
        m_Messenger.Send(inLawyer, MsgInput_Interact, this);
    }

    /// <summary>
    /// Walks after a client and interacts once there; gives up when the client starts raging on the
    /// way, and gives a client about to rage out a second of grace when the player is nearly there.
    /// </summary>
    public IEnumerator MoveToClient(ClientCtrl inClient)
    {
        if (m_Display != null)
            m_Display.MarkDynamicTarget(inClient.Transform);
        if (m_Navigator == null || inClient.Navigator == null)
            yield break;
        inClient.WaitFor(this);
        m_Navigator.PathTo(inClient.Navigator!, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);
        while (true)
        {
            if (!m_Navigator.IsMoving)
            {
                FaceTowards(inClient.Transform);
                m_Messenger.Send(inClient, MsgInput_Interact, this);
                yield break;
            }
            if (inClient.Status is ClientCtrl.StatusID.Raging or ClientCtrl.StatusID.RagingNoSeat)
            {
                m_Navigator.CancelPath();
                yield break;
            }
            if (m_Navigator.GetTimeRemainingOnPath() < NEAR_ARRIVAL_SECONDS && inClient.CloseToRagingOut(NEAR_ARRIVAL_SECONDS))
                inClient.SetGracePatience(RAGE_GRACE_SECONDS);
            yield return null;
        }
    }

    /// <summary>The tutorial's walk, which may cross the clients' floor.</summary>
    public IEnumerator TutorialWalkTo(Vector3 inPosition)
    {
        if (m_Navigator != null)
        {
            m_Navigator.NodeFilter |= NodeFilter.NPC;
            yield return m_Navigator.PathTo(inPosition, NavigationMgr.Requirement.Closest, Navigator.PathMode.Walking);
            m_Navigator.NodeFilter &= ~NodeFilter.NPC;
        }
        m_Messenger.Broadcast(MsgOutput_IntroWalkedIntoOffice);
    }

    private void Orient(AvatarOrientation inOrientation)
    {
        if (m_Display != null)
            m_Display.Orient(inOrientation);
    }

    private void FaceTowards(Transform inTarget)
    {
        if (m_Display != null)
            m_Display.FaceTowards(inTarget);
    }

    // ---- the carried client ----

    /// <summary>
    /// The cell behind the player, where a following client stands: the player's own cell when
    /// that would be off the grid (the row above the first, a cell past the row's end).
    /// </summary>
    public void RefreshClientTarget()
    {
        if (m_Navigator == null || m_Display == null || m_Display.Avatar == null)
            return;
        NavMesh? mesh = NavMesh.Get();
        int node = m_Navigator.CurrentNode;
        if (mesh == null || node < 0)
        {
            m_Navigator.FollowerNode = node;
            return;
        }
        m_Navigator.FollowerNode = CellBehind(node, mesh.Grid.Width, mesh.Grid.Height, m_Display.Avatar!.Orientation);
    }

    /// <summary>The cell behind a character on the node facing that way; its own cell when that is off the grid.</summary>
    internal static int CellBehind(int inNode, int inWidth, int inHeight, AvatarOrientation inFacing)
    {
        int x = inNode % inWidth;
        int y = inNode / inWidth;
        switch (inFacing)
        {
            case AvatarOrientation.East: x -= 1; break;
            case AvatarOrientation.South: y -= 1; break;
            case AvatarOrientation.West: x += 1; break;
            case AvatarOrientation.North: y += 1; break;
        }
        return x < 0 || y < 0 || x >= inWidth || y >= inHeight ? inNode : y * inWidth + x;
    }

    /// <summary>
    /// Carries this client (or none) from now on. The one carried before has its minimised dialog
    /// closed and, when asked, is let go of (it waits where it stands).
    /// </summary>
    public void AssignClient(ClientCtrl? inClient, bool inbDismissCurrent)
    {
        if (inClient == m_CurrentClient)
            return;
        if (m_CurrentClient != null)
        {
            ClientCtrl current = m_CurrentClient!;
            m_Messenger.Broadcast(ClientLawyerView.MsgInput_Dismiss, current);
            if (inbDismissCurrent)
                current.Dismiss();
        }
        m_CurrentClient = inClient;
    }

    /// <summary>The intake dialog's answer, as it concerns the client the player carries or is about to.</summary>
    public void ProcessClientPanelResult(ClientLawyerView.Response inResponse)
    {
        ClientCtrl? carried = m_CurrentClient;
        if (carried != null && inResponse.Client == carried)
        {
            switch (inResponse.Result)
            {
                case ClientLawyerView.Button.Cancel:
                case ClientLawyerView.Button.FindLawyer:
                case ClientLawyerView.Button.NoMatch:
                    m_Messenger.Broadcast(ClientLawyerView.MsgInput_SummonMinimized, carried!);
                    break;
                case ClientLawyerView.Button.Match:
                    AssignClient(null, false);
                    break;
                default:
                    AssignClient(null, true);
                    if (m_Navigator != null)
                        m_Navigator.CancelPath();
                    m_CurrentAction.Stop();
                    m_CurrentAction = Routine.Null;
                    break;
            }
            return;
        }

        if (inResponse.Result == ClientLawyerView.Button.FindLawyer)
            AssignClient(inResponse.Client, true);
        else if (carried != null)
            m_Messenger.Broadcast(ClientLawyerView.MsgInput_SummonMinimized, carried!);
    }

    // ---- drinks ----

    /// <summary>A drink takes effect: the boost, and for coffee the count towards the slow motion.</summary>
    public void ApplySpeedBuff(SpeedBuffCtrl inSpeedBuff)
    {
        if (inSpeedBuff.Type == SpeedBuffCtrl.ItemType.Coffee)
        {
            Post(AudioResource.EVENTS.GAME_DRINK_COFFEE);
            if (!m_SlowMo)
                CountCoffee();
        }
        else
        {
            Post(AudioResource.EVENTS.GAME_DRINK_WATER);
        }

        if (m_Navigator != null)
            m_Navigator.SpeedMultiplier = inSpeedBuff.SpeedMultiplier;
        m_SpeedBuffDurationRemaining = inSpeedBuff.BoostDuration;
        SetAnimationSpeed(BOOST_ANIMATION_SPEED);
        if (m_Display != null)
            m_Display.ActivateSpeedBoost(inSpeedBuff, m_ConsecutiveCupsOfCoffee);
        m_Messenger.Broadcast(MsgOutput_OnSpeedBoostStart, inSpeedBuff);
        this.ReplaceRoutine(ref m_SpeedBuffDecay, SpeedBuffDecay());
    }

    // In the engine's unscaled time: a slow motion must not stretch the gap between two cups.
    private void CountCoffee()
    {
        float now = Stage.Clock.UnscaledTime;
        if (m_ConsecutiveCupsOfCoffee == 0 || now - m_LastCoffeeCup >= CUP_GAP)
            m_ConsecutiveCupsOfCoffee = 1;
        else
            m_ConsecutiveCupsOfCoffee++;
        m_LastCoffeeCup = now;

        if (m_ConsecutiveCupsOfCoffee >= SLOW_MO_CUPS)
            StartSlowMo();
        else if (m_ConsecutiveCupsOfCoffee >= SLOW_MO_HINT_CUPS)
            m_Messenger.Broadcast(MsgOutput_OnSlowdownHint);
    }

    private void StartSlowMo()
    {
        Post(AudioResource.EVENTS.GAME_SLOW_MO_START);
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, SLOW_MO_WORLD_SCALE);
        PauseGroup.SetTimeScale(SceneObject, SLOW_MO_PLAYER_SCALE);
        AudioEngine.Params.SetState(AudioResource.PARAMS.COFFEE.GROUP, (int)AudioResource.PARAMS.COFFEE.VALUE.YES);
        SetVoice(SLOW_MO_VOICE_PITCH, SLOW_MO_VOICE_TIME_SCALE);
        Post(AudioResource.EVENTS.GAME_SLOW_MO_START);
        m_Messenger.Broadcast(MsgOutput_OnSlowdown);
        m_SlowMo = true;
    }

    private IEnumerator SpeedBuffDecay()
    {
        float remaining = m_SpeedBuffDurationRemaining;
        while (remaining > 0f)
        {
            yield return null;
            remaining = MathF.Max(0f, remaining - Routine.DeltaTime);
            OnSpeedBuffDurationChanged(remaining);
        }
        EndSpeedBuff();
    }

    /// <summary>Stores the seconds left; each whole second passed below 5 pulses, never at 0.</summary>
    public void OnSpeedBuffDurationChanged(float inRemaining)
    {
        int before = (int)m_SpeedBuffDurationRemaining;
        m_SpeedBuffDurationRemaining = inRemaining;
        int now = (int)inRemaining;
        if (now <= PRE_END_PULSE_SECONDS && inRemaining > 0f && now != before)
            m_Messenger.Broadcast(MsgOutput_OnSlowdownPreEndPulse);
    }

    /// <summary>Ends a running boost and every change it made; nothing without one.</summary>
    public void EndSpeedBuff()
    {
        if (!m_SpeedBuffDecay.IsRunning)
            return;
        m_SpeedBuffDecay.Stop();
        m_SpeedBuffDecay = Routine.Null;
        if (m_Navigator != null)
            m_Navigator.SpeedMultiplier = 1f;
        m_ConsecutiveCupsOfCoffee = 0;
        m_LastCoffeeCup = 0f;
        PauseGroup.ResetLayerTimeScale(ObjectLayer.World);
        PauseGroup.ResetTimeScale(SceneObject);
        SetAnimationSpeed(1f);
        SetVoice(1f, 1f);
        AudioEngine.Params.SetState(AudioResource.PARAMS.COFFEE.GROUP, (int)AudioResource.PARAMS.COFFEE.VALUE.NO, true);
        if (m_SlowMo)
        {
            m_Messenger.Broadcast(MsgOutput_OnSlowdownEnd);
            m_SlowMo = false;
        }
        m_Messenger.Broadcast(MsgOutput_OnSpeedBoostEnd);
    }

    private void SetAnimationSpeed(float inSpeed)
    {
        if (m_Display != null && m_Display.Avatar != null)
            m_Display.Avatar.SetAnimationSpeedMultiplier(inSpeed);
    }

    private void SetVoice(float inPitch, float inTimeScale)
    {
        if (m_Display == null || m_Display.Audio == null)
            return;
        IAudioVoice voice = m_Display.Audio.Voice;
        voice.SetPitch(inPitch);
        voice.SetTimeScale(inTimeScale);
    }

    private void Post(int inEventID)
    {
        if (m_Display != null)
            m_Display.PostEvent(inEventID);
    }
}
