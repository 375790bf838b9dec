using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The credits over the whole title: a paper ground, the title, the list of credits scrolling up
/// through its window (headings and lines, texts of the locale), back at the lower left and the
/// technical credits at the lower right. The page view of the technical credits covers the list
/// (not the two buttons): a page of text, a row of page dots with the selector over the current
/// one, the arrows either side and its close button. The animator shows the page view while
/// "TechnicalCredits" is set. The screen's own object stays active; the animator's is the part that
/// shows and hides.
/// </summary>
public static class CreditsScreen
{
    public const string VIEW = "UI/Credits/CreditsView";
    public const string LIST_STATE = "Credits_list";
    public const string TECHNICAL_STATE = "Credits_technical";

    /// <summary>Above the title and the dimming of a paused day, below the overlay and the settings.</summary>
    public const int SORTING_ORDER = 95;

    /// <summary>How many pages the technical credits may have: one dot each.</summary>
    public const int TECHNICAL_PAGE_DOTS = 3;

    /// <summary>How far the list moves up in a second.</summary>
    public const float SCROLL_SPEED = 60f;

    public static readonly string[] VIEWS = [VIEW];

    /// <summary>The scrolling list, top to bottom: each text's name, and whether it heads a group.</summary>
    public static readonly (string Name, bool Heading)[] LIST =
    [
        ("UI/Credits/List/Game", true),
        ("UI/Credits/List/Tagline", false),
        ("UI/Credits/List/Design", true),
        ("UI/Credits/List/DesignBy", false),
        ("UI/Credits/List/Writing", true),
        ("UI/Credits/List/WritingBy", false),
        ("UI/Credits/List/Programming", true),
        ("UI/Credits/List/ProgrammingBy", false),
        ("UI/Credits/List/Art", true),
        ("UI/Credits/List/ArtBy", false),
        ("UI/Credits/List/Sound", true),
        ("UI/Credits/List/SoundBy", false),
        ("UI/Credits/List/Translation", true),
        ("UI/Credits/List/TranslationBy", false),
        ("UI/Credits/List/Testing", true),
        ("UI/Credits/List/TestingBy", false),
        ("UI/Credits/List/Amendments", true),
        ("UI/Credits/List/AmendmentsNote", false),
        ("UI/Credits/List/Thanks", true),
    ];

    public static readonly Color GROUND = new(0.93f, 0.90f, 0.82f);
    public static readonly Color DOT = new(0.70f, 0.68f, 0.62f);

