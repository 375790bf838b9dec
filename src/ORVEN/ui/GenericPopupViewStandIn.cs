using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI;

/// <summary>
/// Takes the message box's place until the box itself is built: it keeps the request it was
/// opened with and answers it one frame later with a scripted result, running the request's
/// callback and then announcing its closing, as the box does after a button press. An open while
/// an answer is pending replaces the request; the earlier one stays unanswered, and the one
/// closing message ends the waits of both callers. Its object must stay active.
///
/// Hooks: at creation it takes its messenger and registers its handler.
/// </summary>
public sealed class GenericPopupViewStandIn : SceneComponent
{
    private Messenger m_Messenger;
    private Routine m_AnswerRoutine;

    /// <summary>The answer the next request gets; Yes unless set.</summary>
    public GenericPopupView.Result Answer { get; set; } = GenericPopupView.Result.Yes;

    /// <summary>The request shown last.</summary>
    public GenericPopupView.Request? Current { get; private set; }

    /// <summary>How many requests have been answered.</summary>
    public int AnsweredCount { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, OnOpen);
    }

    private void OnOpen(GenericPopupView.Request inRequest)
    {
        Current = inRequest;
        this.ReplaceRoutine(ref m_AnswerRoutine, AnswerNextFrame(inRequest));
    }

    private IEnumerator AnswerNextFrame(GenericPopupView.Request inRequest)
    {
        yield return null;
        GenericPopupView.Result answer = Answer;
        inRequest.Result = answer;
        AnsweredCount++;
        Action? callback = answer == GenericPopupView.Result.Yes ? inRequest.OnYes
            : answer == GenericPopupView.Result.No ? inRequest.OnNo : null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // The box closes whatever its caller's callback does, so the caller's wait ends.
            Log.Exception(e, this);
        }
        m_Messenger.Broadcast(GenericPopupView.MsgOutput_Close);
    }
}
