using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The client intake dialog. Only its request and the announcements of its opening and hiding are
/// here so far; the dialog comes with the intake screens.
/// </summary>
public partial class ClientLawyerView
{
    /// <summary>What opens the dialog: who talks to whom, and in which form.</summary>
    public struct Request
    {
        public PlayerCtrl? Player;
        public ClientCtrl? Client;
        /// <summary>Set when the client was brought to this lawyer.</summary>
        public LawyerCtrl? Lawyer;
        public bool Minimized;
        public bool Following;

        public Request(PlayerCtrl? inPlayer, ClientCtrl? inClient, LawyerCtrl? inLawyer, bool inMinimized, bool inFollowing)
        {
            Player = inPlayer;
            Client = inClient;
            Lawyer = inLawyer;
            Minimized = inMinimized;
            Following = inFollowing;
        }
    }

    /// <summary>Broadcast when the dialog opens. Its listeners know it by this bare name.</summary>
    public static readonly MsgType<Request> MsgOutput_OnOpened = MsgType.Declare<Request>("OnOpened");

    /// <summary>Broadcast when the dialog closes or a minimised card is dismissed.</summary>
    public static readonly MsgType MsgOutput_OnHidden = MsgType.Declare("ClientLawyerView::OnHidden");
}
