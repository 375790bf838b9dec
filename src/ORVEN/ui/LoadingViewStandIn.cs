using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI;

/// <summary>
/// Takes the loading curtain's place until the curtain itself is built: it keeps whether it is open
/// and in which look, and answers the curtain's messages as the curtain would, one frame later in
/// place of a fade. A request while a previous answer is pending replaces it, so the interrupted
/// open or close is never announced. Its object must stay active (the answers are its routines).
///
/// Hooks: at creation it takes its messenger and registers its handlers.
/// </summary>
public sealed class LoadingViewStandIn : SceneComponent
{
    private Messenger m_Messenger;
    private Routine m_FadeRoutine;

    public bool IsOpen { get; private set; }

    /// <summary>The look of the last open.</summary>
    public LoadingView.Display Look { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<LoadingView.Display>(LoadingView.MsgInput_Open, OnOpen);
        m_Messenger.Register<LoadingView.Display>(LoadingView.MsgInput_ForceOpen, OnForceOpen);
        m_Messenger.Register(LoadingView.MsgInput_Close, OnClose);
        m_Messenger.Register(LoadingView.MsgInput_ForceClose, OnForceClose);
    }

    private void OnOpen(LoadingView.Display inMode)
    {
        if (IsOpen)
        {
            // Already open: the caller is answered without a fade, and the look stays.
            this.StartRoutine(AnswerNextFrame(LoadingView.MsgOutput_OpenFinished));
            return;
        }
        Show(inMode);
        this.ReplaceRoutine(ref m_FadeRoutine, AnswerNextFrame(LoadingView.MsgOutput_OpenFinished));
    }

    private void OnForceOpen(LoadingView.Display inMode)
    {
        Show(inMode);
        m_FadeRoutine.Stop();
    }

    private void OnClose()
    {
        if (!IsOpen)
        {
            this.StartRoutine(AnswerNextFrame(LoadingView.MsgOutput_CloseFinished));
            return;
        }
        IsOpen = false;
        this.ReplaceRoutine(ref m_FadeRoutine, AnswerNextFrame(LoadingView.MsgOutput_CloseFinished));
    }

    private void OnForceClose()
    {
        IsOpen = false;
        m_FadeRoutine.Stop();
    }

    private void Show(LoadingView.Display inMode)
    {
        IsOpen = true;
        // The curtain shows any look it does not know as Light.
        Look = Enum.IsDefined(inMode) ? inMode : LoadingView.Display.Light;
    }

    // Never inside the delivery being answered: a waiter only counts messages from its first step on.
    private IEnumerator AnswerNextFrame(MsgType inAnswer)
    {
        yield return null;
        m_Messenger.Broadcast(inAnswer);
    }
}
