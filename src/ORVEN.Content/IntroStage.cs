using System.Numerics;
using ORVEN.Frontend;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Physics;
using Stage.Rendering;
using Stage.UI;
using ORVEN.Text;

namespace ORVEN.Content;

/// <summary>
/// The grand opening's stage in the title scene, in front of the title pose's camera: the player's
/// and the partner's places (each with where it drops from, where it lands and where it stands),
/// seven crowd places that walk in from both sides, the banner over the door, the ribbon (shown
/// while the animator's "RibbonOn" is set), the scissors (a sprite button clicked in the world),
/// the confetti, and the partner's speech bubble on its own interface root beside the stage.
/// </summary>
public static class IntroStage
{
    public const string STAGE = "IntroStage";
    public const string SPEECH = "IntroSpeechUI";
    public const string RIBBON = "Ribbon";
    public const string SCISSORS = "Scissors";
    public const int CROWD_SIZE = 7;
    private const int CONFETTI_PIECES = 40;

    /// <summary>The stage's ground, in front of the title pose's camera.</summary>
    public static readonly Vector3 STAGE_AT = new(0f, 8.5f, 0f);

    private static readonly Color BANNER = new(0.75f, 0.18f, 0.2f);
    private static readonly Color RIBBON_COLOR = new(0.9f, 0.1f, 0.15f);
    private static readonly Color SCISSORS_COLOR = new(0.75f, 0.78f, 0.82f);
    private static readonly Color SCISSORS_HANDLE = new(0.2f, 0.35f, 0.75f);
    private static readonly Color GOLD = new(0.95f, 0.78f, 0.25f);
    private static readonly Color[] CONFETTI = [new(0.95f, 0.3f, 0.3f), new(0.3f, 0.7f, 0.95f), new(0.98f, 0.85f, 0.2f), new(0.4f, 0.85f, 0.4f)];

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("IntroStage")
            .Bool(IntroCtrl.RIBBON_ON)
            .Layer("Base Layer")
            .State("Ribbon_off", 0.25f, inLoop: true)
            .State("Ribbon_on", 0.25f, inLoop: true)
            .Script("Ribbon_off", new StateVisibility.Show(false))
            .Script("Ribbon_on", new StateVisibility.Show(true))
            .Transition("Ribbon_off", "Ribbon_on", t => t.When(AnimatorConditionMode.If, IntroCtrl.RIBBON_ON))
            .Transition("Ribbon_on", "Ribbon_off", t => t.When(AnimatorConditionMode.IfNot, IntroCtrl.RIBBON_ON))
            .Build();

