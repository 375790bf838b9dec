using System.Numerics;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Animation;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The message box: a canvas above the game's screens with a dimmed ground that takes the pointer
/// from everything behind it, and a panel with the title, the text and under them a centred row
/// of buttons (yes, no, okay; the box shows the ones its request needs). Its animator opens and
/// closes the panel over real transition time: the box counts as closed only once the closing
/// transition has ended in "GenericPanel_off". It starts active, so it registers on its first frame.
/// </summary>
public static class MessageBox
{
    public const int SORTING_ORDER = 200;

    public const string OPEN_STATE = "GenericPanel_on";

    /// <summary>Seconds of the opening and of the closing transition.</summary>
    public const float TRANSITION_SECONDS = 0.25f;

    public static readonly Color DIM = new(0f, 0f, 0f, 0.5f);
    public static readonly Color PANEL = new(0.97f, 0.95f, 0.90f);
    public static readonly Color INK = new(0.15f, 0.16f, 0.22f);
    public static readonly Color YES = new(0.20f, 0.55f, 0.30f);
    public static readonly Color NO = new(0.70f, 0.22f, 0.20f);
    public static readonly Color OKAY = new(0.20f, 0.40f, 0.75f);

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("GenericPanel")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(GenericPopupView.CLOSED_STATE, TRANSITION_SECONDS)
            .State(OPEN_STATE, TRANSITION_SECONDS)
            .Transition(GenericPopupView.CLOSED_STATE, OPEN_STATE,
                t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Transition(OPEN_STATE, GenericPopupView.CLOSED_STATE,
                t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Build();

    /// <summary>Makes the box on a rect root.</summary>
    public static GenericPopupView Build(SceneObject inRoot)
    {
        // Hooks wait until every field is wired, also when a test builds it outside a scene.
        using (Lifecycle.Suspend())
        {
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = Graph();
            CanvasGroup group = inRoot.Add<CanvasGroup>();

            UiRects.Stretched("Ground", inRoot).Add<Image>().Color = DIM;
            SceneObject panel = UiRects.Placed("Panel", inRoot, new Vector2(0.5f, 0.5f), new Vector2(900f, 500f));
            panel.Add<Image>().Color = PANEL;

            LocalizedText title = Label("Title", panel, new Vector2(0.5f, 0.85f), new Vector2(820f, 60f), 40f);
            LocalizedText content = Label("Content", panel, new Vector2(0.5f, 0.52f), new Vector2(820f, 220f), 28f);
            SceneObject row = UiRects.Placed("Buttons", panel, new Vector2(0.5f, 0f), new Vector2(820f, 90f), new Vector2(0f, 70f));
            HorizontalLayoutGroup layout = row.Add<HorizontalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
            layout.Spacing = 60f;

            GenericPopupView box = inRoot.Add<GenericPopupView>();
            box.m_Animator = animator;
            box.m_CanvasGroup = group;
            box.m_TitleText = title;
            box.m_ContentText = content;
            (box.m_YesButton, box.m_YesText) = ButtonWithLabel("YesButton", row, YES);
            (box.m_NoButton, box.m_NoText) = ButtonWithLabel("NoButton", row, NO);
            (box.m_OkayButton, box.m_OkayText) = ButtonWithLabel("OkayButton", row, OKAY);
            return box;
        }
    }

    private static LocalizedText Label(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize);
        UIText text = o.Add<UIText>();
        text.FontSize = inFontSize;
        text.Color = INK;
        text.RaycastTarget = false;
        return o.Add<LocalizedText>();
    }

    private static (Button, LocalizedText) ButtonWithLabel(string inName, SceneObject inRow, Color inColor)
    {
        var o = new SceneObject(inName, inRow, inRectTransform: true);
        o.RectTransform!.SizeDelta = new Vector2(240f, 80f);
        Image face = o.Add<Image>();
        face.Color = inColor;
        Button button = o.Add<Button>();
        button.TargetGraphic = face;
        LocalizedText label = Label("Label", o, new Vector2(0.5f, 0.5f), new Vector2(220f, 60f), 28f);
        label.Get<UIText>()!.Color = Color.White;
        return (button, label);
    }
}
