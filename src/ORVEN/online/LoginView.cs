using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.EventSystems;
using Stage.HostPage;
using Stage.Input;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The login screen of the start-up: the player logs in to the account service, or goes on without
/// an account. A successful login also loads the player's save and confirms the user before the
/// screen closes; when either fails the user is logged out again and the screen stays open with
/// the disconnected line. The screen reports "LoginView::Proceed" once its closing animation has
/// reached "GenericPanel_off". It never closes on a failure and writes no log entry.
///
/// The phone layout is the one shown: a first page (cancel, continue) and the form (user name,
/// password, back, log in). On the form Tab moves between the two fields and Return goes from the
/// user name to the password and from the password to the log-in button. The web edition's button
/// group is always hidden. Its texts are read as it opens, in the player's language (see
/// <see cref="LoginTexts"/>).
///
/// Hooks: the base creation hook hides it once its animator is ready; on its first frame (so its
/// object must be active then) it takes its messenger, registers its open handler and listens to
/// its buttons. The disable hook is the base one.
/// </summary>
public sealed class LoginView : View
{
    /// <summary>The error line the screen opens with.</summary>
    public enum ErrorType
    {
        None = 0,

        /// <summary>Wrong user name or password.</summary>
        Incorrect = 1,

        /// <summary>The account is not verified.</summary>
        Unverified = 2,

        /// <summary>The service could not be reached, or the game data failed to load.</summary>
        Disconnect = 3,
    }

    /// <summary>The state of layer 0 in which the panel has closed.</summary>
    public const string CLOSED_STATE = "GenericPanel_off";

    /// <summary>Page functions of the web edition's buttons.</summary>
    public const string PAGE_REGISTER = "goToRegister";
    public const string PAGE_LOGIN = "goToLogin";

    private static readonly int CLOSED_STATE_HASH = Animator.StringToHash(CLOSED_STATE);

    public static readonly MsgType<ErrorType> MsgInput_Show = MsgType.Declare<ErrorType>("LoginView::Show").Force();

    public static readonly MsgType MsgOutput_Proceed = MsgType.Declare("LoginView::Proceed").Force();

    // Scene data.
    internal Animator? m_Animator;
    internal CanvasGroup? m_CanvasGroup;
    internal SceneObject? m_DesktopGroup;
    internal Button? m_DesktopButtonNoThanks;
    internal Button? m_DesktopButtonRegister;
    internal Button? m_DesktopButtonLogin;
    internal SceneObject? m_MobileGroup;
    internal SceneObject? m_MobileInitialGroup;
    internal Button? m_MobileButtonCancel;
    internal Button? m_MobileButtonContinue;
    internal SceneObject? m_MobileLoginGroup;
    internal InputField? m_MobileUsernameField;
    internal InputField? m_MobilePasswordField;
    internal Button? m_MobileButtonLoginCancel;
    internal Button? m_MobileButtonLoginTry;
    internal SceneObject? m_MobileErrorUnverified;
    internal SceneObject? m_MobileErrorIncorrectInfo;
    internal SceneObject? m_MobileErrorDisconnected;
    internal LoginTexts? m_Texts;

    private Messenger m_Messenger;
    private Routine m_MobileLoginCheckInput;

