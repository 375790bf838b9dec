using System.Numerics;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The case analyzer as the office shows it (view <see cref="VIEW"/>), at the left edge beside the
/// intake dialog: its pull tab with the uses left, and the panel that comes out of it. The
/// animator's layers show the parts through <see cref="StateParts"/>: layer 1 the panel while
/// "On" is set, layer 2 the page of "Section" (the failed and the out-of-uses pages are one page
/// with two texts), layer 3 the scanning look for the length of one pass of "Loading_on", which
/// does not loop.
/// </summary>
public static class CaseAnalyzerPanel
{
    public const string VIEW = "UI/Game/CaseAnalyzerView";

    public const string BASE_OFF = "CaseAnalyzer_Base_off";
    public const string BASE_ON = "CaseAnalyzer_Base_on";
    public const string SECTION_OFF = "Section_All_off";
    public const string LOADING_OFF = "Loading_off";
    public const string LOADING_ON = "Loading_on";
    public const string USE_IDLE = "Use_idle";
    public const string USE_ON = "Use_on";

    public const float PANEL_SECONDS = 0.25f;
    public const float SECTION_SECONDS = 0.2f;

    /// <summary>One pass of the scan's animation.</summary>
    public const float LOADING_SECONDS = 1.2f;

    /// <summary>Dots of the use counter, and amendment slots of the recommendation.</summary>
    public const int DOTS = 8;
    public const int SLOTS = 4;

    public static readonly Vector2 PANEL_SIZE = new(620f, 760f);
    // Wide enough for the longest word of its caption in either language.
    public static readonly Vector2 TAB_SIZE = new(150f, 300f);

    public static readonly Color DOT_ON = new(0.30f, 0.75f, 0.45f);
    public static readonly Color DOT_OFF = new(0.75f, 0.75f, 0.78f);
    public static readonly Color HIGHLIGHT = HouseStyle.Choice.FRAME;
    private static readonly Color ANSWER = new(0.88f, 0.86f, 0.80f);
    private static readonly Color LOADING = new(0.12f, 0.14f, 0.22f, 0.75f);

    // Pieces the layers show: the panel, a page per section (the failed and out-of-uses share 4), the scan.
    private const int BODY = 0, PAGE = 1, LOADING_PART = 5;

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static AnimatorGraph Graph()
    {
        var graph = new AnimatorGraphBuilder("CaseAnalyzer")
            .Bool(AnimatorGraphBuilder.ON)
            .Int("Section")
            .Trigger("Use")
            .Trigger("Scan")
            .Layer("Use")
            .State(USE_IDLE, 1f, inLoop: true)
            .State(USE_ON, CaseAnalyzerView.USE_WAIT)
            .AnyState(USE_ON, t => t.When(AnimatorConditionMode.If, "Use"))
            .Transition(USE_ON, USE_IDLE, t => t.WithExitTime(1f))
            .Layer("Base")
            .State(BASE_OFF, PANEL_SECONDS)
            .State(BASE_ON, PANEL_SECONDS)
            .Script(BASE_OFF, new StateParts.Enter(1 << BODY, 0))
            .Script(BASE_ON, new StateParts.Enter(1 << BODY, 1 << BODY))
            .Transition(BASE_OFF, BASE_ON, t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(PANEL_SECONDS))
            .Transition(BASE_ON, BASE_OFF, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(PANEL_SECONDS))
            .Layer("Section")
            .State(SECTION_OFF, SECTION_SECONDS)
            .Script(SECTION_OFF, new StateParts.Enter(PagesMask, 0));
        for (int section = 1; section <= CaseAnalyzerView.SECTION_FAILED; section++)
        {
            string state = "Section_" + section + "_on";
            int shown = 1 << (PAGE + section - 1);
            graph.State(state, SECTION_SECONDS)
                .Script(state, new StateParts.Enter(PagesMask, shown))
                .Transition(SECTION_OFF, state, t => t.When(AnimatorConditionMode.Equals, "Section", section).WithDuration(SECTION_SECONDS))
                .Transition(state, SECTION_OFF, t => t.When(AnimatorConditionMode.NotEqual, "Section", section).WithDuration(SECTION_SECONDS));
        }
        return graph
            .Layer("Loading")
            .State(LOADING_OFF, 1f, inLoop: true)
            .State(LOADING_ON, LOADING_SECONDS)
            .Script(LOADING_OFF, new StateParts.Enter(1 << LOADING_PART, 0))
            .Script(LOADING_ON, new StateParts.Enter(1 << LOADING_PART, 1 << LOADING_PART))
            .Transition(LOADING_OFF, LOADING_ON, t => t.When(AnimatorConditionMode.If, "Scan"))
            .Transition(LOADING_ON, LOADING_OFF, t => t.WithExitTime(1f))
            .Build();
    }

