using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The small pictures drawn in code that stand for things on the screens: the padlock of a locked
/// amendment, an icon per office and desk upgrade (what the upgrades screen and the newspaper's
/// suggestion show) and the advertisements' pictures. Pixel drawings on a clear ground, each a
/// recognisable object rather than a tinted square.
/// </summary>
internal static class IconArt
{
    private static readonly Color OUTLINE = new(0.13f, 0.13f, 0.17f);
    private static readonly Color STEEL = new(0.62f, 0.64f, 0.70f);
    private static readonly Color BRASS = new(0.93f, 0.74f, 0.25f);
    private static readonly Color WOOD = new(0.55f, 0.38f, 0.22f);
    private static readonly Color PAPER = new(0.97f, 0.95f, 0.88f);
    private static readonly Color SCREEN = new(0.45f, 0.75f, 0.95f);
    private static readonly Color TEAL = new(0.2f, 0.55f, 0.52f);
    private static readonly Color RED = new(0.78f, 0.24f, 0.26f);
    private static readonly Color GREEN = new(0.30f, 0.62f, 0.36f);

    private static readonly Dictionary<string, Sprite> s_Upgrades = new();

    /// <summary>A padlock: a steel shackle over a brass body with a keyhole, square.</summary>
    public static Sprite Padlock()
    {
        var d = new Drawing(16, 16);
        // The shackle: an arch standing on the body, open in the middle.
        d.Ring(8f, 11f, 5.5f, 3f, OUTLINE, 11f).Ring(8f, 11f, 4.6f, 3.9f, STEEL, 11f);
        d.Rect(2, 7, 5, 11, OUTLINE).Rect(3, 7, 4, 11, STEEL).Rect(11, 7, 14, 11, OUTLINE).Rect(12, 7, 13, 11, STEEL);
        // The body, with a keyhole.
        d.Rect(1, 0, 15, 9, OUTLINE).Rect(2, 1, 14, 8, BRASS).Rect(2, 7, 14, 8, Drawing.Shade(BRASS, 1.1f));
        d.Rect(7, 4, 9, 6, OUTLINE).Rect(7, 2, 9, 4, OUTLINE).Dot(8, 3, OUTLINE);
        return d.ToSprite("Padlock");
    }

    /// <summary>The icon of an upgrade id; none for an id no icon is drawn for.</summary>
    public static Sprite? Upgrade(string inID)
    {
        if (s_Upgrades.TryGetValue(inID, out Sprite? known))
            return known;
        Drawing? d = UpgradeDrawing(inID);
        if (d is null)
            return null;
        Sprite sprite = d.ToSprite("Icon_" + inID);
        s_Upgrades.Add(inID, sprite);
        return sprite;
    }

    private static Drawing? UpgradeDrawing(string inID) => inID switch
    {
        DeskUpgradeGroup.LAPTOP => Laptop(),
        DeskUpgradeGroup.BRIEFCASE => Briefcase(),
        DeskUpgradeGroup.PAPERWEIGHT => Paperweight(),
        DeskUpgradeGroup.LAWYER_KIT => Kit(),
        LawyerTemplates.LAMP => Lamp(),
        OfficeScene.CHAIRS_1 or OfficeScene.CHAIRS_2 or OfficeScene.CHAIRS_3 => Chairs(),
        OfficeScene.COUCH => Couch(),
        OfficeScene.TABLE => Table(),
        OfficeScene.WIFI => Router(),
        AnimalMgr.CAT_UPGRADE => Cat(),
        AnimalMgr.DOG_UPGRADE => Dog(),
        OfficeProps.FLITTER_UPGRADE => Flitter(),
        OfficeProps.RECORD_PLAYER_UPGRADE => RecordPlayer(),
        _ => null,
    };

    private static Drawing Laptop()
    {
        var d = new Drawing(32, 32);
        d.Rect(6, 12, 26, 28, OUTLINE).Rect(8, 14, 24, 26, SCREEN).Rect(9, 22, 16, 24, Color.White).Rect(9, 18, 20, 19, Color.White);
        d.Rect(2, 6, 30, 12, OUTLINE).Rect(3, 7, 29, 11, STEEL);
        for (int x = 5; x < 27; x += 3)
            d.Rect(x, 9, x + 2, 10, OUTLINE);
        return d.Rect(12, 7, 20, 8, Drawing.Shade(STEEL, 0.8f));
    }

