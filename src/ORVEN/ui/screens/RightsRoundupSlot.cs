using ORVEN.Core.State;
using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// One row of the night's rights roundup. Only the announcement the desk flags listen to is here so
/// far; the row comes with the roundup screen.
/// </summary>
public partial class RightsRoundupSlot
{
    /// <summary>Broadcast on the root when a row starts to slide in, with the level-up it shows.</summary>
    public static readonly MsgType<LawyerLevelResult> MsgOutput_OnAnimPlay =
        MsgType.Declare<LawyerLevelResult>("RightsRoundupSlot::OnAnimPlay").Immediate().Discard();
}
