using System.Collections;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;

namespace ORVEN.Core;

/// <summary>
/// The office world's controller. So far it holds the messages that others listen for (the world
/// has loaded or was refreshed, the world unloads), the client and lawyer managers, and the wait
/// that ends a working day once the office has emptied.
/// </summary>
public sealed partial class WorldCtrl : SceneComponent
{
    /// <summary>The office world and its screens have loaded, or the world was refreshed.</summary>
    public static readonly MsgType MsgInput_RefreshWorld = MsgType.Declare("WorldCtrl::RefreshWorld").Force().Immediate();

    /// <summary>The office world unloads.</summary>
    public static readonly MsgType MsgInput_UnloadWorld = MsgType.Declare("WorldCtrl::UnloadWorld").Force().Immediate();

    internal ClientMgr? m_Clients;
    internal LawyerMgr? m_Lawyers;

    public ClientMgr? Clients => m_Clients;

    public LawyerMgr? Lawyers => m_Lawyers;

    /// <summary>
    /// Ends when no client is left in the office and then no lawyer is working; the lawyers are
    /// asked only once the clients are gone. A world without one of the managers has none of them.
    /// </summary>
    public IEnumerator WaitForRemainingWork()
    {
        if (m_Clients != null)
            yield return m_Clients.WaitForNoClients();
        if (m_Lawyers != null)
            yield return m_Lawyers.WaitForNoWorkingLawyers();
    }
}
