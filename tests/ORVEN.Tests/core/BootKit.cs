using System.Security.Cryptography;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Tests.UI;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Analytics;
using Stage.Prefs;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.Core;

/// <summary>
/// The game's real first scene in a fresh engine, with the compiled content, a record of what the
/// start-up announced on the root, and the account service's stand-in on 127.0.0.1 with one
/// verified account. Online (the default), the streaming assets name the stand-in and the
/// connector signs with the test's key; offline they hold no configuration, as the shipped game.
/// A test may change the scene's editor data, and the store, before the scene wakes.
/// <para>The player answers every message box with <see cref="BoxAnswer"/> and the login screen with
/// <see cref="AtLogin"/> (by default: no thanks, no account). Waits for the service are bounded
/// in wall time, since its answers come in real time.</para>
/// </summary>
internal sealed class BootKit : IDisposable
{
    public const string USER = "player";
    public const string PASSWORD = "correct horse battery";
    public const string DISPLAY_NAME = "Sam Rivera";

    public readonly EngineSession Session;
    public readonly LocalTrackingService Service;
    public readonly MemoryAnalyticsSink Analytics = new();

    /// <summary>The signing key the stand-in and the connector share.</summary>
    public readonly string Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>The service's user id of the account "player".</summary>
    public readonly int Uid;

    /// <summary>What reached the root, in order, as "Type" or "Type Argument"; scene switches as "active Name".</summary>
    public readonly List<string> Heard = new();

    private readonly string m_Streaming = Directory.CreateTempSubdirectory("orven-boot-").FullName;
    private LoginView? m_LoginView;
    private bool m_LoginAnswered;

    public BootKit(Action<BootKit, Scene>? inConfigure = null, EngineSession? inSession = null, bool inOnline = true)
    {
        Service = LocalTrackingService.Start(Key);
        // Its time window follows the game's clock, which a test may set.
        Service.Clock = static () => WallClock.UtcNow;
        Uid = Service.AddUser(USER, PASSWORD, DISPLAY_NAME);
        if (inOnline)
            File.WriteAllText(m_Streaming + MiradorConnector.CONFIG_FILE, Service.ConfigJson);
        Session = inSession ?? new EngineSession();
        App.StreamingAssetsPath = m_Streaming;
        ContentRegistry.RegisterAll(Session.Engine);
        AnalyticsClient.Use(Analytics);
        Session.Engine.Scenes.Register(ContentRegistry.FIRST_SCENE, scene =>
        {
            FirstScene.Build(scene);
            WebCtrl web = Root<WebCtrl>(scene, FirstScene.ONLINE);
            web.m_Mirador!._apiKey = Key;
            // Held from the start: both spend most of the run inactive, where no search by name finds them.
            Curtain = Root<LoadingView>(scene, FirstScene.CURTAIN);
            Box = Root<GenericPopupView>(scene, FirstScene.MESSAGE_BOX);
            inConfigure?.Invoke(this, scene);
        });
        Session.Engine.Scenes.ActiveSceneChanged += (_, scene) => Heard.Add("active " + scene.Name);
        AsyncOperation load = ContentRegistry.LoadFirstScene(Session.Engine);
        Player.Start();
        Session.StepUntil(() => load.IsDone, 5, "the first scene");
        Listen();
    }

    public static T Root<T>(Scene inScene, string inName) where T : Component =>
        inScene.GetRootObjects().Single(o => o.Name == inName).Get<T>()!;

    /// <summary>
    /// Takes the game scene's office away (its objects and managers destroyed at the end of the
    /// frame), for tests that build a small office of their own in its place.
    /// </summary>
    public void TakeAwayTheOffice()
    {
        foreach (Transform? root in GameCtrl.World!.m_WorldObjects)
            if (root != null)
                EngineObject.Destroy(root.SceneObject);
        GameCtrl.World.m_WorldObjects = [];
        Session.Step();
    }

