using System.Collections;
using ORVEN.Audio;
using ORVEN.Core.Content;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Input;
using Stage.Routines;
using Stage.Serialization;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// The data root, one per run. When created it initialises the shared systems (assertions, the
/// routine scheduler, messaging, audio); its boot loads the tuning, then together the image
/// settings, the content database, the locale and the sound banks. It hands out the data
/// controllers of its scene and switches the language at run time. Code reaches everything through
/// the static properties.
///
/// Hooks: at creation the singleton base registers the instance, then the shared systems start.
/// The data root must be the first component its scene creates: every other one needs messaging.
/// </summary>
public sealed class DataCtrl : SingletonComponent<DataCtrl>
{
    private const string LOG_PREFIX = "[DataCtrl] ";

    // The locales the game ships: only these codes ever name a file.
    internal static readonly string[] SHIPPED_LOCALES = ["en", "es"];

    private const int ROUTINE_CAPACITY = 64;

    // Texts name the pointer action through these two variables of the global bank.
    private const int CLICK_VERB_VARIABLE = 0x728A6BD6;
    private const string CLICK_VERB_KEY = "#1827329964";
    private const int CLICK_VERB_CAPITAL_VARIABLE = 0x0AA3BAA7;
    private const string CLICK_VERB_CAPITAL_KEY = "#341040130";

    public static readonly MsgType MsgOutput_OnLocaleBeginLoad = MsgType.Declare("DataCtrl::OnLocaleBeginLoad").Force();

    public static readonly MsgType MsgOutput_OnLocaleLoaded = MsgType.Declare("DataCtrl::OnLocaleLoaded").Force();

    /// <summary>After every run-time switch, with the requested code, whether its file was read or not.</summary>
    public static readonly MsgType<string> MsgOutput_OnLocaleChanged = MsgType.Declare<string>("DataCtrl::OnLocaleChanged").Force();

    internal SaveCtrl? m_SaveCtrl;
    internal SettingsCtrl? m_SettingsCtrl;
    internal AvatarMgr? m_Avatars;
    internal EffectMgr? m_Effects;
    internal StringMgr? m_Strings;
    internal string m_GameSettingsPath = string.Empty;
    internal string m_ImageSettingsPath = string.Empty;
    internal AudioEngineSettings? m_AudioInitializer;

    // Static, unlike the rest: the records read the database and the tuning through these, also
    // where no engine runs (tools, record tests), and the boot fills them once per engine.
    [ResetOnShutdown] private static GameDB? s_Database;
    [ResetOnShutdown] private static GameSettings? s_GameSettings;

    internal LocaleDB? m_Locale;
    internal ImageSettings? m_ImageSettings;
    private Routine m_LocaleSwapRoutine;
    private Optimizer.PerformanceLevel m_DevicePerformance = Optimizer.PerformanceLevel.Unknown;
    private bool m_HasBootError;
    private readonly List<string> m_UnfinishedLoads = new();

    public static SaveCtrl? Save => Instance is { } root ? root.m_SaveCtrl : null;

    /// <summary>The settings controller (not the settings record).</summary>
    public static SettingsCtrl? UserSettings => Instance is { } root ? root.m_SettingsCtrl : null;

    /// <summary>The full, unfiltered, resolved content database; null until the boot has read it.</summary>
    public static GameDB? DB => s_Database;

    public static StringMgr? Strings => Instance is { } root ? root.m_Strings : null;
    public static AvatarMgr? Avatars => Instance is { } root ? root.m_Avatars : null;
    public static EffectMgr? Effects => Instance is { } root ? root.m_Effects : null;
    public static ImageSettings? Images => Instance is { } root ? root.m_ImageSettings : null;

    /// <summary>The tuning asset; null until loaded, and when it could not be loaded.</summary>
    public static GameSettings? Config => s_GameSettings;

    /// <summary>The loaded locale; null until a locale file was read.</summary>
    public static LocaleDB? Locale => Instance is { } root ? root.m_Locale : null;

