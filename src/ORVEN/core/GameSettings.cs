/*
 * Turns tuned numbers and the current state of lawyers, desks, the firm and the save into the
 * figures a game day runs on: prestige, durations, client counts, case mixes and the final score.
 * The formulas read the m_ fields and never write them, so a result follows from the tuning and
 * the arguments, apart from the random flitter earning. Level tables are read through Pick, which
 * keeps the index inside the table, and desk bonuses are decided by Has. CalculateSpawnDuration
 * needs the day's client total, and CalculateDayDuration then takes the spawn seconds.
 */
using System.Diagnostics.CodeAnalysis;
using ORVEN.Core.State;
using Stage;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// The tuning asset and the formulas over it. The constructor holds the defaults; the content
/// builder sets the rest (spawn curves, the advertising table, the spawn-interval decreases).
/// Arithmetic stays in single precision and rounds halves to even: the tuned tables depend on it.
/// </summary>
public sealed class GameSettings
{
    public const string PATH = "Config/GameSettings";

    /// <summary>
    /// Keys that Has looks up on a desk, one for each bonus: the kit acts on prestige, the laptop
    /// on preparation, the briefcase on trials and the lamp on the level-up chance. They must match
    /// the IDs desks use, or the bonus never applies.
    /// </summary>
    internal const string UPGRADE_LAWYER_KIT = "lawyer_kit";
    internal const string UPGRADE_LAPTOP = "laptop_lawyer";
    internal const string UPGRADE_BRIEFCASE = "briefcase";
    internal const string UPGRADE_LAMP = "lamp";

    /// <summary>The constructor's values, for code that runs before the asset is loaded.</summary>
    public static readonly GameSettings Defaults = new();

    internal int m_Days = 7;
    internal float m_DefaultPatience = 20f;
    internal float m_ClientIdleTime = 3f;
    internal float m_ClientWaitPatienceGrace = 3f;
    internal float m_ClientWaitPatienceGraceFirstTime = 5f;
    internal float[] m_RageThresholds = [12f, 9f, 6f];
    internal int m_PrestigeLostRaging = 10;
    internal int m_PrestigeGainRejectCorrect = 200;
    internal int m_PrestigeLostRejectIncorrect = 200;
    internal int m_StartingLawyerLevel = 1;
    /// <summary>
    /// Read with the days since the lawyer's last level: the chance rises from 0.6 on day 0 to 1.0
    /// on day 7.
    /// </summary>
    internal AnimationCurve m_BaseLawyerLevelChance = AnimationCurve.Linear(0f, 0.6f, 7f, 1.0f);
    internal int m_MaxSimultaneousLevelUpsPerDay = 5;
    /// <summary>
    /// Indexed by the lawyer's Speed minus 1, like the trial durations below; a higher speed than
    /// the table holds gets the last entry.
    /// </summary>
    internal float[] m_PrepDurationPerLevel = [8f, 7f, 6f];
    internal float[] m_TrialDurationPerLevel = [10f, 8f, 6f];
    /// <summary>
    /// Indexed by the lawyer's Fame minus 1, not by Speed.
    /// </summary>
    internal int[] m_PrestigeEarnedPerLevel = [100, 200, 300];
    internal int m_BaseClients = 3;
    internal int m_AdditionalClientsPerDay = 1;
    /// <summary>
    /// Counts from the second lawyer on, so at 0.5 it takes two more lawyers to bring one more
    /// client.
    /// </summary>
    internal float m_AdditionalClientsPerLawyer = 0.5f;
    internal float m_BaseSpawnInterval = 5f;
    /// <summary>
    /// This and the next field are fractions of the base interval, taken off per day index and per
    /// lawyer; at 0 the interval never shrinks.
    /// </summary>
    internal float m_PercentSpawnIntervalDecreasePerDay;
    internal float m_PercentSpawnIntervalDecreasePerLawyer;
    internal float m_LeftOverTimeAfterSpawn = 2f;
    internal AnimationCurve[] m_SpawnCurves = [];
    /// <summary>
    /// A fraction, not a percentage. What this and the no-right share leave of 1, here about 0.1,
    /// becomes the unsolvable share.
    /// </summary>
    internal float m_BaseSolvableCasesPercent = 0.6f;
    internal float m_BaseNoRightCasesPercent = 0.3f;
    internal int[] m_AdditionalClientsPerAdLevel = [];
    internal AnimationCurve? m_TutorialSpawnCurve;
    internal float m_TutorialSpawnInterval = 5f;
    /// <summary>
    /// This and the next three multipliers apply only when the desk has the matching upgrade.
    /// </summary>
    internal float m_LawyerUpgradePrestigeMultiplier = 1.5f;
    internal float m_LawyerUpgradePrepDurationMultiplier = 0.75f;
    internal float m_LawyerUpgradeTrialDurationMultiplier = 0.75f;
    internal float m_LawyerUpgradeLevelChanceMultiplier = 1.4f;
    internal float m_PatienceDurationIncreasePerUpgrade = 2f;
    internal float m_MasteryThreshold = 0.5f;
    internal int m_CaseScore = 4000;
    internal int m_ScorePerLawyer = 100;
    internal int m_BonusScoreFullTeam = 400;
    internal int m_StartingPrestige = 100;
    internal int m_FlitterMinEarn = 10;
    internal int m_FlitterMaxEarn = 10;
    internal string m_DefaultLanguage = "en";
    internal int m_CaseAnalyzerUsesPerDay = 8;

