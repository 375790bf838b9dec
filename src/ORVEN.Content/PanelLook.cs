using System.Numerics;
using ORVEN.Text;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The look the game's panels share: a canvas with a dimmed ground that takes the pointer from
/// everything behind it, a panel in its middle, labels in ink and coloured buttons with a white
/// label. Its animator opens and closes the panel over real transition time, so a panel counts as
/// closed only once the closing transition has ended in "GenericPanel_off".
/// </summary>
internal static class PanelLook
{
    public const string CLOSED_STATE = "GenericPanel_off";
    public const string OPEN_STATE = "GenericPanel_on";

    /// <summary>Seconds of the opening and of the closing transition.</summary>
    public const float TRANSITION_SECONDS = 0.25f;

    public static readonly Color DIM = new(0f, 0f, 0f, 0.5f);
    public static readonly Color PANEL = new(0.97f, 0.95f, 0.90f);
    public static readonly Color INK = new(0.15f, 0.16f, 0.22f);
    public static readonly Color ERROR = new(0.75f, 0.16f, 0.14f);
    public static readonly Color YES = new(0.20f, 0.55f, 0.30f);
    public static readonly Color NO = new(0.70f, 0.22f, 0.20f);
    public static readonly Color OKAY = new(0.20f, 0.40f, 0.75f);
    public static readonly Color FIELD = Color.White;

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("GenericPanel")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State(CLOSED_STATE, TRANSITION_SECONDS)
            .State(OPEN_STATE, TRANSITION_SECONDS)
            .Transition(CLOSED_STATE, OPEN_STATE,
                t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Transition(OPEN_STATE, CLOSED_STATE,
                t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(TRANSITION_SECONDS))
            .Build();

    /// <summary>
    /// Makes a view's root a camera canvas over the whole screen, with its raycaster. Hovering a
    /// linked text needs the camera the pointer came in through: the view loader gives the canvas
    /// the interface camera, and its sorting order (its place among the office's screens).
    /// </summary>
    public static void CameraCanvas(SceneObject inRoot)
    {
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>().RenderMode = RenderMode.ScreenSpaceCamera;
        inRoot.Add<GraphicRaycaster>();
    }

    /// <summary>
    /// The graph of a panel whose face (its <see cref="StateVisibility"/> part) shows while "On" is set: the face is
    /// switched as each of the two states is entered.
    /// </summary>
    public static AnimatorGraph FaceGraph(string inName, string inOffState, string inOnState) =>
        FaceLayer(new AnimatorGraphBuilder(inName).Bool(AnimatorGraphBuilder.ON), inOffState, inOnState, AnimatorGraphBuilder.ON).Build();

    /// <summary>The base layer of such a graph, on the bool given; further layers may follow.</summary>
    public static AnimatorGraphBuilder FaceLayer(AnimatorGraphBuilder inGraph, string inOffState, string inOnState, string inFlag) =>
        inGraph
            .Layer("Base Layer")
            .State(inOffState, 0.2f)
            .State(inOnState, 0.2f)
            .Script(inOffState, new StateVisibility.Show(false))
            .Script(inOnState, new StateVisibility.Show(true))
            .Transition(inOffState, inOnState, t => t.When(AnimatorConditionMode.If, inFlag))
            .Transition(inOnState, inOffState, t => t.When(AnimatorConditionMode.IfNot, inFlag));

    /// <summary>The canvas, the animator, the canvas group, the ground and the panel of the size on a rect root, stretched over its parent.</summary>
    public static (Animator Animator, CanvasGroup Group, SceneObject Panel) Build(SceneObject inRoot, int inSortingOrder, Vector2 inPanelSize)
    {
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>().SortingOrder = inSortingOrder;
        inRoot.Add<GraphicRaycaster>();
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph();
        CanvasGroup group = inRoot.Add<CanvasGroup>();
        UiRects.Stretched("Ground", inRoot).Add<Image>().Color = DIM;
        SceneObject panel = UiRects.Placed("Panel", inRoot, new Vector2(0.5f, 0.5f), inPanelSize);
        panel.Add<Image>().Color = PANEL;
        return (animator, group, panel);
    }

    /// <summary>A text in ink that the pointer passes through.</summary>
    public static LocalizedText Label(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize,
        string? inText = null)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize);
        UIText text = o.Add<UIText>();
        text.FontSize = inFontSize;
        text.Color = INK;
        text.RaycastTarget = false;
        LocalizedText localized = o.Add<LocalizedText>();
        if (inText is not null)
            localized.SetText(inText);
        return localized;
    }

    /// <summary>A line in the error colour, hidden until the screen shows it.</summary>
    public static SceneObject ErrorLine(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, string inText)
    {
        LocalizedText line = Label(inName, inParent, inAnchor, inSize, 26f, inText);
        line.Get<UIText>()!.Color = ERROR;
        line.SceneObject.SetActive(false);
        return line.SceneObject;
    }

    /// <summary>A button with a centred white label, at its own size (for a layout row).</summary>
    public static (Button Button, LocalizedText Label) Button(string inName, SceneObject inParent, Color inColor, string? inText = null,
        float inWidth = 240f) => Button<Button>(inName, inParent, inColor, inText, inWidth);

    /// <summary>A button of its own kind with a centred white label, at its own size.</summary>
    public static (T Button, LocalizedText Label) Button<T>(string inName, SceneObject inParent, Color inColor, string? inText = null,
        float inWidth = 240f) where T : Button, new()
    {
        var o = new SceneObject(inName, inParent, inRectTransform: true);
        o.RectTransform!.SizeDelta = new Vector2(inWidth, 80f);
        T button = FacedButton<T>(o, inColor);
        LocalizedText label = Label("Label", o, new Vector2(0.5f, 0.5f), new Vector2(inWidth - 20f, 60f), 28f, inText);
        label.Get<UIText>()!.Color = Color.White;
        return (button, label);
    }

    /// <summary>A button on the object whose face is the object's own image in the colour.</summary>
    public static Button FacedButton(SceneObject inObject, Color inColor) => FacedButton<Button>(inObject, inColor);

    private static T FacedButton<T>(SceneObject inObject, Color inColor) where T : Button, new()
    {
        Image face = inObject.Add<Image>();
        face.Color = inColor;
        T button = inObject.Add<T>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A button placed at an anchor of its parent.</summary>
    public static Button PlacedButton(string inName, SceneObject inParent, Vector2 inAnchor, Color inColor, string inText, float inWidth = 240f)
    {
        Button button = Button(inName, inParent, inColor, inText, inWidth).Button;
        RectTransform rect = button.SceneObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = inAnchor;
        return button;
    }

    /// <summary>A centred row that lays its buttons out side by side.</summary>
    public static SceneObject Row(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, Vector2 inOffset = default)
    {
        SceneObject row = UiRects.Placed(inName, inParent, inAnchor, inSize, inOffset);
        HorizontalLayoutGroup layout = row.Add<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 60f;
        return row;
    }

    /// <summary>A single-line text field on a white face, with a grey placeholder text; a password field shows asterisks.</summary>
    public static InputField Field(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, string inPlaceholder,
        InputField.ContentType inContent)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize);
        Image face = o.Add<Image>();
        face.Color = FIELD;
        InputField field = o.Add<InputField>();
        field.TargetGraphic = face;
        field.Content = inContent;

        UIText text = UiRects.Stretched("Text", o).Add<UIText>();
        text.FontSize = 30f;
        text.Color = INK;
        text.RaycastTarget = false;
        field.TextComponent = text;

        LocalizedText placeholder = Label("Placeholder", o, new Vector2(0.5f, 0.5f), inSize, 30f, inPlaceholder);
        UIText shown = placeholder.Get<UIText>()!;
        shown.Color = new Color(INK.r, INK.g, INK.b, 0.45f);
        field.Placeholder = shown;
        return field;
    }
}
