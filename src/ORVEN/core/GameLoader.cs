using System.Collections;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.UI;
using Stage;
using Stage.Routines;

namespace ORVEN.Core;

/// <summary>
/// Loads scenes and the content that lives inside them. One routine slot serves scene loads,
/// content loads and content unloads: a new call stops the running one with whatever it waits
/// for, and a stopped load announces nothing. A load that fails (logged with its reason) sends no
/// end message either; the caller reads <see cref="HasError"/> once its wait has ended.
///
/// Hooks: at creation it takes its messenger and listens for view loaders starting and finishing
/// and for its own requests reaching the participants.
/// </summary>
public sealed partial class GameLoader : SceneComponent
{
    private const string LOG_PREFIX = "[GameLoader] ";

    /// <summary>The content-type bits of a load or unload request.</summary>
    [Flags]
    public enum ContentType
    {
        /// <summary>The avatar database and the pool of default character rigs.</summary>
        DefaultAvatars = 1,

        /// <summary>Part of the world's set; no participant tests it.</summary>
        GameAvatars = 2,

        /// <summary>The office's lawyer and desk pools.</summary>
        OfficeTemplates = 4,

        /// <summary>The effect pools of the game set.</summary>
        GameEffects = 8,

        /// <summary>The effect pools of the shared set.</summary>
        SharedEffects = 16,
    }

    public static readonly MsgType<Request> MsgInput_RequestLoad = MsgType.Declare<Request>("GameLoader::RequestLoad").Force();

    public static readonly MsgType MsgOutput_Loaded = MsgType.Declare("GameLoader::Loaded").Force();

    public static readonly MsgType<Request> MsgInput_RequestUnload = MsgType.Declare<Request>("GameLoader::RequestUnload").Force();

    public static readonly MsgType MsgOutput_Unloaded = MsgType.Declare("GameLoader::Unloaded").Force();

    private Messenger m_Messenger;
    private Routine m_Routine;
    private bool m_HasViewLoader;

    // The view loaders (by messenger) that announced their start during this scene load and have
    // not finished yet. A loader may finish before the scene load looks, even inside its own
    // start, so the wait counts both ends instead of waiting for a finish that already happened.
    private readonly List<Messenger> m_PendingViewLoaders = new();
    private bool m_ViewsMissing;
    private bool m_HasError;

    /// <summary>
    /// Whether the last load or unload to end did not finish: read it after the wait. A load that
    /// was stopped by the next call leaves the answer to that call.
    /// </summary>
    public bool HasError => m_HasError;

