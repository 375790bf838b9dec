using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;

namespace ORVEN.UI.Screens;

/// <summary>
/// Owns the intake dialog's two instances, so the player can talk to a second client while the
/// first one follows with its minimised card, and decides which one takes a request to open.
///
/// Hooks: on its first frame it registers for the request to open on its own messenger.
/// </summary>
public sealed class ClientLawyerViewMgr : SceneComponent
{
    private const string LOG_PREFIX = "[ClientLawyerViewMgr] ";

    // Scene data.
    internal ClientLawyerView? m_First;
    internal ClientLawyerView? m_Second;

    public ClientLawyerView? First => m_First;

    public ClientLawyerView? Second => m_Second;

    /// <summary>The instance that shows, if any.</summary>
    public ClientLawyerView? Showing =>
        m_First != null && m_First.IsShowing ? m_First : m_Second != null && m_Second.IsShowing ? m_Second : null;

    /// <summary>The instance that is the client's minimised card (shown, hidden or opened from it), if any.</summary>
    public ClientLawyerView? CardOf(ClientCtrl? inClient) =>
        m_First != null && m_First.IsMinimized(inClient) ? m_First : m_Second != null && m_Second.IsMinimized(inClient) ? m_Second : null;

    protected override void OnFirstFrame() =>
        Messenger.Require(this).Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, TryOpen);

    /// <summary>
    /// Opens the instance holding the client's card, else a free one (first, then second). A
    /// showing instance is never reopened; with none free, a minimised card gives way only to a
    /// request for a minimised card (the client it brings is the one the player carries from now
    /// on). Anything else is refused, both instances left as they are.
    /// </summary>
    public void TryOpen(ClientLawyerView.Request inRequest)
    {
        ClientCtrl? client = inRequest.Client;
        if (client == null)
        {
            Log.Warning(LOG_PREFIX + "A request to open the dialog names no client; nothing opens.", this);
            return;
        }
        if (m_First == null || m_Second == null)
        {
            Log.Warning(LOG_PREFIX + "The dialog has no instance to open for " + client!.Name + ".", this);
            return;
        }
        ClientLawyerView first = m_First!, second = m_Second!;
        ClientLawyerView? holder = CardOf(client);
        if (holder != null)
        {
            if (holder.IsShowing)
                Refuse(client!, "its dialog is open already");
            else
                Show(holder, inRequest);
            return;
        }
        if (first.IsFree() || second.IsFree())
        {
            Show(first.IsFree() ? first : second, inRequest);
            return;
        }
        if (inRequest.Minimized)
        {
            // The carried client's card is the one the player lets go of.
            ClientCtrl? carried = inRequest.Player != null ? inRequest.Player.CurrentClient : null;
            bool firstYields = IsIdleCard(first), secondYields = IsIdleCard(second);
            if (firstYields || secondYields)
            {
                Show(secondYields && (!firstYields || (carried != null && second.IsMinimized(carried))) ? second : first, inRequest);
                return;
            }
        }
        Refuse(client!, "both dialogs are in use");
    }

    private void Show(ClientLawyerView inView, ClientLawyerView.Request inRequest)
    {
        if (inView == m_First)
            ShowFirst(inRequest);
        else
            ShowSecond(inRequest);
    }

    private static bool IsIdleCard(ClientLawyerView inView) => inView.IsMinimizedCard && !inView.IsShowing;

    private void Refuse(ClientCtrl inClient, string inReason) =>
        Log.Warning(LOG_PREFIX + "No dialog opens for " + inClient.Name + ": " + inReason + ".", this);

    /// <summary>Opens the first instance, then hides the second's minimised card.</summary>
    public void ShowFirst(ClientLawyerView.Request inRequest)
    {
        m_First!.Open(inRequest);
        m_Second!.HideMinimized();
    }

    /// <summary>Opens the second instance, then hides the first's minimised card.</summary>
    public void ShowSecond(ClientLawyerView.Request inRequest)
    {
        m_Second!.Open(inRequest);
        m_First!.HideMinimized();
    }
}
