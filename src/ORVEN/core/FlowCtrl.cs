using ORVEN.Messaging;

namespace ORVEN.Core;

/// <summary>The game flow. Only the announcement others listen for is here so far.</summary>
public partial class FlowCtrl
{
    /// <summary>The office world has loaded.</summary>
    public static readonly MsgType MsgOutput_OnWorldLoaded = MsgType.Declare("FlowCtrl::OnWorldLoaded").Force();
}
