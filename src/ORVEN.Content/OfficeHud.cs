using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;
using Clock = ORVEN.UI.Screens.Clock;

namespace ORVEN.Content;

/// <summary>
/// The office's heads-up display and its notification cards. The display (template
/// <see cref="HUD_VIEW"/>) is a strip along the top: cases won, lost and going on, the prestige with
/// the label of its last change, the three tool buttons with their close buttons, and the day
/// clock at the right. The cards (template <see cref="NOTIFICATION_VIEW"/>) stand side by side
/// along the foot, right of the corner buttons, the newest at the right: over the office's front
/// wall, where they cover no desk and no one in the office; a maximised card, wider, sits in the
/// middle over a dimming layer. Both animators
/// show their faces through <see cref="StateVisibility"/>.
/// </summary>
public static class OfficeHud
{
    public const string HUD_VIEW = "UI/Game/HudView";
    public const string NOTIFICATION_VIEW = "UI/Game/NotificationView";
    public const int HUD_SORTING_ORDER = 60;

    /// <summary>The height of the strip along the top that holds the scores, in pixels at 1920 × 1080.</summary>
    public const float STRIP_HEIGHT = 120f;
    public const int NOTIFICATION_SORTING_ORDER = 80;

    /// <summary>A small card; a maximised one is <see cref="MAXIMIZED_WIDTH"/> wide.</summary>
    public static readonly Vector2 CARD_SIZE = new(CARD_SIZE_X, 14 * HouseStyle.GRID);
    public const float MAXIMIZED_WIDTH = 70 * HouseStyle.GRID;

    /// <summary>From one small card's place to the next one's, leftwards.</summary>
    public const float CARD_SPACING = CARD_SIZE_X + 2 * HouseStyle.GRID;

    private const float CARD_SIZE_X = 48 * HouseStyle.GRID;

    // The row's right edge in from the screen's, and the cards' middle up from its foot: under the partner's words, which stand a grid step above.
    private const float CARDS_RIGHT = 2 * HouseStyle.GRID, CARDS_UP = 8 * HouseStyle.GRID;

    /// <summary>
    /// Places a card as its animator says: a small card in the place of its position along the
    /// row, a maximised one, at its wider size, at the top of its root with its details open.
    /// </summary>
    public sealed class CardPlacement : SceneComponent
    {
        private static readonly int POSITION_HASH = Animator.StringToHash(NotificationSlot.ANIM_POSITION);
        private static readonly int MAXIMIZED_HASH = Animator.StringToHash(NotificationSlot.ANIM_MAXIMIZED);

        internal Animator? m_Animator;
        internal SceneObject? m_Details;
        internal RectTransform? m_Preview;

        protected override void OnAfterFrame()
        {
            Animator animator = m_Animator!;
            bool maximized = animator.GetBool(MAXIMIZED_HASH);
            int row = maximized ? 0 : Math.Max(0, animator.GetInteger(POSITION_HASH));
            float width = maximized ? MAXIMIZED_WIDTH : CARD_SIZE.X;
            var place = new Vector2(-width * 0.5f - row * CARD_SPACING, -CARD_SIZE.Y * 0.5f);
            RectTransform rect = SceneObject.RectTransform!;
            rect.AnchoredPosition = place;
            if (rect.SizeDelta.X != width)
            {
                rect.SizeDelta = new Vector2(width, CARD_SIZE.Y);
                PlacePreview(m_Preview!, width);
            }
            if (m_Details!.ActiveSelf != maximized)
                m_Details.SetActive(maximized);
        }
    }

    // On the grid: the portrait a margin in from the card's edges, the line a margin beside it, filling the rest of the card's width.
    private const float CARD_MARGIN = 2 * HouseStyle.GRID;

    private static float PortraitSide => CARD_SIZE.Y - 2f * CARD_MARGIN;

