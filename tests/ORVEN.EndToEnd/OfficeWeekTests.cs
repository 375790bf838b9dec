using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The week of a new game in the real office with the real analyzer, banner and roundup, played
/// by the scripted player: each night's roundup shows the night's level-ups, which reach the
/// lawyers' desk flags, and a client who passed the analyzer and was asked to come back tomorrow
/// returns to its page without a scan spent. The analyzer is the test's own hand: the scripted
/// player waits while it works it, then answers as it would.
/// </summary>
[Collection("Engine")]
public sealed class OfficeWeekTests
{
    private const int SEED = 3;

    // The game's week: seven working days with the store and the nights between them.
    private const int DAYS = 7;
    private const int DAY_FRAMES = 30 * 60 * 15;

    [Fact]
    public void OverTheWeek_TheRoundupsAndDeskFlagsShowTheNightsAmendments_AndAPassedClientReturnsToItsPage_WithoutAUse()
    {
        using var office = new OfficeKit(SEED, inbScriptedPlayer: true);
        var rows = new List<List<string>>();
        // The roundup's rows as they slide in, night by night.
        var slid = new List<string>();
        Messenger.Require(new SceneObject("The roundup's watcher"))
            .Register<LawyerLevelResult>(RightsRoundupSlot.MsgOutput_OnAnimPlay, r => slid.Add(r.Lawyer!.ID + " " + r.Amendment!.ID));
        ClientState? passed = null;
        int passedDay = -1;
        bool returned = false;

        while (office.DayEnds.Count < DAYS)
        {
            int ends = office.DayEnds.Count;
            office.RunUntil(() => office.DayEnds.Count > ends || (passed is null && Deferrable(out _)) || (passed is not null && !returned && Meets(passed)),
                DAY_FRAMES, "a day's end or a client to help by hand");
            if (office.DayEnds.Count > ends)
            {
                // The night: the roundup's rows as they slide in, and each leveled lawyer's flag after them.
                DayStats night = office.DayEnds[^1];
                slid.Clear();
                if (office.DayEnds.Count == DAYS)
                    office.RunUntil(() => slid.Count == night.LevelUps.Count, DAY_FRAMES, "the last night's roundup");
                else
                    office.RunUntil(() => office.TimeStarts > ends + 1, DAY_FRAMES, "the next day's start");
                rows.Add(night.LevelUps.Select(l => l.Lawyer!.ID + " " + l.Amendment!.ID).ToList());
                Assert.Equal(rows[^1], slid);
                if (office.DayEnds.Count < DAYS)
                    AssertFlagsShowTheirAmendments(office);
                continue;
            }
            if (passed is null)
            {
                Deferrable(out ClientState state);
                PassTheAnalyzer(office, state);
                passed = state;
                passedDay = office.Game.Day;
            }
            else
            {
                ReturnToThePage(office, passed, passedDay);
                returned = true;
            }
        }

        Assert.True(passed is not null, "no client was asked to come back tomorrow in the days played");
        Assert.True(returned, "the client asked to come back did not return");
        Assert.Contains(office.Player.Decisions, d => d.CaseID == passed!.CaseID && d.Answer == ClientLawyerView.Button.ComeBackTomorrow);
        Assert.Contains(rows, r => r.Count > 0);
        Assert.False(office.Session.Log.Contains("[ScriptedPlayer] Gave up"), "the scripted player gave up waiting");
        Assert.Empty(office.Session.Log.Problems);
    }

    // The request of the intake dialog that shows in full, once the office's views are up.
    private static ClientLawyerView.Request? Open =>
        GameScene.FindGameView<ClientLawyerViewMgr>() is { Showing: { } shown } ? shown.CurrentRequest : null;

    private static CaseAnalyzerView Analyzer => GameScene.FindGameView<CaseAnalyzerView>()!;

    // The dialog is open in full on a client whose right none of the available lawyers argues: the scripted player will ask it back.
    private static bool Deferrable(out ClientState outState)
    {
        outState = null!;
        if (Open is not { } request || request.Lawyer != null || request.Client!.State is not { Case: { IsValid: true } caseData } state)
            return false;
        foreach (LawyerCtrl lawyer in GameCtrl.World!.Lawyers!.ActiveLawyers)
            if (lawyer.IsAvailable && lawyer.State!.Data is { } data && Enumerable.Range(0, Math.Min(lawyer.State.Level, data.MaxLevel)).Any(i => data.GetAmendment(i)?.ID == caseData.AmendmentID))
                return false;
        outState = state;
        return true;
    }

