/*
 * Sends the tutorial controller the messages that the day, clients, trials and screens would send,
 * and checks what it queues, speaks, broadcasts and writes to the save's history. A typical test
 * loads a save for a given day with the tutorial on or off, registers its recording lists through
 * Hear or Lines, and only then sends, because a list holds nothing from before its registration.
 * Scenes wait in a queue and advance as the session steps, while NextLine and ReadAll stand for
 * the player reading. The later tests fill a DayStats for the upgrade suggestion and open and
 * close screens for the tooltips.
 */
using System.Reflection;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.Frontend;

/// <summary>The tutorial controller: switching on and off, the one-shot steps, the queue, the level-up and the upgrade suggestion.</summary>
[Collection("Engine")]
public sealed class TutorialCtrlTests
{
    /// <summary>
    /// Reads a private field by name through reflection, so renaming m_PatienceEnabled in
    /// ClientCtrl makes the lookup return null and these tests throw instead of failing to compile.
    /// </summary>
    private static bool PatienceEnabled(ClientCtrl inClient) =>
        (bool)typeof(ClientCtrl).GetField("m_PatienceEnabled", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(inClient)!;

    /// <summary>
    /// The firm defaults to the player's because the win step is tested with the player's trials;
    /// the suggestion test passes the rival to build a correct refusal.
    /// </summary>
    private static TrialResults Trial(WinState inWin, FirmID inFirm = FirmID.Player) => new() { Firm = inFirm, Win = inWin };

    [Fact]
    public void SettingOffAtWorldLoad_NoEventScene_NoPatienceChange_NoFloor_NoLevelUp_AndNoClientTakenOver()
    {
        using var kit = new TutorialKit();
        SaveState save = kit.Load(inbTutorial: false);
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);
        List<float> floors = kit.Hear(TutorialCtrl.MsgInput_SetMinDayPercent);
        // Two clients are needed because the two takeovers want opposite cases: the lawyer match
        // takes a client without a right, the rejection one with a right.
        ClientCtrl noRight = kit.Client(null), withRight = kit.Client("A1_Speech");

        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, withRight);
        kit.Send(ClientCtrl.MsgOutput_OnStartFollowingPlayer, withRight);
        kit.Send(DayCtrl.MsgOutput_OnTimeEnd);
        kit.Send(RightsRoundupView.MsgOutput_OnOpened);
        kit.Send(DayCtrl.MsgOutput_OnDayPreEndApplyTutorial);
        kit.Session.Step(3);