    private static void PlacePreview(RectTransform ioPreview, float inCardWidth)
    {
        float lineFrom = CARD_MARGIN + PortraitSide + CARD_MARGIN, lineWidth = inCardWidth - lineFrom - CARD_MARGIN;
        ioPreview.SizeDelta = new Vector2(lineWidth, PortraitSide);
        ioPreview.AnchoredPosition = new Vector2(lineFrom + lineWidth * 0.5f, 0f);
    }

    /// <summary>
    /// A tool button of the display, which shows its small close button only while the tool is
    /// open: the tool's screen makes the button unusable by its own flag while it shows. The canvas
    /// group over the buttons (the desk flag's, the ending's) says nothing of an open tool; while
    /// it holds the button disabled a change of the flag brings no new state, so the close button
    /// is also put right after each frame.
    /// </summary>
    public sealed class HudToolButton : HouseButton
    {
        internal SceneObject? m_Close;

        protected override void DoStateTransition(SelectionState inState, bool inInstant)
        {
            base.DoStateTransition(inState, inInstant);
            ShowClose();
        }

        protected override void OnAfterFrame() => ShowClose();

        private void ShowClose()
        {
            if (m_Close != null && m_Close.ActiveSelf == Interactable)
                m_Close.SetActive(!Interactable);
        }
    }

    /// <summary>Cards in the pool: one more than the stack shows, and one to spare for a card being read.</summary>
    public const int CARD_COUNT = 5;

    public const string HIDDEN_STATE = "Hud_off";
    public const string SHOWN_STATE = "Hud_on";

    /// <summary>The prestige change label's layer: resting, or showing a gain, a loss or a spend.</summary>
    public const int PRESTIGE_LAYER = 1;
    public const string PRESTIGE_IDLE = "Prestige_idle";
    public const string PRESTIGE_GAINED = "Prestige_gained";
    public const string PRESTIGE_LOST = "Prestige_lost";
    public const string PRESTIGE_SPENT = "Prestige_spent";
    public const float PRESTIGE_SHOW_SECONDS = 1.5f;

    public static readonly Color STRIP = new(0.12f, 0.14f, 0.22f, 0.85f);
    public static readonly Color CARD = new(0.97f, 0.95f, 0.90f);
    public static readonly Color CARD_NEGATIVE = new(0.98f, 0.86f, 0.84f);

    public static void RegisterTemplates(TemplateRegistry inTemplates)
    {
        inTemplates.Register(HUD_VIEW, new ObjectTemplate(HUD_VIEW, root => BuildHud(root), inRectTransform: true));
        inTemplates.Register(NOTIFICATION_VIEW, new ObjectTemplate(NOTIFICATION_VIEW, root => BuildNotifications(root), inRectTransform: true));
    }

    private static AnimatorGraph ShownGraph(string inName, string inFlag) => Shown(new AnimatorGraphBuilder(inName).Bool(inFlag), inFlag).Build();

    private static AnimatorGraphBuilder Shown(AnimatorGraphBuilder inGraph, string inFlag) =>
        HouseStyle.FaceLayer(inGraph, HIDDEN_STATE, SHOWN_STATE, inFlag);

    // Each prestige trigger shows the change label in its look for a while, then it rests again.
    private static AnimatorGraph HudGraph()
    {
        AnimatorGraphBuilder graph = Shown(new AnimatorGraphBuilder("Hud").Bool(AnimatorGraphBuilder.ON)
                .Trigger(HudView.TRIGGER_POSITIVE).Trigger(HudView.TRIGGER_NEGATIVE).Trigger(HudView.TRIGGER_SPEND), AnimatorGraphBuilder.ON)
            .Layer("Prestige")
            .State(PRESTIGE_IDLE, 1f, inLoop: true)
            .Script(PRESTIGE_IDLE, new ChangeFade());
        foreach ((string state, string trigger) in new[]
                 { (PRESTIGE_GAINED, HudView.TRIGGER_POSITIVE), (PRESTIGE_LOST, HudView.TRIGGER_NEGATIVE), (PRESTIGE_SPENT, HudView.TRIGGER_SPEND) })
            graph.State(state, PRESTIGE_SHOW_SECONDS)
                .Script(state, new ChangeFade())
                .AnyState(state, t => t.When(AnimatorConditionMode.If, trigger))
                .Transition(state, PRESTIGE_IDLE, t => t.WithExitTime(1f));
        return graph.Build();
    }

