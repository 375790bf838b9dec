/*
 * Checks the balancing formulas of GameSettings against worked numbers: how a day's clients are
 * split, how long work takes, and what prestige, chances and points come out. Formulas that need
 * no special configuration run on one shared default instance, while tests of tables, curves or
 * bonuses build their own. Small helpers make a firm of a given size and push an amendment entry
 * straight into the statistics. Many inputs are picked at a rounding tie or outside a table, where
 * truncating, rounding and clamping give different results.
 */
using ORVEN.Core;
using ORVEN.Core.State;
using Stage;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public class GameSettingsTests
{
    /// <summary>
    /// Shared by the tests of this class, so it must stay unchanged; a test that needs other values
    /// creates its own settings.
    /// </summary>
    private static readonly GameSettings s_Defaults = new();

    /// <summary>
    /// Row i describes i + 1 clients. The columns fit 0.6 of the clients rounded up as solvable,
    /// 0.3 rounded down as without a right, and the rest as unsolvable: 7 clients give 5, 2 and 0.
    /// The rest can shrink as the day grows, as from 3 clients (1) to 4 (0).
    /// </summary>
    public static TheoryData<int, int, int, int> RequestTable()
    {
        int[] solvable = [1, 2, 2, 3, 3, 4, 5, 5, 6, 6, 7, 8, 8, 9, 9];
        int[] unsolvable = [0, 0, 1, 0, 1, 1, 0, 1, 1, 1, 1, 1, 2, 1, 2];
        int[] noRight = [0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 3, 4, 4];
        var data = new TheoryData<int, int, int, int>();
        for (int i = 0; i < 15; i++)
            data.Add(i + 1, solvable[i], unsolvable[i], noRight[i]);
        return data;
    }

    /// <summary>
    /// Precision matters at five clients: 0.6f times 5 is exactly 3 as a float but slightly above 3
    /// as a double, which would round up to 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestTable))]
    public void PopulateRequest_SplitsTheDayInSinglePrecision(int inClients, int inSolvable, int inUnsolvable, int inNoRight)
    {
        var request = new SessionCtrl.CaseRequest();
        s_Defaults.PopulateRequest(ref request, inClients, null);
        Assert.Equal((inSolvable, inUnsolvable, inNoRight), (request.SolvableCases, request.UnsolvableCases, request.NoRightsCases));
        // The three kinds must add up to the clients asked for, with none lost to rounding.
        Assert.Equal(inClients, request.TotalCases);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void PopulateRequest_OfNoClients_AsksForNothing_AndEnds(int inClients)
    {
        // Starts with nine cases left over, so a total of 0 shows that the method clears what the
        // request held before.
        var request = new SessionCtrl.CaseRequest { SolvableCases = 9 };
        s_Defaults.PopulateRequest(ref request, inClients, null);
        Assert.Equal(0, request.TotalCases);
    }

    [Theory]
    [InlineData(0, 1, 0, 3)]       // only the partner
    [InlineData(6, 6, 0, 11)]      // 3 + 6 + 2.5 = 11.5, truncated
    [InlineData(2, 2, 1, 6)]       // 3 + 2 + 0.5 + ad 1 = 6.5
    public void CalculateNumClients_Truncates(int inDay, int inLawyers, int inAdLevel, int inExpected)
    {
        // The entries differ, so the result reveals which one was read: ad level 1 takes the first
        // entry, and level 0 adds nothing.
        var settings = new GameSettings { m_AdditionalClientsPerAdLevel = [1, 2, 3] };
        SaveState save = TestContent.Save(FirmOf(inLawyers), inAdLevel);
        Assert.Equal(inExpected, settings.CalculateNumClients(inDay, save));
    }

    [Fact]
    public void CalculateNumClients_TruncatesElevenPointNine_AndUsesTheLastAdEntryBeyondTheTable()
    {
        var settings = new GameSettings { m_AdditionalClientsPerLawyer = 0.9f, m_AdditionalClientsPerAdLevel = [2] };
        // 3 + 6 + 0.9 × 1 + 2 = 11.9 with two lawyers and ad level 3 on a one-entry table.
        Assert.Equal(11, settings.CalculateNumClients(6, TestContent.Save(FirmOf(2), 3)));
        // Without a configured table, ad level 2 adds nothing and the base of 3 remains.
        var noTable = new GameSettings();
        Assert.Equal(3, noTable.CalculateNumClients(0, TestContent.Save(FirmOf(1), 2)));
    }

    /// <summary>
    /// Speeds 0 and 1 share the 8 of the first level, and a speed of 5 gets the last value instead
    /// of running off the table. The laptop shortens the duration further, down to 4.5.
    /// </summary>
    [Theory]
    [InlineData(0, false, 8f)]
    [InlineData(1, false, 8f)]
    [InlineData(2, false, 7f)]
    [InlineData(5, false, 6f)]
    [InlineData(3, true, 4.5f)]
    public void CalculatePrepDuration_ClampsSpeedToTheTable(int inSpeed, bool inbLaptop, float inExpected)
    {
        var lawyer = new LawyerState(TestContent.Lawyer("L", inSpeed: inSpeed), false);
        var desk = new DeskState();
        if (inbLaptop)
            desk.PurchaseUpgrade("laptop_lawyer");
        Assert.Equal(inExpected, s_Defaults.CalculatePrepDuration(lawyer, desk));
    }

    /// <summary>
    /// Speed 9 is far beyond the table and still gives 6. The upgrade that counts here is the
    /// briefcase, not the laptop used for preparation.
    /// </summary>
    [Theory]
    [InlineData(1, false, 10f)]
    [InlineData(9, false, 6f)]
    [InlineData(2, true, 6f)]
    public void CalculateTrialDuration_UsesTheBriefcase(int inSpeed, bool inbBriefcase, float inExpected)
    {
        var lawyer = new LawyerState(TestContent.Lawyer("L", inSpeed: inSpeed), false);
        var desk = new DeskState();
        if (inbBriefcase)
            desk.PurchaseUpgrade("briefcase");
        Assert.Equal(inExpected, s_Defaults.CalculateTrialDuration(lawyer, desk));
    }

    /// <summary>
    /// Fame counts from 1, so 3 reads the third entry: 300 × 1.5 = 450. Fame 0 falls back to the
    /// first entry and 7 to the last. The two odd entries are needed together: truncating would
    /// give 151 for the first, and rounding halves up would give 155 for the second.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 300 }, 3, true, 450)]
    [InlineData(new[] { 100, 200, 300 }, 1, true, 150)]
    [InlineData(new[] { 100, 200, 300 }, 0, false, 100)]
    [InlineData(new[] { 100, 200, 300 }, 7, false, 300)]
    [InlineData(new[] { 101 }, 1, true, 152)]   // 151.5 rounds to the even neighbour
    [InlineData(new[] { 103 }, 1, true, 154)]   // 154.5 as well
    public void CalculatePrestige_RoundsTheKitBonusHalfToEven(int[] inTable, int inFame, bool inbKit, int inExpected)
    {
        var settings = new GameSettings { m_PrestigeEarnedPerLevel = inTable };
        var lawyer = new LawyerState(TestContent.Lawyer("L", inFame: inFame), false);
        var desk = new DeskState();
        if (inbKit)
            desk.PurchaseUpgrade("lawyer_kit");
        Assert.Equal(inExpected, settings.CalculatePrestige(lawyer, desk));
    }

    /// <summary>
    /// The values fit 0.6 + 0.4 × nights / 7, so three nights give 0.7714. The lamp multiplies by
    /// 1.4 and the result is not capped: 0.7714 × 1.4 = 1.08, more than certain.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0.6f)]
    [InlineData(3, false, 0.7714286f)]
    [InlineData(7, false, 1.0f)]
    [InlineData(0, true, 0.84f)]
    [InlineData(3, true, 1.08f)]
    public void CalculateLevelUpChance_FollowsTheCurve(int inNights, bool inbLamp, float inExpected)
    {
        var lawyer = new LawyerState(TestContent.Lawyer("L"), false) { DaysSinceLastLevel = inNights };
        var desk = new DeskState();
        if (inbLamp)
            desk.PurchaseUpgrade("lamp");
        Assert.Equal(inExpected, s_Defaults.CalculateLevelUpChance(lawyer, desk), 4);
    }

    [Fact]
    public void ClientFormulas_UseThePatienceUpgradesAndTheFirstTimeGrace()
    {
        FirmState firm = FirmOf(1);
        firm.PurchaseUpgrade("wifi");
        firm.PurchaseUpgrade("dog");
        // The firm is refreshed after the purchases and before a formula reads it; keep that order
        // when adding upgrades.
        firm.Refresh();
        Assert.Equal(24f, s_Defaults.CalculatePatience(null, firm));
        Assert.Equal(5f, s_Defaults.CalculateClientPatienceGrace(null, true));
        Assert.Equal(3f, s_Defaults.CalculateClientPatienceGrace(null, false));
        Assert.Equal(3f, s_Defaults.CalculateClientIdleDuration(null));

        // One slot more than the three thresholds. The second reference shows that a large enough
        // array is filled in place, and the trailing 0 that the spare slot is left alone.
        float[]? into = new float[4];
        float[] given = into;
        s_Defaults.CalculateRageThresholds(null, ref into);
        Assert.Same(given, into);
        Assert.Equal([12f, 9f, 6f, 0f], into);
        // With null the method creates the array itself, exactly three long.
        float[]? created = null;
        s_Defaults.CalculateRageThresholds(null, ref created);
        Assert.Equal([12f, 9f, 6f], created);
    }

    /// <summary>
    /// The rejection change carries its sign, -200 or +200 depending on whether the case has an
    /// amendment. The loss through rage comes back as a positive 10.
    /// </summary>
    [Fact]
    public void RejectingAClient_CostsPrestigeOnlyWhenTheClientHadARight()
    {
        Assert.Equal(-200, s_Defaults.GetPrestigeChangeRejected(new ClientState(TestContent.Case("C", "A1_Speech"))));
        Assert.Equal(200, s_Defaults.GetPrestigeChangeRejected(new ClientState(TestContent.Case("C", null))));
        Assert.Equal(10, s_Defaults.GetPrestigeLostRage(null));
    }

    [Fact]
    public void DayFormulas_SpawnDurationAndCurves()
    {
        // The curves are compared by reference below, so what matters is which one is returned,
        // not its shape.
        var early = AnimationCurve.Linear(0, 0, 1, 1);
        var late = AnimationCurve.Linear(0, 0.5f, 1, 1);
        var tutorial = AnimationCurve.Linear(0, 0, 1, 1);
        var settings = new GameSettings
        {
            m_SpawnCurves = [early, late],
            m_TutorialSpawnCurve = tutorial,
            m_TutorialSpawnInterval = 8f,
            m_PercentSpawnIntervalDecreasePerDay = 0.05f,
        };
        SaveState save = TestContent.Save(FirmOf(1));
        var day = new DayCtrl.DayParams();

        day.Reset(2, DayCtrl.DayConditions.None);
        day.TotalClients = 4;
        Assert.Equal(18f, settings.CalculateSpawnDuration(day, save), 4);   // 5 × 4 × (1 − 0.1)
        // Day 2 lies beyond the two curves and takes the last one; day -1 further down takes the
        // first.
        Assert.Same(late, settings.GetClientSpawnCurve(day));
        Assert.Equal(20f, settings.CalculateDayDuration(18f));

        // Both tutorial settings replace the normal ones: 8 × 2 clients = 16 seconds, with no
        // decrease on day 0, and the tutorial curve wins over the curve for that day.
        day.Reset(0, DayCtrl.DayConditions.FirstDay | DayCtrl.DayConditions.Tutorial);
        day.TotalClients = 2;
        Assert.Equal(16f, settings.CalculateSpawnDuration(day, save));
        Assert.Same(tutorial, settings.GetClientSpawnCurve(day));

        day.Reset(-1, DayCtrl.DayConditions.None);
        Assert.Same(early, settings.GetClientSpawnCurve(day));
    }

    [Fact]
    public void GetClientSpawnCurve_WithoutAuthoredCurves_FallsBackToAStraightLine()
    {
        var day = new DayCtrl.DayParams();
        // The defaults hold neither day curves nor a tutorial curve, so the tutorial condition on
        // day 3 has nothing to pick from.
        day.Reset(3, DayCtrl.DayConditions.Tutorial);
        AnimationCurve curve = s_Defaults.GetClientSpawnCurve(day);
        Assert.Equal(0f, curve.Evaluate(0));
        Assert.Equal(1f, curve.Evaluate(1));
    }

    /// <summary>
    /// Case points are shares of 4000 and each share is rounded by itself: 1 of 3 won gives 1330, 2
    /// of 3 refused gives 2670. With six lawyers, 600 and the team bonus of 400 bring the final
    /// score to 5000. The row without cases guards the division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0, 1, 4000, 0)]     // every case won
    [InlineData(3, 1, 2, 6, 1330, 2670)]    // 1333.3 and 2666.7 rounded to tens
    [InlineData(0, 0, 0, 6, 0, 0)]          // no cases: no case points
    public void CalculateScore_RoundsCasePointsToTens(int inTotal, int inWon, int inRefused, int inLawyers, int inWonPoints, int inRefusedPoints)
    {
        SaveState save = TestContent.Save(FirmOf(inLawyers));
        save.Stats.IncrementStat(GameStats.Type.TotalCases, inTotal);
        save.Stats.IncrementStat(GameStats.Type.CasesCorrectlyRefused, inRefused);
        var entry = new GameStats.PerAmendment(1) { m_Won = inWon };
        AddEntry(save.Stats, entry);

        EndGameScore score = s_Defaults.CalculateScore(save);
        Assert.Equal(inWonPoints, score.CasesWonPoints);
        Assert.Equal(inRefusedPoints, score.CasesCorrectlyRefusedPoints);
        Assert.Equal(inLawyers * 100, score.LawyersHiredPoints);
        Assert.Equal(inLawyers > 5, score.FullTeamBonus);
        Assert.Equal(inLawyers > 5 ? 400 : 0, score.FullTeamBonusPoints);
        Assert.Equal(score.LawyersHiredPoints + score.FullTeamBonusPoints + inWonPoints + inRefusedPoints, score.FinalPoints);
    }

    /// <summary>
    /// The amount is divided by 5, rounded and multiplied back, so 12 pays 10 and 13 pays 15. An
    /// expected value of -1 marks the row where the draw decides.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(12, 12, 10)]    // 2.4 → 2
    [InlineData(13, 13, 15)]    // 2.6 → 3
    [InlineData(12, 13, -1)]    // a range draws either
    public void CalculateFlitterEarn_RoundsToFives(int inMin, int inMax, int inExpected)
    {
        var settings = new GameSettings { m_FlitterMinEarn = inMin, m_FlitterMaxEarn = inMax };
        // A fixed seed makes the twenty draws repeatable; without it the range row could now and
        // then miss one of its two results.
        Stage.Util.SharedRandom.Reseed(3);
        var earned = new HashSet<int>();
        for (int i = 0; i < 20; i++)
            earned.Add(settings.CalculateFlitterEarn());
        if (inExpected >= 0)
            Assert.Equal([inExpected], earned);
        else
            Assert.Equal([10, 15], earned.Order());   // 12 → 10, 13 → 15: both ends are drawn
    }

    /// <summary>
    /// The field is found by its name as text, so renaming it in GameStats still compiles and fails
    /// here with a null reference.
    /// </summary>
    private static void AddEntry(GameStats inStats, GameStats.PerAmendment inEntry)
    {
        // Entries are normally created by counting; a score test only needs the totals.
        var field = typeof(GameStats).GetField("m_PerAmendment", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        ((List<GameStats.PerAmendment?>)field.GetValue(inStats)!).Add(inEntry);
    }

    /// <summary>
    /// The count includes the partner, so FirmOf(1) is a firm with nobody else. Lawyers are named
    /// L0, L1 and so on to keep them distinct.
    /// </summary>
    private static FirmState FirmOf(int inLawyers)
    {
        var lawyers = new ORVEN.Core.Content.LawyerData[inLawyers];
        for (int i = 0; i < inLawyers; i++)
            lawyers[i] = TestContent.Lawyer("L" + i);
        return TestContent.Firm(lawyers);
    }
}
