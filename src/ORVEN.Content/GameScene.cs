using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Content;

/// <summary>
/// The game scene: a view loader that builds the title views when the scene is created, and one
/// that builds the game views when the office world asks (their views come with their screens),
/// the session, the working day (in the World layer, so the day's time stops with it) and the
/// music, the camera rig (the title screen's view until the office asks for its own), the tutorial
/// and voice-over controllers (null objects until those are built), the overlay that dims the game
/// while the day is paused, and the connection-failure screens, which the title and the game's end
/// open.
/// </summary>
public static class GameScene
{
    public const string TITLE_VIEWS = "TitleUI";
    public const string GAME_VIEWS = "GameUI";
    public const string DISCONNECT_VIEWS = "DisconnectUI";
    public const string TUTORIAL = "TutorialCtrl";
    public const string VOICEOVER = "VoiceoverCtrl";
    public const string SESSION = "SessionCtrl";
    public const string DAY = "DayCtrl";
    public const string MUSIC = "MusicCtrl";

    public static void Build(Scene inScene)
    {
        ViewShell.Add(TITLE_VIEWS, ViewLoader.LoadMode.AtCreation);
        ViewShell.Add(GAME_VIEWS, ViewLoader.LoadMode.Request);
        ViewShell.Add(DISCONNECT_VIEWS, ViewLoader.LoadMode.AtCreation, DisconnectPanels.SORTING_ORDER, DisconnectPanels.VIEWS);
        new SceneObject(SESSION).Add<SessionCtrl>();
        var day = new SceneObject(DAY);
        day.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        day.Add<DayCtrl>();
        GameMusic.Add(new SceneObject(MUSIC));
        CameraRig.Build();
        new SceneObject(TUTORIAL).Add<TutorialCtrl>();
        new SceneObject(VOICEOVER).Add<VoiceoverCtrl>();
        PausedOverlay.Add();
    }
}
