using ORVEN.Content;
using ORVEN.Online;
using Stage;
using Stage.Input;
using Stage.UI;

namespace ORVEN.Autoplay;

/// <summary>
/// The player at the login screen. Without an account, once the screen has been on show for a
/// frame it reads it out and presses its first button, which plays without an account. With one,
/// it logs in as a person does on the screen: Continue, a tap on the user field (a mouse release
/// would leave nothing selected), the name typed, Tab, the password typed, Return, a few frames
/// apart. Once per showing.
/// </summary>
internal sealed class LoginPlayer(ScreenClicks inClicks)
{
    /// <summary>Frames between two steps of the login, so each is laid out and processed first.</summary>
    private const int STEP_FRAMES = 4;

    private readonly ScreenClicks m_Clicks = inClicks;
    private bool m_Seen;
    private bool m_Answered;
    private int m_Step;
    private int m_Wait;

    /// <summary>The account typed at the screen; null plays without one.</summary>
    public (string User, string Password)? Account { get; set; }

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        SceneObject? screen = SceneObject.Find(LoginScene.LOGIN_VIEW);
        LoginView? view = screen == null ? null : screen!.Get<LoginView>();
        if (view == null || !view!.IsShowing)
        {
            m_Seen = m_Answered = false;
            m_Step = 0;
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
        if (Account is not { } account)
        {
            m_Answered = m_Clicks.ReadAndClickFirst(screen!, Narration.Pick("Login", "Inicio de sesión"));
            return;
        }
        if (m_Wait-- > 0)
            return;
        m_Wait = STEP_FRAMES;
        switch (m_Step)
        {
            case 0:
                if (m_Clicks.ReadAndClick(screen!, view.m_MobileButtonContinue!, Narration.Pick("Login", "Inicio de sesión")))
                    m_Step++;
                break;
            case 1:
                // A tap, as on a phone.
                if (ScreenPoint.TryFindOn(view.m_MobileUsernameField!.SceneObject, out System.Numerics.Vector2 point))
                {
                    Touches.Tap(point);
                    m_Step++;
                }
                break;
            case 2:
                m_Clicks.Say(Narration.Typed(account.User));
                Keyboard.Type(account.User);
                m_Step++;
                break;
            case 3:
                Keyboard.Tap(KeyCode.Tab);
                m_Step++;
                break;
            case 4:
                // The password is typed, never told.
                Keyboard.Type(account.Password);
                m_Step++;
                break;
            default:
                m_Clicks.Say(Narration.Pick("Logged in as ", "Sesión iniciada como ") + account.User);
                Keyboard.Tap(KeyCode.Return);
                m_Answered = true;
                break;
        }
    }
}
