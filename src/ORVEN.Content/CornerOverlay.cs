using System.Numerics;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The corner overlay of the first scene: a canvas above the screens (under the message box) with
/// the button row at the bottom left, whose buttons scale in and out; the same buttons at the
/// top left for the newspaper, fading as a group; the language switch above the row; and at the
/// bottom right the saving indicator and the voice-over loading indicator, each a spinner that its
/// animator layer shows.
/// </summary>
public static class CornerOverlay
{
    public const int SORTING_ORDER = 150;

    public const string SAVING_ON = "SavingIndicator_on";
    public const string LOADING_ON = "LoadingIndicator_on";

    /// <summary>Seconds of an indicator's way in and out.</summary>
    public const float INDICATOR_SECONDS = 0.25f;

    public static readonly Color BUTTON = new(0.20f, 0.40f, 0.75f);

    public static AnimatorGraph Graph()
    {
        var graph = new AnimatorGraphBuilder("Overlay")
            .Bool(Overlay.ANIM_SAVING_INDICATOR)
            .Bool(Overlay.ANIM_LOADING_INDICATOR)
            .Layer("Base Layer")
            .State("Idle", 1f, inLoop: true);
        Indicator(graph, "Saving", Overlay.ANIM_SAVING_INDICATOR, Overlay.SAVING_INDICATOR_OFF, SAVING_ON, 0);
        Indicator(graph, "Loading", Overlay.ANIM_LOADING_INDICATOR, Overlay.LOADING_INDICATOR_OFF, LOADING_ON, 1);
        return graph.Build();
    }

    private static void Indicator(AnimatorGraphBuilder inGraph, string inLayer, string inFlag, string inOff, string inOn, int inFace) =>
        inGraph
            .Layer(inLayer)
            .State(inOff, INDICATOR_SECONDS)
            .State(inOn, INDICATOR_SECONDS)
            .Script(inOff, new Faces.Show(inFace, false))
            .Script(inOn, new Faces.Show(inFace, true))
            .Transition(inOff, inOn, t => t.When(AnimatorConditionMode.If, inFlag).WithDuration(INDICATOR_SECONDS))
            .Transition(inOn, inOff, t => t.When(AnimatorConditionMode.IfNot, inFlag).WithDuration(INDICATOR_SECONDS));

    /// <summary>Shows an indicator's face on entering its layer's state, or hides it.</summary>
    public sealed class Faces : SceneComponent
    {
        internal SceneObject?[] m_Faces = [];

