using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The street the title and the grand opening stand in: the firm's building with its door in the
/// middle (the ribbon is cut in front of it), a neighbour on each side, the pavement the actors and
/// the crowd stand on, the road's edge below it and two trees. All of it stands behind the title's
/// characters and in front of the sky and its clouds.
/// </summary>
internal static class TitleStreet
{
    /// <summary>The pavement's top, where the actors' feet are: the intro stage's ground.</summary>
    private static readonly float GROUND_Y = IntroStage.STAGE_AT.Y + 0.3f;

    // Behind the clouds' sorting order is the sky; in front of this, the characters.
    private const int BUILDINGS_ORDER = -45;
    private const int PAVEMENT_ORDER = -46;
    private const int TREES_ORDER = -43;

    private static readonly Color BRICK = new(0.70f, 0.36f, 0.28f);
    private static readonly Color BRICK_LINE = new(0.56f, 0.27f, 0.21f);
    private static readonly Color STONE = new(0.86f, 0.82f, 0.72f);
    private static readonly Color STONE_DARK = new(0.70f, 0.66f, 0.57f);
    private static readonly Color WINDOW = new(0.55f, 0.72f, 0.86f);
    private static readonly Color WINDOW_SHINE = new(0.78f, 0.88f, 0.96f);
    private static readonly Color FRAME = new(0.95f, 0.93f, 0.88f);
    private static readonly Color DOOR = new(0.36f, 0.22f, 0.14f);
    private static readonly Color PAVING = new(0.78f, 0.77f, 0.74f);
    private static readonly Color PAVING_LINE = new(0.66f, 0.65f, 0.62f);
    private static readonly Color KERB = new(0.58f, 0.57f, 0.55f);
    private static readonly Color ROAD = new(0.30f, 0.31f, 0.34f);
    private static readonly Color TRUNK = new(0.42f, 0.28f, 0.17f);
    private static readonly Color LEAVES = new(0.30f, 0.60f, 0.30f);
    private static readonly Color LEAVES_LIGHT = new(0.42f, 0.72f, 0.38f);
    private static readonly Color NEIGHBOUR_LEFT = new(0.84f, 0.74f, 0.52f);
    private static readonly Color NEIGHBOUR_RIGHT = new(0.55f, 0.62f, 0.72f);

    /// <summary>
    /// The street's sprites, drawn once a process (nothing writes them after): half a million
    /// pixels, which drawn and converted for the backends inside the game scene's build took some
    /// 16 ms of its one step.
    /// </summary>
    private static readonly Lazy<Art> s_Art = new(DrawArt);

    private sealed record Art(Sprite Firm, Sprite NeighbourLeft, Sprite NeighbourRight, Sprite Pavement, Sprite TreeLeft, Sprite TreeRight);

    /// <summary>Draws the street's sprites, if not yet drawn: on a pool thread, ahead of the game scene's build.</summary>
    public static void Prepare() => _ = s_Art.Value;

    public static void Build(SceneObject inBackground)
    {
        Art art = s_Art.Value;
        var street = new SceneObject("Street", inBackground);
        // The firm's door is where the ribbon is cut, between the player's and the partner's places.
        float doorX = IntroStage.STAGE_AT.X + 1.5f;
        // Seen from the title's raised camera, what stands further back shows higher: the houses
        // stand a little lower so their feet meet the pavement's far edge.
        float housesY = GROUND_Y - 0.5f;
        Place(street, art.Firm, new Vector3(doorX, housesY, 4f), BUILDINGS_ORDER);
        Place(street, art.NeighbourLeft, new Vector3(doorX - 11.5f, housesY, 4.5f), BUILDINGS_ORDER - 1);
        Place(street, art.NeighbourRight, new Vector3(doorX + 11.5f, housesY, 4.5f), BUILDINGS_ORDER - 1);
        Place(street, art.Pavement, new Vector3(0f, GROUND_Y - Height(art.Pavement), 2f), PAVEMENT_ORDER);
        Place(street, art.TreeLeft, new Vector3(doorX - 12f, GROUND_Y - 0.6f, 1.5f), TREES_ORDER);
        Place(street, art.TreeRight, new Vector3(doorX + 7.5f, GROUND_Y - 0.6f, 1.5f), TREES_ORDER);
    }

    private static Art DrawArt() => new(Drawn(FirmBuilding(), "FirmBuilding"), Drawn(Neighbour(NEIGHBOUR_LEFT, 9, 3), "NeighbourLeft"),
        Drawn(Neighbour(NEIGHBOUR_RIGHT, 11, 3), "NeighbourRight"), Drawn(Pavement(), "Pavement"),
        Drawn(Tree(), "TreeLeft"), Drawn(Tree(), "TreeRight"));

    // The drawing's sprite, converted for the backends now, on the thread that draws it.
    private static Sprite Drawn(Drawing inDrawing, string inName)
    {
        Sprite sprite = inDrawing.ToSprite(inName);
        _ = sprite.Texture.GetBgra();
        return sprite;
    }

    private static float Height(Sprite inSprite) => inSprite.Texture.Height / Drawing.PIXELS_PER_UNIT;

