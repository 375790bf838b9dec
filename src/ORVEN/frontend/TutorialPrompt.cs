using ORVEN.Messaging;

namespace ORVEN.Frontend;

/// <summary>The tutorial's prompt. Only its closing announcement, after which the HUD shows, is here so far.</summary>
public partial class TutorialPrompt
{
    /// <summary>The prompt has closed; broadcast on the root.</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("TutorialPrompt::OnClosed").Immediate().RequireListener();
}
