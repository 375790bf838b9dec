/*
 * Plays days of DayCtrl frame by frame and checks the order, the frames and the payloads of the
 * messages they send. A test sets up DayKit's config and settings, calls Start to begin a game and
 * Run to start the day's routine, then steps the session, by 0.1 s a frame unless it changes Dt. A
 * day prepares, waits for its audio, plays its intro, runs its timer and waits in the outro for
 * unfinished work before it ends. The kit keeps the timer updates in Updates and the other
 * messages in Order, and FrameOf gives the frame of a message, so most timings are differences
 * between frames.
 */
using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Core;

using GameState = AudioResource.PARAMS.GAME_STATE.VALUE;

/// <summary>
/// Shares the collection with the other engine tests, so they do not run in parallel: PauseGroup,
/// GameCtrl, DataCtrl and AudioEngine are used through static members.
/// </summary>
[Collection("Engine")]
public sealed class DayCtrlTests
{
    /// <summary>
    /// The messages of an undisturbed day. Tests compare the whole list with kit.Order, so an extra
    /// message, such as a pause or the loading spinner, fails them too.
    /// </summary>
    private static readonly string[] s_WholeDay =
    [
        "DayCtrl::PrepareNextDay", "DayCtrl::OnDayStart", "DayCtrl::OnTimeStart", "DayCtrl::OnTimeEnd",
        "DayCtrl::OnDayPreEnd", "DayCtrl::OnDayPreEndApplyTutorial", "DayCtrl::OnDayEnd",
    ];

