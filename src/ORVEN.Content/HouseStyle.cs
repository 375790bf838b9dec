using System.Numerics;
using ORVEN.Audio;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Assets;
using Stage.Rendering;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>The kinds of button the screens use, each with its colour and its case style.</summary>
public enum ButtonKind
{
    /// <summary>The step forward (continue, yes, hire): green, its label in capitals.</summary>
    Primary,

    /// <summary>Any other action (open, listen, page arrows): blue, its label in capitals.</summary>
    Secondary,

    /// <summary>Going back, refusing, leaving: red, its label in capitals.</summary>
    Danger,

    /// <summary>One side of an on / off choice: slate, its label as written.</summary>
    Toggle,

    /// <summary>Closing a panel: a small red square with a drawn cross and no words.</summary>
    Close,
}

/// <summary>
/// A house button: a scaling button whose states also shade its face by its tint (lighter
/// under the pointer, darker pressed), so the face keeps whatever colour a screen gives it, and
/// grey it while it cannot be used.
/// </summary>
public class HouseButton : ScalingButton
{
    internal Graphic? m_Face;
    private Color m_Given;
    private bool m_Greyed;

    protected override void DoStateTransition(SelectionState inState, bool inInstant)
    {
        base.DoStateTransition(inState, inInstant);
        if (m_Face == null)
            return;
        // Greyed, the face's own colour is kept aside and given back after, unless a screen recoloured it meanwhile.
        bool grey = inState == SelectionState.Disabled;
        if (grey && !m_Greyed)
        {
            m_Given = m_Face.Color;
            m_Face.Color = HouseStyle.GREY with { a = m_Given.a };
        }
        else if (!grey && m_Greyed && m_Face.Color == (HouseStyle.GREY with { a = m_Given.a }))
            m_Face.Color = m_Given;
        m_Greyed = grey;
        Color tint = inState switch
        {
            SelectionState.Highlighted or SelectionState.Selected => new Color(1.15f, 1.15f, 1.15f),
            SelectionState.Pressed => new Color(0.85f, 0.85f, 0.85f),
            _ => Color.White,
        };
        m_Face.CrossFadeColor(tint, inInstant || !IsActiveAndEnabled ? 0f : HouseStyle.STATE_SECONDS, true);
    }
}

/// <summary>
/// The one look every screen takes its look from: a palette, a type scale, spacing on an 8 px
/// grid; framed panels with a shadow and framed buttons of five kinds, both sliced so their frames
/// keep their corners at any size; every button a scaling button (a slight grow under the pointer,
/// a shrink while pressed, greyed when it cannot be used) with its click and hover sounds; the
/// icons beside the words of the office's tools and the corner buttons; the shared widgets; and
/// the small pictures drawn in code. Pictures are pixel art at <see cref="PIXEL"/> screen pixels a
/// texel, the characters' scale.
///
/// The panels' animator opens and closes a panel over real transition time, so a panel counts as
/// closed only once the closing transition has ended in "GenericPanel_off".
/// </summary>
internal static class HouseStyle
{
    // ---- palette ----

    public static readonly Color INK = new(0.15f, 0.16f, 0.22f);
    public static readonly Color PAPER = new(0.97f, 0.95f, 0.90f);
    public static readonly Color PANEL = PAPER;
    public static readonly Color EDGE = new(0.22f, 0.19f, 0.27f);
    public static readonly Color SHADOW = new(0f, 0f, 0f, 0.35f);
    public static readonly Color DIM = new(0f, 0f, 0f, 0.5f);
    public static readonly Color FIELD = Color.White;
    public static readonly Color ERROR = new(0.70f, 0.14f, 0.12f);
    public static readonly Color GREEN = new(0.13f, 0.42f, 0.22f);
    public static readonly Color BLUE = new(0.16f, 0.33f, 0.64f);
    public static readonly Color RED = new(0.66f, 0.18f, 0.16f);
    public static readonly Color SLATE = new(0.24f, 0.36f, 0.42f);
    public static readonly Color GREY = new(0.42f, 0.42f, 0.45f);
    public static readonly Color GOLD = new(0.98f, 0.78f, 0.20f);

    /// <summary>A field's placeholder: a grey lighter than the ink, opaque, so it reads at 5.5 : 1 on the white field and is read as any text is.</summary>
    public static readonly Color PLACEHOLDER = new(0.40f, 0.41f, 0.46f);

    /// <summary>The colours the screens knew by their meaning: a yes, a no, a plain okay.</summary>
    public static readonly Color YES = GREEN;
    public static readonly Color NO = RED;
    public static readonly Color OKAY = BLUE;

    // ---- type scale (pixels at 1920 × 1080) and spacing ----

    public const float HEADING_SIZE = 40f;
    public const float BODY_SIZE = 28f;
    public const float CAPTION_SIZE = 22f;
    public const float BUTTON_SIZE = 28f;

    /// <summary>The spacing grid: every gap and margin a whole number of these.</summary>
    public const float GRID = 8f;

    public static float Grid(int inSteps) => inSteps * GRID;

    public const float BUTTON_HEIGHT = 10 * GRID;

    /// <summary>Screen pixels a texel of the frames and icons, as the characters are drawn.</summary>
    public const float PIXEL = 4f;

    // ---- buttons ----

    private const float HOVER_SCALE = 1.05f;
    private const float PRESSED_SCALE = 0.94f;
    internal const float STATE_SECONDS = 0.08f;
    private static readonly Color LABEL_DISABLED = new(0.85f, 0.85f, 0.85f);

    public static Color KindColor(ButtonKind inKind) => inKind switch
    {
        ButtonKind.Primary => GREEN,
        ButtonKind.Secondary => BLUE,
        ButtonKind.Danger or ButtonKind.Close => RED,
        _ => SLATE,
    };

    /// <summary>
    /// The kind's case style: capitals for every action, so buttons side by side read alike (the
    /// texts that name a button name it in capitals); a toggle's side, a state rather than an action, as written.
    /// </summary>
    public static bool InCapitals(ButtonKind inKind) => inKind is ButtonKind.Primary or ButtonKind.Secondary or ButtonKind.Danger;

    /// <summary>A button of the kind with a centred label, at its own size (for a layout row).</summary>
    public static (Button Button, LocalizedText Label) Button(string inName, SceneObject inParent, ButtonKind inKind, string? inText = null,
        float inWidth = 240f) => Button<HouseButton>(inName, inParent, inKind, inText, inWidth);

