using System.Globalization;
using System.Text;
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Capture;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The second working day of a new game, played through the real flow, office and firm rules by
/// the scripted player with the stand-in screens: seeded, the tutorial off, the first day played
/// the same way and the store player's shopping between them (a hire among it), so the day has two
/// lawyers.
/// </summary>
[Collection("Engine")]
public sealed class OfficeDayTests
{
    // A seed whose second day brings two cases its lawyers can argue (the day needs a won and a lost trial).
    private const int SEED = 4;

    // From the second day's start to its end, at most: the day, the office emptying, the outro.
    private const int DAY_FRAMES = 30 * 60 * 15;

    public const string CAPTURE = "office-mid-day";

    /// <summary>What the second day showed, and its outcome as text (the same seed must give the same text).</summary>
    private sealed record DayRun(string Outcome, DayStats Stats, List<TrialResults> Trials, int Clients);

    [Fact]
    public void TheSecondDay_WithTwoLawyers_RunsItsClientsThroughTheOffice_AndEndsEmpty()
    {
        DayRun run = Play(inCheck: true);

        Assert.Equal(run.Clients, run.Stats.TotalCases);
        Assert.Contains(run.Trials, t => t.Win == WinState.WonWithRight);
        Assert.Contains(run.Trials, t => t.Win != WinState.WonWithRight);
        Assert.True(File.Exists(Path.Combine(TestArtifacts.Folder, CAPTURE + ".png")), "no capture of the office was kept");
    }

    [Fact]
    public void TheSameSeed_GivesTheSameSecondDay()
    {
        DayRun first = Play(inCheck: false);
        DayRun second = Play(inCheck: false);
        Assert.Equal(first.Outcome, second.Outcome);
    }

