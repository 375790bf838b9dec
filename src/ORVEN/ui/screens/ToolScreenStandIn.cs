using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes a HUD tool screen's place until it is built: from the frame after its open message it
/// counts as open, holds the working day paused and makes its HUD button unusable ("HudView::HideTool");
/// its close message, "HudView::HideAllTools" or another tool opening closes it, lets the day go and
/// makes the button usable again ("HudView::ShowTool"). Nobody reads it meanwhile.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading closes it.
/// </summary>
public abstract class ToolScreenStandIn : SceneComponent
{
    private Messenger m_Messenger;
    private Routine m_OpenRoutine;
    private bool m_HoldsDay;

    /// <summary>Whether the screen counts as open.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>How many times the screen has opened.</summary>
    public int Opens { get; private set; }

    protected abstract HudView.Tool Tool { get; }

    protected abstract MsgType OpenMessage { get; }

    protected abstract MsgType CloseMessage { get; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger
            .Register(OpenMessage, Open)
            .Register(CloseMessage, Close)
            .Register(HudView.MsgInput_HideAllTools, Close)
            .Register<HudView.Tool>(HudView.MsgInput_HideTool, OnToolShown)
            .Register(WorldCtrl.MsgInput_UnloadWorld, Close);
    }

    private void Open()
    {
        if (!IsShowing)
            this.ReplaceRoutine(ref m_OpenRoutine, OpenNextFrame());
    }

    private IEnumerator OpenNextFrame()
    {
        yield return null;
        IsShowing = true;
        Opens++;
        if (GameCtrl.Day is { } day)
        {
            day.PauseWorld(this);
            m_HoldsDay = true;
        }
        m_Messenger.Broadcast(HudView.MsgInput_HideTool, Tool);
    }

    // Another tool has opened: only one tool screen is open at a time.
    private void OnToolShown(HudView.Tool inTool)
    {
        if (inTool != Tool)
            Close();
    }

    private void Close()
    {
        m_OpenRoutine.Stop();
        if (!IsShowing)
            return;
        IsShowing = false;
        ReleaseDay();
        m_Messenger.Broadcast(HudView.MsgInput_ShowTool, Tool);
    }

    private void ReleaseDay()
    {
        if (!m_HoldsDay)
            return;
        m_HoldsDay = false;
        if (GameCtrl.Day is { } day)
            day.ResumeWorld(this);
    }

    protected override void OnDisabled()
    {
        IsShowing = false;
        if (Messenger.IsInitialized())
            ReleaseDay();
    }
}

/// <summary>The rights review's stand-in.</summary>
public sealed class RightsReviewViewStandIn : ToolScreenStandIn
{
    protected override HudView.Tool Tool => HudView.Tool.RightsReview;
    protected override MsgType OpenMessage => RightsReviewView.MsgInput_Open;
    protected override MsgType CloseMessage => RightsReviewView.MsgInput_Close;
}

/// <summary>The team roster's stand-in.</summary>
public sealed class TeamViewStandIn : ToolScreenStandIn
{
    protected override HudView.Tool Tool => HudView.Tool.TeamReview;
    protected override MsgType OpenMessage => TeamView.MsgInput_Open;
    protected override MsgType CloseMessage => TeamView.MsgInput_Close;
}
