using System.Collections;
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Frontend;

/// <summary>
/// The title menu: New game (large without a save, small beside Continue with one), Continue with
/// the firm's line and how far the save has come, and Credits. The menu comes in two seconds after
/// it shows; a click on New game or Continue locks every button until the menu opens again (or the
/// overwrite question is answered No).
///
/// Hooks: it registers its handlers at creation, not on its first frame: the end of the start-up,
/// which opens it, is broadcast just as the title objects are activated, before any first frame.
/// The base creation hook hides it once its animator is ready.
/// </summary>
public partial class TitleView : View
{
    /// <summary>Opens the menu: after a log-out or an unreadable save.</summary>
    public static readonly MsgType MsgInput_Show = MsgType.Declare("TitleView::Show").Force();

    public const float MENU_DELAY = 2f;
    public const string OPEN_STATE = "TitleScreenUI_on";
    public const string CLOSED_STATE = "TitleScreenUI_off";
    public const string LOGO_PREFIX = "logo_";

    public const string ACCOUNT_UNREACHABLE = "$(UI/Title/AccountUnreachable)";

    // Progress lines.
    public const string PROGRESS_DAY = "#56157294";
    public const string PROGRESS_INTRO = "#1898745951";
    public const string PROGRESS_FINISHED = "#-725446217";

    // The question before a new game replaces a save.
    public const string OVERWRITE_TITLE = "#206794343";
    public const string OVERWRITE_CONTENT = "#-1055778894";
    public const string OVERWRITE_YES = "#1507504629";
    public const string OVERWRITE_NO = "#-1382456307";

    private static readonly int OPEN_STATE_HASH = Animator.StringToHash(OPEN_STATE);
    private static readonly int CLOSED_STATE_HASH = Animator.StringToHash(CLOSED_STATE);
    private const int MENU_LAYER = 1;
    private const float MUSIC_FADE = 1f;

    // Scene data.
    internal Animator? m_Animator;
    internal CanvasGroup? m_Podium;
    internal Image? m_Icon;
    internal SceneObject? m_NewButtonLargeGroup;
    internal Button? m_NewButtonLarge;
    internal SceneObject? m_NewButtonSmallGroup;
    internal Button? m_NewButtonSmall;

    // A line under the menu about the account: shown while a stored account could not be reached.
    internal LocalizedText? m_InfoText;
    internal SceneObject? m_ContinueButtonGroup;
    internal Button? m_ContinueButton;
    internal LocalizedText? m_ContinueFirmText;
    internal LocalizedText? m_ContinueProgressText;
    internal RectTransform? m_PlayerMount;
    internal RectTransform? m_PartnerMount;
    internal Button? m_CreditsButton;

    private Messenger m_Messenger;
    private IStringBank m_StringBank = StringMacros.CreateBank();
    private Routine m_OpenRoutine;
    private Routine m_CloseRoutine;
    private Routine m_NewGameRoutine;

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    /// <summary>The menu is shown, has come in and takes clicks.</summary>
    public bool IsMenuOpen => IsShowing && m_Podium!.Interactable && m_Animator!.SceneObject.ActiveInHierarchy
        && m_Animator.GetCurrentAnimatorStateInfo(MENU_LAYER).ShortNameHash == OPEN_STATE_HASH && !m_Animator.IsInTransition(MENU_LAYER);