    [Fact]
    public void Day_LoadsPlaysItsIntroRunsItsTimerAndEnds_InOrder_WithTheTimesOfThePart()
    {
        using var kit = new DayKit();
        kit.Start();
        Routine day = kit.Run();
        // From PrepareNextDay to OnDayEnd the day takes 88 to 90 frames (12 + 20 + 50 or 51 + 5 or
        // 6 + 1), so the limit of 200 is reached just when a day hangs.
        kit.Session.StepUntil(() => !day.IsRunning, 200, "the day to end");

        Assert.Equal(s_WholeDay, kit.Order);
        // The frame of the durations, a second of the audio wait and the frame the day hears it ended;
        // then the 2-second intro; then the timer of 5 s at 0.1 s a frame.
        Assert.Equal(1 + 10 + 1, kit.FrameOf(DayCtrl.MsgOutput_OnDayStart) - kit.FrameOf(DayCtrl.MsgInput_PrepareNextDay));
        Assert.Equal(20, kit.FrameOf(DayCtrl.MsgOutput_OnTimeStart) - kit.FrameOf(DayCtrl.MsgOutput_OnDayStart));
        // 50 frames of 0.1 s, and one more when the float steps leave a crumb above 0.
        Assert.InRange(kit.Updates.Count, 50, 51);
        // The timer already counts in the frame that announces it, so the first update shares the
        // frame of OnTimeStart. The end is announced one frame after the update that reaches 0.
        Assert.Equal(kit.FrameOf(DayCtrl.MsgOutput_OnTimeStart), kit.Updates[0].Frame);
        Assert.Equal(kit.Updates[^1].Frame + 1, kit.FrameOf(DayCtrl.MsgOutput_OnTimeEnd));
        Assert.Equal(kit.FrameOf(DayCtrl.MsgOutput_OnDayPreEnd) + 1, kit.FrameOf(DayCtrl.MsgOutput_OnDayEnd));
        // The outro holds for half a second, which is 5 frames of 0.1 s, or 6 when the float steps
        // fall just short.
        Assert.InRange(kit.FrameOf(DayCtrl.MsgOutput_OnDayPreEnd) - kit.FrameOf(DayCtrl.MsgOutput_OnTimeEnd), 5, 6);

        DayCtrl.TimeUpdate first = kit.Updates[0].Update;
        // One frame into the timer: 5 - 0.1 = 4.9 s remain, 0.1 / 5 = 0.02 of the day has passed,
        // and 0.1 / 3 = 1/30 of the 3 seconds in which clients arrive.
        Assert.Equal((4.9f, 5f, 0.02f, 1f / 30f), (first.Remaining, first.Duration, first.Percent, first.SpawnPercent), Close);
        DayCtrl.TimeUpdate last = kit.Updates[^1].Update;
        Assert.Equal((0f, 5f, 1f), (last.Remaining, last.Duration, last.Percent));
        // SpawnPercent is not capped at 1: the day runs on for 2 seconds after the 3-second
        // arrival span, so it ends at 5 / 3.
        Assert.Equal(5f / 3f, last.SpawnPercent, 4);
        Assert.True(kit.Day.NightMode);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void OfficeWithoutClientOrLawyerManagers_HasNoWorkLeft_WhenTheTimeIsUp()
    {
        using var kit = new DayKit();
        // Links an office that has neither manager. The outro must then take as long as it does
        // with no office linked, instead of waiting for work or failing on the missing managers.
        GameCtrl.Link(new SceneObject("Office").Add<WorldCtrl>());
        kit.Start();

        Routine day = kit.Run();
        kit.Session.StepUntil(() => !day.IsRunning, 200, "the day to end");

        Assert.Equal(s_WholeDay, kit.Order);
        Assert.InRange(kit.FrameOf(DayCtrl.MsgOutput_OnDayPreEnd) - kit.FrameOf(DayCtrl.MsgOutput_OnTimeEnd), 5, 6);
    }

    /// <summary>
    /// The day index counts from 0, so index 6 is the last of 7 days. The tutorial setting has an
    /// effect on the first day but not on the last, and in a game of one day the first-day
    /// condition wins over the last-day one.
    /// </summary>
    [Theory]
    [InlineData(0, true, 7, DayCtrl.DayConditions.Tutorial | DayCtrl.DayConditions.FirstDay)]
    [InlineData(0, false, 7, DayCtrl.DayConditions.FirstDay)]
    [InlineData(6, true, 7, DayCtrl.DayConditions.LastDay)]
    [InlineData(3, false, 7, DayCtrl.DayConditions.None)]
    [InlineData(0, false, 1, DayCtrl.DayConditions.FirstDay)]
    public void Conditions_FollowTheDayIndex_TheTutorialSetting_AndTheNumberOfDays(int inDay, bool inbTutorial, int inDays, DayCtrl.DayConditions inExpected)
    {
        using var kit = new DayKit();
        kit.Config.m_Days = inDays;
        kit.Settings.SetTutorialEnabled(inbTutorial);

        // Calls the generator directly, without Run, so the conditions are checked without playing
        // a day.
        kit.Day.GenerateParameters(kit.Start(inDay));

        Assert.Equal((inDay, inExpected), (kit.Day.Parameters.Index, kit.Day.Parameters.Conditions));
    }

    [Fact]
    public void Parameters_GoOutWithTheDaysClients_AndItsDurationsReachTheReceiversAFrameLater()
    {
        using var kit = new DayKit();
        kit.Start(inDay: 1);
        var atDelivery = new List<(int Clients, float Spawn, float Duration)>();
        DayCtrl.DayParams? shared = null;
        // Stands in for a receiver of the day's parameters. It copies the values at delivery and
        // also keeps the object, because the two differ one frame later.
        Messenger.Require(new SceneObject("Client manager")).Register(DayCtrl.MsgInput_PrepareNextDay, (DayCtrl.DayParams p) =>
        {
            shared = p;
            atDelivery.Add((p.TotalClients, p.SpawnDuration, p.Duration));
        });

        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgInput_PrepareNextDay, 5);
        Assert.Equal((4, 0f, 0f), atDelivery.Single());
        // Sender and receiver hold the same object, and this is how the durations filled in later
        // reach a receiver without a second message. A copy made at delivery would keep durations
        // of 0.
        Assert.Same(kit.Day.Parameters, shared);
        Assert.Equal((1f, GameState.RUNNING), (kit.PercentOfDayRemaining, kit.GameState));

        kit.Session.Step();
        // Four seconds of arrivals and two seconds after them give a day of 6 seconds.
        Assert.Equal((4f, 6f), (shared!.SpawnDuration, shared.Duration));
        Assert.Equal(MusicCtrl.Song.Gameplay, kit.Music.CurrentSong);
    }

