/*
 * Holds, as plain data, the list that the compiled game is compared with in both directions.
 * ImportTableTests collects the uses between types through TypeUses, turns each type into a folder
 * and a name through GameFolders, and looks the result up here. One test fails on a use that has
 * no entry, the other on an entry that has no use, so the table has to match the game exactly and
 * changes together with the code it describes. An edge has one direction: core to ui and ui to
 * core are two entries, each with its own types.
 */
namespace ORVEN.Tests.Imports;

/// <summary>
/// The uses allowed between the game's folders, each edge once with the types of the folder it
/// reaches. The folders stand in the order Stage &lt; messaging, text, audio, debug &lt; core, world,
/// simulation &lt; ui, frontend, online; an edge that reaches a later folder says why. A use that is
/// not here fails <see cref="ImportTableTests"/>, which says what to add.
/// </summary>
internal static class AllowedImports
{
    /// <summary>
    /// From and To are the lower-case folder names that are keys of GameFolders.RANK; any other
    /// name, or the same folder twice, is reported as no edge. Reason may be null only while the
    /// rank of To is not above the rank of From: core to world is 2 to 2 and needs none, text to
    /// core is 1 to 2 and does. A blank reason counts as missing. Types are compared as exact,
    /// case-sensitive strings with what GameFolders.Name returns, so a nested type carries its
    /// outer type, as in "DayCtrl.TimeUpdate", and a generic type stands without its arity or
    /// arguments.
    /// </summary>
    public sealed record Edge(string From, string To, string? Reason, string[] Types);

