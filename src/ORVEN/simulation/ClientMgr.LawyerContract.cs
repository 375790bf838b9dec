using ORVEN.Messaging;

namespace ORVEN.Simulation;

// What the lawyers use of the client manager, until the clients' own code holds it.
public partial class ClientMgr
{
    /// <summary>Once the day's time is up, every client left is with a lawyer: the lawyers hurry.</summary>
    public static readonly MsgType MsgOutput_AllClientsWithLawyers = MsgType.Declare("ClientMgr::AllClientsWithLawyers");
}
