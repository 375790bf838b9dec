/*
 * Plays a whole week of firm rules without the office scene: the test itself sends the messages
 * that trials, leaving clients, hires and day ends would send, and the session controller answers
 * them. The content is compiled from its source and the tuning is the built asset, so real numbers
 * are used. Lists gathered by listeners serve as a second set of books, and at the end the firm,
 * the statistics and the notification cards are checked against them. The listeners must therefore
 * be in place before the first day.
 */
using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.Tests.Core.Content;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage.Serialization;

namespace ORVEN.Tests.Core;

/// <summary>A whole week of the firm rules over the compiled content, driven by the messages the office sends.</summary>
[Collection("Engine")]
public sealed class SessionWeekTests
{
    [Theory]
    [InlineData(GameMode.BoR)]
    [InlineData(GameMode.ORVEN)]
    public void Week_OfCasesTrialsRefusalsAndLevelUps_KeepsTheRulesAndTheStatistics(GameMode inMode)
    {
        GameDB content = Serializer.Read<GameDB>(GameDbCompiler.Compile(ContentCheck.ContentSource()), GameDB.FORMAT);
        using var kit = new SessionKit(content, TuningAsset.Build());
        GameSettings tuning = kit.Settings;
        // The mode's content has to be filtered first, because the starting partner is picked from
        // it.
        kit.Session.RefreshDB(inMode);
        List<LawyerData>? partners = null;
        kit.Session.GetStartingLawyers(ref partners);
        var save = new SaveState
        {
            Mode = inMode,
            Firm = new FirmState(new SaveCreationParams.FirmParams
            {
                Player = new AvatarData("Pat", "Doe"), Partner = partners[0], Prestige = tuning.StartingPrestige,
            }),
        };
        kit.Session.SetState(save);
        FirmState firm = save.Firm;

        // These lists are the reference for the checks after the loop; a message sent before
        // registration would be missing from the totals.
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);
        List<TrialResults> trials = kit.Hear(SessionCtrl.MsgOutput_TrialResults);
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);
        List<NotificationData> cards = kit.Hear(NotificationView.MsgInput_Request);
        var offered = new HashSet<string>(StringComparer.Ordinal);
        int rages = 0;
        bool floored = false;

        for (int day = 0; day < tuning.Days; day++)
        {
            // The test advances the day itself, and this shows that the session does not do so as
            // well.
            Assert.Equal(day, save.Day);
            firm.Refresh();
            if (day > 0)
                HireTheCheapestAffordable(kit, firm);

            var request = new SessionCtrl.CaseRequest();
            tuning.PopulateRequest(ref request, tuning.CalculateNumClients(day, save), save);
            // A fresh list for each day; the offered set is what spans the week and catches
            // repeats.
            List<CaseData>? cases = null;
            kit.Session.GetNextCases(ref cases, request);
            Assert.NotEmpty(cases);

            for (int i = 0; i < cases.Count; i++)
            {
                CaseData caseData = cases[i];
                Assert.True(offered.Add(caseData.ID), caseData.ID + " was offered twice");
                var client = new ClientState(caseData);
                // The firm's real ability decides the branch, not the solvability stored on the
                // case, because a hire or level-up can change it.
                LawyerState? lawyer = ArguingLawyer(firm, caseData);
                if (lawyer is not null)
                {
                    // Every third trial is argued with the wrong amendment and lost.
                    bool won = i % 3 != 2;
                    // The same worth is won or lost, so a lost trial costs as much as winning it
                    // would have earned.
                    int worth = tuning.CalculatePrestige(lawyer, firm.GetDesk(lawyer.DeskID));
                    kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, new TrialResults
                    {
                        Firm = FirmID.Player, Win = won ? WinState.WonWithRight : WinState.LostWithRight, Client = client,
                        Lawyer = lawyer, Prestige = won ? worth : -worth,
                        Duration = tuning.CalculateTrialDuration(lawyer, firm.GetDesk(lawyer.DeskID)),
                    });
                }
                else if (!caseData.IsValid || i % 2 == 0)
                {
                    // Refusing is right for a case without a valid right and wrong for a solvable
                    // one. The rival firm then takes the case, which gives the two kinds of rival
                    // result checked below.
                    kit.Send(ClientMgr.MsgOutput_ClientLeftRejected, client);
                }
                else
                {
                    kit.Send(ClientMgr.MsgOutput_ClientLeftRaging, client);
                    rages++;
                }
                // Two steps, so that a message queued while the first one delivers is also heard
                // before the checks.
                kit.Pump();
                kit.Pump();
                Assert.True(firm.Prestige >= 0);
                floored |= firm.Prestige == 0;
            }

            kit.Send(DayCtrl.MsgOutput_OnDayPreEnd);
            // Only after the pre-end message, because the level-ups in it depend on which day it
            // still is.
            save.Day++;
            save.Spawner.AdLevel = 0;
        }

        // Every rule was met at least once.
        Assert.Contains(trials, t => t.Firm == FirmID.Player);
        Assert.Contains(trials, t => t.Firm == FirmID.Rival && t.Win == WinState.WonWithRight);
        Assert.Contains(trials, t => t.Firm == FirmID.Rival && t.Win != WinState.WonWithRight);
        Assert.NotEmpty(levels);
        Assert.True(firm.NumLawyers > 1, "no hire was made");
        Assert.True(floored, "the losses never took the prestige to its floor");

        // The firm and the statistics agree with what the messages announced.
        int replayed = tuning.StartingPrestige;
        // The floor applies after each change and not to the sum: from 50, changes of -80 and +30
        // end at 30, while a plain sum would give 0.
        foreach (int change in changes)
            replayed = Math.Max(replayed + change, 0);
        Assert.Equal(replayed, firm.Prestige);
        GameStats stats = save.Stats;
        Assert.Equal(changes.Where(c => c > 0).Sum(), stats.GetStat(GameStats.Type.EarnedPrestige));
        Assert.Equal(trials.Count(t => t.Firm == FirmID.Player && t.Win == WinState.WonWithRight), firm.CasesWon);
        Assert.Equal(trials.Count(t => t.Firm == FirmID.Player && t.Win != WinState.WonWithRight), firm.CasesLost);
        Assert.Equal(trials.Count(t => t.Firm == FirmID.Rival && t.Win != WinState.WonWithRight), stats.GetStat(GameStats.Type.CasesCorrectlyRefused));
        // A raging client leaves no trial result, so those are added by hand.
        Assert.Equal(trials.Count + rages, stats.TotalCases);
        Assert.Equal(rages, stats.GetStat(GameStats.Type.WalkOuts));
        Assert.Equal(trials.Count(t => t.Firm == FirmID.Rival) + rages, cards.Count);
        LawyerState?[]? slots = null;
        firm.GetLawyers(ref slots);
        // Lawyers begin at level 1, so each level above it must match one announced level-up.
        // Empty slots count as 0.
        Assert.Equal(levels.Count, slots.Sum(l => l is null ? 0 : l.Level - 1));
        Assert.Equal(offered.Order(), save.Spawner.SeenCases.Order());
        Assert.Empty(kit.Engine.Log.Problems);
    }

    /// <summary>
    /// Returns the lawyer in the lowest slot who can argue the case at the present level, or null.
    /// The pattern passes over empty slots and lawyers without data.
    /// </summary>
    private static LawyerState? ArguingLawyer(FirmState inFirm, CaseData inCase)
    {
        for (int slot = 0; slot < FirmState.MAX_LAWYERS; slot++)
            if (inFirm.GetLawyer(slot) is { Data: { } data } lawyer && data.CanResolve(inCase, lawyer.Level))
                return lawyer;
        return null;
    }

    // As the hiring screen does: the offered list still holds lawyers hired since, so test each.
    private static void HireTheCheapestAffordable(SessionKit inKit, FirmState inFirm)
    {
        List<LawyerData>? offered = null;
        inKit.Session.GetAvailableLawyers(ref offered);
        // Takes the first affordable entry in list order, so it is the cheapest only as far as the
        // list is sorted by cost. A full firm hires nobody.
        LawyerData? pick = offered.FirstOrDefault(l => !inFirm.IsHired(l) && l.Cost <= inFirm.Prestige);
        if (pick is not null && inFirm.NumLawyers < FirmState.MAX_LAWYERS)
            inKit.Send(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(pick, 0));
        inFirm.Refresh();
    }
}