    public WebCtrl Web => WebCtrl.Instance!;
    public MiradorConnector Connector => MiradorConnector.instance!;
    public DataCtrl Data => DataCtrl.Instance!;
    public SettingsCtrl Settings => DataCtrl.UserSettings!;
    public SaveCtrl Save => DataCtrl.Save!;
    public Preloader Preloader => SceneObject.Find(FirstScene.PRELOADER)!.Get<Preloader>()!;

    /// <summary>
    /// The host's automatic player: its scene players (store, newspaper, tutorial, certificate,
    /// roundup, story) act on their own; its screens' players act when <see cref="AlsoPlays"/> gives them
    /// the turn. Message boxes and the login screen are this kit's, answered as the test says.
    /// </summary>
    public AutoPlayer Player { get; } = new(TextWriter.Null);

    public LoadingView Curtain { get; private set; } = null!;
    public GenericPopupView Box { get; private set; } = null!;

    /// <summary>The login screen, once its scene has built it.</summary>
    public LoginView? LoginScreen => m_LoginView;

    /// <summary>What the player answers every message box with; Yes unless set.</summary>
    public GenericPopupView.Result BoxAnswer { get; set; } = GenericPopupView.Result.Yes;

    /// <summary>What the player does each time the login screen opens; by default goes on without an account.</summary>
    public Action<BootKit, LoginView> AtLogin { get; set; } = static (kit, view) => kit.Click(view.m_MobileButtonCancel!);

    /// <summary>How many message boxes the player answered.</summary>
    public int BoxesAnswered { get; private set; }

    public int FinishedCount => Heard.Count(h => h == "Preloader::Finished");

    /// <summary>How many loads with indicators began.</summary>
    public int LoadCount => Heard.Count(h => h == "SaveCtrl::OnLoadBegin");

    /// <summary>The login views opened, by the error line each was opened with.</summary>
    public List<LoginView.ErrorType> LoginViews { get; } = new();

    public GenericPopupView.Request? LastBox { get; set; }

    /// <summary>The service's calls by method name, in order.</summary>
    public List<string> Calls => Service.Calls.Select(c => c.Method).ToList();

    /// <summary>Before the scene wakes: the store holds a session the service still accepts, of "player" unless another user is named, as after a login.</summary>
    public void StoreSession(int? inUid = null)
    {
        string sessid = Service.OpenSession(inUid ?? Uid);
        var stored = new MiradorConnector.PersistentData { m_Cookie = LocalTrackingService.SESSION_NAME, m_Session = sessid };
        PrefStore.SetString("mirador.persistentdata", stored.ToJson());
    }

    /// <summary>Steps one frame; a moment of real time after it while a call waits for the service.</summary>
    public void Step() => NetWait.Step(Session);

