using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Tests.Online;
using ORVEN.Tests.UI;
using ORVEN.UI;
using Stage;
using Stage.Analytics;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// The game's real first scene in a fresh engine, with the compiled content, a scripted web
/// service in place of the offline one, and a record of what the start-up announced on the root.
/// A test may change the scene's editor data before the scene wakes.
/// </summary>
internal sealed class BootKit : IDisposable
{
    public readonly EngineSession Session;
    public readonly ScriptedWebService Service = new();
    public readonly MemoryAnalyticsSink Analytics = new();

    /// <summary>What reached the root, in order, as "Type" or "Type Argument"; scene switches as "active Name".</summary>
    public readonly List<string> Heard = new();

    public BootKit(Action<BootKit, Scene>? inConfigure = null, EngineSession? inSession = null)
    {
        Session = inSession ?? new EngineSession();
        ContentRegistry.RegisterAll(Session.Engine);
        AnalyticsClient.Use(Analytics);
        Session.Engine.Scenes.Register(ContentRegistry.FIRST_SCENE, scene =>
        {
            FirstScene.Build(scene);
            Root<WebCtrl>(scene, FirstScene.ONLINE).m_Service = Service;
            // Held from the start: both spend most of the run inactive, where no search by name finds them.
            Curtain = Root<LoadingView>(scene, FirstScene.CURTAIN);
            Box = Root<GenericPopupView>(scene, FirstScene.MESSAGE_BOX);
            inConfigure?.Invoke(this, scene);
        });
        Session.Engine.Scenes.ActiveSceneChanged += (_, scene) => Heard.Add("active " + scene.Name);
        AsyncOperation load = ContentRegistry.LoadFirstScene(Session.Engine);
        Session.StepUntil(() => load.IsDone, 5, "the first scene");
        Listen();
    }

    public static T Root<T>(Scene inScene, string inName) where T : Component =>
        inScene.GetRootObjects().Single(o => o.Name == inName).Get<T>()!;

    public WebCtrl Web => WebCtrl.Instance!;
    public DataCtrl Data => DataCtrl.Instance!;
    public SettingsCtrl Settings => DataCtrl.UserSettings!;
    public SaveCtrl Save => DataCtrl.Save!;
    public Preloader Preloader => SceneObject.Find(FirstScene.PRELOADER)!.Get<Preloader>()!;
    public LoadingView Curtain { get; private set; } = null!;
    public GenericPopupView Box { get; private set; } = null!;

    /// <summary>What the player answers every message box with; Yes unless set.</summary>
    public GenericPopupView.Result BoxAnswer { get; set; } = GenericPopupView.Result.Yes;

    /// <summary>How many message boxes the player answered.</summary>
    public int BoxesAnswered { get; private set; }

    public int FinishedCount => Heard.Count(h => h == "Preloader::Finished");

    /// <summary>How many loads with indicators began.</summary>
    public int LoadCount => Heard.Count(h => h == "SaveCtrl::OnLoadBegin");

    /// <summary>The login views opened, by the error line each was opened with.</summary>
    public List<LoginView.ErrorType> LoginViews { get; } = new();

    public GenericPopupView.Request? LastBox { get; private set; }

    /// <summary>Steps until the start-up finished or the game quit, answering every message box with <see cref="BoxAnswer"/>.</summary>
    public void Run(int inMaxFrames = 1200)
    {
        int last = Session.Frame + inMaxFrames;
        while (!Preloader.IsFinished && !App.QuitRequested)
        {
            if (Session.Frame >= last)
                throw new TimeoutException($"Waited {inMaxFrames} frames for the start-up to end, and it never did.");
            if (Box.IsShowing)
            {
                BoxDriver.Answer(Session, Box, BoxAnswer);
                BoxesAnswered++;
            }
            else
            {
                Session.Step();
            }
        }
    }

    /// <summary>Runs, then lets the messages of the last frames arrive (the curtain closing after the finish).</summary>
    public void RunToEnd(int inMaxFrames = 1200)
    {
        Run(inMaxFrames);
        Session.Step(3);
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

    public void Dispose() => Session.Dispose();
}