    /// <summary>The New game button on show: the large one without a save, else the small one.</summary>
    public Button NewGameButton => m_NewButtonLargeGroup!.ActiveSelf ? m_NewButtonLarge! : m_NewButtonSmall!;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(Preloader.MsgOutput_PreloadFinished, Open);
        m_Messenger.Register(MsgInput_Show, Open);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnExit, Open);
        m_Messenger.Register(FlowCtrl.MsgOutput_OnFlowBegin, OnFlowBegin);
        m_Messenger.Register(DataCtrl.MsgOutput_OnLocaleChanged, _ => OnLanguageChanged());
        m_NewButtonLarge!.OnClick.AddListener(OnClickNew);
        m_NewButtonSmall!.OnClick.AddListener(OnClickNew);
        m_ContinueButton!.OnClick.AddListener(OnClickContinue);
        m_CreditsButton!.OnClick.AddListener(OnClickCredits);
    }

    /// <summary>How many times the menu was opened (or, already open, brought up to date again).</summary>
    public int OpenCount { get; private set; }

    /// <summary>Shows the menu and brings it up to date with the save.</summary>
    public void Open()
    {
        OpenCount++;
        Show(false);
        GameCtrl.Music?.Play(MusicCtrl.Song.Title, MUSIC_FADE);
        SaveState? save = DataCtrl.Save?.LastKnownSave;
        m_Podium!.Interactable = true;
        ShowInfo();
        TitleCtrl? title = GameCtrl.Title;
        if (save is null)
        {
            m_NewButtonLargeGroup!.SetActive(true);
            m_NewButtonSmallGroup!.SetActive(false);
            m_ContinueButtonGroup!.SetActive(false);
            title?.ClearAvatars();
            return;
        }

        m_NewButtonLargeGroup!.SetActive(false);
        m_NewButtonSmallGroup!.SetActive(true);
        m_ContinueButtonGroup!.SetActive(true);
        string progress;
        switch (save.Location)
        {
            case SaveLocation.Ending:
                progress = PROGRESS_FINISHED;
                break;
            case SaveLocation.Intro:
                progress = PROGRESS_INTRO;
                break;
            default:
                m_StringBank.Set(DynamicMacros.DAY_NUMBER, (save.Day + 1).ToString(CultureInfo.InvariantCulture));
                progress = PROGRESS_DAY;
                break;
        }
        m_ContinueFirmText!.Refresh();
        m_ContinueProgressText!.SetText(m_StringBank, progress, true);
        if (save.Location == SaveLocation.Intro)
            title?.SetAvatarsAtIntro(save);
        else
            title?.SetAvatarsInProgress(save, m_PlayerMount!, m_PartnerMount!);
    }

    public void OnFlowBegin() => Hide(false);

    private void ShowInfo()
    {
        if (m_InfoText == null)
            return;
        WebCtrl? web = WebCtrl.Instance;
        bool unreachable = web != null && web.StoredAccountUnreachable;
        m_InfoText.SceneObject.SetActive(unreachable);
        if (unreachable)
            m_InfoText.SetText(ACCOUNT_UNREACHABLE);
    }

    public void OnClickNew()
    {
        m_Podium!.Interactable = false;
        StartNewGame();
    }

    public void StartNewGame() => this.ReplaceRoutine(ref m_NewGameRoutine, StartNewGameRoutine());

    private IEnumerator StartNewGameRoutine()
    {
        if (DataCtrl.Save?.LastKnownSave is not null)
        {
            var question = new GenericPopupView.Request
            {
                Title = OVERWRITE_TITLE,
                Content = OVERWRITE_CONTENT,
                YesButton = OVERWRITE_YES,
                NoButton = OVERWRITE_NO,
                Mode = GenericPopupView.Mode.YesNo,
            };
            yield return GenericPopupView.Show(question);
            if (question.Result == GenericPopupView.Result.No)
            {
                m_Podium!.Interactable = true;
                yield break;
            }
        }
        Hide(false);
        m_Messenger.Broadcast(GameCreationView.MsgInput_Show);
    }

    public void OnClickContinue()
    {
        m_Podium!.Interactable = false;
        LoadExistingGame();
    }

    public void LoadExistingGame()
    {
        Hide(false);
        GameCtrl.Flow!.LoadExistingGame();
    }

    public void OnClickCredits() => m_Messenger.Broadcast(CreditsView.MsgInput_Show);

    public void OnLanguageChanged()
    {
        m_ContinueFirmText!.Refresh();
        ShowLogo();
    }

    private void ShowLogo()
    {
        Sprite? logo = null;
        DataCtrl.Images?.TryGetLocaleIcon(DataCtrl.Locale, LOGO_PREFIX, out logo);
        m_Icon!.Sprite = logo;
    }

    // ---- showing ----

    protected override void OnShow(DisplayContext inContext)
    {
        base.OnShow(inContext);
        SceneObject.SetActive(true);
        ShowLogo();
        m_CloseRoutine.Stop();
        m_Animator!.SceneObject.SetActive(true);
        this.ReplaceRoutine(ref m_OpenRoutine, WaitToOpen());
        AudioEngine.PostEvent(AudioResource.EVENTS.TITLE_SCREEN_OPEN);
    }

    private IEnumerator WaitToOpen()
    {
        yield return Routine.WaitSeconds(MENU_DELAY);
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        AudioEngine.PostEvent(AudioResource.EVENTS.TITLE_SCREEN_OPEN_MENU);
        while (m_Animator.GetCurrentAnimatorStateInfo(MENU_LAYER).ShortNameHash != OPEN_STATE_HASH)
            yield return null;
        m_Messenger.Broadcast(Overlay.MsgInput_ShowTitle);
        // Once the menu is in: a store or a save on the device that could not be used is told over
        // it, one box at a time (a save's waits for the next time the title opens).
        SaveCtrl? saves = DataCtrl.Save;
        if (saves != null && !saves.TellStoreProblem())
            saves.TellLocalProblem();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_OpenRoutine.Stop();
        if (inContext == DisplayContext.Initialize)
            // Hidden from the start: its buttons must not take clicks meant for what shows.
            m_Animator!.SceneObject.SetActive(false);
        else
        {
            m_Animator!.SetBool(ANIM_ON, false);
            this.ReplaceRoutine(ref m_CloseRoutine, WaitToClose());
        }
        base.OnHide(inContext);
    }

    private IEnumerator WaitToClose()
    {
        while (m_Animator!.GetCurrentAnimatorStateInfo(MENU_LAYER).ShortNameHash != CLOSED_STATE_HASH)
            yield return null;
        m_Animator.SceneObject.SetActive(false);
    }
}