    // Arrivals spread evenly over the day when the asset carries no curve for it.
    private static readonly AnimationCurve s_FallbackSpawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public int Days => m_Days;
    public string DefaultLanguage => m_DefaultLanguage;
    public int StartingPrestige => m_StartingPrestige;
    public int CaseAnalyzerUsesPerDay => m_CaseAnalyzerUsesPerDay;
    public float MasteryThreshold => m_MasteryThreshold;
    /// <summary>
    /// Hands out the array itself as a read-only view, not a copy.
    /// </summary>
    public IReadOnlyList<AnimationCurve> SpawnCurves => m_SpawnCurves;
    public AnimationCurve? TutorialSpawnCurve => m_TutorialSpawnCurve;
    public IReadOnlyList<int> AdditionalClientsPerAdLevel => m_AdditionalClientsPerAdLevel;

    public int GetStartingLawyerLevel() => m_StartingLawyerLevel;

    public int GetMaxSimultaneousLevelUps() => m_MaxSimultaneousLevelUpsPerDay;

    // ---- Clients

    public float CalculateClientIdleDuration(ClientState? inClient) => m_ClientIdleTime;

    /// <summary>
    /// Each patience upgrade of the firm adds a fixed amount: at level 3 the defaults give 20 + 2 *
    /// 3 = 26.
    /// </summary>
    public float CalculatePatience(ClientState? inClient, FirmState inFirm) =>
        m_DefaultPatience + m_PatienceDurationIncreasePerUpgrade * inFirm.PatienceUpgradeLevel;

    public float CalculateClientPatienceGrace(ClientState? inClient, bool inbFirstTime) =>
        inbFirstTime ? m_ClientWaitPatienceGraceFirstTime : m_ClientWaitPatienceGrace;

    /// <summary>Copies the thresholds into the caller's array from index 0, or hands back a new copy.</summary>
    public void CalculateRageThresholds(ClientState? inClient, [NotNull] ref float[]? ioThresholds)
    {
        if (ioThresholds is null)
        {
            // Cloned so that a caller writing to its array cannot change the tuning for everyone
            // else.
            ioThresholds = (float[])m_RageThresholds.Clone();
            return;
        }
        // The caller's array must be at least as long as the thresholds, or the copy throws;
        // entries beyond them keep their old values.
        System.Array.Copy(m_RageThresholds, ioThresholds, m_RageThresholds.Length);
    }

    // ---- Prestige

    public int GetPrestigeLostRage(ClientState? inClient) => m_PrestigeLostRaging;

    /// <summary>Sending away a client who has a right costs prestige; sending away one without a right earns it.</summary>
    public int GetPrestigeChangeRejected(ClientState inClient) =>
        inClient.Case is not null && inClient.Case.IsValid ? -m_PrestigeLostRejectIncorrect : m_PrestigeGainRejectCorrect;

    /// <summary>
    /// With the defaults, fame 2 earns 200, and 300 when the desk has the kit. A lawyer without
    /// data counts as fame 1.
    /// </summary>
    public int CalculatePrestige(LawyerState inLawyer, DeskState? inDesk)
    {
        int value = Pick(m_PrestigeEarnedPerLevel, (inLawyer.Data?.Fame ?? 1) - 1);
        if (Has(inDesk, UPGRADE_LAWYER_KIT))
            value = RoundToInt(m_LawyerUpgradePrestigeMultiplier * value);
        return value;
    }

    // ---- Lawyers