    /// <summary>The level the start-up measured.</summary>
    public static Optimizer.PerformanceLevel DevicePerformance
    {
        get => Instance is { } root ? root.m_DevicePerformance : Optimizer.PerformanceLevel.Unknown;
        set => Instance!.m_DevicePerformance = value;
    }

    /// <summary>Whether the boot did not finish with the content the game needs: true from its start until its normal end.</summary>
    public static bool HasBootError => Instance is { } root && root.m_HasBootError;

    /// <summary>For tools and tests without a data root: the content the boot would have read.</summary>
    internal static void SetContent(GameDB? inDB, GameSettings? inConfig)
    {
        s_Database = inDB;
        s_GameSettings = inConfig;
    }

    protected override void OnCreate() => InitializeSystem();

    private void InitializeSystem()
    {
        Assert.Initialize();
        // The scheduler is the engine's own and already runs; the data root only sizes it below.
        RoutineScheduler routines = Engine.Current.Routines;
        Messenger.Initialize();
        AudioEngine.Initialize(m_AudioInitializer!);
        Touches.MultiTouchEnabled = false;
        routines.Reserve(ROUTINE_CAPACITY);
        routines.Debug = false;
    }

    public void SetPerformanceLevel(Optimizer.PerformanceLevel inLevel) => m_DevicePerformance = inLevel;

    // ---- boot ----

    /// <summary>Starts the data boot on the root's object; returns a wait for it. Read <see cref="HasBootError"/> after.</summary>
    public IEnumerator Boot()
    {
        m_HasBootError = true;
        return this.StartRoutine(BootSequence()).Wait();
    }

    private IEnumerator BootSequence()
    {
        DebugConsole.RegisterModule(new SystemConsoleModule());

        yield return LoadGameSettings();

        string language = m_SettingsCtrl!.GetLanguage();
        m_UnfinishedLoads.Clear();
        yield return Routine.All(
            Tracked("the image settings", LoadImageSettings()),
            Tracked("the content database", LoadDatabase()),
            Tracked("the locale " + language, LoadLocale(language)),
            Tracked("the sound banks", LoadAudio()));
        // A load that throws ends without a word to the others: only reaching its end counts.
        if (m_UnfinishedLoads.Count > 0)
        {
            Log.Error(LOG_PREFIX + "Loading " + string.Join(", ", m_UnfinishedLoads) + " did not finish.", this);
            yield break;
        }
        if (s_Database is null)
            yield break;

        WebCtrl.Instance!.Analytics.SetLanguage(m_SettingsCtrl.GetLanguage());
        RegisterClickVerbs();
        m_HasBootError = false;
    }

    private IEnumerator Tracked(string inWhat, IEnumerator inLoad)
    {
        m_UnfinishedLoads.Add(inWhat);
        yield return inLoad;
        m_UnfinishedLoads.Remove(inWhat);
    }

    private IEnumerator LoadGameSettings() =>
        LoadAsset<GameSettings>(m_GameSettingsPath, "game settings", static settings => s_GameSettings = settings);

    private IEnumerator LoadImageSettings() =>
        LoadAsset<ImageSettings>(m_ImageSettingsPath, "image settings", images => m_ImageSettings = images);

    // An asset that is missing is reported and left null; the boot goes on without it.
    private IEnumerator LoadAsset<T>(string inPath, string inWhat, Action<T?> inStore) where T : class
    {
        var asset = new Ref<T?>();
        yield return Loaders.ResourceEngine(asset, inPath);
        inStore(asset.Value);
        if (asset.Value is null)
            Log.Error(LOG_PREFIX + "Unable to load " + inWhat + " from path: " + inPath, this);
    }

