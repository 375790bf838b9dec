using ORVEN.Messaging;

namespace ORVEN.UI;

/// <summary>
/// The heads-up display. Only its tool switches, which the office's props and the tool screens
/// obey and send, are here so far; the display itself comes with the HUD.
/// </summary>
public partial class HudView
{
    /// <summary>The tool buttons of the display.</summary>
    public enum Tool
    {
        RightsReview = 0,
        TeamReview = 1,
        Glossary = 2,
    }

    /// <summary>One tool button becomes unusable (its screen is open).</summary>
    public static readonly MsgType<Tool> MsgInput_HideTool = MsgType.Declare<Tool>("HudView::HideTool").Force();

    /// <summary>One tool button becomes usable again (its screen has closed).</summary>
    public static readonly MsgType<Tool> MsgInput_ShowTool = MsgType.Declare<Tool>("HudView::ShowTool").Force();

    /// <summary>Every open tool screen closes; delivered at once.</summary>
    public static readonly MsgType MsgInput_HideAllTools = MsgType.Declare("HudView::HideAllTools").Force().Immediate();

    /// <summary>The tool buttons stop taking input.</summary>
    public static readonly MsgType MsgInput_DisableTools = MsgType.Declare("HudView::DisableTools").Force();

    /// <summary>The tool buttons take input again.</summary>
    public static readonly MsgType MsgInput_ReenableTools = MsgType.Declare("HudView::ReenableTools").Force();

    /// <summary>Closes every open tool screen before the call returns.</summary>
    public static void HideAllTools() => Messenger.Root.Broadcast(MsgInput_HideAllTools);

    public static void DisableTools() => Messenger.Root.Broadcast(MsgInput_DisableTools);

    public static void EnableTools() => Messenger.Root.Broadcast(MsgInput_ReenableTools);
}
