using System.Numerics;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>
/// The lawyer and the desk as the lawyer manager pools them (registered by component type, no
/// variant), and the manager itself with its six desk places.
///
/// A desk: its look (the plain desk a base element, the new look the lawyer kit's element of the
/// same replacing path), the lawyer's chair and mount, the client's chair with its entrance, the
/// flag, the clock's mount, a floor block under the desk, the click region (off until a day
/// starts) and, on a child of its own, the desk's upgrade group: one path per desk upgrade with
/// the laptop (closed and open lid), the briefcase, the paperweight and the lamp.
/// </summary>
public static class LawyerTemplates
{
    public const string LAMP = "lamp";

    /// <summary>
    /// Where the desks of indices 0 to 5 stand, two rows of three: far enough apart across that the
    /// flag at one end and the visiting player at the other stay clear of the next desk, and in
    /// depth that a front lawyer's head stays below the client seated at the desk behind.
    /// </summary>
    public static readonly Vector3[] DESK_PLACES =
    [
        new(-4.75f, 0f, 3.25f), new(0f, 0f, 3.25f), new(4.75f, 0f, 3.25f),
        new(-4.75f, 0f, -3.25f), new(0f, 0f, -3.25f), new(4.75f, 0f, -3.25f),
    ];

    /// <summary>Where the lawyer is seen sitting, behind the desk's middle.</summary>
    public static readonly Vector3 LAWYER_SEAT = new(0f, 0f, 0.75f);

    /// <summary>
    /// The lawyer's own place, its mount: beside the desk's east end, on a node's centre. A player
    /// walking up to the lawyer stops there, facing west onto the desk, so the player, the lawyer
    /// and a client at the desk are three figures apart; the figure sits at the chair.
    /// </summary>
    public static readonly Vector3 LAWYER_MOUNT = new(1.75f, 0f, 0.25f);

    /// <summary>Where the lawyer's figure sits, seen from the lawyer's place.</summary>
    public static readonly Vector3 FIGURE_OFFSET = LAWYER_SEAT - LAWYER_MOUNT;

    /// <summary>The flag stands at the desk's west end, clear of the seated lawyer and of the visiting player.</summary>
    public static readonly Vector3 FLAG_PLACE = new(-1.75f, 0f, 0.2f);

    private static readonly Color WOOD = new(0.55f, 0.38f, 0.22f);
    private static readonly Color DARK_WOOD = new(0.3f, 0.2f, 0.15f);
    private static readonly Color METAL = new(0.6f, 0.62f, 0.66f);

    private static Art? s_Art;

    private sealed class Art
    {
        public readonly Sprite Desk = new Drawing(64, 28).Rect(0, 8, 64, 28, WOOD).Rect(4, 0, 8, 8, DARK_WOOD).Rect(56, 0, 60, 8, DARK_WOOD)
            .ToSprite("Desk");

        public readonly Sprite FancyDesk = new Drawing(64, 28).Rect(0, 8, 64, 28, DARK_WOOD).Frame(0, 8, 64, 28, new Color(0.85f, 0.7f, 0.3f))
            .Rect(4, 0, 8, 8, DARK_WOOD).Rect(56, 0, 60, 8, DARK_WOOD).ToSprite("FancyDesk");

        public readonly Sprite Chair = new Drawing(20, 24).Rect(2, 0, 18, 10, DARK_WOOD).Rect(4, 10, 16, 24, DARK_WOOD).ToSprite("Chair");

        public readonly Sprite Keyboard = new Drawing(16, 4).Rect(0, 0, 16, 4, METAL).ToSprite("Keyboard");

        public readonly Sprite LidClosed = new Drawing(16, 3).Rect(0, 0, 16, 3, new Color(0.35f, 0.36f, 0.4f)).ToSprite("LidClosed");

        public readonly Sprite LidOpen = new Drawing(16, 11).Rect(0, 0, 16, 11, new Color(0.35f, 0.36f, 0.4f))
            .Rect(2, 2, 14, 10, new Color(0.45f, 0.75f, 0.95f)).ToSprite("LidOpen");

