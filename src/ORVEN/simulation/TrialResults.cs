using System.Globalization;
using ORVEN.Core.State;
using ORVEN.Text;

namespace ORVEN.Simulation;

/// <summary>One trial's outcome, made by the trial evaluator and passed by copy (copies share the bank).</summary>
public struct TrialResults : IStringBankSource
{
    public FirmID Firm;
    public WinState Win;
    public ClientState? Client;
    public LawyerState? Lawyer;
    public int Prestige;
    public float Duration;
    public IStringBank? Strings;

    /// <summary>Writes the prestige without its sign, so a win and a loss of 100 both read 100.</summary>
    public readonly void RegisterVariables(ref IStringBank ioBank) =>
        ioBank.Set(DynamicMacros.PRESTIGE_EARNED, Math.Abs((long)Prestige).ToString(CultureInfo.InvariantCulture));
}
