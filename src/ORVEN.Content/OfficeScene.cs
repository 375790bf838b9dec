using System.Numerics;
using ORVEN.Core;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The office world of the game scene, as the office's editor data would hold it: the floor's node
/// grid drawn as a plan, the walls and the view outside (the time of day's tint targets), the
/// managers of navigation, clients, lawyers, interaction and pets, the player's character, the
/// waiting seats and drink stations, the office's upgrade spots, the door and the props. Every
/// top-level object is one of the world's objects, brought up one a frame when the office loads.
///
/// The floor lies in x and z, the camera looking north (towards +z) and down onto it. Clients come
/// in from the street on the west through the door in the west wall, and leave the same way.
/// </summary>
public static class OfficeScene
{
    public const float NODE_SIZE = 0.5f;

    /// <summary>The grid's north-west corner: x grows east, rows grow south.</summary>
    public static readonly Vector3 CORNER = new(-10f, 0f, 6.25f);

    /// <summary>
    /// The floor plan, a row of the grid per line from the north: '.' office floor (every walker),
    /// ',' the street (clients only), ':' the street where the player walks in on the first day
    /// (clients and player), '#' wall. Markers stand on floor: 's' where clients appear (and the
    /// player on day 0), 'e' the entrance, 'x' the exit, 'd' where clients disappear.
    /// </summary>
    public const string PLAN = """
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,d,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,,.........................................
        ,s:::..e......................................
        ,,,,,.x.......................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        ,,,,#.........................................
        """;

    // The office's inside: east of the west wall.
    private const float WEST_WALL_X = -8f;
    private const float OFFICE_WEST = -7.5f;
    private const float EAST = 13f;

    /// <summary>Where the lawyer manager stands; its six desk places are relative to it.</summary>
    public static readonly Vector3 DESKS = new(5.75f, 0f, 1.25f);

    public static readonly Vector3 PLAYER_START = new(-3.5f, 0f, -2.25f);

    public const string CHAIRS_1 = "chair_1";
    public const string CHAIRS_2 = "chair_2";
    public const string CHAIRS_3 = "chair_3";
    public const string COUCH = "couch_adv";
    public const string TABLE = "table";
    public const string WIFI = "wifi";

    /// <summary>Every office upgrade id the scene's groups hold (the pets' and the two store props' included).</summary>
    public static readonly string[] OFFICE_UPGRADES =
    [
        CHAIRS_1, CHAIRS_2, CHAIRS_3, COUCH, TABLE, WIFI, AnimalMgr.CAT_UPGRADE, AnimalMgr.DOG_UPGRADE,
        OfficeProps.FLITTER_UPGRADE, OfficeProps.RECORD_PLAYER_UPGRADE,
    ];

    private static readonly Color FLOOR_LIGHT = new(0.86f, 0.78f, 0.62f);
    private static readonly Color FLOOR_DARK = new(0.8f, 0.71f, 0.55f);
    private static readonly Color WALL = new(0.28f, 0.33f, 0.45f);
    private static readonly Color WALL_TRIM = new(0.18f, 0.21f, 0.3f);
    private static readonly Color DOOR_MAT = new(0.65f, 0.2f, 0.2f);
    private static readonly Color STREET = new(0.62f, 0.62f, 0.6f);
    private static readonly Color COUCH_RED = new(0.7f, 0.22f, 0.25f);
    private static readonly Color TABLE_TOP = new(0.45f, 0.3f, 0.18f);

    /// <summary>Builds the office under the scene's roots and wires the world controller to it.</summary>
    public static void Build(WorldCtrl inWorld)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var objects = new List<Transform?>();

        SceneObject building = Building(out TimeOfDayCtrl _);
        objects.Add(building.Transform);

        var navigation = new SceneObject("Navigation");
        NavMesh mesh = Mesh(navigation, out Dictionary<char, Vector3> marks);
        NavigationMgr nav = navigation.Add<NavigationMgr>();
        nav.Grid = mesh;
        var floor = new SceneObject("Floor", navigation);
        floor.Transform.Position = new Vector3((OFFICE_WEST + EAST) / 2f, -0.05f, 0f);
        floor.Add<BoxCollider>().Size = new Vector3(EAST - OFFICE_WEST, 0.1f, 2f * CORNER.Z);
        floor.Add<FloorRegion>();
        objects.Add(navigation.Transform);

