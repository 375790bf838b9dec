using ORVEN.Messaging;

namespace ORVEN.Core;

/// <summary>The game flow. Only the announcements others listen for are here so far.</summary>
public partial class FlowCtrl
{
    /// <summary>The office world has loaded.</summary>
    public static readonly MsgType MsgOutput_OnWorldLoaded = MsgType.Declare("FlowCtrl::OnWorldLoaded").Force();

    /// <summary>The world unloads at the end of a game.</summary>
    public static readonly MsgType MsgOutput_OnWorldUnload = MsgType.Declare("FlowCtrl::OnWorldUnload").Force();

    /// <summary>The newspaper has hidden: the next day comes.</summary>
    public static readonly MsgType MsgOutput_OnNextDay = MsgType.Declare("FlowCtrl::OnNextDay").Force();
}
