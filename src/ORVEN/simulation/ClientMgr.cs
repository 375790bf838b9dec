using System.Collections;
using ORVEN.Core.State;
using ORVEN.Messaging;

namespace ORVEN.Simulation;

/// <summary>
/// The client manager. Only the announcements of leaving clients that the firm rules and the day
/// listen to, and the wait the working day ends with, are here so far; spawning and seating come
/// with the clients' code.
/// </summary>
public partial class ClientMgr
{
    /// <summary>A client whose patience ran out starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRaging = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRaged");

    /// <summary>A client who found no seat starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRagingNoSeat = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRagedNoSeat");

    /// <summary>A client told that there is no right starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRejected = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRejected");

    /// <summary>A client asked to come back tomorrow starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftTomorrow = MsgType.Declare<ClientState>("ClientMgr::ClientLeftTomorrow");

    /// <summary>Ends once the office is empty. No client comes in yet, so it ends at once.</summary>
    public IEnumerator WaitForNoClients()
    {
        yield break;
    }
}
