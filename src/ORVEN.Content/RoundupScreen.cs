using System.Numerics;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The rights roundup (view <see cref="VIEW"/>): a board over the dimmed office with a heading,
/// <see cref="ROWS"/> rows stacked by a vertical layout (a portrait, the lawyer's line, the
/// learned right and its badge; each row's face opens the rights review) and the continue button.
/// The board is the animator's object; its layer 1 comes in to "RightsRoundUp_on" and goes out to
/// "RightsRoundUp_off".
/// </summary>
public static class RoundupScreen
{
    public const string VIEW = "UI/Game/RightsRoundupView";
    public const string IDLE = "RightsRoundUp_idle";
    public const string OFF = "RightsRoundUp_off";
    public const string ON = "RightsRoundUp_on";
    public const float TRANSITION_SECONDS = 0.25f;

    /// <summary>Rows of the board: as many as the most lawyers who can gain a level in one night.</summary>
    public const int ROWS = 5;

    public static readonly Vector2 BOARD_SIZE = new(1100f, 820f);
    public static readonly Vector2 ROW_SIZE = new(960f, 120f);

    // The title and the continue button share a line a little in from the board's top corner.
    private const float HEADER_Y = 0.925f;
    private static readonly Color ROW = new(1f, 1f, 1f, 0.9f);
    private static readonly Color PORTRAIT = new(0.88f, 0.86f, 0.80f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("RightsRoundUp")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(IDLE, 1f, inLoop: true)
            .Layer("Board")
            .State(OFF, TRANSITION_SECONDS)
            .State(ON, TRANSITION_SECONDS)
            .Transition(OFF, ON, t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Transition(ON, OFF, t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Build();

    public static RightsRoundupView Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>();
        inRoot.Add<GraphicRaycaster>();
        RightsRoundupView view = inRoot.Add<RightsRoundupView>();

        // The animator's object: the ground and the board, up only while the roundup is.
        SceneObject shown = UiRects.Stretched("Roundup", inRoot);
        view.m_Animator = shown.Add<Animator>();
        view.m_Animator.Graph = Graph();
        UiRects.Stretched("Ground", shown).Add<Image>().Color = HouseStyle.DIM;
        // Below the HUD's strip, whose counters stay readable over the night, and above the corner's buttons.
        SceneObject board = UiRects.Placed("Board", shown, new Vector2(0.5f, 0.5f), BOARD_SIZE);
        HouseStyle.FramedPanel(board.Add<Image>(), HouseStyle.PANEL);
        HouseStyle.Label("Title", board, new Vector2(0.36f, HEADER_Y), new Vector2(720f, 70f), 34f, "$(UI/Roundup/Title)");

        SceneObject rows = UiRects.Placed("Rows", board, new Vector2(0.5f, 1f), new Vector2(ROW_SIZE.X, 0f), new Vector2(0f, -112f));
        rows.RectTransform!.Pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup layout = rows.Add<VerticalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        view.m_LayoutGroup = layout;
        ContentSizeFitter fitter = rows.Add<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.m_ContentFitter = fitter;
        view.m_Slots = new RightsRoundupSlot[ROWS];
        for (int i = 0; i < ROWS; i++)
            view.m_Slots[i] = Row("Row" + i, rows);

        // Beside the title: the partner's speech comes up from the bottom of the screen, over the board's foot.
        view.m_ContinueButton = HouseStyle.PlacedButton("Continue", board, new Vector2(0.83f, HEADER_Y), ButtonKind.Primary, "$(UI/Roundup/Continue)", 300f);
        view.m_ContinueButton.SceneObject.SetActive(false);
        return view;
    }

    private static RightsRoundupSlot Row(string inName, SceneObject inRows)
    {
        var o = new SceneObject(inName, inRows, inRectTransform: true);
        o.RectTransform!.SizeDelta = ROW_SIZE;
        RightsRoundupSlot slot = o.Add<RightsRoundupSlot>();
        // What slides: the row's place stays where the layout put it.
        SceneObject content = UiRects.Stretched("Content", o);
        slot.m_Group = content.Add<CanvasGroup>();
        slot.m_OpenButton = HouseStyle.FacedButton(content, ROW);
        SceneObject portrait = UiRects.Placed("Portrait", content, new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(65f, 0f));
        portrait.Add<Image>().Color = PORTRAIT;
        Image head = UiRects.Stretched("Head", portrait).Add<Image>();
        head.RaycastTarget = false;
        slot.m_HeadImage = head;
        slot.m_Title = HouseStyle.Label("Title", content, new Vector2(0.5f, 0.70f), new Vector2(640f, 50f), 26f);
        slot.m_Right = HouseStyle.Label("Right", content, new Vector2(0.5f, 0.28f), new Vector2(640f, 50f), 26f);
        slot.m_AmendmentButton = HouseStyle.AmendmentBadge("Badge", content, new Vector2(1f, 0.5f), new Vector2(90f, 90f));
        slot.m_AmendmentButton.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-70f, 0f);
        o.SetActive(false);
        return slot;
    }
}