        var office = new SceneObject("Furniture");
        WaitRegion[] waiting = Furniture(office, out SpeedBuffCtrl water, out SpeedBuffCtrl coffee, out AnimalMgr pets,
            out RecordPlayerCtrl records);
        objects.Add(office.Transform);
        DrawUpgradeIcons(office);

        var people = new SceneObject("People");
        WaitingMgr seats = OfficeCharacters.WaitingManager(people, [.. waiting, water, coffee, records]);
        ClientMgr clients = OfficeCharacters.ClientManager(people, seats, marks['s'], marks['e'], marks['x'], marks['d']);
        LawyerMgr lawyers = LawyerTemplates.Manager(people);
        lawyers.Transform.Position = DESKS;
        PlayerCtrl player = OfficeCharacters.Player(people, PLAYER_START);
        OfficeCharacters.InteractionManager(people);
        objects.Add(people.Transform);

        inWorld.m_WorldObjects = [.. objects];
        inWorld.m_NavManager = nav;
        inWorld.m_Clients = clients;
        inWorld.m_Lawyers = lawyers;
        inWorld.m_Player = player;
        inWorld.m_Animals = pets;
    }

    // ---- the grid ----

    private static NavMesh Mesh(SceneObject inParent, out Dictionary<char, Vector3> outMarks)
    {
        string[] rows = PLAN.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int width = rows[0].Length, height = rows.Length;
        var owner = new SceneObject("NavMesh", inParent);
        owner.Transform.Position = CORNER;
        NavMesh mesh = owner.Add<NavMesh>();
        mesh.NodeSize = NODE_SIZE;
        mesh.Initialize(width, height);
        outMarks = new Dictionary<char, Vector3>();
        for (int y = 0; y < height; y++)
        {
            if (rows[y].Length != width)
                throw new InvalidOperationException("Row " + y + " of the office plan is not " + width + " cells wide.");
            for (int x = 0; x < width; x++)
            {
                NavNode node = mesh.Grid[y * width + x];
                char cell = rows[y][x];
                switch (cell)
                {
                    case '.': break;
                    case '#': node.Flags = NodeFlags.Disabled; break;
                    case ',' or 'd': node.Filter = NodeFilter.NPC; break;
                    case ':' or 's': node.Filter = NodeFilter.NPC | NodeFilter.Player; break;
                    case 'e' or 'x': break;
                    default: throw new InvalidOperationException("The office plan has an unknown cell '" + cell + "'.");
                }
                if (char.IsLetter(cell))
                    outMarks.Add(cell, NodeCentre(x, y));
            }
        }
        NavGridBuilder.ConnectNeighbours(mesh.Grid.Nodes, width, height, true);
        return mesh;
    }

    // The centre of a grid cell, as the mesh places its nodes.
    private static Vector3 NodeCentre(int inX, int inY) =>
        new(CORNER.X + NODE_SIZE * (inX + 0.5f), CORNER.Y, CORNER.Z - NODE_SIZE * (inY + 0.5f));

    // ---- the building and the view outside ----

    // The floor and the west wall lie flat; the back wall stands at the north edge with windows
    // onto the street behind; the cut front wall runs along the south edge.
    private static SceneObject Building(out TimeOfDayCtrl outTint)
    {
        var root = new SceneObject("Building");
        float officeWidth = EAST - OFFICE_WEST, depth = 2f * CORNER.Z;
        int columns = (int)(officeWidth / NODE_SIZE), rows = (int)(depth / NODE_SIZE);
        var floorArt = new Drawing(columns, rows);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
                floorArt.Dot(x, y, (x + y) % 2 == 0 ? FLOOR_LIGHT : FLOOR_DARK);
        Flat(root, "FloorBoards", floorArt, new Vector3((OFFICE_WEST + EAST) / 2f, 0f, 0f), NODE_SIZE, -100);

        var westWall = new Drawing(1, rows).Rect(0, 0, 1, rows, WALL);
        westWall.Rect(0, rows - 18, 1, rows - 15, DOOR_MAT);
        Flat(root, "WestWall", westWall, new Vector3(WEST_WALL_X + NODE_SIZE / 2f, 0.01f, 0f), NODE_SIZE, -99);

        // Drawn in grey: the time of day tints it as the light changes.
        SpriteRenderer street = Flat(root, "Street", Paving(4, rows), new Vector3(CORNER.X + 1f, 0f, 0f), NODE_SIZE, -101);
        SpriteRenderer pavement = Flat(root, "Pavement", Paving(columns + 8, 8), new Vector3((CORNER.X + EAST) / 2f, 0f, -CORNER.Z - 2f), NODE_SIZE, -101);

        // The back wall's windows are open, so the sky and the buildings show through them.
        int wallWidth = columns * 2;
        var backWall = new Drawing(wallWidth, 12).Rect(0, 0, wallWidth, 12, WALL).Rect(0, 0, wallWidth, 2, WALL_TRIM);
        for (int x = 4; x < wallWidth - 4; x += 12)
            backWall.Rect(x, 4, x + 7, 10, Color.Clear);
        Upright(root, "BackWall", backWall, new Vector3((OFFICE_WEST + EAST) / 2f, 0f, CORNER.Z + 0.05f), 0.25f, -95);
        SpriteRenderer sky = Upright(root, "Sky", new Drawing(32, 12).Rect(0, 0, 32, 12, Color.White),
            new Vector3(1.5f, 0f, CORNER.Z + 2f), 1f, -120);
        var buildings = new TimeOfDayCtrl.ToggleBuilding[3];
        for (int i = 0; i < buildings.Length; i++)
        {
            var position = new Vector3(-6f + i * 8.5f, 0f, CORNER.Z + 1f);
            buildings[i] = new TimeOfDayCtrl.ToggleBuilding
            {
                Day = Upright(root, "Building " + i, OfficeTint.BuildingArt(false), position, 0.15f, -110),
                Night = Upright(root, "Building " + i + " at night", OfficeTint.BuildingArt(true), position, 0.15f, -109),
            };
        }
        int cutawayWidth = (columns + 8) * 2;
        SpriteRenderer cutaway = Upright(root, "Cutaway", new Drawing(cutawayWidth, 2).Rect(0, 0, cutawayWidth, 2, Color.White),
            new Vector3((CORNER.X + EAST) / 2f, 0f, -CORNER.Z - 0.05f), 0.25f, 50);
        outTint = OfficeTint.Add(root, [sky], [street, pavement], buildings, [cutaway]);
        return root;
    }

    private static Drawing Paving(int inWidth, int inHeight)
    {
        var paving = new Drawing(inWidth, inHeight).Rect(0, 0, inWidth, inHeight, STREET);
        for (int y = 0; y < inHeight; y += 2)
            for (int x = y / 2 % 2; x < inWidth; x += 2)
                paving.Dot(x, y, Drawing.Shade(STREET, 0.9f));
        return paving;
    }

    // A drawing lying on the floor, a pixel per <paramref name="inPixelSize"/> units, its top to the north.
    private static SpriteRenderer Flat(SceneObject inParent, string inName, Drawing inDrawing, Vector3 inCentre, float inPixelSize, int inOrder)
    {
        SpriteRenderer renderer = Sprite(inParent, inName, inDrawing, inCentre, inPixelSize, inOrder);
        renderer.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        return renderer;
    }

    // A drawing standing up, its bottom edge on the floor at the given point.
    private static SpriteRenderer Upright(SceneObject inParent, string inName, Drawing inDrawing, Vector3 inFoot, float inPixelSize, int inOrder) =>
        Sprite(inParent, inName, inDrawing, inFoot + new Vector3(0f, inDrawing.Height * inPixelSize / 2f, 0f), inPixelSize, inOrder);

    private static SpriteRenderer Sprite(SceneObject inParent, string inName, Drawing inDrawing, Vector3 inCentre, float inPixelSize, int inOrder)
    {
        var sprite = new SceneObject(inName, inParent);
        sprite.Transform.Position = inCentre;
        float scale = inPixelSize * Drawing.PIXELS_PER_UNIT;
        sprite.Transform.LocalScale = new Vector3(scale, scale, 1f);
        SpriteRenderer renderer = sprite.Add<SpriteRenderer>();
        renderer.Sprite = inDrawing.ToSprite(inName);
        renderer.SortingOrder = inOrder;
        return renderer;
    }

    // ---- furniture, stations, pets and props ----

    private static WaitRegion[] Furniture(SceneObject inRoot, out SpeedBuffCtrl outWater, out SpeedBuffCtrl outCoffee, out AnimalMgr outPets,
        out RecordPlayerCtrl outRecords)
    {
        // The waiting corner in the west: three rows of seats facing south, far enough apart that
        // no seated client is drawn over another (a seated figure reaches some 4.5 m of floor up the
        // screen, and is 1.4 m wide with its arms): the base seats along the back wall, the couch
        // and the extra pairs in the rows in front, clear of the door's way in.
        const float BACK = 5.25f, MIDDLE = 0.75f, FRONT = -3.75f;
        float[] column = [-7.35f, -5.9f, -4.45f, -3f, -1.55f];
        WaitRegion seats = OfficeCharacters.WaitingArea(inRoot, "Seats", 0, AvatarOrientation.South, string.Empty,
            At(column[0], BACK), At(column[1], BACK), At(column[2], BACK), At(column[3], BACK));
        WaitRegion chairs1 = OfficeCharacters.WaitingArea(inRoot, "Chairs1", 0, AvatarOrientation.South, CHAIRS_1,
            At(column[4], BACK), At(column[4], MIDDLE));
        WaitRegion chairs2 = OfficeCharacters.WaitingArea(inRoot, "Chairs2", 0, AvatarOrientation.South, CHAIRS_2,
            At(column[3], MIDDLE), At(column[2], FRONT));
        WaitRegion chairs3 = OfficeCharacters.WaitingArea(inRoot, "Chairs3", 0, AvatarOrientation.South, CHAIRS_3,
            At(column[3], FRONT), At(column[4], FRONT));
        WaitRegion couch = OfficeCharacters.WaitingArea(inRoot, "Couch", 1, AvatarOrientation.South, COUCH,
            At(column[0], MIDDLE), At(column[1], MIDDLE), At(column[2], MIDDLE));
        Upholster(couch, COUCH_RED);
        UpgradeElement table = Prop(inRoot, "Table", TABLE, new Vector3(-6.6f, 0f, -1f),
            new Drawing(40, 14).Rect(0, 6, 40, 14, TABLE_TOP).Rect(2, 0, 5, 6, TABLE_TOP).Rect(35, 0, 38, 6, TABLE_TOP));
        UpgradeElement wifi = Prop(inRoot, "Router", WIFI, new Vector3(3.2f, 0f, 5.9f),
            new Drawing(14, 10).Rect(0, 0, 14, 6, new Color(0.15f, 0.15f, 0.18f)).Rect(2, 6, 3, 10, new Color(0.15f, 0.15f, 0.18f))
                .Rect(11, 6, 12, 10, new Color(0.15f, 0.15f, 0.18f)).Dot(4, 3, new Color(0.3f, 1f, 0.4f)).Dot(7, 3, new Color(0.3f, 1f, 0.4f)));

        // The south side: water and coffee (every office has them, the coffee with its dancers), the
        // posting station and the record player (store items), each against the front. The ending's
        // celebration hangs over the desks.
        outWater = OfficeProps.DrinkStation(inRoot, new Vector3(-7.25f, 0f, -5.4f), SpeedBuffCtrl.ItemType.Water);
        outCoffee = OfficeProps.DrinkStation(inRoot, new Vector3(-6f, 0f, -5.4f), SpeedBuffCtrl.ItemType.Coffee);
        FlitterCtrl flitter = OfficeProps.FlitterStation(inRoot, new Vector3(-1.5f, 0f, -5.4f));
        outRecords = OfficeProps.RecordPlayer(inRoot, new Vector3(2.5f, 0f, -5f));
        OfficeProps.Door(inRoot, new Vector3(WEST_WALL_X + NODE_SIZE / 2f, 0f, -2f)).Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        OfficeProps.Balloons(inRoot, new Vector3(12.2f, 0f, 5.6f));
        OfficeProps.DancingCoffee(inRoot, outCoffee.Transform.LocalPosition);
        OfficeProps.EndingEffects(inRoot, DESKS);

        // The pets: the cat likes the couch and the table, the dog the water and the desks' aisle.
        // Until they have a place, they wait out of everyone's way, the dog along the back wall and the
        // cat along the front, clear of the other spots and of the store's upgrade panel, so a person
        // can see and click their spots.
        AnimalCtrl cat = OfficeProps.Pet(AnimalCtrl.AnimalType.Cat, inRoot, new Vector3(6.5f, 0f, -5.6f));
        AnimalCtrl dog = OfficeProps.Pet(AnimalCtrl.AnimalType.Dog, inRoot, new Vector3(8.25f, 0f, 5.75f));
        var places = new SceneObject("PetPlaces", inRoot);
        AnimalPositionGroup[] catPlaces =
        [
            OfficeProps.PetPlace(places, AnimalCtrl.AnimalType.Cat, new Vector3(-6.6f, 0f, 1.5f), couch.Transform),
            OfficeProps.PetPlace(places, AnimalCtrl.AnimalType.Cat, new Vector3(-6.6f, 0f, -1.5f), table.Transform),
            // Off the grid's node centres in z, so the cat's floor block takes two rows of nodes, not
            // three, and leaves the player a node beside it.
            OfficeProps.PetPlace(places, AnimalCtrl.AnimalType.Cat, new Vector3(12f, 0f, -4.75f)),
        ];
        AnimalPositionGroup[] dogPlaces =
        [
            OfficeProps.PetPlace(places, AnimalCtrl.AnimalType.Dog, new Vector3(-6.5f, 0f, -4.2f)),
            OfficeProps.PetPlace(places, AnimalCtrl.AnimalType.Dog, new Vector3(3.4f, 0f, 1.25f)),
        ];
        outPets = OfficeProps.PetManager(inRoot, cat, dog, catPlaces, dogPlaces);

        var groups = new SceneObject("OfficeUpgrades", inRoot);
        OfficeUpgradeGroup seating = Group(groups, "SeatingGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, seats, chairs1, chairs2, chairs3),
            new UpgradePath(UpgradePath.UpgradeMode.Additive, couch));
        // The waiting areas stand at the office's origin and place their chairs themselves: the spot
        // goes over the row of base seats, not over the desks at the origin.
        var seatingMount = new SceneObject("ButtonMount", seating.SceneObject);
        seatingMount.Transform.Position = new Vector3(-5.5f, 0f, 5.25f);
        seating.m_ButtonMount = seatingMount.Transform;
        Group(groups, "TableGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, table));
        Group(groups, "WifiGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, wifi));
        Group(groups, "DrinksGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, outWater),
            new UpgradePath(UpgradePath.UpgradeMode.Additive, outCoffee));
        Group(groups, "CatGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, cat));
        Group(groups, "DogGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, dog));
        Group(groups, "FlitterGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, flitter));
        Group(groups, "RecordPlayerGroup", new UpgradePath(UpgradePath.UpgradeMode.Additive, outRecords));
        return [seats, chairs1, chairs2, chairs3, couch];
    }

    private static Vector3 At(float inX, float inZ) => new(inX, 0f, inZ);

    private static void Upholster(WaitRegion inArea, Color inColor)
    {
        foreach (Renderer renderer in inArea.m_Renderers)
            if (renderer is SpriteRenderer sprite)
                sprite.Color = inColor;
    }

    // A prop that is only furniture: shown while its upgrade is in effect, outlined while previewed.
    private static UpgradeElement Prop(SceneObject inParent, string inName, string inID, Vector3 inPosition, Drawing inDrawing)
    {
        var root = new SceneObject(inName, inParent);
        root.Transform.Position = inPosition;
        WorldSorting.SortAtFoot(root);
        var visual = new SceneObject("Visual", root);
        visual.Transform.LocalPosition = new Vector3(0f, inDrawing.Height / Drawing.PIXELS_PER_UNIT / 2f, 0f);
        SpriteRenderer renderer = visual.Add<SpriteRenderer>();
        renderer.Sprite = inDrawing.ToSprite(inName);
        return LawyerTemplates.Element(root, inID, renderer);
    }

    // What the upgrades screen and the newspaper show of an office upgrade: its own icon, or the
    // prop's drawing where none is drawn.
    private static void DrawUpgradeIcons(SceneObject inOffice)
    {
        var elements = new List<UpgradeElement>();
        inOffice.GetAllInChildren(elements, true);
        foreach (UpgradeElement element in elements)
            if (element.m_UpgradeId.Length > 0 && HouseStyle.Upgrade(element.m_UpgradeId) is { } icon)
                element.m_UpgradeIcon = icon;
    }

    private static OfficeUpgradeGroup Group(SceneObject inParent, string inName, params UpgradePath[] inPaths)
    {
        var root = new SceneObject(inName, inParent);
        OfficeUpgradeGroup group = root.Add<OfficeUpgradeGroup>();
        group.m_Paths = inPaths;
        group.m_ButtonMount = inPaths[0][0].Transform;
        return group;
    }
}
