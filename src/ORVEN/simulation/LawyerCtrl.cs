using ORVEN.Messaging;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// One lawyer in the office. Only the announcements the firm rules and the lawyer's display listen
/// to are here so far; the lawyer's work on a case comes with the lawyers' code.
/// </summary>
public partial class LawyerCtrl : SceneComponent
{
    /// <summary>Broadcast when the lawyer is back from a trial, with its outcome.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_OnTrialResults = MsgType.Declare<TrialResults>("LawyerCtrl::OnTrialResults")
        .Editor("Game/Lawyer/On Trial Results", null, EditorFlags.GlobalOutput);

    /// <summary>Sent to the lawyer's own object when preparation begins.</summary>
    public static readonly MsgType MsgOutput_OnStartProcessing = MsgType.Declare("LawyerCtrl::OnStartProcessing").Immediate()
        .Editor("Game/Lawyer/On Start Processing Client", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the lawyer's own object when preparation ends.</summary>
    public static readonly MsgType MsgOutput_OnFinishProcessing = MsgType.Declare("LawyerCtrl::OnFinishProcessing").Immediate()
        .Editor("Game/Lawyer/On Finish Processing Client", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the lawyer's own object when the trial starts.</summary>
    public static readonly MsgType MsgOutput_OnSendToTrial = MsgType.Declare("LawyerCtrl::OnSendToTrial").Immediate()
        .Editor("Game/Lawyer/On Send To Trial", null, EditorFlags.LocalOutput);

    /// <summary>Sent to the lawyer's own object on its return, with the trial's outcome.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_OnReturnFromTrial = MsgType.Declare<TrialResults>("LawyerCtrl::OnReturnFromTrial").Immediate()
        .Editor("Game/Lawyer/On Return From Trial", null, EditorFlags.LocalOutput);
}