    /// <summary>
    /// Each pair of folders may stand here once, because the first test builds a dictionary keyed
    /// by (From, To), which throws on a second entry with the same key; new types for a known pair
    /// therefore go into the existing edge. For example, a class in ORVEN.Core that calls StoreView
    /// gives the pair ("core", "ui") and the name "StoreView", and passes because that edge lists
    /// it. Listing an outer type does not cover its nested types: "StoreView" and
    /// "StoreView.Something" would be two entries. When the last type of an edge falls out of use,
    /// the edge goes with it.
    /// </summary>
    public static readonly Edge[] EDGES =
    [
        new("core", "audio", null,
        [
            "AudioEngine", "AudioEngine.Settings", "AudioEngineSettings", "AudioEventID", "AudioHandle", "AudioResource.PARAMS.GAME_STATE.VALUE",
            "IAudioParamSet",
        ]),
        new("core", "debug", null,
        [
            "Assert", "DebugConsole", "Profile", "SystemConsoleModule",
        ]),
        new("core", "frontend", "the flow and the data root run the title, the intro, the tutorial, the voice-over and the ending; the tutorial's records keep its ids",
        [
            "EndingView", "IntroCtrl", "TitleCtrl", "TitleView", "TutorialCtrl", "TutorialID",
            "VoiceoverCtrl",
        ]),
        new("core", "messaging", null,
        [
            "Message", "Messenger", "MsgActionHandler", "MsgHandler", "MsgTable", "MsgType",
            "MsgTypedHandler", "MsgTypeGenerator",
        ]),
        new("core", "online", "the start-up, the flow, the saves and the settings go through the online session, its login and disconnect screens (and their texts, read before any locale is loaded), and analytics",
        [
            "AnalyticsCtrl", "DisconnectLoadView", "DisconnectLoadView.Result", "DisconnectNewView", "LoginTexts", "LoginView", "WebCtrl",
            "WebCtrl.LoginStatus",
        ]),
        new("core", "simulation", null,
        [
            "ClientCtrl.StatusID", "ClientMgr", "LawyerCtrl", "LawyerMgr", "NavigationMgr", "PlayerCtrl",
            "SpeedBuffCtrl", "SpeedBuffCtrl.ItemType", "TrialEvaluator", "TrialResults", "UpgradeElement", "UpgradeGroup",
            "UpgradeResult",
        ]),
        new("core", "text", null,
        [
            "IStringBank", "IStringBankSource", "LocaleDB", "LocalizedText", "StringMacros", "StringMgr",
        ]),
        new("core", "ui", "the flow, the day and the firm rules open their screens through the screens' own calls and take the store's purchase arguments",
        [
            "AdvertiseView", "AdvertiseView.PurchaseArgs", "DayBannerView", "GenericPopupView", "GenericPopupView.Request", "HudView",
            "LawyerHireView", "LawyerHireView.HireArgs", "LoadingView", "LoadingView.Display", "NewsView", "NotificationView",
            "Overlay", "RightsRoundupView", "StoreView", "TooltipBubble", "UpgradeView",
        ]),
        new("core", "world", null,
        [
            "AnimalCtrl", "AnimalMgr", "AvatarAttribute", "AvatarData", "AvatarDB", "AvatarMgr",
            "CameraCtrl", "EffectMgr", "FlitterCtrl", "Gender", "ImageSettings", "PauseGroup",
        ]),
        new("debug", "audio", null,
        [
            "AudioMgr", "Bus", "MasterBank",
        ]),
        new("debug", "messaging", null,
        [
            "Messenger.Settings",
        ]),
        new("frontend", "audio", null,
        [
            "AudioEngine", "AudioEngine.Dynamic", "AudioEngine.Settings", "AudioHandle", "AudioMgr", "AudioObject",
            "AudioResource.PARAMS.GAME_STATE.VALUE", "IAudioParamSet",
        ]),
        new("frontend", "core", null,
        [
            "AmendmentData", "CaseData", "ClientState", "DataCtrl", "DayCtrl", "DayCtrl.TimeUpdate",
            "DayStats", "EndGameScore", "FirmState", "FlowCtrl", "GameCtrl", "GameDB",
            "GameMode", "GameSettings", "LawyerData", "LawyerLevelResult", "LawyerState", "MusicCtrl",
            "Preloader", "SaveCreationParams", "SaveCreationParams.FirmParams", "SaveCtrl", "SaveLocation", "SaveState",
            "SessionCtrl", "SettingsCtrl", "SettingsCtrl.SoundCategory", "TutorialHistory", "UpgradeData", "UserSettings",
            "WorldCtrl",
        ]),
        new("frontend", "messaging", null,
        [
            "Messenger", "MsgActionHandler", "MsgTable", "MsgType", "MsgTypedHandler", "MsgTypeGenerator",
        ]),
        new("frontend", "online", null,
        [
            "DisconnectUploadView", "DisconnectView", "WebCtrl",
        ]),
        new("frontend", "simulation", null,
        [
            "ClientCtrl", "ClientMgr", "LawyerCtrl", "LawyerMgr", "PlayerCtrl", "TrialResults",
        ]),
        new("frontend", "text", null,
        [
            "IStringBank", "LocalizedText", "StringMacros",
        ]),
        new("frontend", "ui", null,
        [
            "AutoScrollRect", "CaseAnalyzerView", "CertificateView", "ClientLawyerView", "ClientLawyerView.Request", "GenericPopupView",
            "GenericPopupView.Request", "HudView", "LawyerHireView", "Overlay", "RightsRoundupView", "SliderExt",
            "SpeechBubble", "SpeechSequence", "SpeechSequence.ColorBlock", "SpeechSequence.Line", "SpriteButton", "StoreView",
            "TooltipBubble", "View", "View.DisplayContext",
        ]),
        new("frontend", "world", null,
        [
            "AvatarAnimation", "AvatarAnimator", "AvatarData", "AvatarDB", "AvatarMgr", "BottomData",
            "CameraCtrl", "CharacterDisplay", "Gender", "GlassesData", "HandData", "HeadData", "ImageSettings",
            "PartData", "PauseGroup", "RegionData", "TorsoData",
        ]),
        new("online", "audio", null,
        [
            "AudioEngine",
        ]),
        new("online", "core", null,
        [
            "DataCtrl", "GameMode", "SaveCtrl", "SaveState", "SettingsCtrl", "UserSettings",
        ]),
        new("online", "messaging", null,
        [
            "Messenger", "MsgActionHandler", "MsgType", "MsgTypedHandler", "MsgTypeGenerator",
        ]),
        new("online", "text", null,
        [
            "IStringBank", "LocaleDB", "LocalizedText", "MacroRuntime", "StringBankSet", "StringMacros",
        ]),
        new("online", "ui", null,
        [
            "GenericPopupView", "GenericPopupView.Request", "View", "View.DisplayContext",
        ]),
        new("simulation", "audio", null,
        [
            "AudioEngine", "AudioHandle", "AudioObject", "IAudioParamSet", "IAudioVoice",
        ]),
        new("simulation", "core", null,
        [
            "AmendmentData", "CaseData", "CaseData.ClientDetails", "CaseSolvability", "ClientState", "DataCtrl",
            "DayCtrl", "DayCtrl.DayParams", "DayCtrl.TimeUpdate", "DayStats", "DeskState", "FirmState",
            "FlowCtrl", "GameCtrl", "GameDB", "GameLoader.Request", "GameSettings", "LawyerData",
            "LawyerState", "LoadableBehavior", "Loaders", "SaveState", "SessionCtrl", "SessionCtrl.CaseRequest",
            "SpawnerState", "WorldCtrl",
        ]),
        new("simulation", "debug", null,
        [
            "Assert", "ConsoleDebugRenderer", "ConsoleStats", "DebugConsole", "IConsoleDebugObject", "IConsoleModule",
        ]),
        new("simulation", "frontend", "clients, lawyers and the player follow the tutorial's steps and wait on the voice-over",
        [
            "TutorialCtrl", "TutorialSpeechUI", "VoiceoverCtrl",
        ]),
        new("simulation", "messaging", null,
        [
            "Messenger", "MsgActionHandler", "MsgTable", "MsgType", "MsgTypedHandler", "MsgTypeGenerator",
        ]),
        new("simulation", "text", null,
        [
            "IStringBank", "IStringBankSource", "StringMacros",
        ]),
        new("simulation", "ui", "characters answer the intake dialog, show notifications and take clicks; the office's upgrades are chosen in the store's screens",
        [
            "ClientLawyerView", "ClientLawyerView.Button", "ClientLawyerView.Request", "ClientLawyerView.Response", "LawyerHireView", "LawyerHireView.SelectSeatArgs",
            "NewsView", "NewsView.SelectVisibleUpgradeArgs", "NotificationView", "PointerEvents", "UpgradeView", "UpgradeView.SelectObjectArgs",
        ]),
        new("simulation", "world", null,
        [
            "AvatarAnimation", "AvatarAnimator", "AvatarData", "AvatarMgr", "AvatarOrientation", "CharacterDisplay",
            "ClientDisplay", "Effect", "EffectMgr", "FlagCtrl", "ImageSettings", "LawyerDisplay",
            "PauseGroup", "PlayerDisplay", "PlayerTargetEffectSettings", "SpriteRendererFill",
        ]),
        new("text", "core", "the locale database is content that the content loader optimises",
        [
            "IOptimizableContent",
        ]),
        new("ui", "audio", null,
        [
            "AudioEngine", "AudioEventID", "AudioResource.PARAMS.CERTIFICATE_VIEW.VALUE", "AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE", "AudioResource.PARAMS.VIEWING_NOTIFICATION.VALUE", "IAudioParamSet",
        ]),
        new("ui", "core", null,
        [
            "AmendmentData", "ArticleData", "CaseData", "ClientState", "DataCtrl", "DayCtrl",
            "DayCtrl.DayParams", "DayCtrl.TimeUpdate", "DayStats", "EndGameScore", "FirmState", "FlowCtrl",
            "GameCtrl", "GameDB", "GameMode", "GameSettings", "GameStats", "GameStats.PerAmendment",
            "HelpData", "LawyerData", "LawyerLevelResult", "LawyerState", "MusicCtrl", "NewsArticleData",
            "NewsHistory", "QuestionData", "SaveCtrl", "SaveState", "SessionCtrl", "SettingsCtrl",
            "SpawnerState", "TutorialHistory", "UpgradeData", "UpgradesHistory", "WorldCtrl",
        ]),
        new("ui", "debug", null,
        [
            "Assert",
        ]),
        new("ui", "frontend", null,
        [
            "EndingResult", "EndingView", "SettingsView", "TutorialPrompt", "TutorialTooltipUI", "TutorialTooltipUI.TooltipType",
            "VoiceoverCtrl",
        ]),
        new("ui", "messaging", null,
        [
            "IUsesMsgTypes", "Message", "Messenger", "MsgActionHandler", "MsgBoundCall", "MsgCall",
            "MsgHandler", "MsgTable", "MsgTarget", "MsgType", "MsgTypedHandler", "MsgTypeGenerator",
            "MsgUtil",
        ]),
        new("ui", "online", null,
        [
            "AnalyticsCtrl", "WebCtrl",
        ]),
        new("ui", "simulation", null,
        [
            "ClientCtrl", "DeskCtrl", "LawyerCtrl", "PlayerCtrl", "TrialResults", "UpgradeElement",
            "UpgradeGroup", "UpgradePath", "UpgradeResult",
        ]),
        new("ui", "text", null,
        [
            "IStringBank", "LocaleDB", "LocalizedText", "LocalizedTextExtensions", "StringMacros", "StringMgr",
        ]),
        new("ui", "world", null,
        [
            "AvatarAnimator", "AvatarData", "AvatarMgr", "AvatarUIUtils", "CameraCtrl", "ImageSettings",
            "PauseGroup",
        ]),
        new("world", "audio", null,
        [
            "AudioBusID", "AudioEngine", "AudioEventID", "AudioHandle", "AudioObject", "AudioResource.PARAMS.AVATAR_GENDER.VALUE",
            "AudioResource.PARAMS.FLOOR_MATERIAL.VALUE", "IAudioParamSet",
        ]),
        new("world", "core", null,
        [
            "AmendmentData", "CaseData", "CaseData.ClientDetails", "ClientState", "ContentText", "DataCtrl",
            "DayCtrl", "DayCtrl.DayParams", "DayStats", "FirmState", "FlowCtrl", "GameCtrl",
            "GameDB", "GameLoader.Request", "IOptimizableContent", "ISerializedResolvable", "LawyerData", "LawyerLevelResult",
            "LawyerState", "LoadableBehavior", "Loaders", "SaveState", "SessionCtrl", "SettingsCtrl",
            "WorldCtrl",
        ]),
        new("world", "debug", null,
        [
            "Assert",
        ]),
        new("world", "frontend", "the door and the lawyer's display follow the tutorial; the ending's effects follow the ending screen",
        [
            "EndingView", "TutorialCtrl", "TutorialSpeechUI",
        ]),
        new("world", "messaging", null,
        [
            "Messenger", "MsgActionHandler", "MsgTable", "MsgTarget", "MsgType", "MsgTypedHandler",
            "MsgTypeGenerator",
        ]),
        new("world", "simulation", null,
        [
            "ClientCtrl", "ClientCtrl.RageLevel", "ClientCtrl.StatusID", "DeskCtrl", "InteractElement", "LawyerCtrl",
            "LawyerDeskTimer", "Navigator", "NavMesh", "NavMesh.Storage", "NavNode", "NavRegion",
            "PlayerCtrl", "SpeedBuffCtrl", "TrialResults", "UpgradeElement", "WaitRegion",
        ]),
        new("world", "text", null,
        [
            "LocaleDB",
        ]),
        new("world", "ui", "props and displays take clicks, the desk flag opens the team and roundup screens, the camera follows the intake dialog, the render settings hold the speech colours",
        [
            "ClientLawyerView", "ClientLawyerView.Request", "HudView", "PointerEvents", "RightsRoundupSlot", "SpeechSequence.ColorBlock",
            "SpriteButton", "TeamView",
        ]),
    ];
}
