using System.Numerics;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The partner's speech bubble as the speech hosts place it (template
/// <see cref="TEMPLATE"/>): a canvas above the office with the bubble at its foot — a face in the
/// sequence's background colour with a name strip in its text colour, the line's text, and under
/// it either the next or the okay button (in its button colour) or an empty strip when the line
/// takes no press. Its animator shows the bubble while "On" is set and plays a short change when a
/// new line replaces the shown one; hidden, the bubble's face is off and takes no pointer.
/// </summary>
public static class PartnerBubble
{
    public const string TEMPLATE = "UI/Speech/PartnerBubble";
    public const int SORTING_ORDER = 120;
    public const string OFF_STATE = "SpeechBubble_off";
    public const string ON_STATE = "SpeechBubble_on";
    public const string CHANGE_STATE = "SpeechBubble_change";

    public static readonly Vector2 SIZE = new(1100f, 220f);

    /// <summary>The office's place for the bubble, from the screen's foot: above the corner buttons and the store's bar, right of the door.</summary>
    public static readonly Vector2 OFFICE_OFFSET = new(280f, SIZE.Y * 0.5f + 120f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(TEMPLATE, new ObjectTemplate(TEMPLATE, root => Build(root), inRectTransform: true));

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("SpeechBubble")
            .Bool(AnimatorGraphBuilder.ON)
            .Trigger(SpeechBubble.ANIM_CHANGE)
            .Layer("Base Layer")
            .State(OFF_STATE, 0.2f)
            .State(ON_STATE, 0.2f)
            .State(CHANGE_STATE, 0.15f)
            .Script(OFF_STATE, new StateVisibility.Show(false))
            .Script(ON_STATE, new StateVisibility.Show(true))
            .Script(CHANGE_STATE, new StateVisibility.Show(true))
            .Transition(OFF_STATE, ON_STATE, t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON))
            .Transition(ON_STATE, OFF_STATE, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON))
            .Transition(CHANGE_STATE, OFF_STATE, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON))
            .Transition(ON_STATE, CHANGE_STATE, t => t.When(AnimatorConditionMode.If, SpeechBubble.ANIM_CHANGE))
            .Transition(CHANGE_STATE, ON_STATE, t => t.WithExitTime(1f))
            .Build();

    /// <summary>
    /// Makes the bubble on a rect root, low on the screen: above the corner buttons, the store's
    /// bar and the notification cards, below the player in the office.
    /// </summary>
    public static SpeechBubble Build(SceneObject inRoot) => Build(inRoot, new Vector2(0.5f, 0f), new Vector2(0f, SIZE.Y * 0.5f + 16 * HouseStyle.GRID));

    /// <summary>Makes the bubble on a rect root with its face's centre at the anchor plus the offset, for a scene whose people stand low.</summary>
    public static SpeechBubble Build(SceneObject inRoot, Vector2 inAnchor, Vector2 inOffset)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = Graph();
            CanvasGroup group = inRoot.Add<CanvasGroup>();

            SceneObject face = UiRects.Placed("Bubble", inRoot, inAnchor, SIZE, inOffset);
            Image background = face.Add<Image>();
            inRoot.Add<StateVisibility>().m_Part = face;
            Image strip = UiRects.Placed("NameStrip", face, new Vector2(0.5f, 1f), new Vector2(SIZE.X, 14f), new Vector2(0f, -7f)).Add<Image>();
            strip.RaycastTarget = false;
            // Three lines above the buttons' row.
            LocalizedText text = HouseStyle.Label("Text", face, new Vector2(0.5f, 1f), new Vector2(SIZE.X - 80f, 110f), 30f);
            text.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -25f - 55f);

            SceneObject buttons = UiRects.Placed("Buttons", face, new Vector2(1f, 0f), new Vector2(280f, 80f), new Vector2(-170f, 60f));
            SceneObject next = UiRects.Stretched("Next", buttons);
            SceneObject okay = UiRects.Stretched("Okay", buttons);
            (Button nextButton, _) = HouseStyle.Button("NextButton", next, ButtonKind.Secondary, "$(UI/Speech/Next)");
            (Button okayButton, _) = HouseStyle.Button("OkayButton", okay, ButtonKind.Secondary, "$(UI/Speech/Okay)");
            SceneObject empty = UiRects.Placed("Empty", face, new Vector2(1f, 0f), new Vector2(280f, 80f), new Vector2(-170f, 60f));
            Image waiting = UiRects.Placed("Dots", empty, new Vector2(0.5f, 0.5f), new Vector2(90f, 18f)).Add<Image>();
            waiting.Sprite = Dots();
            waiting.RaycastTarget = false;

            SpeechBubble bubble = inRoot.Add<SpeechBubble>();
            bubble.m_Animator = animator;
            bubble.m_Group = group;
            bubble.m_AdvanceButtons = [nextButton, okayButton];
            bubble.m_ButtonGroup = buttons;
            bubble.m_EmptyButtonGroup = empty;
            bubble.m_NextButtonGroup = next;
            bubble.m_OkayButtonGroup = okay;
            bubble.m_ButtonColors = [nextButton.Get<Image>()!, okayButton.Get<Image>()!];
            bubble.m_TextColors = [strip, waiting];
            bubble.m_BackgroundColors = [background];
            bubble.m_Text = text;
            face.SetActive(false);
            return bubble;
        }
    }

    private static Sprite Dots() => new Drawing(45, 9)
        .Ellipse(4f, 4f, 4f, 4f, Color.White).Ellipse(22f, 4f, 4f, 4f, Color.White).Ellipse(40f, 4f, 4f, 4f, Color.White)
        .ToSprite("Dots");
}
