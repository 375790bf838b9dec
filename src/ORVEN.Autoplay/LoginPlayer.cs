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
/// apart. It says it logged in once the screen has closed on it; a login the screen refuses is
/// told with the screen's error line and tried once more (the password again), and a second
/// refusal goes back and plays without an account. Once per showing.
/// </summary>
internal sealed class LoginPlayer(ScreenClicks inClicks)
{
    /// <summary>Frames between two steps of the login, so each is laid out and processed first.</summary>
    private const int STEP_FRAMES = 4;

    /// <summary>Logins tried at one showing of the screen before playing without an account.</summary>
    public const int MAX_ATTEMPTS = 2;

    private enum Step
    {
        Continue,
        TapUser,
        TypeUser,
        Tab,
        TypePassword,
        Return,
        AwaitOutcome,
        TapPassword,
        Back,
        NoThanks,
        Done,
    }

    private readonly ScreenClicks m_Clicks = inClicks;
    private bool m_Seen;
    private Step m_Step;
    private int m_Wait;
    private int m_Attempts;

    /// <summary>The account typed at the screen; null plays without one.</summary>
    public (string User, string Password)? Account { get; set; }

    /// <summary>Looks at the screen after a frame.</summary>
    public void Frame()
    {
        SceneObject? screen = SceneObject.Find(LoginScene.LOGIN_VIEW);
        LoginView? view = screen == null ? null : screen.Get<LoginView>();
        if (view == null || !view.IsShowing)
        {
            // Closed on a login that was under way: it went through.
            if (m_Step == Step.AwaitOutcome && Account is { } done)
                m_Clicks.Say(Narration.Pick("Logged in as ", "Sesión iniciada como ") + done.User);
            m_Seen = false;
            m_Step = Step.Continue;
            m_Attempts = 0;
            return;
        }
        if (m_Step == Step.Done)
            return;
        // Drawn first, then read: a screen that appeared this frame has not been laid out yet.
        if (!m_Seen)
        {
            m_Seen = true;
            return;
        }
        if (Account is not { } account)
        {
            if (m_Clicks.ReadAndClickFirst(screen!, Login))
                m_Step = Step.Done;
            return;
        }
        if (m_Wait-- > 0)
            return;
        m_Wait = STEP_FRAMES;
        switch (m_Step)
        {
            case Step.Continue:
                if (m_Clicks.ReadAndClick(screen!, view.m_MobileButtonContinue!, Login))
                    m_Step = Step.TapUser;
                break;
            case Step.TapUser:
                // A tap, as on a phone.
                if (Tap(view.m_MobileUsernameField!))
                    m_Step = Step.TypeUser;
                break;
            case Step.TypeUser:
                m_Clicks.Say(Narration.Typed(account.User));
                Keyboard.Type(account.User);
                m_Step = Step.Tab;
                break;
            case Step.Tab:
                Keyboard.Tap(KeyCode.Tab);
                m_Step = Step.TypePassword;
                break;
            case Step.TapPassword:
                // The name stays in its field after a refusal; only the password was emptied.
                if (Tap(view.m_MobilePasswordField!))
                    m_Step = Step.TypePassword;
                break;
            case Step.TypePassword:
                // The password is typed, never told.
                Keyboard.Type(account.Password);
                m_Step = Step.Return;
                break;
            case Step.Return:
                Keyboard.Tap(KeyCode.Return);
                m_Attempts++;
                m_Step = Step.AwaitOutcome;
                break;
            case Step.AwaitOutcome:
                AwaitOutcome(view);
                break;
            case Step.Back:
                if (m_Clicks.TryClick(view.m_MobileButtonLoginCancel!))
                    m_Step = Step.NoThanks;
                break;
            case Step.NoThanks:
                if (m_Clicks.TryClick(view.m_MobileButtonCancel!))
                    m_Step = Step.Done;
                break;
        }
    }

    // The form takes input again with an error line: the login was refused.
    private void AwaitOutcome(LoginView inView)
    {
        SceneObject? error = ShownError(inView);
        if (!inView.m_CanvasGroup!.Interactable || error == null)
            return;
        UIText? line = error.Get<UIText>();
        m_Clicks.Say(Narration.Pick("The login failed: ", "No se pudo iniciar sesión: ") + (line == null ? error.Name : line.Text.Replace('\n', ' ')));
        if (m_Attempts < MAX_ATTEMPTS)
        {
            m_Step = Step.TapPassword;
            return;
        }
        m_Clicks.Say(Narration.Pick("Playing without an account: the login failed " + m_Attempts + " times.",
            "Juega sin cuenta: el inicio de sesión falló " + m_Attempts + " veces."));
        m_Step = Step.Back;
    }

    private static string Login => Narration.Pick("Login", "Inicio de sesión");

    private static SceneObject? ShownError(LoginView inView)
    {
        foreach (SceneObject? line in new[] { inView.m_MobileErrorDisconnected, inView.m_MobileErrorIncorrectInfo, inView.m_MobileErrorUnverified })
            if (line != null && line.ActiveInHierarchy)
                return line;
        return null;
    }

    private static bool Tap(InputField inField)
    {
        if (!ScreenPoint.TryFindOn(inField.SceneObject, out System.Numerics.Vector2 point))
            return false;
        Touches.Tap(point);
        return true;
    }
}
