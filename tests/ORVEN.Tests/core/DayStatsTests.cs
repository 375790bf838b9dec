/*
 * Checks the totals that DayStats keeps for one working day, in plain memory and without starting
 * the engine. Day() builds a save and makes the stats from it; a test then feeds them changes
 * through the Process methods and compares the sums. The last test also sends the stats through
 * the JSON serializer and back. The tests share no state, so they can run in any order.
 */
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Simulation;
using Stage.Serialization;

namespace ORVEN.Tests.Core;

public sealed class DayStatsTests
{
    /// <summary>
    /// The prestige, day and ad level go into the save before the constructor gets it, since the
    /// stats take their starting values from there. The defaults let a test name just the value it
    /// is about.
    /// </summary>
    private static DayStats Day(int inPrestige = 100, int inDay = 2, int inAdLevel = 1)
    {
        var save = new SaveState { Day = inDay, Firm = new FirmState { Prestige = inPrestige } };
        save.Spawner.AdLevel = inAdLevel;
        return new DayStats(save);
    }

    [Fact]
    public void NewDay_StartsFromTheSave_WithEveryCounterAtZero()
    {
        DayStats stats = Day(inPrestige: 340, inDay: 3, inAdLevel: 2);

        Assert.Equal((3, 2, 340), (stats.DayIndex, stats.AdLevel, stats.PrestigeFinal));
        Assert.Equal(0, stats.TotalCases + stats.PrestigeChange + stats.LawyersLeveled);
        Assert.Empty(stats.Trials);
        Assert.Empty(stats.LevelUps);
    }

    /// <summary>
    /// Earned and lost add up separately, and change is their difference; the final prestige moves
    /// with each announced change and stops at 0 each time. So 5 with -10 and then 30 ends at 30,
    /// not 25, while the loss still counts in full: 30 - 10 = 20. The last row pins the limits: two
    /// int.MinValue changes would wrap round to a sum of 0, but lost must stay at int.MaxValue and
    /// change at int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 100, -50 }, 100, 50, 50, 150)]
    // A loss at prestige 5: the firm stops at 0, and so does the day's final prestige.
    [InlineData(5, new[] { -10 }, 0, 10, -10, 0)]
    [InlineData(5, new[] { -10, 30 }, 30, 10, 20, 30)]
    [InlineData(0, new[] { int.MinValue, int.MinValue }, 0, int.MaxValue, int.MinValue, 0)]
    public void Prestige_SumsTheAnnouncedChanges_AndTheFinalPrestigeNeverFallsBelowZero(
        int inStart, int[] inChanges, int inEarned, int inLost, int inChange, int inFinal)
    {
        DayStats stats = Day(inStart);

        foreach (int change in inChanges)
            stats.ProcessPrestige(change);

        Assert.Equal((inEarned, inLost, inChange, inFinal), (stats.PrestigeEarned, stats.PrestigeLost, stats.PrestigeChange, stats.PrestigeFinal));
    }

    [Fact]
    public void Cases_CountTheFirmsTrialsTheRivalsTrialsAndTheWalkOuts()
    {
        // The player's win counts as won and both of the player's losses as lost, with or without
        // the right. A rival's trial is a case the player turned away: incorrectly if the rival
        // won it (1), correctly if the rival lost it (2).
        DayStats stats = Day();
        TrialResults[] trials =
        [
            new() { Firm = FirmID.Player, Win = WinState.WonWithRight },
            new() { Firm = FirmID.Player, Win = WinState.LostWithRight },
            new() { Firm = FirmID.Player, Win = WinState.LostWithoutRight },
            new() { Firm = FirmID.Rival, Win = WinState.WonWithRight },
            new() { Firm = FirmID.Rival, Win = WinState.LostWithoutRight },
            new() { Firm = FirmID.Rival, Win = WinState.LostWithRight },
        ];

        foreach (TrialResults trial in trials)
            stats.ProcessTrialResult(trial);
        stats.ProcessClientLeftRaging();
        stats.ProcessClientLeftRagingNoSeat();
        stats.ProcessClientLeftRagingNoSeat();
        stats.ProcessClientLeftDeferred();
        stats.ProcessLawyerLevelResult(new LawyerLevelResult());

        Assert.Equal((1, 2, 1, 2), (stats.CasesWon, stats.CasesLost, stats.CasesRejectedIncorrect, stats.CasesRejectedCorrect));
        // The total is 6 trials plus 1 + 2 + 1 clients who left, so 10; the lawyer's level result
        // is not a case and stays out of it.
        Assert.Equal((1, 2, 1, 10), (stats.CasesRagedPatience, stats.CasesRagedNoSeat, stats.CasesDeferred, stats.TotalCases));
        Assert.Equal(trials, stats.Trials);
        Assert.Equal((1, 1), (stats.LawyersLeveled, stats.LevelUps.Count));
    }

    [Fact]
    public void Serialize_WritesTheDayAndItsThreeGroups_AndReadsThemBack()
    {
        DayStats stats = Day(inDay: 4);
        stats.ProcessPrestige(120);
        stats.ProcessPrestige(-20);
        stats.ProcessTrialResult(new TrialResults { Firm = FirmID.Player, Win = WinState.WonWithRight });
        stats.ProcessClientLeftDeferred();
        stats.ProcessLawyerLevelResult(new LawyerLevelResult());

        string json = Serializer.WriteString(stats, SerializerFormat.JSON);
        DayStats read = Serializer.Read<DayStats>(System.Text.Encoding.UTF8.GetBytes(json), SerializerFormat.JSON);

        // Spaces and line feeds are stripped first, so the check holds for the group's names,
        // order and values whatever the layout of the JSON. The change is 120 - 20 = 100.
        Assert.Contains("\"prestige\":{\"earned\":120,\"lost\":20,\"change\":100}", json.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Equal((4, 120, 20, 100), (read.DayIndex, read.PrestigeEarned, read.PrestigeLost, read.PrestigeChange));
        // One won trial and one deferred client make the total of 2 after reading back.
        Assert.Equal((1, 1, 2, 1), (read.CasesWon, read.CasesDeferred, read.TotalCases, read.LawyersLeveled));
    }
}
