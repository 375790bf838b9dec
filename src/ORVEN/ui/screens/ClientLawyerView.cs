using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;

namespace ORVEN.UI.Screens;

/// <summary>
/// The client intake dialog. Only its contract with the office is here so far (what opens it, what
/// it answers, the announcements of its opening and hiding, and the requests of the player's
/// character); the dialog itself comes with the intake screens.
/// </summary>
public partial class ClientLawyerView
{
    /// <summary>The dialog's answers and actions.</summary>
    public enum Button
    {
        Cancel = 0,
        NoRight = 1,
        HasRight = 2,
        FindLawyer = 3,
        Wait = 4,
        ComeBackTomorrow = 5,
        Amendment1 = 6,
        Amendment2 = 7,
        Amendment3 = 8,
        Amendment4 = 9,
        Match = 10,
        NoMatch = 11,
        ReplayVO = 12,
    }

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

    /// <summary>The dialog's answer, sent to the player, the client and the lawyer of its request.</summary>
    public struct Response
    {
        public PlayerCtrl? Player;
        public ClientCtrl? Client;
        public LawyerCtrl? Lawyer;
        public Button Result;
        /// <summary>The amendment chosen at the lawyer, or none.</summary>
        public AmendmentData? Amendment;

        public Response(PlayerCtrl? inPlayer, ClientCtrl? inClient, LawyerCtrl? inLawyer, Button inResult, AmendmentData? inAmendment)
        {
            Player = inPlayer;
            Client = inClient;
            Lawyer = inLawyer;
            Result = inResult;
            Amendment = inAmendment;
        }
    }

    /// <summary>Broadcast by a client or a lawyer the player's character reached: the dialog opens.</summary>
    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("ClientLawyerView::Open").Force().RequireListener().Immediate();

    /// <summary>The answer, sent to the player's, the client's and (when shown) the lawyer's object.</summary>
    public static readonly MsgType<Response> MsgOutput_OnResponse = MsgType.Declare<Response>("ClientLawyerView::OnResponse").Force();

    /// <summary>Broadcast when the dialog opens. Its listeners know it by this bare name.</summary>
    public static readonly MsgType<Request> MsgOutput_OnOpened = MsgType.Declare<Request>("OnOpened");

    /// <summary>Broadcast when the dialog closes or a minimised card is dismissed.</summary>
    public static readonly MsgType MsgOutput_OnHidden = MsgType.Declare("ClientLawyerView::OnHidden");

    /// <summary>The minimised dialog of that client closes: the player no longer carries it.</summary>
    public static readonly MsgType<ClientCtrl> MsgInput_Dismiss = MsgType.Declare<ClientCtrl>("ClientLawyerView::Dismiss");

    /// <summary>The dialog of that client returns to its minimised form beside the player.</summary>
    public static readonly MsgType<ClientCtrl> MsgInput_SummonMinimized = MsgType.Declare<ClientCtrl>("ClientLawyerView::SummonMinimized");
}
