using System.Numerics;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Particles;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Content;

/// <summary>
/// The office's props as the office scene places them: the entrance door, the two pets with their
/// places and their manager, the posting station, the record player (a waiting area with two
/// seats), the balloons, the dancing cups of the coffee's slow motion and the ending's celebration.
/// Each prop that must stop with the world carries the world layer's pause group. The animation
/// graphs hold every parameter, state and layer the props' code names.
/// </summary>
public static class OfficeProps
{
    public const string FLITTER_UPGRADE = "flitter";
    public const string RECORD_PLAYER_UPGRADE = "record_player";

    /// <summary>The balloons' pop states and their layers, as the popper waits on them.</summary>
    public static readonly (string Trigger, string State, int Layer)[] BALLOONS =
    [
        ("Red", "Balloons_Pop_redPop", 2),
        ("Green", "Balloons_Pop_greenPop", 3),
        ("Blue", "Balloons_Pop_bluePop", 4),
    ];

    private static readonly Color WOOD = new(0.55f, 0.38f, 0.22f);
    private static readonly Color CAT_FUR = new(0.95f, 0.6f, 0.25f);
    private static readonly Color DOG_FUR = new(0.6f, 0.45f, 0.3f);
    private static readonly Color CUP_FACE = new(0.2f, 0.14f, 0.1f);

    // In front of the characters and the furniture.
    private const int DECOR_ORDER = 40;

    // ---- graphs ----

    /// <summary>The pets: a looping idle entered at a random point, and the two idle animations on their triggers.</summary>
    public static readonly Lazy<AnimatorGraph> PetGraph = new(() =>
    {
        var b = new AnimatorGraphBuilder("Pet").Trigger(AnimalCtrl.IDLE_ANIMS[0]).Trigger(AnimalCtrl.IDLE_ANIMS[1]);
        b.Layer("Base").State("Enter", 0.1f, false, "Idle").State("Idle", 2f, true)
            .State(AnimalCtrl.IDLE_ANIMS[0], 1f).State(AnimalCtrl.IDLE_ANIMS[1], 1.3f)
            .Script("Enter", new RandomizedAnimationPlayback());
        foreach (string anim in AnimalCtrl.IDLE_ANIMS)
        {
            string trigger = anim;
            b.AnyState(anim, t => t.When(AnimatorConditionMode.If, trigger)).Transition(anim, "Idle", t => t.WithExitTime(1f));
        }
        return b.Build();
    });

