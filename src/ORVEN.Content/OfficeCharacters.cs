using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Physics;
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
    // A standing character's click box.
    internal static readonly Vector3 BODY_SIZE = new(0.8f, 1.6f, 0.8f);

    // How far a seat's entrance stands in front of the seat, on the floor.
    private const float SEAT_ENTRANCE_DEPTH = 0.8f;

    // Upholstered in teal, so that a seat never reads as a desk.
    private static readonly Color SEAT_COLOR = new(0.2f, 0.55f, 0.52f);
    private static readonly Color SEAT_EDGE = new(0.1f, 0.3f, 0.3f);

    private static Sprite? s_Chair;

    public static void RegisterTemplates(TemplateRegistry inRegistry) =>
        inRegistry.Register<ClientCtrl>("", new ObjectTemplate("Client", BuildClient));

    private static void BuildClient(SceneObject inRoot)
    {
        ClientDisplay display = CharacterBody.AddClient(inRoot);
        Navigator navigator = inRoot.Add<Navigator>();
        Clickable(inRoot, inRoot, inRoot, BODY_SIZE, new Vector3(0f, BODY_SIZE.Y * 0.5f, 0f));
        ClientCtrl client = inRoot.Add<ClientCtrl>();
        client.m_Display = display;
        client.m_Navigator = navigator;
    }

    /// <summary>
    /// The player's character at its place of the day's start (facing west there), walking on the
    /// player's floor, with its start marked by an object of its own.
    /// </summary>
    public static PlayerCtrl Player(SceneObject? inParent, Vector3 inStart)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("Player", inParent);
        root.Transform.Position = inStart;
        var start = new SceneObject("PlayerStart", inParent);
        start.Transform.Position = inStart;
        PlayerDisplay display = CharacterBody.AddPlayer(root);
        Navigator navigator = root.Add<Navigator>();
        navigator.NodeFilter = NodeFilter.Player;
        PlayerCtrl player = root.Add<PlayerCtrl>();
        player.m_Display = display;
        player.m_Navigator = navigator;
        player.m_StartingPosition = start.Transform;
        return player;
    }

    /// <summary>The office's interaction manager, which turns clicks on the hovered element into interactions.</summary>
    public static InteractMgr InteractionManager(SceneObject? inParent) => new SceneObject("InteractMgr", inParent).Add<InteractMgr>();

    /// <summary>
    /// Makes an object clickable for the interaction manager: a collider on <paramref name="inCollider"/>
    /// whose pointer relay tells the element on <paramref name="inTarget"/>, where the behaviour listens.
    /// The pointer finds it where the drawings under <paramref name="inDrawing"/> are drawn, the one
    /// drawn in front taking the click, as the player sees them; without a drawing, by the box.
    /// </summary>
    internal static BoxCollider Clickable(SceneObject inCollider, SceneObject inTarget, SceneObject? inDrawing, Vector3 inSize,
        Vector3 inCenter = default)
    {
        BoxCollider collider = inCollider.Add<BoxCollider>();
        collider.Size = inSize;
        collider.Center = inCenter;
        collider.Drawing = inDrawing;
        PointerEvents relay = inCollider.Add<PointerEvents>();
        if (inCollider != inTarget)
            relay.m_Target = MsgTarget.Other(inTarget);
        if (!inTarget.TryGet(out InteractElement _))
            inTarget.Add<InteractElement>();
        return collider;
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
        SeatingArea[] seats = Seats(root, inFacing, inSeats, out NavRegion[] regions, out Renderer[] renderers);
        WaitRegion area = root.Add<WaitRegion>();
        area.m_UpgradeId = inUpgradeId;
        area.m_Priority = inPriority;
        area.m_Seats = seats;
        area.m_Regions = regions;
        area.m_Renderers = renderers;
        return area;
    }

    /// <summary>A chair at each seat position (world positions) under the root, entered from the floor in front of it.</summary>
    internal static SeatingArea[] Seats(SceneObject inRoot, AvatarOrientation inFacing, Vector3[] inSeats, out NavRegion[] outRegions,
        out Renderer[] outRenderers)
    {
        var seats = new SeatingArea[inSeats.Length];
        outRegions = new NavRegion[inSeats.Length];
        outRenderers = new Renderer[inSeats.Length];
        Vector3 inFront = FloorStep(inFacing) * SEAT_ENTRANCE_DEPTH;
        Sprite chair = s_Chair ??= new Drawing(24, 28).Rect(1, 0, 23, 12, SEAT_COLOR).Frame(1, 0, 23, 12, SEAT_EDGE)
            .Rect(3, 12, 21, 27, SEAT_COLOR).Frame(3, 12, 21, 27, SEAT_EDGE).ToSprite("Chair");
        for (int i = 0; i < inSeats.Length; i++)
        {
            var seatObject = new SceneObject("Seat" + i, inRoot);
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
            outRegions[i] = region;
            outRenderers[i] = StandingChair(seatObject, chair);
        }
        return seats;
    }

    /// <summary>
    /// A chair's drawing standing on the floor at its seat. It sorts by a point just behind the
    /// seat, so the one sitting on it is drawn over it and anyone walking past in front of it too.
    /// </summary>
    /// <param name="inBehind">How far north of the seat the chair sorts.</param>
    internal static SpriteRenderer StandingChair(SceneObject inSeat, Sprite inChair, float inBehind = WorldSorting.BEHIND)
    {
        var foot = new SceneObject("Chair", inSeat);
        foot.Transform.LocalPosition = new Vector3(0f, 0f, inBehind);
        WorldSorting.SortAtFoot(foot);
        var picture = new SceneObject("Picture", foot);
        picture.Transform.LocalPosition = new Vector3(0f, inChair.Rect.height / Drawing.PIXELS_PER_UNIT / 2f, 0f);
        SpriteRenderer renderer = picture.Add<SpriteRenderer>();
        renderer.Sprite = inChair;
        return renderer;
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
