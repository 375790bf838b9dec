using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// A set of upgrade paths in the office that keeps its purchases where its kind keeps them (the
/// firm for office groups, the desk for desk groups). Only what a purchase needs is here so far;
/// previews, accessibility and the office refresh come with the upgrade framework.
/// </summary>
public abstract partial class UpgradeGroup : SceneComponent
{
    /// <summary>Whether this group holds the upgrade id (desk ids repeat across desks, so ask the group).</summary>
    public abstract bool IsUpgradePurchased(string inID);

    /// <summary>Records the purchase where this group keeps it.</summary>
    public abstract void PurchaseUpgrade(string inID);

    /// <summary>Shows a path up to the element (none hides the path), animating the element when asked.</summary>
    public void EnableUpgrade(UpgradePath inPath, UpgradeElement? inElement, bool inAnimate)
    {
        // The walk over the path's elements comes with the upgrade framework; until then a
        // purchase is recorded but the office does not change.
    }
}
