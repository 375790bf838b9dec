using ORVEN.Messaging;

namespace ORVEN.World;

/// <summary>
/// The social-post station. Only the announcement the firm rules reward is here so far; the
/// station itself comes with the office props.
/// </summary>
public partial class FlitterCtrl
{
    /// <summary>A post has run its full duration.</summary>
    public static readonly MsgType MsgOutput_OnFlitterCompleted = MsgType.Declare("FlitterCtrl::FlitterCompleted");
}
