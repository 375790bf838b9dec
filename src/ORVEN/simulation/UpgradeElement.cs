using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// One buyable office or desk item in the office scene. Only its content id is here so far; how the
/// element shows itself comes with the upgrade framework.
/// </summary>
public partial class UpgradeElement : SceneComponent
{
    // Scene data. Empty marks a base element that counts as bought everywhere.
    internal string m_UpgradeId = string.Empty;

    /// <summary>The upgrade's content id; empty for a base element.</summary>
    public string UpgradeId => m_UpgradeId;
}
