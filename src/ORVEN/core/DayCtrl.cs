using ORVEN.Messaging;

namespace ORVEN.Core;

/// <summary>
/// The working day's controller. Until the day itself is built, this part holds the messages other
/// code already listens to.
/// </summary>
public partial class DayCtrl
{
    /// <summary>The first step of the day's outro; delivered at once, so the night's level-ups land in the day.</summary>
    public static readonly MsgType MsgOutput_OnDayPreEnd = MsgType.Declare("DayCtrl::OnDayPreEnd").Force().Immediate();

    /// <summary>When the day becomes paused.</summary>
    public static readonly MsgType MsgOutput_OnTimePause = MsgType.Declare("DayCtrl::OnTimePause");

    /// <summary>When the day resumes.</summary>
    public static readonly MsgType MsgOutput_OnTimeResume = MsgType.Declare("DayCtrl::OnTimeResume");
}
