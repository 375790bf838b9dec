using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Text;

namespace ORVEN.Simulation;

// What a lawyer uses of its client, until the clients' own code holds it.
public partial class ClientCtrl
{
    /// <summary>Sent to the lawyer once the client is seated at the desk.</summary>
    public static readonly MsgType MsgOutput_ArrivedAtDesk = MsgType.Declare("ClientCtrl::ArrivedAtDesk")
        .Editor("Game/Client/Arrived At Desk", "Dispatched when a client reaches the lawyer's desk.", EditorFlags.LocalInput);

    /// <summary>The client's record.</summary>
    public ClientState? State { get; internal set; }

    /// <summary>The client's and its case's text variables.</summary>
    public void RegisterVariables(ref IStringBank ioDatabase) => State?.RegisterVariables(ref ioDatabase);

    /// <summary>The client leaves the office with its lawyer.</summary>
    public void Deactivate() { }
}
