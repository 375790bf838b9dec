using System.Collections;
using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// The game's one modal message box. A caller hands it a request, waits for its closing message,
/// then reads the answer from the request. The answer is written and its callback has run before
/// the closing animation plays; the closing message comes at its end. While shown it holds the
/// working day paused. An open while shown replaces the request without a new opening sound: the
/// earlier one is never answered, and one closing message ends the waits of both callers.
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame (so its
/// object must be active then) it takes its messenger, registers its open handler and listens to
/// its buttons. The disable hook is the base one.
/// </summary>
public partial class GenericPopupView : View
{
    /// <summary>The state of layer 0 in which the box has closed.</summary>
    public const string CLOSED_STATE = "GenericPanel_off";

    private static readonly int CLOSED_STATE_HASH = Animator.StringToHash(CLOSED_STATE);

    /// <summary>Which buttons the box shows.</summary>
    public enum Mode
    {
        /// <summary>One button, labelled with the request's yes text; it answers Yes.</summary>
        Okay = 0,

        YesNo = 1,

        /// <summary>Yes and a second button labelled with the no text, which answers No.</summary>
        YesNo_Blue = 2,
    }

    public enum Result
    {
        Unresolved = 0,
        Yes = 1,
        No = 2,
    }

    /// <summary>
    /// What to ask, passed by reference: the box keeps it while shown and writes the answer into it.
    /// Texts are text keys, macro strings or plain text shown unchanged. Nothing is set by default.
    /// </summary>
    public sealed class Request
    {
        public string? Title;
        public string? Content;

        /// <summary>
        /// The content is shown exactly as written: never looked up as a key or macro string, no
        /// markup. For text that comes from outside the game, such as an account's name.
        /// </summary>
        public bool ContentIsPlainText;

        public string? YesButton;
        public string? NoButton;
        public Mode Mode;

        /// <summary>Run after the answer Yes.</summary>
        public Action? OnYes;

        /// <summary>Run after the answer No.</summary>
        public Action? OnNo;

        /// <summary>The box opens with the error look and sound.</summary>
        public bool IsError;

        /// <summary>Written by the box when the player answers.</summary>
        public Result Result;
    }

    public static readonly MsgType<Request> MsgInput_Open = MsgType.Declare<Request>("GenericPopupView::Open").Force();

    public static readonly MsgType MsgOutput_Close = MsgType.Declare("GenericPopupView::Close").Force();

    // Scene data.
    internal Animator? m_Animator;
    internal CanvasGroup? m_CanvasGroup;
    internal LocalizedText? m_TitleText;
    internal LocalizedText? m_ContentText;
    internal Button? m_YesButton;
    internal Button? m_NoButton;
    internal Button? m_OkayButton;
    internal LocalizedText? m_YesText;
    internal LocalizedText? m_NoText;
    internal LocalizedText? m_OkayText;

    private Messenger m_Messenger;
    private Request? m_CurrentRequest;

    /// <summary>Opens the box with the request; the returned wait ends when the box has closed.</summary>
    public static IEnumerator Show(Request ioRequest)
    {
        ArgumentNullException.ThrowIfNull(ioRequest);
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Open, ioRequest);
        return root.WaitFor(MsgOutput_Close);
    }

    /// <summary>Opens the box with the request without waiting; read the answer after its closing message.</summary>
    public static void ShowNoWait(Request ioRequest)
    {
        ArgumentNullException.ThrowIfNull(ioRequest);
        Messenger.Root.Broadcast(MsgInput_Open, ioRequest);
    }

    /// <summary>The request shown last.</summary>
    public Request? CurrentRequest => m_CurrentRequest;

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<Request>(MsgInput_Open, ShowRequest);
        m_YesButton!.OnClick.AddListener(OnYesClick);
        m_NoButton!.OnClick.AddListener(OnNoClick);
        m_OkayButton!.OnClick.AddListener(OnOkayClick);
    }

    private void ShowRequest(Request inRequest)
    {
        Populate(inRequest);
        Show(false);
    }

    private void Populate(Request inRequest)
    {
        m_CurrentRequest = inRequest;
        m_TitleText!.SetText(inRequest.Title);
        if (inRequest.ContentIsPlainText)
            m_ContentText!.SetPlainText(inRequest.Content);
        else
            m_ContentText!.SetText(inRequest.Content);

        switch (inRequest.Mode)
        {
            case Mode.YesNo:
                ShowButton(m_YesButton!, m_YesText!, inRequest.YesButton);
                ShowButton(m_NoButton!, m_NoText!, inRequest.NoButton);
                m_OkayButton!.SceneObject.SetActive(false);
                break;
            case Mode.YesNo_Blue:
                ShowButton(m_YesButton!, m_YesText!, inRequest.YesButton);
                m_NoButton!.SceneObject.SetActive(false);
                ShowButton(m_OkayButton!, m_OkayText!, inRequest.NoButton);
                break;
            default:
                // Okay, and any mode the box does not know: one button, so the box can be answered.
                m_YesButton!.SceneObject.SetActive(false);
                m_NoButton!.SceneObject.SetActive(false);
                ShowButton(m_OkayButton!, m_OkayText!, inRequest.YesButton);
                break;
        }
    }

    private static void ShowButton(Button inButton, LocalizedText inLabel, string? inText)
    {
        inButton.SceneObject.SetActive(true);
        inLabel.SetText(inText);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        bool error = m_CurrentRequest is { IsError: true };
        OpenPanel(m_Animator!, m_CanvasGroup, error ? AudioResource.EVENTS.UI_ERROR_PANEL : AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        PauseDay();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
        {
            SceneObject.SetActive(false);
            return;
        }
        ClosePanel(m_Animator!, m_CanvasGroup, CLOSED_STATE_HASH, m_Messenger, MsgOutput_Close);
        ResumeDay();
    }

    private void OnYesClick() => Answer(Result.Yes);

    private void OnNoClick() => Answer(Result.No);

    private void OnOkayClick() => Answer(m_CurrentRequest is { Mode: Mode.YesNo_Blue } ? Result.No : Result.Yes);

    private void Answer(Result inResult)
    {
        Request? request = m_CurrentRequest;
        if (request != null)
            request.Result = inResult;
        Hide(false);
        Action? callback = request == null ? null : inResult == Result.Yes ? request.OnYes : request.OnNo;
        callback?.Invoke();
    }
}