    private static int PagesMask => ((1 << CaseAnalyzerView.SECTION_FAILED) - 1) << PAGE;

    /// <summary>The canvas, the animator, the tab and the panel on a rect root.</summary>
    public static CaseAnalyzerView Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        // On the interface camera with the dialog beside it: the tools it opens (the rights review)
        // draw over it in the office's screen order, as an overlay canvas would not let them.
        HouseStyle.CameraCanvas(inRoot);
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph();
        StateParts parts = inRoot.Add<StateParts>();
        CaseAnalyzerView view = inRoot.Add<CaseAnalyzerView>();
        view.m_Animator = animator;

        // Everything but the root: the root keeps the animator running while the dialog is away.
        SceneObject group = UiRects.Stretched("Group", inRoot);
        view.m_Group = group.Add<CanvasGroup>();

        // Beside the tab, which stays at the screen's edge in and out, and clear of the HUD above.
        SceneObject body = UiRects.Placed("Panel", group, new Vector2(0f, 0.53f), PANEL_SIZE, new Vector2(TAB_SIZE.X + 10f + PANEL_SIZE.X * 0.5f, 0f));
        HouseStyle.FramedPanel(body.Add<Image>(), HouseStyle.PANEL);
        var pageParts = new CanvasGroup?[LOADING_PART + 1];
        pageParts[BODY] = body.Add<CanvasGroup>();

        Tab(view, group);
        Counter(view, body);
        CaseAnalyzerView.QuestionPage questions = view.m_QuestionPage;
        SceneObject questionPage = Page("Questions", body, pageParts, 1);
        questions.Question1 = Question("Question1", questionPage, 0.81f);
        questions.Question2 = Question("Question2", questionPage, 0.40f);
        Recommendation(view, Page("Recommendation", body, pageParts, 2));
        view.m_NoRightPage = TextPage(Page("NoRight", body, pageParts, 3));
        // The failed and the out-of-uses pages are one section: the same labels, other texts.
        view.m_FailedPage = TextPage(Page("Failed", body, pageParts, 4));
        view.m_OutOfUsesPage = view.m_FailedPage;

        SceneObject buttons = UiRects.Placed("Buttons", body, new Vector2(0.5f, 0f), new Vector2(PANEL_SIZE.X - 40f, 90f), new Vector2(0f, 60f));
        view.m_BlueButton = ActionButton("Blue", buttons, new Vector2(0.72f, 0.5f), ButtonKind.Secondary);
        view.m_RedButton = ActionButton("Red", buttons, new Vector2(0.26f, 0.5f), ButtonKind.Danger);

