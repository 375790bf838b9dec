using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.Autoplay;

/// <summary>
/// A player at the office for the host's automatic run and the tests: it acts only as a person
/// would, by clicking with the mouse at the screen point of what it means through the office camera (the world raycaster and the event system take it from
/// there), and it answers the intake dialog by clicking its buttons (<see cref="IntakeClicks"/>).
/// It sends every lawyer whose case is ready to trial, then helps the clients in the order
/// they arrived: a case one of the lawyers can argue goes to that lawyer with the case's
/// amendment (the first such case, once, deliberately with a wrong one when the office offers
/// one), a case without a right is turned away, and the rest are asked to come back tomorrow.
/// Once a working day, after its first answer of the day, it takes a coffee break at the coffee
/// station, and once a game, when the firm has a pet, it visits the pet: each by a click on it,
/// between clients, as a person would.
///
/// A maximised card holds the day: it reads the card and closes it with a click on its button.
/// It plays while <see cref="Playing"/> is set, during the working day only (from the day's
/// start to its end). Hooks: at creation it takes its messenger and registers the day's and the
/// dialog's messages; every frame it takes its next step.
/// </summary>
public sealed class ScriptedPlayer : SceneComponent
{
    private const string LOG_PREFIX = "[ScriptedPlayer] ";

    /// <summary>The object the player stands on, in the game scene.</summary>
    public const string NAME = "ScriptedPlayer";

    /// <summary>The player of the loaded game scene, when one was attached.</summary>
    public static ScriptedPlayer? Current
    {
        get
        {
            SceneObject? holder = SceneObject.Find(NAME);
            return holder == null ? null : holder.Get<ScriptedPlayer>();
        }
    }

    /// <summary>
    /// Makes every build of the game scene end with a player of its own, the scene's last object,
    /// so it starts, steps and goes with the office's objects; attaching twice adds one player.
    /// </summary>
    public static void AttachTo(Engine inEngine)
    {
        SceneManager scenes = inEngine.Scenes;
        if (scenes.BuilderOf(ContentRegistry.GAME_SCENE) is not { } build || build.Target is WithPlayer)
            return;
        scenes.Register(ContentRegistry.GAME_SCENE, new WithPlayer(build).Build);
    }

    private sealed class WithPlayer(Action<Scene> inBuild)
    {
        public void Build(Scene inScene)
        {
            inBuild(inScene);
            new SceneObject(NAME).Add<ScriptedPlayer>();
        }
    }

    /// <summary>How long it waits for what a click should bring (the walk there included) before it looks again.</summary>
    public const int PATIENCE_FRAMES = 900;

    /// <summary>How long it stands still after a click that brought nothing before it clicks again.</summary>
    public const int RETRY_FRAMES = 30;

    /// <summary>Whether the scripted player plays the office's days.</summary>
    [ResetOnShutdown]
    public static bool Playing;

    /// <summary>What it answered, in order: each client's case and the answer (with the amendment argued).</summary>
    public readonly record struct Decision(string CaseID, string ClientName, ClientLawyerView.Button Answer, string? AmendmentID, string? LawyerID);

    private enum Step
    {
        Idle = 0,
        ToClient = 1,
        ToLawyer = 2,
        AtLawyer = 3,
        ToTrial = 4,
        ToBreak = 5,
        ToPet = 6,
    }

    private Messenger m_Messenger;
    private IntakeClicks? m_Dialog;
    private NotificationView? m_Cards;
    private NotificationData? m_SeenCard;
    private bool m_DayRunning;
    private Step m_Step;
    private int m_StepFrame;
    private int m_ClickFrame;
    private int m_CancelFrame = -RETRY_FRAMES - 1;
    private ClientCtrl? m_Client;
    private LawyerCtrl? m_Lawyer;
    private AmendmentData? m_Amendment;
    private bool m_HasArguedWrong;
    private readonly List<Decision> m_Decisions = new();
    // The client last answered, and when: its answer reaches it a frame later, so it is not met
    // again at once; one still waiting a while later (the answer did not send it off) is helped again.
    private ClientCtrl? m_Answered;
    private int m_AnsweredFrame;
    // The answers given before today's day started, and whether today's coffee was had.
    private int m_AnswersBeforeToday;
    private bool m_HadCoffeeToday;
    private int m_CoffeeTries;
    private int m_PetTries;
    private int m_StatBefore;

    // A break whose click keeps missing (the way blocked, the station busy) is given up for the day.
    private const int BREAK_TRIES = 3;

