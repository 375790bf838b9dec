using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>
/// The heads-up display. Only its tool switches, which the office's props obey, are here so far;
/// the display itself comes with the HUD.
/// </summary>
public partial class HudView
{
    /// <summary>Every open tool screen closes; delivered at once.</summary>
    public static readonly MsgType MsgInput_HideAllTools = MsgType.Declare("HudView::HideAllTools").Force().Immediate();

    /// <summary>The tool buttons stop taking input.</summary>
    public static readonly MsgType MsgInput_DisableTools = MsgType.Declare("HudView::DisableTools").Force();

    /// <summary>The tool buttons take input again.</summary>
    public static readonly MsgType MsgInput_ReenableTools = MsgType.Declare("HudView::ReenableTools").Force();

    public static void HideAllTools() => Messenger.Root.Broadcast(MsgInput_HideAllTools);

    public static void DisableTools() => Messenger.Root.Broadcast(MsgInput_DisableTools);

    public static void EnableTools() => Messenger.Root.Broadcast(MsgInput_ReenableTools);
}
