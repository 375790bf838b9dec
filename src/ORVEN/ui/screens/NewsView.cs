using System.Collections;
using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>The newspaper. Only its opener and announcements are here so far.</summary>
public partial class NewsView
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("NewsView::Open").Force().RequireListener();

    /// <summary>The newspaper begins to close, before the next day begins.</summary>
    public static readonly MsgType MsgOutput_StartClose = MsgType.Declare("NewsView::StartClose").Force();

    /// <summary>The newspaper's closing sequence has ended.</summary>
    public static readonly MsgType MsgOutput_Closed = MsgType.Declare("NewsView::Closed").Force();

    /// <summary>Opens the newspaper; the returned wait ends when it has closed.</summary>
    public static IEnumerator Open()
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open);
        return root.WaitFor(MsgOutput_Closed);
    }
}