    /// <summary>Share of a change's showing after which its label fades out.</summary>
    public const float PRESTIGE_FADE_FROM = 0.6f;

    /// <summary>
    /// The prestige change label in the prestige layer's states: at rest it is not shown; a change
    /// shows it at once and fades it out over the last part of its showing.
    /// </summary>
    private sealed class ChangeFade : StateScript
    {
        public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) =>
            SetAlpha(inAnimator, inState.Name == PRESTIGE_IDLE ? 0f : 1f);

        public override void OnStateUpdate(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
        {
            if (inState.Name == PRESTIGE_IDLE)
                return;
            float t = inState.NormalizedTime;
            SetAlpha(inAnimator, t <= PRESTIGE_FADE_FROM ? 1f : MathF.Max(0f, 1f - (t - PRESTIGE_FADE_FROM) / (1f - PRESTIGE_FADE_FROM)));
        }

        private static void SetAlpha(Animator inAnimator, float inAlpha)
        {
            HudView? hud = inAnimator.Get<HudView>();
            RichText? label = hud == null ? null : hud!.m_PrestigeChangeText;
            CanvasGroup? group = label == null ? null : label!.Get<CanvasGroup>();
            if (group != null)
                group!.Alpha = inAlpha;
        }
    }

    /// <summary>Makes the display on a rect root.</summary>
    public static HudView BuildHud(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = HUD_SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = HudGraph();
            CanvasGroup global = inRoot.Add<CanvasGroup>();
            SceneObject strip = UiRects.Placed("Strip", inRoot, new Vector2(0.5f, 1f), new Vector2(1920f, STRIP_HEIGHT), new Vector2(0f, -STRIP_HEIGHT * 0.5f));
            strip.Add<Image>().Color = STRIP;
            inRoot.Add<StateVisibility>().m_Part = strip;

            HudView hud = inRoot.Add<HudView>();
            hud.m_Animator = animator;
            hud.m_GlobalCanvasGroup = global;
            hud.m_WonText = Counter("Won", strip, 0.06f, "$(UI/Hud/Won)");
            hud.m_LostText = Counter("Lost", strip, 0.16f, "$(UI/Hud/Lost)");
            hud.m_OngoingText = Counter("Ongoing", strip, 0.26f, "$(UI/Hud/Ongoing)");
            hud.m_PrestigeText = Counter("Prestige", strip, 0.38f, "$(UI/Hud/Prestige)");
            hud.m_PrestigeChangeText = Value("PrestigeChange", strip, new Vector2(0.46f, 0.5f), 30f);
            // Shown by a change only, then faded (the prestige layer's states).
            CanvasGroup change = hud.m_PrestigeChangeText.SceneObject.Add<CanvasGroup>();
            change.Alpha = 0f;
            change.BlocksRaycasts = false;

            SceneObject tools = HouseStyle.Row("Tools", strip, new Vector2(0.68f, 0.5f), new Vector2(760f, 100f));
            hud.m_ButtonGroup = tools.Add<CanvasGroup>();
            (hud.m_RightsReviewButton, hud.m_RightsReviewRaycaster) = ToolButton(tools, inRoot, HudView.Tool.RightsReview, "$(UI/Hud/RightsReview)");
            (hud.m_TeamReviewButton, hud.m_TeamReviewRaycaster) = ToolButton(tools, inRoot, HudView.Tool.TeamReview, "$(UI/Hud/Team)");
            (hud.m_GlossaryButton, hud.m_GlossaryRaycaster) = ToolButton(tools, inRoot, HudView.Tool.Glossary, "$(UI/Hud/Glossary)");

            // Beside the strip, not in it: the clock hears the day while the HUD is hidden.
            BuildClock(UiRects.Placed("Clock", inRoot, new Vector2(1f, 1f), new Vector2(200f, 110f), new Vector2(-110f, -60f)));
            strip.SetActive(false);
            return hud;
        }
    }

    private static RichText Counter(string inName, SceneObject inStrip, float inX, string inCaption)
    {
        LocalizedText caption = HouseStyle.Label(inName + "Caption", inStrip, new Vector2(inX, 0.75f), new Vector2(170f, 36f), 22f, inCaption);
        caption.Get<UIText>()!.Color = Color.White;
        return Value(inName, inStrip, new Vector2(inX, 0.35f), 44f);
    }

    private static RichText Value(string inName, SceneObject inStrip, Vector2 inAnchor, float inFontSize)
    {
        RichText text = UiRects.Placed(inName, inStrip, inAnchor, new Vector2(170f, 56f)).Add<RichText>();
        text.FontSize = inFontSize;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    // The tool's button opens it; while it is open, a small close button at its corner closes it again.
    private static (Button Button, Graphic Raycaster) ToolButton(SceneObject inRow, SceneObject inHud, HudView.Tool inTool, string inLabel)
    {
        (HudToolButton button, _) = HouseStyle.Button<HudToolButton>(inTool + "Button", inRow, ButtonKind.Secondary, inLabel, 220f);
        button.SceneObject.Add<MessageButton>().OnClick = ToolCall(inHud, HudView.MsgInput_OpenTool, inTool);
        HouseStyle.WithIcon(button, inTool switch
        {
            HudView.Tool.RightsReview => HouseStyle.Icon.Rights,
            HudView.Tool.TeamReview => HouseStyle.Icon.Team,
            _ => HouseStyle.Icon.Glossary,
        });
        // In the icon's place while the tool is open, so it hides none of the words.
        Button close = HouseStyle.CloseButton("Close", button.SceneObject, new Vector2(0.5f, 0.5f), 40f);
        button.Get<HouseStyle.IconBeside>()!.m_Twin = close.SceneObject.RectTransform;
        close.SceneObject.Add<MessageButton>().OnClick = ToolCall(inHud, HudView.MsgInput_CloseTool, inTool);
        close.SceneObject.SetActive(false);
        button.m_Close = close.SceneObject;
        return (button, button.Get<Image>()!);
    }

    private static MsgBoundCall ToolCall(SceneObject inHud, MsgType inType, HudView.Tool inTool) =>
        new(MsgTarget.Other(inHud), new MsgCall { Type = inType, Args = inTool });

    // The clock's dial in texels, at the house's pixel scale, and the steps its fills show.
    private const int DIAL = 20;
    private const int FILL_STEPS = 48;

    /// <summary>
    /// Shows the clock's fills as pixel-art sectors: each frame, the step of its fill amount, the
    /// part of the dial the day has left, clockwise up to twelve o'clock.
    /// </summary>
    public sealed class ClockFill : SceneComponent
    {
        internal Image[] m_Fills = [];
        internal Sprite[] m_Steps = [];

        protected override void OnAfterFrame()
        {
            foreach (Image fill in m_Fills)
            {
                // Any time left shows at least a sliver.
                int step = (int)MathF.Ceiling(fill.FillAmount * (m_Steps.Length - 1));
                Sprite sprite = m_Steps[Math.Clamp(step, 0, m_Steps.Length - 1)];
                if (!ReferenceEquals(fill.Sprite, sprite))
                    fill.Sprite = sprite;
            }
        }
    }

    // The fill's 49 steps, drawn once a process (nothing writes them after): some 5 ms, which
    // inside the office's first build was a long step's third.
    private static readonly Lazy<Sprite[]> s_FillSteps = new(FillSprites);

    /// <summary>Draws the clock's fill, if not yet drawn: on a pool thread, ahead of the office's first build.</summary>
    public static void PrepareClock() => _ = s_FillSteps.Value;

    // A round clock: a dial with four marks, the day left in green, the hand, the day's number beside it.
    private static Clock BuildClock(SceneObject inRoot)
    {
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = ShownGraph("Clock", Clock.ANIM_OPEN);
        // The certificate hides the parts; the open state shows the face within them. One switch
        // each: the certificate's going must not show the face of a clock that is closed.
        SceneObject parts = UiRects.Stretched("Parts", inRoot);
        SceneObject face = UiRects.Stretched("Face", parts);
        inRoot.Add<StateVisibility>().m_Part = face;
        const float side = DIAL * HouseStyle.PIXEL;
        SceneObject dial = UiRects.Placed("Dial", face, new Vector2(0f, 0.5f), new Vector2(side, side), new Vector2(HouseStyle.GRID + side * 0.5f, 0f));
        Image plate = dial.Add<Image>();
        plate.Sprite = s_Dial ??= DialSprite();
        plate.RaycastTarget = false;
        Sprite[] steps = s_FillSteps.Value;
        // A light green, so the dark hand reads on it.
        Image time = Fill("TimeFill", dial, Drawing.Shade(HouseStyle.YES, 1.8f), steps);
        Image secondary = Fill("TutorialFill", dial, new Color(1f, 1f, 1f, 0.45f), steps);
        Image marks = UiRects.Stretched("Marks", dial).Add<Image>();
        marks.Sprite = s_Marks ??= MarksSprite();
        marks.RaycastTarget = false;
        // The day's rotation turns the hand anticlockwise; seen in a mirror, it goes round as a clock's does.
        SceneObject mirror = UiRects.Stretched("Mirror", dial);
        mirror.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        SceneObject hand = UiRects.Placed("Hand", mirror, new Vector2(0.5f, 0.5f), new Vector2(2f * HouseStyle.PIXEL, 8f * HouseStyle.PIXEL));
        RectTransform handRect = hand.RectTransform!;
        // Turning about the dial's middle, a texel of it behind the middle.
        handRect.Pivot = new Vector2(0.5f, 1f / 8f);
        handRect.AnchoredPosition = Vector2.Zero;
        Image handFace = hand.Add<Image>();
        handFace.Color = HouseStyle.INK;
        handFace.RaycastTarget = false;
        Image cap = UiRects.Placed("Cap", dial, new Vector2(0.5f, 0.5f), new Vector2(2f * HouseStyle.PIXEL, 2f * HouseStyle.PIXEL)).Add<Image>();
        cap.Color = HouseStyle.EDGE;
        cap.RaycastTarget = false;
        ClockFill fills = dial.Add<ClockFill>();
        fills.m_Fills = [time, secondary];
        fills.m_Steps = steps;

        float dayFrom = HouseStyle.GRID + side + HouseStyle.GRID;
        LocalizedText day = HouseStyle.Label("Day", face, new Vector2(0f, 0.5f), new Vector2(200f - dayFrom, 50f), 26f);
        day.SceneObject.RectTransform!.AnchoredPosition = new Vector2(dayFrom + (200f - dayFrom) * 0.5f, 0f);
        UIText dayText = day.Get<UIText>()!;
        dayText.Color = Color.White;
        dayText.Role = Stage.Text.FontRole.Heading;
        dayText.Alignment = TextAnchor.MiddleLeft;
        face.SetActive(false);

        Clock clock = inRoot.Add<Clock>();
        clock.m_Animator = animator;
        clock.m_DayText = day;
        clock.m_TimeFill = time;
        clock.m_SecondaryTimeFill = secondary;
        clock.m_Hand = hand.Transform;
        clock.m_DisableWhenCertificate = [parts.Transform];
        return clock;
    }

    private static Image Fill(string inName, SceneObject inDial, Color inColor, Sprite[] inSteps)
    {
        Image fill = UiRects.Stretched(inName, inDial).Add<Image>();
        fill.Sprite = inSteps[^1];
        fill.Color = inColor;
        fill.RaycastTarget = false;
        return fill;
    }

    private static Sprite? s_Dial;
    private static Sprite? s_Marks;

    // A paper dial in a dark rim.
    private static Sprite DialSprite() =>
        new Drawing(DIAL, DIAL).Ellipse(DIAL * 0.5f, DIAL * 0.5f, DIAL * 0.5f, DIAL * 0.5f, HouseStyle.EDGE)
            .Ellipse(DIAL * 0.5f, DIAL * 0.5f, DIAL * 0.5f - 1.2f, DIAL * 0.5f - 1.2f, HouseStyle.PAPER).ToSprite("ClockDial");

    // The marks of twelve, three, six and nine, over the fills.
    private static Sprite MarksSprite()
    {
        const int mid = DIAL / 2;
        return new Drawing(DIAL, DIAL).Rect(mid - 1, DIAL - 4, mid + 1, DIAL - 2, HouseStyle.EDGE).Rect(mid - 1, 2, mid + 1, 4, HouseStyle.EDGE)
            .Rect(2, mid - 1, 4, mid + 1, HouseStyle.EDGE).Rect(DIAL - 4, mid - 1, DIAL - 2, mid + 1, HouseStyle.EDGE).ToSprite("ClockMarks");
    }

    // Step k of the fills: white (an image's colour tints it) where the dial's clockwise angle from
    // twelve is past the part of the day gone, k of the steps being the whole day left.
    private static Sprite[] FillSprites()
    {
        var steps = new Sprite[FILL_STEPS + 1];
        const float radius = DIAL * 0.5f - 1.2f, mid = DIAL * 0.5f;
        for (int k = 0; k <= FILL_STEPS; k++)
        {
            var d = new Drawing(DIAL, DIAL);
            float gone = 2f * MathF.PI * (1f - k / (float)FILL_STEPS);
            for (int y = 0; y < DIAL; y++)
                for (int x = 0; x < DIAL; x++)
                {
                    float dx = x + 0.5f - mid, dy = y + 0.5f - mid;
                    float angle = MathF.Atan2(dx, dy);
                    if (angle < 0f)
                        angle += 2f * MathF.PI;
                    if (dx * dx + dy * dy <= radius * radius && k > 0 && angle >= gone - 1e-4f)
                        d.Dot(x, y, Color.White);
                }
            steps[k] = d.ToSprite("ClockFill" + k);
        }
        return steps;
    }

    /// <summary>Makes the cards on a rect root.</summary>
    public static NotificationView BuildNotifications(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = NOTIFICATION_SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            // The row along the foot, room for three cards: the stack's most, right of the corner buttons.
            float rowWidth = 2f * CARD_SPACING + CARD_SIZE.X;
            SceneObject minimized = UiRects.Placed("Minimized", inRoot, new Vector2(1f, 0f), new Vector2(rowWidth, CARD_SIZE.Y),
                new Vector2(-rowWidth * 0.5f - CARDS_RIGHT, CARDS_UP));
            Image fader = UiRects.Stretched("Fader", inRoot).Add<Image>();
            fader.Color = HouseStyle.DIM;
            SceneObject maximized = UiRects.Placed("Maximized", inRoot, new Vector2(0.5f, 0.5f), new Vector2(MAXIMIZED_WIDTH, 420f));

            NotificationView view = inRoot.Add<NotificationView>();
            view.m_MinimizedRoot = minimized.RectTransform;
            view.m_MaximizedRoot = maximized.RectTransform;
            view.m_MaximizedFader = fader;
            for (int i = 0; i < CARD_COUNT; i++)
                view.m_NotificationSlots.Add(Card("Card" + i, minimized));
            return view;
        }
    }

    private static AnimatorGraph CardGraph() =>
        Shown(new AnimatorGraphBuilder("Notification")
            .Bool(AnimatorGraphBuilder.ON)
            .Bool(NotificationSlot.ANIM_MAXIMIZED)
            .Bool(NotificationSlot.ANIM_NEGATIVE)
            .Int(NotificationSlot.ANIM_POSITION, -1), AnimatorGraphBuilder.ON)
            .Build();

    // A small card is the picture and the preview line; maximised, a panel under it adds the
    // header, the body and the close button. Its row in the stack follows its position.
    private static NotificationSlot Card(string inName, SceneObject inRoot)
    {
        var card = new SceneObject(inName, inRoot, inRectTransform: true);
        RectTransform rect = card.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = CARD_SIZE;
        Animator animator = card.Add<Animator>();
        animator.Graph = CardGraph();
        SceneObject face = UiRects.Stretched("Face", card);
        Image background = HouseStyle.FramedPanel(face.Add<Image>(), CARD);
        Button hitbox = face.Add<Button>();
        hitbox.TargetGraphic = background;
        card.Add<StateVisibility>().m_Part = face;
        float margin = CARD_MARGIN, side = PortraitSide;
        Image picture = UiRects.Placed("Picture", face, new Vector2(0f, 0.5f), new Vector2(side, side), new Vector2(margin + side * 0.5f, 0f)).Add<Image>();
        picture.RaycastTarget = false;
        Image glasses = UiRects.Placed("Glasses", picture.SceneObject, new Vector2(0.5f, 0.6f), new Vector2(side * 0.8f, side * 0.3f)).Add<Image>();
        glasses.RaycastTarget = false;
        LocalizedText preview = HouseStyle.Label("Preview", face, new Vector2(0f, 0.5f), new Vector2(side, side), HouseStyle.CAPTION_SIZE);
        PlacePreview(preview.SceneObject.RectTransform!, CARD_SIZE.X);
        // Read from the left beside the portrait, as a card is.
        preview.Get<UIText>()!.Alignment = TextAnchor.MiddleLeft;

        // Shown only while maximised, at the maximised width.
        // From the top: the header, the body, and the close button clear of the panel's foot.
        const float DETAILS_HEIGHT = 320f;
        SceneObject details = UiRects.Placed("Details", face, new Vector2(0.5f, 0f), new Vector2(MAXIMIZED_WIDTH, DETAILS_HEIGHT), new Vector2(0f, -DETAILS_HEIGHT * 0.5f));
        HouseStyle.FramedPanel(details.Add<Image>(), CARD);
        LocalizedText header = HouseStyle.Label("Header", details, new Vector2(0.5f, 275f / DETAILS_HEIGHT), new Vector2(MAXIMIZED_WIDTH - 40f, 50f), 30f);
        LocalizedText body = HouseStyle.Label("Body", details, new Vector2(0.5f, 175f / DETAILS_HEIGHT), new Vector2(MAXIMIZED_WIDTH - 40f, 150f), 24f);
        Button close = HouseStyle.PlacedButton("CloseButton", details, new Vector2(0.5f, 56f / DETAILS_HEIGHT), ButtonKind.Danger, "$(UI/Notification/Close)", 200f);
        details.SetActive(false);
        face.SetActive(false);
        CardPlacement placement = card.Add<CardPlacement>();
        placement.m_Animator = animator;
        placement.m_Details = details;
        placement.m_Preview = preview.SceneObject.RectTransform;
        NotificationSlot slot = card.Add<NotificationSlot>();
        slot.m_Animator = animator;
        slot.m_PreviewText = preview;
        slot.m_HeaderText = header;
        slot.m_BodyText = body;
        slot.m_Image = picture;
        slot.m_Glasses = glasses;
        slot.m_Hitbox = hitbox;
        slot.m_CloseButton = close;
        return slot;
    }
}