    /// <summary>A button of its own type and the kind with a centred label, at its own size.</summary>
    public static (T Button, LocalizedText Label) Button<T>(string inName, SceneObject inParent, ButtonKind inKind, string? inText = null,
        float inWidth = 240f) where T : HouseButton, new()
    {
        var o = new SceneObject(inName, inParent, inRectTransform: true);
        o.RectTransform!.SizeDelta = new Vector2(inWidth, BUTTON_HEIGHT);
        T button = FacedButton<T>(o, KindColor(inKind));
        if (inKind == ButtonKind.Close)
            Cross(o, BUTTON_HEIGHT);
        LocalizedText label = Label("Label", o, new Vector2(0.5f, 0.5f), new Vector2(inWidth - Grid(2), BUTTON_HEIGHT - Grid(2)), BUTTON_SIZE,
            inKind == ButtonKind.Close ? null : inText);
        button.m_Content = ButtonLabel(label.Get<UIText>()!, inKind);
        return (button, label);
    }

    /// <summary>A button on the object whose face is the object's own framed image in the colour.</summary>
    public static Button FacedButton(SceneObject inObject, Color inColor) => FacedButton<HouseButton>(inObject, inColor);

    private static T FacedButton<T>(SceneObject inObject, Color inColor) where T : HouseButton, new()
    {
        Image face = ButtonFace(inObject.Add<Image>(), inColor);
        T button = inObject.Add<T>();
        button.TargetGraphic = face;
        button.m_Face = face;
        button.m_NormalState = new ScalingButton.State { TransitionTime = STATE_SECONDS, Scale = 1f };
        button.m_HoverState = new ScalingButton.State { TransitionTime = STATE_SECONDS, Scale = HOVER_SCALE };
        button.m_PressedState = new ScalingButton.State { TransitionTime = STATE_SECONDS * 0.5f, Scale = PRESSED_SCALE };
        button.m_DisabledState = new ScalingButton.State { TransitionTime = 0f, Scale = 1f, ContentColor = LABEL_DISABLED };
        ButtonSounds sounds = inObject.Add<ButtonSounds>();
        sounds.m_Button = button;
        sounds.m_OnClick = AudioResource.EVENTS.GAME_UI_BUTTON_CLICK;
        sounds.m_OnHover = AudioResource.EVENTS.GAME_UI_BUTTON_HOVER;
        return button;
    }

    /// <summary>Gives an image a button's framed face in the colour, for a button that is not the house's own kind.</summary>
    public static Image ButtonFace(Image ioImage, Color inColor)
    {
        Frame(ioImage, s_ButtonFrame ??= ButtonFrame());
        ioImage.Color = inColor;
        return ioImage;
    }

    /// <summary>A button of the kind placed at an anchor of its parent.</summary>
    public static Button PlacedButton(string inName, SceneObject inParent, Vector2 inAnchor, ButtonKind inKind, string inText, float inWidth = 240f)
    {
        Button button = Button(inName, inParent, inKind, inText, inWidth).Button;
        RectTransform rect = button.SceneObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = inAnchor;
        return button;
    }

    /// <summary>A close button (a red square with a cross) of the side, at an anchor of its parent.</summary>
    public static Button CloseButton(string inName, SceneObject inParent, Vector2 inAnchor, float inSide = 64f)
    {
        Button button = PlacedButton(inName, inParent, inAnchor, ButtonKind.Close, string.Empty, inSide);
        button.SceneObject.RectTransform!.SizeDelta = new Vector2(inSide, inSide);
        RectTransform cross = button.SceneObject.Transform.Find("Cross")!.SceneObject.RectTransform!;
        cross.SizeDelta = new Vector2(inSide * 0.5f, inSide * 0.5f);
        return button;
    }

    /// <summary>Gives a text on a button the button's look: white, in the headings' face, centred, in the kind's case style.</summary>
    public static UIText ButtonLabel(UIText ioText, ButtonKind inKind)
    {
        ioText.Color = Color.White;
        ioText.Role = FontRole.Heading;
        ioText.Alignment = TextAnchor.MiddleCenter;
        ioText.Capitals = InCapitals(inKind);
        return ioText;
    }

    /// <summary>Draws the close kind's cross on a button of the height.</summary>
    public static void Crossed(SceneObject inButton, float inSide) => Cross(inButton, inSide);

    private static void Cross(SceneObject inButton, float inSide)
    {
        Image cross = UiRects.Placed("Cross", inButton, new Vector2(0.5f, 0.5f), new Vector2(inSide * 0.5f, inSide * 0.5f)).Add<Image>();
        cross.Sprite = s_Cross ??= CrossIcon();
        cross.RaycastTarget = false;
    }

    // ---- frames ----

    private static Sprite? s_ButtonFrame;
    private static Sprite? s_PanelFrame;
    private static Sprite? s_Cross;

    /// <summary>Gives an image a sliced frame sprite at the house's pixel scale.</summary>
    public static void Frame(Image ioImage, Sprite inFrame)
    {
        ioImage.Sprite = inFrame;
        ioImage.Type = Image.ImageType.Sliced;
        ioImage.SliceScale = PIXEL;
    }

    /// <summary>Makes an image a framed panel with a shadow, in its colour.</summary>
    public static Image FramedPanel(Image ioImage, Color inColor)
    {
        Frame(ioImage, s_PanelFrame ??= PanelFrame());
        ioImage.Color = inColor;
        return ioImage;
    }

    // White faces, so an image's colour gives the kind or the panel its colour; the outline stays dark.
    // A button: a dark outline, a light top edge and a darker lip at the foot. 8 × 8 with a 3-texel border.
    private static Sprite ButtonFrame()
    {
        var d = new Drawing(8, 8);
        d.Rect(1, 0, 7, 8, EDGE).Rect(0, 1, 8, 7, EDGE);
        d.Rect(1, 1, 7, 7, Drawing.Shade(Color.White, 0.72f));
        d.Rect(1, 2, 7, 7, Color.White);
        d.Rect(2, 6, 6, 7, new Color(1f, 1f, 1f)).Dot(1, 6, Drawing.Shade(Color.White, 0.9f)).Dot(6, 6, Drawing.Shade(Color.White, 0.9f));
        Sprite sprite = d.ToSprite("ButtonFrame");
        sprite.Border = new Vector4(3, 3, 3, 3);
        return sprite;
    }

