using System.Collections;
using System.Globalization;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// Brings the game from its first scene to the title: measures the device, boots the online
/// session while the login scene loads, runs the login sequence, boots the data and game roots,
/// loads the anonymous save when nobody logged in, applies the user settings and loads the game
/// scene; then announces "Preloader::Finished", which opens the title.
///
/// A step that fails (a scene that does not load, a data or game boot that does not finish, an
/// exception anywhere) stops the start-up: the step is logged, the curtain closes, an error box
/// tells the player and the game quits once it is answered. "Preloader::Finished" is never sent
/// then, so nothing opens the title on missing data.
///
/// Hooks: when its object starts, the boot starts on it. The object must outlive the scene loads.
/// </summary>
public sealed class Preloader : SceneComponent
{
    private const string LOG_PREFIX = "[Preloader] ";

    /// <summary>The "Already logged in" box's title, text ("{0}" stands for the account's name) and two buttons.</summary>
    public static readonly string[] ALREADY_LOGGED_IN_KEYS =
    [
        "UI/Login/AlreadyLoggedIn/Title", "UI/Login/AlreadyLoggedIn/Text", "UI/Login/AlreadyLoggedIn/Continue", "UI/Login/AlreadyLoggedIn/LogOut",
    ];

    public static readonly MsgType MsgOutput_PreloadFinished = MsgType.Declare("Preloader::Finished").Force();

    internal string m_LoginScene = string.Empty;
    internal string m_GameScene = string.Empty;
    internal Optimizer? m_Optimizer;

    // What the boot is doing now: when it stops early, this is what failed.
    private string m_Step = string.Empty;
    private bool m_Finished;

    /// <summary>Whether the start-up reached its end.</summary>
    public bool IsFinished => m_Finished;

    protected override void OnFirstFrame() => this.StartRoutine(Supervise());

    // The boot runs as its own routine: one that throws ends without a word, so only reaching the
    // end of the boot counts as success.
    private IEnumerator Supervise()
    {
        yield return this.StartRoutine(Boot()).Wait();
        if (!m_Finished)
            yield return ReportFailure();
    }

    private IEnumerator Boot()
    {
        using (Profile.Time("Preloader"))
        {
            Step("measuring the device");
            Optimizer optimizer = m_Optimizer!;
            optimizer.Initialize();
            yield return null;
            DataCtrl data = DataCtrl.Instance!;
            data.SetPerformanceLevel(optimizer.Process());
            yield return null;

            Step("booting the online service and loading the login scene");
            WebCtrl web = WebCtrl.Instance!;
            GameLoader loader = GameCtrl.Loader!;
            yield return Routine.All(web.Boot(), loader.LoadScene(m_LoginScene, LoadingView.Display.Splash));
            if (loader.HasError)
                yield break;

            Step("logging in");
            yield return web.SkipLoginPage ? LoginSequenceWithoutPanel() : LoginSequenceWithPanel();

            Step("opening the loading curtain");
            yield return LoadingView.Open(LoadingView.Display.Logo);

            Step("booting the data root");
            yield return data.Boot();
            if (DataCtrl.HasBootError)
                yield break;

            Step("booting the game root");
            yield return GameCtrl.Instance!.Boot();
            if (GameCtrl.HasBootError)
                yield break;

            // A logged-in user's save was loaded while logging in.
            Step("loading the save");
            if (web.UserStatus != WebCtrl.LoginStatus.LoggedIn)
                yield return DataCtrl.Save!.LoadData();

            Step("loading the game scene");
            DataCtrl.UserSettings!.Initialize();
            yield return loader.LoadScene(m_GameScene, LoadingView.Display.Logo);
            if (loader.HasError)
                yield break;
        }
        m_Finished = true;
        Messenger.Root.Broadcast(MsgOutput_PreloadFinished);
        LoadingView.CloseNoWait();
    }

    private void Step(string inWhat) => m_Step = inWhat;

    private IEnumerator ReportFailure()
    {
        Log.Error(LOG_PREFIX + "The start-up stopped while " + m_Step + "; the game cannot start.", this);
        yield return LoadingView.Close();
        // Plain text: the failure may be that no locale could be read.
        var request = new GenericPopupView.Request
        {
            Title = "Unable to start",
            Content = "The game could not start (" + m_Step + "). Please reinstall it or try again later.",
            ContentIsPlainText = true,
            YesButton = "QUIT",
            Mode = GenericPopupView.Mode.Okay,
            IsError = true,
        };
        yield return GenericPopupView.Show(request);
        App.Quit();
    }

    // ---- login sequences ----

    private IEnumerator LoginSequenceWithPanel()
    {
        WebCtrl web = WebCtrl.Instance!;
        switch (web.UserStatus)
        {
            case WebCtrl.LoginStatus.Unverified:
                yield return LoadingView.Close();
                yield return LoginView.Show(LoginView.ErrorType.Unverified);
                break;
            case WebCtrl.LoginStatus.LoggedIn:
                yield return LoggedInPanelMobile();
                break;
            default:
                yield return LoadingView.Close();
                // Without the service the player goes on as "anon"; there is nothing to log in to.
                if (web.Connected)
                    yield return LoginView.Show(LoginView.ErrorType.None);
                break;
        }
    }

    private IEnumerator LoginSequenceWithoutPanel()
    {
        WebCtrl web = WebCtrl.Instance!;
        yield return LoadingView.Close();
        if (web.UserStatus != WebCtrl.LoginStatus.LoggedIn)
            yield break;
        yield return LoadingView.Open(LoadingView.Display.Logo);
        SaveCtrl save = DataCtrl.Save!;
        yield return save.LoadData();
        if (save.HasError)
        {
            web.LogOut();
            yield break;
        }
        yield return web.ConfirmUser();
        if (!web.UserConfirmed)
            web.LogOut();
    }

    private IEnumerator LoggedInPanelMobile()
    {
        WebCtrl web = WebCtrl.Instance!;
        yield return LoadingView.Close();
        // No locale is loaded yet: the box reads its texts from the file of the language the player
        // would start with, as the login screen does.
        var texts = new string?[ALREADY_LOGGED_IN_KEYS.Length];
        yield return LoginTexts.ReadTexts(LoginTexts.ChooseLanguage(), ALREADY_LOGGED_IN_KEYS, texts, this);
        var request = new GenericPopupView.Request
        {
            Title = texts[0] ?? ALREADY_LOGGED_IN_KEYS[0],
            // The name is the account's own text: shown as written, never read as a key or markup.
            Content = (texts[1] ?? "{0}").Replace("{0}", web.UserDisplayName, StringComparison.Ordinal),
            ContentIsPlainText = true,
            Mode = GenericPopupView.Mode.YesNo,
            YesButton = texts[2] ?? ALREADY_LOGGED_IN_KEYS[2],
            NoButton = texts[3] ?? ALREADY_LOGGED_IN_KEYS[3],
        };
        yield return GenericPopupView.Show(request);

        if (request.Result == GenericPopupView.Result.Yes)
        {
            yield return LoadingView.Open(LoadingView.Display.Logo);
            SaveCtrl save = DataCtrl.Save!;
            yield return save.LoadData();
            if (!save.HasError)
            {
                yield return web.ConfirmUser();
                if (web.UserConfirmed)
                    yield break;
            }
            web.LogOut();
            yield return LoadingView.Close();
            yield return LoginView.Show(LoginView.ErrorType.Disconnect);
        }
        else if (request.Result == GenericPopupView.Result.No)
        {
            web.LogOut();
            yield return LoginView.Show(LoginView.ErrorType.None);
        }
    }
}
