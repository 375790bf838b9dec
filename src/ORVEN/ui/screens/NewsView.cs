using ORVEN.Messaging;

namespace ORVEN.UI.Screens;

/// <summary>The newspaper. Only the announcement others listen for is here so far.</summary>
public partial class NewsView
{
    /// <summary>The newspaper begins to close, before the next day begins.</summary>
    public static readonly MsgType MsgOutput_StartClose = MsgType.Declare("NewsView::StartClose").Force();
}