    // A panel: a dark outline with rounded corners and a shadow two texels deep below and right. 12 × 12, 5-texel border.
    private static Sprite PanelFrame()
    {
        var d = new Drawing(12, 12);
        // The shadow, under the face's right and foot.
        d.Rect(3, 0, 12, 10, SHADOW).Rect(2, 1, 12, 9, SHADOW);
        d.Rect(1, 2, 9, 12, Color.Clear).Rect(0, 3, 10, 11, Color.Clear);
        // The face and its outline.
        d.Rect(1, 2, 9, 12, EDGE).Rect(0, 3, 10, 11, EDGE);
        d.Rect(1, 3, 9, 11, Color.White);
        d.Rect(1, 3, 9, 4, Drawing.Shade(Color.White, 0.88f));
        Sprite sprite = d.ToSprite("PanelFrame");
        sprite.Border = new Vector4(5, 5, 5, 5);
        return sprite;
    }

    private static Sprite CrossIcon()
    {
        var d = new Drawing(8, 8);
        for (int i = 0; i < 8; i++)
        {
            d.Rect(i, i, Math.Min(i + 2, 8), i + 1, Color.White);
            d.Rect(Math.Max(6 - i, 0), i, 8 - i, i + 1, Color.White);
        }
        return d.ToSprite("Cross");
    }

    private static Sprite? s_Spinner;

    /// <summary>
    /// The spinner of every wait: eight blocks round a ring, white on clear (an image's colour tints
    /// it). 15 texels square, <see cref="SPINNER_SIDE"/> at the house's pixel scale.
    /// </summary>
    public static Sprite Spinner()
    {
        if (s_Spinner != null)
            return s_Spinner;
        var d = new Drawing(15, 15);
        for (int i = 0; i < 8; i++)
        {
            // Fading anticlockwise from the top: the spinners turn clockwise, so the bright block leads its trail.
            float angle = i * MathF.PI / 4f;
            int x = (int)MathF.Round(6f - 5f * MathF.Sin(angle)), y = (int)MathF.Round(6f + 5f * MathF.Cos(angle));
            d.Rect(x, y, x + 3, y + 3, Color.White with { a = 1f - i * 0.1f });
        }
        return s_Spinner = d.ToSprite("Spinner");
    }

    public const float SPINNER_SIDE = 15 * PIXEL;

    // ---- icons beside words ----

    /// <summary>The icons of the office's tools and the corner buttons.</summary>
    public enum Icon
    {
        Rights,
        Team,
        Glossary,
        Sound,
        Muted,
        Settings,
        Help,
    }

    private static readonly Dictionary<Icon, Sprite> s_Icons = new();

    /// <summary>An icon drawn in code, 12 texels square, white on clear (an image's colour tints it).</summary>
    public static Sprite IconSprite(Icon inIcon)
    {
        if (s_Icons.TryGetValue(inIcon, out Sprite? known))
            return known;
        var d = new Drawing(12, 12);
        Color w = Color.White, k = new(0f, 0f, 0f, 0f);
        switch (inIcon)
        {
            case Icon.Rights:
                // A scroll of the constitution: a sheet with rolled ends and lines of text.
                d.Rect(2, 1, 10, 11, w).Rect(1, 9, 11, 11, w).Rect(1, 1, 11, 3, w);
                d.Rect(3, 4, 9, 5, k).Rect(3, 6, 9, 7, k).Rect(3, 8, 7, 9, k);
                break;
            case Icon.Team:
                // Two heads and shoulders.
                d.Ellipse(4f, 8f, 2f, 2f, w).Rect(1, 1, 8, 5, w).Ellipse(8.5f, 8.5f, 1.8f, 1.8f, w).Rect(8, 2, 12, 6, w);
                break;
            case Icon.Glossary:
                // An open book.
                d.Rect(0, 2, 6, 10, w).Rect(6, 2, 12, 10, w).Rect(5, 1, 7, 2, w);
                d.Rect(5, 2, 7, 10, k).Rect(1, 7, 5, 8, k).Rect(7, 7, 11, 8, k).Rect(1, 5, 4, 6, k).Rect(7, 5, 10, 6, k);
                break;
            case Icon.Sound:
            case Icon.Muted:
                // A speaker, with waves or a cross.
                d.Rect(1, 4, 4, 8, w);
                for (int i = 0; i < 4; i++)
                    d.Rect(4 + i, 4 - i, 5 + i, 8 + i, w);
                if (inIcon == Icon.Sound)
                    d.Rect(9, 5, 10, 7, w).Rect(10, 3, 11, 4, w).Rect(11, 4, 12, 8, w).Rect(10, 8, 11, 9, w);
                else
                    for (int i = 0; i < 4; i++)
                        d.Dot(8 + i, 4 + i, w).Dot(11 - i, 4 + i, w);
                break;
            case Icon.Settings:
                // A cog: a ring with teeth and a hole.
                d.Ellipse(5.5f, 5.5f, 4f, 4f, w).Rect(5, 0, 7, 12, w).Rect(0, 5, 12, 7, w);
                d.Rect(1, 1, 3, 3, w).Rect(9, 1, 11, 3, w).Rect(1, 9, 3, 11, w).Rect(9, 9, 11, 11, w);
                d.Ellipse(5.5f, 5.5f, 1.6f, 1.6f, k);
                break;
            case Icon.Help:
                // A question mark in a round badge.
                d.Ellipse(5.5f, 5.5f, 5.6f, 5.6f, w);
                d.Rect(4, 8, 8, 9, k).Rect(7, 6, 8, 8, k).Rect(5, 5, 7, 6, k).Rect(5, 4, 6, 5, k).Rect(5, 2, 6, 3, k).Rect(3, 7, 4, 8, k);
                break;
        }
        Sprite sprite = d.ToSprite("Icon_" + inIcon);
        s_Icons.Add(inIcon, sprite);
        return sprite;
    }

    /// <summary>
    /// Puts an icon on a button beside its label, the two centred together on the button whatever
    /// the words' width in the language shown: the label is centred in the room the icon leaves,
    /// and the icon kept a grid step left of the words as drawn.
    /// </summary>
    public static Image WithIcon(Button inButton, Icon inIcon, float inIconSide = 36f, float inLabelSize = BUTTON_SIZE) =>
        WithIcon(inButton, IconSprite(inIcon), inIconSide, inLabelSize);

