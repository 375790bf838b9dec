using ORVEN.Messaging;

namespace ORVEN.World;

/// <summary>
/// An office pet. Only the announcement the statistics count is here so far; the pet itself comes
/// with the office's pets.
/// </summary>
public partial class AnimalCtrl
{
    /// <summary>The player interacted with the pet.</summary>
    public static readonly MsgType MsgOutput_OnInteracted = MsgType.Declare("AnimalCtrl::OnInteracted");
}
