using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// An engine with the bus, the audio engine on the game's master bank, a game loader and the
/// curtain kept across scenes, and helpers for fixture scenes, view templates and messages heard
/// on the root.
/// </summary>
internal sealed class LoadingKit : IDisposable
{
    public readonly EngineSession Session;
    public readonly GameLoader Loader;
    public readonly LoadingView Curtain;

    public LoadingKit()
    {
        Session = EngineKit.WithBusAndAudio();
        Loader = Kept("GameLoader").Add<GameLoader>();
        var curtain = new SceneObject("LoadingView", null, inRectTransform: true);
        curtain.KeepAcrossScenes();
        Curtain = LoadingCurtain.Build(curtain);
    }

    public SceneManager Scenes => Session.Engine.Scenes;

    public static SceneObject Kept(string inName)
    {
        var kept = new SceneObject(inName);
        kept.KeepAcrossScenes();
        return kept;
    }

    /// <summary>Loads a fixture scene and makes it the active one, as a scene before the one under test.</summary>
    public Scene LoadActive(string inName, Action<Scene>? inBuild = null)
    {
        Scenes.Register(inName, inBuild ?? (_ => new SceneObject(inName + "Root")));
        AsyncOperation load = Scenes.LoadAsync(inName);
        Session.StepUntil(() => load.IsDone, 5, "the scene " + inName + " to load");
        Scenes.SetActive(inName);
        return Scenes.Active;
    }

    /// <summary>Runs the steps as a routine with no host and steps until it has ended.</summary>
    public void Run(IEnumerator inSteps, int inMaxFrames = 120)
    {
        Routine routine = Routine.Start(inSteps);
        Session.StepUntil(() => !routine.IsRunning, inMaxFrames, "the routine to end");
    }

    /// <summary>The frames in which messages of the type reached a listener.</summary>
    public List<int> Hear(MsgType inType) => EngineKit.Hear(inType);

    /// <summary>Registers a view template at the path; its root carries a probe (and a canvas when asked).</summary>
    public static void View(string inPath, Stage.UI.RenderMode? inCanvas = null)
    {
        TemplateRegistry.Current.Register(inPath, new ObjectTemplate(inPath, root =>
        {
            root.Add<ViewProbe>();
            if (inCanvas is { } mode)
                root.Add<Stage.UI.Canvas>().RenderMode = mode;
        }, inRectTransform: true));
    }

    /// <summary>A fixture view loader on a new rect root.</summary>
    public static ViewLoader ViewLoaderOn(string inName, ViewLoader.LoadMode inMode, params string[] inViews)
    {
        var ui = new SceneObject(inName, null, inRectTransform: true);
        using (Lifecycle.Suspend())
        {
            ViewLoader loader = ui.Add<ViewLoader>();
            loader.m_Mode = inMode;
            loader.m_Groups = [new ViewLoader.LoadGroup { Group = ui.RectTransform!, Views = inViews }];
            return loader;
        }
    }

    public void Dispose() => Session.Dispose();
}

/// <summary>On a fixture view: the frame in which the copy was made.</summary>
internal sealed class ViewProbe : SceneComponent
{
    public int CreatedFrame = -1;

    protected override void OnCreate() => CreatedFrame = Clock.FrameCount;
}
