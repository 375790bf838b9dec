using ORVEN.Core.State;
using ORVEN.Simulation;
using Stage.Serialization;

namespace ORVEN.Core;

/// <summary>
/// One working day's statistics: made from the save when the day loads, filled from the day's
/// messages, and handed to the end-of-day screens with "DayCtrl::OnDayEnd".
/// </summary>
public sealed class DayStats : ISerializedObject
{
    private int m_DayIndex;
    private int m_AdLevel;
    private int m_PrestigeEarned;
    private int m_PrestigeLost;
    private int m_PrestigeChange;
    private int m_PrestigeFinal;
    private int m_CasesWon;
    private int m_CasesLost;
    private int m_CasesDeferred;
    private int m_CasesRejectedCorrect;
    private int m_CasesRejectedIncorrect;
    private int m_CasesRagedPatience;
    private int m_CasesRagedNoSeat;
    private int m_TotalCases;
    private int m_LawyersLeveled;
    private readonly List<TrialResults> m_Trials = new();
    private readonly List<LawyerLevelResult> m_LevelUps = new();

    /// <summary>An empty day, for the serializer.</summary>
    public DayStats()
    {
    }

    public DayStats(SaveState inSave)
    {
        m_DayIndex = inSave.Day;
        m_AdLevel = inSave.Spawner.AdLevel;
        m_PrestigeFinal = inSave.Firm.Prestige;
    }

    public int DayIndex => m_DayIndex;
    public int AdLevel => m_AdLevel;
    public int PrestigeEarned => m_PrestigeEarned;
    public int PrestigeLost => m_PrestigeLost;
    public int PrestigeChange => m_PrestigeChange;
    public int PrestigeFinal => m_PrestigeFinal;
    public int CasesWon => m_CasesWon;
    public int CasesLost => m_CasesLost;
    public int CasesDeferred => m_CasesDeferred;
    public int CasesRejectedCorrect => m_CasesRejectedCorrect;
    public int CasesRejectedIncorrect => m_CasesRejectedIncorrect;
    public int CasesRagedPatience => m_CasesRagedPatience;
    public int CasesRagedNoSeat => m_CasesRagedNoSeat;
    public int TotalCases => m_TotalCases;
    public int LawyersLeveled => m_LawyersLeveled;
    public IReadOnlyList<TrialResults> Trials => m_Trials;
    public IReadOnlyList<LawyerLevelResult> LevelUps => m_LevelUps;

    /// <summary>Counts a trial: the firm's own as won or lost, the rival's as a wrong or right refusal.</summary>
    public void ProcessTrialResult(TrialResults inResults)
    {
        m_TotalCases++;
        bool won = inResults.Win == WinState.WonWithRight;
        if (inResults.Firm == FirmID.Player)
        {
            if (won)
                m_CasesWon++;
            else
                m_CasesLost++;
        }
        else if (won)
        {
            m_CasesRejectedIncorrect++;
        }
        else
        {
            m_CasesRejectedCorrect++;
        }
        m_Trials.Add(inResults);
    }

    public void ProcessLawyerLevelResult(LawyerLevelResult inResult)
    {
        m_LawyersLeveled++;
        m_LevelUps.Add(inResult);
    }

    public void ProcessClientLeftRaging()
    {
        m_CasesRagedPatience++;
        m_TotalCases++;
    }

    public void ProcessClientLeftRagingNoSeat()
    {
        m_CasesRagedNoSeat++;
        m_TotalCases++;
    }

    public void ProcessClientLeftDeferred()
    {
        m_CasesDeferred++;
        m_TotalCases++;
    }

    /// <summary>
    /// Adds an announced change. Earned, lost and change are sums of the announcements; the final
    /// prestige stops at 0 as the firm's does, so the report never shows less than the firm holds.
    /// </summary>
    public void ProcessPrestige(int inChange)
    {
        m_PrestigeChange = Add(m_PrestigeChange, inChange);
        if (inChange > 0)
            m_PrestigeEarned = Add(m_PrestigeEarned, inChange);
        else
            m_PrestigeLost = Add(m_PrestigeLost, -(long)inChange);
        m_PrestigeFinal = (int)Math.Clamp((long)m_PrestigeFinal + inChange, 0, int.MaxValue);
    }

    // The session saturates its prestige; the day's sums do the same rather than wrap.
    private static int Add(int inSum, long inChange) => (int)Math.Clamp(inSum + inChange, int.MinValue, int.MaxValue);

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("day", ref m_DayIndex);
        if (ioSerializer.BeginGroup("prestige"))
        {
            ioSerializer.Serialize("earned", ref m_PrestigeEarned);
            ioSerializer.Serialize("lost", ref m_PrestigeLost);
            ioSerializer.Serialize("change", ref m_PrestigeChange);
            ioSerializer.EndGroup();
        }
        if (ioSerializer.BeginGroup("cases"))
        {
            ioSerializer.Serialize("won", ref m_CasesWon);
            ioSerializer.Serialize("lost", ref m_CasesLost);
            ioSerializer.Serialize("deferred", ref m_CasesDeferred);
            ioSerializer.Serialize("rejectedCorrect", ref m_CasesRejectedCorrect);
            ioSerializer.Serialize("rejectedIncorrect", ref m_CasesRejectedIncorrect);
            ioSerializer.Serialize("ragedPatience", ref m_CasesRagedPatience);
            ioSerializer.Serialize("ragedNoSeat", ref m_CasesRagedNoSeat);
            ioSerializer.Serialize("total", ref m_TotalCases);
            ioSerializer.EndGroup();
        }
        if (ioSerializer.BeginGroup("lawyers"))
        {
            ioSerializer.Serialize("leveled", ref m_LawyersLeveled);
            ioSerializer.EndGroup();
        }
    }
}