        public readonly Sprite Briefcase = new Drawing(14, 10).Rect(0, 0, 14, 8, new Color(0.4f, 0.25f, 0.15f)).Rect(5, 8, 9, 10, DARK_WOOD)
            .ToSprite("Briefcase");

        public readonly Sprite Paperweight = new Drawing(8, 6).Ellipse(4f, 3f, 3.5f, 2.5f, new Color(0.6f, 0.85f, 0.9f, 0.9f)).ToSprite("Paperweight");

        public readonly Sprite Lamp = new Drawing(10, 16).Rect(4, 0, 6, 12, METAL).Ellipse(5f, 13f, 4.5f, 3f, new Color(0.3f, 0.6f, 0.35f))
            .ToSprite("Lamp");

        public readonly Sprite Highlight = new Drawing(66, 30).Frame(0, 0, 66, 30, Color.White).ToSprite("DeskHighlight");
    }

    private static Art Drawings => s_Art ??= new Art();

    public static void Register(TemplateRegistry inRegistry)
    {
        inRegistry.Register<LawyerCtrl>(string.Empty, new ObjectTemplate("Lawyer", root => BuildLawyer(root)));
        inRegistry.Register<DeskCtrl>(string.Empty, new ObjectTemplate("Desk", root => BuildDesk(root)));
    }

