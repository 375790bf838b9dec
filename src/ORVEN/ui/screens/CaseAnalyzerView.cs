using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>
/// The case analyzer beside the intake dialog. Only its pull-out announcement is here so far; the
/// panel comes with its screen.
/// </summary>
public partial class CaseAnalyzerView
{
    /// <summary>The panel was pulled out.</summary>
    public static readonly MsgType MsgOutput_OnExpand = MsgType.Declare("CaseAnalyzerView::OnExpand");
}
