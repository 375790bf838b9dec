using ORVEN.Messaging;

namespace ORVEN.Simulation;

/// <summary>
/// One lawyer in the office. Only the announcement the firm rules listen to is here so far; the
/// lawyer's work on a case comes with the lawyers' code.
/// </summary>
public partial class LawyerCtrl
{
    /// <summary>Broadcast when the lawyer is back from a trial, with its outcome.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_OnTrialResults = MsgType.Declare<TrialResults>("LawyerCtrl::OnTrialResults")
        .Editor("Game/Lawyer/On Trial Results", null, EditorFlags.GlobalOutput);
}
