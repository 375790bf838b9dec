using System.Collections;
using ORVEN.Messaging;

namespace ORVEN.Online;

/// <summary>
/// The login screen of the start-up: the player logs in to the service or goes on without an
/// account, and the screen reports that the start-up may go on.
/// </summary>
public partial class LoginView
{
    /// <summary>The error line the screen opens with.</summary>
    public enum ErrorType
    {
        None = 0,

        /// <summary>Wrong user name or password.</summary>
        Incorrect = 1,

        /// <summary>The account is not verified.</summary>
        Unverified = 2,

        /// <summary>The service could not be reached, or the game data failed to load.</summary>
        Disconnect = 3,
    }

    public static readonly MsgType<ErrorType> MsgInput_Show = MsgType.Declare<ErrorType>("LoginView::Show").Force();

    public static readonly MsgType MsgOutput_Proceed = MsgType.Declare("LoginView::Proceed").Force();

    /// <summary>Opens the screen with the error line; the returned wait ends when the screen lets the start-up go on.</summary>
    public static IEnumerator Show(ErrorType inError)
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Show, inError);
        return root.WaitFor(MsgOutput_Proceed);
    }
}
