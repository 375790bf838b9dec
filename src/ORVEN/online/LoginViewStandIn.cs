using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Online;

/// <summary>
/// Takes the login screen's place until the screen itself is built: the player goes on without
/// logging in. It answers each opening one frame later with "LoginView::Proceed" and keeps the
/// error line it was opened with. An opening while an answer is pending replaces it.
///
/// Hooks: at creation it takes its messenger and registers its handler.
/// </summary>
public sealed class LoginViewStandIn : SceneComponent
{
    private Messenger m_Messenger;
    private Routine m_AnswerRoutine;

    /// <summary>The error line of the last opening.</summary>
    public LoginView.ErrorType LastError { get; private set; }

    /// <summary>How many times the screen was opened.</summary>
    public int ShownCount { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<LoginView.ErrorType>(LoginView.MsgInput_Show, OnShow);
    }

    private void OnShow(LoginView.ErrorType inError)
    {
        LastError = inError;
        ShownCount++;
        this.ReplaceRoutine(ref m_AnswerRoutine, ProceedNextFrame());
    }

    // Never inside the delivery being answered: the waiter counts messages from its first step on.
    private IEnumerator ProceedNextFrame()
    {
        yield return null;
        m_Messenger.Broadcast(LoginView.MsgOutput_Proceed);
    }
}
