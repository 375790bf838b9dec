using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;
using SoundCategory = ORVEN.Core.SettingsCtrl.SoundCategory;

namespace ORVEN.Frontend;

/// <summary>
/// The settings panel, a full-screen modal opened by the overlay's settings button on the title and
/// during play. It edits the user settings directly through the settings controller, so every
/// change reaches the sound buses, the locale and the glossary links at once: a master audio
/// switch, a volume slider with a mute button for sound effects, music and voice, the language
/// (English or Spanish) and the glossary-link switch. A slider at 0 is a muted channel. While it is
/// open it holds the world, the working day and the interface paused and keeps the voice-over
/// failure dialog back.
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame (so its
/// object must be active then) it takes its messenger, registers its open handler and listens to
/// its controls. The disable hook is the base one (which lets go of the pauses) and also lets go of
/// the failure dialog and drops the panel's fades and its wait for a language.
/// </summary>
public sealed partial class SettingsView : View
{
    /// <summary>Slider positions per volume unit: the sliders run from 0 to 8.</summary>
    public const float SLIDER_MULTIPLIER = 8f;

    /// <summary>The state of <see cref="PANEL_LAYER"/> in which the panel has closed.</summary>
    public const string CLOSED_STATE = "Settings_off";

    public const int PANEL_LAYER = 1;

    /// <summary>The alpha of a row that takes no input.</summary>
    public const float INACTIVE_ALPHA = 0.2f;

    public const float FADE_SECONDS = 0.25f;

    /// <summary>The volume a channel gets back when it is unmuted at 0.</summary>
    public const float UNMUTED_VOLUME = 0.75f;

    /// <summary>The language label: the name of a locale code in the current locale.</summary>
    public const string LANGUAGE_MACRO_PREFIX = "$(UI/Settings/Language/";

    private static readonly int CLOSED_STATE_HASH = Animator.StringToHash(CLOSED_STATE);

    /// <summary>One channel's row.</summary>
    public sealed class AudioSliderGroup
    {
        /// <summary>The speaker drawn on, shown while the channel plays.</summary>
        public Transform? EnabledIcon;

        /// <summary>The speaker drawn off, shown while it is muted.</summary>
        public Transform? MuteIcon;

        public SliderExt? Slider;

        /// <summary>The channel's mute button.</summary>
        public Button? ToggleButton;

        public Graphic? SliderHandle;

        /// <summary>The whole row.</summary>
        public CanvasGroup? Group;

        public Routine GroupAnimation;
    }

    /// <summary>A switch with an on, an off and a flip button.</summary>
    public sealed class ToggleSwitchGroup
    {
        public Button? OnButton;
        public Button? OffButton;
        public Button? ToggleButton;

        /// <summary>The switch's knob.</summary>
        public Graphic? Toggle;

        public Color OnColorToggle;
        public Color OffColorToggle;

        /// <summary>The ON and OFF labels, coloured with their buttons.</summary>
        public Graphic? OnLabel;
        public Graphic? OffLabel;

        /// <summary>The face and letters of the button that names the switch's state, and of the other.</summary>
        public Color ChosenColor = Color.White;
        public Color OtherColor = Color.White;
        public Color ChosenTextColor = Color.Black;
        public Color OtherTextColor = Color.Black;
    }

    /// <summary>A chooser that steps through a short list.</summary>
    public sealed class LeftRightListGroup
    {
        public Button? NextButton;
        public Button? PrevButton;

        /// <summary>The label itself as a button.</summary>
        public Button? AutoNextButton;

        public CanvasGroup? Group;
        public LocalizedText? Text;
    }

    /// <summary>Opens the panel.</summary>
    public static readonly MsgType MsgInput_Open = MsgType.Declare("SettingsView::Open").Force().RequireListener();

    // Scene data.
    internal Animator? m_Animator;
    internal CanvasGroup? m_CanvasGroup;
    internal Button? m_CloseButton;
    internal ToggleSwitchGroup m_AudioSettings = new();
    internal AudioSliderGroup m_SoundSettings = new();
    internal AudioSliderGroup m_MusicSettings = new();
    internal AudioSliderGroup m_VoiceSettings = new();
    internal Color m_AudioHandleColorEnabled;
    internal Color m_AudioHandleColorMuted;
    internal LeftRightListGroup m_LanguageSettings = new();
    internal ToggleSwitchGroup m_GlossarySettings = new();

    private Messenger m_Messenger;
    private Routine m_LanguageCanvasAnimation;
    private Routine m_LanguageUpdatingRoutine;
    private bool m_Populating;
    private bool m_HoldsFailureDialog;

    private static SettingsCtrl Settings => DataCtrl.UserSettings!;

    /// <summary>Opens the panel (the overlay's settings button).</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Open, TryOpen);
        m_CloseButton!.OnClick.AddListener(OnClickClose);
        m_AudioSettings.OffButton!.OnClick.AddListener(OnClickAudioToggleOff);
        m_AudioSettings.OnButton!.OnClick.AddListener(OnClickAudioToggleOn);
        m_AudioSettings.ToggleButton!.OnClick.AddListener(OnClickAudioToggle);
        m_LanguageSettings.NextButton!.OnClick.AddListener(OnClickAnyLanguageButton);
        m_LanguageSettings.AutoNextButton!.OnClick.AddListener(OnClickAnyLanguageButton);
        m_LanguageSettings.PrevButton!.OnClick.AddListener(OnClickAnyLanguageButton);
        m_GlossarySettings.OffButton!.OnClick.AddListener(OnClickGlossaryToggleOff);
        m_GlossarySettings.OnButton!.OnClick.AddListener(OnClickGlossaryToggleOn);
        m_GlossarySettings.ToggleButton!.OnClick.AddListener(OnClickGlossaryToggle);
        m_SoundSettings.ToggleButton!.OnClick.AddListener(OnClickSFXToggle);
        m_SoundSettings.Slider!.OnValueChanged.AddListener(OnSFXSliderChanged);
        m_SoundSettings.Slider.OnSelected = OnSFXSliderSelected;
        m_MusicSettings.ToggleButton!.OnClick.AddListener(OnClickMusicToggle);
        m_MusicSettings.Slider!.OnValueChanged.AddListener(OnMusicSliderChanged);
        m_MusicSettings.Slider.OnSelected = OnMusicSliderSelected;
        m_VoiceSettings.ToggleButton!.OnClick.AddListener(OnClickVoiceToggle);
        m_VoiceSettings.Slider!.OnValueChanged.AddListener(OnVoiceSliderChanged);
        m_VoiceSettings.Slider.OnSelected = OnVoiceSliderSelected;
    }

    private void TryOpen()
    {
        Populate();
        Show(false);
    }

    /// <summary>Sets every control from the user settings.</summary>
    public void Populate()
    {
        m_Populating = true;
        bool masterMuted = Settings.GetMute(SoundCategory.Master);
        UpdateCanvasGroup(m_MusicSettings.Group!, !masterMuted, false, ref m_MusicSettings.GroupAnimation);
        UpdateCanvasGroup(m_SoundSettings.Group!, !masterMuted, false, ref m_SoundSettings.GroupAnimation);
        UpdateCanvasGroup(m_VoiceSettings.Group!, !masterMuted && IsVoiceAvailable(), false, ref m_VoiceSettings.GroupAnimation);
        UpdateCanvasGroup(m_LanguageSettings.Group!, true, false, ref m_LanguageCanvasAnimation);
        UpdateAudioSettings(m_SoundSettings, SoundCategory.Sound);
        UpdateAudioSettings(m_MusicSettings, SoundCategory.Music);
        UpdateAudioSettings(m_VoiceSettings, SoundCategory.Voice);
        UpdateToggleGroup(m_AudioSettings, !masterMuted);
        UpdateToggleGroup(m_GlossarySettings, Settings.Current.GlossaryLinksEnabled);
        UpdateLanguageSettings(Settings.Current.LanguageCode, false);
        // Opened while a language still loads: the chooser stays locked until it has.
        if (DataCtrl.Instance!.IsLocaleLoading())
            this.ReplaceRoutine(ref m_LanguageUpdatingRoutine, WaitForLanguageSwitchFromLoad());
        m_Populating = false;
    }

    private void OnClickClose() => Hide(false);

    // ---- the master switch: the channels keep their own switches and volumes ----

    private void OnClickAudioToggleOn()
    {
        Settings.SetMute(SoundCategory.Master, false);
        UpdateChannelRows(true);
        UpdateToggleGroup(m_AudioSettings, true);
    }

    private void OnClickAudioToggleOff()
    {
        Settings.SetMute(SoundCategory.Master, true);
        UpdateChannelRows(false);
        UpdateToggleGroup(m_AudioSettings, false);
    }

    private void OnClickAudioToggle()
    {
        bool wasMuted = Settings.GetMute(SoundCategory.Master);
        Settings.SetMute(SoundCategory.Master, !wasMuted);
        UpdateChannelRows(wasMuted);
        UpdateToggleGroup(m_AudioSettings, wasMuted);
    }

    // The voice row comes back only where voice-over plays.
    private void UpdateChannelRows(bool inbSoundOn)
    {
        UpdateCanvasGroup(m_MusicSettings.Group!, inbSoundOn, true, ref m_MusicSettings.GroupAnimation);
        UpdateCanvasGroup(m_SoundSettings.Group!, inbSoundOn, true, ref m_SoundSettings.GroupAnimation);
        UpdateCanvasGroup(m_VoiceSettings.Group!, inbSoundOn && IsVoiceAvailable(), true, ref m_VoiceSettings.GroupAnimation);
    }

    // ---- the channels ----

    private void OnClickSFXToggle() => OnClickChannelToggle(m_SoundSettings, SoundCategory.Sound);

    private void OnClickMusicToggle() => OnClickChannelToggle(m_MusicSettings, SoundCategory.Music);

    private void OnClickVoiceToggle() => OnClickChannelToggle(m_VoiceSettings, SoundCategory.Voice);

    // The notice's value is not used: the slider is read, so a press (which carries none) and a
    // move land in the same place.
    private void OnSFXSliderChanged(float inValue) => OnChannelToggleSliderChanged(m_SoundSettings, SoundCategory.Sound);

    private void OnMusicSliderChanged(float inValue) => OnChannelToggleSliderChanged(m_MusicSettings, SoundCategory.Music);

    private void OnVoiceSliderChanged(float inValue) => OnChannelToggleSliderChanged(m_VoiceSettings, SoundCategory.Voice);

    private void OnSFXSliderSelected() => OnChannelToggleSliderChanged(m_SoundSettings, SoundCategory.Sound);

    private void OnMusicSliderSelected() => OnChannelToggleSliderChanged(m_MusicSettings, SoundCategory.Music);

    private void OnVoiceSliderSelected() => OnChannelToggleSliderChanged(m_VoiceSettings, SoundCategory.Voice);

    private void OnClickChannelToggle(AudioSliderGroup inGroup, SoundCategory inCategory)
    {
        bool wasMuted = Settings.GetMute(inCategory);
        Settings.SetMute(inCategory, !wasMuted);
        m_Populating = true;
        UpdateAudioSettings(inGroup, inCategory);
        if (wasMuted)
        {
            // Unmuted at 0 would still be silent: it comes back at a volume that can be heard.
            if (Settings.GetVolume(inCategory) <= 0f)
            {
                Settings.SetVolume(inCategory, UNMUTED_VOLUME);
                inGroup.Slider!.Value = UNMUTED_VOLUME * SLIDER_MULTIPLIER;
            }
            PreviewVolume(inCategory);
        }
        m_Populating = false;
    }

    private void OnChannelToggleSliderChanged(AudioSliderGroup inGroup, SoundCategory inCategory)
    {
        if (m_Populating)
            return;
        Settings.SetVolume(inCategory, inGroup.Slider!.Value / SLIDER_MULTIPLIER);
        // What the controller kept: a value set on the slider by code may be out of range or no number.
        float volume = Settings.GetVolume(inCategory);
        bool wasMuted = Settings.GetMute(inCategory);
        if (volume <= 0f)
        {
            Settings.SetMute(inCategory, true);
            if (!wasMuted)
                RefreshRow(inGroup, inCategory);
            return;
        }
        if (wasMuted)
            Settings.SetMute(inCategory, false);
        PreviewVolume(inCategory);
        if (wasMuted)
            RefreshRow(inGroup, inCategory);
    }

    private void RefreshRow(AudioSliderGroup inGroup, SoundCategory inCategory)
    {
        m_Populating = true;
        UpdateAudioSettings(inGroup, inCategory);
        m_Populating = false;
    }

    private static void PreviewVolume(SoundCategory inCategory) =>
        AudioEngine.PostEvent(AudioResource.EVENTS.UI_SETTINGS_VOLUME_SLIDER).SetVolume(Settings.GetVolume(inCategory), 0f);

    // ---- language ----

    private void OnClickAnyLanguageButton()
    {
        // Any code but English (also one no locale is shipped for) switches to English.
        string code = Settings.Current.LanguageCode == "en" ? "es" : "en";
        Settings.SetLanguage(code);
        UpdateLanguageSettings(code, true);
        this.ReplaceRoutine(ref m_LanguageUpdatingRoutine, WaitForLanguageSwitch());
    }

    private void UpdateLanguageSettings(string inLocaleCode, bool inbAnimated)
    {
        m_LanguageSettings.Text!.SetText(LANGUAGE_MACRO_PREFIX + inLocaleCode + ")");
        UpdateCanvasGroup(m_VoiceSettings.Group!, !Settings.GetMute(SoundCategory.Master) && IsVoiceAvailable(), inbAnimated,
            ref m_VoiceSettings.GroupAnimation);
    }

    // The player cannot switch again until the new locale has loaded.
    private IEnumerator WaitForLanguageSwitch()
    {
        UpdateCanvasGroup(m_LanguageSettings.Group!, false, true, ref m_LanguageCanvasAnimation);
        return UnlockLanguageWhenLoaded();
    }

    // Locked here and now: the panel is still inactive while it populates, and a routine of an
    // inactive object takes its first step only in a later frame.
    private IEnumerator WaitForLanguageSwitchFromLoad()
    {
        UpdateCanvasGroup(m_LanguageSettings.Group!, false, false, ref m_LanguageCanvasAnimation);
        return UnlockLanguageWhenLoaded();
    }

    private IEnumerator UnlockLanguageWhenLoaded()
    {
        yield return DataCtrl.Instance!.WaitForLocaleToLoad();
        UpdateCanvasGroup(m_LanguageSettings.Group!, true, true, ref m_LanguageCanvasAnimation);
    }

    // ---- glossary links ----

    private void OnClickGlossaryToggleOn() => SetGlossary(true);

    private void OnClickGlossaryToggleOff() => SetGlossary(false);

    private void OnClickGlossaryToggle() => SetGlossary(!Settings.Current.GlossaryLinksEnabled);

    private void SetGlossary(bool inbEnabled)
    {
        AudioEngine.PostEvent(inbEnabled ? AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON : AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF);
        Settings.SetGlossaryEnabled(inbEnabled);
        UpdateToggleGroup(m_GlossarySettings, inbEnabled);
    }

    // ---- the controls' looks ----

    /// <summary>A row that takes input is opaque, one that does not is faded; animated only when that changes.</summary>
    private void UpdateCanvasGroup(CanvasGroup inGroup, bool inbActivated, bool inbAnimated, ref Routine ioAnimation)
    {
        float alpha = inbActivated ? 1f : INACTIVE_ALPHA;
        if (!inbAnimated)
        {
            ioAnimation.Stop();
            inGroup.Alpha = alpha;
            inGroup.Interactable = inbActivated;
            return;
        }
        if (inGroup.Interactable == inbActivated)
            return;
        inGroup.Interactable = inbActivated;
        Routine.Replace(ref ioAnimation, this, Tween.FloatTo(() => inGroup.Alpha, alpha, a => inGroup.Alpha = a, new TweenSettings(FADE_SECONDS)));
    }

    private static readonly Quaternion s_SwitchedOff = MathUtil.Euler(0f, 180f, 0f);

    private static void UpdateToggleGroup(ToggleSwitchGroup inSwitch, bool inbOn)
    {
        Graphic knob = inSwitch.Toggle!;
        knob.Transform.LocalRotation = inbOn ? Quaternion.Identity : s_SwitchedOff;
        knob.Color = inbOn ? inSwitch.OnColorToggle : inSwitch.OffColorToggle;
        // The word for the state the switch is in stands out; the other reads as what a click would choose.
        Paint(inSwitch.OnButton, inSwitch.OnLabel, inbOn, inSwitch);
        Paint(inSwitch.OffButton, inSwitch.OffLabel, !inbOn, inSwitch);
    }

    private static void Paint(Button? inButton, Graphic? inLabel, bool inbChosen, ToggleSwitchGroup inSwitch)
    {
        if (inButton != null && inButton.TargetGraphic != null)
            inButton.TargetGraphic.Color = inbChosen ? inSwitch.ChosenColor : inSwitch.OtherColor;
        if (inLabel != null)
            inLabel.Color = inbChosen ? inSwitch.ChosenTextColor : inSwitch.OtherTextColor;
    }

    /// <summary>A muted channel keeps its volume and shows it on the slider.</summary>
    private void UpdateAudioSettings(AudioSliderGroup inGroup, SoundCategory inCategory)
    {
        bool muted = Settings.GetMute(inCategory);
        inGroup.EnabledIcon!.SceneObject.SetActive(!muted);
        inGroup.MuteIcon!.SceneObject.SetActive(muted);
        inGroup.Slider!.Value = Settings.GetVolume(inCategory) * SLIDER_MULTIPLIER;
        inGroup.SliderHandle!.Color = muted ? m_AudioHandleColorMuted : m_AudioHandleColorEnabled;
    }

    private static bool IsVoiceAvailable()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        return voiceover != null && voiceover.IsAvailable;
    }

    // ---- showing and hiding: the full-screen modal pause ----

    protected override void OnShow(DisplayContext inContext)
    {
        OpenPanel(m_Animator!, m_CanvasGroup, AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        PauseFullScreen();
        // Reopened while it was closing, it still holds the dialog back: once is enough.
        if (!m_HoldsFailureDialog)
        {
            m_HoldsFailureDialog = true;
            VoiceoverCtrl.ForbidDisconnectPopup();
        }
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
        {
            SceneObject.SetActive(false);
            return;
        }
        // The hide ends by deactivating the panel, whose disable hook lets the failure dialog go.
        ClosePanel(m_Animator!, m_CanvasGroup, CLOSED_STATE_HASH, PANEL_LAYER);
        ResumeFullScreen();
        // Voice-over plays only in English: a line still going after a switch stops here.
        if (!Settings.GetVOEnabled())
        {
            VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
            if (voiceover != null)
                voiceover.StopVO(VoiceoverCtrl.VOType.All);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_LanguageUpdatingRoutine.Stop();
        m_LanguageCanvasAnimation.Stop();
        m_SoundSettings.GroupAnimation.Stop();
        m_MusicSettings.GroupAnimation.Stop();
        m_VoiceSettings.GroupAnimation.Stop();
        // Also when disabled before its hide has finished, which would otherwise hold the dialog
        // back for the rest of the run. While the application quits nobody listens any more.
        if (m_HoldsFailureDialog && Messenger.IsInitialized())
        {
            m_HoldsFailureDialog = false;
            VoiceoverCtrl.AllowDisconnectPopup();
        }
    }
}
