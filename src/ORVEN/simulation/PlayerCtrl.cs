using ORVEN.Messaging;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// The player's character. Only the announcements the firm rules, the player's display and the
/// office props listen to, and the two messages of its walk to a prop, are here so far; walking and
/// interaction come with the player's code.
/// </summary>
public partial class PlayerCtrl
{
    /// <summary>Sent by the player to the object it reached, with the player.</summary>
    public static readonly MsgType<PlayerCtrl> MsgInput_Interact = MsgType.Declare<PlayerCtrl>("PlayerCtrl::Interact").Discard()
        .Editor("Interact/Player/Interact", null, EditorFlags.LocalInput);

    /// <summary>Broadcast by a clicked drink station, pet or prop with its own transform: the player walks there.</summary>
    public static readonly MsgType<Transform> MsgInput_ClickedGenericTarget = MsgType.Declare<Transform>("PlayerCtrl::ClickedGenericTarget").Discard();

    /// <summary>Broadcast when a drink takes effect, with the station it came from.</summary>
    public static readonly MsgType<SpeedBuffCtrl> MsgOutput_OnSpeedBoostStart = MsgType.Declare<SpeedBuffCtrl>("PlayerCtrl::OnSpeedBoostStart").Discard();

    /// <summary>Broadcast when the boost of a drink ends.</summary>
    public static readonly MsgType MsgOutput_OnSpeedBoostEnd = MsgType.Declare("PlayerCtrl::OnSpeedBoostEnd").Discard();

    /// <summary>Broadcast when the coffee slow motion starts.</summary>
    public static readonly MsgType MsgOutput_OnSlowdown = MsgType.Declare("PlayerCtrl::OnSlowdown");

    /// <summary>Broadcast for the fifth to ninth coffee in a row.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownHint = MsgType.Declare("PlayerCtrl::OnSlowdownHint");

    /// <summary>Broadcast once a second in the boost's last seconds.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownPreEndPulse = MsgType.Declare("PlayerCtrl::OnSlowdownPreEndPulse").Immediate().Discard();

    /// <summary>Broadcast when the boost ends after a slow motion.</summary>
    public static readonly MsgType MsgOutput_OnSlowdownEnd = MsgType.Declare("PlayerCtrl::OnSlowdownEnd");
}