    /// <summary>Every answer given, in order, since the game's office was loaded.</summary>
    public IReadOnlyList<Decision> Decisions => m_Decisions;

    /// <summary>How many cases it sent to trial by clicking their lawyer.</summary>
    public int SentToTrial { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => OnDayEnd())
            .Register(WorldCtrl.MsgInput_UnloadWorld, OnDayEnd)
            .Register(WorldCtrl.MsgInput_LoadingWorld, OnWorldLoading);
    }

    private void OnWorldLoading()
    {
        m_Decisions.Clear();
        SentToTrial = 0;
        m_HasArguedWrong = false;
        m_PetTries = 0;
    }

    private void OnDayStart()
    {
        m_DayRunning = true;
        m_Answered = null;
        m_AnswersBeforeToday = m_Decisions.Count;
        m_HadCoffeeToday = false;
        m_CoffeeTries = 0;
        Go(Step.Idle);
    }

    private void OnDayEnd()
    {
        m_DayRunning = false;
        Go(Step.Idle);
    }

    private void Go(Step inStep)
    {
        m_Step = inStep;
        m_StepFrame = Stage.Clock.FrameCount;
    }

    protected override void OnFrame()
    {
        if (!Playing || !m_DayRunning)
            return;
        // Held by the rest of the automatic player: what it waits for does not count the hold's time.
        if (PlayerHold.Held)
        {
            m_StepFrame++;
            return;
        }
        WorldCtrl? world = GameCtrl.World;
        PlayerCtrl? player = world == null ? null : world.Player;
        IntakeClicks? dialog = Dialog(world);
        if (player == null || dialog == null)
            return;
        // An answer takes a few frames of clicks; the dialog stays open meanwhile.
        if (dialog.IsAnswering)
        {
            dialog.Step();
            m_StepFrame++;
            return;
        }
        // A maximised card holds the day: the player reads it and closes it first. What it waits
        // for meanwhile does not count the card's time. An open intake dialog stands over the
        // cards: it is answered first.
        if (!dialog.IsOpen && AtMaximisedCard(world!))
        {
            m_StepFrame++;
            return;
        }
        // Nothing it waited for came: it looks around again.
        if (m_Step != Step.Idle && Stage.Clock.FrameCount - m_StepFrame > PATIENCE_FRAMES)
        {
            Log.Warning(LOG_PREFIX + "Gave up waiting at " + m_Step + " (client " + (m_Client == null ? "none" : m_Client.Name + " " + m_Client.Status + " "
                + m_Client.CurrentActionName) + ", lawyer " + (m_Lawyer == null ? "none" : m_Lawyer.Name + " " + m_Lawyer.CurrentAction) + ", player "
                + (player!.IsActing ? "acting" : "idle") + (player.HasClient ? " with a client" : "") + ", dialog " + (dialog!.IsOpen ? "open" : "closed")
                + (dialog.IsMinimized ? " minimised" : "") + "); looking again.", this);
            Go(Step.Idle);
        }
        // A click that did not land (someone walked in front) is tried again once the player stands still.
        if (m_Step is Step.ToClient or Step.AtLawyer or Step.ToTrial && !player!.IsActing && !dialog!.IsOpen
            && Stage.Clock.FrameCount - m_ClickFrame > RETRY_FRAMES)
            Retry(dialog);
        switch (m_Step)
        {
            case Step.Idle:
                ChooseNext(world!, player!);
                break;
            case Step.ToClient:
                AtClient(player!, dialog!);
                break;
            case Step.ToLawyer:
                // The card is down and the client follows: the player takes it to the lawyer.
                if (!dialog!.IsOpen && m_Client != null && m_Client.FollowingPlayer == player && Click(m_Lawyer!))
                    Go(Step.AtLawyer);
                break;
            case Step.AtLawyer:
                AtLawyer(dialog!);
                break;
            case Step.ToTrial:
                if (m_Lawyer == null || m_Lawyer.CurrentAction != WAITING_FOR_TRIAL)
                {
                    SentToTrial++;
                    Go(Step.Idle);
                }
                break;
            case Step.ToBreak:
            case Step.ToPet:
                // There once the game has counted it; the walk there is the player's action.
                if (Stat(m_Step == Step.ToBreak ? GameStats.Type.RefreshmentBreaks : GameStats.Type.PetInteractions) > m_StatBefore)
                {
                    m_HadCoffeeToday |= m_Step == Step.ToBreak;
                    Go(Step.Idle);
                }
                // A click that did not land (someone stood in front) is let go once the player has
                // stood still a while: a break is no errand.
                else if (player!.IsActing)
                    m_ClickFrame = Stage.Clock.FrameCount;
                else if (Stage.Clock.FrameCount - m_ClickFrame > 4 * RETRY_FRAMES)
                    Go(Step.Idle);
                break;
        }
    }

    private static int Stat(GameStats.Type inType)
    {
        SessionCtrl? session = GameCtrl.Session;
        return session == null || session.State is not { } state ? 0 : state.Stats.GetStat(inType);
    }

    // Between clients: today's coffee once the day's first answer is given, and the firm's pet once a game.
    private bool TakeABreak(WorldCtrl inWorld)
    {
        if (!m_HadCoffeeToday && m_CoffeeTries < BREAK_TRIES && m_Decisions.Count > m_AnswersBeforeToday && Station(inWorld) is { } coffee)
        {
            m_StatBefore = Stat(GameStats.Type.RefreshmentBreaks);
            if (Click(coffee))
            {
                m_CoffeeTries++;
                Go(Step.ToBreak);
                return true;
            }
        }
        if (m_PetTries < BREAK_TRIES && Stat(GameStats.Type.PetInteractions) == 0 && OwnedPet(inWorld) is { } pet
            && pet.GetInChildren<BoxCollider>() is { } box)
        {
            m_StatBefore = 0;
            if (Click(box))
            {
                m_PetTries++;
                Go(Step.ToPet);
                return true;
            }
        }
        return false;
    }

    // The coffee station's click box, while the day has it on.
    private static BoxCollider? Station(WorldCtrl inWorld)
    {
        SceneObject? station = SceneObject.Find(COFFEE_STATION);
        SpeedBuffCtrl? coffee = station == null ? null : station.Get<SpeedBuffCtrl>();
        if (coffee == null || coffee.Type != SpeedBuffCtrl.ItemType.Coffee || coffee.m_Collider == null || !coffee.m_Collider.ActiveInHierarchy)
            return null;
        return coffee.m_Collider.Get<BoxCollider>();
    }

    /// <summary>The office's coffee station, by its object's name.</summary>
    public const string COFFEE_STATION = "CoffeeStation";

    private static SceneObject? OwnedPet(WorldCtrl inWorld)
    {
        AnimalMgr? pets = inWorld.Animals;
        SessionCtrl? session = GameCtrl.Session;
        if (pets == null || session == null || session.State is not { } state)
            return null;
        if (pets.m_Cat != null && state.Firm.IsUpgradePurchased(AnimalMgr.CAT_UPGRADE) && pets.m_Cat.SceneObject.ActiveInHierarchy)
            return pets.m_Cat.SceneObject;
        if (pets.m_Dog != null && state.Firm.IsUpgradePurchased(AnimalMgr.DOG_UPGRADE) && pets.m_Dog.SceneObject.ActiveInHierarchy)
            return pets.m_Dog.SceneObject;
        return null;
    }

    private const string WAITING_FOR_TRIAL = "WaitingForTrial";

    private void Retry(IntakeClicks inDialog)
    {
        if (m_Step == Step.ToClient && m_Client != null && !inDialog.IsMinimized)
            Click(m_Client!);
        else if (m_Step is Step.AtLawyer or Step.ToTrial && m_Lawyer != null)
            Click(m_Lawyer!);
    }

    // A lawyer whose case is ready comes first; then the longest-waiting seated client.
    private void ChooseNext(WorldCtrl inWorld, PlayerCtrl inPlayer)
    {
        if (inPlayer.IsActing)
            return;
        if (inPlayer.HasClient)
        {
            // A client follows whom nothing was decided for yet: to the client's dialog.
            m_Client = inPlayer.CurrentClient;
            Go(Step.ToClient);
            return;
        }
        LawyerMgr? lawyers = inWorld.Lawyers;
        if (lawyers != null)
        {
            IReadOnlyList<LawyerCtrl> active = lawyers.ActiveLawyers;
            for (int i = 0; i < active.Count; i++)
            {
                LawyerCtrl lawyer = active[i];
                if (lawyer.CurrentAction == WAITING_FOR_TRIAL && Click(lawyer))
                {
                    m_Lawyer = lawyer;
                    Go(Step.ToTrial);
                    return;
                }
            }
        }
        if (TakeABreak(inWorld))
            return;
        ClientMgr? clients = inWorld.Clients;
        if (clients == null)
            return;
        IReadOnlyList<ClientCtrl> spawned = clients.SpawnedClients;
        for (int i = 0; i < spawned.Count; i++)
        {
            ClientCtrl client = spawned[i];
            if (client.Status != ClientCtrl.StatusID.Normal || !client.IsSitting || client.FollowingPlayer != null
                || (client == m_Answered && Stage.Clock.FrameCount - m_AnsweredFrame <= RETRY_FRAMES))
                continue;
            if (Click(client))
            {
                m_Client = client;
                Go(Step.ToClient);
            }
            return;
        }
    }

    // The player has reached the client and the dialog shows its story: the answer.
    private void AtClient(PlayerCtrl inPlayer, IntakeClicks inDialog)
    {
        if (m_Client == null || m_Client.Status != ClientCtrl.StatusID.Normal)
        {
            Go(Step.Idle);
            return;
        }
        if (inDialog.Current is not { } request)
            return;
        // The click met another client instead (one who sat or walked in front): its dialog is
        // cancelled, and the client meant is clicked again.
        if (inDialog.IsOpen && request.Client != m_Client)
        {
            CancelMisclick(inDialog);
            return;
        }
        if (request.Client != m_Client || request.Lawyer != null)
            return;
        CaseData? caseData = m_Client.State?.Case;
        if (inDialog.IsMinimized)
        {
            // A client met before follows at once with its card down: to a lawyer, or back to
            // it for the dialog, which opens in full for a client who follows.
            if (!inPlayer.IsActing && m_Client.FollowingPlayer == inPlayer)
            {
                if (caseData is not null && caseData.IsValid && ChooseLawyer(caseData, out m_Lawyer, out m_Amendment))
                    Go(Step.ToLawyer);
                else if (Click(m_Client))
                    Go(Step.ToClient);
            }
            return;
        }
        if (!inDialog.IsOpen)
            return;
        m_Answered = m_Client;
        m_AnsweredFrame = Stage.Clock.FrameCount;
        if (caseData is null || !caseData.IsValid)
        {
            Answer(inDialog, ClientLawyerView.Button.NoRight, null, null);
            return;
        }
        if (ChooseLawyer(caseData, out m_Lawyer, out m_Amendment))
        {
            if (inDialog.Answer(ClientLawyerView.Button.FindLawyer))
                Go(Step.ToLawyer);
            return;
        }
        Answer(inDialog, ClientLawyerView.Button.ComeBackTomorrow, null, null);
    }

    // The dialog at the lawyer offers the lawyer's amendments: the match.
    private void AtLawyer(IntakeClicks inDialog)
    {
        if (!inDialog.IsOpen || inDialog.Current is not { } request)
            return;
        // The click met the client who follows instead: back to its card, and to the lawyer again.
        if (request.Lawyer != m_Lawyer)
        {
            CancelMisclick(inDialog);
            return;
        }
        if (request.Client != m_Client)
            return;
        Answer(inDialog, ClientLawyerView.Button.Match, m_Amendment, m_Lawyer);
    }

    // A dialog a click opened by mistake is cancelled once: it takes a moment to go, and cancelling
    // again meanwhile would answer it twice.
    private void CancelMisclick(IntakeClicks inDialog)
    {
        if (Stage.Clock.FrameCount - m_CancelFrame <= RETRY_FRAMES)
            return;
        if (inDialog.Answer(ClientLawyerView.Button.Cancel))
            m_CancelFrame = m_ClickFrame = Stage.Clock.FrameCount;
    }

    private void Answer(IntakeClicks inDialog, ClientLawyerView.Button inButton, AmendmentData? inAmendment, LawyerCtrl? inLawyer)
    {
        if (!inDialog.Answer(inButton, inAmendment))
        {
            Go(Step.Idle);
            return;
        }
        m_Decisions.Add(new Decision(m_Client!.State?.CaseID ?? string.Empty, m_Client.State?.Avatar.FullName ?? string.Empty, inButton, inAmendment?.ID,
            inLawyer == null ? null : inLawyer.State?.LawyerID));
        Go(Step.Idle);
    }

    // An available lawyer who knows the case's amendment argues it. The first case that could go
    // to a lawyer goes, once, with a wrong amendment, to a lawyer who knows another one.
    private bool ChooseLawyer(CaseData inCase, out LawyerCtrl? outLawyer, out AmendmentData? outAmendment)
    {
        outLawyer = null;
        outAmendment = null;
        LawyerMgr? lawyers = GameCtrl.World!.Lawyers;
        if (lawyers == null)
            return false;
        LawyerCtrl? arguing = null;
        AmendmentData? right = null;
        IReadOnlyList<LawyerCtrl> active = lawyers.ActiveLawyers;
        for (int i = 0; i < active.Count; i++)
        {
            LawyerCtrl lawyer = active[i];
            if (lawyer.IsAvailable && Known(lawyer, inCase.AmendmentID, false) is { } amendment)
            {
                arguing = lawyer;
                right = amendment;
                break;
            }
        }
        if (arguing == null)
            return false;
        if (!m_HasArguedWrong)
        {
            for (int i = 0; i < active.Count; i++)
            {
                LawyerCtrl lawyer = active[i];
                if (lawyer.IsAvailable && Known(lawyer, inCase.AmendmentID, true) is { } wrong)
                {
                    m_HasArguedWrong = true;
                    outLawyer = lawyer;
                    outAmendment = wrong;
                    return true;
                }
            }
        }
        outLawyer = arguing;
        outAmendment = right;
        return true;
    }

    // The lawyer's amendment of that id, or (asking for another) the first one of a different id.
    private static AmendmentData? Known(LawyerCtrl inLawyer, string? inID, bool inbOther)
    {
        LawyerState? state = inLawyer.State;
        LawyerData? data = state?.Data;
        if (data is null)
            return null;
        int known = Math.Min(state!.Level, data.MaxLevel);
        for (int i = 0; i < known; i++)
        {
            AmendmentData? amendment = data.GetAmendment(i);
            if (amendment is not null && string.Equals(amendment.ID, inID, StringComparison.Ordinal) != inbOther)
                return amendment;
        }
        return null;
    }

    // A click with the mouse on the object where the office camera shows it.
    private bool Click(Component inTarget)
    {
        if (inTarget.SceneObject.GetInChildren<BoxCollider>() is { } box)
            return Click(box);
        m_ClickFrame = Stage.Clock.FrameCount;
        return false;
    }

    private bool Click(BoxCollider inBox)
    {
        m_ClickFrame = Stage.Clock.FrameCount;
        CameraCtrl? rig = GameCtrl.Camera;
        Camera? camera = rig == null ? null : rig.WorldCamera;
        // While the camera still moves (back from the dialog's zoom) the point would land elsewhere.
        if (rig == null || camera == null || rig.IsTransitioning)
            return false;
        // Where the object is seen and takes the click; the box's middle when nothing of it shows.
        if (Stage.UI.ScreenPoint.TryFindOn(inBox.SceneObject, out Vector2 seen))
        {
            Mouse.Click(seen);
            return true;
        }
        Vector3 centre = Vector3.Transform(inBox.Center, inBox.Transform.LocalToWorld);
        Vector3 screen = camera.WorldToScreenPoint(centre);
        Mouse.Click(new Vector2(screen.X, screen.Y));
        return true;
    }

    // A maximised card is read once its face has been drawn (a frame after it opened), then its
    // close button is clicked; a card opened again (a click that met it) is closed again.
    private bool AtMaximisedCard(WorldCtrl inWorld)
    {
        NotificationView? view = m_Cards ??= View<NotificationView>(inWorld);
        IReadOnlyList<NotificationSlot>? cards = view == null ? null : view.ActiveNotifications;
        for (int i = 0; cards != null && i < cards.Count; i++)
        {
            NotificationSlot card = cards[i];
            if (!card.IsMaximized || card.Request is null)
                continue;
            if (card.CloseButton is { } close && close.SceneObject.ActiveInHierarchy && Stage.Clock.FrameCount - m_ClickFrame > RETRY_FRAMES)
            {
                if (m_SeenCard != card.Request)
                {
                    m_SeenCard = card.Request;
                }
                else
                {
                    m_ClickFrame = Stage.Clock.FrameCount;
                    Mouse.Click(close.SceneObject.RectTransform!.WorldRect.center);
                }
            }
            return true;
        }
        m_SeenCard = null;
        return false;
    }

    // The intake dialog is one of the office's views, found once they have loaded.
    private IntakeClicks? Dialog(WorldCtrl? inWorld)
    {
        if (m_Dialog == null && View<ClientLawyerViewMgr>(inWorld) is { } dialogs)
            m_Dialog = new IntakeClicks(dialogs);
        return m_Dialog;
    }

    private static T? View<T>(WorldCtrl? inWorld) where T : Component
    {
        if (inWorld == null || inWorld.m_GameViewLoader == null || !inWorld.m_GameViewLoader.IsLoaded)
            return null;
        IReadOnlyList<ViewLoader.LoadGroup> groups = inWorld.m_GameViewLoader.Groups;
        for (int i = 0; i < groups.Count; i++)
            foreach (SceneObject? view in groups[i].LoadedViews)
                if (view != null && view.TryGet(out T found))
                    return found;
        return null;
    }
}
