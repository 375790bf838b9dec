using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The roundup of the night's level-ups. Only its opener and closing announcement are here so far;
/// the roundup comes with its screen.
/// </summary>
public partial class RightsRoundupView
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("RightsRoundupView::Open").Force().RequireListener();

    /// <summary>The roundup is shown.</summary>
    public static readonly MsgType MsgOutput_OnOpened = MsgType.Declare("RightsRoundupView::Opened");

    /// <summary>The roundup has closed, or had nothing to show.</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("RightsRoundupView::Closed");

    /// <summary>Opens the roundup; the caller waits for <see cref="MsgOutput_OnClosed"/> itself.</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);
}
