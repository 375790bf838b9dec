using ORVEN.Core.State;

namespace ORVEN.Simulation;

/// <summary>
/// The trial rule: whether a case is won and what it is worth. Only the rival firm's trial, which
/// takes the clients the player turned away, is here so far; the player's trials come with the
/// lawyers' code.
/// </summary>
public partial class TrialEvaluator
{
    private const int RIVAL_PRESTIGE_WON = 300;
    private const int RIVAL_PRESTIGE_LOST = -100;

    private FirmID m_Firm;
    private ClientState? m_Client;

    /// <summary>The rival firm's trial of a turned-away client: no lawyer, desk or amendment.</summary>
    public static TrialEvaluator CreateRivalTrial(ClientState inClient) => new() { m_Firm = FirmID.Rival, m_Client = inClient };

    /// <summary>The outcome by the trial rule; <see cref="TrialResults.Strings"/> is left for the caller to fill.</summary>
    public TrialResults Evaluate()
    {
        var results = new TrialResults { Firm = m_Firm, Client = m_Client };
        EvaluateRival(ref results);
        return results;
    }

    // The rival wins exactly the cases that have a right, and never spends time in court.
    private void EvaluateRival(ref TrialResults ioResults)
    {
        bool hasRight = m_Client?.Case is { IsValid: true };
        ioResults.Win = hasRight ? WinState.WonWithRight : WinState.LostWithoutRight;
        ioResults.Prestige = hasRight ? RIVAL_PRESTIGE_WON : RIVAL_PRESTIGE_LOST;
        ioResults.Duration = 0f;
    }
}
