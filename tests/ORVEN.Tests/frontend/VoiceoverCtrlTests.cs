/*
 * Checks how the voice-over controller loads, plays, fades and unloads lines, and how its dialog
 * handles a line that fails to load. Most tests get a running game from Started, call the
 * controller through VO and wait with Loaded before they play or count references. The dialog
 * tests go through FailDuringTheTransition, which leaves an error pending while the popup is
 * forbidden, and then broadcast the end of the transition to release it. The controller, the audio
 * engine and the session are reached through statics, so these helpers need the kit to be alive.
 * Broadcasts are followed by a step before their effects are checked.
 */
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Tests.Online;
using ORVEN.Tests.UI;
using ORVEN.World;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

/// <summary>The voice-over controller of the real game scene, with the compiled voice lines, and its failure dialog.</summary>
[Collection("Engine")]
public sealed class VoiceoverCtrlTests
{
    /// <summary>
    /// A key without a recording, so loading it fails until a test registers bytes under the
    /// partner's folder and this name.
    /// </summary>
    private const string MISSING = "tutorialNeverRecorded";

    /// <summary>The start-up over and the title up, with a running game of the compiled content (not in the office).</summary>
    internal static SaveKit Started(SaveState? inSave = null)
    {
        // The curtain must be gone before the state is set. No world-start message is sent, so a
        // test begins with the lines it loads itself and with no forbid from the transition.
        var kit = new SaveKit(false);
        kit.Session.StepUntil(() => !kit.Boot.Curtain.SceneObject.ActiveInHierarchy, 120, "the curtain to close");
        GameCtrl.Session!.SetState(inSave ?? SaveKit.NewGame());
        return kit;
    }

    private static VoiceoverCtrl VO => GameCtrl.Voiceover!;

    /// <summary>
    /// Waits for loading to stop, not to succeed: a failed line ends the wait too, which the
    /// failure tests rely on.
    /// </summary>
    private static void Loaded(SaveKit inKit) => inKit.Session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the voice lines to load");

    /// <summary>
    /// Empty entries in Cases are skipped first, so the index counts real cases and may differ from
    /// the position in the database.
    /// </summary>
    private static ClientState Client(int inIndex) => new(DataCtrl.DB!.Cases.Where(c => c != null).ElementAt(inIndex)!);

    /// <summary>
    /// A sample the bank no longer has counts as 0, so an unloaded line and an unreferenced one
    /// look alike here.
    /// </summary>
    private static int RefCount(int inSample) => AudioMgr.Get().MasterBank.GetSample(inSample) is { } sample ? sample.RefCount : 0;

    internal static DisconnectVOView Dialog()
    {
        // The view is taken from the loader's first group, whether it is showing or not. Single
        // throws unless exactly one loaded view there has the component.
        ViewLoader loader = SceneObject.Find(GameScene.DISCONNECT_VIEWS)!.Get<ViewLoader>()!;
        return loader.Groups[0].LoadedViews.Select(v => v!.Get<DisconnectVOView>()).Single(v => v != null)!;
    }

