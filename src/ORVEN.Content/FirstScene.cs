using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The first scene: the start-up and everything that must outlive the scene loads it runs. Each
/// root carries <see cref="Persist"/>: the data root with the data controllers, the game root, the
/// game loader, the online session with the web service connector and the portal bridge, the
/// preloader (the boot runs on its object), the loading curtain, the message box, the corner overlay and the event
/// system that takes the pointer for every screen.
/// </summary>
public static class FirstScene
{
    public const string DATA_ROOT = "DataCtrl";
    public const string GAME_ROOT = "GameCtrl";
    public const string LOADER = "GameLoader";
    public const string ONLINE = "WebCtrl";

    /// <summary>The portal bridge's object, under the online one: the name the host page calls.</summary>
    public const string PORTAL_BRIDGE = "LumoConnector";
    public const string PRELOADER = "Preloader";
    public const string CURTAIN = "LoadingView";
    public const string MESSAGE_BOX = "GenericPopupView";
    public const string OVERLAY = "Overlay";
    public const string EVENT_SYSTEM = "EventSystem";

    public static void Build(Scene inScene)
    {
        // The data root is created first: it starts messaging and audio, which the others need.
        SceneObject dataObject = Kept(DATA_ROOT);
        DataCtrl data = dataObject.Add<DataCtrl>();
        data.m_SaveCtrl = dataObject.Add<SaveCtrl>();
        data.m_SettingsCtrl = dataObject.Add<SettingsCtrl>();
        data.m_Avatars = AvatarService.Add(dataObject);
        data.m_Effects = EffectService.Add(dataObject);
        data.m_Strings = dataObject.Add<StringMgr>();
        data.m_GameSettingsPath = GameSettings.PATH;
        data.m_ImageSettingsPath = GameAssets.IMAGE_SETTINGS_PATH;
        data.m_AudioInitializer = GameAssets.AudioSettings();

        GameLoader loader = Kept(LOADER).Add<GameLoader>();
        Kept(GAME_ROOT).Add<GameCtrl>().m_Loader = loader;

        SceneObject onlineObject = Kept(ONLINE);
        WebCtrl web = onlineObject.Add<WebCtrl>();
        web.m_Analytics = onlineObject.Add<AnalyticsCtrl>();
        web.m_Mirador = onlineObject.Add<MiradorConnector>();
        // The signing key is no scene data: the connector takes it from the environment.
        web.m_Mirador._statDefinitions = MiradorConnector.StatDef.GameDefinitions();
        // On an object of its own: a host page calls methods of the bridge's object by name, and
        // must reach the bridge's alone.
        web.m_Lumo = new SceneObject(PORTAL_BRIDGE, onlineObject).Add<LumoConnector>();

        LoadingCurtain.Build(Kept(CURTAIN, inRect: true));
        MessageBox.Build(Kept(MESSAGE_BOX, inRect: true));
        CornerOverlay.Build(Kept(OVERLAY, inRect: true));
        GameInput.AddEventSystem(Kept(EVENT_SYSTEM));

        // Drawn while the start-up and the login run, off the thread that steps the game.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            TitleStreet.Prepare();
            OfficeHud.PrepareClock();
        });

        SceneObject preloaderObject = Kept(PRELOADER);
        Optimizer optimizer = preloaderObject.Add<Optimizer>();
        // Graphics chips and devices too weak for the full resolution, by their reported names.
        optimizer.m_LowestEndGPUs = ["PowerVR SGX 535", "Adreno (TM) 200", "Mali-400 MP"];
        optimizer.m_LowEndGPUs = ["PowerVR SGX 543", "Adreno (TM) 305", "Mali-T720"];
        Preloader preloader = preloaderObject.Add<Preloader>();
        preloader.m_LoginScene = ContentRegistry.LOGIN_SCENE;
        preloader.m_GameScene = ContentRegistry.GAME_SCENE;
        preloader.m_Optimizer = optimizer;
    }

    private static SceneObject Kept(string inName, bool inRect = false)
    {
        var kept = new SceneObject(inName, null, inRect);
        kept.Add<Persist>();
        return kept;
    }
}
