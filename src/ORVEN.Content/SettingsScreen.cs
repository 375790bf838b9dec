using System.Numerics;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The settings panel in the panel look: a title, the master audio switch, a row for each of sound
/// effects, music and voice (the channel's mute button showing the speaker on or off, and a slider
/// from 0 to 8 in whole steps), the language chooser (back, the language's name, forward), the
/// glossary-link switch and the close button. Switches have an off and an on button either side
/// of the knob, which flips them. The panel opens and closes on its second animator layer; its
/// routines are in the System layer, so its fades and its close run while it holds the interface
/// paused. It starts active, so it registers on its first frame.
/// </summary>
public static class SettingsScreen
{
    public const string VIEW = "UI/Settings/SettingsView";
    public const string OPEN_STATE = "Settings_on";

    /// <summary>Above the title, the credits, the overlay, the speech bubble and the game's screens; below the connection failures.</summary>
    public const int SORTING_ORDER = 130;

    public static readonly string[] VIEWS = [VIEW];

    public static readonly Color HANDLE = new(0.20f, 0.40f, 0.75f);
    public static readonly Color HANDLE_MUTED = new(0.55f, 0.55f, 0.58f);
    public static readonly Color SWITCH_ON = new(0.20f, 0.55f, 0.30f);
    public static readonly Color SWITCH_OFF = new(0.55f, 0.55f, 0.58f);

