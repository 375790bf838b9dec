using System.Collections;
using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// What the three connection-failure screens share. Each is an error panel (the full-screen audio
/// state while shown, nothing paused) that offers a retry of exactly the call that failed: the
/// buttons are blocked while it runs; a retry that succeeds closes the screen, one that fails shows
/// the connection-failed line and plays the retry error sound, and the screen stays for another
/// try. Each screen adds its ways out, its retry and its messages.
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame (so its
/// object must be active then) it takes its messenger, registers its open handler and listens to
/// its buttons. The disable hook is the base one.
/// </summary>
public abstract class DisconnectView : View
{
    /// <summary>The state of layer 0 in which the panel has closed.</summary>
    public const string CLOSED_STATE = "GenericPanel_off";

    private static readonly int CLOSED_STATE_HASH = Animator.StringToHash(CLOSED_STATE);

    // Scene data.
    internal Animator? m_Animator;
    internal CanvasGroup? m_CanvasGroup;
    internal SceneObject? m_ConnectionFailedMessage;
    internal Button? m_RetryButton;

    private Messenger m_Messenger;
    private Routine m_RetryRoutine;

    /// <summary>Whether a retry is running.</summary>
    public bool IsRetrying => m_RetryRoutine.IsRunning;

    /// <summary>The screen's closing message.</summary>
    protected abstract MsgType ClosedMessage { get; }

    /// <summary>Registers the screen's open message on its messenger and listens to its ways out.</summary>
    protected abstract void RegisterHandlers(Messenger inMessenger);

    /// <summary>The retry of the failed call; the cell tells whether it succeeded.</summary>
    protected abstract IEnumerator Retry(Ref<bool> ioSucceeded);

    /// <summary>What a successful retry does before the screen closes.</summary>
    protected virtual void OnRetrySucceeded() { }

    /// <summary>The line a failed retry shows.</summary>
    protected virtual SceneObject FailedLine => m_ConnectionFailedMessage!;

    /// <summary>Whether opening hides the connection-failed line (the load screen hides it as its request arrives).</summary>
    protected virtual bool HidesFailedLineOnShow => true;

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        RegisterHandlers(m_Messenger);
        m_RetryButton!.OnClick.AddListener(OnClickRetry);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        OpenPanel(m_Animator!, m_CanvasGroup, AudioResource.EVENTS.UI_ERROR_PANEL);
        if (HidesFailedLineOnShow)
            HideFailedLine();
        HoldGame();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
        {
            SceneObject.SetActive(false);
            return;
        }
        ReleaseGame();
        ClosePanel(m_Animator!, m_CanvasGroup, CLOSED_STATE_HASH, m_Messenger, ClosedMessage);
    }

    /// <summary>What the screen holds while shown: an error panel sets the full-screen audio state and pauses nothing.</summary>
    protected virtual void HoldGame() => SetFullScreenPopup(true);

    /// <summary>Lets go of what <see cref="HoldGame"/> took.</summary>
    protected virtual void ReleaseGame() => SetFullScreenPopup(false);

    /// <summary>Hides the connection-failed line, and any other line a failed retry may have shown.</summary>
    protected virtual void HideFailedLine() => m_ConnectionFailedMessage!.SetActive(false);

    private void OnClickRetry()
    {
        m_CanvasGroup!.Interactable = false;
        this.ReplaceRoutine(ref m_RetryRoutine, RetryRoutine());
    }

    private IEnumerator RetryRoutine()
    {
        m_CanvasGroup!.Interactable = false;
        HideFailedLine();
        var succeeded = new Ref<bool>();
        yield return Retry(succeeded);
        if (succeeded.Value)
        {
            OnRetrySucceeded();
            Hide(false);
            yield break;
        }
        m_CanvasGroup.Interactable = true;
        FailedLine.SetActive(true);
        AudioEngine.PostEvent(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY);
    }
}