    /// <summary>
    /// Showing is not enough: the animator must also have settled in the open state with no
    /// transition running, so that a test does not click during the opening animation.
    /// </summary>
    private static bool Opened(DisconnectVOView inView) =>
        inView.IsShowing && inView.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE) && !inView.m_Animator.IsInTransition(0);

    /// <summary>Frames until the handle's line is gone.</summary>
    private static int FramesUntilGone(SaveKit inKit, AudioHandle inLine) => inKit.Session.StepUntil(() => !inLine.Exists(), 120, "the line to end");

    [Fact]
    public void TheSameClientLineTwice_RestartsAtOnce_WithNoOverlap()
    {
        using SaveKit kit = Started();
        ClientState client = Client(0);
        VO.LoadClientVO([client]);
        Loaded(kit);

        VO.PlayClientVO(client);
        AudioHandle first = VO.CurrentHandle;
        Assert.True(first.Exists());
        // Lets the first line get under way. No frame runs after the second play, so the checks
        // below prove that the same client line is cut at once and not faded.
        kit.Session.Step(3);
        VO.PlayClientVO(client);

        Assert.False(first.IsPlaying());
        Assert.True(VO.CurrentHandle.Exists());
        Assert.NotEqual(first, VO.CurrentHandle);
        Assert.Equal(VoiceoverCtrl.VOType.Client, VO.CurrentType);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.1f)]
    public void ALineOverAPartnerLine_FadesItOut_FasterForTheSameKind(bool inbSecondPartnerLine, float inFade)
    {
        using SaveKit kit = Started();
        ClientState client = Client(0);
        VO.LoadClientVO([client]);
        VO.LoadPartnerVO(["tutorialNewFirm_01", "tutorialNewFirm_02"]);
        Loaded(kit);

        VO.PlayPartnerVO("tutorialNewFirm_01");
        AudioHandle partner = VO.CurrentHandle;
        kit.Session.Step();
        if (inbSecondPartnerLine)
            VO.PlayPartnerVO("tutorialNewFirm_02");
        else
            VO.PlayClientVO(client);

        // Old and new line overlap while the old one fades, unlike a client line that restarts
        // itself.
        Assert.True(partner.Exists());
        Assert.True(VO.CurrentHandle.Exists());
        // Frames times Dt gives the measured fade, allowed to be one frame short or two long. If
        // Dt were 0.05 s, the 0.5 s fade could take 0.45 to 0.6 s.
        Assert.InRange(FramesUntilGone(kit, partner) * kit.Session.Dt, inFade - kit.Session.Dt, inFade + 2 * kit.Session.Dt);
        Assert.True(VO.CurrentHandle.Exists());
    }

    /// <summary>
    /// Each case silences by one route alone: the voice bus muted with the master at full, or the
    /// voice bus open with the master at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void WithTheVoiceBusMutedOrTheMasterAtZero_APlayNeitherStartsNorStops(bool inbMuteVoice, float inMasterVolume)
    {
        using SaveKit kit = Started();
        VO.LoadPartnerVO(["tutorialNewFirm_01", "tutorialNewFirm_02"]);
        Loaded(kit);
        VO.PlayPartnerVO("tutorialNewFirm_01");
        AudioHandle playing = VO.CurrentHandle;

        kit.Boot.Settings.SetMute(SettingsCtrl.SoundCategory.Voice, inbMuteVoice);
        kit.Boot.Settings.SetVolume(SettingsCtrl.SoundCategory.Master, inMasterVolume);
        VO.PlayPartnerVO("tutorialNewFirm_02");

        // The refused play must leave the handle on the first line. The frames after it give a
        // wrongly started fade time to end that line.
        Assert.Equal(playing, VO.CurrentHandle);
        kit.Session.Step(8);
        Assert.True(playing.Exists());
    }

    [Fact]
    public void InSpanish_TheVoiceOverIsUnavailable_AndPlaysNothing_ButItsLinesStillLoad()
    {
        using SaveKit kit = Started();
        kit.Boot.Settings.SetLanguage("es");
        // The language change loads its texts over several frames, so availability is read after
        // that has finished.
        kit.Session.StepUntil(() => !DataCtrl.Instance!.IsLocaleLoading(), 120, "the Spanish texts");
        kit.Session.Step();
        Assert.False(VO.IsAvailable);

        VO.LoadPartnerVO(["tutorialNewFirm_01"]);
        Loaded(kit);
        // The map gives the sample ID for a line's key. Loading ignores the language and reaches
        // Loaded; it is the play that is refused, which leaves the handle null.
        int sample = VO.LoadedPartnerVO["tutorialNewFirm_01"];
        Assert.True(AudioEngine.Dynamic.TryGetSampleStatus(sample, out LoadStatus status));
        Assert.Equal(LoadStatus.Loaded, status);
        VO.PlayPartnerVO("tutorialNewFirm_01");
        Assert.Equal(AudioHandle.Null, VO.CurrentHandle);
    }

    [Fact]
    public void TheDayOneAdvanceList_KeepsTheLineBothListsHave_AndUnloadsTheOtherFirstDayLines()
    {
        using SaveKit kit = Started();
        VO.LoadPartnerVO(TutorialCtrl.PARTNER_VO_FIRST_DAY);
        Loaded(kit);
        // A copy, because the next load changes the controller's own map and the old IDs are still
        // needed for comparison.
        Dictionary<string, int> firstDay = VO.LoadedPartnerVO.ToDictionary(p => p.Key, p => p.Value);
        Assert.All(firstDay.Values, id => Assert.Equal(1, RefCount(id)));

        VO.LoadPartnerVO(TutorialCtrl.PARTNER_VO_SECOND_DAY_ADVANCE);
        Loaded(kit);

        Assert.Equal(TutorialCtrl.PARTNER_VO_SECOND_DAY_ADVANCE.Order(), VO.LoadedPartnerVO.Keys.Order());
        // The shared line keeps its sample ID, and its count stays 1 below: the new list neither
        // adds a second reference nor drops and reloads it.
        Assert.Equal(firstDay["tutorialLearnedNewRight"], VO.LoadedPartnerVO["tutorialLearnedNewRight"]);
        Assert.All(VO.LoadedPartnerVO.Values, id => Assert.Equal(1, RefCount(id)));
        foreach ((string key, int id) in firstDay.Where(p => p.Key != "tutorialLearnedNewRight"))
            Assert.False(AudioEngine.Dynamic.TryGetSampleStatus(id, out _), key + " is still loaded");
    }

    [Theory]
    [InlineData(SaveLocation.Ending, 0, true)]
    [InlineData(SaveLocation.Day, 0, true)]
    [InlineData(SaveLocation.UpgradesScreen, 3, true)]
    [InlineData(SaveLocation.Day, 0, false)]
    public void TheWorldLoading_LoadsTheLinesOfWhereTheSaveStands(SaveLocation inLocation, int inDay, bool inbTutorial)
    {
        // Location, day and the tutorial setting are filled in before the session gets the save,
        // since the world-start message makes the controller choose its lines from them.
        SaveState save = SaveKit.NewGame();
        save.Location = inLocation;
        save.Day = inDay;
        save.Settings.TutorialEnabled = inbTutorial;
        using SaveKit kit = Started(save);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnWorldStartLoading);
        kit.Session.Step();

        // The ending wins over the rest, then a disabled tutorial means no partner lines, then the
        // day decides. For example, the upgrades screen on day 3 with the tutorial on expects the
        // list for a later day loaded from a save.
        string[] expected = inLocation == SaveLocation.Ending ? EndingView.PARTNER_VO_ENDING
            : !inbTutorial ? []
            : inDay == 0 ? TutorialCtrl.PARTNER_VO_FIRST_DAY : TutorialCtrl.PARTNER_VO_SECOND_DAY_FROMLOAD;
        Assert.Equal(expected.Order(), VO.LoadedPartnerVO.Keys.Order());
        // Amendment lines do not depend on the tutorial setting: one for each amendment in the
        // database, and none at the ending.
        int amendments = inLocation == SaveLocation.Ending ? 0 : GameCtrl.Session!.DB!.Amendments.Count;
        Assert.Equal(amendments, VO.LoadedAmendmentVO.Count);
        // The partner is male: his folder.
        Assert.All(VO.LoadedPartnerVO.Values, id => Assert.StartsWith(VoiceoverCtrl.PARTNER_MALE_FOLDER,
            AudioMgr.Get().MasterBank.GetSample(id)!.Data.ResourcePath, StringComparison.Ordinal));
        // The start of world loading puts one forbid on the failure dialog, which holds it back
        // during the transition.
        Assert.Equal(1, VO.ForbidCount);
        Loaded(kit);
        Assert.False(VO.HasError);
    }

    [Fact]
    public void UnloadingTheWorld_DropsOnlyTheControllersOwnReferences_AndResetsTheHoldCount()
    {
        using SaveKit kit = Started();
        VO.LoadPartnerVO(["tutorialNewFirm_01", "tutorialNewFirm_02"]);
        // Someone else holds the same sample.
        int shared = AudioEngine.Dynamic.LoadSampleFromResources(VoiceoverCtrl.PARTNER_FEMALE_FOLDER + "tutorialNewFirm_01");
        // Read before the unload, which empties the map; the ID is needed afterwards to show that
        // the sample is gone.
        int own = VO.LoadedPartnerVO["tutorialNewFirm_02"];
        Loaded(kit);
        VoiceoverCtrl.ForbidDisconnectPopup();
        kit.Session.Step();
        Assert.Equal(1, VO.ForbidCount);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnWorldUnload);
        kit.Session.Step();

        Assert.Empty(VO.LoadedPartnerVO);
        // One reference is left, the one this test took itself, while the sample held by the
        // controller alone is unloaded.
        Assert.Equal(1, RefCount(shared));
        Assert.False(AudioEngine.Dynamic.TryGetSampleStatus(own, out _));
        Assert.Equal(0, VO.ForbidCount);
    }

    [Fact]
    public void AfterGivingUp_AnIntroLinePlaysNothing_AndNothingLoadsAgain()
    {
        using SaveKit kit = Started();
        // This intro line plays without a load call in the test, so refusing loads would not
        // silence it: after ForceDisabled the play itself has to be refused.
        VO.PlayPartnerVO("introSpeech_Male_01");
        Assert.True(VO.CurrentHandle.Exists());
        VO.ForceDisabled();
        Assert.Equal(AudioHandle.Null, VO.CurrentHandle);

        VO.PlayPartnerVO("introSpeech_Male_01");
        VO.LoadPartnerVO(["tutorialNewFirm_01"]);
        VO.LoadClientVO([Client(0)]);

        Assert.Equal(AudioHandle.Null, VO.CurrentHandle);
        Assert.Empty(VO.LoadedPartnerVO);
        Assert.Empty(VO.LoadedClientVO);
        Assert.False(VO.IsAvailable);
    }

    [Fact]
    public void WithoutAnAudioEngine_UnloadingEnds_AndEveryMapIsEmptied()
    {
        // A bare session with two objects and no start-up, so the controller is used directly
        // instead of through VO. UnloadAll has to return here and leave the map empty.
        using var session = new EngineSession();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        VoiceoverCtrl voiceover = new SceneObject("Voiceover").Add<VoiceoverCtrl>();
        session.Step();
        voiceover.LoadPartnerVO(["tutorialNewFirm_01"]);
        voiceover.UnloadAll();
        Assert.Empty(voiceover.LoadedPartnerVO);
    }

    // ---- the failure dialog ----

    /// <summary>A line that cannot load, during the transition into the office.</summary>
    private static void FailDuringTheTransition(SaveKit inKit)
    {
        // Brings the forbid that keeps the dialog shut. It must come before the load below,
        // because its handler loads a list of its own and a new partner list replaces the previous
        // one.
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnWorldStartLoading);
        inKit.Session.Step();
        VO.LoadPartnerVO([.. TutorialCtrl.PARTNER_VO_FIRST_DAY, MISSING]);
        Loaded(inKit);
        // Two frames for the watcher to notice the failed sample. The error is then set, but the
        // dialog stays hidden until the forbid is lifted.
        inKit.Session.Step(2);
        Assert.True(AudioEngine.Dynamic.DynamicSamplesFailed(), "the missing line failed");
        Assert.True(VO.IsWatching, "the watcher runs");
        Assert.True(VO.HasError);
        Assert.False(Dialog().IsShowing);
    }

    [Fact]
    public void AFailureDuringTheTransition_OpensTheDialogWhenTheTransitionCompletes()
    {
        using SaveKit kit = Started();
        FailDuringTheTransition(kit);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnTransitionComplete);
        kit.Session.StepUntil(() => Opened(Dialog()), 60, "the dialog");
        // The missing line may be logged as a problem; a logged problem that does not name it
        // fails the test.
        Assert.DoesNotContain(kit.Session.Log.Problems, p => !p.Text.Contains(MISSING, StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheSettingsOpenWhenTheTransitionCompletes_TheDialogWaitsForTheirClose()
    {
        using SaveKit kit = Started();
        FailDuringTheTransition(kit);
        // Opened before the transition completes, so when the forbid is lifted the settings are
        // what still holds the dialog back.
        SettingsView settings = SettingsViewTests.Open(kit.Session);

        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnTransitionComplete);
        kit.Session.Step(10);
        Assert.False(Dialog().IsShowing);

        SettingsViewTests.Close(kit.Session, settings);
        kit.Session.StepUntil(() => Opened(Dialog()), 120, "the dialog after the settings closed");
    }

    [Fact]
    public void TwoForbidsAndOneAllow_HoldTheDialog_TheSecondAllowReleasesIt()
    {
        using SaveKit kit = Started();
        FailDuringTheTransition(kit);
        // The count runs 1 from the world start, 2 here, 1 when the transition completes and 0
        // with the first allow, which opens the dialog. The extra allow at the end must not take
        // it to -1.
        VoiceoverCtrl.ForbidDisconnectPopup();
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnTransitionComplete);
        kit.Session.Step(10);
        Assert.Equal(1, VO.ForbidCount);
        Assert.False(Dialog().IsShowing);

        VoiceoverCtrl.AllowDisconnectPopup();
        kit.Session.StepUntil(() => Opened(Dialog()), 60, "the dialog");
        // An allow without a forbid leaves the count at 0.
        VoiceoverCtrl.AllowDisconnectPopup();
        kit.Session.Step();
        Assert.Equal(0, VO.ForbidCount);
    }

    /// <summary>
    /// Returns with the dialog fully open and the error still set. The kit must come fresh from
    /// Started, because the whole failing transition is played here.
    /// </summary>
    private static DisconnectVOView OpenedDialog(SaveKit inKit)
    {
        FailDuringTheTransition(inKit);
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnTransitionComplete);
        DisconnectVOView dialog = Dialog();
        inKit.Session.StepUntil(() => Opened(dialog), 60, "the dialog");
        return dialog;
    }

    [Fact]
    public void ARetryThatFailsAgain_ShowsTheFailedLine_AndPlaysTheRetrySound_AndTheDialogStays()
    {
        using SaveKit kit = Started();
        DisconnectVOView dialog = OpenedDialog(kit);
        // A modal: the world, the interface and the audio state held.
        Assert.True(PauseGroup.IsPaused(ObjectLayer.World) && PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);
        LoginViewTests.Capture(kit.Session, "voiceover-failure-dialog");

        // Nothing has been registered for the missing line, so the retry fails too. The dialog
        // must then show the message and become interactable again, or the player could not
        // choose.
        kit.Boot.Click(dialog.m_RetryButton!);
        Assert.True(dialog.IsRetrying);
        kit.Session.StepUntil(() => !dialog.IsRetrying, 120, "the retry");

        Assert.True(dialog.m_ConnectionFailedMessage!.ActiveInHierarchy);
        Assert.Contains(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY, UiKit.UiSounds());
        Assert.True(dialog.IsShowing && dialog.m_CanvasGroup!.Interactable);
        Assert.True(VO.HasError);
    }

    [Fact]
    public void ARetryThatSucceeds_ClearsTheError_ClosesTheDialog_AndTheLinePlays()
    {
        using SaveKit kit = Started();
        DisconnectVOView dialog = OpenedDialog(kit);
        // The missing line appears among the packaged resources.
        Resources.RegisterBytes(VoiceoverCtrl.PARTNER_MALE_FOLDER + MISSING, WavDecoder.Encode16(new float[800], 1, 8000));

        kit.Boot.Click(dialog.m_RetryButton!);
        // Waits for the object to go inactive, not for the click alone, since the pause and the
        // audio state are checked as they stand after the closing.
        kit.Session.StepUntil(() => !dialog.SceneObject.ActiveSelf, 120, "the dialog to close");

        Assert.False(VO.HasError);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World) || PauseGroup.IsPaused(ObjectLayer.UI));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
        VO.PlayPartnerVO(MISSING);
        Assert.True(VO.CurrentHandle.Exists());
    }

    [Fact]
    public void GoingOnWithoutVoiceOver_StopsLaterLoadsAndPlays()
    {
        using SaveKit kit = Started();
        DisconnectVOView dialog = OpenedDialog(kit);
        // The listener has to exist before the click, or the message would be missed.
        List<int> disabled = EngineKit.Hear(VoiceoverCtrl.MsgOutput_VODisabled);

        kit.Boot.Click(dialog.m_ContinueWithoutVOButton!);
        kit.Session.StepUntil(() => !dialog.SceneObject.ActiveSelf, 120, "the dialog to close");

        Assert.Single(disabled);
        Assert.False(VO.IsAvailable);
        // Covers both ways to a line: loading a list adds nothing, and the intro line, which plays
        // without a load elsewhere in these tests, stays silent.
        VO.LoadPartnerVO(["tutorialNewFirm_01"]);
        VO.PlayPartnerVO("introSpeech_Male_01");
        Assert.Empty(VO.LoadedPartnerVO);
        Assert.Equal(AudioHandle.Null, VO.CurrentHandle);
    }

    [Fact]
    public void OverTheSettings_WhichHoldTheInterface_TheDialogLeavesTheirPauseAndAudioStateAlone()
    {
        using SaveKit kit = Started();
        FailDuringTheTransition(kit);
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnTransitionComplete);
        // The settings opened in the frame the dialog was waiting for.
        SettingsView.Open();
        DisconnectVOView dialog = Dialog();
        kit.Session.StepUntil(() => Opened(dialog), 60, "the dialog");
        // Settings and dialog now both want the interface paused. Closing the dialog must not
        // release what the settings hold, so pause and popup state are still set at the end,
        // whereas without the settings they are cleared.
        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI));

        kit.Boot.Click(dialog.m_ContinueWithoutVOButton!);
        kit.Session.StepUntil(() => !dialog.SceneObject.ActiveSelf, 120, "the dialog to close");

        Assert.True(PauseGroup.IsPaused(ObjectLayer.UI) && PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);
    }

    [Fact]
    public void AFrameWithALinePlayingAndAFadeRunning_AllocatesNothing()
    {
        using SaveKit kit = Started();
        ClientState client = Client(0);
        VO.LoadClientVO([client]);
        VO.LoadPartnerVO(["tutorialNewFirm_01"]);
        Loaded(kit);
        kit.Session.Step(60);
        VO.PlayPartnerVO("tutorialNewFirm_01");
        kit.Session.Step(2);
        // Starting the client line over the partner line begins the 0.5 s fade, so the measured
        // frames start with a line playing and another fading.
        VO.PlayClientVO(client);
        kit.Session.Step();

        // Takes the least of three windows of ten frames, so a stray allocation in one of them
        // does not fail the test. The check after it confirms that a line was still there when
        // measuring ended.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => kit.Session.Step(10)));
        Assert.True(VO.CurrentHandle.Exists());
    }
}
