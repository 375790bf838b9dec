using ORVEN.Core;
using ORVEN.UI;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The first scene. What must outlive the scene loads that follow it is kept across scenes: the
/// game loader, the loading curtain and the message box (stand-ins until their screens exist).
/// Until the start-up exists, a placeholder says hello and quits.
/// </summary>
public static class FirstScene
{
    public const string GREETING = "[Preloader] ORVEN placeholder scene loaded";

    public const string LOADER = "GameLoader";
    public const string CURTAIN = "LoadingView";
    public const string MESSAGE_BOX = "GenericPopupView";

    public static void Build(Scene inScene)
    {
        Kept(LOADER).Add<GameLoader>();
        Kept(CURTAIN).Add<LoadingViewStandIn>();
        Kept(MESSAGE_BOX).Add<GenericPopupViewStandIn>();
        new SceneObject("Preloader").Add<Greeter>();
    }

    private static SceneObject Kept(string inName)
    {
        var kept = new SceneObject(inName);
        kept.KeepAcrossScenes();
        return kept;
    }

    private sealed class Greeter : SceneComponent
    {
        protected override void OnCreate() => Log.Info(GREETING);

        protected override void OnFirstFrame() => App.Quit();
    }
}
