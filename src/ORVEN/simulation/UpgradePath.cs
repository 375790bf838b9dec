namespace ORVEN.Simulation;

/// <summary>The elements of one upgrade line of a group, in purchase order; its contents come with the upgrade framework.</summary>
public partial class UpgradePath
{
}
