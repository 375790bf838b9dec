namespace ORVEN.Simulation;

/// <summary>
/// One upgrade line of a group: its elements in purchase order, and whether each one adds to the
/// ones before it (which stay visible) or replaces them.
/// </summary>
public sealed class UpgradePath
{
    public enum UpgradeMode
    {
        /// <summary>An element adds to the ones before it.</summary>
        Additive = 0,

        /// <summary>An element replaces the ones before it.</summary>
        Replace = 1,
    }

    // Scene data.
    internal UpgradeElement[] m_Upgrades;
    internal UpgradeMode m_Mode;

    public UpgradePath() : this(UpgradeMode.Additive) { }

    public UpgradePath(UpgradeMode inMode, params UpgradeElement[] inUpgrades)
    {
        m_Mode = inMode;
        m_Upgrades = inUpgrades;
    }

    public UpgradeElement this[int inIndex] => m_Upgrades[inIndex];

    public int Length => m_Upgrades.Length;

    public UpgradeMode Mode => m_Mode;
}