    private static bool Meets(ClientState inState) => Open is { } request && request.Client!.State == inState;

    // With the scripted player's hands off, the analyzer's questions answered right and scanned, then back to the player.
    private static void PassTheAnalyzer(OfficeKit inOffice, ClientState inState)
    {
        EngineSession session = inOffice.Session;
        ScriptedPlayer.Playing = false;
        CaseAnalyzerView view = Analyzer;
        session.StepUntil(() => view.IsShowing && !view.IsBusy, 30, "the analyzer beside the dialog");
        int uses = view.UsesRemaining;
        UiDriver.Click(session, view.PullTab.Button!);
        session.StepUntil(() => view.Section == CaseAnalyzerView.SECTION_QUESTIONS && !view.IsBusy, 120, "the questions");
        session.Step(20);
        UiDriver.Click(session, view.Questions.Question1.Answer(inState.ReverseQuestion1 ? 1 : 0).Button!);
        UiDriver.Click(session, view.Questions.Question2.Answer(inState.ReverseQuestion2 ? 1 : 0).Button!);
        UiDriver.Click(session, view.BlueButton.Button!);
        session.StepUntil(() => !view.IsBusy && view.Section == CaseAnalyzerView.SECTION_RECOMMENDATION, 300, "the scan");
        Assert.True(inState.HasCompletedCaseAnalyzer);
        Assert.Equal(uses - 1, view.UsesRemaining);
        UiDriver.Click(session, view.PullTab.Button!);
        session.StepUntil(() => !view.IsBusy, 60, "the analyzer to retract");
        ScriptedPlayer.Playing = true;
        session.StepUntil(() => Open is null, 60, "the scripted player's answer");
        Assert.Equal(ClientLawyerView.Button.ComeBackTomorrow, inOffice.Player.Decisions[^1].Answer);
    }

    // On a later day the same record is met again: its page at once, the day's uses untouched.
    private static void ReturnToThePage(OfficeKit inOffice, ClientState inState, int inPassedDay)
    {
        EngineSession session = inOffice.Session;
        Assert.Equal(inPassedDay + 1, inOffice.Game.Day);
        ScriptedPlayer.Playing = false;
        CaseAnalyzerView view = Analyzer;
        session.StepUntil(() => view.IsShowing && !view.IsBusy, 30, "the analyzer for the returning client");
        int uses = view.UsesRemaining;
        UiDriver.Click(session, view.PullTab.Button!);
        session.StepUntil(() => view.Section != CaseAnalyzerView.SECTION_NONE && !view.IsBusy, 120, "the returning client's page");
        Assert.Equal(CaseAnalyzerView.SECTION_RECOMMENDATION, view.Section);
        Assert.Equal(uses, view.UsesRemaining);
        UiDriver.Click(session, view.PullTab.Button!);
        session.StepUntil(() => !view.IsBusy, 60, "the analyzer to retract");
        ScriptedPlayer.Playing = true;
    }

    // Every lawyer at a desk shows one badge per amendment it argues, the last learned among them.
    private static void AssertFlagsShowTheirAmendments(OfficeKit inOffice)
    {
        foreach (LawyerCtrl lawyer in inOffice.World.Lawyers!.ActiveLawyers)
        {
            LawyerState state = lawyer.State!;
            LawyerData data = state.Data!;
            FlagCtrl flag = lawyer.Desk!.Flag!;
            int shown = Math.Min(state.Level, data.MaxLevel);
            for (int i = 0; i < flag.m_Buttons.Length; i++)
                Assert.True(flag.m_Buttons[i].SceneObject.ActiveSelf == i < shown,
                    $"{state.LawyerID}'s flag badge {i} is {(i < shown ? "hidden" : "shown")} at level {state.Level}");
            if (shown > 0)
                Assert.Equal(data.GetAmendment(shown - 1)!.Color, flag.m_Buttons[shown - 1].Image!.Color);
        }
    }
}
