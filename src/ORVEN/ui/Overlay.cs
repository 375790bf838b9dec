/*
 * Turns broadcast messages into a button configuration and shows the matching corner buttons.
 * Message handlers call Configure, which records the offered buttons and passes flags to the
 * normal and newspaper groups; a group compares them with its previous flags and moves just what
 * changed. Clicks from both groups come back to shared handlers here, which check the recorded
 * offer before acting. The save and voice-over indicators work separately: opening sets an
 * animator bool and starts a spinner, closing clears the bool and waits for the off state before
 * stopping it. Groups must be initialized before their first update, since they run routines on
 * this component.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// The strip of small buttons in a corner over every scene: mute, settings, help and, on the title
/// screen, the language switch. The screens pick a configuration by message and the buttons scale
/// or fade in and out; a button acts only while its configuration offers it, even when it is
/// still visible on its way out. It also carries the saving and loading indicator and the
/// voice-over loading indicator, each with a turning spinner.
///
/// Hooks: at creation it registers the configurations and the locale and mute handlers, hides its
/// groups and binds its buttons; while enabled it follows the save controller and the certificate.
/// </summary>
public partial class Overlay : SceneComponent
{
    /// <summary>
    /// The same bits say what clicks are accepted and what a group draws. Language is left out of
    /// AllRegular because a ButtonGroup has no language button; Configure switches that one through
    /// its own argument.
    /// </summary>
    [Flags]
    public enum VisibilityFlags
    {
        None = 0,
        Mute = 1,
        Settings = 2,
        Help = 4,
        Language = 8,
        AllRegular = Mute | Settings | Help,
    }

    /// <summary>
    /// Scale animates each changing button by itself and leaves the group on; Fade animates the
    /// whole CanvasGroup, and only when the flags go from or to None.
    /// </summary>
    public enum TransitionType
    {
        None = 0,
        Scale = 1,
        Fade = 2,
    }

    /// <summary>The mute pair: the button shown while muted and the one shown while not; both toggle.</summary>
    public sealed class ToggleButtonGroup
    {
        public Transform? Group;
        public Button? Enabled;
        public Button? Disabled;
    }

    /// <summary>
    /// This switch stands outside both button groups, so it turns on and off at once, without a
    /// transition.
    /// </summary>
    public sealed class LanguageButtonGroup
    {
        public Transform? Group;
        public Button? Button;
        public LocalizedText? Text;
    }

    /// <summary>One placement of the buttons, with the configuration it shows and its running transitions.</summary>
    public sealed class ButtonGroup
    {
        public CanvasGroup? Group;
        public TransitionType Transition;
        public ToggleButtonGroup Mute = new();
        public Button? Settings;
        public Button? Help;

        /// <summary>
        /// Set by Initialize; it runs the group's routines and supplies the transition time.
        /// </summary>
        internal Overlay? m_Host;
        /// <summary>
        /// The flags last asked for, not what is visible: after a hide they already read None while
        /// buttons are still shrinking.
        /// </summary>
        internal VisibilityFlags m_CurrentFlags;
        internal Routine m_GroupAnimation;
        internal Routine m_MuteAnimation;
        internal Routine m_SettingsAnimation;
        internal Routine m_HelpAnimation;

        public VisibilityFlags CurrentFlags => m_CurrentFlags;

        /// <summary>
        /// Switches the parts off so that the scene agrees with the None recorded here; Update
        /// works from differences and would otherwise start from a wrong picture.
        /// </summary>
        internal void Initialize(Overlay inHost)
        {
            m_Host = inHost;
            m_CurrentFlags = VisibilityFlags.None;
            SetActive(Group, false);
            SetActive(Help, false);
            SetActive(Mute.Group, false);
            SetActive(Settings, false);
        }

        /// <summary>
        /// Moves from the recorded flags to the new ones. From 3 (mute, settings) to 7, only Help
        /// changes and the group is left alone; from 0 to 7, all three buttons and the group come
        /// on.
        /// </summary>
        public void Update(VisibilityFlags inFlags, bool inbAnimate)
        {
            // A repeated request leaves running transitions to finish, even when the repeat is
            // unanimated.
            if (inFlags == m_CurrentFlags)
                return;
            // The buttons go first and the new flags are stored last, because UpdateButton reads
            // the old flags to see what changed.
            UpdateButton(Mute.Group, ref m_MuteAnimation, VisibilityFlags.Mute, inFlags, inbAnimate);
            UpdateButton(Settings?.Transform, ref m_SettingsAnimation, VisibilityFlags.Settings, inFlags, inbAnimate);
            UpdateButton(Help?.Transform, ref m_HelpAnimation, VisibilityFlags.Help, inFlags, inbAnimate);

            Overlay host = m_Host!;
            if (m_CurrentFlags == VisibilityFlags.None && Group != null)
            {
                CanvasGroup group = Group!;
                group.SceneObject.SetActive(true);
                // An earlier fade-out may have left the group deaf to clicks.
                group.BlocksRaycasts = true;
                if (!inbAnimate)
                {
                    group.Alpha = 1f;
                    // A fade-out still running would switch the group off again when it ended.
                    m_GroupAnimation.Stop();
                }
                else if (Transition == TransitionType.Fade)
                {
                    group.Alpha = 0f;
                    // Uses the same routine slot as FadeOut, so showing again during a fade-out
                    // takes its place.
                    host.ReplaceRoutine(ref m_GroupAnimation, Tween.Float(0f, 1f, a => group.Alpha = a, host.m_TransitionTime));
                }
            }
            else if (inFlags == VisibilityFlags.None && Group != null)
            {
                CanvasGroup group = Group!;
                if (!inbAnimate)
                {
                    // Stopped first, so that no half-finished fade goes on changing a hidden
                    // group.
                    m_GroupAnimation.Stop();
                    group.SceneObject.SetActive(false);
                }
                else if (Transition == TransitionType.Fade)
                {
                    group.Alpha = 1f;
                    // On its way out, as a shrinking button, it takes no more clicks.
                    group.BlocksRaycasts = false;
                    // The group stays active until the fade ends; under Scale nothing is done
                    // here, as the buttons shrink and switch themselves off.
                    host.ReplaceRoutine(ref m_GroupAnimation, FadeOut(group, host.m_TransitionTime));
                }
            }
            // The Language bit may be stored too. It moves no button here, but it counts in the
            // comparison with the next flags.
            m_CurrentFlags = inFlags;
        }

        /// <summary>
        /// Acts only when this button's own bit differs between the old and new flags. For Help
        /// (4), going from 3 to 7 shows it, 7 to 3 hides it, and 7 to 5 leaves it as it is.
        /// </summary>
        private void UpdateButton(Transform? inButton, ref Routine ioAnimation, VisibilityFlags inFlag, VisibilityFlags inFlags, bool inbAnimate)
        {
            bool was = (m_CurrentFlags & inFlag) != 0;
            bool shown = (inFlags & inFlag) != 0;
            if (was == shown || inButton == null)
                return;
            Transform button = inButton!;
            Overlay host = m_Host!;
            if (shown)
            {
                button.SceneObject.SetActive(true);
                TakesClicks(button, true);
                if (!inbAnimate)
                {
                    // A finished ScaleOut leaves the scale at zero, so a button switched on
                    // without this would be invisible.
                    button.LocalScale = Vector3.One;
                    ioAnimation.Stop();
                }
                else if (Transition == TransitionType.Scale)
                {
                    button.LocalScale = Vector3.Zero;
                    // Takes the slot of a ScaleOut still running, which would otherwise switch the
                    // button off at its end. BackOut grows slightly past full size before
                    // settling.
                    host.ReplaceRoutine(ref ioAnimation, Tween.Scale(button, Vector3.One, new TweenSettings(host.m_TransitionTime, Curve.BackOut)));
                }
            }
            else if (!inbAnimate)
            {
                ioAnimation.Stop();
                button.SceneObject.SetActive(false);
            }
            else if (Transition == TransitionType.Scale)
            {
                button.LocalScale = Vector3.One;
                TakesClicks(button, false);
                // The button has to stay active while it shrinks, so ScaleOut switches it off
                // afterwards.
                host.ReplaceRoutine(ref ioAnimation, ScaleOut(button, host.m_TransitionTime));
            }
        }

        // A button on its way out takes no more clicks: what it shrinks over (a screen's own button
        // in the corner) is clicked instead. Its group is made the first time it is needed.
        private static void TakesClicks(Transform inButton, bool inTakes) =>
            (inButton.SceneObject.Get<CanvasGroup>() ?? inButton.SceneObject.Add<CanvasGroup>()).BlocksRaycasts = inTakes;

        /// <summary>
        /// The last step runs only if the fade completes; stopping or replacing the routine leaves
        /// the object active, which the showing paths count on.
        /// </summary>
        private static IEnumerator FadeOut(CanvasGroup inGroup, float inTime)
        {
            yield return Tween.Float(1f, 0f, a => inGroup.Alpha = a, new TweenSettings(inTime, Curve.CubeIn));
            inGroup.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Ends with the button inactive at scale zero, so showing it again has to set the scale.
        /// </summary>
        private static IEnumerator ScaleOut(Transform inButton, float inTime)
        {
            yield return Tween.Scale(inButton, Vector3.Zero, new TweenSettings(inTime, Curve.CubeIn));
            inButton.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Swaps the two buttons inside the mute pair whether or not the pair itself is showing, so
        /// it is right when it next appears.
        /// </summary>
        internal void ShowMuted(bool inbMuted)
        {
            SetActive(Mute.Enabled, inbMuted);
            SetActive(Mute.Disabled, !inbMuted);
        }

        /// <summary>
        /// Both mute buttons share one toggle, since the handler reads the current setting instead
        /// of relying on which button was clicked.
        /// </summary>
        internal void Bind(Overlay inHost)
        {
            Mute.Enabled?.OnClick.AddListener(inHost.ToggleMute);
            Mute.Disabled?.OnClick.AddListener(inHost.ToggleMute);
            Settings?.OnClick.AddListener(inHost.OpenSettings);
            Help?.OnClick.AddListener(inHost.OpenHelp);
        }
    }

    /// <summary>The captions of the saving indicator, saving and loading.</summary>
    public const string SAVING_TEXT = "#-564586051";
    public const string LOADING_TEXT = "#-345948534";

    /// <summary>
    /// The two indicator names are animator bool parameters, and the two ending in _off are states;
    /// they must match the animator's own names.
    /// </summary>
    public const string ANIM_SAVING_INDICATOR = "SavingIndicator";
    /// <summary>
    /// This is the voice-over indicator. Loading a game uses the saving indicator with another
    /// caption.
    /// </summary>
    public const string ANIM_LOADING_INDICATOR = "LoadingIndicator";
    public const string SAVING_INDICATOR_OFF = "SavingIndicator_off";
    public const string LOADING_INDICATOR_OFF = "LoadingIndicator_off";

    /// <summary>
    /// Completed with a language code and a closing bracket, as in
    /// "$(UI/Settings/LanguageSwitch/en)".
    /// </summary>
    private const string LANGUAGE_SWITCH_PREFIX = "$(UI/Settings/LanguageSwitch/";

    /// <summary>
    /// Hashed once, as the off states are compared every frame while an indicator closes.
    /// </summary>
    private static readonly int ANIM_SAVING_INDICATOR_HASH = Animator.StringToHash(ANIM_SAVING_INDICATOR);
    private static readonly int ANIM_LOADING_INDICATOR_HASH = Animator.StringToHash(ANIM_LOADING_INDICATOR);
    private static readonly int SAVING_INDICATOR_OFF_HASH = Animator.StringToHash(SAVING_INDICATOR_OFF);
    private static readonly int LOADING_INDICATOR_OFF_HASH = Animator.StringToHash(LOADING_INDICATOR_OFF);

    /// <summary>No button shows.</summary>
    public static readonly MsgType MsgInput_HideAll = MsgType.Declare("Overlay::HideAll").Force();

    /// <summary>
    /// Offers mute, settings and the language switch, but not help.
    /// </summary>
    public static readonly MsgType MsgInput_ShowTitle = MsgType.Declare("Overlay::ShowTitle").Force();

    /// <summary>
    /// Leads to the same empty configuration as HideAll.
    /// </summary>
    public static readonly MsgType MsgInput_ShowCredits = MsgType.Declare("Overlay::ShowCredits").Force();

    /// <summary>The buttons of the new-game wizard and of a game loading.</summary>
    public static readonly MsgType MsgInput_ShowGameCreation = MsgType.Declare("Overlay::ShowGameCreation").Force();

    /// <summary>The buttons of the office.</summary>
    public static readonly MsgType MsgInput_ShowGame = MsgType.Declare("Overlay::ShowGame").Force();

    /// <summary>
    /// The normal buttons leave with their transition while the newspaper's set appears at once.
    /// </summary>
    public static readonly MsgType MsgInput_ShowNewspaper = MsgType.Declare("Overlay::ShowNewspaper").Force();

    /// <summary>
    /// Like ShowNewspaper, but the normal buttons also vanish at once.
    /// </summary>
    public static readonly MsgType MsgInput_ShowNewspaperInstant = MsgType.Declare("Overlay::ShowNewspaperInstant").Force();

    /// <summary>
    /// The office's buttons, placed without a transition.
    /// </summary>
    public static readonly MsgType MsgInput_ShowHelpRefInstant = MsgType.Declare("Overlay::ShowHelpRefInstant").Force();

    /// <summary>Shows the spinner of voice samples still loading.</summary>
    public static readonly MsgType MsgInput_ShowVOLoading = MsgType.Declare("Overlay::ShowVOLoading").Force();

    /// <summary>
    /// The spinner goes on turning until the animator has reached its off state.
    /// </summary>
    public static readonly MsgType MsgInput_HideVOLoading = MsgType.Declare("Overlay::HideVOLoading").Force();

    // Scene data.
    internal Animator? m_Animator;
    internal Transform? m_SavingSpinner;
    internal LocalizedText? m_SavingText;
    /// <summary>
    /// The time of one full turn, for both spinners.
    /// </summary>
    internal float m_SpinDuration = 1f;
    internal Transform? m_LoadingVOSpinner;
    internal ButtonGroup m_NormalGroup = new();
    internal ButtonGroup m_NewspaperGroup = new();
    internal LanguageButtonGroup m_LanguageGroup = new();
    /// <summary>
    /// Shared by scaling and fading in both groups.
    /// </summary>
    internal float m_TransitionTime = 0.8f;

    private Messenger m_Messenger;
    /// <summary>
    /// Each indicator has two routines: one turns the spinner, the other waits to stop it after
    /// closing.
    /// </summary>
    private Routine m_SavingSpinnerRoutine;
    private Routine m_SavingAnimRoutine;
    private Routine m_LoadingVOSpinnerRoutine;
    private Routine m_LoadingVOAnimRoutine;
    private Routine m_LanguageSwitchRoutine;
    // The indicator's caption, while no locale has been read yet.
    private string? m_PendingCaption;
    /// <summary>
    /// Written by Configure alone and read by the click handlers through Offers.
    /// </summary>
    private VisibilityFlags m_CurrentButtons;
    /// <summary>
    /// Built once at creation and kept, so that disabling removes the same table that enabling
    /// registered.
    /// </summary>
    private MsgTable? m_EnabledHandlers;

    /// <summary>The buttons now offered.</summary>
    public VisibilityFlags CurrentButtons => m_CurrentButtons;

    public ButtonGroup NormalGroup => m_NormalGroup;

    public ButtonGroup NewspaperGroup => m_NewspaperGroup;

    public LanguageButtonGroup LanguageGroup => m_LanguageGroup;

    /// <summary>
    /// Covers the saving and loading indicator, not the voice-over one, and stays true after
    /// closing until the off state is reached.
    /// </summary>
    public bool IsSpinning => m_SavingSpinnerRoutine.IsRunning;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        // These handlers are not removed on disable, so the configuration, locale and mute state
        // are followed even then.
        m_Messenger
            .Register(MsgInput_HideAll, HideAll)
            .Register(MsgInput_ShowTitle, ShowTitle)
            .Register(MsgInput_ShowCredits, ShowCredits)
            .Register(MsgInput_ShowGameCreation, ShowGameCreation)
            .Register(MsgInput_ShowGame, ShowGame)
            .Register(MsgInput_ShowNewspaper, ShowNewspaper)
            .Register(MsgInput_ShowNewspaperInstant, ShowNewspaperInstant)
            .Register(MsgInput_ShowHelpRefInstant, ShowHelpRefInstant)
            .Register(MsgInput_ShowVOLoading, OpenVOLoadingIndicator)
            .Register(MsgInput_HideVOLoading, CloseVOLoadingIndicator)
            .Register(DataCtrl.MsgOutput_OnLocaleBeginLoad, OnLanguageBeginLoad)
            .Register(DataCtrl.MsgOutput_OnLocaleChanged, OnLanguageSwitched)
            .Register(DataCtrl.MsgOutput_OnLocaleLoaded, OnLocaleLoaded)
            .Register(SettingsCtrl.MsgOutput_OnGlobalMuteChanged, UpdateMuteButtons);
        // Saving and loading share one indicator, so both end messages close it.
        m_EnabledHandlers = new MsgTable(6)
            .Batch(SaveCtrl.MsgOutput_OnSaveBegin, OpenSavingIndicator)
            .Batch(SaveCtrl.MsgOutput_OnLoadBegin, OpenLoadingIndicator)
            .Batch(SaveCtrl.MsgOutput_OnSaveEnd, CloseSavingIndicator)
            .Batch(SaveCtrl.MsgOutput_OnLoadEnd, CloseSavingIndicator)
            .Batch(CertificateView.MsgOutput_OnCertificateShow, OnCertificateShow)
            .Batch(CertificateView.MsgOutput_OnCertificateHide, OnCertificateHide);
        m_NormalGroup.Initialize(this);
        m_NewspaperGroup.Initialize(this);
        m_NormalGroup.Bind(this);
        m_NewspaperGroup.Bind(this);
        m_LanguageGroup.Button?.OnClick.AddListener(SwitchLangauge);
        UpdateMuteButtons();
        // Both groups already hold None and return early; what this call changes is the language
        // switch, which Initialize does not touch.
        HideAll();
    }

    protected override void OnEnabled()
    {
        m_Messenger.Register(m_EnabledHandlers!);
        // Sets the caption now instead of waiting for the next locale change.
        OnLanguageSwitched();
    }

    protected override void OnDisabled()
    {
        // At shutdown the messenger may be gone before this component.
        if (Messenger.IsInitialized())
            m_Messenger.Deregister(m_EnabledHandlers!);
        // With the save handlers removed, no end message would arrive to stop the spinner.
        m_SavingSpinnerRoutine.Stop();
        m_SavingAnimRoutine.Stop();
    }

    // ---- configurations ----

    private void Configure(VisibilityFlags inButtons, VisibilityFlags inNormal, bool inbNormalAnimated, VisibilityFlags inNewspaper,
        bool inbNewspaperAnimated, bool? inbLanguage)
    {
        // Takes effect before any transition, so a button still shrinking is already refused.
        m_CurrentButtons = inButtons;
        m_NormalGroup.Update(inNormal, inbNormalAnimated);
        m_NewspaperGroup.Update(inNewspaper, inbNewspaperAnimated);
        // Null leaves the language switch as it is; true or false sets it.
        if (inbLanguage is { } language && m_LanguageGroup.Group != null)
            m_LanguageGroup.Group.SceneObject.SetActive(language);
    }

    /// <summary>
    /// Equals 11. The Language bit serves the click check, while the separate true passed by
    /// ShowTitle makes the switch visible.
    /// </summary>
    private const VisibilityFlags TITLE = VisibilityFlags.Mute | VisibilityFlags.Settings | VisibilityFlags.Language;
    private const VisibilityFlags CREATION = VisibilityFlags.Mute | VisibilityFlags.Settings;
    private const VisibilityFlags GAME = VisibilityFlags.AllRegular;

    public void HideAll() => Configure(VisibilityFlags.None, VisibilityFlags.None, true, VisibilityFlags.None, true, false);

    private void ShowTitle() => Configure(TITLE, TITLE, true, VisibilityFlags.None, true, true);

    private void ShowCredits() => Configure(VisibilityFlags.None, VisibilityFlags.None, true, VisibilityFlags.None, true, false);

    private void ShowGameCreation() => Configure(CREATION, CREATION, true, VisibilityFlags.None, true, false);

    private void ShowGame() => Configure(GAME, GAME, true, VisibilityFlags.None, true, false);

    private void ShowHelpRefInstant() => Configure(GAME, GAME, false, VisibilityFlags.None, false, false);

    /// <summary>
    /// The offer is the full set although the normal group gets None, because the newspaper's
    /// buttons use the same handlers.
    /// </summary>
    private void ShowNewspaper() => Configure(GAME, VisibilityFlags.None, true, GAME, false, false);

    private void ShowNewspaperInstant() => Configure(GAME, VisibilityFlags.None, false, GAME, false, false);

    /// <summary>
    /// Clears both groups at once, and passes null so the language switch is not touched.
    /// </summary>
    private void OnCertificateShow() => Configure(VisibilityFlags.None, VisibilityFlags.None, false, VisibilityFlags.None, false, null);

    /// <summary>
    /// Brings back the office set whatever was showing before the certificate.
    /// </summary>
    private void OnCertificateHide() => Configure(GAME, GAME, true, VisibilityFlags.None, false, null);

    // ---- button actions ----

    private bool Offers(VisibilityFlags inFlag) => (m_CurrentButtons & inFlag) != 0;

    /// <summary>
    /// Does nothing when mute is not offered or no user settings exist yet.
    /// </summary>
    private void ToggleMute()
    {
        if (!Offers(VisibilityFlags.Mute) || DataCtrl.UserSettings is not { } settings)
            return;
        settings.SetMute(SettingsCtrl.SoundCategory.Master, !settings.GetMute(SettingsCtrl.SoundCategory.Master));
        UpdateMuteButtons();
    }

    private void OpenSettings()
    {
        if (Offers(VisibilityFlags.Settings))
            SettingsView.Open();
    }

    private void OpenHelp()
    {
        if (Offers(VisibilityFlags.Help))
            m_Messenger.Broadcast(HelpReference.MsgInput_Open);
    }

    private void SwitchLangauge()
    {
        if (!Offers(VisibilityFlags.Language) || DataCtrl.UserSettings is not { } settings)
            return;
        settings.SetLanguage(OtherLanguage(settings.GetLanguage()));
        // The message that a locale began loading can start this too; both use one routine slot,
        // so the wait simply starts afresh.
        StartLanguageSwitch();
    }

    /// <summary>
    /// "es" gives "en"; "en", null and any other value give "es".
    /// </summary>
    private static string OtherLanguage(string? inLanguage) => inLanguage == "es" ? "en" : "es";

    private void UpdateMuteButtons()
    {
        // Without user settings the sound counts as not muted.
        bool muted = DataCtrl.UserSettings is { } settings && settings.GetMute(SettingsCtrl.SoundCategory.Master);
        m_NormalGroup.ShowMuted(muted);
        m_NewspaperGroup.ShowMuted(muted);
    }

    // ---- the language ----

    private void OnLanguageBeginLoad()
    {
        if (Offers(VisibilityFlags.Language))
            StartLanguageSwitch();
    }

    private void OnLanguageSwitched()
    {
        if (m_LanguageGroup.Text == null)
            return;
        // The caption names the language a click would switch to: with "en" current it asks for
        // the "es" entry.
        string? current = DataCtrl.UserSettings is { } settings ? settings.GetLanguage() : null;
        m_LanguageGroup.Text.SetText(LANGUAGE_SWITCH_PREFIX + OtherLanguage(current) + ")");
    }

    private void StartLanguageSwitch() => this.ReplaceRoutine(ref m_LanguageSwitchRoutine, LanguageSwitch());

    /// <summary>
    /// Locks the button until the locale has loaded, so a second click cannot switch again
    /// meanwhile. If the routine is replaced while waiting, the new one locks the button again and
    /// unlocks it at its own end.
    /// </summary>
    private IEnumerator LanguageSwitch()
    {
        Button? button = m_LanguageGroup.Button;
        if (button != null)
            button.Interactable = false;
        // Without a data controller there is nothing to wait for, and the button is unlocked
        // straight away.
        if (DataCtrl.Instance is { } data)
            yield return data.WaitForLocaleToLoad();
        if (button != null)
            button.Interactable = true;
    }

    // ---- the indicators ----

    private void OpenSavingIndicator() => OpenSaving(SAVING_TEXT);

    private void OpenLoadingIndicator() => OpenSaving(LOADING_TEXT);

    private void OpenSaving(string inCaption)
    {
        m_Animator!.SetBool(ANIM_SAVING_INDICATOR_HASH, true);
        // A logged-in player's save loads while logging in, before the data root has read its
        // first locale: the caption waits for the strings instead of failing to translate.
        StringMgr? strings = DataCtrl.Strings;
        bool ready = strings != null && strings.IsInitialized;
        // Also drops a caption left from an earlier opening, which a later locale load would
        // otherwise write over this one.
        m_PendingCaption = ready ? null : inCaption;
        if (ready)
            m_SavingText?.SetText(inCaption);
        this.ReplaceRoutine(ref m_SavingSpinnerRoutine, Spin(m_SavingSpinner!));
        // A close still waiting for the off state would stop the spinner just started.
        m_SavingAnimRoutine.Stop();
    }

    /// <summary>
    /// Writes the caption that OpenSaving had to hold back; with none waiting, a locale load
    /// changes nothing here.
    /// </summary>
    private void OnLocaleLoaded()
    {
        if (m_PendingCaption is not { } caption)
            return;
        m_PendingCaption = null;
        m_SavingText?.SetText(caption);
    }

    private void CloseSavingIndicator()
    {
        m_Animator!.SetBool(ANIM_SAVING_INDICATOR_HASH, false);
        // Layer 1 holds the saving indicator's states; the voice-over indicator uses layer 2. The
        // spinner is stopped by the routine, not here, so it does not freeze while still visible.
        this.ReplaceRoutine(ref m_SavingAnimRoutine, HideIndicator(1, SAVING_INDICATOR_OFF_HASH, () => m_SavingSpinnerRoutine.Stop(), m_SavingSpinner!));
    }

    private void OpenVOLoadingIndicator()
    {
        m_Animator!.SetBool(ANIM_LOADING_INDICATOR_HASH, true);
        this.ReplaceRoutine(ref m_LoadingVOSpinnerRoutine, Spin(m_LoadingVOSpinner!));
        m_LoadingVOAnimRoutine.Stop();
    }

    private void CloseVOLoadingIndicator()
    {
        m_Animator!.SetBool(ANIM_LOADING_INDICATOR_HASH, false);
        this.ReplaceRoutine(ref m_LoadingVOAnimRoutine, HideIndicator(2, LOADING_INDICATOR_OFF_HASH, () => m_LoadingVOSpinnerRoutine.Stop(), m_LoadingVOSpinner!));
    }

    /// <summary>
    /// Never ends by itself; it runs until its routine is stopped or replaced.
    /// </summary>
    private IEnumerator Spin(Transform inSpinner)
    {
        while (true)
        {
            // Minus 360 degrees is the same orientation as none, so the jump back between turns
            // does not show.
            inSpinner.LocalRotation = Quaternion.Identity;
            yield return Tween.Rotation(inSpinner, new Vector3(0f, 0f, -360f), m_SpinDuration, RotationMode.Absolute);
        }
    }

    private IEnumerator HideIndicator(int inLayer, int inOffState, Action inStopSpinner, Transform inSpinner)
    {
        // Gives the animator a frame to act on the cleared bool before its state is read.
        yield return null;
        Animator animator = m_Animator!;
        // There is no time limit: the spinner turns for as long as the layer takes to reach the
        // off state.
        while (animator.GetCurrentAnimatorStateInfo(inLayer).ShortNameHash != inOffState)
            yield return null;
        inStopSpinner();
        // Reset after the stop, as a running spinner would overwrite it.
        inSpinner.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Lets a scene leave out a button or group: a missing one is skipped.
    /// </summary>
    private static void SetActive(Component? inComponent, bool inbActive)
    {
        if (inComponent != null)
            inComponent.SceneObject.SetActive(inbActive);
    }
}