    public float CalculatePrepDuration(LawyerState inLawyer, DeskState? inDesk)
    {
        // Missing data counts as speed 1. With the defaults, speed 2 takes 7, and a laptop cuts
        // that to 5.25.
        float value = Pick(m_PrepDurationPerLevel, (inLawyer.Data?.Speed ?? 1) - 1);
        return Has(inDesk, UPGRADE_LAPTOP) ? value * m_LawyerUpgradePrepDurationMultiplier : value;
    }

    public float CalculateTrialDuration(LawyerState inLawyer, DeskState? inDesk)
    {
        float value = Pick(m_TrialDurationPerLevel, (inLawyer.Data?.Speed ?? 1) - 1);
        return Has(inDesk, UPGRADE_BRIEFCASE) ? value * m_LawyerUpgradeTrialDurationMultiplier : value;
    }

    public float CalculateLevelUpChance(LawyerState inLawyer, DeskState? inDesk)
    {
        // The lamp's product is not limited to 1: after 7 days the defaults give 1.0 * 1.4 = 1.4.
        float chance = m_BaseLawyerLevelChance.Evaluate(inLawyer.DaysSinceLastLevel);
        return Has(inDesk, UPGRADE_LAMP) ? chance * m_LawyerUpgradeLevelChanceMultiplier : chance;
    }

    // ---- Day

    public int CalculateNumClients(int inDayIndex, SaveState inSave)
    {
        // Ad levels count from 1: level 1 reads the first table entry, and level 0 adds nobody.
        int adLevel = inSave.Spawner.AdLevel;
        // A table shorter than the level uses its last entry instead of reading past its end.
        int adClients = adLevel > 0 && m_AdditionalClientsPerAdLevel.Length > 0
            ? Pick(m_AdditionalClientsPerAdLevel, adLevel - 1)
            : 0;
        // The first lawyer adds no clients. Day index 2 with four lawyers and no advertising gives
        // 3 + 2 + 1.5 = 6.5, which the cast below cuts to 6.
        float clients = m_BaseClients + inDayIndex * m_AdditionalClientsPerDay
            + m_AdditionalClientsPerLawyer * (inSave.Firm.NumLawyers - 1) + adClients;
        return (int)clients;
    }

    public float CalculateSpawnDuration(DayCtrl.DayParams inParams, SaveState inSave)
    {
        // Tutorial days use their own interval and ignore the decreases for days and lawyers.
        if ((inParams.Conditions & DayCtrl.DayConditions.Tutorial) != 0)
            return m_TutorialSpawnInterval * inParams.TotalClients;
        // Here every lawyer counts, the first included. The decreases must add up to less than 1,
        // or the duration is no longer positive.
        float share = 1f - inParams.Index * m_PercentSpawnIntervalDecreasePerDay
            - inSave.Firm.NumLawyers * m_PercentSpawnIntervalDecreasePerLawyer;
        return m_BaseSpawnInterval * inParams.TotalClients * share;
    }

    /// <summary>
    /// Leaves time after the last arrival: 30 seconds of spawning make a day of 32 with the
    /// defaults.
    /// </summary>
    public float CalculateDayDuration(float inSpawnSeconds) => inSpawnSeconds + m_LeftOverTimeAfterSpawn;

    /// <summary>The tutorial curve on a tutorial day, else the day's curve (clamped to the list); never null.</summary>
    public AnimationCurve GetClientSpawnCurve(DayCtrl.DayParams inParams)
    {
        if ((inParams.Conditions & DayCtrl.DayConditions.Tutorial) != 0 && m_TutorialSpawnCurve is not null)
            return m_TutorialSpawnCurve;
        // Pick cannot serve an empty table, because its upper bound would be -1 and Math.Clamp
        // would throw.
        if (m_SpawnCurves.Length == 0)
            return s_FallbackSpawnCurve;
        return Pick(m_SpawnCurves, inParams.Index);
    }

