using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The banner at the start and the end of a working day. Only its announcement is here so far; the
/// banner comes with its screen.
/// </summary>
public partial class DayBannerView
{
    /// <summary>A banner has played and hidden.</summary>
    public static readonly MsgType MsgOutput_OnAnimCompleted = MsgType.Declare("DayBannerView::OnAnimCompleted");
}