    // Room for a line that wraps once.
    private const float LINE_HEIGHT = 84f;
    private const float HEADING_HEIGHT = 96f;
    private static readonly Vector2 LIST_SIZE = new(1300f, 760f);
    private static readonly float LINE_WIDTH = LIST_SIZE.X - 60f;
    private static readonly Vector2 PAGE_SIZE = new(1500f, 830f);
    private const float DOT_SPACING = 44f;

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("Credits")
            .Bool(CreditsView.ANIM_TECHNICAL_CREDITS)
            .Layer("Base Layer")
            .State(LIST_STATE, 0.2f)
            .State(TECHNICAL_STATE, 0.2f)
            .Script(LIST_STATE, new StateVisibility.Show(false))
            .Script(TECHNICAL_STATE, new StateVisibility.Show(true))
            .Transition(LIST_STATE, TECHNICAL_STATE, t => t.When(AnimatorConditionMode.If, CreditsView.ANIM_TECHNICAL_CREDITS))
            .Transition(TECHNICAL_STATE, LIST_STATE, t => t.When(AnimatorConditionMode.IfNot, CreditsView.ANIM_TECHNICAL_CREDITS))
            .Build();

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    /// <summary>Makes the screen on a rect root.</summary>
    public static CreditsView Build(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            SceneObject screen = UiRects.Stretched("Screen", inRoot);
            Animator animator = screen.Add<Animator>();
            animator.Graph = Graph();
            screen.Add<Image>().Color = GROUND;
            // As wide as the list's lines, so the title starts where they do.
            HouseStyle.Label("Title", screen, new Vector2(0.5f, 0.93f), new Vector2(LINE_WIDTH, 80f), 52f, "$(UI/Credits/Title)");

            CreditsView view = inRoot.Add<CreditsView>();
            view.m_Animator = animator;
            view.m_AutoScrollRect = List(screen);
            view.m_BackButton = HouseStyle.PlacedButton("Back", screen, new Vector2(0.1f, 0.06f), ButtonKind.Danger, "$(UI/Credits/Back)", 240f);
            view.m_ViewTechnicalCreditsButton = HouseStyle.PlacedButton("TechnicalCredits", screen, new Vector2(0.86f, 0.06f), ButtonKind.Secondary,
                "$(UI/Credits/Technical)", 420f);
            PageView(screen, view);
            return view;
        }
    }

    private static AutoScrollRect List(SceneObject inScreen)
    {
        SceneObject window = UiRects.Placed("List", inScreen, new Vector2(0.5f, 0.5f), LIST_SIZE, new Vector2(0f, 20f));
        // Clear, but it takes the pointer, so the list can be held and dragged.
        window.Add<Image>().Color = new Color(1f, 1f, 1f, 0f);
        window.Add<RectMask2D>();

        float height = 0f;
        foreach ((_, bool heading) in LIST)
            height += heading ? HEADING_HEIGHT : LINE_HEIGHT;
        var content = new SceneObject("Content", window, inRectTransform: true);
        RectTransform rect = content.RectTransform!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, height);

        float top = 0f;
        foreach ((string name, bool heading) in LIST)
        {
            float lineHeight = heading ? HEADING_HEIGHT : LINE_HEIGHT;
            LocalizedText line = HouseStyle.Label(name["UI/Credits/List/".Length..], content, new Vector2(0.5f, 1f),
                new Vector2(LINE_WIDTH, lineHeight - 8f), heading ? 40f : 30f, "$(" + name + ")");
            line.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -top - lineHeight * 0.5f);
            top += lineHeight;
        }

        ScrollRect scroll = window.Add<ScrollRect>();
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        scroll.Inertia = false;
        AutoScrollRect auto = window.Add<AutoScrollRect>();
        auto.m_Content = rect;
        auto.m_ScrollRect = scroll;
        auto.m_ScrollSpeed = SCROLL_SPEED;
        return auto;
    }

    private static void PageView(SceneObject inScreen, CreditsView inView)
    {
        SceneObject page = UiRects.Placed("TechnicalPage", inScreen, new Vector2(0.5f, 0.5f), PAGE_SIZE, new Vector2(0f, 15f));
        HouseStyle.FramedPanel(page.Add<Image>(), HouseStyle.PANEL);
        inScreen.Add<StateVisibility>().m_Part = page;

        SceneObject text = UiRects.Placed("Text", page, new Vector2(0.5f, 0.56f), new Vector2(PAGE_SIZE.X - 100f, 640f));
        RichText rich = text.Add<RichText>();
        rich.FontSize = 22f;
        rich.Color = HouseStyle.INK;
        rich.RaycastTarget = false;
        inView.m_TechnicalCredits = text.Add<LocalizedText>();

        SceneObject dots = UiRects.Placed("Dots", page, new Vector2(0.5f, 0.07f), new Vector2(DOT_SPACING * TECHNICAL_PAGE_DOTS, 40f));
        var placed = new RectTransform[TECHNICAL_PAGE_DOTS];
        for (int i = 0; i < TECHNICAL_PAGE_DOTS; i++)
        {
            float x = (i - (TECHNICAL_PAGE_DOTS - 1) * 0.5f) * DOT_SPACING;
            SceneObject dot = UiRects.Placed("Dot" + (i + 1), dots, new Vector2(0.5f, 0.5f), new Vector2(18f, 18f), new Vector2(x, 0f));
            Image image = dot.Add<Image>();
            image.Sprite = Disc("Dot", 9, DOT);
            image.RaycastTarget = false;
            placed[i] = dot.RectTransform!;
        }
        SceneObject selector = UiRects.Placed("Selector", dots, new Vector2(0.5f, 0.5f), new Vector2(26f, 26f), placed[0].AnchoredPosition);
        Image mark = selector.Add<Image>();
        mark.Sprite = Disc("Selector", 13, HouseStyle.OKAY);
        mark.RaycastTarget = false;
        inView.m_TechnicalCreditsDots = placed;
        inView.m_TechnicalCreditsSelector = selector.RectTransform;

        inView.m_TechnicalCreditsPrevPage = HouseStyle.PlacedButton("Prev", page, new Vector2(0.36f, 0.07f), ButtonKind.Secondary, "<", 90f);
        inView.m_TechnicalCreditsNextPage = HouseStyle.PlacedButton("Next", page, new Vector2(0.64f, 0.07f), ButtonKind.Secondary, ">", 90f);
        inView.m_CloseTechnicalCreditsButton = HouseStyle.PlacedButton("Close", page, new Vector2(0.9f, 0.07f), ButtonKind.Danger,
            "$(UI/Credits/Close)", 220f);
        page.SetActive(false);
    }

    private static Sprite Disc(string inName, int inRadius, Color inColor) =>
        new Drawing(inRadius * 2, inRadius * 2).Ellipse(inRadius, inRadius, inRadius, inRadius, inColor).ToSprite(inName);
}