    /// <summary>The lawyer manager on its own object, with a desk place for each index under it and the pools' root.</summary>
    public static LawyerMgr Manager(SceneObject? inParent = null)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("LawyerMgr", inParent);
        var places = new Transform?[LawyerMgr.CAPACITY];
        for (int i = 0; i < places.Length; i++)
        {
            var place = new SceneObject("DeskPlace" + i, root);
            place.Transform.LocalPosition = DESK_PLACES[i];
            places[i] = place.Transform;
        }
        var pool = new SceneObject("Pool", root);
        LawyerMgr manager = root.Add<LawyerMgr>();
        manager.m_SpawnLocations = places;
        manager.m_PoolRoot = pool.Transform;
        return manager;
    }

    // ---- the lawyer ----

    public static LawyerCtrl BuildLawyer(SceneObject inRoot)
    {
        LawyerDisplay display = CharacterBody.AddLawyer(inRoot, FIGURE_OFFSET);
        OfficeCharacters.Clickable(inRoot, inRoot, inRoot, OfficeCharacters.BODY_SIZE, FIGURE_OFFSET + new Vector3(0f, OfficeCharacters.BODY_SIZE.Y * 0.5f, 0f));
        LawyerCtrl lawyer = inRoot.Add<LawyerCtrl>();
        lawyer.m_Display = display;
        return lawyer;
    }

    // ---- the desk ----

    public static DeskCtrl BuildDesk(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        inRoot.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        inRoot.Add<PauseGroup>();

        var mount = new SceneObject("LawyerMount", inRoot);
        mount.Transform.LocalPosition = LAWYER_MOUNT;
        var chair = new SceneObject("LawyerChair", inRoot);
        chair.Transform.LocalPosition = LAWYER_SEAT;
        // The lawyer's figure sorts from the lawyer's own place, in front of the seat: the chair sorts
        // well behind the seat, so that it never comes over the seated lawyer, nor while one drops in.
        SpriteRenderer chairRenderer = OfficeCharacters.StandingChair(chair, Drawings.Chair, WorldSorting.BEHIND_THE_DESK);

        SeatingArea seat = ClientSeat(inRoot, out Transform entrance);

        var block = new SceneObject("Floor", inRoot);
        NavRegion region = block.Add<NavRegion>();
        region.Size = new Vector2(2f, 1f);
        region.Flags = NodeFlags.Disabled;
        // The lawyer's chair is no place to walk through.
        var chairBlock = new SceneObject("ChairFloor", chair);
        NavRegion chairRegion = chairBlock.Add<NavRegion>();
        chairRegion.Size = new Vector2(0.4f, 0.4f);
        chairRegion.Flags = NodeFlags.Disabled;

        var timerMount = new SceneObject("TimerMount", inRoot);
        // The clock tops the flag's pole.
        timerMount.Transform.LocalPosition = FLAG_PLACE + new Vector3(0f, 2.85f, 0f);
        var hireMount = new SceneObject("HireButtonMount", inRoot);
        hireMount.Transform.LocalPosition = new Vector3(0f, 2f, 0f);

        var click = new SceneObject("ClickRegion", inRoot);
        BoxCollider clickRegion = OfficeCharacters.Clickable(click, inRoot, inRoot, new Vector3(2f, 1.2f, 1f), new Vector3(0f, 0.6f, 0f));
        click.SetActive(false);

        DeskCtrl desk = inRoot.Add<DeskCtrl>();
        desk.m_LawyerMount = mount.Transform;
        desk.m_ClientSeat = seat;
        desk.m_ClientEntrance = entrance;
        desk.m_Regions = [region, chairRegion];
        desk.m_Flag = DeskFlag.Add(inRoot, FLAG_PLACE);
        desk.m_HireButtonMount = hireMount.Transform;
        desk.m_TimerMount = timerMount.Transform;
        desk.m_LawyerChairRenderer = chairRenderer.Transform;
        desk.m_BounceCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f));
        desk.m_ClickRegion = clickRegion;
        desk.m_Upgrades = Upgrades(inRoot, desk);
        return desk;
    }

    // The client sits in front of the desk, facing it, and walks up to it from further in front.
    private static SeatingArea ClientSeat(SceneObject inDesk, out Transform outEntrance)
    {
        var chair = new SceneObject("ClientChair", inDesk);
        chair.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
        OfficeCharacters.StandingChair(chair, Drawings.Chair);
        var entrance = new SceneObject("Entrance", chair);
        entrance.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        SeatingArea seat = chair.Add<SeatingArea>();
        seat.Seat = chair.Transform;
        seat.Entrance = entrance.Transform;
        seat.Facing = AvatarOrientation.North;
        outEntrance = entrance.Transform;
        return seat;
    }

    private static DeskUpgradeGroup Upgrades(SceneObject inDesk, DeskCtrl inCtrl)
    {
        var root = new SceneObject("Upgrades", inDesk);
        // The desk and what stands on it sort as one, by the desk's middle on the floor.
        WorldSorting.SortAtFoot(root);
        var button = new SceneObject("WorldButton", root);
        BoxCollider worldButton = button.Add<BoxCollider>();
        worldButton.Size = new Vector3(2.2f, 1.4f, 1f);
        worldButton.Drawing = inDesk;
        button.SetActive(false);

        SpriteRenderer plain = Part(root, "PlainDesk", Drawings.Desk, new Vector3(0f, 0.5f, 0f), 0);
        SpriteRenderer fancy = Part(root, "FancyDesk", Drawings.FancyDesk, new Vector3(0f, 0.5f, 0f), 0);
        UpgradeElement plainDesk = Element(PartOf(plain), string.Empty, plain);
        UpgradeElement kit = Element(PartOf(fancy), DeskUpgradeGroup.LAWYER_KIT, fancy);

        SpriteRenderer keyboard = Part(root, "Laptop", Drawings.Keyboard, new Vector3(-0.3f, 0.9f, 0f), 1);
        SpriteRenderer closed = Lid(keyboard.SceneObject, "Closed", Drawings.LidClosed, new Vector3(0f, 0.1f, 0f), 2);
        SpriteRenderer open = Lid(keyboard.SceneObject, "Open", Drawings.LidOpen, new Vector3(0f, 0.3f, 0f), 2);
        open.SceneObject.SetActive(false);
        UpgradeElement laptop = Element(PartOf(keyboard), DeskUpgradeGroup.LAPTOP, keyboard);

        SpriteRenderer briefcase = Part(root, "Briefcase", Drawings.Briefcase, new Vector3(0.8f, 0.2f, -0.4f), 1);
        UpgradeElement briefcaseElement = Element(PartOf(briefcase), DeskUpgradeGroup.BRIEFCASE, briefcase);

        SpriteRenderer paperweight = Part(root, "Paperweight", Drawings.Paperweight, new Vector3(0.4f, 0.9f, 0f), 1);
        UpgradeElement paperweightElement = Element(PartOf(paperweight), DeskUpgradeGroup.PAPERWEIGHT, paperweight);

        SpriteRenderer lamp = Part(root, "Lamp", Drawings.Lamp, new Vector3(0.8f, 1.1f, 0f), 1);
        UpgradeElement lampElement = Element(PartOf(lamp), LAMP, lamp);

        var highlight = new SceneObject("EmptyHighlight", root);
        highlight.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        SpriteRenderer emptyHighlight = highlight.Add<SpriteRenderer>();
        emptyHighlight.Sprite = Drawings.Highlight;
        emptyHighlight.Enabled = false;

        DeskUpgradeGroup group = root.Add<DeskUpgradeGroup>();
        group.m_DeskCtrl = inCtrl;
        group.m_Paths =
        [
            new UpgradePath(UpgradePath.UpgradeMode.Additive, laptop),
            new UpgradePath(UpgradePath.UpgradeMode.Additive, briefcaseElement),
            new UpgradePath(UpgradePath.UpgradeMode.Additive, paperweightElement),
            new UpgradePath(UpgradePath.UpgradeMode.Additive, lampElement),
            new UpgradePath(UpgradePath.UpgradeMode.Replace, plainDesk, kit),
        ];
        // Over the desk's front, below the lawyer seated behind it (the hire button's place, higher,
        // is over an empty desk's chair and would stand over a lawyer's face).
        var buttonMount = new SceneObject("UpgradeButtonMount", root);
        buttonMount.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.5f);
        group.m_ButtonMount = buttonMount.Transform;
        group.m_EmptyHighlights = [emptyHighlight];
        group.m_WorldButton = worldButton;
        group.m_LaptopClosed = closed.Transform;
        group.m_LaptopOpen = open.Transform;
        group.m_Briefcase = briefcase.Transform;
        group.m_Paperweight = paperweight.Transform;
        group.m_OldDesk = plain;
        group.m_NewDesk = fancy;
        return group;
    }

    // A part's drawing sits on a child, so that hiding it leaves the part's own object (and the
    // element on it) active.
    private static SpriteRenderer Part(SceneObject inParent, string inName, Sprite inSprite, Vector3 inPosition, int inOrder)
    {
        var part = new SceneObject(inName, inParent);
        part.Transform.LocalPosition = inPosition;
        var visual = new SceneObject("Visual", part);
        SpriteRenderer renderer = visual.Add<SpriteRenderer>();
        renderer.Sprite = inSprite;
        renderer.SortingOrder = inOrder;
        return renderer;
    }

    private static SceneObject PartOf(SpriteRenderer inRenderer) => inRenderer.Transform.Parent!.SceneObject;

    private static SpriteRenderer Lid(SceneObject inLaptop, string inName, Sprite inSprite, Vector3 inPosition, int inOrder)
    {
        var lid = new SceneObject(inName, inLaptop);
        lid.Transform.LocalPosition = inPosition;
        SpriteRenderer renderer = lid.Add<SpriteRenderer>();
        renderer.Sprite = inSprite;
        renderer.SortingOrder = inOrder;
        return renderer;
    }

    // The element sits on the part's own object, outlined by a copy of the part's drawing while previewed.
    internal static UpgradeElement Element(SceneObject inPart, string inID, SpriteRenderer inRenderer)
    {
        var outline = new SceneObject("Highlight", inRenderer.SceneObject);
        SpriteRenderer highlight = outline.Add<SpriteRenderer>();
        highlight.Sprite = inRenderer.Sprite;
        highlight.Enabled = false;
        UpgradeElement element = inPart.Add<UpgradeElement>();
        element.m_UpgradeId = inID;
        element.m_UpgradeIcon = HouseStyle.Upgrade(inID) ?? inRenderer.Sprite;
        element.m_ButtonMount = inPart.Transform;
        element.m_Renderers = [inRenderer];
        element.m_PreviewHighlights = [highlight];
        return element;
    }
}
