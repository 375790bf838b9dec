using ORVEN.Content;
using ORVEN.UI;
using Stage;
using Stage.Input;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Host;

/// <summary>
/// The player at the message box: once a box has been on screen for a frame, it reads the box out
/// (title, text, button labels, as drawn) and clicks its first button with the mouse, through the
/// event system like any click. One click per request.
/// </summary>
internal sealed class BoxPlayer(TextWriter inOut)
{
    private readonly TextWriter m_Out = inOut;
    private readonly List<UIText> m_Texts = new();
    private readonly List<Button> m_Buttons = new();
    private GenericPopupView.Request? m_Answered;
    private GenericPopupView.Request? m_Seen;

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        SceneObject? boxObject = SceneObject.Find(FirstScene.MESSAGE_BOX);
        GenericPopupView? box = boxObject == null ? null : boxObject!.Get<GenericPopupView>();
        GenericPopupView.Request? request = box == null || !box!.IsShowing ? null : box.CurrentRequest;
        if (request == null || request == m_Answered)
            return;
        // Drawn first, then read: a box that appeared this frame has not been laid out yet.
        if (request != m_Seen)
        {
            m_Seen = request;
            return;
        }
        m_Texts.Clear();
        m_Buttons.Clear();
        boxObject!.GetAllInChildren(m_Texts);
        boxObject.GetAllInChildren(m_Buttons);
        if (m_Buttons.Count == 0)
            return;
        m_Out.WriteLine("[Host] Message: " + string.Join(" | ", m_Texts.Select(t => t.Text).Where(t => t.Length > 0)));
        Button button = m_Buttons[0];
        UIText? label = button.SceneObject.GetInChildren<UIText>();
        m_Out.WriteLine("[Host] Clicked " + (label == null ? button.Name : label!.Text));
        Mouse.Click(button.SceneObject.RectTransform!.WorldRect.center);
        m_Answered = request;
    }
}
