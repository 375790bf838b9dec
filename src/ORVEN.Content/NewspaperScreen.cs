using System.Numerics;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Assets;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The newspaper as the game shows it (view <see cref="VIEW"/>): a full-screen page of newsprint
/// over a dimmed office with the masthead and the close button, the sidebar at the left (the
/// upgrade suggestion with its badge, the filler story and the advertisement, framed by the layout
/// of the day's advertising level), the feature with its picture in the middle, and the trials at
/// the right, each with its amendment badge and a fold control that shows the whole story. The
/// page follows its animator's "On" through <see cref="StateVisibility"/>; the paper's object
/// itself stays active, so it hears the end of the day while hidden.
/// <para>Also the placeholder pictures: one packaged picture per feature (loaded by the paper when it
/// writes the edition) and the image settings' pictures of the other articles with a picture.</para>
/// </summary>
public static class NewspaperScreen
{
    public const string VIEW = "UI/Game/NewsView";
    public const string CLOSED_STATE = "Newspaper_off";
    public const string OPEN_STATE = "Newspaper_on";

    /// <summary>Seconds of the page's opening and closing transitions.</summary>
    public const float TRANSITION_SECONDS = 0.3f;

    public const int SIDEBAR_SLOTS = 3;
    public const int TRIAL_SLOTS = 4;

    /// <summary>Sidebar layouts, one per advertising level from 0 (none) to 3.</summary>
    public const int AD_LAYOUTS = 4;

    /// <summary>The features of the content, each with a packaged picture.</summary>
    public static readonly string[] FEATURES =
        ["Feature_Day1", "Feature_Day2", "Feature_Day3", "Feature_Day4", "Feature_Day5", "Feature_Day6", "Feature_Day7", "Feature_DoingPoorly"];

    /// <summary>The other articles with a picture, found in the image settings.</summary>
    public static readonly string[] ARTICLE_PICTURES =
    [
        "Ad_Variant0", "Ad_Variant1", "Ad_Variant2", "Upgrade_Lawyers", "Upgrade_AllUpgraded", "Upgrade_Patience", "Upgrade_Seats", "Upgrade_Desk",
        "Filler_Variant0", "Filler_Variant1", "Filler_Variant2", "Filler_Variant3",
    ];

