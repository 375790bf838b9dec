using ORVEN.Messaging;
using Stage;

namespace ORVEN.Core;

/// <summary>
/// The office world's controller. Only the messages that others listen for are here so far: the
/// world announces that it has loaded (and refreshed) and that it unloads.
/// </summary>
public sealed partial class WorldCtrl : SceneComponent
{
    /// <summary>The office world and its screens have loaded, or the world was refreshed.</summary>
    public static readonly MsgType MsgInput_RefreshWorld = MsgType.Declare("WorldCtrl::RefreshWorld").Force().Immediate();

    /// <summary>The office world unloads.</summary>
    public static readonly MsgType MsgInput_UnloadWorld = MsgType.Declare("WorldCtrl::UnloadWorld").Force().Immediate();
}
