/*
 * Counts how each case ended and answers questions about success and mastery from those counts. A
 * finished case goes through one of the two case Log overloads, once, which updates the entry of
 * its amendment and raises the TotalCases counter. Entries and counters live in two lists that
 * Serialize passes to the serializer, and both are created on first use. Reads skip null elements
 * and never add an entry, while the Require methods add what is missing. Mastery thresholds come
 * from the loaded settings, or from GameSettings.Defaults before those exist.
 */
using System.Diagnostics.CodeAnalysis;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using Stage.Serialization;

namespace ORVEN.Core;

/// <summary>
/// A save's statistics: per amendment number how its cases ended (0 is the bucket of cases without
/// a right), and named counters. A case is successful when it was won, or, without a right, when the
/// client was sent away.
/// </summary>
public sealed class GameStats : ISerializedObject
{
    /// <summary>
    /// These values identify counters in the save through PerStat.Serialize, so a renamed or
    /// renumbered member may no longer match what a saved game holds.
    /// </summary>
    public enum Type
    {
        FlittergramsSent = 0,
        PetInteractions = 1,
        RefreshmentBreaks = 2,
        EarnedPrestige = 3,
        WalkOuts = 4,
        CasesCorrectlyRefused = 5,
        CoffeeBreaks = 6,
        TotalCases = 7,
    }

    [Flags]
    public enum Categories
    {
        Daily = 1,
        EndOfGame = 2,
    }

    /// <summary>The certificate's abbreviation of every amendment number a case can name.</summary>
    public static readonly IReadOnlyDictionary<int, string> STRING_ABBREV_PER_AMENDMENT = new Dictionary<int, string>
    {
        [0] = "0th", [1] = "1st", [2] = "2nd", [3] = "3rd", [4] = "4th", [5] = "5th", [6] = "6th",
        [8] = "8th", [13] = "13th", [14] = "14th", [15] = "15th", [19] = "19th", [26] = "26th",
    };

    /// <summary>
    /// Both lists are nullable and may hold null elements because Serialize hands them over by
    /// reference; use Entries and Stats instead of these fields.
    /// </summary>
    private List<PerAmendment?>? m_PerAmendment = new(16);
    private List<PerStat?>? m_PerStat = new(8);

    public IReadOnlyList<PerAmendment?> Amendments => Entries;

    // ---- Counting

    public void Log(TrialResults inResults)
    {
        // A missing client, case or amendment ID leads to entry 0. An unknown ID gives null: the
        // case then adds to TotalCases but to no amendment, so the two totals can differ.
        PerAmendment? entry = RequireAmendment(inResults.Client?.Case?.AmendmentID);
        entry?.Log(inResults);
        IncrementStat(Type.TotalCases, 1);
    }

    public void Log(ClientState inClient, ClientCtrl.StatusID inStatus)
    {
        CaseData? caseData = inClient.Case;
        PerAmendment? entry = RequireAmendment(caseData?.AmendmentID);
        // Mirrors the mapping in PerAmendment.Log for a status and adds the named counters; a
        // change to one belongs in the other. Any other status raises only TotalCases.
        switch (inStatus)
        {
            case ClientCtrl.StatusID.Raging:
            case ClientCtrl.StatusID.RagingNoSeat:
                if (entry is not null)
                    entry.m_Ignored++;
                IncrementStat(Type.WalkOuts, 1);
                break;
            case ClientCtrl.StatusID.NoRight:
                if (entry is not null)
                    entry.m_Rejected++;
                // Only a case that is absent or not valid makes the refusal correct. Sending away
                // a client with a valid case still counts as rejected in its entry.
                if (caseData is null || !caseData.IsValid)
                    IncrementStat(Type.CasesCorrectlyRefused, 1);
                break;
        }
        IncrementStat(Type.TotalCases, 1);
    }

    public void Log(SpeedBuffCtrl inBuff) => LogRefreshment(inBuff.Type);

    /// <summary>A refreshment break of this kind started; only coffee also counts as a coffee break.</summary>
    public void LogRefreshment(SpeedBuffCtrl.ItemType inType)
    {
        IncrementStat(Type.RefreshmentBreaks, 1);
        if (inType == SpeedBuffCtrl.ItemType.Coffee)
            IncrementStat(Type.CoffeeBreaks, 1);
    }

    /// <summary>
    /// A counter that does not exist yet is created at 0 first, so incrementing by 3 leaves 3 and
    /// decrementing by 2 leaves -2.
    /// </summary>
    public void IncrementStat(Type inType, int inAmount) => RequireStat(inType).Value += inAmount;