        SceneObject loading = UiRects.Stretched("Scanning", body);
        loading.Add<Image>().Color = LOADING;
        pageParts[LOADING_PART] = loading.Add<CanvasGroup>();
        HouseStyle.Label("Caption", loading, new Vector2(0.5f, 0.5f), new Vector2(400f, 60f), 34f, "$(UI/Analyzer/Scanning)")
            .Get<UIText>()!.Color = Color.White;
        parts.m_Parts = pageParts;
        foreach (CanvasGroup? part in pageParts)
            part!.Alpha = 0f;
        return view;
    }

    private static void Tab(CaseAnalyzerView inView, SceneObject inGroup)
    {
        // High enough that its foot clears the match panel's top corner under it.
        SceneObject tab = UiRects.Placed("PullTab", inGroup, new Vector2(0f, 0.65f), TAB_SIZE, new Vector2(TAB_SIZE.X * 0.5f, 0f));
        inView.m_PullTab.Button = HouseStyle.FacedButton(tab, HouseStyle.OKAY);
        LocalizedText caption = Wrapped("Text", tab, new Vector2(0.5f, 0.68f), new Vector2(TAB_SIZE.X - 8f, 150f), 20f);
        RichText words = caption.Get<RichText>()!;
        words.Color = Color.White;
        // A label of the tab, as on every button: in the middle of the room it has above the arrow.
        words.Alignment = TextAnchor.MiddleCenter;
        inView.m_PullTab.Text = caption;
        SceneObject arrow = UiRects.Placed("Arrow", tab, new Vector2(0.5f, 0.2f), new Vector2(40f, 40f));
        UIText glyph = arrow.Add<UIText>();
        glyph.Text = ">";
        glyph.FontSize = 32f;
        glyph.Color = Color.White;
        glyph.RaycastTarget = false;
        inView.m_PullTab.Arrow = arrow.Transform;
    }

    private static void Counter(CaseAnalyzerView inView, SceneObject inBody)
    {
        CaseAnalyzerView.UseCounter counter = inView.m_UseCounter;
        counter.DotColorOn = DOT_ON;
        counter.DotColorOff = DOT_OFF;
        counter.Texts = [HouseStyle.Label("Uses", inBody, new Vector2(0.3f, 0.95f), new Vector2(320f, 40f), 20f)];
        SceneObject dots = UiRects.Placed("Dots", inBody, new Vector2(0.75f, 0.95f), new Vector2(DOTS * 28f, 24f));
        counter.Dots = new Image[DOTS];
        for (int i = 0; i < DOTS; i++)
        {
            Image dot = UiRects.Placed("Dot" + i, dots, new Vector2(0f, 0.5f), new Vector2(20f, 20f), new Vector2(14f + i * 28f, 0f)).Add<Image>();
            dot.Color = DOT_OFF;
            dot.RaycastTarget = false;
            counter.Dots[i] = dot;
        }
    }

    private static SceneObject Page(string inName, SceneObject inBody, CanvasGroup?[] ioParts, int inSection)
    {
        SceneObject page = UiRects.Placed(inName, inBody, new Vector2(0.5f, 0.5f), new Vector2(PANEL_SIZE.X - 40f, PANEL_SIZE.Y - 220f),
            new Vector2(0f, 10f));
        ioParts[PAGE + inSection - 1] = page.Add<CanvasGroup>();
        return page;
    }

    private static CaseAnalyzerView.QuestionGroup Question(string inName, SceneObject inPage, float inY)
    {
        var question = new CaseAnalyzerView.QuestionGroup();
        SceneObject root = UiRects.Placed(inName, inPage, new Vector2(0.5f, inY), new Vector2(PANEL_SIZE.X - 40f, 220f));
        // Five lines of question over the answers: a question tells what happened, and that takes words.
        question.Question = Wrapped("Question", root, new Vector2(0.5f, 0.69f), new Vector2(PANEL_SIZE.X - 60f, 136f), 22f);
        // Under the answers, so it marks the one chosen without taking its clicks.
        SceneObject highlight = UiRects.Placed("Highlight", root, new Vector2(0.5f, 0.2f), new Vector2(250f, 70f));
        Image glow = highlight.Add<Image>();
        glow.Color = HIGHLIGHT;
        glow.RaycastTarget = false;
        question.AnswerHighlight = highlight.Add<CanvasGroup>();
        question.AnswerHighlight.BlocksRaycasts = false;
        highlight.SetActive(false);
        question.Answer1 = Answer("Answer1", root, new Vector2(0.26f, 0.2f));
        question.Answer2 = Answer("Answer2", root, new Vector2(0.74f, 0.2f));
        return question;
    }

    private static CaseAnalyzerView.AnswerButton Answer(string inName, SceneObject inParent, Vector2 inAnchor)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, new Vector2(250f, 70f));
        Button button = HouseStyle.FacedButton(o, ANSWER);
        LocalizedText text = HouseStyle.Label("Text", o, new Vector2(0.5f, 0.5f), new Vector2(230f, 60f), 22f);
        // Where the highlight stands for this answer: round it, so it shows as a frame behind the button.
        SceneObject mount = UiRects.Placed(inName + "Mount", inParent, inAnchor,
            new Vector2(250f, 70f) + new Vector2(2f * HouseStyle.Choice.FRAME_MARGIN));
        return new CaseAnalyzerView.AnswerButton { Button = button, Text = text, HighlightReference = mount.RectTransform };
    }

    private static void Recommendation(CaseAnalyzerView inView, SceneObject inPage)
    {
        CaseAnalyzerView.RecommendationPage page = inView.m_RecommendationPage;
        page.Text = Wrapped("Text", inPage, new Vector2(0.5f, 0.9f), new Vector2(PANEL_SIZE.X - 60f, 90f), 24f);
        page.Amendments = new CaseAnalyzerView.AmendmentRecommendation[SLOTS];
        for (int i = 0; i < SLOTS; i++)
        {
            SceneObject slot = UiRects.Placed("Slot" + i, inPage, new Vector2(0.5f, 0.70f - i * 0.17f), new Vector2(PANEL_SIZE.X - 60f, 80f));
            Button full = HouseStyle.FacedButton(slot, Color.White);
            SceneObject badge = UiRects.Placed("Badge", slot, new Vector2(0f, 0.5f), new Vector2(70f, 70f), new Vector2(45f, 0f));
            Image colour = badge.Add<Image>();
            Button amendmentButton = badge.Add<Button>();
            amendmentButton.TargetGraphic = colour;
            RichText number = UiRects.Stretched("Number", badge).Add<RichText>();
            number.FontSize = 34f;
            number.Color = Color.White;
            number.WordWrap = false;
            number.Alignment = TextAnchor.MiddleCenter;
            number.RaycastTarget = false;
            LocalizedText title = HouseStyle.Label("Title", slot, new Vector2(0.58f, 0.5f), new Vector2(PANEL_SIZE.X - 180f, 70f), 22f);
            title.Get<UIText>()!.Alignment = TextAnchor.MiddleLeft;
            page.Amendments[i] = new CaseAnalyzerView.AmendmentRecommendation
            {
                Group = slot,
                AmendmentNumber = number,
                PrimaryColors = [colour],
                AmendmentButton = amendmentButton,
                FullButton = full,
                AmendmentTitle = title,
            };
            slot.SetActive(false);
        }
    }

    // A text of more than a line: a rich text wraps at its width.
    private static LocalizedText Wrapped(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize)
    {
        RichText text = UiRects.Placed(inName, inParent, inAnchor, inSize).Add<RichText>();
        text.FontSize = inFontSize;
        text.Color = HouseStyle.INK;
        text.RaycastTarget = false;
        return text.SceneObject.Add<LocalizedText>();
    }

    private static CaseAnalyzerView.TextPage TextPage(SceneObject inPage) => new()
    {
        Header = HouseStyle.Label("Header", inPage, new Vector2(0.5f, 0.82f), new Vector2(PANEL_SIZE.X - 60f, 70f), 34f),
        Text = Wrapped("Text", inPage, new Vector2(0.5f, 0.5f), new Vector2(PANEL_SIZE.X - 60f, 220f), 24f),
    };

    private static CaseAnalyzerView.ButtonData ActionButton(string inName, SceneObject inParent, Vector2 inAnchor, ButtonKind inKind)
    {
        (Button button, LocalizedText label) = HouseStyle.Button(inName, inParent, inKind, null, 260f);
        RectTransform rect = button.SceneObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = inAnchor;
        button.SceneObject.SetActive(false);
        return new CaseAnalyzerView.ButtonData { Button = button, Text = label };
    }
}
