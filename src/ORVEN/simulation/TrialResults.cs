using ORVEN.Core.State;
using ORVEN.Text;

namespace ORVEN.Simulation;

/// <summary>One trial's outcome, made by the trial evaluator and passed by copy (copies share the bank).</summary>
public struct TrialResults
{
    public FirmID Firm;
    public WinState Win;
    public ClientState? Client;
    public LawyerState? Lawyer;
    public int Prestige;
    public float Duration;
    public IStringBank? Strings;
}
