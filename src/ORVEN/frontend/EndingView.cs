using ORVEN.Messaging;

namespace ORVEN.Frontend;

/// <summary>
/// The ending's screen. Only the cues the HUD and the office's celebration effects follow and its
/// return to the title are here so far; the ending itself comes with the story.
/// </summary>
public partial class EndingView
{
    /// <summary>The camera has reached the office view; the HUD shows again.</summary>
    public static readonly MsgType MsgOutput_CameraTransitionCompleted = MsgType.Declare("EndingView::CameraTransitionCompleted");

    /// <summary>The player chose to play again: the game goes back to the title.</summary>
    public static readonly MsgType MsgOutput_OnReturnToTitle = MsgType.Declare("EndingView::ReturnToTitle");

    /// <summary>The firm earned the full-team bonus.</summary>
    public static readonly MsgType MsgOutput_FullTeamBonus = MsgType.Declare("EndingView::FullTeamBonus");

    public static readonly MsgType MsgOutput_StartConfetti = MsgType.Declare("EndingView::StartConfetti");

    public static readonly MsgType MsgOutput_StopConfetti = MsgType.Declare("EndingView::StopConfetti");
}
