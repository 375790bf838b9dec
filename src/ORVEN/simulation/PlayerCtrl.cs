using ORVEN.Messaging;

namespace ORVEN.Simulation;

/// <summary>
/// The player's character. Only the announcements the firm rules and the player's display listen
/// to are here so far; walking and interaction come with the player's code.
/// </summary>
public partial class PlayerCtrl
{
    /// <summary>Broadcast when a drink takes effect, with the station it came from.</summary>
    public static readonly MsgType<SpeedBuffCtrl> MsgOutput_OnSpeedBoostStart = MsgType.Declare<SpeedBuffCtrl>("PlayerCtrl::OnSpeedBoostStart").Discard();

    /// <summary>Broadcast when the boost of a drink ends.</summary>
    public static readonly MsgType MsgOutput_OnSpeedBoostEnd = MsgType.Declare("PlayerCtrl::OnSpeedBoostEnd").Discard();
}
