using Stage;

namespace ORVEN.Content;

/// <summary>Registers the game's engine data (scenes, templates, assets) with a running engine.</summary>
public static class ContentRegistry
{
    /// <summary>The scene the host loads first.</summary>
    public const string FIRST_SCENE = "Preloader";

    public static void RegisterAll(Engine inEngine)
    {
        inEngine.Scenes.Register(FIRST_SCENE, PlaceholderScene.Build);
        GameAssets.Register();
    }
}
