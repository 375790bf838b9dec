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
/// The tutorial's part of the office's interface: the yes/no prompt (a small panel in the panel
/// look over the partner's bubble), the partner's speech host with its bubble, and the five tooltip
/// bubbles, each a face with a text and an okay button placed by what it points at. The prompt and
/// the bubbles show their faces with their animators' states, so hidden they take no pointer.
/// </summary>
public static class TutorialScreens
{
    public const string PROMPT_VIEW = "UI/Game/TutorialPrompt";
    public const string SPEECH_VIEW = "UI/Game/TutorialSpeechUI";
    public const string TOOLTIP_VIEW = "UI/Game/TutorialTooltipUI";

    public const string PROMPT_OFF = "TutorialPrompt_off";
    public const string PROMPT_ON = "TutorialPrompt_on";
    public const string TOOLTIP_OFF = "Tooltip_off";
    public const string TOOLTIP_ON = "Tooltip_on";
    public const string TOOLTIP_ON_HORIZONTAL = "Tooltip_on_horizontal";

    /// <summary>Over the partner's bubble, below the settings.</summary>
    public const int PROMPT_SORTING_ORDER = 125;

    /// <summary>Over the game's screens, below the partner's bubble.</summary>
    public const int TOOLTIP_SORTING_ORDER = 110;

    public static readonly string[] VIEWS = [SPEECH_VIEW, PROMPT_VIEW, TOOLTIP_VIEW];

    // The partner's bubble asks the question; the prompt holds only the two answers.
    private static readonly Vector2 PROMPT_SIZE = new(760f, 150f);
    private static readonly Vector2 TOOLTIP_SIZE = new(760f, 170f);
    // Wide and low, for a tooltip in a narrow strip.
    private static readonly Vector2 LOW_TOOLTIP_SIZE = new(700f, 100f);
    private const float PICTURE_SIZE = 110f;
    private static readonly Color TOOLTIP_FACE = new(1f, 0.96f, 0.78f);

    public static void RegisterTemplates(TemplateRegistry inTemplates)
    {
        inTemplates.Register(PROMPT_VIEW, new ObjectTemplate(PROMPT_VIEW, root => BuildPrompt(root), inRectTransform: true));
        inTemplates.Register(SPEECH_VIEW, new ObjectTemplate(SPEECH_VIEW, root => BuildSpeech(root), inRectTransform: true));
        inTemplates.Register(TOOLTIP_VIEW, new ObjectTemplate(TOOLTIP_VIEW, root => BuildTooltips(root), inRectTransform: true));
    }

