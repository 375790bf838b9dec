/*
 * Plays the game's online start-up, saving and failure screens through a running engine against a
 * local tracking service. The constructor starts the service, adds one user and writes the config
 * that points the game at it; Start() then opens an engine on the test's data folder. Service and
 * folder outlive the engine, so calling Start() again acts as the next launch with the same stored
 * session. The helpers step frames until a screen or routine is ready, and the tests then compare
 * the game's state with the calls the service recorded.
 */
using System.Collections;
using System.Security.Cryptography;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.World.Avatar;
using Stage;
using Stage.Input;
using Stage.Prefs;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;
using Stage.Util;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.EndToEnd;

/// <summary>
/// The game online against the service's stand-in on 127.0.0.1: the streaming assets name it, the
/// player data lives in a real store file, and the player acts through the screens' buttons, taps
/// and keys. The game flow is not built yet: the start-up ends where the title would open, and the
/// tests make the saves the flow would make.
/// </summary>
[Collection("Engine")]
public sealed class OnlinePlayTests : IDisposable
{
    private const string USER = "pat";
    private const string PASSWORD = "law and order 1791";

    private readonly string m_Root = Directory.CreateTempSubdirectory("orven-online-").FullName;
    /// <summary>
    /// Sixteen random bytes give 32 hex characters. The service is started with this key and
    /// Start() hands the same one to the connector, so both sides agree.
    /// </summary>
    private readonly string m_Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly LocalTrackingService m_Service;
    private readonly int m_Uid;
    private EngineSession? m_Session;

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder, key, service and user here are not
    /// shared between tests.
    /// </summary>
    public OnlinePlayTests()
    {
        m_Service = LocalTrackingService.Start(m_Key);
        m_Uid = m_Service.AddUser(USER, PASSWORD, "Pat Doe");
        Directory.CreateDirectory(Streaming);
        File.WriteAllText(Streaming + MiradorConnector.CONFIG_FILE, m_Service.ConfigJson);
    }

    private string Streaming => Path.Combine(m_Root, "StreamingAssets");

    private EngineSession Session => m_Session!;

    public void Dispose()
    {
        // The engine goes first, while the service and files it uses still exist, and the folder
        // last. The session is null if a test fails before Start().
        m_Session?.Dispose();
        m_Service.Dispose();
        Directory.Delete(m_Root, true);
    }

    // ---- the player's side ----

    /// <summary>A fresh engine on the same player data, as the next start of the game, up to its first scene.</summary>
    private void Start()
    {
        // The previous engine is closed before a new one opens the same data folder.
        m_Session?.Dispose();
        m_Session = new EngineSession(dataPath: Path.Combine(m_Root, "Data"), filePrefs: true);
        // Set before the first scene loads, because the service's address comes from the config in
        // this folder.
        App.StreamingAssetsPath = Streaming;
        ContentRegistry.RegisterAll(Session.Engine);
        // The build's key, set as the editor would; the game's own time-out, which a loaded machine does not reach.
        Session.Engine.Scenes.Register(ContentRegistry.FIRST_SCENE, scene =>
        {
            // The normal scene is built first, since the connector has to exist before its key can
            // be set. Single throws unless exactly one root object has the connector's name.
            FirstScene.Build(scene);
            MiradorConnector connector = scene.GetRootObjects().Single(o => o.Name == FirstScene.ONLINE).Get<MiradorConnector>()!;
            connector._apiKey = m_Key;
        });
        AsyncOperation first = ContentRegistry.LoadFirstScene(Session.Engine);
        // This waits for the scene load only. Start-up is still running afterwards, so tests go on
        // to WaitForLogin or WaitForBox.
        Session.StepUntil(() => first.IsDone, 5, "the first scene");
    }

    /// <summary>
    /// For waits that may depend on the service's replies; the waits in Start and Capture call the
    /// session directly with a few frames.
    /// </summary>
    private void StepUntil(Func<bool> inCondition, string inWhat, int inMaxFrames = 1200) =>
        NetWait.StepUntil(Session, inCondition, inMaxFrames, inWhat);

    /// <summary>
    /// Gives null when the object is absent or lacks the component, so a wait can poll for a screen
    /// before it exists.
    /// </summary>
    private static T? Showing<T>(string inName) where T : Component
    {
        SceneObject? screen = SceneObject.Find(inName);
        return screen == null ? null : screen.Get<T>();
    }

