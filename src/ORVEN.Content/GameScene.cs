using System.Numerics;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Content;

/// <summary>
/// The game scene: a view loader that builds the title views (the title menu and the new-game
/// wizard) when the scene is created, and one that builds the game views when the office world
/// asks (the office's screens, the store and the tutorial's prompt, speech and tooltips among
/// them), the game flow, the office world with the office itself, the session,
/// the working day (in the World layer, so the day's time stops with it) and the music, the camera rig (the title screen's view
/// until the office asks for its own), the title controller with the title objects (background,
/// podium, the wizard's world half) and its intro, the credits over the title and the settings
/// over everything a player plays in, the tutorial controller with the point its intro walks the
/// player to, the voice-over controller, the overlay that dims the game while the day is paused,
/// the connection-failure screens, which the title and the game's end open, and the certificate's
/// backdrop. (The automatic players are no part of it: the host and the tests attach them.)
/// <para>The game views are the office's screens on the interface camera (a linked label needs a
/// camera canvas) and, in a group of its own above them, the full-screen help page.</para>
/// </summary>
public static class GameScene
{
    public const string TITLE_VIEWS = "TitleUI";
    public const string GAME_VIEWS = "GameUI";
    public const string DISCONNECT_VIEWS = "DisconnectUI";
    public const string CREDITS_VIEWS = "CreditsUI";
    public const string SETTINGS_VIEWS = "SettingsUI";
    public const string TUTORIAL = "TutorialCtrl";
    public const string VOICEOVER = "VoiceoverCtrl";
    public const string SESSION = "SessionCtrl";
    public const string DAY = "DayCtrl";
    public const string MUSIC = "MusicCtrl";
    public const string FLOW = "FlowCtrl";
    public const string WORLD = "WorldCtrl";
    public const string TITLE = "TitleCtrl";
    public const string INTRO = "IntroCtrl";
    public const string TUTORIAL_WALK_TARGET = "PlayerEntranceWalkTarget";

    /// <summary>Where the player walks in the day-0 intro: a floor cell a few steps inside the entrance door, clear of the client who stands there.</summary>
    public static readonly Vector3 PLAYER_ENTRANCE_WALK_TARGET = new(-4.25f, 0f, -2.25f);

    /// <summary>Where the certificate's backdrop stands before the interface camera: in the page's window at the upper right.</summary>
    public static readonly Vector3 BACKDROP_PLACE = new(4.55f, 1.8f, 0f);

    /// <summary>The office's screens, in their drawing order.</summary>
    public static readonly string[] GAME_SCREENS = [OfficeHud.HUD_VIEW, OfficeHud.NOTIFICATION_VIEW, StoreScreen.VIEW,
        IntakeDialog.VIEW, CaseAnalyzerPanel.VIEW, RoundupScreen.VIEW, DayBannerScreen.VIEW, NewspaperScreen.VIEW, .. ToolScreens.VIEWS,
        GlossaryPanels.VIEW, EndingPanel.VIEW, CertificatePage.VIEW, .. TutorialScreens.VIEWS];

    public static readonly string[] TITLE_VIEW_PATHS = [TitleScreen.VIEW, GameCreationScreen.VIEW];

    /// <summary>The office's screen with the component, once the office's views are loaded; none before.</summary>
    public static T? FindGameView<T>() where T : Component
    {
        SceneObject? views = SceneObject.Find(GAME_VIEWS);
        ViewLoader? loader = views == null ? null : views.Get<ViewLoader>();
        if (loader == null || !loader.IsLoaded)
            return null;
        foreach (SceneObject? view in loader.Groups[0].LoadedViews)
        {
            T? found = view == null ? null : view.Get<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public static void Build(Scene inScene)
    {
        ViewShell.Add(TITLE_VIEWS, ViewLoader.LoadMode.AtCreation, TITLE_VIEW_PATHS);
        ViewLoader gameViews = ViewShell.Add(GAME_VIEWS, ViewLoader.LoadMode.Request, GAME_SCREENS);
        new SceneObject(FLOW).Add<FlowCtrl>();
        WorldCtrl world = new SceneObject(WORLD).Add<WorldCtrl>();
        world.m_GameViewLoader = gameViews;
        OfficeScene.Build(world);
        ViewShell.Add(CREDITS_VIEWS, ViewLoader.LoadMode.AtCreation, CreditsScreen.SORTING_ORDER, CreditsScreen.VIEWS);
        ViewShell.Add(SETTINGS_VIEWS, ViewLoader.LoadMode.AtCreation, SettingsScreen.SORTING_ORDER, SettingsScreen.VIEWS);
        ViewShell.Add(DISCONNECT_VIEWS, ViewLoader.LoadMode.AtCreation, DisconnectPanels.SORTING_ORDER, DisconnectPanels.VIEWS);
        new SceneObject(SESSION).Add<SessionCtrl>();
        var day = new SceneObject(DAY);
        day.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        day.Add<DayCtrl>();
        GameMusic.Add(new SceneObject(MUSIC));
        CameraCtrl camera = CameraRig.Build();
        ViewShell.AddGroup(gameViews, HelpPage.SORTING_ORDER, HelpPage.VIEW);
        gameViews.m_Groups[0].Camera = camera.UICamera;
        var title = new SceneObject(TITLE);
        var intro = new SceneObject(INTRO, title);
        TitleCtrl titleCtrl = title.Add<TitleCtrl>();
        titleCtrl.m_Intro = IntroStage.Build(intro);
        TitleScreen.BuildScene(titleCtrl);
        // The stage is a title object: hidden with the title, which ends the crowd's jumps once the office loads.
        titleCtrl.m_TitleObjects = [.. titleCtrl.m_TitleObjects, intro.Transform];
        var tutorial = new SceneObject(TUTORIAL);
        var walkTarget = new SceneObject(TUTORIAL_WALK_TARGET, tutorial);
        walkTarget.Transform.Position = PLAYER_ENTRANCE_WALK_TARGET;
        tutorial.Add<TutorialCtrl>().m_PlayerEntranceWalkTarget = walkTarget.Transform;
        new SceneObject(VOICEOVER).Add<VoiceoverCtrl>();
        PausedOverlay.Add(camera.UICamera!);
        CertificatePage.BuildBackdrop(BACKDROP_PLACE, CameraRig.UI_LAYER);
    }
}