    /// <summary>Steps until the condition holds (frames waiting for the service not counted).</summary>
    public void StepUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) =>
        NetWait.StepUntil(Session, inCondition, inMaxFrames, inWhat);

    /// <summary>Clicks through the event system, as the player would.</summary>
    public void Click(Selectable inTarget) => UiDriver.Click(Session, inTarget);

    /// <summary>Steps until the start-up finished or the game quit, answering message boxes and the login screen.</summary>
    public void Run(int inMaxFrames = 1200) => RunUntil(() => Preloader.IsFinished || App.QuitRequested, inMaxFrames, "the start-up to end");

    /// <summary>Runs, then lets the messages of the last frames arrive (the curtain closing after the finish).</summary>
    public void RunToEnd(int inMaxFrames = 1200)
    {
        Run(inMaxFrames);
        Session.Step(3);
    }

    /// <summary>
    /// Steps until the title menu has come in (two seconds after the start-up) and the overlay has
    /// taken the title look the menu asks for then, so that a test starts from a resting title.
    /// </summary>
    public void UntilTitleIn()
    {
        ORVEN.Frontend.TitleView title = SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews
            .Select(v => v!.Get<ORVEN.Frontend.TitleView>()).Single(v => v != null)!;
        StepUntil(() => title.IsMenuOpen, 600, "the title menu to come in");
        Overlay? overlay = SceneObject.Find(FirstScene.OVERLAY)?.Get<Overlay>();
        Session.StepSeconds((overlay?.m_TransitionTime ?? 0f) + 0.2f);
    }

    /// <summary>Steps until the condition holds, playing the message boxes and the login screen as they come.</summary>
    public void RunUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) =>
        StepUntil(() =>
        {
            if (inCondition())
                return true;
            Play();
            return inCondition();
        }, inMaxFrames, inWhat);

    /// <summary>A further player, given its turn between two frames while no message box shows.</summary>
    public Action? AlsoPlays;

    // The player's turn, between two frames: a message box or the login screen first, as the test answers them.
    private void Play()
    {
        if (Box.IsShowing)
        {
            BoxDriver.Answer(Session, Box, BoxAnswer);
            BoxesAnswered++;
            return;
        }
        if (m_LoginView == null)
        {
            SceneObject? screen = SceneObject.Find(LoginScene.LOGIN_VIEW);
            m_LoginView = screen == null ? null : screen.Get<LoginView>();
        }
        if (m_LoginView == null || !m_LoginView.IsShowing)
        {
            m_LoginAnswered = false;
            AlsoPlays?.Invoke();
            return;
        }
        // Once per showing, when it has opened and takes input.
        bool open = m_LoginView.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE);
        if (m_LoginAnswered || !open || !m_LoginView.m_CanvasGroup!.Interactable)
            return;
        m_LoginAnswered = true;
        AtLogin(this, m_LoginView);
    }

    private void Listen()
    {
        var listener = new SceneObject("BootKit listener");
        listener.KeepAcrossScenes();
        Messenger ears = Messenger.Require(listener);
        ears.Register<LoadingView.Display>(LoadingView.MsgInput_Open, d => Heard.Add("LoadingView::Open " + d));
        ears.Register<LoadingView.Display>(LoadingView.MsgInput_ForceOpen, d => Heard.Add("LoadingView::ForceOpen " + d));
        ears.Register(LoadingView.MsgInput_Close, () => Heard.Add("LoadingView::Close"));
        ears.Register<LoginView.ErrorType>(LoginView.MsgInput_Show, e =>
        {
            LoginViews.Add(e);
            Heard.Add("LoginView::Show " + e);
        });
        ears.Register(LoginView.MsgOutput_Proceed, () => Heard.Add("LoginView::Proceed"));
        ears.Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, r =>
        {
            LastBox = r;
            Heard.Add("GenericPopupView::Open " + r.Title);
        });
        ears.Register(DataCtrl.MsgOutput_OnLocaleBeginLoad, () => Heard.Add("DataCtrl::OnLocaleBeginLoad"));
        ears.Register(DataCtrl.MsgOutput_OnLocaleLoaded, () => Heard.Add("DataCtrl::OnLocaleLoaded"));
        ears.Register<string>(DataCtrl.MsgOutput_OnLocaleChanged, c => Heard.Add("DataCtrl::OnLocaleChanged " + c));
        ears.Register(Preloader.MsgOutput_PreloadFinished, () => Heard.Add("Preloader::Finished"));
        ears.Register(SaveCtrl.MsgOutput_OnSaveBegin, () => Heard.Add("SaveCtrl::OnSaveBegin"));
        ears.Register(SaveCtrl.MsgOutput_OnSaveEnd, () => Heard.Add("SaveCtrl::OnSaveEnd"));
        ears.Register(SaveCtrl.MsgOutput_OnLoadBegin, () => Heard.Add("SaveCtrl::OnLoadBegin"));
        ears.Register(SaveCtrl.MsgOutput_OnLoadEnd, () => Heard.Add("SaveCtrl::OnLoadEnd"));
    }

    public void Dispose()
    {
        Player.Dispose();
        Session.Dispose();
        Service.Dispose();
        Directory.Delete(m_Streaming, true);
    }
}
