using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Frontend;

/// <summary>
/// The yes/no dialog that asks on day 0 whether the player wants the tutorial. It answers into the
/// request's <see cref="Future"/> and, half a second after the answer, announces that it has closed;
/// the asker reads the answer then. A request that arrives while it shows replaces the one it
/// answers, and a click while it closes does nothing.
///
/// Hooks: the base creation hook (the initial hide) runs first; then the prompt registers its
/// request and binds its buttons. The disable hook forgets the request (and the base clears the flag).
/// </summary>
public sealed class TutorialPrompt : View
{
    /// <summary>The answer to one request, read by the asker once the prompt has closed.</summary>
    public sealed class Future
    {
        public bool Accepted;
    }

    /// <summary>Time between the answer and the closing announcement.</summary>
    public const float CLOSE_DELAY = 0.5f;

    /// <summary>Asks the question; the answer goes into the request.</summary>
    public static readonly MsgType<Future> MsgInput_Show = MsgType.Declare<Future>("TutorialPrompt::Show").Force().Immediate().RequireListener();

    /// <summary>The prompt has closed; broadcast on the root.</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("TutorialPrompt::OnClosed").Immediate().RequireListener();

    internal Animator? m_Animator;
    internal Button? m_YesButton;
    internal Button? m_NoButton;

    private Future? m_CurrentFuture;

    /// <summary>The button of an answer while the prompt shows and takes one; none otherwise.</summary>
    public Button? AnswerButton(bool inbYes)
    {
        Button? button = inbYes ? m_YesButton : m_NoButton;
        return IsShowing && button != null && button.SceneObject.ActiveInHierarchy ? button : null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Messenger.Require(this).Register<Future>(MsgInput_Show, OnShowRequest);
        if (m_YesButton != null)
            m_YesButton.OnClick.AddListener(OnYesButtonClick);
        if (m_NoButton != null)
            m_NoButton.OnClick.AddListener(OnNoButtonClick);
    }

    protected override void OnDisabled()
    {
        m_CurrentFuture = null;
        base.OnDisabled();
    }

    private void OnShowRequest(Future inFuture)
    {
        m_CurrentFuture = inFuture;
        Show(false);
    }

    private void OnYesButtonClick() => Answer(true);

    private void OnNoButtonClick() => Answer(false);

    private void Answer(bool inbAccepted)
    {
        if (!IsShowing)
            return;
        if (m_CurrentFuture is not null)
            m_CurrentFuture.Accepted = inbAccepted;
        Hide(false);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
            return;
        m_CurrentFuture = null;
        if (m_Animator != null)
            m_Animator.SetBool(ANIM_ON, false);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        this.StartRoutine(DelayedClose());
    }

    private static IEnumerator DelayedClose()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.StopVO(VoiceoverCtrl.VOType.Partner);
        yield return Routine.WaitSeconds(CLOSE_DELAY);
        Messenger.Root.Broadcast(MsgOutput_OnClosed);
    }
}
