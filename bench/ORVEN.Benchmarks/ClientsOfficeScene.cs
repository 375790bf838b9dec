using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Assets;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// The office during a working day with six clients of the client manager's pool: two walking in,
/// three seated with their patience running, one walking out; the day's clock is told to the
/// manager every frame, as the day does. Everything is real: content template, displays with rigs,
/// effects and sounds, walkers and their path jobs, seats. The floor is long and the walkers slow,
/// so their walks outlast a measurement; the seated clients have patience to spare. With
/// <c>inClients</c> false the same office stands empty.
/// </summary>
internal sealed class ClientsOfficeScene : IDisposable
{
    public const int LENGTH = 1200;
    public const int ROWS = 8;

    /// <summary>World units per second of the walking clients; a node every 4 seconds.</summary>
    public const float SLOW = 0.25f;

    public readonly EngineSession Session = new();
    public readonly ClientMgr Clients;
    public readonly List<ClientCtrl> WalkingIn = new();
    public readonly List<ClientCtrl> Seated = new();
    public ClientCtrl? WalkingOut { get; private set; }
    private NavMesh m_Mesh = null!;
    private readonly GameDB m_DB;
    private readonly Messenger m_Clock;
    private readonly Messenger m_Sender;
    private float m_Remaining = 1e6f;

    public ClientsOfficeScene(bool inClients = true)
    {
        m_DB = Database();
        WaitRegion? area = null;
        ClientMgr? clients = null;
        SessionCtrl session = StartOffice(Session, m_DB, mesh =>
        {
            m_Mesh = mesh;
            Vector3[] seats = [Node(LENGTH - 10, 3), Node(LENGTH - 8, 3), Node(LENGTH - 6, 3), Node(LENGTH - 4, 3)];
            area = OfficeCharacters.WaitingArea(null, "Waiting", 0, AvatarOrientation.South, "", seats);
            WaitingMgr waiting = OfficeCharacters.WaitingManager(null, area);
            clients = OfficeCharacters.ClientManager(null, waiting, Node(0, 0), Node(LENGTH - 1, 0), Node(0, ROWS - 1), Node(0, ROWS - 2));
        });
        Clients = clients!;
        area!.EnableUpgrade(false);
        // Nobody answers the dialog here, but its opening needs a listener.
        m_Sender = Messenger.Require(new SceneObject("Dialog"));
        m_Sender.Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, _ => { });

        session.SetState(Game(m_DB));
        var clock = new SceneObject("Day clock");
        m_Clock = Messenger.Require(clock);
        RoutineIdentity identity = clock.Add<RoutineIdentity>();
        identity.Group = (int)ObjectLayer.World;
        Routine.Start(identity, TellTheTime());
        if (inClients)
            FillTheOffice();
    }

    public Vector3 Node(int inX, int inY) => m_Mesh.GetPositionForNode(inY * LENGTH + inX);

    // Three clients walk in fast and sit; a fourth sits and is sent away, walking out slowly after
    // its sigh; two more walk in slowly.
    private void FillTheOffice()
    {
        for (int i = 0; i < 4; i++)
        {
            ClientCtrl client = Spawn(i, 1000f);
            Session.StepUntil(() => client.CurrentActionName == "Waiting", 600, "client " + i + " to sit");
            client.Navigator!.Speed = SLOW;
            if (i < 3)
                Seated.Add(client);
            else
                WalkingOut = client;
        }
        m_Sender.Send(WalkingOut!, ClientLawyerView.MsgOutput_OnResponse,
            new ClientLawyerView.Response(null, WalkingOut, null, ClientLawyerView.Button.NoRight, null));
        Session.StepUntil(() => WalkingOut!.Navigator!.IsMoving, 200, "the fourth client to walk out");
        for (int i = 4; i < 6; i++)
        {
            ClientCtrl client = Spawn(i, SLOW);
            WalkingIn.Add(client);
            Session.Step(30);
        }
    }

    private ClientCtrl Spawn(int inIndex, float inSpeed) => Spawn(Clients, m_DB, inIndex, inSpeed);

    /// <summary>
    /// The office world of a scene on the long floor: the content (patience to spare), the game
    /// root, the session and the floor's navigation; <paramref name="inBuild"/> then adds, on the
    /// floor, what must hear the content requests.
    /// </summary>
    internal static SessionCtrl StartOffice(EngineSession inSession, GameDB inDB, Action<NavMesh> inBuild)
    {
        SessionCtrl? session = null;
        OfficeWorld.Start(inSession, () =>
        {
            DataCtrl.SetContent(inDB, new GameSettings { m_DefaultPatience = 1e4f });
            new SceneObject("GameCtrl").Add<GameCtrl>();
            session = new SceneObject("Session").Add<SessionCtrl>();
            NavMesh mesh = Floor();
            new SceneObject("Navigation").Add<NavigationMgr>();
            inBuild(mesh);
        });
        return session!;
    }

    /// <summary>A game of a firm with the content's partner, on the day.</summary>
    internal static SaveState Game(GameDB inDB, int inDay = 0)
    {
        var firm = new FirmState(new SaveCreationParams.FirmParams
        {
            Player = new AvatarData("Pat", "Doe"), Partner = inDB.GetLawyer("Partner"), Prestige = 100,
        });
        return new SaveState { Mode = GameMode.ORVEN, Firm = firm, Day = inDay };
    }

    /// <summary>Lets the client of a content case in at once, walking at the speed.</summary>
    internal static ClientCtrl Spawn(ClientMgr inClients, GameDB inDB, int inIndex, float inSpeed)
    {
        var state = new ClientState(inDB.GetCase("Case" + inIndex)!);
        DataCtrl.Avatars!.GenerateRandom(state.Avatar, state.Case!);
        state.Avatar.Resolve(inDB);
        ClientCtrl client = inClients.Spawn(state);
        client.Navigator!.Speed = inSpeed;
        return client;
    }

    // The day's clock as the day tells it: a new time every frame, long after the arrivals.
    private IEnumerator TellTheTime()
    {
        while (true)
        {
            m_Remaining -= Routine.DeltaTime;
            m_Clock.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(m_Remaining, 2e6f, 0.5f, 2f));
            yield return null;
        }
    }

    internal static GameDB Database()
    {
        var cases = new List<CaseData>();
        var article = new ArticleData("t", "s", "x");
        var question = new QuestionData("q", "c", "i");
        for (int i = 0; i < 6; i++)
        {
            var caseData = new CaseData("Case" + i, i % 2 == 0 ? "A1_Speech" : null, "text", "summary",
                new CaseData.ClientDetails("Client", i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    i % 2 == 0 ? Gender.Male : Gender.Female, 0), article, article, article, new ContentRestriction(0), question, question);
            cases.Add(caseData);
        }
        var amendment = new AmendmentData("A1_Speech", "n", "s", Color.White, "t", "d", "G", "G", new ContentRestriction(0));
        var partner = new LawyerData("Partner", new AvatarData("Lee", "Law"), ["A1_Speech"], "bio", "desc", 1, 1, 0, true,
            new ContentRestriction(0));
        GameDB db = GameDB.Create([amendment], [partner], cases, [], [], []);
        db.Resolve();
        return db;
    }

    internal static NavMesh Floor()
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        NavMesh mesh = new SceneObject("NavMesh").Add<NavMesh>();
        mesh.Initialize(LENGTH, ROWS);
        NavGridBuilder.ConnectNeighbours(mesh.Grid.Nodes, LENGTH, ROWS, false);
        return mesh;
    }

    public void Dispose() => Session.Dispose();
}