    private static Drawing Briefcase()
    {
        Color leather = new(0.50f, 0.30f, 0.16f);
        var d = new Drawing(32, 32);
        d.Rect(11, 22, 21, 27, OUTLINE).Rect(13, 22, 19, 25, Color.Clear);
        d.Rect(3, 5, 29, 23, OUTLINE).Rect(4, 6, 28, 22, leather).Rect(4, 14, 28, 15, Drawing.Shade(leather, 0.7f));
        return d.Rect(9, 13, 12, 17, BRASS).Rect(20, 13, 23, 17, BRASS);
    }

    private static Drawing Paperweight()
    {
        Color glass = new(0.60f, 0.85f, 0.92f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 13f, 12f, 10f, OUTLINE).Ellipse(16f, 13f, 11f, 9f, glass).Ellipse(16f, 12f, 5f, 4f, RED);
        d.Rect(4, 3, 28, 6, OUTLINE).Rect(5, 4, 27, 5, STEEL);
        return d.Ellipse(11f, 17f, 2.5f, 1.8f, Color.White);
    }

    // The fancy desk: a dark desk with a gold rim and a star over it.
    private static Drawing Kit()
    {
        Color dark = new(0.30f, 0.20f, 0.15f);
        var d = new Drawing(32, 32);
        d.Rect(2, 10, 30, 18, BRASS).Rect(3, 11, 29, 17, dark).Rect(4, 2, 7, 10, dark).Rect(25, 2, 28, 10, dark);
        for (int row = 0; row < 4; row++)
            d.Rect(16 - row, 25 - row, 17 + row, 26 - row, BRASS);
        d.Rect(11, 25, 22, 26, BRASS).Rect(14, 21, 16, 22, BRASS).Rect(17, 21, 19, 22, BRASS);
        // A glint on the star and the desk's shadow on the floor.
        return d.Dot(16, 26, Color.White).Dot(16, 27, Color.White).Rect(3, 1, 29, 2, Drawing.Shade(dark, 0.6f));
    }

    private static Drawing Lamp()
    {
        var d = new Drawing(32, 32);
        d.Rect(10, 2, 22, 5, OUTLINE).Rect(15, 5, 17, 18, OUTLINE);
        for (int row = 0; row < 9; row++)
            d.Rect(9 - row / 2, 18 + row, 23 + row / 2, 19 + row, row == 8 ? OUTLINE : GREEN);
        return d.Rect(13, 16, 19, 18, new Color(1f, 0.93f, 0.55f));
    }

    private static Drawing Chairs()
    {
        var d = new Drawing(32, 32);
        for (int i = 0; i < 2; i++)
        {
            int x = 2 + i * 15;
            d.Rect(x, 6, x + 13, 14, OUTLINE).Rect(x + 1, 7, x + 12, 13, TEAL);
            d.Rect(x + 1, 14, x + 12, 26, OUTLINE).Rect(x + 2, 15, x + 11, 25, Drawing.Shade(TEAL, 1.15f));
            d.Rect(x + 1, 2, x + 3, 6, OUTLINE).Rect(x + 10, 2, x + 12, 6, OUTLINE);
        }
        return d;
    }

    private static Drawing Couch()
    {
        var d = new Drawing(32, 32);
        d.Rect(4, 12, 28, 24, OUTLINE).Rect(5, 13, 27, 23, Drawing.Shade(RED, 1.1f));
        d.Rect(1, 5, 31, 14, OUTLINE).Rect(2, 6, 30, 13, RED).Rect(15, 6, 17, 13, Drawing.Shade(RED, 0.75f));
        d.Rect(1, 5, 6, 18, OUTLINE).Rect(2, 6, 5, 17, Drawing.Shade(RED, 0.85f)).Rect(26, 5, 31, 18, OUTLINE).Rect(27, 6, 30, 17, Drawing.Shade(RED, 0.85f));
        return d.Rect(3, 2, 5, 5, OUTLINE).Rect(27, 2, 29, 5, OUTLINE);
    }

    private static Drawing Table()
    {
        var d = new Drawing(32, 32);
        d.Rect(2, 16, 30, 21, OUTLINE).Rect(3, 17, 29, 20, WOOD);
        d.Rect(5, 3, 8, 16, OUTLINE).Rect(24, 3, 27, 16, OUTLINE);
        // A cup and a magazine on it.
        d.Rect(8, 21, 14, 27, OUTLINE).Rect(9, 22, 13, 26, PAPER).Rect(18, 21, 27, 23, SCREEN);
        return d.Ring(14.5f, 24f, 2.5f, 1.2f, OUTLINE);
    }