    public void DecrementStat(Type inType, int inAmount) => RequireStat(inType).Value -= inAmount;

    // ---- Reading

    public int GetStat(Type inType)
    {
        // A counter that was never touched reads as 0 and is not created by reading it.
        foreach (PerStat? stat in Stats)
            if (stat is not null && stat.ID == inType)
                return stat.Value;
        return 0;
    }

    /// <summary>
    /// Comes from the named counter, unlike the totals below, which add up the amendment entries.
    /// </summary>
    public int TotalCases => GetStat(Type.TotalCases);
    public int TotalWon => Sum(static e => e.Won);
    public int TotalLost => Sum(static e => e.Lost);
    public int TotalRejected => Sum(static e => e.Rejected);
    public int TotalIgnored => Sum(static e => e.Ignored);
    /// <summary>
    /// Rejections count here only in entry 0, whereas CasesCorrectlyRefused goes by the validity of
    /// the case.
    /// </summary>
    public int TotalSuccessfulCases => Sum(static e => e.SuccessfulCases);

    public PerAmendment? GetAmendment(int inNumber)
    {
        foreach (PerAmendment? entry in Entries)
            if (entry is not null && entry.AmendmentNumber == inNumber)
                return entry;
        return null;
    }

    /// <summary>
    /// A null or empty ID asks for entry 0. Null means that the ID is unknown or that no case was
    /// logged for it yet.
    /// </summary>
    public PerAmendment? GetAmendment(string? inAmendmentID)
    {
        if (!TryGetNumber(inAmendmentID, out int number))
            return null;
        return GetAmendment(number);
    }

    public float CalculateSuccessPercentage()
    {
        int total = TotalCases;
        // The result is a fraction from the counts, such as 6 of 10 = 0.6, not 60. The cast comes
        // before the division, which would otherwise drop the fraction. Without cases it is 0, so
        // a threshold above 0 is not met.
        return total == 0 ? 0f : (float)TotalSuccessfulCases / total;
    }

    public bool IsMasteredOverall() => IsMasteredOverall((DataCtrl.Config ?? GameSettings.Defaults).MasteryThreshold);

    public bool IsMasteredOverall(float inThreshold) => CalculateSuccessPercentage() >= inThreshold;

    /// <summary>The abbreviations of the mastered amendments, in entry order. A number without an abbreviation is left out.</summary>
    public void GetMasteredAmendments([NotNull] ref List<string>? ioList) =>
        GetMasteredAmendments(ref ioList, (DataCtrl.Config ?? GameSettings.Defaults).MasteryThreshold);

    public void GetMasteredAmendments([NotNull] ref List<string>? ioList, float inThreshold)
    {
        // Appends to a list the caller passes without clearing it, so a reused list keeps its
        // earlier content.
        ioList ??= new List<string>(Entries.Count);
        foreach (PerAmendment? entry in Entries)
            if (entry is not null && entry.IsMastered(inThreshold)
                && STRING_ABBREV_PER_AMENDMENT.TryGetValue(entry.AmendmentNumber, out string? abbreviation))
                ioList.Add(abbreviation);
    }

    public void Serialize(Serializer ioSerializer)
    {
        // The key strings here and in the nested classes are part of the save format; changing one
        // cuts off the values stored under it.
        ioSerializer.List("amendments", ref m_PerAmendment);
        ioSerializer.List("stats", ref m_PerStat);
    }

    // ---- Entries

    /// <summary>
    /// The entry of an amendment id (number 0 for no id), created when first met. An id the full
    /// database does not hold has no number; it is logged by the look-up and not counted.
    /// </summary>
    private PerAmendment? RequireAmendment(string? inAmendmentID)
    {
        if (!TryGetNumber(inAmendmentID, out int number))
            return null;
        PerAmendment? entry = GetAmendment(number);
        if (entry is null)
        {
            entry = new PerAmendment(number);
            // Added only after the look-up failed, which keeps one entry per number; with
            // duplicates GetAmendment would find the first while Sum counted both.
            Entries.Add(entry);
        }
        return entry;
    }

    /// <summary>
    /// False means the ID could not be resolved, either because no database is loaded or because it
    /// lacks the ID. The number is 0 then too, the same as for no ID, so callers must test the
    /// result before using it.
    /// </summary>
    private static bool TryGetNumber(string? inAmendmentID, out int outNumber)
    {
        outNumber = 0;
        if (string.IsNullOrEmpty(inAmendmentID))
            return true;
        AmendmentData? amendment = DataCtrl.DB?.GetAmendment(inAmendmentID);
        if (amendment is null)
            return false;
        outNumber = amendment.Number;
        return true;
    }