    /// <summary>Whether a view loader announced its start during the current scene load.</summary>
    public bool HasViewLoader => m_HasViewLoader;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(ViewLoader.MsgOutput_StartedLoading, OnViewLoaderStarted);
        m_Messenger.Register(ViewLoader.MsgOutput_FinishedLoading, OnViewLoaderFinished);
        m_Messenger.Register<Request>(MsgInput_RequestLoad, OnRequestDelivered);
        m_Messenger.Register<Request>(MsgInput_RequestUnload, OnRequestDelivered);
    }

    /// <summary>
    /// Loads the scene next to the current one, makes it active, waits for its view loaders,
    /// unloads the scene that was active, shows the curtain in <paramref name="inDisplay"/> (when
    /// given) and cleans memory. Returns a wait for the load.
    /// </summary>
    public IEnumerator LoadScene(string inSceneName, LoadingView.Display? inDisplay = null) =>
        Replace(RunSceneLoader(inSceneName, inDisplay));

    /// <summary>Asks every participant for its loads of the bits and runs them together. Returns a wait.</summary>
    public IEnumerator LoadContent(ContentType inContent) =>
        Replace(RunRequest(inContent, MsgInput_RequestLoad, MsgOutput_Loaded, "load"));

    /// <summary>Asks every participant for its unloads of the bits and runs them together. Returns a wait.</summary>
    public IEnumerator UnloadContent(ContentType inContent) =>
        Replace(RunRequest(inContent, MsgInput_RequestUnload, MsgOutput_Unloaded, "unload"));

    private IEnumerator Replace(IEnumerator inSteps)
    {
        // Pessimistic until the new routine reaches its normal end: a routine that throws ends
        // without telling anyone, and its waiter goes on.
        m_HasError = true;
        this.ReplaceRoutine(ref m_Routine, inSteps);
        return m_Routine.Wait();
    }

    // ---- scene loading ----

    private IEnumerator RunSceneLoader(string inSceneName, LoadingView.Display? inDisplay)
    {
        m_HasViewLoader = false;
        m_PendingViewLoaders.Clear();
        m_ViewsMissing = false;
        SceneManager scenes = Engine.Current.Scenes;
        Scene oldScene = scenes.Active;

        if (!scenes.IsRegistered(inSceneName))
        {
            Log.Error(LOG_PREFIX + "No scene is named \"" + inSceneName + "\"; " + oldScene.Name + " stays loaded and active.", this);
            yield break;
        }

        using (Profile.Time("LoadSceneAsync"))
            yield return scenes.LoadAsync(inSceneName);

        Scene newScene = FindNewest(scenes, inSceneName);
        scenes.SetActive(newScene);
        yield return null;

        while (HasPendingViewLoaders())
            yield return null;

        SceneObject[] roots = newScene.GetRootObjects();
        var activeSelf = new bool[roots.Length];
        for (int i = 0; i < roots.Length; i++)
        {
            activeSelf[i] = roots[i].ActiveSelf;
            roots[i].SetActive(false);
        }

        using (Profile.Time("UnloadSceneAsync"))
            yield return scenes.UnloadAsync(oldScene);

        if (inDisplay is { } display)
            LoadingView.ForceOpen(display);

        AsyncOperation collect = scenes.CollectGarbageAsync();
        AsyncOperation unloadAssets = scenes.UnloadUnusedAssetsAsync();
        yield return collect;
        yield return unloadAssets;

        for (int i = 0; i < roots.Length; i++)
            roots[i].SetActive(activeSelf[i]);

        // Each missing view was logged by its loader, with its path and scene.
        m_HasError = m_ViewsMissing;
    }

    // The scene of that name loaded last: reloading a scene that is loaded already must not pick the old one.
    private static Scene FindNewest(SceneManager inScenes, string inName)
    {
        for (int i = inScenes.LoadedCount - 1; i >= 0; i--)
        {
            Scene scene = inScenes.GetLoaded(i);
            if (scene.Name == inName)
                return scene;
        }
        throw new InvalidOperationException("The scene \"" + inName + "\" was unloaded while it loaded.");
    }

    private bool HasPendingViewLoaders()
    {
        // A loader destroyed before it finished never will.
        m_PendingViewLoaders.RemoveAll(static m => !m);
        return m_PendingViewLoaders.Count > 0;
    }

    private void OnViewLoaderStarted(Message inMessage)
    {
        m_HasViewLoader = true;
        m_PendingViewLoaders.Add(inMessage.Source);
    }

    private void OnViewLoaderFinished(Message inMessage)
    {
        if (!m_PendingViewLoaders.Remove(inMessage.Source))
            return;
        SceneObject? owner = inMessage.Source.GetOwner();
        if (owner != null && ViewLoader.AnyMissingViews(owner))
            m_ViewsMissing = true;
    }

    // ---- content loading ----

    private IEnumerator RunRequest(ContentType inContent, MsgType<Request> inAsk, MsgType inDone, string inWhat)
    {
        var request = new Request(inContent);
        m_Messenger.Broadcast(inAsk, request);
        // The request is queued: the pump at the end of this frame hands it to every participant,
        // which adds its routines. Asked after this frame's pump, it waits for the next one.
        do
            yield return null;
        while (!request.m_Delivered);

        yield return request.Run();

        if (request.ReportFailures(LOG_PREFIX, inWhat, this))
            yield break;
        m_Messenger.Broadcast(inDone);
        m_HasError = false;
    }

    // The loader hears its own request too; by the time its routine runs again, the pump has
    // delivered the whole broadcast.
    private static void OnRequestDelivered(Request inRequest) => inRequest.m_Delivered = true;
}