    [Fact]
    public void TutorialFloor_HoldsTheTimerAtHalfTheDay_WithoutUpdates_AndItGoesOnFromThereWhenItDrops()
    {
        using var kit = new DayKit();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayStart);
        // Sent during the intro, so the floor is in place before the timer starts.
        kit.Send(TutorialCtrl.MsgInput_SetMinDayPercent, 0.5f);

        // The exact comparison needs the timer to stop on the floor itself, 0.5 × 5 s = 2.5 s. It
        // gets there about 45 frames after OnDayStart: 20 of intro and 25 of timer.
        kit.Session.StepUntil(() => kit.Updates.Count > 0 && kit.Updates[^1].Update.Remaining == 2.5f, 80, "the timer to reach the floor");
        int held = kit.Updates.Count;
        // Thirty frames are 3 seconds, longer than the 2.5 seconds left, so a timer that ran on
        // unseen would have ended the day here.
        kit.Session.Step(30);
        Assert.Equal(held, kit.Updates.Count);
        Assert.Equal((0.5f, 0.5f), (kit.Updates[^1].Update.Percent, kit.PercentOfDayRemaining));
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnTimeEnd));

        kit.Send(TutorialCtrl.MsgInput_SetMinDayPercent, 0f);
        kit.Session.Step(2);
        // The first update after the release is one frame below the floor, 2.5 - 0.1 = 2.4 s: the
        // 3 seconds of holding are not taken off afterwards.
        Assert.Equal(2.4f, kit.Updates[held].Update.Remaining, 4);
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeEnd, 40);
    }

    [Fact]
    public void FrameLongerThanTheTimeLeft_GivesOneLastUpdateAtZero_AndTheTimeIsUpTheNextFrame()
    {
        using var kit = new DayKit();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);
        // At 0.1 s a frame the first value below 0.25 is about 0.2 s, so the frame of 0.3 s that
        // follows overshoots the end by about 0.1 s. Remaining must then be exactly 0, not
        // negative.
        kit.Session.StepUntil(() => kit.Updates[^1].Update.Remaining < 0.25f, 60, "the day's last quarter second");

        kit.Session.Dt = 0.3f;
        kit.Session.Step();
        (int frame, DayCtrl.TimeUpdate last) = kit.Updates[^1];
        Assert.Equal((0f, 1f, frame), (last.Remaining, last.Percent, kit.Session.Frame));
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnTimeEnd));

        kit.Session.Dt = 0.1f;
        int updates = kit.Updates.Count;
        kit.Session.Step(3);
        Assert.Equal(frame + 1, kit.FrameOf(DayCtrl.MsgOutput_OnTimeEnd));
        // The frames after the end add no update, so listeners get the zero once.
        Assert.Equal(updates, kit.Updates.Count);
    }

    [Theory]
    [InlineData(0, false, MusicCtrl.Song.Day1, MusicCtrl.Song.Night)]
    [InlineData(2, false, MusicCtrl.Song.Gameplay, MusicCtrl.Song.Night)]
    [InlineData(0, true, MusicCtrl.Song.Oldtime, MusicCtrl.Song.Oldtime)]
    public void DaysSong_GivesWayToTheNightSong_UnlessTheOldTimeMusicIsOn(int inDay, bool inbOldtime, MusicCtrl.Song inDaySong, MusicCtrl.Song inNightSong)
    {
        using var kit = new DayKit();
        kit.Settings.SetOldtimeMusicEnabled(inbOldtime);
        kit.Start(inDay);
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgInput_PrepareNextDay, 5);
        Assert.Equal(inDaySong, kit.Music.CurrentSong);
        Assert.True(kit.Music.CurrentlyPlaying.Exists());

        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeEnd);
        Assert.Equal(inNightSong, kit.Music.CurrentSong);

        // The record player at night: off plays the night song, on the old-time record.
        kit.Day.RestoreMusic();
        // In the first two cases the night song was already playing. With the old-time music on,
        // this is the step that changes the song, and it picks the night song because the time is
        // up.
        Assert.Equal(MusicCtrl.Song.Night, kit.Music.CurrentSong);
        kit.Day.PushOldtimeMusic();
        Assert.Equal(MusicCtrl.Song.Oldtime, kit.Music.CurrentSong);
    }

    [Fact]
    public void RecordPlayerOffDuringTheDay_GoesBackToTheDaysSong()
    {
        using var kit = new DayKit();
        kit.Settings.SetOldtimeMusicEnabled(true);
        kit.Start(inDay: 0);
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);

        // The day began on the old-time record, so Day1 has not played yet. Restoring must
        // therefore work out the song from the day, not return to an earlier one.
        kit.Day.RestoreMusic();

        Assert.Equal(MusicCtrl.Song.Day1, kit.Music.CurrentSong);
    }

    /// <summary>Two screens, or two components of one object (they once shared their object's key).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoPausingScreens_PauseTheDayOnce_AndOnlyTheLastToCloseResumesIt(bool inbOneObject)
    {
        using var kit = new DayKit();
        PausingScreen first = new SceneObject("Glossary").Add<PausingScreen>();
        // With inbOneObject true both screens are components of one object, so pauses have to be
        // told apart by component and not by object.
        PausingScreen second = (inbOneObject ? first.SceneObject : new SceneObject("Team")).Add<PausingScreen>();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);
        kit.Session.Step(5);

        kit.Day.PauseWorld(first);
        kit.Day.PauseWorld(second);
        // A repeated pause by the same screen adds nothing. The count stays at 2, so one resume
        // for each screen is enough.
        kit.Day.PauseWorld(first);
        int updates = kit.Updates.Count;
        kit.Session.Step(10);
        Assert.Equal((2, true, GameState.PAUSED), (kit.Day.PauseCount, PauseGroup.IsPaused(ObjectLayer.World), kit.GameState));
        Assert.Equal(updates, kit.Updates.Count);

        kit.Day.ResumeWorld(first);
        // The second resume by the same screen must not use up the pause of the other one: the
        // count goes from 2 to 1 and stays there.
        kit.Day.ResumeWorld(first);
        kit.Session.Step(10);
        Assert.Equal((1, true, updates), (kit.Day.PauseCount, PauseGroup.IsPaused(ObjectLayer.World), kit.Updates.Count));
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnTimeResume));

        kit.Day.ResumeWorld(second);
        kit.Session.Step(2);
        Assert.Equal((0, false, GameState.RUNNING), (kit.Day.PauseCount, PauseGroup.IsPaused(ObjectLayer.World), kit.GameState));
        // The two prefixes pick out OnTimePause and OnTimeResume and leave out OnTimeStart and
        // OnTimeEnd. Three pause calls and three resume calls must give one message of each kind.
        Assert.Equal(["DayCtrl::OnTimePause", "DayCtrl::OnTimeResume"], kit.Order.Where(n => n.StartsWith("DayCtrl::OnTimeP") || n.StartsWith("DayCtrl::OnTimeR")));
        Assert.True(kit.Updates.Count > updates);
    }

    [Fact]
    public void ScreenPausedBetweenDays_HoldsTheNextDayBeforeItsIntro_UntilItsResumeReleasesTheDay()
    {
        using var kit = new DayKit();
        PausingScreen screen = new SceneObject("Settings").Add<PausingScreen>();
        kit.Day.PauseWorld(screen);
        kit.Day.ResumeWorld(screen);
        // Lets queued messages arrive before the list is checked, so that the empty list shows
        // that pausing between days announces nothing.
        kit.Session.Step(2);
        Assert.Empty(kit.Heard);

        kit.Day.PauseWorld(screen);
        kit.Session.Step(2);
        Assert.Empty(kit.Heard);
        // The pause is remembered for the next day, but without a running day the world layer
        // itself is not paused.
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));

        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgInput_PrepareNextDay, 5);
        // Sixty frames are five times the 12 that normally pass before OnDayStart, so the day is
        // really held and not just slow.
        kit.Session.Step(60);
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnDayStart));

        kit.Day.ResumeWorld(screen);
        Assert.Equal(GameState.RUNNING, kit.GameState);
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayStart, 5);
        // OnTimeResume appears without an OnTimePause before it, because the pause was made while
        // no day was running and was not announced.
        Assert.Equal(["DayCtrl::PrepareNextDay", "DayCtrl::OnTimeResume", "DayCtrl::OnDayStart"], kit.Order);
    }

    [Fact]
    public void SoundStillLoadingAfterTheFirstSecond_ShowsTheSpinner_AlsoWhileAScreenHoldsTheDay()
    {
        using var kit = new DayKit();
        PausingScreen screen = new SceneObject("Disconnect").Add<PausingScreen>();
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgInput_PrepareNextDay, 5);
        // Stops at 0.9 s, just inside the first second of the audio wait, so the sample requested
        // next is still loading when that second is over.
        kit.Session.Step(9);
        AudioEngine.Dynamic.LoadSampleFromResources("Audio/Samples/VO/male/intro01");
        // Makes sure that the sample has not finished at once; otherwise there would be nothing to
        // show the spinner for.
        Assert.True(AudioEngine.IsLoading(true));

        // The pause comes before the spinner. Both spinner messages must still be heard during it,
        // while OnDayStart waits for the resume.
        kit.Day.PauseWorld(screen);
        kit.StepUntilHeard(ORVEN.UI.Overlay.MsgInput_HideVOLoading, 40);
        kit.Session.Step(10);
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnDayStart));

        kit.Day.ResumeWorld(screen);
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayStart, 10);
        Assert.Equal(["DayCtrl::PrepareNextDay", "DayCtrl::OnTimePause", "Overlay::ShowVOLoading", "Overlay::HideVOLoading", "DayCtrl::OnTimeResume", "DayCtrl::OnDayStart"], kit.Order);
        // Once shown, the spinner stays for at least 5 frames, half a second, even if the sound is
        // ready sooner.
        Assert.True(kit.FrameOf(ORVEN.UI.Overlay.MsgInput_HideVOLoading) - kit.FrameOf(ORVEN.UI.Overlay.MsgInput_ShowVOLoading) >= 5);
    }

    [Theory]
    [InlineData("a card showing")]
    [InlineData("a post running")]
    [InlineData("a post cut short")]
    [InlineData("a save in progress")]
    public void Outro_WaitsUntilNoCardShows_NoPostRuns_AndTheRunningSaveIsDone(string inHold)
    {
        // The save case needs a logged-in kit, because its save goes to the tracking service. The
        // other cases run without one.
        using var kit = new DayKit(inbLoggedIn: inHold == "a save in progress");
        SaveState save = kit.Start();
        // A remote game to save into, registered before the day begins.
        if (inHold == "a save in progress")
            kit.Saves.Run(DataCtrl.Save!.NewData(save));
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);
        var gate = new LocalWebService.Gate();
        switch (inHold)
        {
            case "a card showing":
                kit.Send(NotificationView.MsgOutput_HasNotifications);
                break;
            case "a save in progress":
                // Holds the service's answer until the gate opens, so the save is still in
                // progress when the day's time runs out.
                kit.Saves.Service.Inject("tracking.saveState", LocalTrackingService.Fault.HeldUntil(gate));
                Routine.Start(DataCtrl.Save!.SaveData(save));
                break;
            default:
                // Both post cases begin with the same message and differ in how the post ends:
                // completed or cancelled, either must release the outro.
                kit.Send(FlitterCtrl.MsgOutput_OnFlitterStarted);
                break;
        }

        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeEnd, 80);
        // Thirty frames are 3 seconds, well beyond the half second the outro takes when nothing
        // holds it.
        kit.Session.Step(30);
        Assert.False(kit.HasHeard(DayCtrl.MsgOutput_OnDayPreEnd));

        switch (inHold)
        {
            case "a card showing":
                kit.Send(NotificationView.MsgOutput_FinishedNotifications);
                break;
            case "a post running":
                kit.Send(FlitterCtrl.MsgOutput_OnFlitterCompleted);
                break;
            case "a post cut short":
                kit.Send(FlitterCtrl.MsgOutput_OnFlitterCancelled);
                break;
            case "a save in progress":
                gate.Open();
                break;
        }
        int released = kit.Session.Frame;
        // The held save's answer comes in real time.
        kit.Saves.Boot.StepUntil(() => kit.HasHeard(DayCtrl.MsgOutput_OnDayPreEnd), 120, "DayCtrl::OnDayPreEnd");
        // The held answer arrives in real time, so its frame cannot be predicted and the order of
        // the two messages is checked instead of a distance.
        if (inHold == "a save in progress")
            Assert.True(kit.FrameOf(SaveCtrl.MsgOutput_OnSaveEnd) <= kit.FrameOf(DayCtrl.MsgOutput_OnDayPreEnd));
        else
            // The flag clears at the pump of the next frame, and the half second starts after it.
            Assert.InRange(kit.FrameOf(DayCtrl.MsgOutput_OnDayPreEnd) - released, 6, 8);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(6, 0)]
    public void NightsLevelUps_AreInTheStatisticsTheDayEndsWith_AndNoneFollowTheLastDay(int inDay, int inLevelUps)
    {
        using var kit = new DayKit();
        // A chance of 1 on all days of the game takes the luck out of the level-ups, so their
        // number depends on the day alone.
        kit.Config.m_BaseLawyerLevelChance = AnimationCurve.Constant(0f, 7f, 1f);
        SaveState save = kit.Start(inDay);
        var atDayEnd = new List<int>();
        // Reads the count while OnDayEnd is being delivered. Level-ups added after the message
        // would be in the statistics later, but not in this list.
        Messenger.Require(new SceneObject("Rights roundup")).Register(DayCtrl.MsgOutput_OnDayEnd, (DayStats s) => atDayEnd.Add(s.LevelUps.Count));

        Routine day = kit.Run();
        kit.Session.StepUntil(() => !day.IsRunning, 200, "the day to end");

        DayStats stats = kit.DayEnds.Single();
        Assert.Equal([inLevelUps], atDayEnd);
        Assert.Equal(inLevelUps, stats.LawyersLeveled);
        // The level-up belongs to the firm's partner. On the last day the list is empty and this
        // check passes without comparing anything.
        Assert.All(stats.LevelUps, l => Assert.Equal(save.Firm.Partner!.ID, l.Lawyer!.ID));
    }

    [Fact]
    public void UnloadMidDay_StopsTheDay_ForgetsThePausingScreens_AndTheNextGameStartsUnpaused()
    {
        using var kit = new DayKit();
        PausingScreen screen = new SceneObject("Help").Add<PausingScreen>();
        kit.Start();
        Routine day = kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeStart);
        kit.Session.Step(5);
        kit.Day.PauseWorld(screen);
        Assert.Equal(GameState.PAUSED, kit.GameState);

        // Broadcast directly, with no frame stepped before the next check: the day, its pauses and
        // the world layer must be reset by the time the call returns.
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_UnloadWorld);

        Assert.Equal((false, 0, false, GameState.RUNNING), (kit.Day.IsDayRunning, kit.Day.PauseCount, PauseGroup.IsPaused(ObjectLayer.World), kit.GameState));
        int updates = kit.Updates.Count;
        // A change sent after the unload must not reach the statistics of the stopped day, so
        // PrestigeChange stays 0.
        kit.Send(SessionCtrl.MsgOutput_PrestigeModification, 50);
        kit.Session.Step(20);
        Assert.False(day.IsRunning);
        Assert.Equal((updates, 0), (kit.Updates.Count, kit.Day.Stats!.PrestigeChange));
        // The screen closes after the unload has forgotten it. This late resume must do nothing,
        // neither throw nor announce a resume in the next game.
        kit.Day.ResumeWorld(screen);

        kit.Heard.Clear();
        kit.Start();
        kit.Run();
        // The start normally takes 12 frames. A pause left over from the old game would hold the
        // day past the limit of 20.
        kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayStart, 20);
        Assert.DoesNotContain("DayCtrl::OnTimeResume", kit.Order);
    }

    /// <summary>A day without clients, and a spawn share below 0, once gave the client curve NaN or infinity.</summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 3, 2f)]
    public void DayWithoutAnArrivalSpan_TellsTheClientsTheArrivalsAreOver(int inDay, int inClients, float inDecreasePerDay)
    {
        using var kit = new DayKit();
        kit.Config.m_BaseClients = inClients;
        kit.Config.m_PercentSpawnIntervalDecreasePerDay = inDecreasePerDay;
        // Leaves time after the arrivals, so the timer has something to run on although the
        // arrival span is 0 or negative.
        kit.Config.m_LeftOverTimeAfterSpawn = 5f;
        kit.Start(inDay);
        kit.Run();

        kit.StepUntilHeard(DayCtrl.MsgOutput_OnTimeEnd);

        Assert.True(kit.Day.Parameters.SpawnDuration <= 0f);
        // Needed because Assert.All also passes on an empty list.
        Assert.NotEmpty(kit.Updates);
        Assert.All(kit.Updates, u => Assert.Equal(1f, u.Update.SpawnPercent));
    }

    /// <summary>Such a day once never ended (negative, infinite) or sent NaN (0, NaN).</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void DayOfNoTimeOrNoEnd_IsUpInItsFirstFrame_WithOneUpdateAndAWarning(float inDuration)
    {
        using var kit = new DayKit();
        // Without clients there is no arrival span, so the tested value alone makes up the day's
        // duration.
        kit.Config.m_BaseClients = 0;
        kit.Config.m_LeftOverTimeAfterSpawn = inDuration;
        kit.Start();
        Routine day = kit.Run();

        kit.Session.StepUntil(() => !day.IsRunning, 100, "the day to end");

        (int frame, DayCtrl.TimeUpdate update) = kit.Updates.Single();
        Assert.Equal(kit.FrameOf(DayCtrl.MsgOutput_OnTimeStart), frame);
        Assert.Equal((0f, 1f, 1f), (update.Remaining, update.Percent, update.SpawnPercent));
        // The update must carry a usable number even when the config holds NaN or infinity,
        // because receivers may calculate with it.
        Assert.True(float.IsFinite(update.Duration));
        Assert.Equal(frame + 1, kit.FrameOf(DayCtrl.MsgOutput_OnTimeEnd));
        Assert.Single(kit.Session.Log.Warnings, l => l.Text.StartsWith("[DayCtrl] ", StringComparison.Ordinal));
        Assert.Equal(s_WholeDay, kit.Order);
    }

    /// <summary>The day's handlers are on a frame before the first day has its statistics; that once threw.</summary>
    [Fact]
    public void PrestigeChangeArrivingAsTheFirstDayStarts_IsNotCounted_AndBreaksNothing()
    {
        using var kit = new DayKit();
        kit.Start();
        kit.Run();
        // No frame is stepped between Run and this message, so it is on its way before the day has
        // been prepared. The 40 must be dropped, not added to the new statistics.
        kit.Send(SessionCtrl.MsgOutput_PrestigeModification, 40);

        kit.StepUntilHeard(DayCtrl.MsgOutput_OnDayStart, 20);

        Assert.Equal(0, kit.Day.Stats!.PrestigeChange);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void Run_WithoutARunningGame_LogsAnError_AndItsWaitEndsAtOnce()
    {
        using var kit = new DayKit();

        // Start is left out, so there is no game to play a day of. A wait that ends on its first
        // MoveNext lets a caller that yields it go on instead of hanging.
        IEnumerator wait = kit.Day.Run();

        Assert.False(wait.MoveNext());
        Assert.False(kit.Day.IsDayRunning);
        Assert.Single(kit.Session.Log.Errors, l => l.Text.StartsWith("[DayCtrl] ", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingTuning_GivesTheDayTheDefaultDurations()
    {
        using var kit = new DayKit();
        DataCtrl.SetContent(DataCtrl.DB, null);
        kit.Start();
        kit.Run();
        kit.StepUntilHeard(DayCtrl.MsgInput_PrepareNextDay, 5);
        // One more frame, because the durations are filled in the frame after PrepareNextDay.
        kit.Session.Step();

        // Three clients five seconds apart, and two seconds after them.
        Assert.Equal((3, 15f, 17f), (kit.Day.Parameters.TotalClients, kit.Day.Parameters.SpawnDuration, kit.Day.Parameters.Duration));
    }

    /// <summary>
    /// Allows 0.0001 of difference in each value, since results such as 4.9 come from float steps.
    /// Created without a hash function, it can compare values but GetHashCode throws, so it does
    /// not suit sets or dictionaries.
    /// </summary>
    private static readonly IEqualityComparer<(float, float, float, float)> Close =
        EqualityComparer<(float, float, float, float)>.Create((a, b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f
            && MathF.Abs(a.Item3 - b.Item3) < 1e-4f && MathF.Abs(a.Item4 - b.Item4) < 1e-4f);
}