    /// <summary>Opens the screen with the error line; the returned wait ends when the screen lets the start-up go on.</summary>
    public static IEnumerator Show(ErrorType inError)
    {
        Messenger root = Messenger.Root;
        root.Broadcast(MsgInput_Show, inError);
        return root.WaitFor(MsgOutput_Proceed);
    }

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<ErrorType>(MsgInput_Show, HandleShow);
        m_DesktopButtonLogin!.OnClick.AddListener(OnClickDesktopLogin);
        m_DesktopButtonNoThanks!.OnClick.AddListener(OnClickDesktopCancel);
        m_DesktopButtonRegister!.OnClick.AddListener(OnClickDesktopRegister);
        m_MobileButtonCancel!.OnClick.AddListener(OnClickMobileCancel);
        m_MobileButtonContinue!.OnClick.AddListener(OnClickMobileContinue);
        m_MobileButtonLoginCancel!.OnClick.AddListener(OnClickMobileBack);
        m_MobileButtonLoginTry!.OnClick.AddListener(OnClickMobileLogin);
    }

    private void HandleShow(ErrorType inType)
    {
        Show(true);
        m_Texts!.Refresh();
        m_DesktopGroup!.SetActive(false);
        m_MobileGroup!.SetActive(true);
        m_MobileInitialGroup!.SetActive(true);
        m_MobileLoginGroup!.SetActive(false);
        ShowError(inType);
    }

    /// <summary>Shows the line of the error, with the error sound; None hides every line quietly.</summary>
    private void ShowError(ErrorType inError)
    {
        if (inError != ErrorType.None)
            AudioEngine.PostEvent(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY);
        m_MobileErrorDisconnected!.SetActive(inError == ErrorType.Disconnect);
        m_MobileErrorIncorrectInfo!.SetActive(inError == ErrorType.Incorrect);
        m_MobileErrorUnverified!.SetActive(inError == ErrorType.Unverified);
    }

    protected override void OnShow(DisplayContext inContext) =>
        OpenPanel(m_Animator!, m_CanvasGroup, AudioResource.EVENTS.GAME_UI_PANEL_OPEN);

    protected override void OnHide(DisplayContext inContext)
    {
        m_MobileLoginCheckInput.Stop();
        if (inContext == DisplayContext.Initialize)
        {
            SceneObject.SetActive(false);
            return;
        }
        ClosePanel(m_Animator!, m_CanvasGroup, CLOSED_STATE_HASH, m_Messenger, MsgOutput_Proceed);
    }

    // ---- buttons ----

    private void OnClickDesktopLogin() => HostPageBridge.Call(PAGE_LOGIN);

    private void OnClickDesktopRegister() => HostPageBridge.Call(PAGE_REGISTER);

    private void OnClickDesktopCancel() => Hide(false);

    private void OnClickMobileCancel() => Hide(false);

    private void OnClickMobileContinue()
    {
        StartCheckingInput();
        m_MobileInitialGroup!.SetActive(false);
        m_MobileLoginGroup!.SetActive(true);
    }

    private void OnClickMobileBack()
    {
        m_MobileLoginCheckInput.Stop();
        m_MobileInitialGroup!.SetActive(true);
        m_MobileLoginGroup!.SetActive(false);
    }

    private void OnClickMobileLogin()
    {
        m_MobileLoginCheckInput.Stop();
        this.StartRoutine(AttemptLogin());
    }

    // ---- the form's keyboard ----

    private void StartCheckingInput() => this.ReplaceRoutine(ref m_MobileLoginCheckInput, CheckInput());

    private IEnumerator CheckInput()
    {
        while (true)
        {
            UpdateLoginInfoInput();
            yield return null;
        }
    }

    private void UpdateLoginInfoInput()
    {
        EventSystem? events = EventSystem.Current;
        if (events == null)
            return;
        SceneObject? selected = events.CurrentSelectedGameObject;
        SceneObject userName = m_MobileUsernameField!.SceneObject;
        SceneObject password = m_MobilePasswordField!.SceneObject;
        if (Keyboard.GetKeyDown(KeyCode.Tab))
        {
            if (selected == userName)
                events.SetSelectedGameObject(password);
            else if (selected == password)
                events.SetSelectedGameObject(userName);
        }
        else if (Keyboard.GetKeyDown(KeyCode.Return))
        {
            if (selected == userName)
            {
                events.SetSelectedGameObject(password);
            }
            else if (selected == password)
            {
                events.SetSelectedGameObject(null);
                // As a press of the button would: it is refused while the form is blocked.
                ExecuteEvents.Execute(m_MobileButtonLoginTry!.SceneObject, new PointerEventData(PointerEventData.MOUSE_ID, events),
                    ExecuteEvents.PointerClickHandler);
            }
        }
    }

    // ---- logging in ----

    private IEnumerator AttemptLogin()
    {
        m_CanvasGroup!.Interactable = false;
        ShowError(ErrorType.None);
        WebCtrl web = WebCtrl.Instance!;
        var status = new Ref<WebCtrl.LoginStatus>(WebCtrl.LoginStatus.NotLoggedIn);
        yield return web.AttemptLogin(status, m_MobileUsernameField!.Text, m_MobilePasswordField!.Text);
        switch (status.Value)
        {
            case WebCtrl.LoginStatus.Unverified:
                ShowError(ErrorType.Unverified);
                TryAgain(true);
                break;
            case WebCtrl.LoginStatus.NotLoggedIn:
                ShowError(web.Connected ? ErrorType.Incorrect : ErrorType.Disconnect);
                TryAgain(true);
                break;
            case WebCtrl.LoginStatus.LoggedIn:
                yield return AttemptConnectAfterLogin();
                break;
        }
    }

    // The save and the statistics belong to the user: without them the user does not stay logged in.
    private IEnumerator AttemptConnectAfterLogin()
    {
        SaveCtrl save = DataCtrl.Save!;
        yield return save.LoadData();
        WebCtrl web = WebCtrl.Instance!;
        if (!save.HasError)
        {
            yield return web.ConfirmUser();
            if (web.UserConfirmed)
            {
                Hide(false);
                yield break;
            }
        }
        ShowError(ErrorType.Disconnect);
        web.LogOut();
        TryAgain(false);
    }

    // The form is usable again; a refused password is emptied, one that was accepted stays.
    private void TryAgain(bool inbClearPassword)
    {
        if (inbClearPassword)
            m_MobilePasswordField!.Text = string.Empty;
        m_CanvasGroup!.Interactable = true;
        StartCheckingInput();
    }
}