    private static DayRun Play(bool inCheck)
    {
        using var office = new OfficeKit(SEED, inbScriptedPlayer: true);
        office.RunUntil(() => office.DayEnds.Count == 1 && office.TimeStarts == 2, DAY_FRAMES * 2, "the first day, the store and the second day's start");
        int dayStart = office.Session.Frame, trialsBefore = office.Trials.Count, arrivalsBefore = office.Arrivals.Count;
        ScriptedPlayer player = office.Player;
        int decisionsBefore = player.Decisions.Count, sentBefore = player.SentToTrial;
        WorldCtrl world = office.World;
        Assert.Equal(2, world.Lawyers!.ActiveLawyers.Count);

        // Mid-day: clients seated and a lawyer at work, kept as a picture of the office.
        // Pooled clients come back as other people: a client is its case.
        var seated = new HashSet<string>();
        bool SeeSitting()
        {
            foreach (ClientCtrl client in world.Clients!.SpawnedClients)
                if (client.IsSitting)
                    seated.Add(client.State!.CaseID!);
            return office.DayEnds.Count == 2;
        }
        office.RunUntil(() =>
        {
            bool ended = SeeSitting();
            return ended || (world.Clients!.SpawnedClients.Any(c => c.IsSitting) && world.Lawyers.ActiveLawyers.Any(l => l.CurrentAction is not null));
        }, DAY_FRAMES, "a client seated while a lawyer works");
        Assert.True(office.DayEnds.Count == 1, "no client sat while a lawyer worked");
        ScreenCapture.CaptureScreenshot(Path.Combine(TestArtifacts.Folder, CAPTURE + ".png"));
        office.Session.Step(2);
        office.RunUntil(SeeSitting, DAY_FRAMES, "\"DayCtrl::OnDayEnd\" of the second day");

        DayStats stats = office.DayEnds[1];
        (int Index, int TotalClients) day = office.Days.Single(d => d.Index == stats.DayIndex);
        List<TrialResults> trials = office.Trials.Skip(trialsBefore).ToList();
        var arrivals = office.Arrivals.Skip(arrivalsBefore).ToList();
        List<ScriptedPlayer.Decision> decisions = player.Decisions.Skip(decisionsBefore).ToList();
        if (inCheck)
        {
            Assert.Equal(1, stats.DayIndex);
            Assert.Equal(day.TotalClients, arrivals.Count);
            // Each client came in once the curve asked for it, at least the manager's gap after the one before.
            for (int k = 0; k < arrivals.Count; k++)
            {
                Assert.True(k + 1 <= arrivals[k].Desired || arrivals[k].SpawnPercent >= 1f, $"client {k + 1} came before the curve asked for it");
                if (k > 0)
                    Assert.True((arrivals[k].Frame - arrivals[k - 1].Frame) * OfficeKit.DT >= world.Clients!.m_MinDelayBetweenClients - 0.001f);
            }
            Assert.True(arrivals.Count == seated.Count, seated.Count + " of " + arrivals.Count + " sat: " + Describe(stats, trials, decisions));
            int matched = decisions.Count(d => d.Answer == ClientLawyerView.Button.Match);
            Assert.True(matched >= 2, matched + " cases went to a lawyer");
            Assert.Equal(matched, office.Count(LawyerCtrl.MsgOutput_OnConsulting, dayStart));
            Assert.Equal(matched, office.Count(LawyerCtrl.MsgOutput_OnReadyForTrial, dayStart));
            Assert.Equal(matched, office.Count(LawyerCtrl.MsgOutput_OnTrialStart, dayStart));
            Assert.Equal(matched, player.SentToTrial - sentBefore);
            Assert.Equal(matched, trials.Count);
            Assert.Equal(matched, stats.CasesWon + stats.CasesLost);
            Assert.Equal(trials.Count(t => t.Win == WinState.WonWithRight), stats.CasesWon);
            Assert.Equal(decisions.Count(d => d.Answer == ClientLawyerView.Button.NoRight), stats.CasesRejectedCorrect + stats.CasesRejectedIncorrect);
            Assert.Equal(decisions.Count(d => d.Answer == ClientLawyerView.Button.ComeBackTomorrow), stats.CasesDeferred);
            Assert.Equal(stats.TotalCases, decisions.Count + stats.CasesRagedPatience + stats.CasesRagedNoSeat);
            Assert.Equal(1, decisions.Count(d => d.Answer == ClientLawyerView.Button.Match
                && d.AmendmentID != DataCtrl.DB!.GetCase(d.CaseID)!.AmendmentID));

            // The office is empty and every lawyer free again.
            Assert.Empty(world.Clients!.SpawnedClients);
            Assert.All(world.Lawyers.ActiveLawyers, l => Assert.True(l.IsAvailable, l.Name + " is still working"));
            Assert.Empty(office.Session.Log.Problems);
            Assert.DoesNotContain(office.Session.Log.Warnings, w => w.Text.Contains("[ScriptedPlayer]", StringComparison.Ordinal));
        }
        return new DayRun(Describe(stats, trials, decisions), stats, trials, day.TotalClients);
    }

    private static string Describe(DayStats inStats, List<TrialResults> inTrials, List<ScriptedPlayer.Decision> inDecisions)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"day {inStats.DayIndex}: {inStats.TotalCases} cases, won {inStats.CasesWon}, lost {inStats.CasesLost}, ")
            .Append(CultureInfo.InvariantCulture, $"turned away {inStats.CasesRejectedCorrect}/{inStats.CasesRejectedIncorrect}, deferred {inStats.CasesDeferred}, ")
            .Append(CultureInfo.InvariantCulture, $"raged {inStats.CasesRagedPatience}/{inStats.CasesRagedNoSeat}, prestige {inStats.PrestigeEarned}-{inStats.PrestigeLost}={inStats.PrestigeFinal}\n");
        foreach (TrialResults trial in inTrials)
            text.Append(CultureInfo.InvariantCulture, $"trial {trial.Client?.CaseID} by {trial.Lawyer?.LawyerID}: {trial.Win} {trial.Prestige} in {trial.Duration:F3}\n");
        foreach (ScriptedPlayer.Decision decision in inDecisions)
            text.Append(CultureInfo.InvariantCulture, $"{decision.CaseID}: {decision.Answer} {decision.AmendmentID} {decision.LawyerID}\n");
        return text.ToString();
    }
}
