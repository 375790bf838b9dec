namespace ORVEN.Simulation;

/// <summary>One chosen upgrade: the group, the path in it and the element.</summary>
public struct UpgradeResult
{
    public UpgradeGroup Group;
    public UpgradePath Path;
    public UpgradeElement Upgrade;

    public UpgradeResult(UpgradeGroup inGroup, UpgradePath inPath, UpgradeElement inUpgrade)
    {
        Group = inGroup;
        Path = inPath;
        Upgrade = inUpgrade;
    }
}