    private static Drawing Router()
    {
        var d = new Drawing(32, 32);
        // Waves over a box with two aerials.
        d.Ring(16f, 14f, 14f, 12f, SCREEN, 18f).Ring(16f, 14f, 9.5f, 7.5f, SCREEN, 18f);
        d.Rect(4, 3, 28, 11, OUTLINE).Rect(5, 4, 27, 10, new Color(0.25f, 0.25f, 0.3f));
        d.Rect(7, 11, 9, 19, OUTLINE).Rect(23, 11, 25, 19, OUTLINE);
        return d.Rect(8, 6, 10, 8, new Color(0.3f, 1f, 0.4f)).Rect(12, 6, 14, 8, new Color(0.3f, 1f, 0.4f)).Rect(16, 6, 18, 8, new Color(0.3f, 1f, 0.4f));
    }

    private static Drawing Cat()
    {
        Color fur = new(0.95f, 0.6f, 0.25f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 13f, 11f, 10f, fur);
        // Ears, eyes, nose and whiskers.
        for (int row = 0; row < 6; row++)
        {
            d.Rect(6 + row / 2, 21 + row, 12 - row / 2, 22 + row, fur);
            d.Rect(20 + row / 2, 21 + row, 26 - row / 2, 22 + row, fur);
        }
        d.Rect(10, 14, 13, 17, OUTLINE).Rect(19, 14, 22, 17, OUTLINE).Rect(15, 10, 17, 12, RED);
        return d.Rect(3, 10, 10, 11, OUTLINE).Rect(22, 10, 29, 11, OUTLINE);
    }

    private static Drawing Dog()
    {
        Color fur = new(0.6f, 0.45f, 0.3f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 14f, 10f, 11f, fur);
        d.Ellipse(6f, 16f, 4f, 8f, Drawing.Shade(fur, 0.7f)).Ellipse(26f, 16f, 4f, 8f, Drawing.Shade(fur, 0.7f));
        d.Ellipse(16f, 8f, 6f, 4.5f, Drawing.Shade(fur, 1.25f));
        d.Rect(11, 16, 14, 19, OUTLINE).Rect(18, 16, 21, 19, OUTLINE).Ellipse(16f, 10f, 2.5f, 1.8f, OUTLINE);
        return d.Rect(15, 3, 18, 6, RED);
    }

    // A screen on a stand with a bird on it, the posting service's message.
    private static Drawing Flitter()
    {
        var d = new Drawing(32, 32);
        d.Rect(2, 8, 30, 29, OUTLINE).Rect(4, 10, 28, 27, SCREEN).Rect(14, 2, 18, 8, OUTLINE).Rect(9, 1, 23, 3, OUTLINE);
        d.Ellipse(15f, 18f, 6f, 4f, Color.White).Ellipse(20f, 21f, 3f, 3f, Color.White);
        return d.Rect(22, 21, 25, 22, BRASS).Dot(20, 22, OUTLINE).Rect(8, 18, 11, 20, Color.White);
    }

    private static Drawing RecordPlayer()
    {
        var d = new Drawing(32, 32);
        d.Rect(1, 2, 31, 14, OUTLINE).Rect(2, 3, 30, 13, WOOD);
        d.Ellipse(14f, 19f, 11f, 9f, OUTLINE).Ring(14f, 19f, 8f, 7f, new Color(0.3f, 0.3f, 0.32f)).Ellipse(14f, 19f, 3f, 3f, RED);
        return d.Rect(26, 12, 28, 28, STEEL).Rect(22, 26, 28, 28, STEEL).Dot(6, 7, BRASS).Dot(9, 7, BRASS);
    }

    /// <summary>
    /// The rights review's picture while no amendment is chosen: the constitution's sheet under a
    /// magnifying glass, to say "pick one to read it".
    /// </summary>
    public static Sprite NoSelection()
    {
        Color parchment = new(0.95f, 0.89f, 0.74f);
        var d = new Drawing(40, 40);
        d.Rect(5, 3, 31, 37, Drawing.Shade(parchment, 0.6f)).Rect(6, 4, 30, 36, parchment);
        d.Rect(9, 30, 27, 33, Drawing.Shade(parchment, 0.45f));
        for (int y = 8; y < 28; y += 3)
            d.Rect(9, y, y % 2 == 0 ? 27 : 24, y + 1, Drawing.Shade(parchment, 0.65f));
        // The glass over the lower right, with its handle.
        d.Ring(25f, 15f, 8f, 6f, OUTLINE).Ellipse(25f, 15f, 6f, 6f, new Color(0.75f, 0.9f, 1f, 0.55f)).Rect(21, 17, 24, 18, Color.White);
        for (int i = 0; i < 7; i++)
            d.Rect(30 + i, 9 - i, 33 + i, 10 - i, WOOD);
        return d.ToSprite("NoSelection");
    }

