using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The upgrades screen. Only its purchase announcement, its query of the office's groups and the
/// announcements of its opening and closing are here so far; the screen comes with the store's
/// screens.
/// </summary>
public partial class UpgradeView
{
    /// <summary>The player buys an office or desk upgrade; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<UpgradeResult> MsgOutput_PurchaseUpgrade = MsgType.Declare<UpgradeResult>("UpgradeView::PurchaseUpgrade").Force().Immediate();

    /// <summary>Asked when the screen shows: every accessible group adds itself.</summary>
    public static readonly MsgType<SelectObjectArgs> MsgInput_SelectAvailableObjects =
        MsgType.Declare<SelectObjectArgs>("UpgradeView::SelectAvailableObjects").Force().Immediate();

    /// <summary>The screen shows: the groups enter upgrade mode.</summary>
    public static readonly MsgType MsgOutput_OnOpen = MsgType.Declare("UpgradeView::OnOpen").Force().Immediate();

    /// <summary>The screen hides: the groups leave upgrade mode.</summary>
    public static readonly MsgType MsgOutput_OnClose = MsgType.Declare("UpgradeView::OnClose").Force().Immediate();

    /// <summary>The groups offered, filled by the receivers of the query.</summary>
    public partial class SelectObjectArgs
    {
        public readonly List<UpgradeGroup> AvailableGroups = new();
    }
}