    /// <summary>Splits a day's clients into solvable, unsolvable and no-right cases.</summary>
    public void PopulateRequest(ref SessionCtrl.CaseRequest ioRequest, int inTotalClients, SaveState? inSave)
    {
        float n = Math.Max(inTotalClients, 0);
        float unsolvableShare = (1f - m_BaseSolvableCasesPercent) - m_BaseNoRightCasesPercent;
        // All three counts round up, so together they can exceed the number of clients but do not
        // fall short of it while the shares sum to 1. Seven clients give 5 solvable, 3 no-right
        // and 1 unsolvable, nine in all.
        ioRequest.SolvableCases = (int)MathF.Ceiling(n * m_BaseSolvableCasesPercent);
        ioRequest.NoRightsCases = (int)MathF.Ceiling(n * m_BaseNoRightCasesPercent);
        ioRequest.UnsolvableCases = (int)MathF.Ceiling(n * unsolvableShare);

        int excess = ioRequest.TotalCases - inTotalClients;
        // A negative count would leave nothing to take away: stop rather than spin.
        while (excess > 0 && (ioRequest.NoRightsCases > 0 || ioRequest.UnsolvableCases > 0 || ioRequest.SolvableCases > 0))
        {
            // Takes one case at a time until the total fits, starting with no-right cases, which
            // appear twice per round, and reaching solvable ones third. For seven clients the
            // excess of 2 removes one no-right and one unsolvable case, leaving 5, 2 and 0. Each
            // break leaves the while loop.
            if (ioRequest.NoRightsCases > 0) { ioRequest.NoRightsCases--; if (--excess == 0) break; }
            if (ioRequest.UnsolvableCases > 0) { ioRequest.UnsolvableCases--; if (--excess == 0) break; }
            if (ioRequest.SolvableCases > 0) { ioRequest.SolvableCases--; if (--excess == 0) break; }
            if (ioRequest.NoRightsCases > 0) { ioRequest.NoRightsCases--; if (--excess == 0) break; }
        }
    }

    // ---- Score and rewards

    public EndGameScore CalculateScore(SaveState inSave)
    {
        GameStats stats = inSave.Stats;
        // The counter covers every logged case, walk-outs included, so both shares below are
        // measured against the same total.
        int total = stats.GetStat(GameStats.Type.TotalCases);
        int won = stats.TotalWon;
        int refused = stats.GetStat(GameStats.Type.CasesCorrectlyRefused);
        int lawyers = inSave.Firm.NumLawyers;

        var score = new EndGameScore
        {
            LawyersHired = lawyers,
            LawyersHiredPoints = lawyers * m_ScorePerLawyer,
            FullTeamBonus = lawyers > 5,
            CasesWon = won,
            CasesCorrectlyRefused = refused,
            GoodEnding = stats.IsMasteredOverall(m_MasteryThreshold),
        };
        // The bonus needs at least six lawyers, as FullTeamBonus tests for more than 5.
        score.FullTeamBonusPoints = score.FullTeamBonus ? m_BonusScoreFullTeam : 0;
        score.CasesWonPoints = CaseShare(won, total);
        score.CasesCorrectlyRefusedPoints = CaseShare(refused, total);
        return score;
    }

    /// <summary>A draw from the minimum to the maximum, both included, to the nearest multiple of 5.</summary>
    public int CalculateFlitterEarn()
    {
        // The + 1 makes the maximum reachable, as the upper bound of the draw is excluded. Equal
        // or reversed limits skip the draw and use the minimum.
        int draw = m_FlitterMaxEarn <= m_FlitterMinEarn ? m_FlitterMinEarn : SharedRandom.Range(m_FlitterMinEarn, m_FlitterMaxEarn + 1);
        // Dividing by 5f keeps the fraction that rounding needs: 12 becomes 2.4 and pays 10, 13
        // becomes 2.6 and pays 15.
        return RoundToInt(draw / 5f) * 5;
    }

    /// <summary>
    /// Gives the part of m_CaseScore that matches the count's part of the total, to the nearest 10
    /// points: 10 of 15 cases is 266.67 tens, so 2670. Without any cases it is 0, which also avoids
    /// dividing by zero.
    /// </summary>
    private int CaseShare(int inCount, int inTotal)
    {
        if (inTotal <= 0)
            return 0;
        return 10 * RoundToInt((float)inCount / inTotal * m_CaseScore / 10f);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static int RoundToInt(float inValue) => (int)MathF.Round(inValue, MidpointRounding.ToEven);

    /// <summary>
    /// No desk means no upgrade, so the formulas accept a null desk and return the plain value.
    /// </summary>
    private static bool Has(DeskState? inDesk, string inUpgrade) => inDesk is not null && inDesk.IsUpgradePurchased(inUpgrade);

    /// <summary>
    /// Clamps at both ends: in a table of three, index -1 reads the first entry and 5 the last. The
    /// table must not be empty.
    /// </summary>
    private static T Pick<T>(T[] inTable, int inIndex) => inTable[Math.Clamp(inIndex, 0, inTable.Length - 1)];
}
