/*
 * Checks how GameStats files finished clients, trials and breaks under amendments and counters,
 * and what success, mastery and saved text follow from them. The constructor builds a small
 * database of three cases and publishes it through the static DataCtrl, and Dispose withdraws it.
 * xUnit creates a new instance for each test, so this happens around every one. The "Engine"
 * collection keeps other classes in it from running meanwhile and meeting that content.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.Text;
using Stage.Serialization;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class GameStatsTests : IDisposable
{
    private readonly GameDB m_DB;

    public GameStatsTests()
    {
        m_DB = TestContent.Database(inAmendments: [TestContent.Amendment("A1_Speech"), TestContent.Amendment("A14_Equal")],
            inCases: [TestContent.Case("NoRight", null), TestContent.Case("Speech", "A1_Speech"), TestContent.Case("Equal", "A14_Equal")]);
        // The database is resolved before it is published and before Client looks up a case in it.
        m_DB.Resolve();
        DataCtrl.SetContent(m_DB, new GameSettings());
    }

    /// <summary>
    /// Clears the static content so that later tests don't see this database.
    /// </summary>
    public void Dispose() => DataCtrl.SetContent(null, null);

    /// <summary>
    /// The name must be one of the three cases built in the constructor; the null-forgiving mark
    /// performs no check.
    /// </summary>
    private ClientState Client(string inCase) => new(m_DB.GetCase(inCase)!);

    [Fact]
    public void FreshRecord_CountsNothing()
    {
        var stats = new GameStats();
        // Goes through the enum itself, so a newly added counter is covered without a change here.
        foreach (GameStats.Type type in Enum.GetValues<GameStats.Type>())
            Assert.Equal(0, stats.GetStat(type));
        // No cases must give 0 rather than the NaN of a float division by zero.
        Assert.Equal(0f, stats.CalculateSuccessPercentage());
        Assert.False(stats.IsMasteredOverall());
        Assert.Empty(stats.MasteredList());
    }

    /// <summary>
    /// Clients without a right are filed under amendment 0. Three sent away and one walked out make
    /// 3 successes in 4 cases, or 0.75, which is enough for mastery.
    /// </summary>
    [Fact]
    public void NoRightClients_SentAwayCountAsSuccess_AndWalkOutsAsIgnored()
    {
        var stats = new GameStats();
        for (int i = 0; i < 3; i++)
            stats.Log(Client("NoRight"), ClientCtrl.StatusID.NoRight);
        stats.Log(Client("NoRight"), ClientCtrl.StatusID.Raging);

        GameStats.PerAmendment entry = stats.GetAmendment(0)!;
        Assert.Equal((3, 1, 3, 4), (entry.Rejected, entry.Ignored, entry.SuccessfulCases, entry.TotalCases));
        Assert.True(entry.IsMastered());
        Assert.Equal(["0th"], stats.MasteredList());
        Assert.Equal(3, stats.GetStat(GameStats.Type.CasesCorrectlyRefused));
        Assert.Equal(1, stats.GetStat(GameStats.Type.WalkOuts));
        Assert.Equal(4, stats.TotalCases);
        Assert.Equal(0.75f, stats.CalculateSuccessPercentage());
    }

    [Fact]
    public void ClientWithARight_SentAway_IsRejectedButNotCorrect()
    {
        var stats = new GameStats();
        stats.Log(Client("Speech"), ClientCtrl.StatusID.NoRight);
        // Putting the client off adds a case but no rejection, hence two cases and one rejected.
        stats.Log(Client("Speech"), ClientCtrl.StatusID.Tomorrow);
        // The same entries can be reached by amendment name, as here, or by number, as in the
        // other tests.
        GameStats.PerAmendment entry = stats.GetAmendment("A1_Speech")!;
        Assert.Equal(1, entry.Rejected);
        Assert.Equal(0, entry.SuccessfulCases);
        Assert.Equal(0, stats.GetStat(GameStats.Type.CasesCorrectlyRefused));
        Assert.Equal(2, stats.TotalCases);
        Assert.False(entry.IsMastered());
    }

    /// <summary>
    /// Both kinds of loss land in the same counter, whether or not the right was argued. A single
    /// won case out of one is enough to list the amendment as mastered.
    /// </summary>
    [Theory]
    [InlineData(WinState.WonWithRight, 1, 0)]
    [InlineData(WinState.LostWithRight, 0, 1)]
    [InlineData(WinState.LostWithoutRight, 0, 1)]
    public void Trials_CountAsWonOnlyWithTheRightArgued(WinState inWin, int inWon, int inLost)
    {
        var stats = new GameStats();
        stats.Log(new TrialResults { Firm = FirmID.Player, Win = inWin, Client = Client("Equal") });
        GameStats.PerAmendment entry = stats.GetAmendment(14)!;
        Assert.Equal((inWon, inLost), (entry.Won, entry.Lost));
        Assert.Equal(inWon, stats.TotalWon);
        Assert.Equal(inLost, stats.TotalLost);
        Assert.Equal(1, stats.TotalCases);
        Assert.Equal(inWon == 1 ? ["14th"] : [], stats.MasteredList());
    }

    /// <summary>
    /// Coffee raises its own counter and the general one, so coffee breaks are a part of the
    /// refreshment breaks and must not be added to them.
    /// </summary>
    [Theory]
    [InlineData(SpeedBuffCtrl.ItemType.Water, 1, 0)]
    [InlineData(SpeedBuffCtrl.ItemType.Coffee, 1, 1)]
    public void Breaks_CountCoffeeTwice(SpeedBuffCtrl.ItemType inType, int inRefreshments, int inCoffee)
    {
        var stats = new GameStats();
        stats.LogRefreshment(inType);
        Assert.Equal(inRefreshments, stats.GetStat(GameStats.Type.RefreshmentBreaks));
        Assert.Equal(inCoffee, stats.GetStat(GameStats.Type.CoffeeBreaks));
    }

    [Fact]
    public void Counters_StartAtZero_AndMoveBothWays()
    {
        var stats = new GameStats();
        stats.IncrementStat(GameStats.Type.EarnedPrestige, 300);
        stats.DecrementStat(GameStats.Type.EarnedPrestige, 100);
        // Taking from an untouched counter goes below zero; nothing holds it at 0.
        stats.DecrementStat(GameStats.Type.PetInteractions, 1);
        Assert.Equal(200, stats.GetStat(GameStats.Type.EarnedPrestige));
        Assert.Equal(-1, stats.GetStat(GameStats.Type.PetInteractions));
    }

    [Fact]
    public void Counters_AreWrittenAsAttributes_InTheXmlForm()
    {
        var stats = new GameStats();
        stats.IncrementStat(GameStats.Type.EarnedPrestige, 200);
        string xml = Serializer.WriteString(stats, SerializerFormat.XML);
        // The saved form identifies the counter by the number 3, not by its name, so changing that
        // number would make existing saves load under another counter.
        Assert.Contains("<object id=\"3\" value=\"200\"></object>", xml);
        Assert.Equal(200, Serializer.ReadString<GameStats>(xml).GetStat(GameStats.Type.EarnedPrestige));
    }

    /// <summary>
    /// The list proves that each number is present and the count that there are no others. A new
    /// amendment number therefore needs both changed.
    /// </summary>
    [Fact]
    public void EveryAmendmentNumberOfTheStatisticsHasAnAbbreviation()
    {
        foreach (int number in new[] { 0, 1, 2, 3, 4, 5, 6, 8, 13, 14, 15, 19, 26 })
            Assert.True(GameStats.STRING_ABBREV_PER_AMENDMENT.ContainsKey(number));
        Assert.Equal(13, GameStats.STRING_ABBREV_PER_AMENDMENT.Count);
    }

    /// <summary>
    /// int.MinValue has no positive counterpart as an int: Math.Abs would throw and negation would
    /// give the same value back. The expected 2147483648 needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(100, "100")]
    [InlineData(-100, "100")]
    [InlineData(int.MinValue, "2147483648")]
    public void TrialResults_ShowThePrestigeWithoutItsSign(int inPrestige, string inText)
    {
        var bank = new RecordingBank();
        // A ref argument must have exactly the interface type, hence the second variable. It
        // refers to the same object, so the recorded text is read through bank.
        ORVEN.Text.IStringBank asBank = bank;
        new TrialResults { Prestige = inPrestige }.RegisterVariables(ref asBank);
        Assert.Equal(inText, bank[DynamicMacros.PRESTIGE_EARNED]);
    }
}
