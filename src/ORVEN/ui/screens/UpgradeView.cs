using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The upgrades screen. Only its purchase announcement is here so far; the screen comes with the
/// store's screens.
/// </summary>
public partial class UpgradeView
{
    /// <summary>The player buys an office or desk upgrade; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<UpgradeResult> MsgOutput_PurchaseUpgrade = MsgType.Declare<UpgradeResult>("UpgradeView::PurchaseUpgrade").Force().Immediate();
}