    /// <summary>
    /// The picture of an advertisement by its place in the screen's list: a flyer pinned up, a
    /// radio on the air and a billboard on its posts. A place beyond them gets the flyer.
    /// </summary>
    public static Sprite Advertisement(int inIndex) => inIndex switch
    {
        1 => Radio().ToSprite("Ad_Radio"),
        2 => Billboard().ToSprite("Ad_Billboard"),
        _ => Flyer().ToSprite("Ad_Flyer"),
    };

    // The pictures sit on a backdrop of the screen's aspect (7 by 4), so they fill its frame.
    private static Drawing Backdrop(Color inWall)
    {
        var d = new Drawing(84, 48).Rect(0, 0, 84, 48, inWall).Rect(0, 0, 84, 8, Drawing.Shade(inWall, 0.85f));
        return d.Frame(0, 0, 84, 48, OUTLINE);
    }

    private static Drawing Flyer()
    {
        Drawing d = Backdrop(new Color(0.78f, 0.86f, 0.72f));
        // A sheet pinned to a board, with the firm's scales, a heading and lines of text.
        d.Rect(27, 4, 57, 45, OUTLINE).Rect(28, 5, 56, 44, PAPER).Rect(40, 42, 44, 46, RED);
        d.Rect(31, 37, 53, 40, RED);
        Scales(d, 42, 20);
        for (int y = 9; y < 18; y += 3)
            d.Rect(31, y, 53, y + 1, Drawing.Shade(PAPER, 0.55f));
        // A second flyer handed out, tilted at the side.
        for (int y = 6; y < 26; y++)
            d.Rect(8 + (y - 6) / 5, y, 22 + (y - 6) / 5, y + 1, PAPER);
        return d.Rect(10, 20, 20, 22, RED).Rect(10, 15, 21, 16, Drawing.Shade(PAPER, 0.55f)).Rect(11, 11, 22, 12, Drawing.Shade(PAPER, 0.55f));
    }

    private static Drawing Radio()
    {
        Drawing d = Backdrop(new Color(0.70f, 0.82f, 0.95f));
        // Sound waves behind a radio with its speaker, dial, knobs and aerial.
        d.Ring(42f, 19f, 24f, 22.5f, Color.White).Ring(42f, 19f, 29f, 27.5f, Color.White);
        d.Rect(52, 32, 54, 44, OUTLINE);
        d.Rect(24, 6, 60, 32, OUTLINE).Rect(25, 7, 59, 31, RED);
        d.Ellipse(34f, 19f, 7f, 7f, OUTLINE).Ellipse(34f, 19f, 5.5f, 5.5f, Drawing.Shade(RED, 0.6f));
        return d.Rect(45, 22, 56, 28, PAPER).Rect(49, 23, 50, 27, RED).Ellipse(48f, 14f, 2.5f, 2.5f, BRASS).Ellipse(54f, 14f, 2.5f, 2.5f, BRASS);
    }

    // The scales of justice, 17 pixels wide and 15 high, standing on a foot at (centre, bottom).
    private static void Scales(Drawing ioDrawing, int inCenterX, int inBottom)
    {
        int x = inCenterX, y = inBottom;
        ioDrawing.Rect(x - 4, y, x + 5, y + 1, OUTLINE).Rect(x, y, x + 1, y + 13, OUTLINE).Rect(x - 8, y + 12, x + 9, y + 13, OUTLINE);
        foreach (int side in new[] { -6, 6 })
        {
            // Two cords from the beam's end down to a bowl.
            for (int row = 0; row < 5; row++)
                ioDrawing.Dot(x + side - row / 2, y + 11 - row, OUTLINE).Dot(x + side + row / 2, y + 11 - row, OUTLINE);
            ioDrawing.Rect(x + side - 3, y + 6, x + side + 4, y + 7, OUTLINE).Rect(x + side - 2, y + 5, x + side + 3, y + 6, OUTLINE);
        }
        ioDrawing.Rect(x - 1, y + 13, x + 2, y + 15, OUTLINE);
    }

    private static Drawing Billboard()
    {
        Drawing d = Backdrop(new Color(0.60f, 0.80f, 0.95f));
        d.Rect(0, 0, 84, 8, GREEN).Frame(0, 0, 84, 48, OUTLINE);
        d.Rect(22, 4, 25, 20, OUTLINE).Rect(59, 4, 62, 20, OUTLINE);
        d.Rect(10, 18, 74, 44, OUTLINE).Rect(12, 20, 72, 42, PAPER);
        // The firm's scales beside a bold heading.
        Scales(d, 23, 23);
        d.Rect(36, 33, 68, 38, RED);
        for (int y = 24; y < 31; y += 3)
            d.Rect(36, y, 66, y + 1, Drawing.Shade(PAPER, 0.5f));
        return d;
    }
}