    public static readonly Color NEWSPRINT = new(0.95f, 0.93f, 0.86f);
    public static readonly Color RULE = new(0.35f, 0.33f, 0.30f);
    private static readonly Color INK = new(0.12f, 0.12f, 0.12f);
    private static readonly Color[] AD_FRAMES = [new(0.6f, 0.6f, 0.6f), new(0.20f, 0.40f, 0.75f), new(0.85f, 0.55f, 0.10f), new(0.75f, 0.16f, 0.14f)];

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("Newspaper")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(CLOSED_STATE, TRANSITION_SECONDS)
            .State(OPEN_STATE, TRANSITION_SECONDS)
            .Script(CLOSED_STATE, new StateVisibility.Show(false))
            .Script(OPEN_STATE, new StateVisibility.Show(true))
            .Transition(CLOSED_STATE, OPEN_STATE,
                t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Transition(OPEN_STATE, CLOSED_STATE,
                t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Build();

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    /// <summary>The feature pictures as packaged resources, built on their first load in an engine.</summary>
    public static void RegisterPictures()
    {
        for (int i = 0; i < FEATURES.Length; i++)
        {
            string id = FEATURES[i];
            int day = i + 1;
            Resources.RegisterFactory(NewsView.FEATURE_PICTURES + id, () => FeaturePicture(id, day < FEATURES.Length ? day : 0));
        }
    }

    public static NewsView Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>();
        inRoot.Add<GraphicRaycaster>();
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph();
        SceneObject page = UiRects.Stretched("Page", inRoot);
        inRoot.Add<StateVisibility>().m_Part = page;
        page.SetActive(false);
        // The office shows dimmed around the paper, which takes the pointer from it.
        page.Add<Image>().Color = HouseStyle.DIM;
        // The paper leaves the top of the screen to the overlay's buttons in their newspaper places.
        SceneObject paper = UiRects.Placed("Paper", page, new Vector2(0.5f, 0.5f), new Vector2(1840f, 940f), new Vector2(0f, -50f));
        paper.Add<Image>().Color = NEWSPRINT;

        NewsView view = inRoot.Add<NewsView>();
        view.m_Animator = animator;
        Text("Masthead", paper, new Vector2(0.58f, 0.94f), new Vector2(900f, 80f), 56f, "$(UI/News/Masthead)");
        Text("Motto", paper, new Vector2(0.58f, 0.885f), new Vector2(900f, 30f), 22f, "$(UI/News/Motto)");
        Rule("Rule", paper, new Vector2(0.5f, 0.86f), new Vector2(1780f, 4f));
        view.m_CloseButton = HouseStyle.PlacedButton("Close", paper, new Vector2(0.91f, 0.94f), ButtonKind.Danger, "$(UI/News/Close)", 220f);

        Sidebar(paper, view);
        view.m_MiddleColumn = Feature(paper);
        Rule("LeftRule", paper, new Vector2(0.29f, COLUMN_Y), new Vector2(3f, COLUMN_HEIGHT));
        Rule("RightRule", paper, new Vector2(0.71f, COLUMN_Y), new Vector2(3f, COLUMN_HEIGHT));
        var trials = new NewsArticleSlot?[TRIAL_SLOTS];
        for (int i = 0; i < TRIAL_SLOTS; i++)
            trials[i] = Trial(paper, i);
        view.m_RightColumn = trials;
        return view;
    }

    // The three columns under the masthead's rule.
    private const float COLUMN_Y = 0.42f;
    private const float COLUMN_HEIGHT = 760f;

    private static void Sidebar(SceneObject inPaper, NewsView inView)
    {
        SceneObject column = UiRects.Placed("LeftColumn", inPaper, new Vector2(0.145f, COLUMN_Y), new Vector2(500f, COLUMN_HEIGHT));
        // Each level frames the sidebar its own way; the frames stand behind the articles.
        var layouts = new SceneObject?[AD_LAYOUTS];
        for (int level = 0; level < AD_LAYOUTS; level++)
            layouts[level] = AdLayout(column, level);
        inView.m_AdArticleGroups = layouts;

        var slots = new NewsArticleSlot?[SIDEBAR_SLOTS];
        for (int i = 0; i < SIDEBAR_SLOTS; i++)
        {
            SceneObject o = UiRects.Placed("Sidebar" + i, column, new Vector2(0.5f, 1f - (i + 0.5f) / SIDEBAR_SLOTS), new Vector2(480f, 260f));
            NewsArticleSlot slot = o.Add<NewsArticleSlot>();
            // The picture at the upper left, three lines of headline beside it, then the subtitle and the story across.
            slot.m_Image = Picture(o, Block(10f, 0f, 150f, 110f));
            slot.m_Title = Text("Title", o, Block(176f, 0f, 300f, 80f), 22f);
            slot.m_Subtitle = Text("Subtitle", o, Block(10f, 124f, 460f, 48f), 20f);
            slot.m_Text = [Text("Text", o, Block(10f, 176f, 460f, 84f), 20f)];
            slots[i] = slot;
        }
        inView.m_LeftColumn = slots;

        // The upgrade badge in the suggestion's picture: at its lower right, inside its frame and beside the plus.
        SceneObject badge = UiRects.Placed("SuggestionBadge", slots[0]!.SceneObject, new Vector2(0f, 1f), new Vector2(48f, 48f), new Vector2(128f, -78f));
        inView.m_SuggestionArticleGroup = badge;
        inView.m_SuggestionArticleBackground = badge.Add<Image>();
        inView.m_SuggestionArticleBackground.RaycastTarget = false;
        inView.m_SuggestionArticleIcon = UiRects.Placed("Icon", badge, new Vector2(0.5f, 0.5f), new Vector2(36f, 36f)).Add<Image>();
        inView.m_SuggestionArticleIcon.RaycastTarget = false;
        badge.SetActive(false);
    }

    // Level 0 rules off the foot of the sidebar; an advertisement gets a border that grows bolder with its level.
    private static SceneObject AdLayout(SceneObject inColumn, int inLevel)
    {
        SceneObject layout = UiRects.Stretched("AdLayout" + inLevel, inColumn);
        if (inLevel == 0)
        {
            Rule("Foot", layout, new Vector2(0.5f, 0.3f), new Vector2(440f, 3f));
        }
        else
        {
            SceneObject frame = UiRects.Placed("Frame", layout, new Vector2(0.5f, 0.5f / SIDEBAR_SLOTS), new Vector2(490f, 270f));
            Image border = frame.Add<Image>();
            border.Color = AD_FRAMES[inLevel];
            border.RaycastTarget = false;
            int inset = 2 + 3 * inLevel;
            Image inner = UiRects.Placed("Inner", frame, new Vector2(0.5f, 0.5f), new Vector2(490f - 2 * inset, 270f - 2 * inset)).Add<Image>();
            inner.Color = NEWSPRINT;
            inner.RaycastTarget = false;
        }
        layout.SetActive(false);
        return layout;
    }

    private static NewsArticleSlot Feature(SceneObject inPaper)
    {
        SceneObject o = UiRects.Placed("MiddleColumn", inPaper, new Vector2(0.5f, COLUMN_Y), new Vector2(760f, COLUMN_HEIGHT));
        NewsArticleSlot slot = o.Add<NewsArticleSlot>();
        slot.m_Title = Text("Title", o, Block(10f, 10f, 740f, 100f), 40f);
        slot.m_Subtitle = Text("Subtitle", o, Block(10f, 116f, 740f, 66f), 26f);
        slot.m_Image = Picture(o, Block(110f, 190f, 540f, 340f));
        slot.m_Text = [Text("Text", o, Block(10f, 545f, 740f, 270f), 22f)];
        return slot;
    }

    // Folded, a trial shows its headline and subtitle; unfolded, its story in the subtitle's place.
    private static NewsArticleSlot Trial(SceneObject inPaper, int inIndex)
    {
        const float HEIGHT = 200f;
        SceneObject o = UiRects.Placed("Trial" + inIndex, inPaper, new Vector2(0.855f, 0.745f), new Vector2(500f, HEIGHT), new Vector2(0f, -inIndex * HEIGHT));
        NewsArticleSlot slot = o.Add<NewsArticleSlot>();

        SceneObject badge = UiRects.Placed("Amendment", o, new Vector2(0.1f, 0.7f), new Vector2(80f, 80f));
        slot.m_AmendmentGroup = badge;
        Image ring = badge.Add<Image>();
        ring.Sprite = Badge();
        ring.RaycastTarget = false;
        slot.m_AmendmentColor = ring;
        RichText number = UiRects.Placed("Number", badge, new Vector2(0.5f, 0.5f), new Vector2(56f, 52f)).Add<RichText>();
        number.Alignment = TextAnchor.MiddleCenter;
        number.RaycastTarget = false;
        slot.m_AmendmentText = number;
        slot.m_DefaultAmendmentTextSize = 30;
        slot.m_NoRightAmendmentTextSize = 40;

        slot.m_Title = Text("Title", o, Block(90f, 10f, 400f, 60f), 24f);
        LocalizedText subtitle = Text("Subtitle", o, Block(90f, 75f, 400f, 50f), 20f);
        slot.m_Subtitle = subtitle;
        LocalizedText text = Text("Text", o, Block(90f, 75f, 400f, 72f), 20f);
        text.SceneObject.SetActive(false);
        slot.m_Text = [text];

        Button expand = HouseStyle.FacedButton(UiRects.Placed("Expand", o, new Vector2(0.93f, 0.15f), new Vector2(60f, 44f)), RULE);
        Image arrow = UiRects.Placed("Arrow", expand.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(32f, 20f)).Add<Image>();
        arrow.Sprite = Arrow();
        arrow.RaycastTarget = false;
        slot.m_ExpandButton = expand;
        slot.m_ExpandArrow = arrow.Transform;
        slot.m_ExpandControllers = [expand.SceneObject];
        slot.m_ExpandedActivate = [text.SceneObject];
        slot.m_ExpandedDeactivate = [subtitle.SceneObject];
        // Authored folded, as the slot expects.
        slot.m_Expanded = false;
        Rule("Rule", o, new Vector2(0.5f, 0f), new Vector2(480f, 2f));
        return slot;
    }

    /// <summary>A rect by its left and top edge inside the parent's upper left corner, and its size.</summary>
    private readonly record struct Box(float Left, float Top, float Width, float Height);

    private static Box Block(float inLeft, float inTop, float inWidth, float inHeight) => new(inLeft, inTop, inWidth, inHeight);

    private static LocalizedText Text(string inName, SceneObject inParent, Box inBox, float inFontSize)
    {
        LocalizedText label = Text(inName, inParent, new Vector2(0f, 1f), new Vector2(inBox.Width, inBox.Height), inFontSize);
        label.SceneObject.RectTransform!.AnchoredPosition = new Vector2(inBox.Left + inBox.Width * 0.5f, -inBox.Top - inBox.Height * 0.5f);
        return label;
    }

    private static Image Picture(SceneObject inParent, Box inBox)
    {
        Image image = Picture(inParent, new Vector2(0f, 1f), new Vector2(inBox.Width, inBox.Height));
        image.SceneObject.RectTransform!.AnchoredPosition = new Vector2(inBox.Left + inBox.Width * 0.5f, -inBox.Top - inBox.Height * 0.5f);
        return image;
    }

    private static LocalizedText Text(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize, string? inText = null)
    {
        LocalizedText label = HouseStyle.Label(inName, inParent, inAnchor, inSize, inFontSize, inText);
        label.Get<UIText>()!.Color = INK;
        return label;
    }

    private static Image Picture(SceneObject inParent, Vector2 inAnchor, Vector2 inSize)
    {
        Image image = UiRects.Placed("Picture", inParent, inAnchor, inSize).Add<Image>();
        image.RaycastTarget = false;
        image.SceneObject.SetActive(false);
        return image;
    }

    private static void Rule(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize)
    {
        Image rule = UiRects.Placed(inName, inParent, inAnchor, inSize).Add<Image>();
        rule.Color = RULE;
        rule.RaycastTarget = false;
    }

    // ---- pictures ----

    /// <summary>A courthouse under the sky, the day's number on its pediment (none for the poor day, under grey clouds).</summary>
    private static Sprite FeaturePicture(string inID, int inDay)
    {
        bool poorly = inDay == 0;
        Color sky = poorly ? new Color(0.55f, 0.57f, 0.62f) : new Color(0.55f, 0.75f, 0.95f);
        Color stone = new(0.88f, 0.86f, 0.80f);
        var drawing = new Drawing(64, 40).Rect(0, 0, 64, 40, sky).Rect(0, 0, 64, 6, new Color(0.45f, 0.6f, 0.35f));
        drawing.Rect(14, 6, 50, 9, Drawing.Shade(stone, 0.8f));
        for (int x = 16; x < 48; x += 6)
            drawing.Rect(x, 9, x + 3, 24, stone);
        drawing.Rect(14, 24, 50, 27, Drawing.Shade(stone, 0.8f));
        for (int y = 27; y < 35; y++)
            drawing.Rect(14 + (y - 27) * 2, y, 50 - (y - 27) * 2, y + 1, stone);
        if (poorly)
            drawing.Ellipse(12f, 34f, 9f, 4f, new Color(0.4f, 0.4f, 0.45f)).Ellipse(52f, 33f, 10f, 4f, new Color(0.4f, 0.4f, 0.45f));
        else
            drawing.Ellipse(56f, 34f, 4f, 4f, new Color(1f, 0.85f, 0.3f)).Number(32 - Drawing.NumberWidth(inDay) / 2, 28, inDay, INK);
        return drawing.ToSprite(inID);
    }

    /// <summary>
    /// The image settings' picture of an article that is not a feature: a megaphone for an
    /// advertisement, the town's news of the day for a filler, a star for a suggestion.
    /// </summary>
    internal static Sprite ArticlePicture(string inID)
    {
        bool filler = inID.StartsWith("Filler_", StringComparison.Ordinal);
        Color ground = inID.StartsWith("Ad_", StringComparison.Ordinal) ? new Color(0.98f, 0.85f, 0.45f)
            : filler ? new Color(0.62f, 0.80f, 0.95f) : new Color(0.80f, 0.88f, 0.80f);
        var drawing = new Drawing(40, 30).Rect(0, 0, 40, 30, ground).Frame(0, 0, 40, 30, Drawing.Shade(ground, 0.6f));
        if (filler)
            TownNews(drawing, inID[^1] - '0');
        else if (inID.StartsWith("Ad_", StringComparison.Ordinal))
        {
            // A megaphone, its mouth wider with each variant.
            int variant = inID[^1] - '0';
            drawing.Rect(8, 12, 14, 18, INK);
            for (int x = 14; x < 30; x++)
            {
                int half = 3 + (x - 14) * (2 + variant) / 8;
                drawing.Rect(x, 15 - half, x + 1, 15 + half, Drawing.Shade(AD_FRAMES[1 + variant % 3], 1f));
            }
        }
        else
        {
            // A star for the suggestion.
            drawing.Ellipse(20f, 15f, 9f, 9f, new Color(0.85f, 0.55f, 0.10f)).Rect(18, 6, 22, 24, Color.White).Rect(11, 13, 29, 17, Color.White);
        }
        return drawing.ToSprite(inID);
    }

    // The town's small news, one scene per variant on a sky with grass: a cake on its stand, a fair's
    // tent under its pennant, ducks crossing the road, a trophy on a podium.
    private static void TownNews(Drawing ioDrawing, int inVariant)
    {
        var grass = new Color(0.45f, 0.62f, 0.35f);
        ioDrawing.Rect(1, 1, 39, 7, grass);
        switch (inVariant)
        {
            case 0:
                ioDrawing.Rect(12, 7, 28, 9, new Color(0.85f, 0.85f, 0.88f)).Rect(19, 9, 21, 12, new Color(0.85f, 0.85f, 0.88f))
                    .Rect(11, 12, 29, 20, new Color(0.98f, 0.88f, 0.40f)).Rect(11, 18, 29, 21, Color.White)
                    .Rect(19, 21, 21, 25, new Color(0.95f, 0.95f, 0.85f)).Dot(20, 25, new Color(1f, 0.6f, 0.1f));
                break;
            case 1:
                for (int y = 7; y < 22; y++)
                {
                    int half = (22 - y) * 12 / 15;
                    ioDrawing.Rect(20 - half, y, 20 + half, y + 1, (y / 3) % 2 == 0 ? new Color(0.85f, 0.2f, 0.2f) : Color.White);
                }
                ioDrawing.Rect(20, 22, 21, 27, INK).Rect(21, 24, 26, 27, new Color(0.2f, 0.4f, 0.8f));
                break;
            case 2:
                ioDrawing.Rect(1, 3, 39, 6, new Color(0.4f, 0.4f, 0.42f)).Rect(4, 4, 8, 5, Color.White).Rect(16, 4, 20, 5, Color.White)
                    .Rect(28, 4, 32, 5, Color.White);
                for (int i = 0; i < 3; i++)
                {
                    int x = 7 + i * 10, size = i == 0 ? 4 : 3;
                    ioDrawing.Ellipse(x, 8 + size, size + 1, size, new Color(0.95f, 0.85f, 0.3f)).Ellipse(x + size, 10 + 2 * size, size - 1, size - 1,
                        new Color(0.95f, 0.85f, 0.3f)).Dot(x + size + size - 1, 10 + 2 * size, new Color(0.95f, 0.55f, 0.1f));
                }
                break;
            default:
                ioDrawing.Rect(10, 7, 30, 13, new Color(0.55f, 0.38f, 0.22f)).Rect(16, 13, 24, 15, new Color(0.85f, 0.7f, 0.3f))
                    .Rect(19, 15, 21, 19, new Color(0.95f, 0.78f, 0.25f)).Ellipse(20f, 22f, 5f, 4f, new Color(0.95f, 0.78f, 0.25f))
                    .Ring(13f, 22f, 3f, 2f, new Color(0.95f, 0.78f, 0.25f)).Ring(27f, 22f, 3f, 2f, new Color(0.95f, 0.78f, 0.25f));
                break;
        }
    }

    // A white ring, tinted by the amendment's colour; its number stands inside in the same colour.
    private static Sprite Badge() =>
        new Drawing(24, 24).Ring(11.5f, 11.5f, 11.5f, 9.5f, Color.White).ToSprite("NewsAmendmentBadge");

    private static Sprite Arrow() => new Drawing(16, 10).Chevron(8, 8, 6, Color.White).ToSprite("NewsFoldArrow");
}