    /// <summary>As above, with the sprite given: none for a patch of the image's colour in the icon's place.</summary>
    public static Image WithIcon(Button inButton, Sprite? inSprite, float inIconSide = 36f, float inLabelSize = BUTTON_SIZE)
    {
        SceneObject o = inButton.SceneObject;
        Image icon = UiRects.Placed("Icon", o, new Vector2(0.5f, 0.5f), new Vector2(inIconSide, inIconSide)).Add<Image>();
        icon.Sprite = inSprite;
        icon.RaycastTarget = false;
        Transform? label = o.Transform.Find("Label");
        if (label != null && label.SceneObject.TryGet(out UIText text))
        {
            RectTransform rect = label.SceneObject.RectTransform!;
            float room = o.RectTransform!.SizeDelta.X - inIconSide - Grid(3);
            rect.SizeDelta = new Vector2(room, rect.SizeDelta.Y);
            rect.AnchoredPosition = new Vector2((inIconSide + GRID) * 0.5f, 0f);
            text.FontSize = inLabelSize;
            IconBeside beside = o.Add<IconBeside>();
            beside.m_Icon = icon.SceneObject.RectTransform;
            beside.m_Label = text;
            beside.m_Side = inIconSide;
        }
        return icon;
    }

    /// <summary>Keeps a button's icon a grid step left of its label's words as they are laid out now.</summary>
    internal sealed class IconBeside : SceneComponent
    {
        internal RectTransform? m_Icon;
        internal UIText? m_Label;
        internal float m_Side;

        // A control shown in the icon's place while it is up (a tool's close button): the icon gives way to it.
        internal RectTransform? m_Twin;

        protected override void OnAfterFrame()
        {
            if (m_Icon == null || m_Label == null)
                return;
            // The words' left edge from the button's middle: the label's own offset less half their width.
            float words = m_Label.Layout.Width;
            float left = m_Label.SceneObject.RectTransform!.AnchoredPosition.X - words * 0.5f;
            var at = new Vector2(left - GRID - m_Side * 0.5f, 0f);
            m_Icon.AnchoredPosition = at;
            if (m_Twin == null)
                return;
            m_Twin.AnchoredPosition = at;
            bool twin = m_Twin.SceneObject.ActiveSelf;
            if (m_Icon.SceneObject.ActiveSelf == twin)
                m_Icon.SceneObject.SetActive(!twin);
        }
    }

    // ---- panels, labels, fields ----

    public const string CLOSED_STATE = "GenericPanel_off";
    public const string OPEN_STATE = "GenericPanel_on";

