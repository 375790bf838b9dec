using System.Numerics;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Assets;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The certificate as the ending shows it (view <see cref="VIEW"/>): a full-screen sheet of paper in
/// a wooden frame, a gold rule round its edge, with the game icon, the game's figures at the upper
/// left over the firm's seal, a window at the upper right through which the world backdrop shows
/// (the paper is laid round it), and the table of <see cref="COLUMNS"/> amendment columns, the no-right column and
/// the totals along the bottom; the print and back buttons, and a clear full-screen close button
/// under everything. Its container is inactive while hidden.
/// <para>The backdrop (<see cref="CertificateWorldView"/>) is the player and the partner in front of the
/// background picture <see cref="CertificateWorldView.BACKGROUND"/>. The office is not drawn while the
/// certificate shows, so the backdrop stands on the interface camera's layer, behind its canvases.</para>
/// </summary>
public static class CertificatePage
{
    public const string VIEW = "UI/Game/CertificateView";
    public const string BACKDROP = "CertificateBackdrop";

    /// <summary>Amendment columns of the table: the full game's numbers.</summary>
    public const int COLUMNS = 12;

    private static readonly Color PAPER = new(0.98f, 0.96f, 0.88f);
    private static readonly Color TINT = new(0.88f, 0.84f, 0.70f);
    private static readonly Color MASTERED = new(0.85f, 0.65f, 0.10f);
    private static readonly Color NOT_MASTERED = new(0.60f, 0.60f, 0.62f);

    private static readonly Color WOOD = new(0.42f, 0.27f, 0.15f);
    private static readonly Color RULE = new(0.72f, 0.55f, 0.18f);
    private static readonly Color SEAL_RED = new(0.62f, 0.13f, 0.12f);

    private const float COLUMN_WIDTH = 116f;

    // Where the backdrop's window shows, in pixels from the screen's top left: the paper leaves it out.
    private const float WINDOW_LEFT = 1064f, WINDOW_TOP = 60f, WINDOW_RIGHT = 1840f, WINDOW_BOTTOM = 545f;

    // The frame's width, and the rule's inset from the screen's edge.
    private const float FRAME = 6 * HouseStyle.PIXEL, RULE_INSET = 36f;

    // The row headings' column is wider than the others, so every heading's words stay whole.
    private const float HEADING_WIDTH = 158f;

