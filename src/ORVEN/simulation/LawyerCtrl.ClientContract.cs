namespace ORVEN.Simulation;

// What the clients and the player's character use of a lawyer, until the lawyers' own code holds it.
public partial class LawyerCtrl
{
    /// <summary>The desk the lawyer sits at.</summary>
    public DeskCtrl? Desk { get; set; }
}