    /// <summary>Seconds of the opening and of the closing transition.</summary>
    public const float TRANSITION_SECONDS = 0.25f;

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
        FramedPanel(panel.Add<Image>(), PANEL);
        return (animator, group, panel);
    }

    /// <summary>A text in ink that the pointer passes through; one of a heading's size is in the headings' face.</summary>
    public static LocalizedText Label(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, float inFontSize,
        string? inText = null)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize);
        UIText text = o.Add<UIText>();
        text.FontSize = inFontSize;
        text.Color = INK;
        text.RaycastTarget = false;
        // The type scale: a text the size of a heading or more is set in the headings' face.
        if (inFontSize >= HEADING_SIZE - Grid(1))
            text.Role = FontRole.Heading;
        // A text in the middle of a control is its label, centred on it.
        if (inAnchor == new Vector2(0.5f, 0.5f) && inParent.TryGet(out Selectable _))
            text.Alignment = TextAnchor.MiddleCenter;
        LocalizedText localized = o.Add<LocalizedText>();
        if (inText is not null)
            localized.SetText(inText);
        return localized;
    }

    /// <summary>A framed panel's inner margin: what it holds keeps this far in from its frame.</summary>
    public const float PANEL_MARGIN = 3 * GRID;

    /// <summary>A panel's heading across its top, inside the inner margin, in the headings' face.</summary>
    public static LocalizedText Heading(string inName, SceneObject inPanel, string? inText, TextAnchor inAlignment = TextAnchor.UpperLeft,
        float inHeight = 60f, float inFontSize = HEADING_SIZE)
    {
        float width = inPanel.RectTransform!.SizeDelta.X - 2f * PANEL_MARGIN;
        LocalizedText heading = Label(inName, inPanel, new Vector2(0.5f, 1f), new Vector2(width, inHeight), inFontSize, inText);
        heading.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, -PANEL_MARGIN - inHeight * 0.5f);
        heading.Get<UIText>()!.Alignment = inAlignment;
        return heading;
    }

    /// <summary>A line in the error colour, hidden until the screen shows it.</summary>
    public static SceneObject ErrorLine(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, string inText)
    {
        LocalizedText line = Label(inName, inParent, inAnchor, inSize, 26f, inText);
        line.Get<UIText>()!.Color = ERROR;
        line.SceneObject.SetActive(false);
        return line.SceneObject;
    }

    /// <summary>A centred row that lays its buttons out side by side.</summary>
    public static SceneObject Row(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, Vector2 inOffset = default)
    {
        SceneObject row = UiRects.Placed(inName, inParent, inAnchor, inSize, inOffset);
        HorizontalLayoutGroup layout = row.Add<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = Grid(6);
        return row;
    }

    /// <summary>A single-line text field on a white face, with a grey placeholder text, both centred; a password field shows asterisks.</summary>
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
        // What is typed stands where the placeholder stood, so the field does not jump at the first key.
        text.Alignment = TextAnchor.MiddleCenter;
        field.TextComponent = text;

        LocalizedText placeholder = Label("Placeholder", o, new Vector2(0.5f, 0.5f), inSize, 30f, inPlaceholder);
        UIText shown = placeholder.Get<UIText>()!;
        shown.Color = PLACEHOLDER;
        field.Placeholder = shown;
        return field;
    }

    // ---- widgets ----

    public const string SHINE_CONFIG_PATH = "Settings/ShineButtonConfig";
    public const string AMENDMENT_CONFIG_PATH = "Settings/AmendmentButtonConfig";

    /// <summary>Height of a shine button's bottom face below its top face, at rest.</summary>
    public const float SHINE_DEPTH = 10f;

    public static readonly Color PIP_ON = GOLD;
    public static readonly Color PIP_OFF = new(0.30f, 0.30f, 0.34f);
    public static readonly Color LOCKED = new(0.45f, 0.45f, 0.48f);

    public static void Register()
    {
        Resources.RegisterFactory(SHINE_CONFIG_PATH, ShineConfig);
        Resources.RegisterFactory(AMENDMENT_CONFIG_PATH, AmendmentConfig);
    }

    public static ShineButtonConfig ShineConfig()
    {
        Color bottom = new(0.09f, 0.24f, 0.52f), top = new(0.22f, 0.46f, 0.86f);
        return new ShineButtonConfig
        {
            Normal = Shine(0.1f, bottom, top, SHINE_DEPTH, 0f, false, -0.2f),
            // The shine slides across the face while the pointer is over it.
            Highlighted = Shine(0.25f, bottom, Drawing.Shade(top, 1.15f), SHINE_DEPTH, 0.6f, true, 0.75f),
            Pressed = Shine(0.05f, bottom, Drawing.Shade(top, 0.9f), 2f, 0.2f, true, 0.75f),
            Disabled = Shine(0.1f, new Color(0.35f, 0.35f, 0.38f), new Color(0.55f, 0.55f, 0.58f), SHINE_DEPTH, 0f, false, -0.2f,
                new Color(0.85f, 0.85f, 0.85f)),
        };
    }

    private static ShineButton.State Shine(float inTime, Color inBottom, Color inTop, float inDepth, float inShineAlpha, bool inShine,
        float inShineAt, Color? inContent = null) => new()
    {
        TransitionTime = inTime,
        BottomColor = inBottom,
        TopColor = inTop,
        // The top face fills the button less its depth, and sits at its top.
        TopTransformAnchorY = inDepth * 0.5f,
        TopTransformSizeDeltaY = -inDepth,
        ShineGroupAlpha = inShineAlpha,
        ShineGroupActive = inShine,
        ShineGroupTransformAnchorX = 0f,
        ShineGroupTransformAnchorMinX = inShineAt,
        ShineGroupTransformAnchorMaxX = inShineAt + 0.12f,
        ContentGraphicColor = inContent ?? Color.White,
    };

    public static AmendmentButtonConfig AmendmentConfig() => new()
    {
        Normal = new AmendmentButton.State { TransitionTime = 0.1f, TopTransformAnchorY = 6f },
        Highlighted = new AmendmentButton.State { TransitionTime = 0.1f, TopTransformAnchorY = 9f },
        Pressed = new AmendmentButton.State { TransitionTime = 0.05f, TopTransformAnchorY = 1f },
        Disabled = new AmendmentButton.State { TransitionTime = 0f, TopTransformAnchorY = 6f },
    };

    /// <summary>An amendment badge of the size at the anchor: the active and the locked variant, both hidden until populated.</summary>
    public static AmendmentButtonGroup AmendmentBadge(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject root = UiRects.Placed(inName, inParent, inAnchor, inSize);
        AmendmentButtonGroup badge = root.Add<AmendmentButtonGroup>();
        badge.m_Active = Variant("Active", root, inSize, false);
        badge.m_Locked = Variant("Locked", root, inSize, true);
        return badge;
    }

    private static AmendmentButtonGroup.ButtonGroup Variant(string inName, SceneObject inRoot, Vector2 inSize, bool inbLocked)
    {
        SceneObject group = UiRects.Stretched(inName, inRoot);
        Image rim = group.Add<Image>();
        rim.Color = Drawing.Shade(inbLocked ? LOCKED : Color.White, 0.35f);
        SceneObject top = UiRects.Stretched("Top", group);
        top.RectTransform!.SizeDelta = new Vector2(0f, -6f);
        Image face = top.Add<Image>();
        face.RaycastTarget = false;
        face.Color = inbLocked ? LOCKED : Color.White;
        RichText number = UiRects.Stretched("Number", top).Add<RichText>();
        number.FontSize = inSize.Y * 0.45f;
        number.WordWrap = false;
        number.Alignment = TextAnchor.MiddleCenter;
        number.RaycastTarget = false;
        if (inbLocked)
        {
            // In the upper right corner, clear of the number in the middle.
            float side = Math.Min(inSize.X, inSize.Y) * 0.2f;
            Image padlock = UiRects.Placed("Padlock", top, new Vector2(0.88f, 0.86f), new Vector2(side, side)).Add<Image>();
            padlock.Sprite = s_Padlock ??= Padlock();
            padlock.RaycastTarget = false;
        }
        AmendmentButton button = group.Add<AmendmentButton>();
        button.m_Config = Resources.Load<AmendmentButtonConfig>(AMENDMENT_CONFIG_PATH);
        button.m_TopTransform = top.RectTransform;
        button.TargetGraphic = rim;
        group.SetActive(false);
        return new AmendmentButtonGroup.ButtonGroup
        {
            Group = group,
            Button = button,
            Text = number,
            // A locked badge keeps its grey: only the active face takes the amendment's colour.
            PrimaryColors = inbLocked ? [] : [face],
        };
    }

    private static Sprite? s_Padlock;

    /// <summary>A row of round pips of the size, from the left of a rect at the anchor.</summary>
    public static StatDisplay StatPips(string inName, SceneObject inParent, Vector2 inAnchor, int inCount, float inPipSize)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject row = UiRects.Placed(inName, inParent, inAnchor, new Vector2(inCount * inPipSize * 1.4f, inPipSize));
        var pips = new Image[inCount];
        Sprite dot = new Drawing(16, 16).Ellipse(7.5f, 7.5f, 7.5f, 7.5f, Color.White).ToSprite("Pip");
        for (int i = 0; i < inCount; i++)
        {
            SceneObject pip = UiRects.Placed("Pip" + i, row, new Vector2(0f, 0.5f), new Vector2(inPipSize, inPipSize),
                new Vector2(inPipSize * (0.5f + 1.4f * i), 0f));
            pips[i] = pip.Add<Image>();
            pips[i].Sprite = dot;
            pips[i].RaycastTarget = false;
        }
        StatDisplay display = row.Add<StatDisplay>();
        display.m_Images = pips;
        display.m_OnColor = PIP_ON;
        display.m_OnScale = 1f;
        display.m_OffColor = PIP_OFF;
        display.m_OffScale = 0.8f;
        return display;
    }

    // ---- pictures drawn in code ----

    private static readonly Color ART_OUTLINE = new(0.13f, 0.13f, 0.17f);
    private static readonly Color ART_STEEL = new(0.62f, 0.64f, 0.70f);
    private static readonly Color ART_BRASS = new(0.93f, 0.74f, 0.25f);
    private static readonly Color ART_WOOD = new(0.55f, 0.38f, 0.22f);
    private static readonly Color ART_PAPER = new(0.97f, 0.95f, 0.88f);
    private static readonly Color ART_SCREEN = new(0.45f, 0.75f, 0.95f);
    private static readonly Color ART_TEAL = new(0.2f, 0.55f, 0.52f);
    private static readonly Color ART_RED = new(0.78f, 0.24f, 0.26f);
    private static readonly Color ART_GREEN = new(0.30f, 0.62f, 0.36f);

    private static readonly Dictionary<string, Sprite> s_Upgrades = new();

    /// <summary>A padlock: a steel shackle over a brass body with a keyhole, square.</summary>
    public static Sprite Padlock()
    {
        var d = new Drawing(16, 16);
        // The shackle: an arch standing on the body, open in the middle.
        d.Ring(8f, 11f, 5.5f, 3f, ART_OUTLINE, 11f).Ring(8f, 11f, 4.6f, 3.9f, ART_STEEL, 11f);
        d.Rect(2, 7, 5, 11, ART_OUTLINE).Rect(3, 7, 4, 11, ART_STEEL).Rect(11, 7, 14, 11, ART_OUTLINE).Rect(12, 7, 13, 11, ART_STEEL);
        // The body, with a keyhole.
        d.Rect(1, 0, 15, 9, ART_OUTLINE).Rect(2, 1, 14, 8, ART_BRASS).Rect(2, 7, 14, 8, Drawing.Shade(ART_BRASS, 1.1f));
        d.Rect(7, 4, 9, 6, ART_OUTLINE).Rect(7, 2, 9, 4, ART_OUTLINE).Dot(8, 3, ART_OUTLINE);
        return d.ToSprite("Padlock");
    }

    /// <summary>The icon of an upgrade id; none for an id no icon is drawn for.</summary>
    public static Sprite? Upgrade(string inID)
    {
        if (s_Upgrades.TryGetValue(inID, out Sprite? known))
            return known;
        Drawing? d = UpgradeDrawing(inID);
        if (d is null)
            return null;
        Sprite sprite = d.ToSprite("Icon_" + inID);
        s_Upgrades.Add(inID, sprite);
        return sprite;
    }

    private static Drawing? UpgradeDrawing(string inID) => inID switch
    {
        DeskUpgradeGroup.LAPTOP => Laptop(),
        DeskUpgradeGroup.BRIEFCASE => Briefcase(),
        DeskUpgradeGroup.PAPERWEIGHT => Paperweight(),
        DeskUpgradeGroup.LAWYER_KIT => Kit(),
        LawyerTemplates.LAMP => Lamp(),
        OfficeScene.CHAIRS_1 or OfficeScene.CHAIRS_2 or OfficeScene.CHAIRS_3 => Chairs(),
        OfficeScene.COUCH => Couch(),
        OfficeScene.TABLE => Table(),
        OfficeScene.WIFI => Router(),
        AnimalMgr.CAT_UPGRADE => Cat(),
        AnimalMgr.DOG_UPGRADE => Dog(),
        OfficeProps.FLITTER_UPGRADE => Flitter(),
        OfficeProps.RECORD_PLAYER_UPGRADE => RecordPlayer(),
        _ => null,
    };

    private static Drawing Laptop()
    {
        var d = new Drawing(32, 32);
        d.Rect(6, 12, 26, 28, ART_OUTLINE).Rect(8, 14, 24, 26, ART_SCREEN).Rect(9, 22, 16, 24, Color.White).Rect(9, 18, 20, 19, Color.White);
        d.Rect(2, 6, 30, 12, ART_OUTLINE).Rect(3, 7, 29, 11, ART_STEEL);
        for (int x = 5; x < 27; x += 3)
            d.Rect(x, 9, x + 2, 10, ART_OUTLINE);
        return d.Rect(12, 7, 20, 8, Drawing.Shade(ART_STEEL, 0.8f));
    }

    private static Drawing Briefcase()
    {
        Color leather = new(0.50f, 0.30f, 0.16f);
        var d = new Drawing(32, 32);
        d.Rect(11, 22, 21, 27, ART_OUTLINE).Rect(13, 22, 19, 25, Color.Clear);
        d.Rect(3, 5, 29, 23, ART_OUTLINE).Rect(4, 6, 28, 22, leather).Rect(4, 14, 28, 15, Drawing.Shade(leather, 0.7f));
        return d.Rect(9, 13, 12, 17, ART_BRASS).Rect(20, 13, 23, 17, ART_BRASS);
    }

    private static Drawing Paperweight()
    {
        Color glass = new(0.60f, 0.85f, 0.92f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 13f, 12f, 10f, ART_OUTLINE).Ellipse(16f, 13f, 11f, 9f, glass).Ellipse(16f, 12f, 5f, 4f, ART_RED);
        d.Rect(4, 3, 28, 6, ART_OUTLINE).Rect(5, 4, 27, 5, ART_STEEL);
        return d.Ellipse(11f, 17f, 2.5f, 1.8f, Color.White);
    }

    // The fancy desk: a dark desk with a gold rim and a star over it.
    private static Drawing Kit()
    {
        Color dark = new(0.30f, 0.20f, 0.15f);
        var d = new Drawing(32, 32);
        d.Rect(2, 10, 30, 18, ART_BRASS).Rect(3, 11, 29, 17, dark).Rect(4, 2, 7, 10, dark).Rect(25, 2, 28, 10, dark);
        for (int row = 0; row < 4; row++)
            d.Rect(16 - row, 25 - row, 17 + row, 26 - row, ART_BRASS);
        d.Rect(11, 25, 22, 26, ART_BRASS).Rect(14, 21, 16, 22, ART_BRASS).Rect(17, 21, 19, 22, ART_BRASS);
        // A glint on the star and the desk's shadow on the floor.
        return d.Dot(16, 26, Color.White).Dot(16, 27, Color.White).Rect(3, 1, 29, 2, Drawing.Shade(dark, 0.6f));
    }

    private static Drawing Lamp()
    {
        var d = new Drawing(32, 32);
        d.Rect(10, 2, 22, 5, ART_OUTLINE).Rect(15, 5, 17, 18, ART_OUTLINE);
        for (int row = 0; row < 9; row++)
            d.Rect(9 - row / 2, 18 + row, 23 + row / 2, 19 + row, row == 8 ? ART_OUTLINE : ART_GREEN);
        return d.Rect(13, 16, 19, 18, new Color(1f, 0.93f, 0.55f));
    }

    private static Drawing Chairs()
    {
        var d = new Drawing(32, 32);
        for (int i = 0; i < 2; i++)
        {
            int x = 2 + i * 15;
            d.Rect(x, 6, x + 13, 14, ART_OUTLINE).Rect(x + 1, 7, x + 12, 13, ART_TEAL);
            d.Rect(x + 1, 14, x + 12, 26, ART_OUTLINE).Rect(x + 2, 15, x + 11, 25, Drawing.Shade(ART_TEAL, 1.15f));
            d.Rect(x + 1, 2, x + 3, 6, ART_OUTLINE).Rect(x + 10, 2, x + 12, 6, ART_OUTLINE);
        }
        return d;
    }

    private static Drawing Couch()
    {
        var d = new Drawing(32, 32);
        d.Rect(4, 12, 28, 24, ART_OUTLINE).Rect(5, 13, 27, 23, Drawing.Shade(ART_RED, 1.1f));
        d.Rect(1, 5, 31, 14, ART_OUTLINE).Rect(2, 6, 30, 13, ART_RED).Rect(15, 6, 17, 13, Drawing.Shade(ART_RED, 0.75f));
        d.Rect(1, 5, 6, 18, ART_OUTLINE).Rect(2, 6, 5, 17, Drawing.Shade(ART_RED, 0.85f)).Rect(26, 5, 31, 18, ART_OUTLINE).Rect(27, 6, 30, 17, Drawing.Shade(ART_RED, 0.85f));
        return d.Rect(3, 2, 5, 5, ART_OUTLINE).Rect(27, 2, 29, 5, ART_OUTLINE);
    }

    private static Drawing Table()
    {
        var d = new Drawing(32, 32);
        d.Rect(2, 16, 30, 21, ART_OUTLINE).Rect(3, 17, 29, 20, ART_WOOD);
        d.Rect(5, 3, 8, 16, ART_OUTLINE).Rect(24, 3, 27, 16, ART_OUTLINE);
        // A cup and a magazine on it.
        d.Rect(8, 21, 14, 27, ART_OUTLINE).Rect(9, 22, 13, 26, ART_PAPER).Rect(18, 21, 27, 23, ART_SCREEN);
        return d.Ring(14.5f, 24f, 2.5f, 1.2f, ART_OUTLINE);
    }

    private static Drawing Router()
    {
        var d = new Drawing(32, 32);
        // Waves over a box with two aerials.
        d.Ring(16f, 14f, 14f, 12f, ART_SCREEN, 18f).Ring(16f, 14f, 9.5f, 7.5f, ART_SCREEN, 18f);
        d.Rect(4, 3, 28, 11, ART_OUTLINE).Rect(5, 4, 27, 10, new Color(0.25f, 0.25f, 0.3f));
        d.Rect(7, 11, 9, 19, ART_OUTLINE).Rect(23, 11, 25, 19, ART_OUTLINE);
        return d.Rect(8, 6, 10, 8, new Color(0.3f, 1f, 0.4f)).Rect(12, 6, 14, 8, new Color(0.3f, 1f, 0.4f)).Rect(16, 6, 18, 8, new Color(0.3f, 1f, 0.4f));
    }

    private static Drawing Cat()
    {
        Color fur = new(0.95f, 0.6f, 0.25f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 13f, 11f, 10f, fur);
        // Ears, eyes, nose and whiskers.
        for (int row = 0; row < 6; row++)
        {
            d.Rect(6 + row / 2, 21 + row, 12 - row / 2, 22 + row, fur);
            d.Rect(20 + row / 2, 21 + row, 26 - row / 2, 22 + row, fur);
        }
        d.Rect(10, 14, 13, 17, ART_OUTLINE).Rect(19, 14, 22, 17, ART_OUTLINE).Rect(15, 10, 17, 12, ART_RED);
        return d.Rect(3, 10, 10, 11, ART_OUTLINE).Rect(22, 10, 29, 11, ART_OUTLINE);
    }

    private static Drawing Dog()
    {
        Color fur = new(0.6f, 0.45f, 0.3f);
        var d = new Drawing(32, 32);
        d.Ellipse(16f, 14f, 10f, 11f, fur);
        d.Ellipse(6f, 16f, 4f, 8f, Drawing.Shade(fur, 0.7f)).Ellipse(26f, 16f, 4f, 8f, Drawing.Shade(fur, 0.7f));
        d.Ellipse(16f, 8f, 6f, 4.5f, Drawing.Shade(fur, 1.25f));
        d.Rect(11, 16, 14, 19, ART_OUTLINE).Rect(18, 16, 21, 19, ART_OUTLINE).Ellipse(16f, 10f, 2.5f, 1.8f, ART_OUTLINE);
        return d.Rect(15, 3, 18, 6, ART_RED);
    }

    // A screen on a stand with a bird on it, the posting service's message.
    private static Drawing Flitter()
    {
        var d = new Drawing(32, 32);
        d.Rect(2, 8, 30, 29, ART_OUTLINE).Rect(4, 10, 28, 27, ART_SCREEN).Rect(14, 2, 18, 8, ART_OUTLINE).Rect(9, 1, 23, 3, ART_OUTLINE);
        d.Ellipse(15f, 18f, 6f, 4f, Color.White).Ellipse(20f, 21f, 3f, 3f, Color.White);
        return d.Rect(22, 21, 25, 22, ART_BRASS).Dot(20, 22, ART_OUTLINE).Rect(8, 18, 11, 20, Color.White);
    }

    private static Drawing RecordPlayer()
    {
        var d = new Drawing(32, 32);
        d.Rect(1, 2, 31, 14, ART_OUTLINE).Rect(2, 3, 30, 13, ART_WOOD);
        d.Ellipse(14f, 19f, 11f, 9f, ART_OUTLINE).Ring(14f, 19f, 8f, 7f, new Color(0.3f, 0.3f, 0.32f)).Ellipse(14f, 19f, 3f, 3f, ART_RED);
        return d.Rect(26, 12, 28, 28, ART_STEEL).Rect(22, 26, 28, 28, ART_STEEL).Dot(6, 7, ART_BRASS).Dot(9, 7, ART_BRASS);
    }

    /// <summary>
    /// The rights review's picture while no amendment is chosen: the constitution's sheet under a
    /// magnifying glass, to say "pick one to read it".
    /// </summary>
    public static Sprite NoSelection()
    {
        Color parchment = new(0.95f, 0.89f, 0.74f);
        var d = new Drawing(40, 40);
        d.Rect(5, 3, 31, 37, Drawing.Shade(parchment, 0.6f)).Rect(6, 4, 30, 36, parchment);
        d.Rect(9, 30, 27, 33, Drawing.Shade(parchment, 0.45f));
        for (int y = 8; y < 28; y += 3)
            d.Rect(9, y, y % 2 == 0 ? 27 : 24, y + 1, Drawing.Shade(parchment, 0.65f));
        // The glass over the lower right, with its handle.
        d.Ring(25f, 15f, 8f, 6f, ART_OUTLINE).Ellipse(25f, 15f, 6f, 6f, new Color(0.75f, 0.9f, 1f, 0.55f)).Rect(21, 17, 24, 18, Color.White);
        for (int i = 0; i < 7; i++)
            d.Rect(30 + i, 9 - i, 33 + i, 10 - i, ART_WOOD);
        return d.ToSprite("NoSelection");
    }

    /// <summary>
    /// The picture of an advertisement by its place in the screen's list: a flyer pinned up, a
    /// radio on the air and a billboard on its posts. A place beyond them gets the flyer.
    /// </summary>
    public static Sprite Advertisement(int inIndex)
    {
        int picture = inIndex is 1 or 2 ? inIndex : 0;
        return s_Advertisements[picture] ??= picture switch
        {
            1 => Radio().ToSprite("Ad_Radio"),
            2 => Billboard().ToSprite("Ad_Billboard"),
            _ => Flyer().ToSprite("Ad_Flyer"),
        };
    }

    // The advertising screen and the store's suggestion show the same pictures: the flyer, the radio, the billboard.
    private static readonly Sprite?[] s_Advertisements = new Sprite?[3];

    // The pictures sit on a backdrop of the screen's aspect (7 by 4), so they fill its frame.
    private static Drawing Backdrop(Color inWall)
    {
        var d = new Drawing(84, 48).Rect(0, 0, 84, 48, inWall).Rect(0, 0, 84, 8, Drawing.Shade(inWall, 0.85f));
        return d.Frame(0, 0, 84, 48, ART_OUTLINE);
    }

    private static Drawing Flyer()
    {
        Drawing d = Backdrop(new Color(0.78f, 0.86f, 0.72f));
        // A sheet pinned to a board, with the firm's scales, a heading and lines of text.
        d.Rect(27, 4, 57, 45, ART_OUTLINE).Rect(28, 5, 56, 44, ART_PAPER).Rect(40, 42, 44, 46, ART_RED);
        d.Rect(31, 37, 53, 40, ART_RED);
        Scales(d, 42, 20);
        for (int y = 9; y < 18; y += 3)
            d.Rect(31, y, 53, y + 1, Drawing.Shade(ART_PAPER, 0.55f));
        // A second flyer handed out, tilted at the side.
        for (int y = 6; y < 26; y++)
            d.Rect(8 + (y - 6) / 5, y, 22 + (y - 6) / 5, y + 1, ART_PAPER);
        return d.Rect(10, 20, 20, 22, ART_RED).Rect(10, 15, 21, 16, Drawing.Shade(ART_PAPER, 0.55f)).Rect(11, 11, 22, 12, Drawing.Shade(ART_PAPER, 0.55f));
    }

    private static Drawing Radio()
    {
        Drawing d = Backdrop(new Color(0.70f, 0.82f, 0.95f));
        // Sound waves behind a radio with its speaker, dial, knobs and aerial.
        d.Ring(42f, 19f, 24f, 22.5f, Color.White).Ring(42f, 19f, 29f, 27.5f, Color.White);
        d.Rect(52, 32, 54, 44, ART_OUTLINE);
        d.Rect(24, 6, 60, 32, ART_OUTLINE).Rect(25, 7, 59, 31, ART_RED);
        d.Ellipse(34f, 19f, 7f, 7f, ART_OUTLINE).Ellipse(34f, 19f, 5.5f, 5.5f, Drawing.Shade(ART_RED, 0.6f));
        return d.Rect(45, 22, 56, 28, ART_PAPER).Rect(49, 23, 50, 27, ART_RED).Ellipse(48f, 14f, 2.5f, 2.5f, ART_BRASS).Ellipse(54f, 14f, 2.5f, 2.5f, ART_BRASS);
    }

    // The scales of justice, 17 pixels wide and 15 high, standing on a foot at (centre, bottom).
    private static void Scales(Drawing ioDrawing, int inCenterX, int inBottom)
    {
        int x = inCenterX, y = inBottom;
        ioDrawing.Rect(x - 4, y, x + 5, y + 1, ART_OUTLINE).Rect(x, y, x + 1, y + 13, ART_OUTLINE).Rect(x - 8, y + 12, x + 9, y + 13, ART_OUTLINE);
        foreach (int side in new[] { -6, 6 })
        {
            // Two cords from the beam's end down to a bowl.
            for (int row = 0; row < 5; row++)
                ioDrawing.Dot(x + side - row / 2, y + 11 - row, ART_OUTLINE).Dot(x + side + row / 2, y + 11 - row, ART_OUTLINE);
            ioDrawing.Rect(x + side - 3, y + 6, x + side + 4, y + 7, ART_OUTLINE).Rect(x + side - 2, y + 5, x + side + 3, y + 6, ART_OUTLINE);
        }
        ioDrawing.Rect(x - 1, y + 13, x + 2, y + 15, ART_OUTLINE);
    }

    private static Drawing Billboard()
    {
        Drawing d = Backdrop(new Color(0.60f, 0.80f, 0.95f));
        d.Rect(0, 0, 84, 8, ART_GREEN).Frame(0, 0, 84, 48, ART_OUTLINE);
        d.Rect(22, 4, 25, 20, ART_OUTLINE).Rect(59, 4, 62, 20, ART_OUTLINE);
        d.Rect(10, 18, 74, 44, ART_OUTLINE).Rect(12, 20, 72, 42, ART_PAPER);
        // The firm's scales beside a bold heading.
        Scales(d, 23, 23);
        d.Rect(36, 33, 68, 38, ART_RED);
        for (int y = 24; y < 31; y += 3)
            d.Rect(36, y, 66, y + 1, Drawing.Shade(ART_PAPER, 0.5f));
        return d;
    }

    /// <summary>
    /// How a choice shows what is chosen, the same on every screen: a gold frame around the chosen
    /// option (the game mode, the partner's card), and for a pair of answers (ON / OFF, No / Yes) the
    /// chosen one on a teal face with white letters and the other on a pale face with dark letters.
    /// </summary>
    public static class Choice
    {
        /// <summary>The frame drawn around the chosen option.</summary>
        public static readonly Color FRAME = new(1f, 0.8f, 0.2f);

        /// <summary>How far the frame stands out of the option on each side, in pixels.</summary>
        public const float FRAME_MARGIN = 14f;

        /// <summary>The face of the chosen answer of a pair.</summary>
        public static readonly Color CHOSEN = new(0.07f, 0.45f, 0.48f);

        /// <summary>The face of the answer not chosen.</summary>
        public static readonly Color NOT_CHOSEN = new(0.86f, 0.84f, 0.78f);

        public static readonly Color CHOSEN_INK = Color.White;

        public static readonly Color NOT_CHOSEN_INK = INK;
    }
}