    public static void Register(TemplateRegistry inTemplates)
    {
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));
        Resources.RegisterFactory(CertificateWorldView.BACKGROUND, Background);
    }

    public static CertificateView Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        HouseStyle.CameraCanvas(inRoot);
        CertificateView view = inRoot.Add<CertificateView>();

        SceneObject container = UiRects.Stretched("Container", inRoot);
        view.m_Container = container;
        // Clear, under everything: a press anywhere off the buttons closes the page.
        SceneObject closer = UiRects.Stretched("FullscreenClose", container);
        Image clear = closer.Add<Image>();
        clear.Color = new Color(1f, 1f, 1f, 0f);
        Button close = closer.Add<Button>();
        close.TargetGraphic = clear;
        view.m_FullscreenCloseButton = close;

        Sheet(container);
        SceneObject info = UiRects.Placed("Figures", container, new Vector2(0.3f, 0.72f), new Vector2(1100f, 560f), new Vector2(0f, -20f));
        Seal(info);
        Image icon = UiRects.Placed("GameIcon", info, new Vector2(0.12f, 0.78f), new Vector2(160f, 160f)).Add<Image>();
        icon.RaycastTarget = false;
        view.m_GameIcon = icon;
        HouseStyle.Label("Heading", info, new Vector2(0.6f, 0.9f), new Vector2(700f, 60f), 42f, "$(UI/Certificate/Heading)");
        view.m_Date = Figure(info, "Date", 0.76f, null);
        view.m_GameMode = Figure(info, "Mode", 0.68f, null);
        view.m_PlayTime = Figure(info, "PlayTime", 0.60f, null);
        view.m_ImpactPoints = Figure(info, "ImpactPoints", 0.50f, "$(UI/Certificate/ImpactPoints)");
        view.m_LawyersHired = Figure(info, "LawyersHired", 0.42f, "$(UI/Certificate/LawyersHired)");
        view.m_CasesWon = Figure(info, "CasesWon", 0.34f, "$(UI/Certificate/CasesWon)");
        view.m_CorrectlyRefusedCases = Figure(info, "CorrectlyRefused", 0.26f, "$(UI/Certificate/CorrectlyRefused)");
        view.m_FlittergramsSent = Figure(info, "Flittergrams", 0.18f, "$(UI/Certificate/Flittergrams)");
        view.m_WaterCoffeeBreaks = Figure(info, "Breaks", 0.10f, "$(UI/Certificate/Breaks)");
        view.m_PetFriendship = Figure(info, "Pets", 0.02f, "$(UI/Certificate/Pets)");

        Table(container, view);

        SceneObject buttons = Piece("Buttons", container, WINDOW_LEFT + 160f, WINDOW_BOTTOM + 12f, WINDOW_RIGHT, WINDOW_BOTTOM + 102f);
        view.m_VisibleButtons = buttons.Add<CanvasGroup>();
        view.m_PrintButton = HouseStyle.PlacedButton("Print", buttons, new Vector2(0.25f, 0.5f), ButtonKind.Secondary, "$(UI/Certificate/Print)");
        view.m_BackButton = HouseStyle.PlacedButton("Back", buttons, new Vector2(0.75f, 0.5f), ButtonKind.Danger, "$(UI/Certificate/Back)");
        container.SetActive(false);
        return view;
    }

    // A rect given by its edges in pixels from the screen's top left.
    private static SceneObject Piece(string inName, SceneObject inParent, float inLeft, float inTop, float inRight, float inBottom) =>
        UiRects.Placed(inName, inParent, new Vector2(0f, 1f), new Vector2(inRight - inLeft, inBottom - inTop),
            new Vector2((inLeft + inRight) * 0.5f, -(inTop + inBottom) * 0.5f));

    // The paper, laid round the window in four pieces of one colour, inside the frame; the rule round its edge, clear of the window.
    private static void Sheet(SceneObject inContainer)
    {
        const float right = 1920f - FRAME, bottom = 1080f - FRAME;
        (string, float, float, float, float)[] pieces =
        [
            ("PaperLeft", FRAME, FRAME, WINDOW_LEFT, WINDOW_BOTTOM), ("PaperTop", WINDOW_LEFT, FRAME, right, WINDOW_TOP),
            ("PaperRight", WINDOW_RIGHT, WINDOW_TOP, right, WINDOW_BOTTOM), ("PaperFoot", FRAME, WINDOW_BOTTOM, right, bottom),
        ];
        foreach ((string name, float l, float t, float r, float b) in pieces)
            Decor(Piece(name, inContainer, l, t, r, b), null, PAPER);
        Image rule = Decor(Piece("Rule", inContainer, RULE_INSET, RULE_INSET, 1920f - RULE_INSET, 1080f - RULE_INSET), s_Rule ??= RuleSprite(), RULE);
        rule.FillCenter = false;
        Image frame = Decor(UiRects.Stretched("Frame", inContainer), s_Frame ??= FrameSprite(), Color.White);
        frame.FillCenter = false;
    }

    // A picture that takes no clicks: a press on the page off its buttons still closes it.
    private static Image Decor(SceneObject inObject, Sprite? inSliced, Color inColor)
    {
        Image image = inObject.Add<Image>();
        if (inSliced is not null)
            HouseStyle.Frame(image, inSliced);
        image.Color = inColor;
        image.RaycastTarget = false;
        return image;
    }

    private static Sprite? s_Frame;
    private static Sprite? s_Rule;
    private static Sprite? s_Seal;

    // Wood six texels wide: a dark outer edge, the grain, a lit bevel and a gilt inner lip. 14 × 14, 6-texel border.
    private static Sprite FrameSprite()
    {
        var d = new Drawing(14, 14);
        Color dark = Drawing.Shade(WOOD, 0.6f), lit = Drawing.Shade(WOOD, 1.35f);
        d.Rect(0, 0, 14, 14, dark).Rect(1, 1, 13, 13, WOOD).Rect(3, 3, 11, 11, lit).Rect(4, 4, 10, 10, RULE).Rect(5, 5, 9, 9, Drawing.Shade(WOOD, 0.5f));
        // Grain: a darker texel here and there along each side.
        for (int i = 2; i < 12; i += 3)
            d.Dot(i, 2, dark).Dot(i + 1, 11, dark).Dot(2, i + 1, dark).Dot(11, i, dark);
        d.Rect(6, 6, 8, 8, Color.Clear);
        Sprite sprite = d.ToSprite("CertificateFrame");
        sprite.Border = new Vector4(6, 6, 6, 6);
        return sprite;
    }

    // Two lines of gilt a texel apart, in from the rect's edge. 8 × 8, 3-texel border.
    private static Sprite RuleSprite()
    {
        var d = new Drawing(8, 8);
        d.Frame(0, 0, 8, 8, Color.White).Frame(2, 2, 6, 6, Color.White);
        Sprite sprite = d.ToSprite("CertificateRule");
        sprite.Border = new Vector4(3, 3, 3, 3);
        return sprite;
    }

    // The firm's seal under the icon: a scalloped gold rosette with a star, on two red ribbon tails cut in a V.
    private static void Seal(SceneObject inInfo)
    {
        Image seal = UiRects.Placed("Seal", inInfo, new Vector2(0.12f, 0.32f), new Vector2(40 * HouseStyle.PIXEL, 48 * HouseStyle.PIXEL)).Add<Image>();
        seal.Sprite = s_Seal ??= SealSprite();
        seal.RaycastTarget = false;
    }

    private static Sprite SealSprite()
    {
        var d = new Drawing(40, 48);
        Color ribbon = SEAL_RED, fold = Drawing.Shade(SEAL_RED, 0.7f);
        // Two tails from under the rosette, each ending in a V notch.
        for (int y = 0; y < 24; y++)
        {
            int shift = (23 - y) / 3;
            d.Rect(11 - shift, y, 18 - shift, y + 1, ribbon).Rect(22 + shift, y, 29 + shift, y + 1, ribbon);
            d.Dot(17 - shift, y, fold).Dot(22 + shift, y, fold);
        }
        // The notches: at the foot of each tail (its middle 7.5 and 32.5), narrowing upwards.
        for (int y = 0; y < 4; y++)
            d.Rect(8 - (3 - y), y, 8 + (3 - y), y + 1, Color.Clear).Rect(33 - (3 - y), y, 33 + (3 - y), y + 1, Color.Clear);
        Color gold = new(0.86f, 0.66f, 0.16f), deep = new(0.66f, 0.46f, 0.08f), light = new(0.98f, 0.84f, 0.36f);
        // Scallops round the edge, then the disc, a ring and a star.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            d.Ellipse(19.5f + 15.5f * MathF.Cos(a), 28.5f + 15.5f * MathF.Sin(a), 3.2f, 3.2f, deep);
        }
        d.Ellipse(19.5f, 28.5f, 16f, 16f, gold).Ring(19.5f, 28.5f, 12.5f, 11.2f, deep).Ellipse(19.5f, 28.5f, 10.5f, 10.5f, light);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            for (float r = 0f; r <= 7.5f; r += 0.5f)
                d.Ellipse(19.5f + r * MathF.Cos(a), 28.5f + r * MathF.Sin(a), 1.6f - r * 0.12f, 1.6f - r * 0.12f, deep);
        }
        d.Ellipse(19.5f, 28.5f, 3.2f, 3.2f, deep);
        return d.ToSprite("CertificateSeal");
    }

    // A figure's label at the left of the row and its value at the right; a figure whose text says
    // its own name (date, mode, play time) has no label.
    private static LocalizedText Figure(SceneObject inInfo, string inName, float inY, string? inLabel)
    {
        if (inLabel is not null)
            HouseStyle.Label(inName + "Label", inInfo, new Vector2(0.45f, inY + 0.04f), new Vector2(460f, 40f), 26f, inLabel);
        float x = inLabel is null ? 0.62f : 0.82f;
        return HouseStyle.Label(inName, inInfo, new Vector2(x, inY + 0.04f), new Vector2(inLabel is null ? 700f : 260f, 40f), 28f);
    }

    private static void Table(SceneObject inContainer, CertificateView inView)
    {
        float width = HEADING_WIDTH + (COLUMNS + 2) * COLUMN_WIDTH;
        SceneObject table = Piece("Table", inContainer, 960f - width * 0.5f, WINDOW_BOTTOM + 114f, 960f + width * 0.5f, WINDOW_BOTTOM + 114f + TABLE_HEIGHT);
        table.Add<Image>().Color = PAPER;
        // The row headings take the first column's width.
        string[] headings = ["$(UI/Certificate/Amendment)", "$(UI/Certificate/Won)", "$(UI/Certificate/Lost)", "$(UI/Certificate/Rejected)",
            "$(UI/Certificate/Ignored)", "$(UI/Certificate/Score)"];
        for (int h = 0; h < headings.Length; h++)
            HouseStyle.Label("Heading" + h, table, new Vector2(0f, 1f), new Vector2(HEADING_WIDTH - 8f, 52f), 20f, headings[h])
                .SceneObject.RectTransform!.AnchoredPosition = new Vector2(HEADING_WIDTH * 0.5f + 4f, -RowY(h));
        var columns = new CertificateAmendmentColumn[COLUMNS];
        for (int i = 0; i < COLUMNS; i++)
            columns[i] = Column(table, "Column" + i, i + 1, "");
        inView.m_AmendmentColumns = columns;
        inView.m_NoRightColumn = Column(table, "NoRight", COLUMNS + 1, "", "$(UI/Certificate/NoRight)");
        inView.m_TotalColumn = Column(table, "Total", COLUMNS + 2, "$(UI/Certificate/Total)");
    }

    private const float TABLE_HEIGHT = 368f;

    // Rows close enough that the mastered mark fits under the last one.
    private static float RowY(int inRow) => 35f + inRow * 53f;

    // A column of the table; the no-right column says beside its "0" what the number stands for.
    private static CertificateAmendmentColumn Column(SceneObject inTable, string inName, int inSlot, string inTitle, string? inNumberLabel = null)
    {
        SceneObject root = UiRects.Placed(inName, inTable, new Vector2(0f, 0.5f), new Vector2(COLUMN_WIDTH, TABLE_HEIGHT),
            new Vector2(HEADING_WIDTH + COLUMN_WIDTH * (inSlot - 0.5f), 0f));
        CertificateAmendmentColumn column = root.Add<CertificateAmendmentColumn>();
        Image tint = UiRects.Stretched("Tint", root).Add<Image>();
        tint.Color = TINT;
        tint.RaycastTarget = false;
        column.m_ColumnTint = tint;
        SceneObject group = UiRects.Stretched("Group", root);
        column.m_AmendmentGroup = group.Add<CanvasGroup>();
        LocalizedText number = Cell(group, "Number", 0);
        if (inNumberLabel is not null)
        {
            // Two short lines at most, right of the one digit, clear of the row below.
            LocalizedText label = HouseStyle.Label("NumberLabel", group, new Vector2(0.5f, 1f), new Vector2(COLUMN_WIDTH - 34f, 50f), 20f, inNumberLabel);
            label.SceneObject.RectTransform!.AnchoredPosition = new Vector2(13f, -(RowY(0) - 20f) - 25f);
        }
        if (inTitle.Length > 0)
            number.SetText(inTitle);
        else
            column.m_AmendmentNumber = number;
        column.m_WonCount = Cell(group, "Won", 1);
        column.m_LostCount = Cell(group, "Lost", 2);
        column.m_RejectedCount = Cell(group, "Rejected", 3);
        column.m_IgnoredCount = Cell(group, "Ignored", 4);
        column.m_TotalScore = Cell(group, "Score", 5);
        column.m_MasteredGroup = Mark(group, "Mastered", MASTERED);
        column.m_NotMasteredGroup = Mark(group, "NotMastered", NOT_MASTERED);
        return column;
    }

    private static LocalizedText Cell(SceneObject inGroup, string inName, int inRow)
    {
        LocalizedText text = HouseStyle.Label(inName, inGroup, new Vector2(0.5f, 1f), new Vector2(COLUMN_WIDTH - 8f, 40f), 24f);
        text.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -RowY(inRow));
        return text;
    }

    private static SceneObject Mark(SceneObject inGroup, string inName, Color inColor)
    {
        SceneObject mark = UiRects.Placed(inName, inGroup, new Vector2(0.5f, 0f), new Vector2(36f, 36f), new Vector2(0f, 22f));
        Image image = mark.Add<Image>();
        image.Sprite = new Drawing(16, 16).Ellipse(7.5f, 7.5f, 7.5f, 7.5f, inColor).ToSprite(inName);
        image.RaycastTarget = false;
        mark.SetActive(false);
        return mark;
    }

    // ---- the backdrop ----

    /// <summary>
    /// The backdrop under the scene's root: placed in the interface camera's view, in the page's
    /// window, on the camera's layer.
    /// </summary>
    public static CertificateWorldView BuildBackdrop(Vector3 inPosition, int inLayer)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        var root = new SceneObject(BACKDROP);
        var group = new SceneObject("Group", root);
        group.Transform.LocalPosition = inPosition;
        var background = new SceneObject("Background", group);
        background.Transform.LocalScale = new Vector3(3.6f, 3.6f, 1f);
        background.Transform.LocalPosition = new Vector3(0f, 0.4f, 1f);
        SpriteRenderer renderer = background.Add<SpriteRenderer>();
        CertificateWorldView view = root.Add<CertificateWorldView>();
        view.m_Group = group;
        view.m_Background = renderer;
        view.m_PlayerAvatar = Rig(group, -1.2f);
        view.m_PartnerAvatar = Rig(group, 1.2f);
        SetLayer(group.Transform, inLayer);
        return view;
    }

    private static AvatarAnimator Rig(SceneObject inGroup, float inX)
    {
        AvatarAnimator rig = AvatarRig.Template.Instantiate<AvatarAnimator>(inGroup.Transform);
        rig.SceneObject.Transform.LocalPosition = new Vector3(inX, -1.2f, 0f);
        rig.SceneObject.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        return rig;
    }

    private static void SetLayer(Transform inTransform, int inLayer)
    {
        inTransform.SceneObject.Layer = inLayer;
        for (int i = 0; i < inTransform.ChildCount; i++)
            SetLayer(inTransform.GetChild(i), inLayer);
    }

    // A parchment in a border, the picture's mount (the seal is on the page): 64 × 40 pixels, 2 × 1.25 units before the backdrop's scale.
    private static Sprite Background()
    {
        var border = new Color(0.55f, 0.42f, 0.25f);
        return new Drawing(64, 40)
            .Rect(0, 0, 64, 40, border)
            .Rect(2, 2, 62, 38, TINT)
            .ToSprite("Certificate_Background");
    }
}
