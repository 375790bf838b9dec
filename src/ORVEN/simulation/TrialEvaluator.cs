using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// The trial rule: whether a case is won and what it is worth, for the player's firm (a lawyer at
/// a desk arguing the amendment the player chose) and for the rival firm, which takes the clients
/// the player turned away. A case is won only when it names a right and the amendment argued is
/// that right.
/// </summary>
public sealed class TrialEvaluator
{
    private const string LOG_PREFIX = "[TrialEvaluator] ";
    private const int RIVAL_PRESTIGE_WON = 300;
    private const int RIVAL_PRESTIGE_LOST = -100;

    private FirmID m_Firm;
    private ClientState? m_Client;
    private LawyerState? m_Lawyer;
    private DeskState? m_Desk;
    private AmendmentData? m_SelectedAmendment;

    private TrialEvaluator() { }

    /// <summary>A trial of the player's firm: the lawyer at the desk argues the amendment for the client.</summary>
    public static TrialEvaluator CreatePlayerTrial(ClientState? inClient, LawyerState inLawyer, DeskState? inDesk, AmendmentData? inAmendment) =>
        new() { m_Firm = FirmID.Player, m_Client = inClient, m_Lawyer = inLawyer, m_Desk = inDesk, m_SelectedAmendment = inAmendment };

    /// <summary>The rival firm's trial of a turned-away client: no lawyer, desk or amendment.</summary>
    public static TrialEvaluator CreateRivalTrial(ClientState inClient) => new() { m_Firm = FirmID.Rival, m_Client = inClient };

    /// <summary>The outcome by the trial rule; <see cref="TrialResults.Strings"/> is left for the caller to fill.</summary>
    public TrialResults Evaluate()
    {
        var results = new TrialResults { Firm = m_Firm, Client = m_Client, Lawyer = m_Lawyer };
        if (m_Firm == FirmID.Rival)
            EvaluateRival(ref results);
        else
            EvaluatePlayer(ref results);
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

    // The lawyer and the desk set the worth and the length; the case and the amendment the outcome.
    private void EvaluatePlayer(ref TrialResults ioResults)
    {
        GameSettings settings = DataCtrl.Config ?? GameSettings.Defaults;
        int prestige = settings.CalculatePrestige(m_Lawyer!, m_Desk);
        ioResults.Duration = settings.CalculateTrialDuration(m_Lawyer!, m_Desk);

        CaseData? caseData = m_Client?.Case;
        if (m_SelectedAmendment is null)
        {
            // A match answered without an amendment still leads to a trial: the client has already
            // walked to the desk. Arguing nothing matches no right.
            Log.Warning(LOG_PREFIX + "The trial of the case " + (caseData?.ID ?? "(none)") + " argues no amendment; it matches no right.");
        }
        if (caseData is null || !caseData.IsValid)
        {
            ioResults.Win = WinState.LostWithoutRight;
            ioResults.Prestige = -prestige;
            return;
        }
        bool matches = m_SelectedAmendment is not null && caseData.Matches(m_SelectedAmendment);
        ioResults.Win = matches ? WinState.WonWithRight : WinState.LostWithRight;
        ioResults.Prestige = matches ? prestige : -prestige;
    }
}
