using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.Core;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// A small office of real components: the displays' world (avatar service, effects, game root and
/// session), a grid drawn as a picture with its navigation manager, two waiting areas (priority 0
/// with the seats 'a' and 'b', priority 1 with the seat 'c', all facing south, entered from the row
/// below), the waiting manager, and the client manager with its pool loaded from the content's
/// client template; 'p' marks where the player's day starts. The running game's firm has the partner "Lee", who argues A1_Speech. Day
/// messages are sent from a separate object; the intake dialog is a listener that records each
/// request it is opened with.
/// </summary>
internal sealed class ClientKit : IDisposable
{
    public const string OFFICE = """
        d.s......p
        x.e.......
        ..........
        ..........
        ...a.b.c..
        ..........
        ..........
        """;

    public readonly DisplayKit World;
    public readonly GameDB DB;
    public readonly GameSettings Config = new();
    public readonly WaitRegion Low;
    public readonly WaitRegion High;
    public readonly WaitingMgr Waiting;
    public readonly ClientMgr Clients;
    public readonly SaveState Save;

    /// <summary>Every request the intake dialog was opened with, in order.</summary>
    public readonly List<ClientLawyerView.Request> Opened = new();

    private readonly Messenger m_Sender;
    private readonly Dictionary<ClientCtrl, List<string>> m_Heard = new();

