using ORVEN.Core;
using ORVEN.Core.State;

namespace ORVEN.Simulation;

/// <summary>
/// An upgrade spot of the office whose purchases are the firm's: each id is bought once for the
/// whole game. Without a running game nothing counts as bought and nothing is recorded.
/// </summary>
public sealed class OfficeUpgradeGroup : UpgradeGroup
{
    private static FirmState? Firm
    {
        get
        {
            SessionCtrl? session = GameCtrl.Session;
            return session == null ? null : session.State?.Firm;
        }
    }

    public override bool IsUpgradePurchased(string inID) => Firm is { } firm && firm.IsUpgradePurchased(inID);

    public override void PurchaseUpgrade(string inID) => Firm?.PurchaseUpgrade(inID);
}
