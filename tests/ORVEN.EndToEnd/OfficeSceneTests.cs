/*
 * Checks the loaded office scene against the limits and ids that the game's code relies on. Each
 * test builds its own OfficeKit, optionally furnishing the firm before the world loads, and runs
 * to the first day's clock before it touches the world, since the managers, desks and pools it
 * reads are stood up on the way there. Walking checks ask the nav mesh directly through Walker, a
 * fixed agent, so nobody has to move. Roots gathers the objects that the upgrade and click-target
 * checks search, and the last test sends real mouse clicks and listens for the messages they
 * cause.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.EndToEnd;

/// <summary>
/// The office scene's data checked where the code would trip over it later: what it builds and
/// wakes, its grid and the walks on it, its pools against the most that can be out at once, its
/// upgrade ids against the content of both modes, the camera's poses, the graphs its props play,
/// and clicks at the office view reaching what they are aimed at.
/// </summary>
[Collection("Engine")]
public sealed class OfficeSceneTests
{
    /// <summary>
    /// These ids are joined to the office's own upgrade list when the test looks for an element in
    /// the scene for each id.
    /// </summary>
    private static readonly string[] STORE_ITEMS =
        [AnimalMgr.CAT_UPGRADE, AnimalMgr.DOG_UPGRADE, OfficeProps.FLITTER_UPGRADE, OfficeProps.RECORD_PLAYER_UPGRADE];

    // A full firm in an office with everything bought.
    private static void FurnishEverything(FirmState ioFirm)
    {
        // Runs inside OfficeKit's handler for the world starting to load, which refreshes the firm
        // straight afterwards, so nothing is refreshed here.
        OfficeKit.HireAll(ioFirm);
        foreach (string id in OfficeScene.OFFICE_UPGRADES)
            ioFirm.PurchaseUpgrade(id);
    }

    /// <summary>
    /// An agent that exists to be asked about: its filter and node are fixed when it is made, and
    /// its position is the origin whatever its node. Queries that depend on where the walker stands
    /// must therefore be given the right node in the constructor.
    /// </summary>
    private sealed class Walker(NodeFilter inFilter, int inNode) : INavAgent
    {
        public NodeFilter NodeFilter => inFilter;
        public int CurrentNode => inNode;
        /// <summary>
        /// Starts below zero, outside the node indices the tests accept, so a new walker claims no
        /// node.
        /// </summary>
        public int OccupyingNode { get; set; } = -1;
        public int? FollowerNode { get; set; }
        public Vector3 CurrentPosition => Vector3.Zero;
    }

    /// <summary>
    /// Furnished in full so that the day starts with the largest firm. The log is read last, which
    /// makes it cover start-up and loading as well as the checks above it.
    /// </summary>
    [Fact]
    public void TheOffice_LoadsWithTheGame_ItsObjectsAndManagersWake_AndNothingIsLogged()
    {
        using var office = new OfficeKit(inFurnish: FurnishEverything);
        office.UntilTheFirstDayRuns();

        WorldCtrl world = office.World;
        Assert.NotEmpty(world.m_WorldObjects);
        Assert.All(world.m_WorldObjects, o => Assert.True(o!.SceneObject.ActiveInHierarchy, o.Name + " is not active in the day"));
        Assert.NotNull(world.Nav);
        Assert.NotNull(world.Player);
        Assert.NotNull(world.Animals);
        // The grid held by the scene and the one handed out globally must be the same instance, or
        // code asking one would miss changes made through the other.
        Assert.Same(world.Nav!.Grid, NavMesh.Get());
        // HireAll stops when the firm is full or when the content runs out of lawyers, so this
        // also fails if the content has too few to fill the firm.
        Assert.Equal(FirmState.MAX_LAWYERS, world.Lawyers!.ActiveLawyers.Count);
        // Counts up to the manager's capacity, not the number of lawyers hired: each slot needs
        // its desk.
        for (int i = 0; i < LawyerMgr.CAPACITY; i++)
            Assert.True(world.Lawyers.GetDesk(i) != null, "desk " + i + " is not placed");
        // An equality, not a minimum: changing the client limit means changing the pool with it.
        Assert.Equal(world.Clients!.m_MaxClients, world.Clients.Pool!.All.Count);
        Assert.Empty(office.Session.Log.Problems);
    }

    /// <summary>
    /// Works out the worst case from the scene's own limits and compares it with the configured
    /// pool sizes; it does not try to bring that many objects out. Raising the client limit, the
    /// lawyer capacity or a pet's hearts raises the demand here by itself.
    /// </summary>
    [Fact]
    public void ThePools_CoverTheMostThatCanBeOutAtOnce()
    {
        using var office = new OfficeKit(inFurnish: FurnishEverything);
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        int clients = world.Clients!.m_MaxClients, lawyers = LawyerMgr.CAPACITY;
        int hearts = world.Animals!.m_Cat!.m_MaxFriendshipHeartsAtOnce + world.Animals.m_Dog!.m_MaxFriendshipHeartsAtOnce;

        // Every client, every lawyer and the player wear a rig at once.
        AvatarRigPoolCovers(clients + lawyers + 1);
        // Each row is the demand one effect pool must meet. With a capacity of 4 lawyers, for
        // example, BeamMeUp would need 8 and LawyerTimer 4. An effect type without a row is not
        // checked, so a new pooled effect needs a row of its own.
        var most = new Dictionary<Effect.Type, int>
        {
            [Effect.Type.RageEmote] = clients,
            [Effect.Type.HelpedIndicator] = clients,
            [Effect.Type.FollowingIndicator] = clients + 1,
            [Effect.Type.ChatEmote] = lawyers,
            [Effect.Type.LawyerTimer] = lawyers,
            [Effect.Type.BeamMeUp] = 2 * lawyers,
            [Effect.Type.BeamMeUpgrade] = lawyers,
            [Effect.Type.PetFriendship] = hearts,
            [Effect.Type.SpeedBoost] = 1,
            [Effect.Type.PlayerTarget] = 1,
        };
        EffectMgr effects = DataCtrl.Effects!;
        foreach ((Effect.Type type, int count) in most)
        {
            // One type may be listed more than once across the shared and the game effects, so
            // capacities are added: entries of 6 and 4 cover a demand of 10. A type listed nowhere
            // sums to 0 and fails.
            int capacity = effects.m_SharedEffects.Concat(effects.m_GameEffects).Where(e => e.Type == type).Sum(e => e.Capacity);
            Assert.True(capacity >= count, $"{effects.SceneObject.Name}: the {type} pool holds {capacity}, but {count} can be out at once");
            // The sum above reads configuration alone; this asks whether the pool is really there
            // while the day runs.
            Assert.True(effects.GetPool(type) is not null, $"{effects.SceneObject.Name}: no {type} pool is loaded in the day");
        }
    }

    [Fact]
    public void EachPetsIndexList_NamesEveryPlaceOfItsGroupOnce()
    {
        using var office = new OfficeKit();
        office.UntilTheFirstDayRuns();
        AnimalMgr pets = office.World.Animals!;
        // Both pets go through the same checks. The label is more than message text: the type
        // check at the end of the loop compares it with "the cat" to choose the expected animal,
        // so the two must be changed together.
        foreach ((string pet, AnimalPositionGroup[] places, List<int> indices) in new[]
                 {
                     ("the cat", pets.m_CatPositions, pets.m_RandomCatPositions), ("the dog", pets.m_DogPositions, pets.m_RandomDogPositions),
                 })
        {
            Assert.True(places.Length > 1, pet + " has " + places.Length + " places");
            // The equality below would also catch a bad index, but this one names the pet and the
            // index that is past the end.
            Assert.All(indices, i => Assert.True(i >= 0 && i < places.Length, $"{pets.SceneObject.Name}: {pet}'s index {i} is past its {places.Length} places"));
            // Sorted, the list must be exactly 0 to the last place. For three places 2, 0, 1
            // passes, while 0, 0, 2 fails although each index is in range.
            Assert.Equal(Enumerable.Range(0, places.Length), indices.Order());
            Assert.All(places, p => Assert.True(p.Type == (pet == "the cat" ? AnimalCtrl.AnimalType.Cat : AnimalCtrl.AnimalType.Dog), p.Name + " is for the other pet"));
        }
    }

    /// <summary>
    /// Compares the configured default size, not the number of rigs in use, with the count the
    /// caller worked out.
    /// </summary>
    private static void AvatarRigPoolCovers(int inCount)
    {
        var avatars = DataCtrl.Avatars!;
        Assert.True(avatars.m_DefaultPoolSize >= inCount,
            $"{avatars.SceneObject.Name}: the rig pool holds {avatars.m_DefaultPoolSize}, but {inCount} rigs can be out at once");
    }

    /// <summary>
    /// Pins the size of the grid and samples its connections, after the mesh's own consistency
    /// check has gone over it.
    /// </summary>
    [Fact]
    public void TheGrid_IsTheOfficePlan_EightConnected_AndHasNoOneWayConnection()
    {
        using var office = new OfficeKit();
        office.UntilTheFirstDayRuns();
        NavMesh mesh = office.World.Nav!.Grid!;
        int width = mesh.Grid.Width, height = mesh.Grid.Height;

        Assert.Equal((46, 25), (width, height));
        var faults = new List<string>();
        // Arguments are evaluated in order, so CheckGrid has filled the list by the time the
        // message is joined from it.
        Assert.True(mesh.CheckGrid(faults), string.Join("; ", faults));
        // Nodes are numbered row by row: 10 * 46 + 20 = 480 is column 20 of row 10, away from the
        // edges, so it has all eight neighbours. Node 0 is a corner and has three.
        Assert.Equal(8, mesh.Grid[10 * width + 20].Connections!.Length);
        Assert.Equal(3, mesh.Grid[0].Connections!.Length);
        Assert.Empty(office.Session.Log.Problems);
    }

    /// <summary>
    /// Follows a client's whole route (spawn, entrance, seat or desk, exit, despawn) and then the
    /// player's, one leg at a time, so a failure names the leg that is broken.
    /// </summary>
    [Fact]
    public void Clients_ReachEverySeatAndDesk_FromTheSpawn_AndEveryTargetHasAFloorBeside()
    {
        using var office = new OfficeKit(inFurnish: FurnishEverything);
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        NavMesh mesh = world.Nav!.Grid!;
        ClientMgr clients = world.Clients!;
        int spawn = mesh.GetNodeForPosition(clients.SpawnLocation), entrance = mesh.GetNodeForPosition(clients.EntranceLocation);
        int exit = mesh.GetNodeForPosition(clients.ExitLocation), despawn = mesh.GetNodeForPosition(clients.DespawnLocation);

        // In and out on the clients' floor; inside, every node is open to them.
        AssertPath(mesh, NodeFilter.NPC, spawn, entrance, "the spawn to the entrance");
        AssertPath(mesh, NodeFilter.NPC, exit, despawn, "the exit to the despawn point");
        var entrances = new List<(string Name, int Node)>();
        foreach (WaitRegion area in clients.WaitingArea!.m_WaitGroups)
            foreach (SeatingArea seat in area.m_Seats)
                entrances.Add((area.Name + "/" + seat.Name, mesh.GetNodeForPosition(seat.Entrance!.Position)));
        for (int i = 0; i < LawyerMgr.CAPACITY; i++)
            entrances.Add(("desk " + i, mesh.GetNodeForPosition(world.Lawyers!.GetDesk(i)!.m_ClientEntrance!.Position)));
        // Keeps the loop below from passing on a nearly empty list: the desks account for the
        // capacity, so at least 11 entries must have come from waiting-area seats.
        Assert.True(entrances.Count > LawyerMgr.CAPACITY + 10);
        foreach ((string name, int node) in entrances)
        {
            // The walker stands at the entrance, as an arriving client would, and a negative
            // result means there is no node to stand on.
            Assert.True(mesh.GetClosestAvailableNode(new Walker(NodeFilter.None, entrance), node, true) >= 0,
                name + ": no walkable node within one ring of its entrance");
            // The way in uses no filter and the way out uses the NPC filter, so a seat that can be
            // reached but not left on the clients' floor still fails.
            AssertPath(mesh, NodeFilter.None, entrance, node, "the entrance to " + name);
            AssertPath(mesh, NodeFilter.NPC, node, exit, name + " to the exit");
        }

        // Seats are reached through their entrance; they take no click of their own.
        foreach (WaitRegion area in clients.WaitingArea.m_WaitGroups)
            foreach (SeatingArea seat in area.m_Seats)
                Assert.True(seat.SceneObject.GetInChildren<BoxCollider>(true) is null, area.Name + "/" + seat.Name + " has a collider");

        // The player walks in from the clients' spawn on day 0.
        int start = mesh.GetNodeForPosition(world.Player!.m_StartingPosition!.Position);
        // AssertPath moves the end of a walk to an available node but takes its start as given, so
        // the start is checked on its own.
        Assert.True(mesh.IsNodeWalkable(spawn, new Walker(NodeFilter.Player, spawn)), "the spawn does not admit the player");
        AssertPath(mesh, NodeFilter.Player, spawn, start, "the spawn to the player's start");

        // Every click target has floor beside it for the player.
        var elements = new List<InteractElement>();
        // The search adds to the list without emptying it, which is how the targets of all the
        // roots end up together.
        foreach (SceneObject root in Roots(world))
            root.GetAllInChildren(elements);
        // A floor under the number found, so that the loop cannot pass by finding nothing: with a
        // capacity of 4 it asks for 14 targets.
        Assert.True(elements.Count >= LawyerMgr.CAPACITY * 2 + 6, elements.Count + " click targets");
        foreach (InteractElement element in elements)
        {
            // The player walks to a desk's lawyer, behind the desk.
            Vector3 target = element.SceneObject.TryGet(out DeskCtrl desk) ? desk.LawyerMount!.Position : element.Transform.Position;
            // The walker is put on the target's own node, so the search is around the target. A
            // point off the grid fails on the first half of the condition, before its negative
            // index reaches the mesh.
            int node = mesh.GetNodeForPosition(target);
            Assert.True(node >= 0 && mesh.GetClosestAvailableNode(new Walker(NodeFilter.Player, node), node, true) >= 0,
                element.SceneObject.Name + ": no walkable node within one ring for the player");
        }
        Assert.Empty(office.Session.Log.Problems);
    }

    // Going up to a lawyer, the player stops where the closest-node rule puts it beside the desk,
    // at least a figure's width from the seated lawyer and from the client's chair: three figures,
    // not one, whichever side the player comes from.
    [Fact]
    public void PlayerVisitingALawyer_StandsClearOfTheLawyersFigureAndTheClientsChair()
    {
        using var office = new OfficeKit(inFurnish: OfficeKit.HireAll);
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        NavMesh mesh = world.Nav!.Grid!;
        // The node picked for a visitor depends on where the visitor stands, so each lawyer is
        // tried from the player's start and from two points on opposite sides of the room, 12
        // units apart in Z.
        int[] starts =
        [
            mesh.GetNodeForPosition(world.Player!.m_StartingPosition!.Position),
            mesh.GetNodeForPosition(new Vector3(9.75f, 0f, 6f)),
            mesh.GetNodeForPosition(new Vector3(9.75f, 0f, -6f)),
        ];
        foreach (LawyerCtrl lawyer in world.Lawyers!.ActiveLawyers)
        {
            // Clearance is measured from the drawn figure, while the walk below is aimed at the
            // lawyer's own transform; the two need not be the same point.
            Vector3 figure = lawyer.Display!.m_AvatarRoot!.Position;
            Vector3 chair = lawyer.Desk!.ClientSeat!.Seat!.Position;
            foreach (int start in starts)
            {
                int node = mesh.GetClosestAvailableNode(new Walker(NodeFilter.Player, start), mesh.GetNodeForPosition(lawyer.Transform.Position), true);
                // Must come before the node is turned into a position, since a negative index has
                // none.
                Assert.True(node >= 0, lawyer.Name + ": nowhere to stand");
                Vector3 stand = mesh.GetPositionForNode(node);
                Assert.True(Flat(stand - figure) >= 1f, lawyer.Name + ": the player stands " + Flat(stand - figure) + " from the lawyer");
                Assert.True(Flat(stand - chair) >= 1f, lawyer.Name + ": the player stands " + Flat(stand - chair) + " from the client's chair");
            }
        }
    }

    // The store's button for a desk's upgrades stands over the desk, not over the lawyer seated
    // behind it: it keeps to the lower half of the lawyer's figure.
    [Fact]
    public void EachDesksUpgradeButton_StandsClearOfTheUpperHalfOfItsLawyer()
    {
        const float HALF_BUTTON = 40f; // the store's upgrade buttons are 80 × 80 on the 1920 × 1080 screen
        using var office = new OfficeKit(inFurnish: OfficeKit.HireAll);
        office.UntilTheFirstDayRuns();
        Camera camera = GameCtrl.Camera!.WorldCamera!;
        var parts = new List<SpriteRenderer>();
        foreach (LawyerCtrl lawyer in office.World.Lawyers!.ActiveLawyers)
        {
            // One list serves all the lawyers, and the search adds to it, so without this the
            // parts of earlier lawyers would stretch the next one's bounds.
            parts.Clear();
            lawyer.Display!.SceneObject.GetAllInChildren(parts);
            // Starting from the opposite extremes lets the first part counted set both values. If
            // no part counts, the two cancel out and the middle is 0, which a button mount on the
            // screen cannot satisfy.
            float top = float.MinValue, bottom = float.MaxValue;
            foreach (SpriteRenderer part in parts)
            {
                // The figure's own parts: not the chat bubble over its head.
                if (!part.IsActiveAndEnabled || part.Sprite == null || part.SceneObject.GetInParent<Effect>() != null)
                    continue;
                // Screen Y grows upwards here, so the top comes from the upper corner of a part's
                // bounds and the bottom from the lower one.
                top = MathF.Max(top, camera.WorldToScreenPoint(part.Bounds.Max).Y);
                bottom = MathF.Min(bottom, camera.WorldToScreenPoint(part.Bounds.Min).Y);
            }
            // The mount marks the button's centre, hence the half button added below. For a figure
            // from 400 to 600 the middle is 500, so the mount may be no higher than 460.
            float button = camera.WorldToScreenPoint(lawyer.Desk!.Upgrades!.ButtonMount!.Position).Y;
            Assert.True(button + HALF_BUTTON <= (top + bottom) * 0.5f,
                $"{lawyer.Name}: the upgrade button reaches {button + HALF_BUTTON}, over the figure's upper half ({(top + bottom) * 0.5f} to {top})");
        }
    }

    /// <summary>
    /// Distance over the floor, leaving height out: an offset of (3, 7, 4) gives 5. A raised seat
    /// therefore does not count as clearance.
    /// </summary>
    private static float Flat(Vector3 inOffset) => new Vector2(inOffset.X, inOffset.Z).Length();

    // The office's objects, with the desks and lawyers the lawyer manager stood up from its pools.
    private static IEnumerable<SceneObject> Roots(WorldCtrl inWorld)
    {
        foreach (Transform? root in inWorld.m_WorldObjects)
            yield return root!.SceneObject;
        // A slot without a desk is skipped here and not reported; the loading test is the one that
        // demands a desk in each slot.
        for (int i = 0; i < LawyerMgr.CAPACITY; i++)
            if (inWorld.Lawyers!.GetDesk(i) is { } desk)
                yield return desk.SceneObject;
        foreach (LawyerCtrl lawyer in inWorld.Lawyers!.ActiveLawyers)
            yield return lawyer.SceneObject;
    }

    /// <summary>
    /// Asks for a walk the way a character would: the goal is first swapped for the closest node
    /// open to this walker, so a goal that is itself blocked passes when the walker can stop beside
    /// it. The start is not adjusted.
    /// </summary>
    private static void AssertPath(NavMesh inMesh, NodeFilter inFilter, int inFrom, int inTo, string inWhat)
    {
        // FindPath takes the path by reference and may start from none; the test needs its verdict
        // and not the route.
        NavPath? path = null;
        var walker = new Walker(inFilter, inFrom);
        int end = inMesh.GetClosestAvailableNode(walker, inTo, true);
        Assert.True(end >= 0 && inMesh.FindPath(ref path, inFrom, end, walker), "no path for " + inFilter + " from " + inWhat);
    }

    /// <summary>
    /// Compares ids both ways: an id in the scene must exist in each mode's content, and each id
    /// sold for the office must have an element in the scene.
    /// </summary>
    [Fact]
    public void EveryUpgradeId_OfTheOfficeAndItsDesks_IsInTheContentOfBothModes()
    {
        using var office = new OfficeKit(inFurnish: OfficeKit.HireAll);
        office.UntilTheFirstDayRuns();
        var elements = new List<UpgradeElement>();
        foreach (SceneObject root in Roots(office.World))
            root.GetAllInChildren(elements, true);
        // Shows that the search reached the desks, and the next line that elements without an id
        // are present. Those are legitimate, which is why the loops below filter them out.
        Assert.Contains(elements, e => e.UpgradeId == DeskUpgradeGroup.LAPTOP);
        Assert.Contains(elements, e => e.UpgradeId.Length == 0);
        foreach (GameMode mode in new[] { GameMode.ORVEN, GameMode.BoR })
        {
            // Each mode is filtered and checked by itself, so an id known to one mode alone fails
            // under the other's name.
            GameDB db = DataCtrl.DB!.Filter(new GameDB.FilterParams(mode));
            var ids = db.Upgrades.Select(u => u!.ID).ToHashSet();
            foreach (UpgradeElement element in elements.Where(e => e.UpgradeId.Length > 0))
                Assert.True(ids.Contains(element.UpgradeId),
                    $"{element.Transform.Parent?.SceneObject.Name}/{element.SceneObject.Name}: upgrade \"{element.UpgradeId}\" is not in the {mode} content");
        }
        foreach (string id in OfficeScene.OFFICE_UPGRADES.Concat(STORE_ITEMS))
            Assert.Contains(elements, e => e.UpgradeId == id);

        // What the upgrades screen and the newspaper show of each: a picture, not a blank or a
        // plain square of one colour.
        foreach (UpgradeElement element in elements.Where(e => e.UpgradeId.Length > 0))
        {
            Sprite? icon = element.UpgradeIcon;
            Assert.True(icon is not null, element.UpgradeId + " has no icon");
            Color[] pixels = icon!.Texture.GetPixels();
            // Transparent pixels are left out of the colour count but at least one is required.
            // Two colours on a transparent ground fail, and so does a picture of many colours that
            // fills its whole square.
            int colours = pixels.Where(c => c.a > 0f).Distinct().Count();
            Assert.True(colours >= 3 && pixels.Any(c => c.a == 0f), element.UpgradeId + "'s icon is a plain shape of " + colours + " colours");
        }
    }

    /// <summary>
    /// These names are matched as text or hashes at run time, so a misspelt pose, trigger or state
    /// would not stop the build; this is where it shows.
    /// </summary>
    [Fact]
    public void TheCamera_HasEveryPoseTheGameAsksFor_AndThePropsGraphs_HaveWhatTheirCodeWaitsOn()
    {
        using var office = new OfficeKit();
        office.UntilTheFirstDayRuns();
        CameraCtrl camera = GameCtrl.Camera!;
        foreach (string pose in CameraRig.POSE_IDS)
            Assert.Contains(camera.m_Poses, p => p.ID == pose);

        var animators = new List<Animator>();
        foreach (Transform? root in office.World.m_WorldObjects)
            root!.SceneObject.GetAllInChildren(animators, true);
        Assert.All(animators, a => Assert.True(a.Graph is not null, a.SceneObject.Name + " has no graph"));
        AnimalMgr pets = office.World.Animals!;
        foreach (AnimalCtrl pet in new[] { pets.m_Cat!, pets.m_Dog! })
            foreach (string anim in AnimalCtrl.IDLE_ANIMS)
            {
                // One string serves as both trigger and state name, so a graph needs the two under
                // the same spelling.
                Assert.True(pet.m_Animator!.Graph!.HasParameter(anim), pet.Name + " lacks the trigger " + anim);
                Assert.True(pet.m_Animator.Graph.FindState(anim) is not null, pet.Name + " lacks the state " + anim);
            }
        var stations = new List<Animator?>();
        foreach (Transform? root in office.World.m_WorldObjects)
        {
            stations.AddRange(root!.SceneObject.GetInChildren<FlitterCtrl>(true) is { } flitter ? [flitter.m_Animator] : []);
            stations.AddRange(root.SceneObject.GetInChildren<RecordPlayerCtrl>(true) is { } records ? [records.m_Animator] : []);
        }
        // One flitter and one record player. The count matters because a missing station adds
        // nothing to the list, and the check after it would pass without looking at it.
        Assert.Equal(2, stations.Count);
        Assert.All(stations, a => Assert.True(a!.Graph!.HasParameter(AnimatorGraphBuilder.ON), a.SceneObject.Name + " lacks \"On\""));
        // Single throws when there is no balloon popper or more than one, so this line is a check
        // too.
        BalloonPopper balloons = office.World.m_WorldObjects.Select(r => r!.SceneObject.GetInChildren<BalloonPopper>(true)).Single(b => b != null)!;
        foreach ((string trigger, string state, int layer) in OfficeProps.BALLOONS)
        {
            Assert.True(balloons.m_Animator!.Graph!.HasParameter(trigger), "the balloons lack " + trigger);
            // Triggers are looked up by name, but a state by its hash and layer: the right state
            // on the wrong layer fails.
            Assert.True(balloons.m_Animator.HasState(layer, Hash32.Of(state)), "the balloons lack " + state + " on layer " + layer);
        }
    }

    /// <summary>
    /// Gathers the targets with the box to aim at, then clicks them one by one through the real
    /// mouse input. What is compared is the object named in the message, not the box that was hit.
    /// </summary>
    [Fact]
    public void AtTheOfficeView_AClickOnEachDeskStationPetLawyerAndSeatedClient_ReachesIt()
    {
        using var office = new OfficeKit(inFurnish: FurnishEverything);
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        // Two seated clients give the test more than one client to tell apart. The limit of 1800
        // frames is 60 seconds at OfficeKit's 30 frames a second.
        office.RunUntil(() => world.Clients!.SpawnedClients.Count(c => c.IsSitting) >= 2, 1800, "two clients to sit");
        // The points to click are found on the screen, so they hold for this view alone.
        Assert.Equal(CameraRig.OFFICE_VIEW, GameCtrl.Camera!.TargetID);

        var clicked = new List<SceneObject>();
        Messenger.Require(new SceneObject("Clicks")).Register<InteractElement>(InteractMgr.MsgOutput_Clicked, e => clicked.Add(e.SceneObject));
        // A lawyer sits behind its desk: a click on the lawyer may land on the desk, which relays it to its lawyer.
        var targets = new List<(string Name, SceneObject Target, BoxCollider Box)>();
        // Lawyers are judged by their own message, because the element message may name the desk
        // in front of them.
        var lawyerClicks = new List<LawyerCtrl>();
        Messenger.Require(new SceneObject("Lawyer clicks")).Register<LawyerCtrl>(LawyerCtrl.MsgOutput_Clicked, lawyerClicks.Add);
        for (int i = 0; i < LawyerMgr.CAPACITY; i++)
        {
            DeskCtrl desk = world.Lawyers!.GetDesk(i)!;
            targets.Add(("desk " + i, desk.SceneObject, desk.m_ClickRegion!));
        }
        foreach (Transform? root in world.m_WorldObjects)
        {
            var stations = new List<SpeedBuffCtrl>();
            root!.SceneObject.GetAllInChildren(stations);
            foreach (SpeedBuffCtrl station in stations)
                targets.Add((station.Name, station.SceneObject, station.m_Collider!.Get<BoxCollider>()!));
            if (root.SceneObject.GetInChildren<FlitterCtrl>() is { } flitter)
                targets.Add((flitter.Name, flitter.SceneObject, flitter.m_Collider!));
            if (root.SceneObject.GetInChildren<RecordPlayerCtrl>() is { } records)
                targets.Add((records.Name, records.SceneObject, records.m_Collider!));
        }
        // A pet has a collider for each way it faces. The right-facing one is aimed at if its
        // object is active in the scene, otherwise the left-facing one.
        foreach (AnimalCtrl pet in new[] { world.Animals!.m_Cat!, world.Animals.m_Dog! })
            targets.Add((pet.Name, pet.SceneObject, pet.m_FacingRight.Collider!.SceneObject.ActiveInHierarchy ? pet.m_FacingRight.Collider! : pet.m_FacingLeft.Collider!));
        foreach (LawyerCtrl lawyer in world.Lawyers!.ActiveLawyers)
            targets.Add((lawyer.Name, lawyer.SceneObject, lawyer.SceneObject.GetInChildren<BoxCollider>()!));
        foreach (ClientCtrl client in world.Clients!.SpawnedClients.Where(c => c.IsSitting))
            targets.Add((client.Name, client.SceneObject, client.SceneObject.Get<BoxCollider>()!));

        Camera camera = GameCtrl.Camera.WorldCamera!;
        foreach ((string name, SceneObject target, BoxCollider box) in targets)
        {
            // The listeners stay registered throughout, so both lists are emptied before each
            // click; otherwise the counts of one below would include earlier targets.
            clicked.Clear();
            lawyerClicks.Clear();
            // Where the thing is drawn and nothing drawn in front of it takes the click.
            Assert.True(Stage.UI.ScreenPoint.TryFindOn(box.SceneObject, out Vector2 point, out string why), why);
            // The click is only queued as input; the steps after it let the event system deliver
            // it before the lists are read.
            Mouse.Click(point);
            office.Session.Step(3);
            // A count of one rules out a click delivered twice as well as one that reached
            // nothing. For a desk, pet, station or client, the one element reported must be the
            // target itself.
            bool reached = target.TryGet(out LawyerCtrl lawyer)
                ? lawyerClicks.Count == 1 && lawyerClicks[0] == lawyer
                : clicked.Count == 1 && clicked[0] == target;
            Assert.True(reached, $"a click on {name} reached {string.Join(", ", clicked.Select(c => c.Name))}");
        }
        Assert.Empty(office.Session.Log.Problems);
    }
}