    private static readonly Vector2 PANEL_SIZE = new(1300f, 900f);
    private static readonly Vector2 ROW_SIZE = new(1200f, 96f);

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("Settings")
            .Bool(AnimatorGraphBuilder.ON)
            .Layer("Base Layer")
            .State("Idle", 1f, inLoop: true)
            .Layer("Panel")
            .State(SettingsView.CLOSED_STATE, HouseStyle.TRANSITION_SECONDS)
            .State(OPEN_STATE, HouseStyle.TRANSITION_SECONDS)
            .Transition(SettingsView.CLOSED_STATE, OPEN_STATE,
                t => t.When(AnimatorConditionMode.If, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Transition(OPEN_STATE, SettingsView.CLOSED_STATE,
                t => t.When(AnimatorConditionMode.IfNot, AnimatorGraphBuilder.ON).WithDuration(HouseStyle.TRANSITION_SECONDS))
            .Build();

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    /// <summary>Makes the panel on a rect root.</summary>
    public static SettingsView Build(SceneObject inRoot)
    {
        using (Lifecycle.Suspend())
        {
            inRoot.RectTransform!.Stretch();
            inRoot.Add<RoutineIdentity>().Group = (int)ObjectLayer.System;
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = Graph();
            CanvasGroup group = inRoot.Add<CanvasGroup>();
            UiRects.Stretched("Ground", inRoot).Add<Image>().Color = HouseStyle.DIM;
            // Clear of the corner's buttons, which stay over every screen.
            SceneObject panel = UiRects.Placed("Panel", inRoot, new Vector2(0.5f, 0.5f), PANEL_SIZE, new Vector2(0f, 30f));
            HouseStyle.FramedPanel(panel.Add<Image>(), HouseStyle.PANEL);
            HouseStyle.Label("Title", panel, new Vector2(0.5f, 0.935f), new Vector2(1100f, 70f), 46f, "$(UI/Settings/Title)");

            SettingsView view = inRoot.Add<SettingsView>();
            view.m_Animator = animator;
            view.m_CanvasGroup = group;
            view.m_AudioHandleColorEnabled = HANDLE;
            view.m_AudioHandleColorMuted = HANDLE_MUTED;
            view.m_AudioSettings = Switch(Row("Audio", panel, 0.805f, "$(UI/Settings/Audio)"));
            view.m_SoundSettings = Channel(Row("Sound", panel, 0.69f, "$(UI/Settings/Sound)"));
            view.m_MusicSettings = Channel(Row("Music", panel, 0.575f, "$(UI/Settings/Music)"));
            view.m_VoiceSettings = Channel(Row("Voice", panel, 0.46f, "$(UI/Settings/Voice)"));
            view.m_LanguageSettings = Chooser(Row("Language", panel, 0.335f, "$(UI/Settings/LanguageLabel)"));
            view.m_GlossarySettings = Switch(Row("Glossary", panel, 0.22f, "$(UI/Settings/Glossary)"));
            view.m_CloseButton = HouseStyle.PlacedButton("Close", panel, new Vector2(0.5f, 0.09f), ButtonKind.Secondary, "$(UI/Settings/Close)", 320f);
            return view;
        }
    }

    /// <summary>A row with its label on the left; its controls go to the right half.</summary>
    private static SceneObject Row(string inName, SceneObject inPanel, float inY, string inLabel)
    {
        SceneObject row = UiRects.Placed(inName, inPanel, new Vector2(0.5f, inY), ROW_SIZE);
        HouseStyle.Label("Label", row, new Vector2(0.2f, 0.5f), new Vector2(420f, 60f), 32f, inLabel);
        return row;
    }

    private static SettingsView.AudioSliderGroup Channel(SceneObject inRow)
    {
        var channel = new SettingsView.AudioSliderGroup { Group = inRow.Add<CanvasGroup>() };

        SceneObject mute = UiRects.Placed("Mute", inRow, new Vector2(0.45f, 0.5f), new Vector2(84f, 84f));
        channel.ToggleButton = HouseStyle.FacedButton(mute, HouseStyle.OKAY);
        channel.EnabledIcon = Icon("On", mute, Speaker(true)).Transform;
        channel.MuteIcon = Icon("Off", mute, Speaker(false)).Transform;

        SceneObject track = UiRects.Placed("Slider", inRow, new Vector2(0.74f, 0.5f), new Vector2(560f, 36f));
        Image groove = track.Add<Image>();
        groove.Color = new Color(0.80f, 0.78f, 0.72f);
        SceneObject area = UiRects.Stretched("HandleArea", track);
        SceneObject handle = UiRects.Placed("Handle", area, new Vector2(0f, 0.5f), new Vector2(40f, 72f));
        Image knob = handle.Add<Image>();
        knob.Color = HANDLE;
        SliderExt slider = track.Add<SliderExt>();
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = knob;
        slider.MinValue = 0f;
        slider.MaxValue = SettingsView.SLIDER_MULTIPLIER;
        slider.WholeNumbers = true;
        channel.Slider = slider;
        channel.SliderHandle = knob;
        return channel;
    }

    private static SceneObject Icon(string inName, SceneObject inParent, Sprite inSprite)
    {
        SceneObject icon = UiRects.Placed(inName, inParent, new Vector2(0.5f, 0.5f), new Vector2(64f, 64f));
        Image image = icon.Add<Image>();
        image.Sprite = inSprite;
        image.RaycastTarget = false;
        return icon;
    }

    /// <summary>
    /// Off, the knob in its track (which flips the switch), on. The button naming the state the
    /// switch is in wears the chosen look; the knob sits on the side of that state (a half turn about
    /// the vertical axis through the track's middle puts it on the other side).
    /// </summary>
    private static SettingsView.ToggleSwitchGroup Switch(SceneObject inRow)
    {
        var toggle = new SettingsView.ToggleSwitchGroup
        {
            OnColorToggle = SWITCH_ON,
            OffColorToggle = SWITCH_OFF,
            ChosenColor = HouseStyle.Choice.CHOSEN,
            OtherColor = HouseStyle.Choice.NOT_CHOSEN,
            ChosenTextColor = HouseStyle.Choice.CHOSEN_INK,
            OtherTextColor = HouseStyle.Choice.NOT_CHOSEN_INK,
        };
        (toggle.OffButton, LocalizedText off) = HouseStyle.Button("Off", inRow, ButtonKind.Toggle, "$(UI/Settings/Off)", 160f);
        (toggle.OnButton, LocalizedText on) = HouseStyle.Button("On", inRow, ButtonKind.Toggle, "$(UI/Settings/On)", 160f);
        Anchor(toggle.OffButton, 0.5f);
        Anchor(toggle.OnButton, 0.9f);
        toggle.OffLabel = off.Get<UIText>();
        toggle.OnLabel = on.Get<UIText>();
        // The settings colour the pair's words by which is on; the button's states leave them be.
        ((ScalingButton)toggle.OffButton).m_Content = null;
        ((ScalingButton)toggle.OnButton).m_Content = null;

        SceneObject track = UiRects.Placed("Switch", inRow, new Vector2(0.7f, 0.5f), new Vector2(180f, 70f));
        toggle.ToggleButton = HouseStyle.FacedButton(track, new Color(0.80f, 0.78f, 0.72f));
        RectTransform knobRect = UiRects.Placed("Knob", track, new Vector2(0.5f, 0.5f), new Vector2(KNOB_WIDTH, 50f)).RectTransform!;
        // Its pivot on the track's middle line, just left of it: the knob stands in the ON half.
        knobRect.Pivot = new Vector2(-KNOB_GAP / KNOB_WIDTH, 0.5f);
        Image knob = knobRect.SceneObject.Add<Image>();
        knob.RaycastTarget = false;
        toggle.Toggle = knob;
        return toggle;
    }

    private const float KNOB_WIDTH = 76f;
    private const float KNOB_GAP = 4f;

    private static void Anchor(Button inButton, float inX)
    {
        RectTransform rect = inButton.SceneObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(inX, 0.5f);
    }

    /// <summary>Back, the language's name (itself a button forward), forward.</summary>
    private static SettingsView.LeftRightListGroup Chooser(SceneObject inRow)
    {
        var chooser = new SettingsView.LeftRightListGroup { Group = inRow.Add<CanvasGroup>() };
        chooser.PrevButton = HouseStyle.PlacedButton("Prev", inRow, new Vector2(0.47f, 0.5f), ButtonKind.Secondary, "<", 90f);
        chooser.NextButton = HouseStyle.PlacedButton("Next", inRow, new Vector2(0.93f, 0.5f), ButtonKind.Secondary, ">", 90f);
        SceneObject name = UiRects.Placed("Name", inRow, new Vector2(0.7f, 0.5f), new Vector2(420f, 80f));
        chooser.AutoNextButton = HouseStyle.FacedButton(name, HouseStyle.FIELD);
        chooser.Text = HouseStyle.Label("Text", name, new Vector2(0.5f, 0.5f), new Vector2(400f, 60f), 32f);
        return chooser;
    }

    /// <summary>A white speaker with sound waves, or crossed out.</summary>
    private static Sprite Speaker(bool inbOn)
    {
        var drawing = new Drawing(32, 32);
        Color ink = Color.White;
        drawing.Rect(4, 12, 10, 20, ink);
        // The cone widens to the right.
        for (int x = 10; x < 17; x++)
            drawing.Rect(x, 12 - (x - 10), x + 1, 20 + (x - 10), ink);
        if (inbOn)
        {
            for (int y = 0; y < 32; y++)
                for (int x = 19; x < 32; x++)
                {
                    float dx = x + 0.5f - 14f, dy = y + 0.5f - 16f, d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d is >= 7f and <= 9f || d is >= 11f and <= 13f)
                        drawing.Dot(x, y, ink);
                }
        }
        else
        {
            for (int i = 0; i < 9; i++)
            {
                drawing.Rect(20 + i, 11 + i, 22 + i, 13 + i, HouseStyle.ERROR);
                drawing.Rect(20 + i, 19 - i, 22 + i, 21 - i, HouseStyle.ERROR);
            }
        }
        return drawing.ToSprite(inbOn ? "SpeakerOn" : "SpeakerOff");
    }
}
