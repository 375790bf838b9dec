using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The store between two working days. Only its opener and its announcements are here so far; the
/// store comes with its screens.
/// </summary>
public partial class StoreView
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("StoreView::Open").Force().RequireListener();

    /// <summary>The store has opened (at the end of every show); the HUD shows with it.</summary>
    public static readonly MsgType MsgOutput_OnOpened = MsgType.Declare("StoreView::OnOpened").Force().Immediate();

    /// <summary>The player has closed the store; the next working day may begin.</summary>
    public static readonly MsgType MsgOutput_Closed = MsgType.Declare("StoreView::Closed").Force().RequireListener();

    /// <summary>Opens the store; the caller waits for <see cref="MsgOutput_Closed"/> itself.</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);
}
