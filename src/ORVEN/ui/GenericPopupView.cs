using System.Collections;
using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>
/// The game's one modal message box. A caller hands it a request, waits for its closing message,
/// then reads the answer from the request.
/// </summary>
public partial class GenericPopupView
{
    /// <summary>Which buttons the box shows.</summary>
    public enum Mode
    {
        /// <summary>One button, labelled with the request's yes text; it answers Yes.</summary>
        Okay = 0,

        YesNo = 1,

        /// <summary>Yes and a second button labelled with the no text, which answers No.</summary>
        YesNo_Blue = 2,
    }

    public enum Result
    {
        Unresolved = 0,
        Yes = 1,
        No = 2,
    }

    /// <summary>
    /// What to ask, passed by reference: the box keeps it while shown and writes the answer into it.
    /// Texts are text keys, macro strings or plain text shown unchanged. Nothing is set by default.
    /// </summary>
    public sealed class Request
    {
        public string? Title;
        public string? Content;

        /// <summary>
        /// The content is shown exactly as written: never looked up as a key or macro string, no
        /// markup. For text that comes from outside the game, such as an account's name.
        /// </summary>
        public bool ContentIsPlainText;

        public string? YesButton;
        public string? NoButton;
        public Mode Mode;

        /// <summary>Run after the answer Yes.</summary>
        public Action? OnYes;

        /// <summary>Run after the answer No.</summary>
        public Action? OnNo;

        /// <summary>The box opens with the error look and sound.</summary>
        public bool IsError;

        /// <summary>Written by the box when the player answers.</summary>
        public Result Result;
    }

    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("GenericPopupView::Open").Force();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("GenericPopupView::Close").Force();

    /// <summary>Opens the box with the request; the returned wait ends when the box has closed.</summary>
    public static IEnumerator Show(Request ioRequest)
    {
        ArgumentNullException.ThrowIfNull(ioRequest);
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, ioRequest);
        return root.WaitFor(MsgOutput_Close);
    }
}
