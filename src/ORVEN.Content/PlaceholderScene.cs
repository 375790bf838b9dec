using Stage;

namespace ORVEN.Content;

/// <summary>Stands in for the first scene until the game's start-up exists: says hello and quits.</summary>
internal static class PlaceholderScene
{
    public const string GREETING = "[Preloader] ORVEN placeholder scene loaded";

    public static void Build(Scene inScene) => new SceneObject("Preloader").Add<Greeter>();

    private sealed class Greeter : SceneComponent
    {
        protected override void OnCreate() => Log.Info(GREETING);

        protected override void OnFirstFrame() => App.Quit();
    }
}
