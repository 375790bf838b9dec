using ORVEN.Core;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The game scene: a view loader that builds the title views when the scene is created, and one
/// that builds the game views when the office world asks. Their views come with their screens.
/// </summary>
public static class GameScene
{
    public const string TITLE_VIEWS = "TitleUI";
    public const string GAME_VIEWS = "GameUI";

    public static void Build(Scene inScene)
    {
        ViewShell.Add(TITLE_VIEWS, ViewLoader.LoadMode.AtCreation);
        ViewShell.Add(GAME_VIEWS, ViewLoader.LoadMode.Request);
    }
}