    private IEnumerator LoadDatabase()
    {
        using (Profile.Time("Loading gameDB"))
        {
            AsyncRead<GameDB> read = Serializer.ReadResourceAsync<GameDB>(GameDB.RESOURCE_PATH, GameDB.FORMAT);
            yield return read;
            // The game cannot run without its content: a database that cannot be read or resolved
            // is reported and not kept, so the start-up stops here instead of failing later.
            if (!read.Succeeded)
            {
                Log.Error(LOG_PREFIX + "Unable to read the content database " + GameDB.RESOURCE_PATH + ": " + read.Error!.Message, this);
                yield break;
            }
            GameDB database = read.Result!;
            if (!TryResolve(database))
                yield break;
            s_Database = database;
            m_SaveCtrl!.ResolveDB(database);
        }
    }

    private bool TryResolve(GameDB inDatabase)
    {
        try
        {
            inDatabase.Resolve();
            return true;
        }
        catch (ArgumentException e)
        {
            // The look-up tables refuse a second record with the same id.
            Log.Error(LOG_PREFIX + "The content database " + GameDB.RESOURCE_PATH + " cannot be used: " + e.Message, this);
            return false;
        }
    }

    private IEnumerator LoadLocale(string inLanguageCode)
    {
        Messenger.Root.Broadcast(MsgOutput_OnLocaleBeginLoad);
        StringMgr strings = m_Strings!;
        strings.Lock();
        try
        {
            // A code from a save, the settings copy or the console is data: only a shipped one
            // may name a file. Any other is a locale that is not there.
            if (Array.IndexOf(SHIPPED_LOCALES, inLanguageCode) < 0)
            {
                Log.Warning(LOG_PREFIX + "No locale is shipped for the language code \"" + inLanguageCode + "\"; the texts stay as they are.", this);
            }
            else
            {
                using (Profile.Time("Loading localization file: " + inLanguageCode))
                {
                    AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>(LocalePath(inLanguageCode), LocaleDB.FORMAT);
                    yield return read;
                    if (read.Succeeded)
                    {
                        m_Locale = read.Result!;
                        strings.Locale.Clear();
                        m_Locale.StringBank.CopyTo(strings.Locale);
                        strings.MarkDirty();
                    }
                }
            }
        }
        finally
        {
            // Also when a newer switch stops this one: the texts must not stay locked.
            strings.Unlock();
        }
        Messenger.Root.Broadcast(MsgOutput_OnLocaleLoaded);
    }

    /// <summary>The file of a shipped locale.</summary>
    internal static string LocalePath(string inLanguageCode) => "Data/" + inLanguageCode + ".fbin";

    private static IEnumerator LoadAudio()
    {
        using (Profile.Time("Loading audio"))
            yield return AudioEngine.WaitToFinishLoading(true);
    }

    private void RegisterClickVerbs()
    {
        IStringBank global = m_Strings!.Global;
        global.Set(CLICK_VERB_VARIABLE, CLICK_VERB_KEY);
        global.Set(CLICK_VERB_CAPITAL_VARIABLE, CLICK_VERB_CAPITAL_KEY);
    }

    // ---- run-time locale ----

    /// <summary>Switches to the locale once one is loaded and the code differs; a newer switch stops a running one.</summary>
    public void SwitchLocale(string inLocaleCode)
    {
        if (m_Locale is null || m_Locale.Code == inLocaleCode)
            return;
        this.ReplaceRoutine(ref m_LocaleSwapRoutine, RuntimeSwitchLocale(inLocaleCode));
    }

    /// <summary>A wait for the running switch; it ends at once when none runs.</summary>
    public IEnumerator WaitForLocaleToLoad() => m_LocaleSwapRoutine.Wait();

    /// <summary>Whether a run-time switch runs; the boot's own load never counts.</summary>
    public bool IsLocaleLoading() => m_LocaleSwapRoutine.IsRunning;

    private IEnumerator RuntimeSwitchLocale(string inLocaleCode)
    {
        yield return LoadLocale(inLocaleCode);
        Messenger.Root.Broadcast(MsgOutput_OnLocaleChanged, inLocaleCode);
    }
}