    /// <summary>Builds the stage under the intro's object and the speech host beside the title; wires the intro.</summary>
    public static IntroCtrl Build(SceneObject inIntro)
    {
        using (Lifecycle.Suspend())
        {
            var stage = new SceneObject(STAGE, inIntro);
            stage.Transform.Position = STAGE_AT;
            Animator animator = stage.Add<Animator>();
            animator.Graph = Graph();

            var banner = new SceneObject("GrandOpeningBanner", stage);
            banner.Transform.LocalPosition = new Vector3(1.5f, 4.2f, 0.5f);
            SpriteRenderer cloth = new SceneObject("Cloth", banner).Add<SpriteRenderer>();
            cloth.Sprite = BannerSprite();

            var ribbon = new SceneObject(RIBBON, stage);
            ribbon.Transform.LocalPosition = new Vector3(1.5f, 1.2f, -0.2f);
            Sprite band = new Drawing(160, 6).Rect(0, 0, 160, 6, RIBBON_COLOR).Rect(0, 4, 160, 5, Drawing.Shade(RIBBON_COLOR, 1.3f)).ToSprite("IntroRibbon");
            new SceneObject("Band", ribbon).Add<SpriteRenderer>().Sprite = band;
            stage.Add<StateVisibility>().m_Part = ribbon;

            var scissors = new SceneObject(SCISSORS, stage);
            scissors.Transform.LocalPosition = new Vector3(1.5f, 1.6f, -0.4f);
            SpriteRenderer blades = scissors.Add<SpriteRenderer>();
            blades.Sprite = ScissorsSprite();
            // The prompt says to click the ribbon: the scissors answer along the whole of it.
            scissors.Add<BoxCollider>().Size = new Vector3(MathF.Max(1.2f, band.Bounds.Size.X), 1.2f, 0.2f);
            SpriteButton button = scissors.Add<SpriteButton>();
            button.m_SpriteRenderer = blades;

            var confetti = new SceneObject("Confetti", stage);
            // A loop, not LINQ: its iterator over a struct would be compiled inside the scene's build.
            var confettiPieces = new Sprite[CONFETTI.Length];
            for (int k = 0; k < CONFETTI.Length; k++)
                confettiPieces[k] = new Drawing(6, 4).Rect(0, 0, 6, 4, CONFETTI[k]).ToSprite("Confetti" + k);
            // Spread over the street's height; ConfettiFall keeps them falling from there.
            for (int i = 0; i < CONFETTI_PIECES; i++)
            {
                var piece = new SceneObject("Piece", confetti);
                piece.Add<SpriteRenderer>().Sprite = confettiPieces[i % confettiPieces.Length];
                piece.Transform.LocalPosition = new Vector3(-8f + i * 11 % 24 * 0.75f, -2f + i * 13 % CONFETTI_PIECES * 9f / CONFETTI_PIECES, -0.6f);
            }
            confetti.Add<ConfettiFall>();
            confetti.SetActive(false);

            IntroCtrl intro = inIntro.Add<IntroCtrl>();
            intro.m_Animator = animator;
            intro.m_GrandOpeningBanner = banner.Transform;
            intro.m_ScissorsButton = button;
            intro.m_ConfettiEfffect = confetti;
            intro.m_JumpSquashCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.8f), new Keyframe(0.25f, 1.15f), new Keyframe(0.5f, 1f));
            intro.m_Player = Place("Player", stage, new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 9f, 0f), new Vector3(0.5f, 0.3f, 0f));
            intro.m_Partner = Place("Partner", stage, new Vector3(2.5f, 0f, 0f), new Vector3(2.5f, 9f, 0f), new Vector3(2.5f, 0.3f, 0f));
            var crowd = new IntroCtrl.AvatarGroup[CROWD_SIZE];
            for (int i = 0; i < CROWD_SIZE; i++)
            {
                bool left = i % 2 == 0;
                float x = left ? -5.5f + i * 0.6f : 4.5f + i * 0.45f;
                var end = new Vector3(x, -0.8f - (i % 3) * 0.25f, -0.3f - i * 0.05f);
                var start = end with { X = left ? -14f : 15f };
                crowd[i] = Place("Crowd" + i, stage, end, start, end);
            }
            intro.m_Crowd = crowd;

            var speech = new SceneObject(SPEECH, null, inRectTransform: true);
            speech.RectTransform!.Stretch();
            var bubbleRoot = new SceneObject("PartnerBubble", speech, inRectTransform: true);
            bubbleRoot.RectTransform!.Stretch();
            speech.Add<IntroSpeechUI>().m_PartnerBubble = PartnerBubble.Build(bubbleRoot, new Vector2(0.5f, 1f), BUBBLE_OFFSET);
            Sign(speech, banner.Transform, cloth);
            return intro;
        }
    }

    /// <summary>
    /// The partner's bubble hangs in the sky over the roofs: the crowd stands on the pavement,
    /// where the office's bubble would hide all but their heads.
    /// </summary>
    public static readonly Vector2 BUBBLE_OFFSET = new(0f, -PartnerBubble.SIZE.Y * 0.5f - HouseStyle.Grid(3));

    // Below the partner's bubble.
    private const int SIGN_SORTING_ORDER = PartnerBubble.SORTING_ORDER - 10;

    // The firm's name over the banner's cloth, in its gold.
    private static void Sign(SceneObject inSpeech, Transform inBanner, SpriteRenderer inCloth)
    {
        var root = new SceneObject("FirmSign", inSpeech, inRectTransform: true);
        root.RectTransform!.Stretch();
        root.Add<Canvas>().SortingOrder = SIGN_SORTING_ORDER;
        LocalizedText label = HouseStyle.Label("FirmName", root, new Vector2(0.5f, 0.5f), new Vector2(420f, 64f), 44f);
        UIText text = label.Get<UIText>()!;
        text.Color = GOLD;
        text.WordWrap = false;
        // Centred on the cloth, as wide as the room between its stars (the sign sets it).
        text.Alignment = TextAnchor.MiddleCenter;
        text.ShrinkToFit = true;
        label.SceneObject.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.SceneObject.SetActive(false);
        IntroSign sign = root.Add<IntroSign>();
        sign.m_Banner = inBanner;
        sign.m_Label = label.SceneObject.RectTransform;
        sign.m_Text = label;
        sign.m_Cloth = inCloth;
        sign.m_NameShare = BANNER_NAME_SPAN / BANNER_WIDTH;
    }

    private const int BANNER_WIDTH = 256;

    // Between the stars (their inner edges 218 texels apart), with a few texels to spare on each side.
    private const float BANNER_NAME_SPAN = 208f;

    // A red cloth with a golden hem and a golden star at each end; the firm's name goes between them.
    private static Sprite BannerSprite()
    {
        var cloth = new Drawing(BANNER_WIDTH, 40).Rect(0, 0, BANNER_WIDTH, 40, BANNER).Frame(2, 2, BANNER_WIDTH - 2, 38, GOLD);
        foreach (float x in new[] { 14f, BANNER_WIDTH - 14f })
            cloth.Ellipse(x, 20f, 5f, 5f, GOLD).Ellipse(x, 20f, 2f, 2f, BANNER);
        return cloth.ToSprite("IntroBanner");
    }

    // Two rings for the fingers and two crossed blades.
    private static Sprite ScissorsSprite()
    {
        var scissors = new Drawing(32, 32).Ring(9f, 8f, 6f, 3.5f, SCISSORS_HANDLE).Ring(23f, 8f, 6f, 3.5f, SCISSORS_HANDLE);
        for (int i = 0; i < 18; i++)
        {
            scissors.Rect(12 + i / 2, 12 + i, 14 + i / 2, 13 + i, SCISSORS_COLOR);
            scissors.Rect(18 - i / 2, 12 + i, 20 - i / 2, 13 + i, SCISSORS_COLOR);
        }
        return scissors.ToSprite("IntroScissors");
    }

    // A character's place: its root (inactive until placed) with the rig and the shadow, and its three markers.
    private static IntroCtrl.AvatarGroup Place(string inName, SceneObject inStage, Vector3 inEnd, Vector3 inStart, Vector3 inDrop)
    {
        var root = new SceneObject(inName, inStage);
        (ORVEN.World.Avatar.AvatarAnimator rig, Transform shadow) = TitleScreen.RigWithShadow(root);
        root.SetActive(false);
        return new IntroCtrl.AvatarGroup
        {
            Root = root.Transform,
            Avatar = rig,
            Shadow = shadow,
            End = Marker(inName + "End", inStage, inEnd),
            Start = Marker(inName + "Start", inStage, inStart),
            Drop = Marker(inName + "Drop", inStage, inDrop),
            DropSquishCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.7f, 1f), new Keyframe(0.8f, 0.7f), new Keyframe(1f, 1f)),
        };
    }

    private static Transform Marker(string inName, SceneObject inStage, Vector3 inLocal)
    {
        var marker = new SceneObject(inName, inStage);
        marker.Transform.LocalPosition = inLocal;
        return marker.Transform;
    }
}