    /// <param name="inLowSeats">The markers of the priority-0 area's seats; <paramref name="inHighSeats"/> those of the priority-1 area.</param>
    public ClientKit(string inPicture = OFFICE, string inLowSeats = "ab", string inHighSeats = "c", Action<ClientMgr>? inSetup = null,
        float inDt = 0.05f)
    {
        World = new DisplayKit(inLoad: false);
        Session.Dt = inDt;
        OfficeCharacters.RegisterTemplates(TemplateRegistry.Current);
        DB = Database();
        DB.Resolve();
        DataCtrl.SetContent(DB, Config);
        World.Grid(inPicture);

        Low = OfficeCharacters.WaitingArea(null, "Low", 0, AvatarOrientation.South, "", inLowSeats.Select(Centre).ToArray());
        High = OfficeCharacters.WaitingArea(null, "High", 1, AvatarOrientation.South, "", inHighSeats.Select(Centre).ToArray());
        Waiting = OfficeCharacters.WaitingManager(null, Low, High);
        Clients = OfficeCharacters.ClientManager(null, Waiting, Centre('s'), Centre('e'), Centre('x'), Centre('d'));
        inSetup?.Invoke(Clients);
        Low.EnableUpgrade(false);
        High.EnableUpgrade(false);

        World.Load(DisplayKit.BOOT_SET);
        World.Load(DisplayKit.OFFICE_SET);

        FirmState firm = TestContent.Firm(DB.GetLawyer("Lee")!);
        Save = new SaveState { Mode = GameMode.ORVEN, Firm = firm };
        World.Game.SetState(Save);
        firm.Refresh();

        m_Sender = Messenger.Require(new SceneObject("Day sender"));
        Messenger.Require(new SceneObject("Intake dialog")).Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, Opened.Add);
        foreach (ClientCtrl client in Clients.Pool!.All)
            Listen(client);
    }

    public EngineSession Session => World.Session;

    public Vector3 Centre(char inMarker) => World.Mesh!.GetPositionForNode(World.Picture![inMarker]);

    public int Node(char inMarker) => World.Picture![inMarker];

    /// <summary>
    /// Cases: S1-S6 solvable by the firm (A1_Speech), L1-L6 unsolvable but learnable by Lee (A2_Arms),
    /// U1-U6 unsolvable (A4_Search), N1-N6 without a right; rarity 1 to 3.
    /// </summary>
    private static GameDB Database()
    {
        var cases = new List<CaseData>();
        for (int i = 1; i <= 6; i++)
        {
            cases.Add(SessionKit.Case("S" + i, "A1_Speech", 1 + i % 3));
            cases.Add(SessionKit.Case("L" + i, "A2_Arms", 1 + i % 3));
            cases.Add(SessionKit.Case("U" + i, "A4_Search", 1 + i % 3));
            cases.Add(SessionKit.Case("N" + i, null, 1 + i % 3));
        }
        return TestContent.Database(inLawyers: [TestContent.Lawyer("Lee", inAmendments: ["A1_Speech", "A2_Arms"], inbPartner: true)],
            inCases: cases);
    }

    // ---- the day ----

    public void Prepare(DayCtrl.DayParams inParams)
    {
        m_Sender.Broadcast(DayCtrl.MsgInput_PrepareNextDay, inParams);
        Session.Step();
    }

    public static DayCtrl.DayParams Day(int inIndex, DayCtrl.DayConditions inConditions, int inTotalClients, AnimationCurve? inCurve = null)
    {
        var day = new DayCtrl.DayParams();
        day.Reset(inIndex, inConditions);
        day.TotalClients = inTotalClients;
        day.SpawnCurve = inCurve ?? AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return day;
    }

    /// <summary>The day's clock at a share of the arrival span.</summary>
    public void Time(float inSpawnPercent) =>
        m_Sender.Broadcast(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(10f, 20f, 0.5f, inSpawnPercent));

    public void TimeEnd() => m_Sender.Broadcast(DayCtrl.MsgOutput_OnTimeEnd);

    public void Send(MsgType inType) => m_Sender.Broadcast(inType);

    public void Send<T>(MsgType<T> inType, T inArgs) => m_Sender.Broadcast(inType, inArgs);

    /// <summary>Sends to one object, as another object of the office would.</summary>
    public void Send(Component inTarget, MsgType inType) => m_Sender.Send(inTarget, inType);

    public void Send<T>(Component inTarget, MsgType<T> inType, T inArgs) => m_Sender.Send(inTarget, inType, inArgs);

    // ---- clients ----

    /// <summary>A client of a content case with a drawn look.</summary>
    public ClientState Client(string inCase, int inDaysRefused = 0)
    {
        var client = new ClientState(DB.GetCase(inCase)!);
        client.Case!.RefreshSolvability(Save.Firm);
        World.Avatars.Avatars.GenerateRandom(client.Avatar, client.Case);
        client.Avatar.Resolve(DB);
        for (int i = 0; i < inDaysRefused; i++)
            client.Refused();
        return client;
    }

    /// <summary>Lets one client in at once, as the spawn routine would.</summary>
    public ClientCtrl Spawn(string inCase = "S1", int inDaysRefused = 0) => Clients.Spawn(Client(inCase, inDaysRefused));

    /// <summary>Lets a client in and steps until it sits.</summary>
    public ClientCtrl Seated(string inCase = "S1", int inDaysRefused = 0)
    {
        ClientCtrl client = Spawn(inCase, inDaysRefused);
        Session.StepUntil(() => client.IsSitting && client.CurrentActionName == "Waiting", 400, "the client to sit and wait");
        return client;
    }

    /// <summary>The intake dialog's answer, sent to the client's object as the dialog does.</summary>
    public void Answer(ClientCtrl inClient, ClientLawyerView.Button inButton, PlayerCtrl? inPlayer = null, LawyerCtrl? inLawyer = null) =>
        m_Sender.Send(inClient, ClientLawyerView.MsgOutput_OnResponse,
            new ClientLawyerView.Response(inPlayer, inClient, inLawyer, inButton, null));

    /// <summary>The messages the client sent to its own object, by name, in order.</summary>
    public List<string> Heard(ClientCtrl inClient) => m_Heard[inClient];

    public int Count(ClientCtrl inClient, MsgType inType) => m_Heard[inClient].Count(h => h == inType.ToString());

    private void Listen(ClientCtrl inClient)
    {
        var heard = new List<string>();
        m_Heard[inClient] = heard;
        Messenger messenger = Messenger.Require(inClient);
        foreach (MsgType type in new MsgType[]
        {
            ClientCtrl.MsgOutput_RageLevelChanged, ClientCtrl.MsgOutput_StartFollowingPlayer, ClientCtrl.MsgOutput_StopFollowingPlayer,
            ClientCtrl.MsgOutput_OnGoToSeat, ClientCtrl.MsgOutput_OnPreLeave, ClientCtrl.MsgOutput_OnLeaving,
            ClientCtrl.MsgOutput_OnEvaluated, ClientCtrl.MsgOutput_OnArrivedAtDeskChair,
        })
            messenger.Register(type, (Message m) => heard.Add(m.Type.ToString()));
    }

    /// <summary>The arguments of a broadcast type that reached a listener, in order.</summary>
    public List<T> Hear<T>(MsgType<T> inType)
    {
        var heard = new List<T>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, (T args) => heard.Add(args));
        return heard;
    }

    /// <summary>The frames in which a broadcast type arrived.</summary>
    public List<int> Frames(MsgType inType)
    {
        var frames = new List<int>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, () => frames.Add(Stage.Clock.FrameCount));
        return frames;
    }

    /// <summary>A player's character on the grid, at a marker.</summary>
    public PlayerCtrl Player(char inMarker = 'e') => Player(Centre(inMarker));

    /// <summary>A player's character on the grid, at a place.</summary>
    public PlayerCtrl Player(Vector3 inPosition)
    {
        var owner = new SceneObject("Player");
        owner.Transform.Position = inPosition;
        PlayerCtrl player;
        using (Lifecycle.Suspend())
        {
            player = owner.Add<PlayerCtrl>();
            player.m_Navigator = owner.Add<Navigator>();
            player.m_Display = CharacterBody.AddPlayer(owner);
        }
        return player;
    }

    /// <summary>A lawyer at a desk whose client chair stands at the marker, facing north and entered from the row above.</summary>
    public LawyerCtrl Lawyer(char inChair)
    {
        LawyerCtrl lawyer = new SceneObject("Lawyer").Add<LawyerCtrl>();
        DeskCtrl desk = new SceneObject("Desk").Add<DeskCtrl>();
        WaitRegion chairs = OfficeCharacters.WaitingArea(null, "Desk chair", 0, AvatarOrientation.North, "", Centre(inChair));
        desk.m_ClientSeat = chairs.m_Seats[0];
        lawyer.Desk = desk;
        return lawyer;
    }

    public void Dispose() => World.Dispose();
}
