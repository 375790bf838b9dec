using System.Numerics;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>
/// The office's walking people and what they need: the client template the client manager pools,
/// the client manager with its four locations, and waiting areas with their seats.
/// </summary>
public static class OfficeCharacters
{
    // How far a seat's entrance stands in front of the seat, on the floor.
    private const float SEAT_ENTRANCE_DEPTH = 0.8f;

    private static readonly Color SEAT_COLOR = new(0.42f, 0.3f, 0.22f);

    public static void RegisterTemplates(TemplateRegistry inRegistry) =>
        inRegistry.Register<ClientCtrl>("", new ObjectTemplate("Client", BuildClient));

    private static void BuildClient(SceneObject inRoot)
    {
        ClientDisplay display = CharacterBody.AddClient(inRoot);
        Navigator navigator = inRoot.Add<Navigator>();
        ClientCtrl client = inRoot.Add<ClientCtrl>();
        client.m_Display = display;
        client.m_Navigator = navigator;
    }

    /// <summary>
    /// The client manager on the world layer (its spawn routine runs in the world's time), with the
    /// four locations as children and a pool root of its own.
    /// </summary>
    public static ClientMgr ClientManager(SceneObject? inParent, WaitingMgr? inWaiting, Vector3 inSpawn, Vector3 inEntrance,
        Vector3 inExit, Vector3 inDespawn)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("ClientMgr", inParent);
        root.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        ClientMgr manager = root.Add<ClientMgr>();
        manager.m_SpawnLocation = Location(root, "Spawn", inSpawn);
        manager.m_EntranceLocation = Location(root, "Entrance", inEntrance);
        manager.m_ExitLocation = Location(root, "Exit", inExit);
        manager.m_DespawnLocation = Location(root, "Despawn", inDespawn);
        manager.m_PoolRoot = new SceneObject("Pool", root).Transform;
        manager.m_WaitingArea = inWaiting;
        return manager;
    }

    private static Transform Location(SceneObject inParent, string inName, Vector3 inPosition)
    {
        var location = new SceneObject(inName, inParent);
        location.Transform.Position = inPosition;
        return location.Transform;
    }

    /// <summary>The seat chooser over the waiting areas, in the order given.</summary>
    public static WaitingMgr WaitingManager(SceneObject? inParent, params WaitRegion[] inRegions)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        WaitingMgr manager = new SceneObject("WaitingMgr", inParent).Add<WaitingMgr>();
        manager.m_WaitGroups = inRegions;
        return manager;
    }

    /// <summary>
    /// A waiting area: a chair at each seat position (world positions), each entered from the floor
    /// in front of it (towards the facing), its cell kept free of walkers while the area is in effect.
    /// </summary>
    public static WaitRegion WaitingArea(SceneObject? inParent, string inName, int inPriority, AvatarOrientation inFacing,
        string inUpgradeId, params Vector3[] inSeats)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject(inName, inParent);
        var seats = new SeatingArea[inSeats.Length];
        var regions = new NavRegion[inSeats.Length];
        var renderers = new Renderer[inSeats.Length];
        Vector3 inFront = FloorStep(inFacing) * SEAT_ENTRANCE_DEPTH;
        Sprite chair = new Drawing(16, 16).Rect(1, 1, 15, 15, SEAT_COLOR).ToSprite("Chair");
        for (int i = 0; i < inSeats.Length; i++)
        {
            var seatObject = new SceneObject("Seat" + i, root);
            seatObject.Transform.Position = inSeats[i];
            var entrance = new SceneObject("Entrance", seatObject);
            entrance.Transform.Position = inSeats[i] + inFront;
            SeatingArea seat = seatObject.Add<SeatingArea>();
            seat.Seat = seatObject.Transform;
            seat.Entrance = entrance.Transform;
            seat.Facing = inFacing;
            seats[i] = seat;
            NavRegion region = seatObject.Add<NavRegion>();
            region.Size = new Vector2(0.6f, 0.6f);
            region.Flags = NodeFlags.Disabled;
            regions[i] = region;
            var picture = new SceneObject("Chair", seatObject);
            SpriteRenderer renderer = picture.Add<SpriteRenderer>();
            renderer.Sprite = chair;
            renderer.SortingOrder = -2;
            renderers[i] = renderer;
        }
        WaitRegion area = root.Add<WaitRegion>();
        area.m_UpgradeId = inUpgradeId;
        area.m_Priority = inPriority;
        area.m_Seats = seats;
        area.m_Regions = regions;
        area.m_Renderers = renderers;
        return area;
    }

    // One step on the floor the way a character faces (grid y grows towards negative z).
    private static Vector3 FloorStep(AvatarOrientation inFacing) => inFacing switch
    {
        AvatarOrientation.East => new Vector3(1f, 0f, 0f),
        AvatarOrientation.West => new Vector3(-1f, 0f, 0f),
        AvatarOrientation.North => new Vector3(0f, 0f, 1f),
        _ => new Vector3(0f, 0f, -1f),
    };
}