        public sealed class Show(int inFace, bool inShown) : StateScript
        {
            public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex)
            {
                Faces? faces = inAnimator.Get<Faces>();
                if (faces != null && inFace < faces.m_Faces.Length && faces.m_Faces[inFace] is { } face && face.ActiveSelf != inShown)
                    face.SetActive(inShown);
            }
        }
    }

    /// <summary>Makes the overlay on a rect root.</summary>
    public static Overlay Build(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = Graph();

            Overlay overlay = inRoot.Add<Overlay>();
            overlay.m_Animator = animator;
            overlay.m_NormalGroup = Group("Buttons", inRoot, new Vector2(0f, 0f), new Vector2(ROW_WIDTH * 0.5f + ROW_LEFT, 60f), Overlay.TransitionType.Scale);
            overlay.m_NewspaperGroup = Group("NewspaperButtons", inRoot, new Vector2(0f, 1f), new Vector2(ROW_WIDTH * 0.5f + ROW_LEFT, -60f), Overlay.TransitionType.Fade);

            // On the title, over the row's mute button.
            SceneObject language = UiRects.Placed("Language", inRoot, new Vector2(0f, 0f), new Vector2(MUTE_WIDTH, 70f),
                new Vector2(ROW_LEFT + MUTE_WIDTH * 0.5f, TITLE_ROW_Y));
            (Button languageButton, LocalizedText languageText) = HouseStyle.Button("LanguageButton", language, ButtonKind.Secondary, null, MUTE_WIDTH);
            overlay.m_LanguageGroup = new Overlay.LanguageButtonGroup { Group = language.Transform, Button = languageButton, Text = languageText };

            SceneObject saving = UiRects.Placed("SavingIndicator", inRoot, new Vector2(1f, 0f), new Vector2(300f, 70f), new Vector2(-170f, 60f));
            overlay.m_SavingSpinner = Spinner(saving);
            overlay.m_SavingText = HouseStyle.Label("Caption", saving, new Vector2(0.62f, 0.5f), new Vector2(200f, 50f), 26f);
            overlay.m_SavingText.Get<UIText>()!.Color = Color.White;
            SceneObject voLoading = UiRects.Placed("VOLoadingIndicator", inRoot, new Vector2(1f, 0f), new Vector2(70f, 70f), new Vector2(-60f, 150f));
            overlay.m_LoadingVOSpinner = Spinner(voLoading);
            inRoot.Add<Faces>().m_Faces = [saving, voLoading];
            saving.SetActive(false);
            voLoading.SetActive(false);
            return overlay;
        }
    }

    // Room for the longer of the two names ("ACTIVAR SONIDO").
    private const float MUTE_WIDTH = 260f;

    // Two grid steps between buttons: room for one to grow under the pointer without meeting the next.
    private const float ROW_GAP = 2f * HouseStyle.GRID;

    private const float SETTINGS_WIDTH = 190f;

    // In from the screen's edge; the row keeps to its corner whichever of its buttons show (the title has no help button).
    private const float ROW_LEFT = 30f;

    /// <summary>The row of buttons: mute, settings and help side by side, from <see cref="ROW_LEFT"/> in.</summary>
    public const float ROW_WIDTH = MUTE_WIDTH + 2f * SETTINGS_WIDTH + 2f * ROW_GAP;

    /// <summary>
    /// The title's own buttons (the language and the credits) stand in a row over the corner's,
    /// each over the button under it: the language over mute, the credits over settings. In pixels
    /// at 1920 × 1080 from the screen's lower left: the credits' middle, and the row's.
    /// </summary>
    public const float TITLE_CREDITS_X = ROW_LEFT + MUTE_WIDTH + ROW_GAP + SETTINGS_WIDTH * 0.5f;
    public const float TITLE_ROW_Y = 150f;
    public const float TITLE_CREDITS_WIDTH = SETTINGS_WIDTH;

    /// <summary>How much of the screen the corner's row keeps for itself from its corner, in pixels at 1920 × 1080 (across, up).</summary>
    public static readonly Vector2 CORNER = new(CORNER_WIDTH, 80f + 20f + 20f);

    /// <summary>How far across the corner's row keeps the screen, in pixels at 1920 × 1080.</summary>
    public const float CORNER_WIDTH = ROW_WIDTH + ROW_LEFT + 20f;

    private static Overlay.ButtonGroup Group(string inName, SceneObject inRoot, Vector2 inAnchor, Vector2 inOffset, Overlay.TransitionType inTransition)
    {
        SceneObject row = HouseStyle.Row(inName, inRoot, inAnchor, new Vector2(ROW_WIDTH, 80f), inOffset);
        HorizontalLayoutGroup layout = row.Get<HorizontalLayoutGroup>()!;
        layout.Spacing = ROW_GAP;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        SceneObject mute = new(inName + "Mute", row, inRectTransform: true);
        mute.RectTransform!.SizeDelta = new Vector2(MUTE_WIDTH, 70f);
        // Each names what a click does, in the overlay's own blue: muted sound is a choice, not an alarm.
        (Button muted, _) = HouseStyle.Button("Muted", mute, ButtonKind.Secondary, "$(UI/Overlay/Unmute)", MUTE_WIDTH);
        (Button unmuted, _) = HouseStyle.Button("Unmuted", mute, ButtonKind.Secondary, "$(UI/Overlay/Mute)", MUTE_WIDTH);
        (Button settings, _) = HouseStyle.Button("Settings", row, ButtonKind.Secondary, "$(UI/Overlay/Settings)", SETTINGS_WIDTH);
        (Button help, _) = HouseStyle.Button("Help", row, ButtonKind.Secondary, "$(UI/Overlay/Help)", SETTINGS_WIDTH);
        HouseStyle.WithIcon(muted, HouseStyle.Icon.Muted, 28f, HouseStyle.CAPTION_SIZE);
        HouseStyle.WithIcon(unmuted, HouseStyle.Icon.Sound, 28f, HouseStyle.CAPTION_SIZE);
        HouseStyle.WithIcon(settings, HouseStyle.Icon.Settings, 28f, HouseStyle.CAPTION_SIZE);
        HouseStyle.WithIcon(help, HouseStyle.Icon.Help, 28f, HouseStyle.CAPTION_SIZE);
        return new Overlay.ButtonGroup
        {
            Group = row.Add<CanvasGroup>(),
            Transition = inTransition,
            Mute = new Overlay.ToggleButtonGroup { Group = mute.Transform, Enabled = muted, Disabled = unmuted },
            Settings = settings,
            Help = help,
        };
    }

    private static Transform Spinner(SceneObject inIndicator)
    {
        SceneObject spinner = UiRects.Placed("Spinner", inIndicator, new Vector2(0f, 0.5f), new Vector2(HouseStyle.SPINNER_SIDE, HouseStyle.SPINNER_SIDE), new Vector2(35f, 0f));
        Image image = spinner.Add<Image>();
        image.Sprite = HouseStyle.Spinner();
        image.RaycastTarget = false;
        return spinner.Transform;
    }
}
