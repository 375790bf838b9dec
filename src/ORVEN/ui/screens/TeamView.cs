using ORVEN.Core.State;
using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The firm's roster. Only its opener with its request and its close are here so far; the screen
/// comes with the team roster.
/// </summary>
public partial class TeamView
{
    /// <summary>Which lawyer to show, at which amendment of its learning order.</summary>
    public struct Request
    {
        public LawyerState Lawyer;
        public int AmendmentIndex;

        public Request(LawyerState inLawyer, int inAmendmentIndex)
        {
            Lawyer = inLawyer;
            AmendmentIndex = inAmendmentIndex;
        }
    }

    /// <summary>Opens the roster; with a request, on that lawyer's details.</summary>
    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("TeamView::Open").Force().RequireListener().OptionalArg();

    /// <summary>Closes the roster (the HUD's close button).</summary>
    public static readonly MsgType MsgInput_Close = MsgType.Declare("TeamView::Close").Force().RequireListener();

    /// <summary>Opens the roster on the lawyer at the amendment index; without a lawyer, on the roster itself.</summary>
    public static void Open(LawyerState? inState, int inAmendmentIndex)
    {
        if (inState is null)
            Messenger.Root.Broadcast(MsgInput_Open);
        else
            Messenger.Root.Broadcast(MsgInput_Open, new Request(inState, inAmendmentIndex));
    }
}
