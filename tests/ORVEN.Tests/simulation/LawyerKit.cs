using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// The office's lawyers as the game builds them: the world of the displays (real rigs, effects and
/// sound bank), the lawyer manager with the content's desk and lawyer templates loaded through the
/// game loader, a session running a firm of the kit's lawyers, and the office refreshed. Clients
/// are bare client components with a display and a record; the player is a bare player record
/// carrying one. The dialog and the notification view are listeners that record what reaches them.
/// </summary>
internal sealed class LawyerKit : IDisposable
{
    public static readonly AmendmentData Speech = DisplayKit.Amendment(1);
    public static readonly AmendmentData Arms = DisplayKit.Amendment(2);

    /// <summary>Speed 1 and fame 1: 8 s of preparation, 10 s of trial, 100 prestige.</summary>
    public static readonly LawyerData Ada = Lawyer("Ada", Gender.Female, Speech);
    public static readonly LawyerData Ben = Lawyer("Ben", Gender.Male, Arms);
    public static readonly LawyerData Cy = Lawyer("Cy", Gender.Male, Speech, Arms);

    public static readonly string[] DESK_UPGRADES =
        [DeskUpgradeGroup.LAPTOP, DeskUpgradeGroup.BRIEFCASE, DeskUpgradeGroup.PAPERWEIGHT, DeskUpgradeGroup.LAWYER_KIT, LawyerTemplates.LAMP];

    public readonly DisplayKit World;
    public readonly LawyerMgr Manager;
    public readonly List<ClientLawyerView.Request> Opened = new();
    public readonly List<NotificationData> Cards = new();
    private readonly Messenger m_Sender;
    private int m_Clients;

    public LawyerKit(GameSettings? inSettings = null, bool inLoad = true)
    {
        World = new DisplayKit(inLoad: false);
        LawyerTemplates.Register(TemplateRegistry.Current);
        Manager = LawyerTemplates.Manager();
        if (inLoad)
        {
            World.Load(DisplayKit.BOOT_SET);
            World.Load(DisplayKit.OFFICE_SET);
        }
        DataCtrl.SetContent(Database(), inSettings ?? new GameSettings());
        m_Sender = Messenger.Require(new SceneObject("Sender"));
        Messenger listeners = Messenger.Require(new SceneObject("Screens"));
        listeners.Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, Opened.Add);
        listeners.Register<NotificationData>(NotificationView.MsgInput_Request, Cards.Add);
    }

    public EngineSession Session => World.Session;

    public SessionCtrl Game => World.Game;

    public FirmState Firm => Game.State!.Firm;

    public static LawyerData Lawyer(string inID, Gender inGender, params AmendmentData[] inAmendments)
    {
        var look = new AvatarData(inID, "Law");
        bool male = inGender == Gender.Male;
        look.SetAppearance(inGender, male ? "LH01" : "LH02", male ? "LT01" : "LT02", male ? "B01" : "B04", null, null, 0, 0, -1, false);
        return new LawyerData(inID, look, inAmendments.Select(a => a.ID).ToArray(), "bio", "desc", 1, 1, 100, true, new ContentRestriction(0));
    }

    public static GameDB Database(params string[] inMissingUpgrades)
    {
        IEnumerable<UpgradeData> upgrades = DESK_UPGRADES.Append("wifi").Append("couch_adv").Except(inMissingUpgrades)
            .Select(id => new UpgradeData(id, "n", "d", "e", "", 50));
        GameDB db = GameDB.Create([Speech, Arms], [Ada, Ben, Cy], [], [], upgrades, []);
        db.Resolve();
        return db;
    }

    /// <summary>Runs a game of a firm of the lawyers (the first the partner at desk 3, the others at the first free desks), the office refreshed.</summary>
    public SaveState Start(params LawyerData[] inLawyers) => Start(static _ => { }, inLawyers);

    public SaveState Start(Action<FirmState> inSetup, params LawyerData[] inLawyers)
    {
        var player = new AvatarData("Pat", "Doe");
        player.SetAppearance(Gender.Male, "M02", "P01", "P01", null, null, 0, 0, -1, false);
        var firm = new FirmState(new SaveCreationParams.FirmParams
        {
            Player = player,
            Partner = inLawyers.Length > 0 ? inLawyers[0] : null,
            Prestige = 1000,
            AdditionalLawyers = inLawyers.Length > 1 ? inLawyers[1..] : null,
        });
        inSetup(firm);
        var save = new SaveState { Mode = GameMode.ORVEN, Firm = firm };
        Game.SetState(save);
        firm.Refresh();
        Refresh();
        return save;
    }

    public void Refresh() => Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);

    public LawyerCtrl LawyerAt(int inDesk) => Manager.GetDesk(inDesk)!.Lawyer!;

    public LawyerCtrl LawyerOf(LawyerData inData) => Manager.ActiveLawyers.Single(l => l.State!.Data == inData);

    // ---- clients and the player ----

    /// <summary>A client whose case has the right (none: no right), drawn by its display.</summary>
    public ClientCtrl Client(string? inRight)
    {
        string name = "Client" + ++m_Clients;
        ClientDisplay display = World.Client(name);
        var state = new ClientState(TestContent.Case("Case" + m_Clients, inRight));
        state.Avatar.SetAppearance(Gender.Female, "F01", "T02", "B04", null, null, 0, 0, -1, false);
        state.Avatar.Resolve(null);
        display.Initialize(state);
        ClientCtrl client = display.SceneObject.Add<ClientCtrl>();
        client.m_Display = display;
        client.State = state;
        return client;
    }

    public static PlayerCtrl Carrying(ClientCtrl? inClient) => new() { m_CurrentClient = inClient };

    /// <summary>The player's character reaches the lawyer (delivered at the end of the frame).</summary>
    public void Interact(LawyerCtrl inLawyer, PlayerCtrl inPlayer) => m_Sender.Send(inLawyer, PlayerCtrl.MsgInput_Interact, inPlayer);

    /// <summary>The dialog's answer reaches the lawyer (delivered at the end of the frame).</summary>
    public void Respond(LawyerCtrl inLawyer, ClientCtrl inClient, ClientLawyerView.Button inResult, AmendmentData? inAmendment) =>
        m_Sender.Send(inLawyer, ClientLawyerView.MsgOutput_OnResponse,
            new ClientLawyerView.Response(Carrying(inClient), inClient, inLawyer, inResult, inAmendment));

    /// <summary>The client is matched with the lawyer for the amendment and sits down at the desk in the same frame.</summary>
    public void Match(LawyerCtrl inLawyer, ClientCtrl inClient, AmendmentData? inAmendment)
    {
        Respond(inLawyer, inClient, ClientLawyerView.Button.Match, inAmendment);
        Messenger.Require(inClient).Send(inLawyer, ClientCtrl.MsgOutput_ArrivedAtDesk);
    }

    // ---- observing ----

    /// <summary>The frames at which the message reached the object's messenger.</summary>
    public List<int> Frames(Component inOn, MsgType inType)
    {
        var frames = new List<int>();
        Messenger.Require(inOn).Register(inType, () => frames.Add(Session.Frame));
        return frames;
    }

    /// <summary>Every argument of the broadcast that reached a listener, in order.</summary>
    public List<T> Hear<T>(MsgType<T> inType)
    {
        var heard = new List<T>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, (T args) => heard.Add(args));
        return heard;
    }

    public int StepUntil(Func<bool> inCondition, float inMaxSeconds, string inWhat) =>
        Session.StepUntil(inCondition, (int)(inMaxSeconds * 60f), inWhat);

    public void Dispose() => World.Dispose();
}
