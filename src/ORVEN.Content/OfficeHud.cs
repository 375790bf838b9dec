using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.UI;
using Clock = ORVEN.UI.Screens.Clock;

namespace ORVEN.Content;

/// <summary>
/// The office's heads-up display and its notification cards. The display (template
/// <see cref="HUD_VIEW"/>) is a strip along the top: cases won, lost and going on, the prestige with
/// the label of its last change, the three tool buttons with their close buttons, and the day
/// clock at the right. The cards (template <see cref="NOTIFICATION_VIEW"/>) stack at the right
/// edge under the strip; a maximised card sits in the middle over a dimming layer. Both animators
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

    public static readonly Vector2 CARD_SIZE = new(560f, 120f);
    public const float CARD_SPACING = 130f;

    /// <summary>
    /// Places a card as its animator says: a small card in the row of its position, a maximised
    /// one at the top of its root with its details open.
    /// </summary>
    public sealed class CardPlacement : SceneComponent
    {
        private static readonly int POSITION_HASH = Animator.StringToHash(NotificationSlot.ANIM_POSITION);
        private static readonly int MAXIMIZED_HASH = Animator.StringToHash(NotificationSlot.ANIM_MAXIMIZED);

        internal Animator? m_Animator;
        internal SceneObject? m_Details;

        protected override void OnAfterFrame()
        {
            Animator animator = m_Animator!;
            bool maximized = animator.GetBool(MAXIMIZED_HASH);
            int row = maximized ? 0 : Math.Max(0, animator.GetInteger(POSITION_HASH));
            var place = new Vector2(0f, -CARD_SIZE.Y * 0.5f - row * CARD_SPACING);
            RectTransform rect = SceneObject.RectTransform!;
            if (rect.AnchoredPosition != place)
                rect.AnchoredPosition = place;
            if (m_Details!.ActiveSelf != maximized)
                m_Details.SetActive(maximized);
        }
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

    private static Clock BuildClock(SceneObject inRoot)
    {
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = ShownGraph("Clock", Clock.ANIM_OPEN);
        // The certificate hides the parts; the open state shows the face within them. One switch
        // each: the certificate's going must not show the face of a clock that is closed.
        SceneObject parts = UiRects.Stretched("Parts", inRoot);
        SceneObject face = UiRects.Stretched("Face", parts);
        inRoot.Add<StateVisibility>().m_Part = face;
        Image time = UiRects.Placed("TimeFill", face, new Vector2(0.3f, 0.5f), new Vector2(90f, 90f)).Add<Image>();
        time.Color = HouseStyle.YES;
        time.RaycastTarget = false;
        Image secondary = UiRects.Placed("TutorialFill", face, new Vector2(0.3f, 0.5f), new Vector2(90f, 90f)).Add<Image>();
        secondary.Color = new Color(1f, 1f, 1f, 0.4f);
        secondary.RaycastTarget = false;
        SceneObject hand = UiRects.Placed("Hand", face, new Vector2(0.3f, 0.5f), new Vector2(6f, 44f));
        hand.Add<Image>().Color = Color.White;
        LocalizedText day = HouseStyle.Label("Day", face, new Vector2(0.75f, 0.5f), new Vector2(110f, 50f), 26f);
        day.Get<UIText>()!.Color = Color.White;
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

    /// <summary>Makes the cards on a rect root.</summary>
    public static NotificationView BuildNotifications(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = NOTIFICATION_SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            SceneObject minimized = UiRects.Placed("Minimized", inRoot, new Vector2(1f, 1f), new Vector2(CARD_SIZE.X, 3f * CARD_SPACING), new Vector2(-CARD_SIZE.X * 0.5f - 20f, -140f - 1.5f * CARD_SPACING));
            Image fader = UiRects.Stretched("Fader", inRoot).Add<Image>();
            fader.Color = HouseStyle.DIM;
            SceneObject maximized = UiRects.Placed("Maximized", inRoot, new Vector2(0.5f, 0.5f), new Vector2(CARD_SIZE.X, 420f));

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
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = CARD_SIZE;
        Animator animator = card.Add<Animator>();
        animator.Graph = CardGraph();
        SceneObject face = UiRects.Stretched("Face", card);
        Image background = face.Add<Image>();
        background.Color = CARD;
        Button hitbox = face.Add<Button>();
        hitbox.TargetGraphic = background;
        card.Add<StateVisibility>().m_Part = face;
        Image picture = UiRects.Placed("Picture", face, new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(60f, 0f)).Add<Image>();
        picture.RaycastTarget = false;
        Image glasses = UiRects.Placed("Glasses", picture.SceneObject, new Vector2(0.5f, 0.6f), new Vector2(80f, 30f)).Add<Image>();
        glasses.RaycastTarget = false;
        LocalizedText preview = HouseStyle.Label("Preview", face, new Vector2(0.62f, 0.5f), new Vector2(300f, 100f), 24f);
        // Read from the left beside the portrait, as a card is.
        preview.Get<UIText>()!.Alignment = TextAnchor.MiddleLeft;

        SceneObject details = UiRects.Placed("Details", face, new Vector2(0.5f, 0f), new Vector2(CARD_SIZE.X, 300f), new Vector2(0f, -150f));
        details.Add<Image>().Color = CARD;
        LocalizedText header = HouseStyle.Label("Header", details, new Vector2(0.5f, 0.85f), new Vector2(CARD_SIZE.X - 40f, 50f), 30f);
        LocalizedText body = HouseStyle.Label("Body", details, new Vector2(0.5f, 0.5f), new Vector2(CARD_SIZE.X - 40f, 150f), 24f);
        Button close = HouseStyle.PlacedButton("CloseButton", details, new Vector2(0.5f, 0.14f), ButtonKind.Danger, "$(UI/Notification/Close)", 200f);
        details.SetActive(false);
        face.SetActive(false);
        CardPlacement placement = card.Add<CardPlacement>();
        placement.m_Animator = animator;
        placement.m_Details = details;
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
