using ORVEN.Messaging;

namespace ORVEN.Frontend;

/// <summary>The title menu. Only its opening message is here so far; the menu comes with the title screen.</summary>
public partial class TitleView
{
    /// <summary>Opens the menu: after a log-out or an unreadable save.</summary>
    public static readonly MsgType MsgInput_Show = MsgType.Declare("TitleView::Show").Force();
}