    // A sprite standing on its bottom edge at the position (sprites pivot at their middle), named as it is.
    private static void Place(SceneObject inParent, Sprite inSprite, Vector3 inBottom, int inOrder)
    {
        var o = new SceneObject(inSprite.Name, inParent);
        o.Transform.LocalPosition = inBottom + new Vector3(0f, Height(inSprite) / 2f, 0f);
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        renderer.Sprite = inSprite;
        renderer.SortingOrder = inOrder;
    }

    // Brick with stone trim, two floors of windows and the door with its steps and lamp-lit plate.
    private static Drawing FirmBuilding()
    {
        const int W = 320, H = 260;
        var d = new Drawing(W, H).Rect(0, 0, W, H, BRICK);
        for (int y = 0; y < H; y += 8)
        {
            d.Rect(0, y, W, y + 1, BRICK_LINE);
            for (int x = (y / 8 % 2) * 8; x < W; x += 16)
                d.Rect(x, y, x + 1, y + 8, BRICK_LINE);
        }
        d.Rect(0, H - 14, W, H, STONE).Rect(0, H - 16, W, H - 14, STONE_DARK).Rect(0, 0, W, 10, STONE).Rect(0, 10, W, 12, STONE_DARK);
        d.Rect(0, 96, W, 102, STONE).Rect(0, 94, W, 96, STONE_DARK);
        int[] columns = [24, 84, 196, 256];
        foreach (int x in columns)
        {
            Window(d, x, 24, 40, 56);
            Window(d, x, 128, 40, 64);
        }
        Window(d, 140, 128, 40, 64);
        // The door under a stone lintel, glass in its upper half.
        d.Rect(124, 10, 196, 90, STONE).Rect(132, 12, 188, 84, DOOR).Rect(159, 12, 161, 84, Drawing.Shade(DOOR, 0.7f));
        d.Rect(138, 50, 156, 78, WINDOW).Rect(164, 50, 182, 78, WINDOW).Rect(140, 70, 146, 76, WINDOW_SHINE).Rect(166, 70, 172, 76, WINDOW_SHINE);
        d.Dot(154, 40, FRAME).Dot(166, 40, FRAME);
        // Two lamps beside the door.
        foreach (int x in new[] { 114, 202 })
            d.Rect(x, 60, x + 4, 72, Drawing.Shade(STONE_DARK, 0.6f)).Rect(x - 1, 72, x + 5, 78, new Color(1f, 0.9f, 0.55f));
        return d;
    }

    private static void Window(Drawing inDrawing, int inX, int inY, int inW, int inH)
    {
        inDrawing.Rect(inX - 3, inY - 4, inX + inW + 3, inY, STONE)
            .Rect(inX - 2, inY, inX + inW + 2, inY + inH + 2, FRAME)
            .Rect(inX, inY, inX + inW, inY + inH, WINDOW)
            .Rect(inX + inW / 2 - 1, inY, inX + inW / 2 + 1, inY + inH, FRAME)
            .Rect(inX, inY + inH / 2 - 1, inX + inW, inY + inH / 2 + 1, FRAME)
            .Rect(inX + 3, inY + inH - 10, inX + 8, inY + inH - 4, WINDOW_SHINE);
    }

    // A plainer house: a wall of its colour, a cornice and rows of windows.
    private static Drawing Neighbour(Color inWall, int inColumns, int inRows)
    {
        int w = inColumns * 36 + 12, h = inRows * 72 + 28;
        var d = new Drawing(w, h).Rect(0, 0, w, h, inWall).Rect(0, h - 10, w, h, Drawing.Shade(inWall, 0.8f)).Rect(0, h - 12, w, h - 10, Drawing.Shade(inWall, 0.65f));
        for (int r = 0; r < inRows; r++)
            for (int c = 0; c < inColumns; c++)
                Window(d, 14 + c * 36, 16 + r * 72, 22, 44);
        return d;
    }

    // Paving slabs from the buildings' feet down to the kerb, and the road below it.
    private static Drawing Pavement()
    {
        const int W = 1280, H = 150;
        var d = new Drawing(W, H).Rect(0, 0, W, 40, ROAD).Rect(0, 40, W, 50, KERB).Rect(0, 50, W, H, PAVING);
        for (int y = 50; y < H; y += 30)
            d.Rect(0, y, W, y + 1, PAVING_LINE);
        for (int y = 50; y < H; y += 30)
            for (int x = (y / 30 % 2) * 24; x < W; x += 48)
                d.Rect(x, y, x + 1, Math.Min(y + 30, H), PAVING_LINE);
        for (int x = 20; x < W; x += 96)
            d.Rect(x, 18, x + 40, 22, new Color(0.9f, 0.9f, 0.85f));
        return d;
    }

    private static Drawing Tree()
    {
        var d = new Drawing(96, 160).Rect(42, 0, 54, 80, TRUNK).Rect(40, 0, 56, 4, Drawing.Shade(TRUNK, 0.7f));
        d.Ellipse(48f, 110f, 44f, 44f, LEAVES).Ellipse(32f, 96f, 24f, 22f, LEAVES).Ellipse(66f, 98f, 24f, 22f, LEAVES);
        d.Ellipse(38f, 122f, 16f, 14f, LEAVES_LIGHT).Ellipse(60f, 128f, 12f, 10f, LEAVES_LIGHT);
        return d;
    }
}
