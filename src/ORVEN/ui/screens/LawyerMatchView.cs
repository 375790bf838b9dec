using ORVEN.Messaging;
using ORVEN.UI.Framework;

namespace ORVEN.UI.Screens;

/// <summary>
/// The lawyer's half of the intake dialog. Only the announcements the glossary listens to are here
/// so far; the panel comes with the intake dialog. While it shows it covers the lower left of the
/// screen.
/// </summary>
public partial class LawyerMatchView : View
{
    /// <summary>Broadcast when the panel shows, with the panel.</summary>
    public static readonly MsgType<LawyerMatchView> MsgOutput_OnOpened = MsgType.Declare<LawyerMatchView>("LawyerMatchView::Opened");

    /// <summary>Broadcast when the panel hides (not on its first hide), with the panel.</summary>
    public static readonly MsgType<LawyerMatchView> MsgOutput_OnClosed = MsgType.Declare<LawyerMatchView>("LawyerMatchView::Closed");
}
