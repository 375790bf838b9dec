using ORVEN.Messaging;

namespace ORVEN.World;

/// <summary>
/// The social-post station. Only its announcements are here so far; the station itself comes
/// with the office props.
/// </summary>
public partial class FlitterCtrl
{
    /// <summary>A post starts.</summary>
    public static readonly MsgType MsgOutput_OnFlitterStarted = MsgType.Declare("FlitterCtrl::FlitterStarted");

    /// <summary>A post has run its full duration.</summary>
    public static readonly MsgType MsgOutput_OnFlitterCompleted = MsgType.Declare("FlitterCtrl::FlitterCompleted");

    /// <summary>
    /// A running post was cut short (the day ended under it). Queued like the start, so it always
    /// arrives after it; it earns nothing.
    /// </summary>
    public static readonly MsgType MsgOutput_OnFlitterCancelled = MsgType.Declare("FlitterCtrl::FlitterCancelled");
}