    public static AnimatorGraph PromptGraph() =>
        new AnimatorGraphBuilder("TutorialPrompt")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(PROMPT_OFF, HouseStyle.TRANSITION_SECONDS)
            .State(PROMPT_ON, HouseStyle.TRANSITION_SECONDS)
            .Script(PROMPT_OFF, new StateVisibility.Show(false))
            .Script(PROMPT_ON, new StateVisibility.Show(true))
            .Transition(PROMPT_OFF, PROMPT_ON, t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Transition(PROMPT_ON, PROMPT_OFF, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Build();

    /// <summary>"On" 1 opens a bubble upright, 2 sideways, 0 closes it.</summary>
    public static AnimatorGraph TooltipGraph() =>
        new AnimatorGraphBuilder("TooltipBubble")
            .Int(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(TOOLTIP_OFF, 0.2f)
            .State(TOOLTIP_ON, 0.2f)
            .State(TOOLTIP_ON_HORIZONTAL, 0.2f)
            .Script(TOOLTIP_OFF, new StateVisibility.Show(false))
            .Script(TOOLTIP_ON, new StateVisibility.Show(true))
            .Script(TOOLTIP_ON_HORIZONTAL, new StateVisibility.Show(true))
            .Transition(TOOLTIP_OFF, TOOLTIP_ON, t => t.When(AnimatorConditionMode.Equals, AnimatorGraphBuilder.ON, 1f))
            .Transition(TOOLTIP_OFF, TOOLTIP_ON_HORIZONTAL, t => t.When(AnimatorConditionMode.Equals, AnimatorGraphBuilder.ON, 2f))
            .Transition(TOOLTIP_ON, TOOLTIP_OFF, t => t.When(AnimatorConditionMode.Equals, AnimatorGraphBuilder.ON, 0f))
            .Transition(TOOLTIP_ON_HORIZONTAL, TOOLTIP_OFF, t => t.When(AnimatorConditionMode.Equals, AnimatorGraphBuilder.ON, 0f))
            .Build();

    /// <summary>The prompt on a rect root: the yes and no buttons answering the partner's question.</summary>
    public static TutorialPrompt BuildPrompt(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = PROMPT_SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = PromptGraph();
            // Right of the player standing at the office's left, so the player shows beside it.
            var place = new Vector2(260f, 120f);
            SceneObject face = UiRects.Placed("Panel", inRoot, new Vector2(0.5f, 0.5f), PROMPT_SIZE, place);
            HouseStyle.FramedPanel(face.Add<Image>(), HouseStyle.PANEL);
            inRoot.Add<StateVisibility>().m_Part = face;
            Button yes = HouseStyle.PlacedButton("YesButton", face, new Vector2(0.27f, 0.5f), ButtonKind.Primary, "$(UI/Tutorial/Yes)");
            Button no = HouseStyle.PlacedButton("NoButton", face, new Vector2(0.73f, 0.5f), ButtonKind.Danger, "$(UI/Tutorial/No)");

            TutorialPrompt prompt = inRoot.Add<TutorialPrompt>();
            prompt.m_Animator = animator;
            prompt.m_YesButton = yes;
            prompt.m_NoButton = no;
            prompt.m_Panel = face.RectTransform;
            prompt.m_Place = place;
            face.SetActive(false);
            return prompt;
        }
    }

    /// <summary>The speech host on a rect root, with the partner's bubble under it.</summary>
    public static TutorialSpeechUI BuildSpeech(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            var bubbleRoot = new SceneObject("PartnerBubble", inRoot, inRectTransform: true);
            bubbleRoot.RectTransform!.Stretch();
            // Right of the middle: the office's door and the way in from it are at the left, where the bubble would hide who walks there.
            SpeechBubble bubble = PartnerBubble.Build(bubbleRoot, new Vector2(0.5f, 0f), PartnerBubble.OFFICE_OFFSET);
            TutorialSpeechUI speech = inRoot.Add<TutorialSpeechUI>();
            speech.m_PartnerBubble = bubble;
            return speech;
        }
    }

    /// <summary>The tooltip host on a rect root with its five bubbles and the suggestion's three pictures.</summary>
    public static TutorialTooltipUI BuildTooltips(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = TOOLTIP_SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            TutorialTooltipUI tooltips = inRoot.Add<TutorialTooltipUI>();
            // Under the client's card (clear of it and of the case analyzer), a low one beside the hiring
            // screen's title above the cards, above the help button at the bottom left, between the
            // store's words and its tabs, and next to the case analyzer's pull tab.
            tooltips.m_TeamReviewBubble = Bubble("TeamReview", inRoot, new Vector2(0.69f, 0.28f), false, "$(UI/Tutorial/Tooltip/TeamReview)", out _);
            tooltips.m_LawyerStatsBubble = Bubble("LawyerStats", inRoot, new Vector2(0.682f, 0.838f), false, "$(UI/Tutorial/Tooltip/LawyerStats)", out _,
                inSize: LOW_TOOLTIP_SIZE);
            tooltips.m_HelpRefBubble = Bubble("HelpReference", inRoot, new Vector2(0.3f, 0.22f), true, "$(UI/Tutorial/Tooltip/HelpReference)", out _);
            tooltips.m_UpgradeSuggestion = Bubble("UpgradeSuggestion", inRoot, new Vector2(0.5f, 0.565f), false, null, out SceneObject suggestionFace,
                inbPicture: true);
            tooltips.m_CaseAnalyzer = Bubble("CaseAnalyzer", inRoot, new Vector2(0.26f, 0.5f), true, "$(UI/Tutorial/Tooltip/CaseAnalyzer)", out _);
            tooltips.m_UpgradeSuggestionText = suggestionFace.GetInChildren<LocalizedText>(true);
            // Each store tab it names, on a tile of its own colour: the team, a couch, the flyer.
            tooltips.m_UpgradeSuggestionLawyers = Picture("Lawyers", suggestionFace, new Color(0.35f, 0.45f, 0.75f), HouseStyle.IconSprite(HouseStyle.Icon.Team));
            tooltips.m_UpgradeSuggestionOffice = Picture("Office", suggestionFace, new Color(0.45f, 0.65f, 0.4f), HouseStyle.Upgrade(OfficeScene.COUCH)!);
            tooltips.m_UpgradeSuggestionAds = Picture("Ads", suggestionFace, new Color(0.8f, 0.5f, 0.3f), HouseStyle.Advertisement(0));
            return tooltips;
        }
    }

    // The text at the left (right of the picture, with one), the okay button at the right end.
    private static TooltipBubble Bubble(string inName, SceneObject inParent, Vector2 inAnchor, bool inbHorizontal, string? inText,
        out SceneObject outFace, bool inbPicture = false, Vector2? inSize = null)
    {
        Vector2 size = inSize ?? TOOLTIP_SIZE;
        SceneObject root = UiRects.Placed(inName, inParent, inAnchor, size);
        Animator animator = root.Add<Animator>();
        animator.Graph = TooltipGraph();
        outFace = UiRects.Stretched("Face", root);
        outFace.Add<Image>().Color = TOOLTIP_FACE;
        root.Add<StateVisibility>().m_Part = outFace;
        float left = inbPicture ? PICTURE_SIZE + 30f : 20f;
        LocalizedText text = HouseStyle.Label("Text", outFace, new Vector2(0f, 0.5f), new Vector2(size.X - 180f - left, size.Y - 20f), HouseStyle.BODY_SIZE, inText);
        text.SceneObject.RectTransform!.AnchoredPosition = new Vector2((left + size.X - 180f) * 0.5f, 0f);
        Button okay = HouseStyle.PlacedButton("OkayButton", outFace, new Vector2(1f, 0.5f), ButtonKind.Secondary, "$(UI/Speech/Okay)", 150f);
        okay.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-90f, 0f);
        TooltipBubble bubble = root.Add<TooltipBubble>();
        bubble.m_Animator = animator;
        bubble.m_IsHorizontal = inbHorizontal;
        bubble.m_AdvanceButtons = [okay];
        outFace.SetActive(false);
        return bubble;
    }

    private static SceneObject Picture(string inName, SceneObject inFace, Color inColor, Sprite inDrawing)
    {
        SceneObject picture = UiRects.Placed(inName, inFace, new Vector2(0f, 0.5f), new Vector2(PICTURE_SIZE, PICTURE_SIZE),
            new Vector2(15f + PICTURE_SIZE * 0.5f, 0f));
        Image tile = picture.Add<Image>();
        tile.Color = inColor;
        tile.RaycastTarget = false;
        Image drawing = UiRects.Placed("Drawing", picture, new Vector2(0.5f, 0.5f), new Vector2(PICTURE_SIZE - 24f, PICTURE_SIZE - 24f)).Add<Image>();
        drawing.Sprite = inDrawing;
        drawing.PreserveAspect = true;
        drawing.RaycastTarget = false;
        picture.SetActive(false);
        return picture;
    }
}
