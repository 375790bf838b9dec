using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;

namespace ORVEN.UI.Screens;

/// <summary>
/// Stands in for the intake dialog until its screen exists, speaking the dialog's messages: it
/// takes "ClientLawyerView::Open" (a new request replaces the one it holds), holds the working day
/// while a full request is open, announces its opening and hiding, and answers as the player
/// would through <see cref="Answer"/>: the response goes to the player, the client and (when the
/// request has one) the lawyer, in that order, in a frame after the call. A client sent to find a
/// lawyer, or cancelled back from its card, stays the stand-in's minimised card until it is dismissed.
///
/// Hooks: at creation it takes its messenger and registers the dialog's inputs; every frame it
/// sends an answer that waits; the office unloading, or the stand-in disabled, closes it and lets
/// go of the day.
/// </summary>
public sealed class ClientLawyerViewStandIn : SceneComponent
{
    private const string LOG_PREFIX = "[ClientLawyerViewStandIn] ";

    private Messenger m_Messenger;
    private ClientLawyerView.Request m_Current;
    private bool m_IsOpen;
    private bool m_IsMinimized;
    private bool m_HasAnswer;
    private ClientLawyerView.Response m_Answer;
    private int m_AnswerFrame;

    /// <summary>The request held (open, or the minimised card's), if any.</summary>
    public ClientLawyerView.Request? Current => m_Current.Client != null ? m_Current : null;

    /// <summary>Whether a full request is open (not the minimised card).</summary>
    public bool IsOpen => m_IsOpen;

    /// <summary>Whether the stand-in holds a client's minimised card.</summary>
    public bool IsMinimized => m_IsMinimized;

    /// <summary>How many requests it was opened with.</summary>
    public int OpenCount { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, Open)
            .Register<ClientCtrl>(ClientLawyerView.MsgInput_Dismiss, TryDismiss)
            .Register(WorldCtrl.MsgInput_UnloadWorld, Clear);
    }

    protected override void OnDisabled()
    {
        if (Messenger.IsInitialized())
            Clear();
    }

    // Nothing is open or held any more, and an answer not yet sent is dropped.
    private void Clear()
    {
        m_HasAnswer = false;
        m_IsOpen = false;
        m_IsMinimized = false;
        m_Current = default;
        ReleaseDay();
    }

    private void Open(ClientLawyerView.Request inRequest)
    {
        m_Current = inRequest;
        m_HasAnswer = false;
        m_IsMinimized = inRequest.Minimized;
        m_IsOpen = !inRequest.Minimized;
        OpenCount++;
        if (m_IsOpen)
            HoldDay();
        else
            ReleaseDay();
        m_Messenger.Broadcast(ClientLawyerView.MsgOutput_OnOpened, inRequest);
    }

    /// <summary>
    /// Answers the open request with a button and, for a match, the amendment argued. False, with a
    /// warning, when nothing is open, when the button gives no answer (it only changes the screen),
    /// or for a match without a lawyer or with a lawyer who is busy.
    /// </summary>
    public bool Answer(ClientLawyerView.Button inResult, AmendmentData? inAmendment = null)
    {
        if (!m_IsOpen)
        {
            Log.Warning(LOG_PREFIX + "No request is open to answer with " + inResult + ".", this);
            return false;
        }
        if (!IsAnswer(inResult))
        {
            Log.Warning(LOG_PREFIX + inResult + " gives no answer.", this);
            return false;
        }
        if (inResult == ClientLawyerView.Button.Match && (m_Current.Lawyer == null || !m_Current.Lawyer!.IsAvailable))
        {
            Log.Warning(LOG_PREFIX + (m_Current.Lawyer == null ? "A match needs a lawyer." : "The lawyer " + m_Current.Lawyer!.Name + " is busy."), this);
            return false;
        }
        m_Answer = new ClientLawyerView.Response(m_Current.Player, m_Current.Client, m_Current.Lawyer, inResult, inAmendment);
        m_HasAnswer = true;
        m_AnswerFrame = Stage.Clock.FrameCount;
        return true;
    }

    private static bool IsAnswer(ClientLawyerView.Button inButton) => inButton is ClientLawyerView.Button.Cancel
        or ClientLawyerView.Button.NoRight or ClientLawyerView.Button.FindLawyer or ClientLawyerView.Button.Wait
        or ClientLawyerView.Button.ComeBackTomorrow or ClientLawyerView.Button.Match or ClientLawyerView.Button.NoMatch;

    protected override void OnFrame()
    {
        if (!m_HasAnswer || Stage.Clock.FrameCount <= m_AnswerFrame)
            return;
        m_HasAnswer = false;
        ClientLawyerView.Response answer = m_Answer;
        if (answer.Player != null)
            m_Messenger.Send(answer.Player!, ClientLawyerView.MsgOutput_OnResponse, answer);
        if (answer.Client != null)
            m_Messenger.Send(answer.Client!, ClientLawyerView.MsgOutput_OnResponse, answer);
        if (answer.Lawyer != null)
            m_Messenger.Send(answer.Lawyer!, ClientLawyerView.MsgOutput_OnResponse, answer);
        Close(answer.Result);
    }

    // A client that follows the player keeps its card; so does one whose dialog came from the card
    // (at a lawyer, or already following) and was cancelled back to it.
    private void Close(ClientLawyerView.Button inResult)
    {
        bool fromCard = m_Current.Lawyer != null || m_Current.Following;
        m_IsOpen = false;
        m_IsMinimized = inResult == ClientLawyerView.Button.FindLawyer
            || (fromCard && inResult is ClientLawyerView.Button.Cancel or ClientLawyerView.Button.NoMatch);
        ReleaseDay();
        m_Current.Lawyer = null;
        m_Messenger.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
        if (!m_IsMinimized)
            m_Current = default;
    }

    private void TryDismiss(ClientCtrl inClient)
    {
        if (!m_IsMinimized || m_Current.Client != inClient)
            return;
        m_IsMinimized = false;
        m_Current = default;
        m_Messenger.Broadcast(ClientLawyerView.MsgOutput_OnHidden);
    }

    // The day counts each holder once, so holding again or letting go unheld changes nothing.
    private void HoldDay()
    {
        DayCtrl? day = GameCtrl.Day;
        if (day != null)
            day!.PauseWorld(this);
    }

    private void ReleaseDay()
    {
        DayCtrl? day = GameCtrl.Day;
        if (day != null)
            day!.ResumeWorld(this);
    }
}
