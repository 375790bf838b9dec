using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The title: its menu (the game's logo, the New game buttons, Continue with the firm's line and
/// the save's progress, Credits, and the two anchors the podium characters stand behind), and
/// the title scene's objects: the background with its drifting clouds, the podium with the
/// player's and the partner's rigs and shadows, and the world half of the new-game wizard.
/// </summary>
public static class TitleScreen
{
    public const string VIEW = "UI/Title/TitleView";
    public const string MENU = "Menu";
    public const string FIRM_LINE = "$(UI/Title/Firm)";

    public const float MENU_TRANSITION_SECONDS = 0.5f;

    /// <summary>The right-hand side of the menu, where the podium stands.</summary>
    public static readonly Vector2 PLAYER_MOUNT = new(0.62f, 0.3f);
    public static readonly Vector2 PARTNER_MOUNT = new(0.8f, 0.3f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, static root => BuildView(root), inRectTransform: true));

    public static AnimatorGraph MenuGraph() =>
        new AnimatorGraphBuilder("TitleScreenUI")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State("Idle", 1f, true)
            .Layer("Menu")
            .State(TitleView.CLOSED_STATE, MENU_TRANSITION_SECONDS)
            .State(TitleView.OPEN_STATE, MENU_TRANSITION_SECONDS)
            .Transition(TitleView.CLOSED_STATE, TitleView.OPEN_STATE,
                t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(MENU_TRANSITION_SECONDS))
            .Transition(TitleView.OPEN_STATE, TitleView.CLOSED_STATE,
                t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(MENU_TRANSITION_SECONDS))
            .Build();

    public static TitleView BuildView(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<Canvas>().SortingOrder = 10;
            inRoot.Add<GraphicRaycaster>();
            CanvasGroup podium = inRoot.Add<CanvasGroup>();
            SceneObject menu = UiRects.Stretched(MENU, inRoot);
            Animator animator = menu.Add<Animator>();
            animator.Graph = MenuGraph();

            Image icon = UiRects.Placed("Logo", menu, new Vector2(0.25f, 0.8f), new Vector2(520f, 200f)).Add<Image>();
            icon.RaycastTarget = false;

            SceneObject large = UiRects.Placed("NewGameLarge", menu, new Vector2(0.25f, 0.5f), new Vector2(420f, 110f));
            Button newLarge = HouseStyle.PlacedButton("Button", large, new Vector2(0.5f, 0.5f), ButtonKind.Primary, "$(UI/Title/NewGame)", 420f);

            SceneObject small = UiRects.Placed("NewGameSmall", menu, new Vector2(0.25f, 0.32f), new Vector2(300f, 90f));
            Button newSmall = HouseStyle.PlacedButton("Button", small, new Vector2(0.5f, 0.5f), ButtonKind.Secondary, "$(UI/Title/NewGame)", 300f);

            SceneObject cont = UiRects.Placed("Continue", menu, new Vector2(0.25f, 0.52f), new Vector2(480f, 180f));
            Button continueButton = HouseStyle.PlacedButton("Button", cont, new Vector2(0.5f, 0.7f), ButtonKind.Primary, "$(UI/Common/Continue)", 420f);
            LocalizedText firm = HouseStyle.Label("Firm", cont, new Vector2(0.5f, 0.28f), new Vector2(480f, 44f), 30f);
            firm.SetText(FIRM_LINE);
            LocalizedText progress = HouseStyle.Label("Progress", cont, new Vector2(0.5f, 0.05f), new Vector2(480f, 40f), 26f);
            // Both lines centred under the button they belong to; the firm's on one line, a long
            // name set smaller rather than wrapped onto the progress below.
            UIText firmLine = firm.Get<UIText>()!;
            firmLine.Alignment = TextAnchor.UpperCenter;
            firmLine.WordWrap = false;
            firmLine.ShrinkToFit = true;
            progress.Get<UIText>()!.Alignment = TextAnchor.UpperCenter;

            // Beside the language button, in the row over the corner's buttons.
            Button credits = HouseStyle.PlacedButton("Credits", menu, Vector2.Zero, ButtonKind.Secondary, "$(UI/Title/Credits)", CornerOverlay.TITLE_CREDITS_WIDTH);
            credits.SceneObject.RectTransform!.AnchoredPosition = new Vector2(CornerOverlay.TITLE_CREDITS_X, CornerOverlay.TITLE_ROW_Y);

            TitleView view = inRoot.Add<TitleView>();
            view.m_Animator = animator;
            view.m_Podium = podium;
            view.m_Icon = icon;
            view.m_NewButtonLargeGroup = large;
            view.m_NewButtonLarge = newLarge;
            view.m_NewButtonSmallGroup = small;
            view.m_NewButtonSmall = newSmall;
            view.m_ContinueButtonGroup = cont;
            view.m_ContinueButton = continueButton;
            view.m_ContinueFirmText = firm;
            view.m_ContinueProgressText = progress;
            view.m_PlayerMount = UiRects.Placed("PlayerMount", menu, PLAYER_MOUNT, new Vector2(10f, 10f)).RectTransform;
            view.m_PartnerMount = UiRects.Placed("PartnerMount", menu, PARTNER_MOUNT, new Vector2(10f, 10f)).RectTransform;
            view.m_CreditsButton = credits;
            view.m_InfoText = HouseStyle.Label("Info", menu, new Vector2(0.5f, 0.04f), new Vector2(1400f, 40f), 26f);
            view.m_InfoText.SceneObject.SetActive(false);
            small.SetActive(false);
            cont.SetActive(false);
            return view;
        }
    }

    // ---- the title scene ----

    public const string BACKGROUND = "TitleBackground";
    public const string PODIUM = "Podium";
    public const string PLAYER_GROUP = "PlayerAvatar";
    public const string PARTNER_GROUP = "PartnerAvatar";

    /// <summary>Where the podium and the wizard's preview stand, in front of the title pose's camera.</summary>
    private static readonly Vector3 PODIUM_AT = new(0f, 11f, 0f);

    /// <summary>Builds the title objects under the title controller's object and wires them into it.</summary>
    public static void BuildScene(TitleCtrl inTitle)
    {
        SceneObject root = inTitle.SceneObject;
        var background = new SceneObject(BACKGROUND, root);
        Animator backgroundAnimator = background.Add<Animator>();
        backgroundAnimator.Graph = new AnimatorGraphBuilder("TitleBackground").Layer("Base Layer").State("Idle", 1f, true).Build();

        Clouds(background);
        TitleStreet.Build(background);

        var podium = new SceneObject(PODIUM, root);
        podium.Transform.Position = PODIUM_AT;
        (Transform playerGroup, AvatarAnimator player, Transform playerShadow, SceneObject playerStand) = Stand(PLAYER_GROUP, podium);
        (Transform partnerGroup, AvatarAnimator partner, Transform partnerShadow, SceneObject partnerStand) = Stand(PARTNER_GROUP, podium);

        GameCreationWorldView world = GameCreationScreen.BuildWorld(root, PODIUM_AT);

        inTitle.m_TitleObjects = [background.Transform, podium.Transform, world.Transform];
        inTitle.m_BackgroundAnimator = backgroundAnimator;
        inTitle.m_GameCreationWorld = world;
        inTitle.m_PlayerAvatarGroup = playerGroup;
        inTitle.m_PlayerAvatarObjects = [player.Transform, playerShadow, playerStand.Transform];
        inTitle.m_PlayerAvatar = player;
        inTitle.m_PlayerShadow = playerShadow;
        inTitle.m_PartnerAvatarGroup = partnerGroup;
        inTitle.m_PartnerAvatarObjects = [partner.Transform, partnerShadow, partnerStand.Transform];
        inTitle.m_PartnerAvatar = partner;
        inTitle.m_PartnerShadow = partnerShadow;
        foreach (Transform? o in inTitle.m_PlayerAvatarObjects.Concat(inTitle.m_PartnerAvatarObjects))
            o!.SceneObject.SetActive(false);
    }

    private const int CLOUDS = 4;

    // The clouds' heights over the podium's sky at the start of a pass; their path runs from the
    // right end to the left, just past the title pose's view on both sides.
    private static readonly (float Min, float Max) CLOUD_HEIGHTS = (0f, 4f);
    private const float CLOUD_PATH_END = 16f;

    // Behind the podium, seen past it by the title pose's camera; a pass across takes half a minute or more.
    private static void Clouds(SceneObject inBackground)
    {
        var sky = new SceneObject("Clouds", inBackground);
        sky.Transform.Position = PODIUM_AT + new Vector3(0f, 1f, 10f);
        Sprite[] shapes =
        [
            new Drawing(48, 20).Ellipse(14f, 8f, 12f, 7f, Color.White).Ellipse(26f, 11f, 13f, 9f, Color.White).Ellipse(37f, 7f, 10f, 6f, Color.White).ToSprite("Cloud0"),
            new Drawing(36, 16).Ellipse(11f, 6f, 10f, 5.5f, Color.White).Ellipse(23f, 9f, 11f, 7f, Color.White).ToSprite("Cloud1"),
        ];
        for (int i = 0; i < CLOUDS; i++)
        {
            var o = new SceneObject("Cloud" + i, sky);
            float scale = i % 2 == 0 ? 3f : 2.2f;
            o.Transform.LocalScale = new Vector3(scale, scale, 1f);
            SpriteRenderer renderer = o.Add<SpriteRenderer>();
            renderer.Sprite = shapes[i % shapes.Length];
            renderer.Color = new Color(1f, 1f, 1f, 0.85f);
            renderer.SortingOrder = -50;
            TitleCloud cloud = o.Add<TitleCloud>();
            cloud.m_Renderer = renderer;
            (cloud.m_MinY, cloud.m_MaxY) = CLOUD_HEIGHTS;
            cloud.m_LeftX = -CLOUD_PATH_END;
            cloud.m_RightX = CLOUD_PATH_END;
            cloud.m_HoverDistance = 0.5f;
            cloud.m_HoverPeriod = 4f;
            cloud.m_MinSpeed = 0.5f;
            cloud.m_MaxSpeed = 1f;
        }
    }

    // A group the podium moves, with a rig, its shadow and a stand to stand on.
    private static (Transform Group, AvatarAnimator Rig, Transform Shadow, SceneObject Stand) Stand(string inName, SceneObject inParent)
    {
        var group = new SceneObject(inName, inParent);
        (AvatarAnimator rig, Transform shadow) = RigWithShadow(group);
        var stand = new SceneObject("Stand", group);
        stand.Add<SpriteRenderer>().Color = new Color(0.45f, 0.32f, 0.22f);
        stand.Transform.LocalScale = new Vector3(1.6f, 0.3f, 1f);
        return (group.Transform, rig, shadow, stand);
    }

    /// <summary>A character rig with the shadow at its feet.</summary>
    internal static (AvatarAnimator Rig, Transform Shadow) RigWithShadow(SceneObject inParent)
    {
        AvatarAnimator rig = AvatarRig.Template.Instantiate<AvatarAnimator>(inParent.Transform);
        var shadow = new SceneObject("Shadow", inParent);
        shadow.Add<SpriteRenderer>().Color = new Color(0f, 0f, 0f, 0.3f);
        return (rig, shadow.Transform);
    }
}
