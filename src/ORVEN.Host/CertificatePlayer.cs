using ORVEN.Content;
using ORVEN.UI.Screens;
using Stage;

namespace ORVEN.Host;

/// <summary>
/// The player at the certificate: once it has been on show for a frame and the message box that
/// opens with it is answered, it reads the page out and presses its back button, which leads on to
/// play again. Once per showing.
/// </summary>
internal sealed class CertificatePlayer(ScreenClicks inClicks)
{
    private readonly ScreenClicks m_Clicks = inClicks;
    private bool m_Seen;
    private bool m_Answered;

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        CertificateView? view = GameScene.FindGameView<CertificateView>();
        if (view == null || !view!.IsShowing)
        {
            m_Seen = m_Answered = false;
            return;
        }
        // The box's object stays up over the page until its closing has played.
        if (m_Answered || SceneObject.Find(FirstScene.MESSAGE_BOX) != null)
            return;
        // Drawn first, then read: a page that appeared this frame has not been laid out yet.
        if (!m_Seen)
        {
            m_Seen = true;
            return;
        }
        m_Answered = true;
        m_Clicks.ReadAndClick(view.SceneObject, view.BackButton, "Certificate");
    }
}
