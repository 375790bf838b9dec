using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Text;
using Stage;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The ending's results panel (template "UI/Game/EndingView"): a panel that slides in from the
/// right over the office, below the HUD's strip (its scores are read beside it) and clear of the
/// corner's buttons at its full height, with four lines (lawyers hired, cases won, clients correctly refused, and
/// the impact points that count up), the full-team bonus beside the lawyers line, a highlight bar
/// behind the line being counted, and a row with the certificate and play-again buttons below.
/// </summary>
public static class EndingPanel
{
    public const string VIEW = "UI/Game/EndingView";
    public const int SORTING_ORDER = 70;

    private const float WIDTH = 820f;

    // Between the panel and what it stands beside.
    private const float GAP = 20f;

    /// <summary>The panel's left edge clears the corner's buttons; its middle, from the screen's middle, at 1920 × 1080.</summary>
    public const float ONSCREEN_X = CornerOverlay.CORNER_WIDTH + GAP + WIDTH * 0.5f - 960f;

    public const float OFFSCREEN_X = 960f + WIDTH * 0.5f + 100f;

    /// <summary>The panel's top edge, down from the screen's top: under the HUD's strip.</summary>
    public const float TOP = OfficeHud.STRIP_HEIGHT + GAP;
    private const float LABEL_OFFSCREEN_X = -900f;

    private static readonly Color HIGHLIGHT = new(1f, 0.85f, 0.35f, 0.6f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static EndingView Build(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();

            // Hung from its top, so the button row grows it downwards, away from the HUD.
            SceneObject container = UiRects.Placed("Container", inRoot, new Vector2(0.5f, 1f), new Vector2(WIDTH, 760f),
                new Vector2(OFFSCREEN_X, -TOP));
            container.RectTransform!.Pivot = new Vector2(0.5f, 1f);
            HouseStyle.FramedPanel(container.Add<Image>(), HouseStyle.PANEL);
            CanvasGroup group = container.Add<CanvasGroup>();
            HouseStyle.Label("Title", container, new Vector2(0.5f, 1f), new Vector2(760f, 70f), 44f, "$(UI/Ending/Title)")
                .SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -60f);

            SceneObject highlight = UiRects.Placed("Highlight", container, new Vector2(0.5f, 1f), new Vector2(WIDTH - 40f, 90f));
            highlight.Add<Image>().Color = HIGHLIGHT;
            CanvasGroup highlightGroup = highlight.Add<CanvasGroup>();

            EndingView view = inRoot.Add<EndingView>();
            view.m_Container = container.RectTransform;
            view.m_CanvasGroup = group;
            view.m_OffscreenPos = UiRects.Placed("OffscreenPos", inRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(OFFSCREEN_X, 0f)).RectTransform;
            view.m_OnscreenPos = UiRects.Placed("OnscreenPos", inRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ONSCREEN_X, 0f)).RectTransform;
            view.m_SelectionHighlightTransform = highlight.RectTransform;
            view.m_SelectionHighlightGroup = highlightGroup;
            view.m_LawyersHired = Line("LawyersHired", container, -170f, "$(UI/Ending/LawyersHired)", true);
            view.m_CasesWon = Line("CasesWon", container, -290f, "$(UI/Ending/CasesWon)", true);
            view.m_CorrectlyRefusedCases = Line("CorrectlyRefused", container, -410f, "$(UI/Ending/CorrectlyRefused)", true);
            view.m_ImpactPoints = Line("ImpactPoints", container, -560f, "$(UI/Ending/ImpactPoints)", false);
            view.m_FullTeamBonus = Text("FullTeamBonus", view.m_LawyersHired.Group!.SceneObject, new Vector2(0.5f, -0.55f), new Vector2(360f, 40f),
                26f, EndingView.TextType.Bonus, "$(UI/Ending/FullTeamBonus)", LABEL_OFFSCREEN_X);

            SceneObject row = HouseStyle.Row("Buttons", container, new Vector2(0.5f, 0f), new Vector2(WIDTH - 40f, 90f), new Vector2(0f, 70f));
            view.m_ViewCertificateButton = HouseStyle.Button("ViewCertificate", row, ButtonKind.Secondary, "$(UI/Ending/ViewCertificate)", 320f).Button;
            view.m_PlayAgainButton = HouseStyle.Button("PlayAgain", row, ButtonKind.Primary, "$(UI/Ending/PlayAgain)", 320f).Button;
            return view;
        }
    }

    // One line at a height below the panel's top: its label on the left, its count and its points on the right.
    private static EndingView.StatGroup Line(string inName, SceneObject inContainer, float inY, string inLabel, bool inbPoints)
    {
        SceneObject line = UiRects.Placed(inName, inContainer, new Vector2(0.5f, 1f), new Vector2(WIDTH - 40f, 90f), new Vector2(0f, inY));
        return new EndingView.StatGroup
        {
            Group = line.RectTransform,
            Label = Text("Label", line, new Vector2(0.35f, 0.5f), new Vector2(480f, 60f), 32f, EndingView.TextType.Label, inLabel, LABEL_OFFSCREEN_X),
            Count = Text("Count", line, new Vector2(0.72f, 0.5f), new Vector2(160f, 60f), 36f, EndingView.TextType.Count, null, 0f),
            Points = inbPoints
                ? Text("Points", line, new Vector2(0.9f, 0.5f), new Vector2(160f, 60f), 30f, EndingView.TextType.Points, null, 0f)
                : new EndingView.TextGroup(),
        };
    }

    private static EndingView.TextGroup Text(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize,
        EndingView.TextType inType, string? inText, float inOffscreenX)
    {
        LocalizedText text = HouseStyle.Label(inName, inParent, inAnchor, inSize, inFontSize, inText);
        return new EndingView.TextGroup
        {
            Transform = text.SceneObject.RectTransform,
            Group = text.SceneObject.Add<CanvasGroup>(),
            Text = text,
            Type = inType,
            m_OffscreenAnchorX = inOffscreenX,
        };
    }
}
