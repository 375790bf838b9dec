using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.Text;
using Stage.UI;
using static ORVEN.Frontend.GameCreationView;

namespace ORVEN.Content;

/// <summary>
/// The new-game wizard: four panels on one canvas, shown by the screen's animator as its "Panel"
/// says (game mode, look, names, partner), the tap-to-cut prompt by "TapToCut"; and its world
/// half in the title scene: the background, the preview rig with its shadow and the glasses
/// preview, and the two candidates' panels, shown by the world animator's "Lawyer" and
/// "LawyerCarousel".
/// </summary>
public static class GameCreationScreen
{
    public const string VIEW = "UI/Title/GameCreationView";
    public const string WORLD = "GameCreationWorld";

    public const string MODE_PANEL = "GameModePanel";
    public const string CHARACTER_PANEL = "CreateCharacterPanel";
    public const string NAME_PANEL = "InputNamePanel";
    public const string LAWYER_PANEL = "SelectLawyerPanel";
    public const string TAP_TO_CUT = "TapToCut";
    private static readonly string[] PANELS = [MODE_PANEL, CHARACTER_PANEL, NAME_PANEL, LAWYER_PANEL];

    /// <summary>The longest name a field takes.</summary>
    public const int NAME_LIMIT = 24;

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, static root => BuildView(root), inRectTransform: true));

    public static AnimatorGraph ScreenGraph()
    {
        var b = new AnimatorGraphBuilder("GameCreation").Int(ANIM_PANEL).Bool(ANIM_TAP_TO_CUT).Layer("Panels").State("Panel_0", 1f, true);
        b.Script("Panel_0", new ScreenPanels(null, PANELS));
        for (int i = 1; i <= PANELS.Length; i++)
        {
            string state = "Panel_" + i;
            b.State(state, 1f, true).Script(state, new ScreenPanels(PANELS[i - 1], PANELS));
        }
        for (int i = 0; i <= PANELS.Length; i++)
        {
            int panel = i;
            b.AnyState("Panel_" + i, t => t.When(AnimatorConditionMode.Equals, ANIM_PANEL, panel));
        }
        b.Layer("TapToCut").State("Hidden", 1f, true).State("Shown", 1f, true)
            .Script("Hidden", new ScreenPanels(null, [TAP_TO_CUT])).Script("Shown", new ScreenPanels(TAP_TO_CUT, [TAP_TO_CUT]))
            .Transition("Hidden", "Shown", t => t.When(AnimatorConditionMode.If, ANIM_TAP_TO_CUT))
            .Transition("Shown", "Hidden", t => t.When(AnimatorConditionMode.IfNot, ANIM_TAP_TO_CUT));
        return b.Build();
    }

    public static GameCreationView BuildView(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = 20;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = ScreenGraph();
            GameCreationView view = inRoot.Add<GameCreationView>();
            view.m_Animator = animator;
            view.m_GameModePanel = ModePanel(Panel(inRoot, MODE_PANEL));
            view.m_CreateCharacterPanel = CharacterPanel(Panel(inRoot, CHARACTER_PANEL));
            view.m_InputNamePanel = NamePanel(Panel(inRoot, NAME_PANEL));
            view.m_SelectLawyerPanel = LawyerPanel(Panel(inRoot, LAWYER_PANEL));

            // Where the partner's bubble was, over the roofs: the crowd below stays in sight.
            SceneObject cut = UiRects.Placed(TAP_TO_CUT, inRoot, new Vector2(0.5f, 1f), new Vector2(420f, 110f), IntroStage.BUBBLE_OFFSET);
            view.m_TapToCutButtons = [HouseStyle.PlacedButton("Cut", cut, new Vector2(0.5f, 0.5f), ButtonKind.Primary, "$(UI/GameCreation/TapToCut)", 420f)];
            cut.SetActive(false);
            return view;
        }
    }

    // A panel on the left half of the screen, the right half left to the world's preview.
    private static SceneObject Panel(SceneObject inRoot, string inName)
    {
        SceneObject panel = UiRects.Placed(inName, inRoot, new Vector2(0.25f, 0.5f), new Vector2(880f, 820f));
        HouseStyle.FramedPanel(panel.Add<Image>(), HouseStyle.PANEL);
        panel.SetActive(false);
        return panel;
    }

    private static Button Button(SceneObject inPanel, string inName, float inX, float inY, string inText, float inWidth = 240f, ButtonKind inKind = ButtonKind.Secondary) =>
        HouseStyle.PlacedButton(inName, inPanel, new Vector2(inX, inY), inKind, inText, inWidth);

    private static Button Continue(SceneObject inPanel) => Button(inPanel, "ContinueButton", 0.5f, 0.08f, "$(UI/Common/Continue)", 300f, ButtonKind.Primary);

    // The two modes' buttons, wide enough for "TWELVE AMENDMENTS" to keep clear of its frame.
    private const float MODE_WIDTH = 370f;
    private const float MODE_LEFT = 0.26f;
    private const float MODE_RIGHT = 0.74f;

    private static GameModePanel ModePanel(SceneObject inPanel)
    {
        HouseStyle.Heading("Title", inPanel, "$(UI/GameCreation/ModeTitle)");
        SceneObject full = UiRects.Placed("FullMount", inPanel, new Vector2(MODE_LEFT, 0.7f), new Vector2(10f, 10f));
        SceneObject bor = UiRects.Placed("BorMount", inPanel, new Vector2(MODE_RIGHT, 0.7f), new Vector2(10f, 10f));
        // The frame stands round the chosen mode's button, drawn before it.
        Image highlight = UiRects.Placed("Selected", inPanel, new Vector2(MODE_LEFT, 0.7f),
            new Vector2(MODE_WIDTH + 2f * HouseStyle.Choice.FRAME_MARGIN, 80f + 2f * HouseStyle.Choice.FRAME_MARGIN)).Add<Image>();
        highlight.Color = HouseStyle.Choice.FRAME;
        highlight.RaycastTarget = false;
        var panel = new GameModePanel
        {
            SelectedGraphic = highlight,
            FullSelectedMount = full.Transform,
            BorSelectedMount = bor.Transform,
            FullMode = Button(inPanel, "FullMode", MODE_LEFT, 0.7f, "$(UI/GameCreation/Full)", MODE_WIDTH),
            BorMode = Button(inPanel, "BorMode", MODE_RIGHT, 0.7f, "$(UI/GameCreation/BoR)", MODE_WIDTH),
            Description = HouseStyle.Label("Description", inPanel, new Vector2(0.5f, 0.4f), new Vector2(820f, 260f), 28f),
            ContinueButton = Continue(inPanel),
        };
        return panel;
    }

    private const string TOGGLE_SYMBOL = "×";

    private static CreateCharacterPanel CharacterPanel(SceneObject inPanel)
    {
        HouseStyle.Heading("Title", inPanel, "$(UI/GameCreation/LookTitle)");
        var panel = new CreateCharacterPanel
        {
            HeadPrevButton = Button(inPanel, "HeadPrevButton", 0.2f, 0.78f, "<", 100f),
            HeadSwitchButton = Button(inPanel, "HeadSwitchButton", 0.5f, 0.78f, "$(UI/GameCreation/Head)", 300f),
            HeadNextButton = Button(inPanel, "HeadNextButton", 0.8f, 0.78f, ">", 100f),
            BodyPrevButton = Button(inPanel, "BodyPrevButton", 0.2f, 0.64f, "<", 100f),
            BodySwitchButton = Button(inPanel, "BodySwitchButton", 0.5f, 0.64f, "$(UI/GameCreation/Body)", 300f),
            BodyNextButton = Button(inPanel, "BodyNextButton", 0.8f, 0.64f, ">", 100f),
        };

        // The glasses: the toggle, then the model's controls, covered while none are worn.
        // A toggle's symbol is a cross while on (a click takes it off), turned into a plus while off.
        panel.GlassesToggleButton = Button(inPanel, "GlassesToggleButton", 0.1f, 0.48f, TOGGLE_SYMBOL, 100f);
        panel.GlassesToggleButtonBackground = panel.GlassesToggleButton.TargetGraphic;
        panel.GlassesToggleButtonSymbol = panel.GlassesToggleButton.SceneObject.Transform.Find("Label");
        // The switch stays uncovered: it puts glasses on.
        panel.GlassesSwitchTypeButton = Button(inPanel, "GlassesSwitchTypeButton", 0.33f, 0.48f, "$(UI/GameCreation/Glasses)", 220f);
        SceneObject glasses = UiRects.Placed("Glasses", inPanel, new Vector2(0.72f, 0.48f), new Vector2(440f, 100f));
        panel.GlassesPrevButton = Button(glasses, "GlassesPrevButton", 0.12f, 0.5f, "<", 90f);
        panel.GlassesSwitchColorButton = Button(glasses, "GlassesSwitchColorButton", 0.5f, 0.5f, "$(UI/GameCreation/Color)", 180f);
        panel.GlassesNextButton = Button(glasses, "GlassesNextButton", 0.88f, 0.5f, ">", 90f);
        // The patch of the glasses' colour stands beside the word as an icon does, the two centred together, clear of the word in capitals.
        panel.GlassesColorPatch = HouseStyle.WithIcon(panel.GlassesSwitchColorButton, (Sprite?)null, 30f);
        SceneObject fader = UiRects.Stretched("DisabledFader", glasses);
        fader.Add<Image>().Color = new Color(HouseStyle.PANEL.r, HouseStyle.PANEL.g, HouseStyle.PANEL.b, 0.8f);
        panel.GlassesDisabledFader = fader.Add<CanvasGroup>();

        // The wheelchair: two toggles on a tray that is bright while a wheelchair is chosen and faded
        // while not; the buttons themselves stay as bright as every other, for they always work.
        SceneObject wheelchair = UiRects.Placed("Wheelchair", inPanel, new Vector2(0.5f, 0.3f), new Vector2(800f, 100f));
        SceneObject tray = UiRects.Stretched("Tray", wheelchair);
        Image trayFace = tray.Add<Image>();
        trayFace.Color = HouseStyle.Choice.FRAME;
        trayFace.RaycastTarget = false;
        panel.WheelchairGroup = tray.Add<CanvasGroup>();
        panel.WheelchairToggleButton = Button(wheelchair, "WheelchairToggleButton", 0.1f, 0.5f, TOGGLE_SYMBOL, 100f);
        panel.WheelchairButtonBackground = panel.WheelchairToggleButton.TargetGraphic;
        panel.WheelchairButtonSymbol = panel.WheelchairToggleButton.SceneObject.Transform.Find("Label");
        panel.WheelchairToggleAltButton = Button(wheelchair, "WheelchairToggleAltButton", 0.55f, 0.5f, "$(UI/GameCreation/Wheelchair)", 420f);
        panel.WheelchairButtonAddColor = HouseStyle.YES;
        panel.WheelchairButtonRemoveColor = HouseStyle.NO;
        panel.ContinueButton = Continue(inPanel);
        return panel;
    }

    private static InputField NameField(SceneObject inPanel, string inName, float inY, string inPlaceholder)
    {
        InputField field = HouseStyle.Field(inName, inPanel, new Vector2(0.5f, inY), new Vector2(600f, 72f), inPlaceholder, InputField.ContentType.Standard);
        field.CharacterLimit = NAME_LIMIT;
        return field;
    }

    private static InputNamePanel NamePanel(SceneObject inPanel)
    {
        HouseStyle.Heading("Title", inPanel, "$(UI/GameCreation/NameTitle)");
        return new InputNamePanel
        {
            FirstNameField = NameField(inPanel, "FirstNameField", 0.65f, "$(UI/GameCreation/FirstName)"),
            LastNameField = NameField(inPanel, "LastNameField", 0.5f, "$(UI/GameCreation/LastName)"),
            ContinueButton = Continue(inPanel),
        };
    }

    private static SelectLawyerPanel LawyerPanel(SceneObject inPanel)
    {
        HouseStyle.Heading("Title", inPanel, "$(UI/GameCreation/PartnerTitle)");
        SceneObject firm = UiRects.Placed("Firm", inPanel, new Vector2(0.5f, 0.78f), new Vector2(860f, 60f));
        // The firm's two names either side of its "&" ("y" in Spanish, as the firm's line reads), each
        // on one line, a long one set smaller to fit; all three stand on the line's foot, so a smaller
        // name keeps to the others' line.
        LocalizedText player = FirmName("PlayerLastName", firm, 0.25f, TextAnchor.LowerRight);
        LocalizedText noName = FirmName("PlayerNoName", firm, 0.25f, TextAnchor.LowerRight, "$(UI/GameCreation/NoName)");
        HouseStyle.Label("And", firm, new Vector2(0.5f, 0.5f), new Vector2(60f, 56f), 34f, "$(UI/GameCreation/And)").Get<UIText>()!.Alignment = TextAnchor.LowerCenter;
        LocalizedText partner = FirmName("PartnerLastName", firm, 0.75f, TextAnchor.LowerLeft);
        return new SelectLawyerPanel
        {
            PlayerLastNameText = player,
            PlayerNoNameDisplay = noName.SceneObject,
            PartnerLastNameText = partner,
            FirstNameField = NameField(inPanel, "FirstNameField", 0.6f, "$(UI/GameCreation/FirstName)"),
            LastNameField = NameField(inPanel, "LastNameField", 0.48f, "$(UI/GameCreation/LastName)"),
            EditNameButton = Button(inPanel, "EditNameButton", 0.5f, 0.36f, "$(UI/GameCreation/EditName)", 300f),
            SwapLawyerButton = Button(inPanel, "SwapLawyerButton", 0.5f, 0.22f, "$(UI/GameCreation/Swap)", 360f),
            ContinueButton = Continue(inPanel),
        };
    }

    private static LocalizedText FirmName(string inName, SceneObject inFirm, float inAnchorX, TextAnchor inAlignment, string? inText = null)
    {
        LocalizedText name = HouseStyle.Label(inName, inFirm, new Vector2(inAnchorX, 0.5f), new Vector2(380f, 56f), 34f, inText);
        UIText text = name.Get<UIText>()!;
        text.Role = FontRole.Body;
        text.WordWrap = false;
        text.ShrinkToFit = true;
        text.Alignment = inAlignment;
        return name;
    }

    // ---- the world half ----

    public static AnimatorGraph WorldGraph()
    {
        var b = new AnimatorGraphBuilder("GameCreationWorld")
            .Int(GameCreationWorldView.ANIM_BACKGROUND).Int(GameCreationWorldView.ANIM_AVATAR_POSITION)
            .Bool(GameCreationWorldView.ANIM_AVATAR).Bool(GameCreationWorldView.ANIM_LAWYER).Int(GameCreationWorldView.ANIM_LAWYER_CAROUSEL, 1);
        b.Layer("Avatar").State("AvatarHidden", 1f, true).State("AvatarShown", 1f, true)
            .Script("AvatarHidden", new ScreenPanels(null, [PREVIEW])).Script("AvatarShown", new ScreenPanels(PREVIEW, [PREVIEW]))
            .Transition("AvatarHidden", "AvatarShown", t => t.When(AnimatorConditionMode.If, GameCreationWorldView.ANIM_AVATAR))
            .Transition("AvatarShown", "AvatarHidden", t => t.When(AnimatorConditionMode.IfNot, GameCreationWorldView.ANIM_AVATAR));
        b.Layer("Lawyer").State("LawyerHidden", 1f, true).State("LawyerShown", 1f, true)
            .Script("LawyerHidden", new ScreenPanels(null, [LAWYERS])).Script("LawyerShown", new ScreenPanels(LAWYERS, [LAWYERS]))
            .Transition("LawyerHidden", "LawyerShown", t => t.When(AnimatorConditionMode.If, GameCreationWorldView.ANIM_LAWYER))
            .Transition("LawyerShown", "LawyerHidden", t => t.When(AnimatorConditionMode.IfNot, GameCreationWorldView.ANIM_LAWYER));
        // The chosen candidate's card wears the gold frame.
        b.Layer("LawyerCarousel").State("Carousel_1", 1f, true).State("Carousel_2", 1f, true)
            .Script("Carousel_1", new ChosenMark(LAWYERS, FIRST_CHOSEN, CHOSEN_FRAMES))
            .Script("Carousel_2", new ChosenMark(LAWYERS, SECOND_CHOSEN, CHOSEN_FRAMES));
        for (int i = 1; i <= 2; i++)
        {
            int index = i;
            b.AnyState("Carousel_" + i, t => t.When(AnimatorConditionMode.Equals, GameCreationWorldView.ANIM_LAWYER_CAROUSEL, index));
        }
        return b.Build();
    }

    public const string PREVIEW = "Preview";
    public const string LAWYERS = "Lawyers";
    private const string FIRST_CHOSEN = "FirstLawyerChosen";
    private const string SECOND_CHOSEN = "SecondLawyerChosen";
    private static readonly string[] CHOSEN_FRAMES = [FIRST_CHOSEN, SECOND_CHOSEN];

    /// <summary>Builds the world half under the title controller's object, its preview at the point.</summary>
    public static GameCreationWorldView BuildWorld(SceneObject inParent, Vector3 inAt)
    {
        var root = new SceneObject(WORLD, inParent);
        Animator animator = root.Add<Animator>();
        animator.Graph = WorldGraph();
        var preview = new SceneObject(PREVIEW, root);
        preview.Transform.Position = inAt + PREVIEW_FEET;
        (AvatarAnimator rig, Transform shadow) = TitleScreen.RigWithShadow(preview);
        // The glasses sit on the model's face, shown with the rig's own glasses (while worn) and
        // under them, so the worn pair keeps its colour.
        var glasses = new SceneObject("GlassesPreview", FrontGlasses(rig));
        SpriteRenderer glassesRenderer = glasses.Add<SpriteRenderer>();
        glassesRenderer.SortingOrder = AvatarRig.GLASSES_ORDER - 1;

        var lawyers = new SceneObject(LAWYERS, root, inRectTransform: true);
        lawyers.RectTransform!.Stretch();
        lawyers.Add<Canvas>().SortingOrder = 15;
        lawyers.Add<GraphicRaycaster>();
        GameCreationWorldView view = root.Add<GameCreationWorldView>();
        view.m_Animator = animator;
        view.m_PlayerAnimator = rig;
        view.m_PlayerShadow = shadow;
        view.m_GlassesRenderer = glassesRenderer;
        // The cards stand right of the player's preview, each candidate in sight under their card:
        // the world is drawn under the interface, so no card may stand in front of a figure.
        view.m_FirstLawyer = Candidate(lawyers, "FirstLawyer", FIRST_CHOSEN, 1360f / 1920f, inAt + CANDIDATE_FEET + new Vector3(5.15f, 0f, 0f));
        view.m_SecondLawyer = Candidate(lawyers, "SecondLawyer", SECOND_CHOSEN, 1720f / 1920f, inAt + CANDIDATE_FEET + new Vector3(9.77f, 0f, 0f));
        preview.SetActive(false);
        lawyers.SetActive(false);
        return view;
    }

    private static SceneObject FrontGlasses(AvatarAnimator inRig)
    {
        foreach (AvatarRigPart part in inRig.Parts)
            if (part.Type == AvatarPartType.Glasses && part.Side == AvatarSide.Front)
                return part.SceneObject;
        throw new InvalidOperationException("The rig has no front glasses.");
    }

    // From the preview's feet down to where the candidates stand, below their cards.
    private static readonly Vector3 CANDIDATE_FEET = new(0f, -5.05f, 0f);

    // The player's preview stands on the title street's pavement, beside the wizard's panel.
    private static readonly Vector3 PREVIEW_FEET = new(2f, -2.2f, 0f);

    private const float CARD_WIDTH = 340f;

    // The panel's face runs from 4 px in to 12 px short of its right side (outline and shadow): the
    // lines keep 12 px of face either side.
    private const float LINE_LEFT = 16f;
    private const float LINE_WIDTH = CARD_WIDTH - LINE_LEFT - 24f;

    // A card, clicked to choose its candidate, with the gold frame drawn behind it while it is the chosen one.
    private static GameCreationWorldView.LawyerPanel Candidate(SceneObject inCanvas, string inName, string inFrameName, float inX, Vector3 inRigAt)
    {
        var at = new Vector2(inX, 1f - 360f / 1080f);
        Image frame = UiRects.Placed(inFrameName, inCanvas, at, new Vector2(CARD_WIDTH, 640f) + new Vector2(2f * HouseStyle.Choice.FRAME_MARGIN)).Add<Image>();
        frame.Color = HouseStyle.Choice.FRAME;
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        SceneObject card = UiRects.Placed(inName, inCanvas, at, new Vector2(CARD_WIDTH, 640f));
        Image face = card.Add<Image>();
        HouseStyle.FramedPanel(face, HouseStyle.PANEL);
        Button pick = card.Add<Button>();
        pick.TargetGraphic = face;
        var rigRoot = new SceneObject("Rig", card);
        rigRoot.Transform.Position = inRigAt;
        AvatarAnimator rig = AvatarRig.Template.Instantiate<AvatarAnimator>(rigRoot.Transform);
        var badge = new SceneObject("AmendmentButton", card);
        SpriteRenderer badgeColor = badge.Add<SpriteRenderer>();
        return new GameCreationWorldView.LawyerPanel
        {
            CardButton = pick,
            Avatar = rig,
            NameText = CardLine("Name", card, LINE_LEFT, 10f, LINE_WIDTH, 44f, 32f),
            BioText = CardLine("Bio", card, LINE_LEFT, 58f, LINE_WIDTH, 160f, 22f),
            SkilledInText = CardLine("SkilledIn", card, LINE_LEFT, 222f, LINE_WIDTH, 86f, 24f),
            AmendmentNumberText = CardLine("AmendmentNumber", card, LINE_LEFT + 50f, 314f, LINE_WIDTH - 50f, 58f, 24f),
            AmendmentNameText = CardLine("AmendmentName", card, LINE_LEFT, 378f, LINE_WIDTH, 88f, 24f),
            AmendmentDescriptionText = CardLine("AmendmentDescription", card, LINE_LEFT, 472f, LINE_WIDTH, 156f, 20f),
            AmendmentButtonColor = badgeColor,
            AmendmentButtonNumber = CardLine("AmendmentButtonNumber", card, LINE_LEFT, 314f, 44f, 40f, 28f),
        };
    }

    // A line of a candidate's card by its left and top edge in the card, with room for the lines it may take.
    private static LocalizedText CardLine(string inName, SceneObject inCard, float inLeft, float inTop, float inWidth, float inHeight, float inFontSize)
    {
        LocalizedText text = HouseStyle.Label(inName, inCard, new Vector2(0f, 1f), new Vector2(inWidth, inHeight), inFontSize);
        text.SceneObject.RectTransform!.AnchoredPosition = new Vector2(inLeft + inWidth * 0.5f, -inTop - inHeight * 0.5f);
        return text;
    }
}