    /// <summary>
    /// Unlike GetStat, adds the counter when it is missing, so that its value can be written.
    /// </summary>
    private PerStat RequireStat(Type inType)
    {
        foreach (PerStat? stat in Stats)
            if (stat is not null && stat.ID == inType)
                return stat;
        var created = new PerStat(inType);
        Stats.Add(created);
        return created;
    }

    /// <summary>
    /// Adds one figure over all entries, entry 0 included; an empty list gives 0.
    /// </summary>
    private int Sum(Func<PerAmendment, int> inValue)
    {
        int sum = 0;
        foreach (PerAmendment? entry in Entries)
            if (entry is not null)
                sum += inValue(entry);
        return sum;
    }

    /// <summary>
    /// Restores the list if the field is null, so every reader gets a list it can walk or add to.
    /// </summary>
    private List<PerAmendment?> Entries => m_PerAmendment ??= new List<PerAmendment?>(16);
    private List<PerStat?> Stats => m_PerStat ??= new List<PerStat?>(8);

    public sealed class PerAmendment : ISerializedObject
    {
        internal int m_AmendmentNumber;
        internal int m_Won;
        internal int m_Lost;
        internal int m_Rejected;
        internal int m_Ignored;

        /// <summary>
        /// Leaves the number at 0, the entry for cases without a right, until Serialize or other
        /// code sets it.
        /// </summary>
        public PerAmendment() { }

        public PerAmendment(int inNumber)
        {
            m_AmendmentNumber = inNumber;
        }

        public int AmendmentNumber => m_AmendmentNumber;
        public int Won => m_Won;
        public int Lost => m_Lost;
        public int Rejected => m_Rejected;
        public int Ignored => m_Ignored;
        /// <summary>
        /// Derived from the four outcomes and not saved, so it cannot disagree with them.
        /// </summary>
        public int TotalCases => m_Won + m_Lost + m_Rejected + m_Ignored;
        /// <summary>
        /// With 1 won, 3 rejected and 1 ignored, entry 0 has 4 successes of 5, while entry 4 has
        /// only 1.
        /// </summary>
        public int SuccessfulCases => m_AmendmentNumber > 0 ? m_Won : m_Won + m_Rejected;

        public bool IsMastered() => IsMastered((DataCtrl.Config ?? GameSettings.Defaults).MasteryThreshold);

        public bool IsMastered(float inThreshold)
        {
            int total = TotalCases;
            // An amendment without cases is never mastered, whatever the threshold; the test also
            // keeps the division from running on zero.
            return total > 0 && (float)SuccessfulCases / total >= inThreshold;
        }

        public void Log(TrialResults inResults)
        {
            // Every result other than WonWithRight counts as lost.
            if (inResults.Win == WinState.WonWithRight)
                m_Won++;
            else
                m_Lost++;
        }

        public void Log(ClientCtrl.StatusID inStatus)
        {
            // Changes this entry alone; the named counters are kept by GameStats.Log. A status not
            // listed leaves the entry as it is.
            switch (inStatus)
            {
                case ClientCtrl.StatusID.Raging:
                case ClientCtrl.StatusID.RagingNoSeat:
                    m_Ignored++;
                    break;
                case ClientCtrl.StatusID.NoRight:
                    m_Rejected++;
                    break;
            }
        }

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("amendment", ref m_AmendmentNumber);
            ioSerializer.Serialize("won", ref m_Won, 0);
            ioSerializer.Serialize("lost", ref m_Lost, 0);
            ioSerializer.Serialize("rejected", ref m_Rejected, 0);
            ioSerializer.Serialize("ignored", ref m_Ignored, 0);
        }
    }

    public sealed class PerStat : ISerializedObject
    {
        /// <summary>
        /// Starts as FlittergramsSent, the member with value 0, until the constructor below or
        /// Serialize sets it.
        /// </summary>
        private Type m_ID;
        private int m_Value;

        public PerStat() { }

        public PerStat(Type inID)
        {
            m_ID = inID;
        }

        public Type ID => m_ID;
        public int Value { get => m_Value; set => m_Value = value; }

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Enum("id", ref m_ID, FieldOptions.Attribute);
            ioSerializer.Serialize("value", ref m_Value, FieldOptions.Attribute);
        }
    }
}
