/*
 * Runs the character creation step of the new game screen, where button clicks edit the player's
 * look and a preview rig shows it. The look lives in m_PlayerAvatarConstructor, which
 * StartCreateCharacterPanel fills from the firm's player before it sets up the buttons. A click
 * handler steps or toggles that state, plays a sound, applies the whole state to the rig and then
 * refreshes the buttons it may have affected. The glasses and wheelchair toggles also keep a flag
 * of the look last shown, so that a fade starts only when on and off really change places.
 * Handlers do nothing unless the creator is the current panel.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Frontend;

public sealed partial class GameCreationView
{
    public sealed class CreateCharacterPanel
    {
        public Button? GlassesToggleButton;
        public Graphic? GlassesToggleButtonBackground;
        public Transform? GlassesToggleButtonSymbol;
        public Button? GlassesPrevButton;
        public Button? GlassesNextButton;
        public Button? GlassesSwitchTypeButton;
        public Button? GlassesSwitchColorButton;
        /// <summary>
        /// Covers the glasses controls while glasses are off: active at alpha 1 when off, faded to
        /// 0 and deactivated when on.
        /// </summary>
        public CanvasGroup? GlassesDisabledFader;
        public Graphic? GlassesColorPatch;
        public Button? WheelchairToggleButton;
        /// <summary>
        /// Toggles the same wheelchair state as WheelchairToggleButton, but without the toggle
        /// sound when switching on.
        /// </summary>
        public Button? WheelchairToggleAltButton;
        public Transform? WheelchairButtonSymbol;
        public Graphic? WheelchairButtonBackground;
        /// <summary>
        /// Stays active in both states; only its alpha moves, between 1 (on) and
        /// WHEELCHAIR_OFF_ALPHA.
        /// </summary>
        public CanvasGroup? WheelchairGroup;
        /// <summary>
        /// Background colour of a toggle that is off. Despite the name, the glasses toggle uses
        /// this and the remove colour too, so changing either affects both toggles.
        /// </summary>
        public Color WheelchairButtonAddColor = Color.White;
        public Color WheelchairButtonRemoveColor = Color.White;
        public Button? HeadPrevButton;
        public Button? HeadNextButton;
        public Button? HeadSwitchButton;
        public Button? BodyPrevButton;
        public Button? BodyNextButton;
        public Button? BodySwitchButton;
        public Button? ContinueButton;
    }

    private const float TOGGLE_SECONDS = 0.25f;
    /// <summary>
    /// Turn of a toggle's symbol around Z while off; it stands at 0 while on.
    /// </summary>
    private const float SYMBOL_OFF_DEGREES = -45f;
    private const float WHEELCHAIR_OFF_ALPHA = 0.5f;

    private Routine m_CreateCharacterGlassesFaderAnimation;
    /// <summary>
    /// The state the toggle shows or is fading towards, not whether the fade has finished.
    /// UpdateGlasses compares it with the real state to decide whether to fade.
    /// </summary>
    private bool m_CreateCharacterGlassesEnabled;
    private Routine m_CreateCharacterWheelchairAnimation;
    private bool m_CreateCharacterWheelchairEnabled;

    /// <summary>
    /// Every button of the panel must be assigned before this runs, since a missing one throws
    /// here. The two world handlers, for head and body, only step forward, exactly as the next
    /// buttons do.
    /// </summary>
    private void HookCreateCharacterButtons()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        panel.GlassesToggleButton!.OnClick.AddListener(CreateCharacter_OnClickToggleGlasses);
        panel.GlassesPrevButton!.OnClick.AddListener(CreateCharacter_OnClickGlassesPrev);
        panel.GlassesNextButton!.OnClick.AddListener(CreateCharacter_OnClickGlassesNext);
        panel.GlassesSwitchTypeButton!.OnClick.AddListener(CreateCharacter_OnClickGlassesSwitchType);
        panel.GlassesSwitchColorButton!.OnClick.AddListener(CreateCharacter_OnClickGlassesSwitchColor);
        panel.WheelchairToggleButton!.OnClick.AddListener(CreateCharacter_OnClickToggleWheelchair);
        panel.WheelchairToggleAltButton!.OnClick.AddListener(CreateCharacter_OnClickToggleWheelchairAlt);
        panel.HeadNextButton!.OnClick.AddListener(CreateCharacter_OnClickHeadNext);
        panel.HeadSwitchButton!.OnClick.AddListener(CreateCharacter_OnClickHeadNextWorld);
        panel.HeadPrevButton!.OnClick.AddListener(CreateCharacter_OnClickHeadPrev);
        panel.BodyNextButton!.OnClick.AddListener(CreateCharacter_OnClickBodyNext);
        panel.BodySwitchButton!.OnClick.AddListener(CreateCharacter_OnClickBodyNextWorld);
        panel.BodyPrevButton!.OnClick.AddListener(CreateCharacter_OnClickBodyPrev);
        panel.ContinueButton!.OnClick.AddListener(CreateCharacter_OnClickContinue);
    }

    public void StartCreateCharacterPanel()
    {
        EnterPanel(PanelType.CreateCharacter, 1);
        // The reset has to come before the preview and the button updates, because they all read
        // this state.
        m_PlayerAvatarConstructor.Reset(m_Params.Firm.Player!);
        ApplyToPreview();

        // Lists without entries leave nothing to choose there.
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        // Only the toggle and the two switch buttons are set here; UpdateGlasses enables previous
        // and next while glasses are worn. With an empty list the state holds no model and stays
        // off, so those two end up disabled as well.
        bool glasses = m_PlayerGlassesPool is { Count: > 0 };
        panel.GlassesToggleButton!.Interactable = glasses;
        panel.GlassesSwitchTypeButton!.Interactable = glasses;
        panel.GlassesSwitchColorButton!.Interactable = glasses;
        bool heads = m_PlayerHeadPool is { Count: > 0 };
        panel.HeadPrevButton!.Interactable = panel.HeadNextButton!.Interactable = panel.HeadSwitchButton!.Interactable = heads;
        // False snaps the toggles to the loaded look instead of fading from whatever an earlier
        // visit left.
        UpdateGlasses(false);
        UpdateWheelchair(false);
        UpdateBodyButtons();
    }

    /// <summary>
    /// Depends on the current gender, so it must be repeated after a head step. With no male
    /// outfits and four female ones, a male look starts with these buttons disabled, and stepping
    /// to a female head enables them.
    /// </summary>
    private void UpdateBodyButtons()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        bool bodies = m_PlayerAvatarConstructor.HasOutfits;
        panel.BodyPrevButton!.Interactable = panel.BodyNextButton!.Interactable = panel.BodySwitchButton!.Interactable = bodies;
    }

    /// <summary>
    /// Without a world component or a rig the edit still stands in the state; only the preview is
    /// skipped.
    /// </summary>
    private void ApplyToPreview()
    {
        if (m_WorldComponent?.Player is { } rig)
            m_PlayerAvatarConstructor.Apply(rig);
    }

    private bool InCreator => m_CurrentPanel == PanelType.CreateCharacter;

    public void CreateCharacter_OnClickToggleGlasses() => ToggleGlasses();

    /// <summary>
    /// Switching off keeps the model and colour held by the state, so switching on again brings
    /// back the same pair.
    /// </summary>
    private void ToggleGlasses()
    {
        if (!InCreator)
            return;
        PlayerAvatarState state = m_PlayerAvatarConstructor;
        if (state.HasGlasses())
        {
            state.DisableGlasses();
            AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF);
        }
        else
        {
            state.EnableGlasses();
            AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CREATION_AVATAR_GLASSES);
        }
        AfterGlasses();
    }

    public void CreateCharacter_OnClickGlassesPrev() => StepGlasses(m_PlayerAvatarConstructor.PrevGlasses);

    public void CreateCharacter_OnClickGlassesNext() => StepGlasses(m_PlayerAvatarConstructor.NextGlasses);

    private void StepGlasses(Func<bool> inStep)
    {
        if (!InCreator)
            return;
        // The step returns true only when it moved to another model. On a model with three
        // colours, next from colour 0 to 1 is silent, while next from colour 2 goes to the
        // following model's colour 0 and plays the sound.
        if (inStep())
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CREATION_AVATAR_GLASSES);
        AfterGlasses();
    }

    public void CreateCharacter_OnClickGlassesSwitchType()
    {
        if (!InCreator)
            return;
        m_PlayerAvatarConstructor.NextGlassesTypeAllowDisable();
        // Read after the step, because the step may itself turn the glasses off. With three
        // models, a click on the last one goes back to the first and switches off, so the off
        // sound plays; a click while off only puts the held model on.
        AudioEngine.PostEvent(m_PlayerAvatarConstructor.HasGlasses()
            ? AudioResource.EVENTS.GAME_CREATION_AVATAR_GLASSES : AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF);
        AfterGlasses();
    }

    public void CreateCharacter_OnClickGlassesSwitchColor()
    {
        if (!InCreator)
            return;
        // Also works while glasses are off: the colour patch changes now, and the rig gets the
        // colour once they are worn.
        m_PlayerAvatarConstructor.NextGlassesColor();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK);
        AfterGlasses();
    }

    private void AfterGlasses()
    {
        ApplyToPreview();
        UpdateGlasses(true);
    }

    public void CreateCharacter_OnClickToggleWheelchair() => ToggleWheelchair(true);

    public void CreateCharacter_OnClickToggleWheelchairAlt() => ToggleWheelchair(false);

    /// <summary>
    /// The flag silences only the toggle sound for switching on; switching off sounds the same from
    /// both buttons.
    /// </summary>
    private void ToggleWheelchair(bool inbToggleSound)
    {
        if (!InCreator)
            return;
        PlayerAvatarState state = m_PlayerAvatarConstructor;
        if (state.HasWheelchair())
        {
            state.DisableWheelchair();
            AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF);
        }
        else
        {
            state.EnableWheelchair();
            if (inbToggleSound)
                AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CREATION_AVATAR_WHEELCHAIR);
        }
        ApplyToPreview();
        UpdateWheelchair(true);
    }

    public void CreateCharacter_OnClickHeadNext() => StepLook(m_PlayerAvatarConstructor.NextHead, AudioResource.EVENTS.GAME_CREATION_AVATAR_HEAD);

    public void CreateCharacter_OnClickHeadNextWorld() => CreateCharacter_OnClickHeadNext();

    public void CreateCharacter_OnClickHeadPrev() => StepLook(m_PlayerAvatarConstructor.PrevHead, AudioResource.EVENTS.GAME_CREATION_AVATAR_HEAD);

    public void CreateCharacter_OnClickBodyNext() => StepLook(m_PlayerAvatarConstructor.NextBody, AudioResource.EVENTS.GAME_CREATION_AVATAR_CLOTHES);

    public void CreateCharacter_OnClickBodyNextWorld() => CreateCharacter_OnClickBodyNext();

    public void CreateCharacter_OnClickBodyPrev() => StepLook(m_PlayerAvatarConstructor.PrevBody, AudioResource.EVENTS.GAME_CREATION_AVATAR_CLOTHES);

    private void StepLook(Action inStep, int inSound)
    {
        if (!InCreator)
            return;
        inStep();
        AudioEngine.PostEvent(inSound);
        ApplyToPreview();
        // A head step can change the gender and with it the list of outfits.
        UpdateBodyButtons();
    }

    public void CreateCharacter_OnClickContinue()
    {
        if (!InCreator)
            return;
        StartInputNamePanel();
    }

    // ---- the toggles' looks ----

    public void UpdateGlasses(bool inbAnimate)
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        bool on = m_PlayerAvatarConstructor.HasGlasses();
        if (!inbAnimate)
        {
            m_CreateCharacterGlassesEnabled = on;
            // A fade still running would overwrite the values set below.
            m_CreateCharacterGlassesFaderAnimation.Stop();
            panel.GlassesDisabledFader!.SceneObject.SetActive(!on);
            panel.GlassesDisabledFader.Alpha = on ? 0f : 1f;
            SetColorKeepAlpha(panel.GlassesToggleButtonBackground!, on ? panel.WheelchairButtonRemoveColor : panel.WheelchairButtonAddColor);
            SetSymbol(panel.GlassesToggleButtonSymbol!, on ? 0f : SYMBOL_OFF_DEGREES);
        }
        else if (on != m_CreateCharacterGlassesEnabled)
        {
            // Set before the fade starts, so a second click in mid-fade differs from the flag
            // again and replaces the fade with the opposite one. Colour or model steps while worn
            // leave it equal and start nothing.
            m_CreateCharacterGlassesEnabled = on;
            this.ReplaceRoutine(ref m_CreateCharacterGlassesFaderAnimation, on ? CreateCharacter_FadeGlassesOn() : CreateCharacter_FadeGlassesOff());
        }
        panel.GlassesNextButton!.Interactable = on;
        panel.GlassesPrevButton!.Interactable = on;
        // The held model is passed on even while glasses are off; it is null only when there is no
        // model to offer.
        if (m_PlayerAvatarConstructor.GetGlasses() is { } glasses)
            m_WorldComponent?.PopulateGlasses(glasses);
        panel.GlassesColorPatch!.Color = m_PlayerAvatarConstructor.GetGlassesColor();
    }

    public IEnumerator CreateCharacter_FadeGlassesOff()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        CanvasGroup fader = panel.GlassesDisabledFader!;
        // An inactive fader starts from clear. One still active from an interrupted fade keeps its
        // alpha, so the new fade carries on without a jump.
        if (!fader.SceneObject.ActiveSelf)
            fader.Alpha = 0f;
        fader.SceneObject.SetActive(true);
        yield return Fades(fader, 1f, panel.GlassesToggleButtonBackground!, panel.WheelchairButtonAddColor, panel.GlassesToggleButtonSymbol!, SYMBOL_OFF_DEGREES);
    }

    public IEnumerator CreateCharacter_FadeGlassesOn()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        CanvasGroup fader = panel.GlassesDisabledFader!;
        yield return Fades(fader, 0f, panel.GlassesToggleButtonBackground!, panel.WheelchairButtonRemoveColor, panel.GlassesToggleButtonSymbol!, 0f);
        // Runs only after the fades end. If switching off replaces this routine earlier, the fader
        // stays active for the opposite fade.
        fader.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Follows the same pattern as UpdateGlasses: snap and stop the fade, or fade only when the
    /// state differs from the flag.
    /// </summary>
    public void UpdateWheelchair(bool inbAnimate)
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        bool on = m_PlayerAvatarConstructor.HasWheelchair();
        if (!inbAnimate)
        {
            m_CreateCharacterWheelchairEnabled = on;
            m_CreateCharacterWheelchairAnimation.Stop();
            panel.WheelchairGroup!.Alpha = on ? 1f : WHEELCHAIR_OFF_ALPHA;
            SetColorKeepAlpha(panel.WheelchairButtonBackground!, on ? panel.WheelchairButtonRemoveColor : panel.WheelchairButtonAddColor);
            SetSymbol(panel.WheelchairButtonSymbol!, on ? 0f : SYMBOL_OFF_DEGREES);
        }
        else if (on != m_CreateCharacterWheelchairEnabled)
        {
            m_CreateCharacterWheelchairEnabled = on;
            this.ReplaceRoutine(ref m_CreateCharacterWheelchairAnimation, on ? CreateCharacter_FadeWheelchairOn() : CreateCharacter_FadeWheelchairOff());
        }
        // Outside the branches, so the shadow follows the wheelchair on the first display as well
        // as after each click.
        m_WorldComponent?.UpdateShadow(on);
    }

    public IEnumerator CreateCharacter_FadeWheelchairOn()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        return Fades(panel.WheelchairGroup!, 1f, panel.WheelchairButtonBackground!, panel.WheelchairButtonRemoveColor, panel.WheelchairButtonSymbol!, 0f);
    }

    public IEnumerator CreateCharacter_FadeWheelchairOff()
    {
        CreateCharacterPanel panel = m_CreateCharacterPanel;
        return Fades(panel.WheelchairGroup!, WHEELCHAIR_OFF_ALPHA, panel.WheelchairButtonBackground!, panel.WheelchairButtonAddColor,
            panel.WheelchairButtonSymbol!, SYMBOL_OFF_DEGREES);
    }

    // A toggle's three fades together: the group's alpha, the background's colour (its alpha kept), the symbol's turn.
    private static IEnumerator Fades(CanvasGroup inGroup, float inAlpha, Graphic inBackground, Color inColor, Transform inSymbol, float inDegrees)
    {
        var settings = new TweenSettings(TOGGLE_SECONDS);
        // The target takes the background's present alpha, so the tween changes only its hue: a
        // background at alpha 0.5 stays at 0.5 whatever alpha the panel colour has.
        Color target = inColor with { a = inBackground.Color.a };
        // All three run side by side for TOGGLE_SECONDS. The BackOut curve carries the symbol
        // slightly past its angle before it settles.
        return Routine.All(
            Tween.FloatTo(() => inGroup.Alpha, inAlpha, a => inGroup.Alpha = a, settings),
            Tween.Color(() => inBackground.Color, c => inBackground.Color = c, target, settings),
            inSymbol.RotateTo(new Vector3(0f, 0f, inDegrees), new TweenSettings(TOGGLE_SECONDS, Curve.BackOut)));
    }

    private static void SetColorKeepAlpha(Graphic inGraphic, Color inColor) => inGraphic.Color = inColor with { a = inGraphic.Color.a };

    /// <summary>
    /// Converts degrees to the radians the quaternion needs, so -45 becomes about -0.785; RotateTo
    /// in Fades is given degrees directly.
    /// </summary>
    private static void SetSymbol(Transform inSymbol, float inDegrees) =>
        inSymbol.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, inDegrees * MathF.PI / 180f);
}