    /// <summary>
    /// The transition check matters because a screen that has begun to leave its open state can
    /// still report that state as current.
    /// </summary>
    private static bool Opened(Stage.Animation.Animator inAnimator) =>
        inAnimator.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE) && !inAnimator.IsInTransition(0);

    private LoginView WaitForLogin()
    {
        StepUntil(() => Showing<LoginView>(LoginScene.LOGIN_VIEW) is { IsShowing: true } v && Opened(v.m_Animator!), "the login screen");
        return Showing<LoginView>(LoginScene.LOGIN_VIEW)!;
    }

    private GenericPopupView WaitForBox()
    {
        StepUntil(() => Showing<GenericPopupView>(FirstScene.MESSAGE_BOX) is { IsShowing: true } b && Opened(b.m_Animator!), "the message box");
        return Showing<GenericPopupView>(FirstScene.MESSAGE_BOX)!;
    }

    private Preloader Preloader => SceneObject.Find(FirstScene.PRELOADER)!.Get<Preloader>()!;

    private void WaitForTitle()
    {
        StepUntil(() => Preloader.IsFinished, "the start-up to end where the title opens");
        StepUntil(() => SceneObject.Find(FirstScene.CURTAIN) == null, "the curtain to close");
    }

    private void Press(KeyCode inKey)
    {
        Keyboard.Tap(inKey);
        Session.Step(2);
    }

    /// <summary>
    /// Returns when the routine ends, whether its work succeeded or failed, so callers check
    /// HasError or a result Ref themselves.
    /// </summary>
    private void Run(IEnumerator inWait, string inWhat)
    {
        Routine routine = Routine.Start(inWait);
        StepUntil(() => !routine.IsRunning, inWhat);
    }

    /// <summary>
    /// Get gives null for the other kinds of screen and the filter drops them. Single then throws
    /// unless exactly one loaded view is of type T.
    /// </summary>
    private T FailureScreen<T>() where T : DisconnectView
    {
        ViewLoader loader = SceneObject.Find(GameScene.DISCONNECT_VIEWS)!.Get<ViewLoader>()!;
        return loader.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;
    }

    /// <summary>Opens a failure screen as its caller would and waits for it to take input.</summary>
    private Routine Open(DisconnectView inScreen, IEnumerator inShow, string inPicture)
    {
        // The show routine is started without being waited for, because it ends only once the
        // player leaves the screen. Callers keep it to detect the closing.
        Routine caller = Routine.Start(inShow);
        StepUntil(() => Opened(inScreen.m_Animator!), "the failure screen");
        Capture(inPicture);
        return caller;
    }

    /// <summary>
    /// Comes back after a failed retry as well as a successful one; the test tells which from the
    /// screen's message or from the caller routine ending.
    /// </summary>
    private void Retry(DisconnectView inScreen)
    {
        UiDriver.Click(Session, inScreen.m_RetryButton!);
        StepUntil(() => !inScreen.IsRetrying, "the retry");
    }

    private void Capture(string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Session.StepUntil(() => capture.IsDone, 3, "the capture");
        TestArtifacts.WritePng("online-" + inName, capture.Texture!);
    }

    /// <summary>
    /// Needs the content database, so call it only after start-up. First throws if no lawyer is a
    /// potential partner.
    /// </summary>
    private static SaveState NewGame() => SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
    {
        Firm = { Player = new AvatarData("Pat", "Doe"), Partner = DataCtrl.DB!.Lawyers.First(l => l!.PotentialPartner)!, Prestige = 100 },
    });

    // ---- the plays ----

    [Fact]
    public void ThePlayerLogsInWithTypedCredentials_PlaysANewGame_AndTheNextStartContinuesAsTheSameUser()
    {
        Start();
        LoginView login = WaitForLogin();
        Capture("login");
        UiDriver.Click(Session, login.m_MobileButtonContinue!);
        // Focus starts in the username field by a tap, Tab moves it to the password, and Return
        // submits, so the order of these inputs matters.
        UiDriver.Tap(Session, login.m_MobileUsernameField!.SceneObject);
        Keyboard.Type(USER);
        Press(KeyCode.Tab);
        Keyboard.Type(PASSWORD);
        Session.Step(2);
        Capture("login-typed");
        Press(KeyCode.Return);
        WaitForTitle();

        WebCtrl web = WebCtrl.Instance!;
        SaveCtrl save = DataCtrl.Save!;
        Assert.Equal(("Mirador_" + m_Uid, true), (web.UserID, web.UserConfirmed));
        // The account is new, so the service had no save to offer.
        Assert.Null(save.LastKnownSave);
        SaveState game = NewGame();
        Run(save.NewData(game), "the new game");
        game.AdvanceDay();
        Run(save.SaveData(game), "the first day's save");
        Assert.False(save.HasError);
        Assert.All(m_Service.Calls, c => Assert.True(c.Refusal is null, c.Method + ": " + c.Refusal));
        // The whole list is compared in order, so one extra, missing or early call fails the test.
        // State is saved twice, for the new game and the first day, but statistics once.
        Assert.Equal(
            ["system.connect", "user.login", "tracking.listSaves", "tracking.registerStats", "tracking.startGame", "tracking.saveState",
             "tracking.saveState", "tracking.saveStats"],
            m_Service.Calls.Select(c => c.Method));
        App.Quit();
        Session.Step();

        // The next start, on the same store file: the session is still good.
        Start();
        GenericPopupView box = WaitForBox();
        Assert.Equal("Already logged in", box.CurrentRequest!.Title);
        Assert.Equal("Pat Doe is already logged in. Continue as Pat Doe?", box.CurrentRequest.Content);
        Capture("already-logged-in");
        UiDriver.Click(Session, box.m_YesButton!);
        WaitForTitle();

        SaveState continued = DataCtrl.Save!.LastKnownSave!;
        // Day 1 shows that the save made after AdvanceDay came back, not the one made when the
        // game was created.
        Assert.Equal((game.ID, 1), (continued.ID, continued.Day));
        Assert.NotNull(continued.Firm.Partner);
        Assert.True(WebCtrl.Instance!.UserConfirmed);
        // Counted from the end: resumeGame must be the last call but one, with exactly one call
        // after it.
        Assert.Equal("tracking.resumeGame", m_Service.Calls[^2].Method);
        Assert.Empty(Session.Log.Problems);
    }

    [Fact]
    public void InjectedFailures_OpenEachFailureScreen_AndThePlayerGetsOn()
    {
        // A session kept from an earlier start.
        var earlier = new FilePrefStore(Path.Combine(m_Root, "Data"));
        // The session is opened directly on the service and stored under the connector's
        // preference key, so start-up shows the already-logged-in box instead of the login screen.
        var stored = new MiradorConnector.PersistentData { m_Cookie = LocalTrackingService.SESSION_NAME, m_Session = m_Service.OpenSession(m_Uid) };
        earlier.SetString("mirador.persistentdata", stored.ToJson());
        // The store must reach the disk before Start() opens an engine on the same folder.
        Assert.True(earlier.Save());
        Start();
        UiDriver.Click(Session, WaitForBox().m_YesButton!);
        WaitForTitle();
        SaveCtrl save = DataCtrl.Save!;
        SaveState game = NewGame();
        Run(save.NewData(game), "the new game");

        // Continuing, the load fails, and fails again on the first retry: the device's copy it is.
        m_Service.Inject("tracking.listSaves", Fault.ServerError, 2);
        // Of the two injected faults, this load uses the first and the Retry below the second.
        Run(save.LoadData(), "the load");
        Assert.True(save.HasError);
        var result = new Ref<DisconnectLoadView.Result>();
        DisconnectLoadView load = FailureScreen<DisconnectLoadView>();
        Routine caller = Open(load, DisconnectLoadView.Show(result), "disconnect-load");
        Retry(load);
        // The failed retry leaves the screen open with its message, so the local save can still be
        // chosen.
        Assert.True(load.m_ConnectionFailedMessage!.ActiveInHierarchy);
        UiDriver.Click(Session, load.m_LocalSaveButton!);
        StepUntil(() => !caller.IsRunning, "the load screen to close");
        Assert.Equal(DisconnectLoadView.Result.Continue, result.Value);
        Assert.Equal(game.ID, save.LastKnownSave!.ID);

        // The end of the game: the report fails once, the retry sends it.
        save.LogStats(GameStats.Categories.Daily | GameStats.Categories.EndOfGame);
        m_Service.Inject("tracking.completeGame", Fault.ServerError);
        var completed = new Ref<bool>();
        Run(WebCtrl.Instance!.CompleteData(500f, completed), "the completion");
        Assert.False(completed.Value);
        DisconnectUploadView upload = FailureScreen<DisconnectUploadView>();
        caller = Open(upload, DisconnectUploadView.Show(500f), "disconnect-upload");
        Retry(upload);
        StepUntil(() => !caller.IsRunning, "the upload screen to close");
        save.ClearDataLocal();
        // Single also proves that the failed report left no completion behind: only the retry's
        // 500 was recorded.
        Assert.Equal("500", m_Service.Completions.Single().Score);

        // A new game the service will not register: the player logs out.
        m_Service.Inject("tracking.startGame", Fault.ServerError);
        Run(save.NewData(NewGame()), "the second new game");
        Assert.True(save.HasError);
        DisconnectNewView created = FailureScreen<DisconnectNewView>();
        caller = Open(created, DisconnectNewView.Show(), "disconnect-new");
        UiDriver.Click(Session, created.m_LogOutButton!);
        StepUntil(() => !caller.IsRunning, "the new-game screen to close");
        // Leaving through the log-out button closes the screen but neither clears the error nor
        // logs out, so the test calls LogOut itself, as the screen's caller would.
        Assert.True(save.HasError);
        WebCtrl.Instance.LogOut();

        Assert.Equal(WebCtrl.ANONYMOUS_USER_ID, WebCtrl.Instance.UserID);
        // With the stored session gone, a later start has no login to resume.
        Assert.False(PrefStore.HasKey("mirador.persistentdata"));
        // Calls failed on purpose are left out; the service must have refused none of the rest.
        Assert.All(m_Service.Calls.Where(c => !c.Injected), c => Assert.True(c.Refusal is null, c.Method + ": " + c.Refusal));
    }
}