        Assert.False(kit.Tutorial.TutorialEnabled);
        Assert.False(kit.Tutorial.IsBusy);
        Assert.True(PatienceEnabled(withRight));
        Assert.Empty(floors);
        Assert.Empty(levels);
        Assert.Equal(1, save.Firm.GetLawyer(save.Firm.PartnerID)!.Level);
        // Both calls are given the kind of client they would accept with the tutorial on, so the
        // refusal comes from the setting alone.
        Assert.False(kit.Tutorial.TryHandleClientLawyerMatch(noRight));
        Assert.False(kit.Tutorial.TryHandleClientRejected(withRight));
    }

    [Fact]
    public void SettingOff_TheIntroStillAsks_AndAYesPlaysTheTwoNewFirmLinesOnly()
    {
        using var kit = new TutorialKit();
        kit.Load(inbTutorial: false);
        List<string> lines = kit.Lines();
        // The intro is a routine that waits for the answer and for each line to be read, so the
        // answer and both NextLine calls must come before the wait for its end.
        Routine intro = kit.Run(kit.Tutorial.RunIntro());

        kit.Answer(true);
        kit.NextLine();
        kit.NextLine();
        kit.Session.StepUntil(() => !intro.IsRunning, 40, "the intro's end");

        Assert.Equal([TutorialCtrl.TEXT_PROMPT_MALE, TutorialCtrl.TEXT_NEW_FIRM_1_MALE, TutorialCtrl.TEXT_NEW_FIRM_2_MALE], lines);
        // The yes plays the welcome but does not switch the tutorial on: controller and stored
        // setting both stay off.
        Assert.False(kit.Tutorial.TutorialEnabled);
        Assert.False(kit.Settings.GetTutorialEnabled());
        Assert.False(kit.Bubble.IsShowing);
    }

    [Fact]
    public void Declining_PlaysTheDeclineLineOnly_SwitchesTheSettingOff_AndEndsTheIntrosWait()
    {
        using var kit = new TutorialKit();
        // This partner speaks the other set of keys, so the declining path is checked with the
        // wording for partners who are not male.
        kit.Load(inPartner: "PellamTellit");
        Assert.True(kit.Tutorial.TutorialEnabled);
        List<string> lines = kit.Lines();
        Routine intro = kit.Run(kit.Tutorial.RunIntro());

        kit.Answer(false);
        kit.NextLine();
        kit.Session.StepUntil(() => !intro.IsRunning, 40, "the intro's end");
        // A hundred idle frames after the end would reveal a scene that the declined tutorial
        // still queued or spoke.
        kit.Session.Step(100);

        Assert.Equal([TutorialCtrl.TEXT_PROMPT_OTHER, TutorialCtrl.TEXT_DECLINE_OTHER], lines);
        Assert.False(kit.Tutorial.TutorialEnabled);
        Assert.False(kit.Settings.GetTutorialEnabled());
        Assert.Equal(0, kit.Tutorial.QueuedCount);
        // The events are off: a client walking in on day 0 is left alone.
        ClientCtrl client = kit.Client("A1_Speech");
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, client);
        Assert.True(PatienceEnabled(client));
        Assert.False(kit.History.HasSeen(TutorialID.FirstClient));
    }

    /// <summary>
    /// There are just two sets of keys. Male picks the first and the other genders, Invalid
    /// included, fall to the second.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, TutorialCtrl.TEXT_STILL_NO_RIGHT_MALE)]
    [InlineData(Gender.Female, TutorialCtrl.TEXT_STILL_NO_RIGHT_OTHER)]
    [InlineData(Gender.Neutral, TutorialCtrl.TEXT_STILL_NO_RIGHT_OTHER)]
    [InlineData(Gender.Invalid, TutorialCtrl.TEXT_STILL_NO_RIGHT_OTHER)]
    public void OnlyAMalePartner_SpeaksTheFirstKey(Gender inGender, string inExpected)
    {
        using var kit = new TutorialKit();
        kit.Load();
        // Replaced after Load, because loading the world looks the partner up from the save and
        // would overwrite it.
        kit.Tutorial.m_PartnerLawyer = TestContent.Lawyer("Partner", inbPartner: true, inGender: inGender);
        List<string> lines = kit.Lines();

        Assert.True(kit.Tutorial.TryHandleClientLawyerMatch(kit.Client(null)));

        // No frame has been stepped: with an idle queue the scene starts and its first line is
        // recorded within the call itself.
        Assert.Equal([inExpected], lines);
    }

    [Fact]
    public void APartnerMissingFromTheDatabase_SpeaksTheOtherKeys_AndLearnsNothing()
    {
        using var kit = new TutorialKit();
        SaveState save = kit.Load();
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);
        // Without a partner the speech still comes, in the other keys, but the level-up has nobody
        // to act on: it broadcasts nothing, leaves the saved level at 1 and logs a warning.
        kit.Tutorial.m_PartnerLawyer = null;
        List<string> lines = kit.Lines();

        kit.Tutorial.TryHandleClientLawyerMatch(kit.Client(null));
        kit.Send(DayCtrl.MsgOutput_OnDayPreEndApplyTutorial);

        Assert.Equal([TutorialCtrl.TEXT_STILL_NO_RIGHT_OTHER], lines);
        Assert.Empty(levels);
        Assert.Equal(1, save.Firm.GetLawyer(save.Firm.PartnerID)!.Level);
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.Contains("[TutorialCtrl] The partner", StringComparison.Ordinal));
    }

    [Fact]
    public void APartnerIdTheContentLacks_IsLoggedAtLoad()
    {
        using var kit = new TutorialKit();
        SaveState save = kit.Load();
        // Writes an ID that no content has straight into the private field, then loads the world
        // again so that the controller repeats its lookup. The result is a null partner and a log
        // line, not an exception.
        typeof(FirmState).GetField("m_PartnerID", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(save.Firm, "NoSuchLawyer");

        kit.LoadWorld();

        Assert.Null(kit.Tutorial.PartnerLawyer);
        Assert.Contains(kit.Session.Log.Lines, l => l.Text.Contains("[GameDB] Unable to find lawyer with ID: NoSuchLawyer", StringComparison.Ordinal));
    }

    [Fact]
    public void ClientsOfNoStateOrCase_AreNotTakenOver()
    {
        using var kit = new TutorialKit();
        kit.Load();
        // Two stages of an incomplete client: the first has no state at all, the second has a
        // state without a case. Both handlers must answer false for either without throwing.
        ClientCtrl bare = new SceneObject("Bare").Add<ClientCtrl>();
        ClientCtrl noCase = new SceneObject("NoCase").Add<ClientCtrl>();
        noCase.State = new ClientState();

        Assert.False(kit.Tutorial.TryHandleClientLawyerMatch(bare));
        Assert.False(kit.Tutorial.TryHandleClientRejected(bare));
        Assert.False(kit.Tutorial.TryHandleClientLawyerMatch(noCase));
        Assert.False(kit.Tutorial.TryHandleClientRejected(noCase));
        // These clients are complete but have been swapped: one with a right is not taken over at
        // the match, nor one without a right at the rejection.
        Assert.False(kit.Tutorial.TryHandleClientLawyerMatch(kit.Client("A1_Speech")));
        Assert.False(kit.Tutorial.TryHandleClientRejected(kit.Client(null)));
    }

    [Fact]
    public void ASeenStep_NeverComesAgain_AlsoInTheSaveLoadedOnAnotherDay()
    {
        using var kit = new TutorialKit();
        kit.Load();
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, kit.Client("A1_Speech"));
        kit.Send(DayCtrl.MsgOutput_OnTimeEnd);
        kit.Session.Step();
        // A step counts as seen from the moment it is queued, not once it has been read: both are
        // marked here while both scenes are still in the queue. Without that, a repeated message
        // could queue the same step again.
        Assert.True(kit.History.HasSeen(TutorialID.FirstClient));
        Assert.True(kit.History.HasSeen(TutorialID.EndOfDay));
        Assert.Equal(2, kit.Tutorial.QueuedCount);
        // One ReadAll finishes one scene, so two queued scenes need two calls.
        kit.ReadAll();
        kit.ReadAll();
        kit.Session.StepUntil(() => !kit.Tutorial.IsBusy, 100, "the queue");

        // Reloaded as a saved game on day 1.
        Assert.True(SaveState.TryReadText(SaveState.WriteText(kit.Save), out SaveState? loaded, out _));
        // The day is moved on after the round trip through text, so what blocks the step below can
        // only be the history carried by the save.
        loaded!.Day = 1;
        GameCtrl.Session!.SetState(loaded);
        kit.LoadWorld();
        List<string> lines = kit.Lines();
        // The same message queued a scene the first time; now the stored history must keep it from
        // speaking or making the controller busy.
        kit.Send(DayCtrl.MsgOutput_OnTimeEnd);
        kit.Session.Step(3);

        Assert.Empty(lines);
        Assert.False(kit.Tutorial.IsBusy);
        Assert.Equal([TutorialID.FirstClient, TutorialID.EndOfDay], Seen(loaded.Tutorial));
    }

    /// <summary>
    /// The result follows the enum's value order, not the order in which steps were seen. None has
    /// to count as unseen, or the empty lists expected from a day without a suggestion would not
    /// match.
    /// </summary>
    private static List<TutorialID> Seen(TutorialHistory inHistory) =>
        Enum.GetValues<TutorialID>().Where(inHistory.HasSeen).ToList();

    [Fact]
    public void ALostFirstTrial_LeavesTheWinStep_ForTheFirstWin()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<string> lines = kit.Lines();

        // A loss must not use up the one-shot step. If it did, the win sent below would find it
        // already seen and the scene would never play.
        kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, Trial(WinState.LostWithRight));
        kit.Session.Step(2);
        Assert.False(kit.History.HasSeen(TutorialID.LawyerWon));
        Assert.False(kit.Tutorial.IsBusy);

        kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, Trial(WinState.WonWithRight));
        kit.Session.Step(2);
        Assert.True(kit.History.HasSeen(TutorialID.LawyerWon));
        kit.ReadAll();
        Assert.Equal([TutorialCtrl.TEXT_WON_1_MALE, TutorialCtrl.TEXT_WON_2_MALE], lines);
    }

    [Fact]
    public void ThreeMatchesWithoutARight_QueueTheStillNoRightSceneThreeTimes()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<string> lines = kit.Lines();
        ClientCtrl client = kit.Client(null);

        // Unlike the one-shot steps this scene may repeat, so each match adds another. The count
        // of 3 includes the scene already playing, and each ReadAll works off one.
        for (int i = 0; i < 3; i++)
            Assert.True(kit.Tutorial.TryHandleClientLawyerMatch(client));
        Assert.Equal(3, kit.Tutorial.QueuedCount);
        for (int i = 0; i < 3; i++)
            kit.ReadAll();
        kit.Session.StepUntil(() => !kit.Tutorial.IsBusy, 100, "the queue");

        Assert.Equal(Enumerable.Repeat(TutorialCtrl.TEXT_STILL_NO_RIGHT_MALE, 3), lines);
    }

    [Fact]
    public void TheRoundupClosedDuringTheLevelUpSpeech_DismissesIt_AndLaterScenesStillPlay()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<string> lines = kit.Lines();
        List<int> finished = kit.Hear(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        kit.Send(RightsRoundupView.MsgOutput_OnOpened);
        kit.Session.StepUntil(() => kit.Bubble.IsTalking, 60, "the level-up speech");

        // Closing the screen stops the speech in the middle of a line, without the player reading
        // on. The finished message must still go out, and only once, so that whoever waits for the
        // partner is released.
        kit.Send(RightsRoundupView.MsgOutput_OnClosed);
        kit.Session.Step();

        Assert.False(kit.Bubble.IsShowing);
        Assert.False(kit.Tutorial.IsBusy);
        Assert.Single(finished);
        // The stopped scene is kept until the queue runs again; then it ends at once.
        Assert.Equal(1, kit.Tutorial.QueuedCount);
        // A new scene sets the queue going again. The stopped one ahead of it ends without
        // speaking, so only the closing line follows the level-up line and the count drops to 0.
        kit.Send(DayCtrl.MsgOutput_OnTimeEnd);
        kit.Session.Step();
        kit.ReadAll();
        kit.Session.StepUntil(() => !kit.Tutorial.IsBusy, 100, "the queue");

        Assert.Equal([TutorialCtrl.TEXT_LEVEL_UP_MALE, TutorialCtrl.TEXT_CLOSING_MALE], lines);
        Assert.Equal(0, kit.Tutorial.QueuedCount);
    }

    [Fact]
    public void LevelUp_ALevelOnePartnerReachesTwo_NamingItsSecondAmendment_ButNotTwiceInANight()
    {
        using var kit = new TutorialKit();
        SaveState save = kit.Load();
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);
        LawyerState partner = save.Firm.GetLawyer(save.Firm.PartnerID)!;

        // Sent twice on purpose: the first takes the partner from level 1 to 2, the second must
        // neither raise it to 3 nor broadcast another result.
        kit.Send(DayCtrl.MsgOutput_OnDayPreEndApplyTutorial);
        kit.Send(DayCtrl.MsgOutput_OnDayPreEndApplyTutorial);

        Assert.Equal(2, partner.Level);
        LawyerLevelResult level = Assert.Single(levels);
        Assert.Same(partner.Data, level.Lawyer);
        // Amendments are indexed from zero, so index 1 is the second one, which belongs to level
        // 2.
        Assert.Same(partner.Data!.GetAmendment(1), level.Amendment);
    }

    [Fact]
    public void FirstClient_HoldsTheDayAtHalfTime_UntilTheWinSceneHasSpoken()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<float> floors = kit.Hear(TutorialCtrl.MsgInput_SetMinDayPercent);
        ClientCtrl client = kit.Client("A1_Speech");
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, client);
        kit.Session.Step();
        Assert.False(PatienceEnabled(client));
        // The floor is broadcast only after the first client's speech has been read. A floor of
        // 0.5 keeps the clock from passing half of the day, and 0 means that nothing is held.
        kit.ReadAll();
        kit.Session.StepUntil(() => floors.Count > 0, 30, "the floor");
        Assert.Equal([0.5f], floors);

        kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, Trial(WinState.WonWithRight));
        kit.Session.StepUntil(() => kit.Bubble.IsTalking, 60, "the win speech");
        // The win scene has two lines. After the first the floor must still be the only value
        // heard, and reading the second releases it, giving 0.5 and then 0.
        kit.NextLine();
        kit.Session.Step(5);
        Assert.Equal([0.5f], floors);
        kit.NextLine();
        kit.Session.StepUntil(() => floors.Count > 1, 30, "the release");

        Assert.Equal([0.5f, 0f], floors);
        Assert.Equal(0f, kit.Tutorial.DayFloor);
    }

    [Fact]
    public void AFloorTheTutorialSet_IsReleased_WhenTheTutorialIsSwitchedOff_OrTheWorldUnloads()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<float> floors = kit.Hear(TutorialCtrl.MsgInput_SetMinDayPercent);
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, kit.Client("A1_Speech"));
        kit.Session.Step();
        kit.ReadAll();
        kit.Session.StepUntil(() => floors.Count > 0, 30, "the floor");

        // Switching off has to give the floor back, otherwise the day would stay held at half time
        // with no tutorial left to release it.
        kit.Tutorial.DisableTutorial();
        kit.Session.Step();
        Assert.Equal([0.5f, 0f], floors);

        // Without a floor held, an unload and a second switch-off send nothing.
        kit.Send(FlowCtrl.MsgOutput_OnWorldUnload);
        kit.Tutorial.ClearTutorials();
        kit.Session.Step(2);
        Assert.Equal([0.5f, 0f], floors);
    }

    [Fact]
    public void ADay0HeldAtItsFloor_WithNobodyLeftInTheOffice_RunsAgain_ButNotBeforeTheClockReachedTheFloor()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<float> floors = kit.Hear(TutorialCtrl.MsgInput_SetMinDayPercent);
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, kit.Client(null));
        kit.Session.Step();
        kit.ReadAll();
        kit.Session.StepUntil(() => floors.Count > 0, 30, "the floor");

        // The office of this game has no clients and no lawyers at work; the clock is still running.
        kit.Send(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(70f, 100f, 0.3f, 0.3f));
        kit.Session.Step(40);
        Assert.Equal([0.5f], floors);

        // With 50 of 100 left the clock stands at the floor. Nobody is there to win the trial that
        // would normally release it, so the controller has to let go by itself or the day would
        // never end.
        kit.Send(DayCtrl.MsgOutput_OnTimeUpdate, new DayCtrl.TimeUpdate(50f, 100f, 0.5f, 0.5f));
        kit.Session.StepUntil(() => floors.Count > 1, 30, "the release");

        Assert.Equal([0.5f, 0f], floors);
        Assert.Equal(0f, kit.Tutorial.DayFloor);
    }

    [Fact]
    public void WhileTheWorldIsPaused_TheNextSceneWaits_UntilItRunsAgain()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<string> lines = kit.Lines();
        // Paused before either scene is queued, to show that the pause holds back the move from
        // one scene to the next and not the start of the first.
        PauseGroup.PauseLayer(ObjectLayer.World);
        kit.Tutorial.TryHandleClientLawyerMatch(kit.Client(null));
        kit.Tutorial.TryHandleClientLawyerMatch(kit.Client(null));

        // The first scene plays all the same; the second waits for the world.
        kit.ReadAll();
        kit.Session.Step(40);
        Assert.Single(lines);
        // The first scene has been read but keeps its place in the queue while the world stands
        // still, hence 2 and not 1.
        Assert.Equal(2, kit.Tutorial.QueuedCount);

        PauseGroup.ResumeLayer(ObjectLayer.World);
        kit.ReadAll();
        kit.Session.StepUntil(() => !kit.Tutorial.IsBusy, 60, "the queue");
        Assert.Equal(2, lines.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void OnlyOnDay0_EveryClientWalkingIn_LosesItsPatience(int inDay, bool inbPatience)
    {
        using var kit = new TutorialKit();
        kit.Load(inDay: inDay);
        ClientCtrl first = kit.Client("A1_Speech"), second = kit.Client(null);

        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, first);
        kit.Send(ClientCtrl.MsgOutput_OnWalkedInFinished, second);
        kit.Session.Step();

        // On day 0 both clients lose their patience, but only the first one queues a scene, as
        // that step is one-shot. On day 1 neither client is touched and the queue stays empty.
        Assert.Equal((inbPatience, inbPatience), (PatienceEnabled(first), PatienceEnabled(second)));
        Assert.Equal(inDay == 0 ? 1 : 0, kit.Tutorial.QueuedCount);
    }

    [Fact]
    public void ClosingTime_LetsTheDoorGo_AlsoWhenTheSceneIsStopped()
    {
        using var kit = new TutorialKit();
        kit.Load();
        List<int> forced = kit.Hear(TutorialCtrl.MsgOutput_ForceDoorAnimation);
        List<int> reset = kit.Hear(TutorialCtrl.MsgOutput_ResetDoorAnimation);
        kit.Send(DayCtrl.MsgOutput_OnTimeEnd);
        kit.Session.StepUntil(() => kit.Bubble.IsTalking, 30, "the closing-time speech");

        // Cleared in the middle of the speech, so the scene never reaches its own end. The door
        // must be reset all the same, exactly once for the one time it was forced, or it would
        // stay in the forced animation.
        kit.Tutorial.ClearTutorials();
        kit.Session.Step(2);

        Assert.Single(forced);
        Assert.Single(reset);
    }

    [Fact]
    public void Day1_TheSceneShowsTheHelpTooltip_AndSwitchesTheTutorialOff()
    {
        using var kit = new TutorialKit();
        kit.Load(inDay: 1);
        List<string> lines = kit.Lines();
        kit.Send(DayCtrl.MsgOutput_OnTimeStart);
        kit.Session.Step();
        kit.ReadAll();
        kit.Session.StepUntil(() => !kit.Tutorial.IsBusy, 60, "the day-1 scene");

        Assert.Equal([TutorialCtrl.TEXT_PATIENCE_MALE, TutorialCtrl.TEXT_NEXT_DAY_MALE], lines);
        // The tooltip outlives the scene: it is still up when the queue is idle and the tutorial
        // has switched off both itself and the stored setting.
        Assert.True(kit.Tooltips.m_HelpRefBubble!.IsShowing);
        Assert.False(kit.Tutorial.TutorialEnabled);
        Assert.False(kit.Settings.GetTutorialEnabled());
    }

    [Fact]
    public void PleaseComeBack_HoldsTheClient_ThenSendsItBackToItsSeat()
    {
        using var kit = new TutorialKit();
        kit.Load();
        ClientCtrl client = kit.Client("A1_Speech");
        var heard = new List<string>();
        // Both messages go to the client's own messenger, so the test listens on that object and
        // not through the kit.
        Messenger.Require(client).Register(TutorialCtrl.MsgOutput_ClientDontLeaveOffice, () => heard.Add("stay"))
            .Register(TutorialCtrl.MsgOutput_ClientReturnToSeat, () => heard.Add("seat"));

        Assert.True(kit.Tutorial.TryHandleClientRejected(client));
        kit.Session.Step();
        // The hold arrives before any line is read, so the client cannot leave during the speech;
        // the return to the seat follows only when the speech is done.
        Assert.Equal(["stay"], heard);
        kit.ReadAll();
        kit.Session.StepUntil(() => heard.Count > 1, 30, "the return to the seat");

        Assert.Equal(["stay", "seat"], heard);
    }

    // ---- the upgrade suggestion ----

    public static TheoryData<int, int, int, int, int, int, string[], TutorialID> Suggestions => new()
    {
        // day, raged, prestige, won, correct refusals, other cases, bought, suggested
        { 1, 3, 120, 0, 0, 0, [], TutorialID.UpgradeHelp_BuyMorePatience },
        // The walk passes bought ids and those too dear: couch 150 and table bought, wifi 200 too dear ... chair_1 100.
        { 2, 3, 100, 0, 0, 0, ["table"], TutorialID.UpgradeHelp_BuyMorePatience },
        { 2, 3, 90, 0, 0, 0, [], TutorialID.None },
        { 2, 2, 500, 1, 0, 0, [], TutorialID.UpgradeHelp_BuyMoreAds },
        { 2, 2, 500, 0, 0, 0, [], TutorialID.None },
        { 3, 0, 250, 0, 0, 4, [], TutorialID.UpgradeHelp_BuyMoreLawyers },
        { 4, 0, 250, 0, 0, 4, [], TutorialID.UpgradeHelp_BuyMoreLawyers },
        { 5, 0, 250, 0, 0, 4, [], TutorialID.None },
        { 3, 0, 249, 0, 0, 4, [], TutorialID.None },
        { 1, 0, 40, 0, 0, 0, [], TutorialID.UpgradeHelp_BuyMoreAds },
        { 1, 0, 39, 0, 0, 0, [], TutorialID.None },
        { 1, 0, 100, 1, 1, 2, [], TutorialID.UpgradeHelp_BuyMoreAds },
        { 1, 0, 100, 1, 0, 3, [], TutorialID.None },
        { 0, 5, 500, 5, 5, 0, [], TutorialID.None },
    };

    /// <summary>
    /// Neighbouring rows mark the limits. On day 3 the lawyer suggestion needs 250 prestige and 249
    /// gives nothing, and with the same figures it comes on day 4 but not on day 5. Ads need 40,
    /// not 39. With 100 prestige on day 1, two good results in four cases bring ads, while one in
    /// four does not. Three raging clients with an upgrade within reach win over the rest, and day
    /// 0 suggests nothing whatever the figures.
    /// </summary>
    [Theory]
    [MemberData(nameof(Suggestions))]
    public void AtADaysEnd_AtMostOneSuggestion_TheFirstThatMatches(int inDay, int inRaged, int inPrestige, int inWon, int inCorrect,
        int inOther, string[] inBought, TutorialID inExpected)
    {
        using var kit = new TutorialKit();
        // The tutorial is off here, which shows that the suggestions do not depend on that
        // setting.
        SaveState save = kit.Load(inDay: inDay, inbTutorial: false);
        foreach (string id in inBought)
            save.Firm.PurchaseUpgrade(id);
        // Set after the purchases, so the row's figure is what the suggestion sees, whatever
        // buying does to the prestige.
        save.Firm.Prestige = inPrestige;
        var stats = new DayStats(save);
        for (int i = 0; i < inRaged; i++)
            stats.ProcessClientLeftRaging();
        for (int i = 0; i < inWon; i++)
            stats.ProcessTrialResult(Trial(WinState.WonWithRight));
        // A correct refusal is a case without a right that the rival took and lost, so it is built
        // from a rival's trial and not from one of the player's.
        for (int i = 0; i < inCorrect; i++)
            stats.ProcessTrialResult(Trial(WinState.LostWithoutRight, FirmID.Rival));
        for (int i = 0; i < inOther; i++)
            stats.ProcessClientLeftDeferred();

        kit.Send(DayCtrl.MsgOutput_OnDayEnd, stats);
        kit.Session.Step();

        Assert.Equal(inExpected, kit.History.UpgradeSuggestion);
        List<TutorialID> seen = Seen(kit.History);
        // The suggestion is also entered as seen, and it must be the only entry: the day's end may
        // not mark a second one that also matched.
        Assert.Equal(inExpected == TutorialID.None ? [] : [inExpected], seen);
    }

    [Fact]
    public void ASuggestionIsMadeOncePerSave_AndIdsTheContentLacksArePassedOver()
    {
        using var kit = new SessionKit(TestContent.Database());
        // This test uses the small test content instead of the TutorialKit, so it adds the
        // controller to the scene itself.
        new SceneObject("Tutorial").Add<TutorialCtrl>();
        SaveState save = kit.Start(inPrestige: 150, inDay: 2);
        var stats = new DayStats(save);
        // Clients who rage because they found no seat count towards the three just like the
        // others.
        for (int i = 0; i < 3; i++)
            stats.ProcessClientLeftRagingNoSeat();

        kit.Send(DayCtrl.MsgOutput_OnDayEnd, stats);
        kit.Pump();

        // Only "wifi" is in this content: the two before it are logged and passed over.
        Assert.Equal(TutorialID.UpgradeHelp_BuyMorePatience, save.Tutorial.UpgradeSuggestion);
        Assert.Contains(kit.Engine.Log.Lines, l => l.Text == "[GameDB] Unable to find upgrade with ID: couch_adv");
        Assert.Contains(kit.Engine.Log.Lines, l => l.Text == "[GameDB] Unable to find upgrade with ID: table");

        // Clearing removes only the pending suggestion and leaves the seen mark. The same
        // statistics therefore suggest nothing the second time.
        save.Tutorial.ClearUpgradeSuggestion();
        kit.Send(DayCtrl.MsgOutput_OnDayEnd, stats);
        kit.Pump();
        Assert.Equal(TutorialID.None, save.Tutorial.UpgradeSuggestion);
    }

    [Theory]
    [InlineData(GameMode.ORVEN)]
    [InlineData(GameMode.BoR)]
    public void TheContent_HasEverySuggestedOfficeUpgrade_InBothModes(GameMode inMode)
    {
        using var kit = new TutorialKit();
        // An ID missing from the content is merely logged and passed over in play, so this check
        // is what makes a renamed or removed upgrade fail visibly. The database is refreshed for
        // each mode, as the modes may differ in content.
        GameDB db = GameCtrl.Session!.RefreshDB(inMode)!;
        foreach (string id in TutorialCtrl.TIP_PATIENCE_OR_SEAT_UPGRADES)
            Assert.NotNull(db.GetUpgrade(id));
    }

    [Fact]
    public void TheStore_RaisesAPendingSuggestionAtEveryOpening_ASubScreenHidesIt_ClosingHidesEveryTooltip()
    {
        using var kit = new TutorialKit();
        kit.Load(inDay: 2, inbTutorial: false);
        TooltipBubble suggestion = kit.Tooltips.m_UpgradeSuggestion!;
        // With nothing pending, opening the store shows no bubble. The same message shows it once
        // a suggestion has been entered below.
        kit.Send(StoreView.MsgOutput_OnOpened);
        Assert.False(suggestion.IsShowing);
        kit.History.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreAds);

        kit.Send(StoreView.MsgOutput_OnOpened);
        Assert.True(suggestion.IsShowing);
        kit.Send(StoreView.MsgOutput_OnOpenedSubmenu);
        Assert.False(suggestion.IsShowing);
        // Neither being shown nor being hidden by a sub-screen uses the suggestion up, so
        // returning to the store raises it again.
        kit.Send(StoreView.MsgOutput_OnOpened);
        // A second tooltip is put up beside the suggestion to show that one does not replace the
        // other and that closing the store takes down both.
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.TeamReview);
        Assert.True(suggestion.IsShowing);

        kit.Send(StoreView.MsgOutput_OnClosed);

        Assert.False(suggestion.IsShowing);
        Assert.False(kit.Tooltips.m_TeamReviewBubble!.IsShowing);
    }

    [Fact]
    public void WithTheTutorialOn_TheStoresOpening_BothSpeaks_AndRaisesThePendingSuggestion_AndItsClosingEndsBoth()
    {
        using var kit = new TutorialKit();
        kit.Load(inDay: 1);
        kit.History.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreAds);

        // One opening message reaches two listeners, the controller that queues the speech and the
        // tooltips that raise the bubble. The speech needs some frames to begin, hence the wait.
        kit.Send(StoreView.MsgOutput_OnOpened);
        kit.Session.StepUntil(() => kit.Bubble.IsTalking, 30, "the store's speech");
        Assert.True(kit.Tooltips.m_UpgradeSuggestion!.IsShowing);

        // Closed while the partner is still talking, with no line read: speech, speech bubble and
        // suggestion must all be gone without another frame.
        kit.Send(StoreView.MsgOutput_OnClosed);
        Assert.False(kit.Tooltips.m_UpgradeSuggestion!.IsShowing);
        Assert.False(kit.Speech.IsTalking);
        Assert.False(kit.Bubble.IsShowing);
    }

    [Fact]
    public void TooltipsOfTheTutorial_ComeOnce_AndGoWithTheirScreens()
    {
        using var kit = new TutorialKit();
        kit.Load();
        TutorialTooltipUI tooltips = kit.Tooltips;
        var request = new ClientLawyerView.Request(null!, kit.Client("A1_Speech"), null, false, false);

        kit.Send(ClientLawyerView.MsgOutput_OnOpened, request);
        kit.Session.Step();
        Assert.True(tooltips.m_TeamReviewBubble!.IsShowing);
        kit.Send(ClientLawyerView.MsgOutput_OnHidden);
        kit.Session.Step();
        Assert.False(tooltips.m_TeamReviewBubble!.IsShowing);
        // The same request opens the screen a second time. The tooltip stays away because its step
        // is already in the history, not because the request differs.
        kit.Send(ClientLawyerView.MsgOutput_OnOpened, request);
        kit.Session.Step();
        Assert.False(tooltips.m_TeamReviewBubble!.IsShowing);

        kit.Send(LawyerHireView.MsgOutput_OnOpened);
        Assert.True(tooltips.m_LawyerStatsBubble!.IsShowing);
        // Starting a hire hides the tooltip at once, while the screen itself has not been reported
        // closed.
        kit.Send(LawyerHireView.MsgOutput_OnHireStarted);
        Assert.False(tooltips.m_LawyerStatsBubble!.IsShowing);

        // This tooltip is requested directly through the message, and expanding the analyzer is
        // what takes it down, checked one frame later.
        kit.Send(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.CaseAnalyzer);
        kit.Send(CaseAnalyzerView.MsgOutput_OnExpand);
        kit.Session.Step();
        Assert.False(tooltips.m_CaseAnalyzer!.IsShowing);
        Assert.True(kit.History.HasSeen(TutorialID.Callout_TeamReview));
        Assert.True(kit.History.HasSeen(TutorialID.Callout_FameSpeed));
    }
}
