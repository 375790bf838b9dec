using ORVEN.Content;
using ORVEN.UI;
using Stage;

namespace ORVEN.Autoplay;

/// <summary>
/// The player at the message box: once a box has been on screen for a frame, it reads the box out
/// (title, text, button labels, as drawn) and clicks its first button with the mouse, through the
/// event system like any click. One click per request.
/// </summary>
internal sealed class BoxPlayer(ScreenClicks inClicks)
{
    private readonly ScreenClicks m_Clicks = inClicks;
    private GenericPopupView.Request? m_Answered;
    private GenericPopupView.Request? m_Seen;

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        SceneObject? boxObject = SceneObject.Find(FirstScene.MESSAGE_BOX);
        GenericPopupView? box = boxObject == null ? null : boxObject.Get<GenericPopupView>();
        GenericPopupView.Request? request = box == null || !box.IsShowing ? null : box.CurrentRequest;
        if (request == null || request == m_Answered)
            return;
        // Drawn first, then read: a box that appeared this frame has not been laid out yet.
        if (request != m_Seen)
        {
            m_Seen = request;
            return;
        }
        if (m_Clicks.ReadAndClickFirst(boxObject!, Narration.Pick("Message", "Mensaje")))
            m_Answered = request;
    }
}
