/*
 * Drives the settings panel through simulated clicks, presses and drags, and compares four places
 * that must agree: the widgets, the stored user settings, the audio engine's buses and the
 * messages sent. Started boots a game offline up to the title, Open and Close take the panel
 * through its whole animation, and Row and Look pack a row's state into tuples for a single
 * comparison. InAWorkingDay replaces Started where a running day clock is needed. Messages and
 * fades take frames, so the tests step the session between an action and what they expect of it.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Tests.UI;
using ORVEN.World;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;
using Stage.UI;
using Category = ORVEN.Core.SettingsCtrl.SoundCategory;

namespace ORVEN.Tests.Frontend;

/// <summary>The settings panel of the game scene after a real start-up offline, worked through the event system.</summary>
[Collection("Engine")]
public sealed class SettingsViewTests
{
    /// <summary>The panel as the game scene built it.</summary>
    internal static SettingsView Screen() =>
        SceneObject.Find(GameScene.SETTINGS_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews[0]!.Get<SettingsView>()!;

    /// <summary>
    /// Returns only when the curtain has gone and the title is in, so that neither is still in the
    /// way of the first click. The caller owns the kit and disposes it.
    /// </summary>
    private static SaveKit Started(Action<BootKit>? inBeforeStart = null)
    {
        var kit = new SaveKit(false, inBeforeStart);
        kit.Session.StepUntil(() => !kit.Boot.Curtain.SceneObject.ActiveInHierarchy, 120, "the curtain to close");
        kit.Boot.UntilTitleIn();
        return kit;
    }

    /// <summary>
    /// IsShowing alone is not enough, since the opening animation may still be running: the panel's
    /// layer must also have reached its open state with no transition left.
    /// </summary>
    internal static bool Opened(SettingsView inView) =>
        inView.IsShowing && inView.m_Animator!.GetCurrentAnimatorStateInfo(SettingsView.PANEL_LAYER).IsName(SettingsScreen.OPEN_STATE)
        && !inView.m_Animator.IsInTransition(SettingsView.PANEL_LAYER);

    /// <summary>Opens the panel as the overlay's button does and waits until it has opened.</summary>
    internal static SettingsView Open(EngineSession inSession)
    {
        SettingsView view = Screen();
        SettingsView.Open();
        inSession.StepUntil(() => Opened(view), 60, "the settings to open");
        // What its opening sent has arrived.
        inSession.Step();
        return view;
    }

    /// <summary>
    /// The object is deactivated only when the hide has finished, so this waits for the end of the
    /// closing and not just for the click. A message sent at that end may need one more step from
    /// the caller.
    /// </summary>
    internal static void Close(EngineSession inSession, SettingsView inView)
    {
        UiDriver.Click(inSession, inView.m_CloseButton!);
        inSession.StepUntil(() => !inView.SceneObject.ActiveSelf, 60, "the settings to close");
    }

    /// <summary>Presses the slider's handle and drags it to a position of 0 to 8.</summary>
    internal static void DragTo(EngineSession inSession, SettingsView.AudioSliderGroup inRow, float inPosition)
    {
        // The handle's parent is the track, and a position is a share of its width: position 3 of
        // 8 lies 0.375 of the way from the left edge.
        Rect track = ((RectTransform)inRow.Slider!.HandleRect!.Parent!).WorldRect;
        var to = new Vector2(track.xMin + track.width * inPosition / SettingsView.SLIDER_MULTIPLIER, track.center.Y);
        UiDriver.Drag(inSession, inRow.SliderHandle!.SceneObject, to);
    }

    /// <summary>The volume preview now playing (the event plays one at a time), or null.</summary>
    private static float? Preview()
    {
        // Takes the latest playing instance on the interface's bus. With none playing the result
        // is null, so a comparison with a volume also fails when no preview was started.
        EventInstance? playing = AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.UI)!.Events
            .LastOrDefault(e => e.GetEvent()!.ID == AudioResource.EVENTS.UI_SETTINGS_VOLUME_SLIDER && e.IsPlaying);
        return playing?.Settings.Volume;
    }

    private static bool Sounding(int inEvent) => UiKit.UiSounds().Contains(inEvent);

    /// <summary>
    /// The mute comes from the stored settings and the rest from the widgets, so one comparison
    /// shows both that the setting changed and that the row followed it.
    /// </summary>
    private static (bool Muted, bool EnabledIcon, bool MuteIcon, float Slider, Color Handle) Row(SettingsView inView, SettingsView.AudioSliderGroup inRow,
        Category inCategory) =>
        (DataCtrl.UserSettings!.GetMute(inCategory), inRow.EnabledIcon!.SceneObject.ActiveSelf, inRow.MuteIcon!.SceneObject.ActiveSelf,
            inRow.Slider!.Value, inRow.SliderHandle!.Color);

    /// <summary>
    /// The alpha is rounded to four places so that a fade ending a hair off its target still equals
    /// the constant.
    /// </summary>
    private static (float Alpha, bool Interactable) Look(CanvasGroup inGroup) => (MathF.Round(inGroup.Alpha, 4), inGroup.Interactable);

    [Fact]
    public void MusicAtHalf_ShowsPosition4_DraggedTo0ItMutes_AndAt3ItPlaysAgainWithAPreviewAt0375()
    {
        using SaveKit kit = Started();
        SettingsCtrl settings = kit.Boot.Settings;
        // Set before the panel opens, so the row must pick the value up while opening: 0.5 times 8
        // is position 4.
        settings.SetVolume(Category.Music, 0.5f);
        SettingsView view = Open(kit.Session);
        SettingsView.AudioSliderGroup music = view.m_MusicSettings;
        Assert.Equal((false, true, false, 4f, SettingsScreen.HANDLE), Row(view, music, Category.Music));

        // Reaching 0 does two things, storing volume 0 and setting the mute. The drag away from 0
        // below has to undo both, and 3 / 8 gives the 0.375 expected in the settings, on the bus
        // and in the preview.
        DragTo(kit.Session, music, 0f);
        Assert.Equal((true, false, true, 0f, SettingsScreen.HANDLE_MUTED), Row(view, music, Category.Music));
        Assert.Equal(0f, settings.GetVolume(Category.Music));
        Assert.True(AudioEngine.Settings.GetMute(AudioResource.BUSES.MUSIC));

        DragTo(kit.Session, music, 3f);
        Assert.Equal((false, true, false, 3f, SettingsScreen.HANDLE), Row(view, music, Category.Music));
        Assert.Equal(0.375f, settings.GetVolume(Category.Music));
        Assert.Equal(0.375f, AudioEngine.Settings.GetVolume(AudioResource.BUSES.MUSIC));
        Assert.False(AudioEngine.Settings.GetMute(AudioResource.BUSES.MUSIC));
        Assert.Equal(0.375f, Preview());
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void PressingASlider_PreviewsItsVolume_OrAt0MutesIt()
    {
        using SaveKit kit = Started();
        SettingsCtrl settings = kit.Boot.Settings;
        settings.SetVolume(Category.Voice, 0.25f);
        settings.SetVolume(Category.Sound, 0f);
        SettingsView view = Open(kit.Session);

        // The press lands on the handle, where the value already is: only the press speaks.
        UiDriver.Hold(kit.Session, view.m_VoiceSettings.SliderHandle!, 0.1f);
        Assert.Equal(0.25f, Preview());
        Assert.False(settings.GetMute(Category.Voice));

        // Volume 0 set through the controller leaves the mute off. The mute seen after the press
        // therefore comes from the press itself.
        Assert.False(settings.GetMute(Category.Sound));
        UiDriver.Hold(kit.Session, view.m_SoundSettings.SliderHandle!, 0.1f);
        Assert.Equal((true, false, true, 0f, SettingsScreen.HANDLE_MUTED), Row(view, view.m_SoundSettings, Category.Sound));
        Assert.True(AudioEngine.Settings.GetMute(AudioResource.BUSES.WORLD) && AudioEngine.Settings.GetMute(AudioResource.BUSES.UI));
    }

    [Fact]
    public void UnmutingAChannelAt0_BringsItBackAt075OnPosition6_WithAPreview_AndMutingAgainKeepsTheVolume()
    {
        using SaveKit kit = Started();
        SettingsCtrl settings = kit.Boot.Settings;
        settings.SetVolume(Category.Sound, 0f);
        settings.SetMute(Category.Sound, true);
        SettingsView view = Open(kit.Session);
        SettingsView.AudioSliderGroup sound = view.m_SoundSettings;
        Assert.Equal((true, false, true, 0f, SettingsScreen.HANDLE_MUTED), Row(view, sound, Category.Sound));

        // Unmuting alone would leave the channel silent at volume 0, so the click also raises the
        // volume; 0.75 times 8 puts the handle on 6.
        UiDriver.Click(kit.Session, sound.ToggleButton!);
        Assert.Equal((false, true, false, 6f, SettingsScreen.HANDLE), Row(view, sound, Category.Sound));
        Assert.Equal(0.75f, settings.GetVolume(Category.Sound));
        // Sound feeds both the world's bus and the interface's.
        Assert.Equal((0.75f, 0.75f), (AudioEngine.Settings.GetVolume(AudioResource.BUSES.WORLD), AudioEngine.Settings.GetVolume(AudioResource.BUSES.UI)));
        Assert.Equal(0.75f, Preview());

        // Now only the mute changes. The slider stays on 6 and the volume on 0.75, so the channel
        // has a level to come back to.
        UiDriver.Click(kit.Session, sound.ToggleButton!);
        Assert.Equal((true, false, true, 6f, SettingsScreen.HANDLE_MUTED), Row(view, sound, Category.Sound));
        Assert.Equal(0.75f, settings.GetVolume(Category.Sound));
    }

    [Fact]
    public void MasterOff_FadesAndLocksTheThreeRows_AndOnBringsThemBack_TheVoiceRowOnlyInEnglish()
    {
        using SaveKit kit = Started();
        // Registered before the first click, as the count at the end covers each change of the
        // master switch.
        List<int> muteChanged = EngineKit.Hear(SettingsCtrl.MsgOutput_OnGlobalMuteChanged);
        SettingsView view = Open(kit.Session);
        CanvasGroup[] rows = [view.m_SoundSettings.Group!, view.m_MusicSettings.Group!, view.m_VoiceSettings.Group!];
        // Remembered so that the test can show the master switch leaves a channel's own volume as
        // it was.
        float volume = kit.Boot.Settings.GetVolume(Category.Music);

        UiDriver.Click(kit.Session, view.m_AudioSettings.OffButton!);
        Assert.All(rows, r => Assert.False(r.Interactable));
        // Not at once: the rows fade over a quarter of a second.
        Assert.All(rows, r => Assert.True(r.Alpha > SettingsView.INACTIVE_ALPHA));
        kit.Session.StepSeconds(SettingsView.FADE_SECONDS);
        Assert.All(rows, r => Assert.Equal((SettingsView.INACTIVE_ALPHA, false), Look(r)));
        Assert.True(kit.Boot.Settings.GetMute(Category.Master) && AudioEngine.Settings.GetMute(AudioResource.BUSES.MASTER));
        Assert.Equal(SettingsScreen.SWITCH_OFF, view.m_AudioSettings.Toggle!.Color);
        // The channels keep their own switches and volumes.
        Assert.Equal((false, volume), (kit.Boot.Settings.GetMute(Category.Music), kit.Boot.Settings.GetVolume(Category.Music)));
        // A locked row takes no input.
        UiDriver.Click(kit.Session, view.m_MusicSettings.ToggleButton!);
        Assert.False(kit.Boot.Settings.GetMute(Category.Music));

        UiDriver.Click(kit.Session, view.m_AudioSettings.ToggleButton!);
        kit.Session.StepSeconds(SettingsView.FADE_SECONDS);
        Assert.All(rows, r => Assert.Equal((1f, true), Look(r)));
        Assert.Equal(SettingsScreen.SWITCH_ON, view.m_AudioSettings.Toggle!.Color);
        // The knob shows its side by rotation: none for on, and half a turn about Y for off, as
        // the glossary test measures.
        Assert.Equal(Quaternion.Identity, view.m_AudioSettings.Toggle.Transform.LocalRotation);

        kit.Boot.Settings.SetLanguage("es");
        UiDriver.Click(kit.Session, view.m_AudioSettings.OffButton!);
        UiDriver.Click(kit.Session, view.m_AudioSettings.OnButton!);
        kit.Session.StepSeconds(SettingsView.FADE_SECONDS);
        // The order is sound, music, voice. Master is on again, yet the voice row stays locked
        // because its other condition, an available voice-over, fails in Spanish.
        Assert.Equal([(1f, true), (1f, true), (SettingsView.INACTIVE_ALPHA, false)], rows.Select(Look));
        kit.Session.Step();
        // Off, on by the knob, off, on: four changes. The click on the locked music row and the
        // change of language add none, and the step above lets the last message arrive.
        Assert.Equal(4, muteChanged.Count);
    }

    [Fact]
    public void SwitchingToSpanish_GreysTheVoiceRow_LocksTheChooserUntilTheLocaleHasLoaded_AndClosingStopsTheVoiceOver()
    {
        using SaveKit kit = Started();
        SettingsView view = Open(kit.Session);
        SettingsView.LeftRightListGroup language = view.m_LanguageSettings;
        Assert.Equal("English", language.Text!.Renderer!.Text);
        Assert.Equal((1f, true), Look(view.m_VoiceSettings.Group!));

        UiDriver.Click(kit.Session, language.NextButton!);
        Assert.Equal("es", kit.Boot.Settings.GetLanguage());
        Assert.Contains("set_language_es", kit.Boot.Analytics.Names);
        // Only the lock is checked here, since it comes at once while the alpha is still fading;
        // the faded value is checked after FADE_SECONDS.
        Assert.False(view.m_VoiceSettings.Group!.Interactable);
        // Named in the locale to come, which the label shows once it is in.
        Assert.Equal("$(UI/Settings/Language/es)", language.Text.GetText());
        // Locked from the click until the new locale is in.
        Assert.True(DataCtrl.Instance!.IsLocaleLoading());
        while (DataCtrl.Instance!.IsLocaleLoading())
        {
            Assert.False(language.Group!.Interactable || language.NextButton!.IsInteractable() || language.AutoNextButton!.IsInteractable());
            kit.Session.Step();
        }
        // The chooser notices the finished load in its own update, so it may unlock up to two
        // frames after the loading ends.
        kit.Session.StepUntil(() => language.Group!.Interactable, 2, "the chooser to unlock");
        kit.Session.StepSeconds(SettingsView.FADE_SECONDS);
        Assert.Equal((1f, true), Look(language.Group!));
        Assert.Equal((SettingsView.INACTIVE_ALPHA, false), Look(view.m_VoiceSettings.Group!));
        Assert.Equal("Español", language.Text.Renderer!.Text);

        Close(kit.Session, view);
        // Closing in Spanish asks for all voice lines to stop, because the voice-over is not
        // available in the language just chosen.
        Assert.Equal(VoiceoverCtrl.VOType.All, GameCtrl.Voiceover!.LastStopRequest);

        // Back to English: the voice row plays again, and closing stops nothing.
        view = Open(kit.Session);
        UiDriver.Click(kit.Session, language.PrevButton!);
        // Waits for the full alpha as well as the lock, so that the comparison with 1 below does
        // not catch the fade halfway.
        kit.Session.StepUntil(() => language.Group!.Interactable && language.Group.Alpha == 1f, 120, "the English locale");
        Assert.Equal((1f, true), Look(view.m_VoiceSettings.Group!));
        Assert.Equal("English", language.Text.Renderer!.Text);
        // Clears the request left by the first closing. Without this the old All would still be
        // there and the last comparison could not tell whether the second closing asked for a
        // stop.
        GameCtrl.Voiceover!.StopVO(0);
        Close(kit.Session, view);
        Assert.Equal((VoiceoverCtrl.VOType)0, GameCtrl.Voiceover!.LastStopRequest);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void OpenedWhileALanguageStillLoads_TheChooserIsLockedAtOnce_UntilItHasLoaded()
    {
        using SaveKit kit = Started();
        SettingsView view = Screen();
        // The switch starts in the frame whose end delivers the opening, as the overlay's language button may.
        SettingsView.Open();
        Routine.Start(SwitchToSpanishInTheNextFrame(kit.Boot.Settings));
        kit.Session.Step();
        Assert.True(view.IsShowing && DataCtrl.Instance!.IsLocaleLoading());
        // The alpha is at its inactive value within the opening frame, so a lock found on opening
        // is applied without the fade that a later change goes through.
        Assert.Equal((SettingsView.INACTIVE_ALPHA, false), Look(view.m_LanguageSettings.Group!));

        kit.Session.StepUntil(() => !DataCtrl.Instance!.IsLocaleLoading(), 60, "the Spanish locale");
        kit.Session.StepUntil(() => view.m_LanguageSettings.Group!.Interactable, 2, "the chooser to unlock");
        kit.Session.StepSeconds(SettingsView.FADE_SECONDS);
        Assert.Equal((1f, true), Look(view.m_LanguageSettings.Group!));
    }

    /// <summary>
    /// The yield puts the change off to a later frame, so it runs during the caller's Step and not
    /// while the routine is being set up.
    /// </summary>
    private static IEnumerator SwitchToSpanishInTheNextFrame(SettingsCtrl inSettings)
    {
        yield return null;
        inSettings.SetLanguage("es");
    }

    [Fact]
    public void AStoredLanguageWithoutALocale_GivesEnglishOnTheNextClick()
    {
        using SaveKit kit = Started();
        kit.Boot.Settings.SetLanguage("fr");
        // The setting takes \"fr\" although no such locale can be loaded. The attempt has to end
        // first, as the chooser stays locked while a load is running.
        kit.Session.StepUntil(() => !DataCtrl.Instance!.IsLocaleLoading(), 60, "the refused switch");
        SettingsView view = Open(kit.Session);
        kit.Session.StepUntil(() => view.m_LanguageSettings.Group!.Interactable, 60, "the chooser");

        // \"fr\" is not among the chooser's languages, so there is no neighbour to step to and the
        // click lands on English. Both the setting and the loaded locale must agree on it.
        UiDriver.Click(kit.Session, view.m_LanguageSettings.NextButton!);
        Assert.Equal("en", kit.Boot.Settings.GetLanguage());
        Assert.Equal("en", DataCtrl.Locale!.Code);
    }

    /// <summary>
    /// Each row gives the raw slider value, the volume stored and the position shown: 12 is cut to
    /// volume 1 at position 8, -3 to 0, and NaN is refused, which leaves the earlier 0.75 at
    /// position 6.
    /// </summary>
    [Theory]
    [InlineData(12f, 1f, 8f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(float.NaN, 0.75f, 6f)]
    public void ASliderValueSetByCode_IsKeptByTheControllersClamp_NeverStoredRaw(float inValue, float inStored, float inShown)
    {
        using SaveKit kit = Started();
        SettingsView view = Open(kit.Session);
        // The starting volume matters to the NaN row, where \"unchanged\" can only be told from
        // the value held before.
        Assert.Equal(0.75f, kit.Boot.Settings.GetVolume(Category.Music));

        view.m_MusicSettings.Slider!.Value = inValue;
        // Fills the rows from the stored settings again, so the position compared below is the one
        // that follows from the stored volume and not the raw value just assigned.
        view.Populate();
        Assert.Equal(inStored, kit.Boot.Settings.GetVolume(Category.Music));
        Assert.Equal(inShown, view.m_MusicSettings.Slider.Value);
        // A value that ends at 0 mutes the channel just as dragging there does, so the expected
        // mute follows from the stored volume.
        Assert.Equal(inStored <= 0f, kit.Boot.Settings.GetMute(Category.Music));
    }

    [Fact]
    public void GlossarySwitch_OnOffAndFlip_SetTheSettingWithTheirSounds()
    {
        using SaveKit kit = Started();
        List<int> changed = EngineKit.Hear(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged);
        SettingsView view = Open(kit.Session);
        SettingsView.ToggleSwitchGroup glossary = view.m_GlossarySettings;
        Assert.True(kit.Boot.Settings.GetGlossaryEnabled());
        Assert.Equal(SettingsScreen.SWITCH_ON, glossary.Toggle!.Color);

        UiDriver.Click(kit.Session, glossary.OffButton!);
        Assert.False(kit.Boot.Settings.GetGlossaryEnabled());
        Assert.True(Sounding(AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF));
        Assert.Equal(SettingsScreen.SWITCH_OFF, glossary.Toggle.Color);
        // The absolute value accepts 180 and -180 alike, which are the same half turn.
        Assert.Equal(180f, MathF.Abs(glossary.Toggle.Transform.GetLocalEulerAngles().Y), 0.01f);

        UiDriver.Click(kit.Session, glossary.ToggleButton!);
        Assert.True(kit.Boot.Settings.GetGlossaryEnabled());
        Assert.True(Sounding(AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON));
        // On while on: the sound, no change to announce.
        UiDriver.Click(kit.Session, glossary.OnButton!);
        Assert.True(kit.Boot.Settings.GetGlossaryEnabled());
        kit.Session.Step();
        // Three clicks but two changes: off, then on by the flip. The click on the side already
        // chosen is heard and not announced.
        Assert.Equal(2, changed.Count);
    }

    [Fact]
    public void EachSwitch_ShowsWhichSideIsOn_OnItsButtonsAndByItsKnob()
    {
        using SaveKit kit = Started();
        SettingsView view = Open(kit.Session);
        foreach (SettingsView.ToggleSwitchGroup pair in (SettingsView.ToggleSwitchGroup[])[view.m_AudioSettings, view.m_GlossarySettings])
        {
            AssertReads(pair, true);
            UiDriver.Click(kit.Session, pair.OffButton!);
            // The next check reads what was drawn, so a frame has to be drawn after the click.
            kit.Session.Step();
            AssertReads(pair, false);
            UiDriver.Click(kit.Session, pair.ToggleButton!);
            kit.Session.Step();
            AssertReads(pair, true);
        }
    }

    // As drawn: the button naming the state on the chosen face with white letters, the other pale with
    // dark ones, and the knob in the half of the track on that button's side.
    private static void AssertReads(SettingsView.ToggleSwitchGroup inPair, bool inbOn)
    {
        (Button chosen, Button other) = inbOn ? (inPair.OnButton!, inPair.OffButton!) : (inPair.OffButton!, inPair.OnButton!);
        foreach ((Button button, Color face, Color ink) in (ValueTuple<Button, Color, Color>[])[
            (chosen, HouseStyle.Choice.CHOSEN, HouseStyle.Choice.CHOSEN_INK), (other, HouseStyle.Choice.NOT_CHOSEN, HouseStyle.Choice.NOT_CHOSEN_INK)])
        {
            // From here on the screen is read and not the components: the face is sampled at the
            // button's centre, and exactly one run of text must lie inside its rectangle.
            Rect rect = button.TargetGraphic!.ScreenRect;
            // The pointer resting on the button clicked last tints it a little.
            Assert.True(DrawnLook.Near(DrawnLook.ColorAt(rect.center)!.Value, face, 0.06f), button.SceneObject.Name + " is drawn " + DrawnLook.ColorAt(rect.center));
            DrawnLook.Run word = Assert.Single(DrawnLook.RunsIn(rect));
            Assert.True(DrawnLook.Near(word.Color, ink), "\"" + word.Text + "\" is drawn " + word.Color);
        }
        Rect track = inPair.ToggleButton!.TargetGraphic!.ScreenRect;
        // Both switches may show a knob of the same colour at once, so only a rectangle whose
        // centre lies in this pair's track counts, and there must be exactly one.
        Rect knob = Assert.Single(DrawnLook.RectsOf(inbOn ? SettingsScreen.SWITCH_ON : SettingsScreen.SWITCH_OFF), r => track.Contains(r.center));
        // The comparison binds tighter than the equality, so this reads as: on exactly when the
        // knob's centre is right of the track's. The next line asks the same of the chosen button,
        // which puts On at the right and Off at the left.
        Assert.True(inbOn == knob.center.X > track.center.X, $"the knob is drawn at {knob} in the track {track}");
        Assert.True(inbOn == chosen.TargetGraphic!.ScreenRect.center.X > track.center.X);
    }

    /// <summary>A game started offline whose first working day has begun.</summary>
    private static DayKit InAWorkingDay()
    {
        // Waits for the clock's start message, because pausing and resuming a day can only be
        // observed once its time is running.
        var kit = new DayKit();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);
        return kit;
    }

    [Fact]
    public void WhileOpen_TheDayTheWorldAndTheInterfaceArePaused_AndTheFailureDialogHeldBack_UntilTheHideHasFinished()
    {
        using DayKit kit = InAWorkingDay();
        VoiceoverCtrl voiceover = GameCtrl.Voiceover!;
        List<int> allowed = EngineKit.Hear(VoiceoverCtrl.MsgInput_AllowDisconnectDialog);

        SettingsView view = Open(kit.Session);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World) && PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);
        Assert.True(kit.HasHeard(DayCtrl.MsgOutput_OnTimePause));
        Assert.Equal(1, voiceover.ForbidCount);
        // A whole second without a new update shows that the day's clock has really stopped,
        // beyond the pause having been announced.
        int updates = kit.Updates.Count;
        kit.Session.StepSeconds(1f);
        Assert.Equal(updates, kit.Updates.Count);

        // Clicks the button directly instead of calling Close, because the release comes in two
        // stages: the layers, the audio state and the day resume with the click, while the hold on
        // the dialog lasts until the hide has finished.
        UiDriver.Click(kit.Session, view.m_CloseButton!);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World) || PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeResume, 3);
        Assert.Equal(1, voiceover.ForbidCount);

        kit.Session.StepUntil(() => !view.SceneObject.ActiveSelf, 60, "the hide");
        // One more frame lets the message that allows the dialog again arrive before it is
        // counted.
        kit.Session.Step();
        Assert.Equal((0, 1), (voiceover.ForbidCount, allowed.Count));
        Assert.True(kit.Updates.Count > updates);
    }

    [Fact]
    public void OpenedWhileAnotherScreenHoldsTheInterface_NeitherSetsTheAudioStateNorResumesTheInterfaceOnClosing()
    {
        using SaveKit kit = Started();
        // Stands for another screen that paused the interface first. The panel may only undo what
        // it did itself: it pauses and resumes the world, but leaves the interface's pause and the
        // full-screen audio state to the other holder.
        PauseGroup.PauseLayer(ObjectLayer.UI);
        SettingsView view = Open(kit.Session);
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));

        Close(kit.Session, view);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
    }

    [Fact]
    public void DisabledWhileOpenInAWorkingDay_LetsTheDayGoOn_AndAllowsTheFailureDialogOnce()
    {
        using DayKit kit = InAWorkingDay();
        VoiceoverCtrl voiceover = GameCtrl.Voiceover!;
        List<int> allowed = EngineKit.Hear(VoiceoverCtrl.MsgInput_AllowDisconnectDialog);
        SettingsView view = Open(kit.Session);

        // Skips the close button and its animation, so whatever a normal hide releases at its end
        // has to be released by the disabling itself.
        view.SceneObject.SetActive(false);
        Assert.False(view.IsShowing);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World) || PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeResume, 3);
        // Thirty further frames give a second, late release the chance to show; the counts below
        // must still be 0, 0 and 1.
        kit.Session.Step(30);
        Assert.Equal((0, 0, 1), (kit.Day.PauseCount, voiceover.ForbidCount, allowed.Count));

        // It opens and closes as ever afterwards.
        view = Open(kit.Session);
        Assert.Equal(1, voiceover.ForbidCount);
        Close(kit.Session, view);
        kit.Session.Step();
        // Two allowances in all, one from the disabling and one from this normal closing.
        Assert.Equal((0, 2), (voiceover.ForbidCount, allowed.Count));
    }

    [Fact]
    public void ReopenedWhileClosing_StaysOpen_AndHoldsTheFailureDialogOnce()
    {
        using SaveKit kit = Started();
        VoiceoverCtrl voiceover = GameCtrl.Voiceover!;
        SettingsView view = Open(kit.Session);
        UiDriver.Click(kit.Session, view.m_CloseButton!);
        // Sent while the hide started by the click is still under way.
        SettingsView.Open();
        kit.Session.StepUntil(() => Opened(view), 60, "the settings to open again");
        // Runs on past the time of the interrupted hide, whose ending would otherwise switch the
        // panel off or release the hold after the check.
        kit.Session.Step(30);
        Assert.True(view.SceneObject.ActiveSelf && view.m_CanvasGroup!.Interactable);
        // The first hold was never released, so the second opening must not add another. With a
        // count of 2, the single closing below would leave the dialog held back.
        Assert.Equal(1, voiceover.ForbidCount);
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));

        Close(kit.Session, view);
        kit.Session.Step();
        Assert.Equal(0, voiceover.ForbidCount);
    }

    [Fact]
    public void NewVolumes_AreInTheStoreAfterTheNextGameSave_AsTheNextRunReadsIt()
    {
        // A folder of its own with file-backed preferences, so that the settings really go through
        // the disk.
        string folder = Directory.CreateTempSubdirectory("orven-settings-view-").FullName;
        try
        {
            // The inner using ends the first run before the store is read again, which also
            // releases its hold on the folder before the deletion at the end.
            using (var kit = new BootKit(inSession: new EngineSession(dataPath: folder, filePrefs: true), inOnline: false))
            {
                kit.RunToEnd();
                kit.Session.StepUntil(() => !kit.Curtain.SceneObject.ActiveInHierarchy, 120, "the curtain to close");
                SaveState game = SaveKit.NewGame();
                // The state has to be the session's current one before the panel changes anything,
                // as the save below is expected to carry the new settings in this same object.
                GameCtrl.Session!.SetState(game);
                SettingsView view = Open(kit.Session);
                // Position 2 of 8 is the 0.25 expected later; the voice row is muted by its
                // switch, so its volume is not involved.
                DragTo(kit.Session, view.m_MusicSettings, 2f);
                UiDriver.Click(kit.Session, view.m_VoiceSettings.ToggleButton!);
                Close(kit.Session, view);

                Routine save = Routine.Start(kit.Save.SaveData(game));
                kit.Session.StepUntil(() => !save.IsRunning, 60, "the game's save");
                Assert.Equal((0.25f, true), (game.Settings.MusicBus.Volume, game.Settings.VoiceBus.Mute));
            }

            // A second store over the same folder sees only what was written out, as the next run
            // would, and nothing held in the first run's memory.
            var reopened = new FilePrefStore(folder);
            UserSettings stored = Serializer.ReadString<UserSettings>(reopened.GetString("ORVEN_Settings_anon"));
            Assert.Equal((0.25f, false, true), (stored.MusicBus.Volume, stored.MusicBus.Mute, stored.VoiceBus.Mute));
        }
        finally
        {
            // In the finally block, so that a failed assertion leaves no folder behind; true
            // deletes the contents with it.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ASteadyFrame_WithTheSettingsOpen_AllocatesNothing()
    {
        using SaveKit kit = Started();
        SettingsView view = Open(kit.Session);
        // The drag moves the panel off its first state, and the 60 frames after it let fades, the
        // preview and first-use allocations finish before measuring.
        DragTo(kit.Session, view.m_MusicSettings, 5f);
        kit.Session.Step(60);

        // The least of three windows of 120 frames counts, so an allocation that falls into only
        // one of them does not fail the test, while one made in each frame does.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => kit.Session.Step(120)));
        // Confirms that the panel was still open, as the zero would mean little for a closed one.
        Assert.True(Opened(view));
    }
}
