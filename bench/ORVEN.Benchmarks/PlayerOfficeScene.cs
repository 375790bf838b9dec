using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Patches;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Input;
using Stage.Rendering;
using Stage.Testing;
using static ORVEN.Benchmarks.ClientsOfficeScene;

namespace ORVEN.Benchmarks;

/// <summary>
/// The player's side of a working day in the office of the clients' scene: the player walks the
/// long floor slowly with a coffee boost running and a client following it, while the mouse goes
/// every frame to the next of four points under a camera above the waiting area — a seated
/// client, a drink station, another seated client, bare floor — so each frame the event system
/// raycasts, one element leaves and another enters, and the interaction manager moves the hover.
/// With <c>inbBusy</c> false the player stands in the same office, alone and idle.
/// </summary>
internal sealed class PlayerOfficeScene : IDisposable
{
    public readonly EngineSession Session = new();
    public readonly PlayerCtrl Player;
    public readonly InteractMgr Interact;
    public readonly List<ClientCtrl> Seated = new();
    public ClientCtrl? Following { get; private set; }
    public int Hovers;
    private readonly Vector2[] m_Points = new Vector2[4];
    private readonly NavMesh m_Mesh;
    private readonly GameDB m_DB;
    private readonly Messenger m_Sender;
    private int m_Point;

    public PlayerOfficeScene(bool inbBusy = true)
    {
        m_DB = Database();
        WaitRegion? area = null;
        ClientMgr? clients = null;
        NavMesh? floor = null;
        SessionCtrl session = StartOffice(Session, m_DB, mesh =>
        {
            floor = mesh;
            area = OfficeCharacters.WaitingArea(null, "Waiting", 0, AvatarOrientation.South, "", Node(mesh, 4, 2), Node(mesh, 8, 2),
                Node(mesh, 12, 2), Node(mesh, 14, 2));
            WaitingMgr waiting = OfficeCharacters.WaitingManager(null, area);
            clients = OfficeCharacters.ClientManager(null, waiting, Node(mesh, 0, 0), Node(mesh, 1, 0), Node(mesh, 0, ROWS - 1),
                Node(mesh, 0, ROWS - 2));
        });
        m_Mesh = floor!;
        area!.EnableUpgrade(false);
        WorldCtrl world = new SceneObject("Office").Add<WorldCtrl>();
        world.m_Clients = clients;
        GameCtrl.Link(world);
        Interact = OfficeCharacters.InteractionManager(null);
        Player = OfficeCharacters.Player(null, Node(10, 5));
        SpeedBuffCtrl coffee = OfficeProps.DrinkStation(null, Node(6, 4), SpeedBuffCtrl.ItemType.Coffee);
        coffee.m_BoostDuration = 1e4f;
        coffee.EnableUpgrade(false);
        m_Sender = Messenger.Require(new SceneObject("Dialog"));
        m_Sender.Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, _ => { });
        Messenger.Require(new SceneObject("Hover counter")).Register<InteractElement>(InteractMgr.MsgInput_TryHover, _ => Hovers++);

        session.SetState(Game(m_DB, 1));
        m_Sender.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        m_Sender.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        Session.Step();

        // Looking north and down as the office's camera does: the clickables are hit where they are
        // drawn, and a camera straight above would see the standing drawings edge on.
        var eye = new SceneObject("Camera");
        eye.Transform.Rotation = MathUtil.Euler(40f, 0f, 0f);
        eye.Transform.Position = Node(8, 3) - Vector3.Transform(Vector3.UnitZ, eye.Transform.Rotation) * 30f;
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 6f;
        eye.Add<NonAllocPhysicsRaycaster>();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        Vector3[] over = [Node(4, 2), Node(6, 4), Node(12, 2), Node(16, 6)];
        for (int i = 0; i < over.Length; i++)
        {
            Vector3 screen = camera.WorldToScreenPoint(over[i] + new Vector3(0f, 0.5f, 0f));
            m_Points[i] = new Vector2(screen.X, screen.Y);
        }

        if (!inbBusy)
            return;
        for (int i = 0; i < 4; i++)
        {
            ClientCtrl client = Spawn(clients!, m_DB, i, 1000f);
            Session.StepUntil(() => client.CurrentActionName == "Waiting", 600, "client " + i + " to sit");
            if (i < 3)
                Seated.Add(client);
            else
                Following = client;
        }
        // The fourth, seated out of the mouse's way, is sent to find a lawyer as the dialog answers; the player sets off
        // far down the floor with a boost and the client after it.
        var response = new ClientLawyerView.Response(Player, Following, null, ClientLawyerView.Button.FindLawyer, null);
        m_Sender.Send(Player, ClientLawyerView.MsgOutput_OnResponse, response);
        m_Sender.Send(Following!, ClientLawyerView.MsgOutput_OnResponse, response);
        Session.Step();
        m_Sender.Send(Player, SpeedBuffCtrl.MsgOutput_ApplyBuff, coffee);
        Player.Navigator!.Speed = SLOW;
        Following!.Navigator!.Speed = SLOW;
        m_Sender.Broadcast(FloorRegion.MsgOutput_Clicked, Node(LENGTH - 1, 5));
        // Warm: the first node each of the two walkers crosses.
        int player = Player.Navigator!.CurrentNode, follower = Following.Navigator!.CurrentNode;
        for (int i = 0; i < 2000 && (Player.Navigator.CurrentNode == player || Following.Navigator.CurrentNode == follower); i++)
            Frame();
    }

    private static Vector3 Node(NavMesh inMesh, int inX, int inY) => inMesh.GetPositionForNode(inY * LENGTH + inX);

    public Vector3 Node(int inX, int inY) => Node(m_Mesh, inX, inY);

    /// <summary>The mouse moves to the next point, and the frame runs.</summary>
    public void Frame()
    {
        m_Point = (m_Point + 1) % m_Points.Length;
        Mouse.Move(m_Points[m_Point]);
        Session.Step();
    }

    public void Dispose() => Session.Dispose();
}
