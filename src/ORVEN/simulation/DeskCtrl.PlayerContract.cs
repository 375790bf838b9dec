namespace ORVEN.Simulation;

// What the clients and the player's character use of a desk, until the desks' own code holds it.
public partial class DeskCtrl
{
    // Scene data: the client's chair.
    internal SeatingArea? m_ClientSeat;

    /// <summary>The client's chair at the desk.</summary>
    public SeatingArea? ClientSeat => m_ClientSeat;
}