    /// <summary>The station and the record player: "On" runs the playing state.</summary>
    public static AnimatorGraph OnOffGraph(string inName, string? inEventOnPlay = null)
    {
        var b = new AnimatorGraphBuilder(inName).Bool(AnimatorGraphBuilder.ON);
        b.Layer("Base").State("Off", 1f, true).State("Playing", 1f, true)
            .Transition("Off", "Playing", t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON))
            .Transition("Playing", "Off", t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON));
        if (inEventOnPlay is not null)
            b.Event("Playing", 0.5f, inEventOnPlay);
        return b.Build();
    }

    private static readonly Lazy<AnimatorGraph> s_FlitterGraph = new(() => OnOffGraph("Flitter", nameof(FlitterAudioEvents.PlayFlittergram)));

    private static readonly Lazy<AnimatorGraph> s_RecordGraph = new(() => OnOffGraph("RecordPlayer"));

    /// <summary>The balloons: a float on layer 0, a sway on layer 1, and a layer per colour whose pop returns to the idle.</summary>
    public static readonly Lazy<AnimatorGraph> BalloonGraph = new(() =>
    {
        var b = new AnimatorGraphBuilder("Balloons");
        foreach ((string trigger, _, _) in BALLOONS)
            b.Trigger(trigger);
        b.Layer("Float").State("Balloons_Float", 3f, true);
        b.Layer("Sway").State("Balloons_Sway", 4f, true);
        foreach ((string trigger, string state, int _) in BALLOONS)
        {
            string idle = state.Replace("Pop", "Idle", StringComparison.Ordinal);
            string colour = trigger;
            b.Layer(colour).State(idle, 1f, true).State(state, 0.6f)
                .Transition(idle, state, t => t.When(AnimatorConditionMode.If, colour))
                .Transition(state, idle, t => t.WithExitTime(1f));
        }
        return b.Build();
    });

    // ---- the door ----

    public static DoorCtrl Door(SceneObject? inParent, Vector3 inPosition)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        SceneObject root = WorldRoot("Door", inParent, inPosition);
        WorldSorting.SortAtFoot(root).SortingOrder = WorldSorting.IN_THE_WALL;
        Sprite leaf = new Drawing(24, 64).Rect(0, 0, 24, 64, WOOD).Frame(0, 0, 24, 64, Drawing.Shade(WOOD, 0.6f))
            .Rect(18, 30, 21, 34, new Color(0.85f, 0.75f, 0.3f)).ToSprite("DoorLeaf");
        Transform left = Leaf(root, "LeftLeaf", leaf, new Vector3(-0.75f, 1f, 0f));
        Transform right = Leaf(root, "RightLeaf", leaf, new Vector3(0.75f, 1f, 0f));
        DoorCtrl door = root.Add<DoorCtrl>();
        door.m_LeftDoor = left;
        door.m_RightDoor = right;
        door.m_LeftDoorOpenRotation = new Vector3(0f, 100f, 0f);
        door.m_RightDoorOpenRotation = new Vector3(0f, -100f, 0f);
        door.m_OpenTweenClientAngry = new TweenSettings(0.25f, Curve.BackOut);
        return door;
    }

    private static Transform Leaf(SceneObject inDoor, string inName, Sprite inSprite, Vector3 inPosition)
    {
        var leaf = new SceneObject(inName, inDoor);
        leaf.Transform.LocalPosition = inPosition;
        leaf.Add<SpriteRenderer>().Sprite = inSprite;
        return leaf.Transform;
    }

    // ---- the pets ----

    /// <summary>A pet, hidden until its upgrade ("cat" or "dog") is enabled, with a floor block for each facing.</summary>
    public static AnimalCtrl Pet(AnimalCtrl.AnimalType inType, SceneObject? inParent, Vector3 inPosition)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        bool cat = inType == AnimalCtrl.AnimalType.Cat;
        SceneObject root = WorldRoot(cat ? "Cat" : "Dog", inParent, inPosition);
        SortingGroup sorting = root.Add<SortingGroup>();

        var body = new SceneObject("Body", root);
        Animator animator = body.Add<Animator>();
        animator.Graph = PetGraph.Value;
        SpriteRenderer bodyRenderer = body.Add<SpriteRenderer>();
        bodyRenderer.Sprite = cat
            ? new Drawing(24, 18).Ellipse(11f, 7f, 9f, 6f, CAT_FUR).Ellipse(19f, 12f, 4.5f, 4.5f, CAT_FUR).ToSprite("Cat")
            : new Drawing(30, 22).Ellipse(13f, 9f, 11f, 7f, DOG_FUR).Ellipse(24f, 15f, 5.5f, 5f, DOG_FUR).ToSprite("Dog");
        var highlight = new SceneObject("Highlight", body);
        SpriteRenderer outline = highlight.Add<SpriteRenderer>();
        outline.Sprite = bodyRenderer.Sprite;
        outline.Enabled = false;

        var shadow = new SceneObject("Shadow", root);
        SpriteRenderer shadowRenderer = shadow.Add<SpriteRenderer>();
        shadowRenderer.Sprite = new Drawing(28, 8).Ellipse(14f, 4f, 13.5f, 3.5f, new Color(0f, 0f, 0f, 0.3f)).ToSprite("PetShadow");

        var hearts = new SceneObject("Hearts", root);
        SortingGroup heartGroup = hearts.Add<SortingGroup>();
        heartGroup.SortingOrder = 5;
        var heartSpawn = new SceneObject("HeartSpawn", root);
        heartSpawn.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);

        AnimalCtrl pet = root.Add<AnimalCtrl>();
        pet.m_UpgradeId = cat ? AnimalMgr.CAT_UPGRADE : AnimalMgr.DOG_UPGRADE;
        pet.m_Type = inType;
        pet.m_Animator = animator;
        pet.m_Renderers = [bodyRenderer, shadowRenderer];
        pet.m_PreviewHighlights = [outline];
        pet.m_FacingRight = Facing(root, "FacingRight", 0.3f);
        pet.m_FacingLeft = Facing(root, "FacingLeft", -0.3f);
        pet.m_HeartSpawnPosition = heartSpawn.Transform;
        pet.m_HeartGroup = heartGroup;
        pet.m_AnimalSortingGroup = sorting;
        pet.m_TargetEffect = root.Add<PlayerTargetEffectSettings>();
        pet.m_ShadowRenderer = shadowRenderer;
        return pet;
    }

    private static AnimalCtrl.FacingGroup Facing(SceneObject inPet, string inName, float inX)
    {
        var block = new SceneObject(inName, inPet);
        block.Transform.LocalPosition = new Vector3(inX, 0f, 0f);
        BoxCollider collider = OfficeCharacters.Clickable(new SceneObject("Collider", block), inPet, inPet, new Vector3(1f, 0.6f, 0.2f));
        NavRegion region = block.Add<NavRegion>();
        region.Size = new Vector2(1f, 0.6f);
        region.Flags = NodeFlags.Disabled;
        return new AnimalCtrl.FacingGroup { Collider = collider, NavRegion = region };
    }

    /// <summary>A place for a pet; usable only while <paramref name="inDependsOn"/> (when given) is active.</summary>
    public static AnimalPositionGroup PetPlace(SceneObject? inParent, AnimalCtrl.AnimalType inType, Vector3 inPosition,
        Transform? inDependsOn = null, bool inRandomizeFacing = true, int inSortingOrder = 1)
    {
        var place = new SceneObject(inType + "Place", inParent);
        place.Transform.LocalPosition = inPosition;
        AnimalPositionGroup group = place.Add<AnimalPositionGroup>();
        group.Type = inType;
        group.DependsOn = inDependsOn;
        group.RandomizeFacing = inRandomizeFacing;
        group.SortingOrder = inSortingOrder;
        return group;
    }

    /// <summary>The manager of both pets, each list naming every place of its pet once.</summary>
    public static AnimalMgr PetManager(SceneObject? inParent, AnimalCtrl inCat, AnimalCtrl inDog,
        AnimalPositionGroup[] inCatPlaces, AnimalPositionGroup[] inDogPlaces)
    {
        AnimalMgr manager = new SceneObject("AnimalMgr", inParent).Add<AnimalMgr>();
        manager.m_Cat = inCat;
        manager.m_Dog = inDog;
        manager.m_CatPositions = inCatPlaces;
        manager.m_DogPositions = inDogPlaces;
        manager.m_RandomCatPositions = Indices(inCatPlaces.Length);
        manager.m_RandomDogPositions = Indices(inDogPlaces.Length);
        return manager;
    }

    // A loop, not LINQ's range: its list-making code would be compiled inside the scene's build.
    private static List<int> Indices(int inCount)
    {
        var indices = new List<int>(inCount);
        for (int i = 0; i < inCount; i++)
            indices.Add(i);
        return indices;
    }

    // ---- the posting station and the record player ----

    public static FlitterCtrl FlitterStation(SceneObject? inParent, Vector3 inPosition, string inUpgradeId = FLITTER_UPGRADE)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        SceneObject root = WorldRoot("FlitterStation", inParent, inPosition);
        WorldSorting.SortAtFoot(root);
        var screen = new SceneObject("Screen", root);
        screen.Transform.LocalPosition = new Vector3(0f, 24f / Drawing.PIXELS_PER_UNIT / 2f, 0f);
        Animator animator = screen.Add<Animator>();
        animator.Graph = s_FlitterGraph.Value;
        screen.Add<FlitterAudioEvents>();
        SpriteRenderer renderer = screen.Add<SpriteRenderer>();
        renderer.Sprite = new Drawing(32, 24).Rect(0, 0, 32, 24, new Color(0.25f, 0.27f, 0.32f))
            .Rect(3, 6, 29, 21, new Color(0.45f, 0.75f, 0.95f)).ToSprite("FlitterStation");
        FlitterCtrl station = root.Add<FlitterCtrl>();
        station.m_UpgradeId = inUpgradeId;
        station.m_Animator = animator;
        station.m_Renderers = [renderer];
        station.m_Collider = ClickCollider(root, new Vector3(1f, 0.75f, 0.2f));
        return station;
    }

    /// <summary>The record player with two seats beside it.</summary>
    public static RecordPlayerCtrl RecordPlayer(SceneObject? inParent, Vector3 inPosition, string inUpgradeId = RECORD_PLAYER_UPGRADE)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        SceneObject root = WorldRoot("RecordPlayer", inParent, inPosition);
        WorldSorting.SortAtFoot(root);
        var player = new SceneObject("Player", root);
        player.Transform.LocalPosition = new Vector3(0f, 20f / Drawing.PIXELS_PER_UNIT / 2f, 0f);
        Animator animator = player.Add<Animator>();
        animator.Graph = s_RecordGraph.Value;
        SpriteRenderer renderer = player.Add<SpriteRenderer>();
        renderer.Sprite = new Drawing(28, 20).Rect(0, 0, 28, 12, WOOD).Ellipse(14f, 14f, 10f, 5f, new Color(0.1f, 0.1f, 0.1f)).ToSprite("RecordPlayer");
        var seats = new SeatingArea[2];
        var regions = new NavRegion[2];
        for (int i = 0; i < seats.Length; i++)
        {
            float x = i == 0 ? -1.2f : 1.2f;
            var seatObject = new SceneObject("Seat" + i, root);
            seatObject.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var entrance = new SceneObject("Entrance", seatObject);
            entrance.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
            SeatingArea seat = seatObject.Add<SeatingArea>();
            seat.Seat = seatObject.Transform;
            seat.Entrance = entrance.Transform;
            seat.Facing = AvatarOrientation.South;
            seats[i] = seat;
            NavRegion region = seatObject.Add<NavRegion>();
            region.Size = new Vector2(0.6f, 0.6f);
            region.Flags = NodeFlags.Disabled;
            regions[i] = region;
        }
        RecordPlayerCtrl record = root.Add<RecordPlayerCtrl>();
        record.m_UpgradeId = inUpgradeId;
        record.m_Animator = animator;
        record.m_Renderers = [renderer];
        record.m_Seats = seats;
        record.m_Regions = regions;
        record.m_Collider = ClickCollider(root, new Vector3(0.9f, 0.6f, 0.2f));
        return record;
    }

    // ---- drink stations ----

    /// <summary>
    /// A water or coffee station with chairs beside it for waiting clients (world positions); an
    /// empty upgrade id makes it part of every office.
    /// </summary>
    public static SpeedBuffCtrl DrinkStation(SceneObject? inParent, Vector3 inPosition, SpeedBuffCtrl.ItemType inType,
        string inUpgradeId = "", params Vector3[] inSeats)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        bool coffee = inType == SpeedBuffCtrl.ItemType.Coffee;
        SceneObject root = WorldRoot(coffee ? "CoffeeStation" : "WaterStation", inParent, inPosition);
        WorldSorting.SortAtFoot(root);
        var picture = new SceneObject("Station", root);
        picture.Transform.LocalPosition = new Vector3(0f, 28f / Drawing.PIXELS_PER_UNIT / 2f, 0f);
        SpriteRenderer renderer = picture.Add<SpriteRenderer>();
        renderer.Sprite = coffee
            ? new Drawing(20, 28).Rect(0, 0, 20, 12, WOOD).Rect(4, 12, 16, 26, new Color(0.2f, 0.2f, 0.22f)).ToSprite("CoffeeStation")
            : new Drawing(20, 28).Rect(0, 0, 20, 12, WOOD).Ellipse(10f, 20f, 6f, 7f, new Color(0.55f, 0.8f, 1f)).ToSprite("WaterStation");
        SeatingArea[] seats = OfficeCharacters.Seats(root, AvatarOrientation.South, inSeats, out NavRegion[] regions, out Renderer[] chairs);
        SpeedBuffCtrl station = root.Add<SpeedBuffCtrl>();
        station.m_UpgradeId = inUpgradeId;
        station.m_Type = inType;
        station.m_Renderers = [renderer, .. chairs];
        station.m_Seats = seats;
        station.m_Regions = regions;
        station.m_Collider = ClickCollider(root, new Vector3(0.8f, 1.2f, 0.4f)).SceneObject;
        return station;
    }

    // ---- balloons ----

    public static BalloonPopper Balloons(SceneObject? inParent, Vector3 inPosition)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        SceneObject root = WorldRoot("Balloons", inParent, inPosition);
        Animator animator = root.Add<Animator>();
        animator.Graph = BalloonGraph.Value;
        root.Add<BoxCollider>().Size = new Vector3(1.5f, 2f, 0.2f);
        root.Add<PointerEvents>();
        BalloonPopper popper = root.Add<BalloonPopper>();
        popper.m_Animator = animator;
        return popper;
    }

    // ---- the coffee dancers and the ending's celebration ----

    /// <summary>Where the coffee dancers stand over their station (above the head of a player drinking there), and how many there are.</summary>
    public static readonly Vector3[] COFFEE_DANCERS = [new(-1f, 3f, 0f), new(0f, 3.3f, 0f), new(1f, 3f, 0f)];

    private const float DANCER_SCALE = 2f;

    private static readonly Color CUP = new(0.96f, 0.94f, 0.9f);
    private static readonly Color COFFEE = new(0.42f, 0.26f, 0.14f);

    /// <summary>
    /// The dancing cups over the coffee station, hidden until the player's coffee slow motion. They
    /// stay out of the world's pause group, so they dance at full speed through the slowed office.
    /// </summary>
    public static DancingCoffee DancingCoffee(SceneObject? inParent, Vector3 inPosition)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("DancingCoffee", inParent);
        root.Transform.LocalPosition = inPosition;
        var figures = new SceneObject("Figures", root);
        figures.SetActive(false);
        Sprite cup = new Drawing(14, 16).Rect(1, 0, 11, 12, CUP).Rect(1, 10, 11, 12, COFFEE).Ring(11.5f, 6f, 3f, 1.5f, CUP)
            .Dot(4, 6, CUP_FACE).Dot(8, 6, CUP_FACE).Rect(5, 3, 8, 4, CUP_FACE).ToSprite("DancingCup");
        var dancers = new Transform[COFFEE_DANCERS.Length];
        for (int i = 0; i < dancers.Length; i++)
        {
            // A dance moves its cup in pixels of the drawing (a bob of 16 is a cup's height) and
            // resets it to its spot's origin, so each cup stands at the origin of a spot of pixel scale.
            var spot = new SceneObject("Spot" + i, figures);
            spot.Transform.LocalPosition = COFFEE_DANCERS[i];
            float pixel = DANCER_SCALE / Drawing.PIXELS_PER_UNIT;
            spot.Transform.LocalScale = new Vector3(pixel, pixel, 1f);
            var dancer = new SceneObject("Cup" + i, spot);
            dancer.Transform.LocalScale = new Vector3(Drawing.PIXELS_PER_UNIT, Drawing.PIXELS_PER_UNIT, 1f);
            SpriteRenderer renderer = dancer.Add<SpriteRenderer>();
            renderer.Sprite = cup;
            renderer.SortingOrder = DECOR_ORDER;
            dancers[i] = dancer.Transform;
        }
        DancingCoffee coffee = root.Add<DancingCoffee>();
        coffee.m_Root = figures.Transform;
        coffee.m_Dancers = dancers;
        return coffee;
    }

    /// <summary>Confetti colours of the ending, one particle system each.</summary>
    private static readonly Color[] CONFETTI = [new(0.9f, 0.25f, 0.3f), new(0.3f, 0.7f, 0.35f), new(0.25f, 0.45f, 0.9f), new(0.98f, 0.78f, 0.2f)];

    private static readonly Color GOLD = new(0.98f, 0.78f, 0.2f);

    /// <summary>
    /// The ending's celebration over the desks: the full-team rosette, and the continuous effect (a
    /// shower of confetti drawn over the office, with a particle system per colour). Both start hidden.
    /// </summary>
    public static EndingEffects EndingEffects(SceneObject? inParent, Vector3 inPosition)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("EndingEffects", inParent);
        root.Transform.LocalPosition = inPosition;

        var fullTeam = new SceneObject("FullTeamEffect", root);
        // Over the back row of desks, clear of the lawyers sitting there.
        fullTeam.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        var rosette = new Drawing(48, 48).Ring(24f, 24f, 23f, 16f, GOLD).Ellipse(24f, 24f, 13f, 13f, GOLD)
            .Ring(24f, 24f, 10f, 8f, Drawing.Shade(GOLD, 0.7f));
        for (int i = 0; i < 6; i++)
            rosette.Dot(24 + (int)(20f * MathF.Cos(i * MathF.PI / 3f)), 24 + (int)(20f * MathF.Sin(i * MathF.PI / 3f)), Color.White);
        Decor(fullTeam, rosette.ToSprite("FullTeamRosette"), 1.6f);
        fullTeam.SetActive(false);

        var continuous = new SceneObject("ContinuousEffect", root);
        continuous.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var pieces = new Drawing(96, 64);
        // Scattered pieces; a fixed pattern, so the shower looks the same every run.
        for (int i = 0; i < 90; i++)
        {
            int x = i * 37 % 94, y = i * 53 % 62;
            pieces.Rect(x, y, x + 2, y + 1 + i % 2, CONFETTI[i % CONFETTI.Length]);
        }
        Decor(continuous, pieces.ToSprite("Confetti"), 4f);
        var particles = new ParticleSystem[CONFETTI.Length];
        for (int i = 0; i < particles.Length; i++)
        {
            ParticleSystem confetti = new SceneObject("Confetti" + i, continuous).Add<ParticleSystem>();
            confetti.PlayOnAwake = false;
            confetti.Loop = true;
            confetti.Duration = 2f;
            confetti.EmissionRate = 12f;
            confetti.StartLifetime = 2.5f;
            confetti.StartLifetimeMax = 3.5f;
            confetti.MaxParticles = 64;
            particles[i] = confetti;
        }
        continuous.SetActive(false);

        EndingEffects effects = root.Add<EndingEffects>();
        effects.m_FullTeamEffect = fullTeam.Transform;
        effects.m_ContinuousEffect = continuous.Transform;
        effects.m_ContinuousParticles = particles;
        return effects;
    }

    // A drawing in front of the office, scaled up from its pixels.
    private static void Decor(SceneObject inEffect, Sprite inSprite, float inScale)
    {
        inEffect.Transform.LocalScale = new Vector3(inScale, inScale, 1f);
        SpriteRenderer renderer = inEffect.Add<SpriteRenderer>();
        renderer.Sprite = inSprite;
        renderer.SortingOrder = DECOR_ORDER;
    }

    // ---- shared ----

    private static SceneObject WorldRoot(string inName, SceneObject? inParent, Vector3 inPosition)
    {
        var root = new SceneObject(inName, inParent);
        root.Transform.LocalPosition = inPosition;
        root.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        root.Add<PauseGroup>();
        return root;
    }

    // The prop's click area, relayed to the interaction manager through the prop's own element.
    private static BoxCollider ClickCollider(SceneObject inProp, Vector3 inSize) =>
        OfficeCharacters.Clickable(new SceneObject("Click", inProp), inProp, inProp, inSize);
}
