using ORVEN.Content;
using ORVEN.Online;
using Stage;

namespace ORVEN.Host;

/// <summary>
/// The player at the login screen: the host has no account to log in with, so once the screen has
/// been on show for a frame it reads it out and presses its first button, which plays without an
/// account. Once per showing.
/// </summary>
internal sealed class LoginPlayer(ScreenClicks inClicks)
{
    private readonly ScreenClicks m_Clicks = inClicks;
    private bool m_Seen;
    private bool m_Answered;

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        SceneObject? screen = SceneObject.Find(LoginScene.LOGIN_VIEW);
        LoginView? view = screen == null ? null : screen!.Get<LoginView>();
        if (view == null || !view!.IsShowing)
        {
            m_Seen = m_Answered = false;
            return;
        }
        if (m_Answered)
            return;
        // Drawn first, then read: a screen that appeared this frame has not been laid out yet.
        if (!m_Seen)
        {
            m_Seen = true;
            return;
        }
        m_Answered = m_Clicks.ReadAndClickFirst(screen!, "Login");
    }
}
