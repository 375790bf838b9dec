using ORVEN.Messaging;

namespace ORVEN.Simulation;

// What the clients, the player's character and the intake dialog's stand-in use of a lawyer,
// until the lawyers' own code holds it.
public partial class LawyerCtrl
{
    /// <summary>Broadcast when the lawyer (or its desk) is clicked, with the lawyer.</summary>
    public static readonly MsgType<LawyerCtrl> MsgOutput_Clicked = MsgType.Declare<LawyerCtrl>("LawyerCtrl::Clicked")
        .Editor("Game/Lawyer/Clicked", null, EditorFlags.GlobalOutput);

    /// <summary>The desk the lawyer sits at.</summary>
    public DeskCtrl? Desk { get; set; }

    /// <summary>Whether the lawyer can take a case: no work of its own runs.</summary>
    public bool IsAvailable => true;
}
