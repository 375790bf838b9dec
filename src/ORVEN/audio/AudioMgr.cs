using System.Globalization;
using Stage;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// The audio engine's owner, on the persistent object "AudioMgr": master bank, global parameter
/// set, pool, loader and listener. After every frame's updates it moves the listener and mixes the
/// whole bus tree.
/// Hooks: OnCreate (inside the add: master bank and global set), OnAfterFrame (listener, mix),
/// OnAppQuit (marks the application as quitting), OnDestroyed (no live manager any more).
/// </summary>
// Late among the after-frame hooks, so that what other components post or set there is mixed this frame.
[ExecutionOrder(10000)]
public sealed class AudioMgr : SceneComponent
{
    private const string SHUTDOWN_MESSAGE = "AudioMgr has been shutdown. Please call Initialize() before anything else.";
    private const string LOG_PREFIX = "[Zelldio] ";

    [ResetOnShutdown] private static AudioMgr? s_Instance;
    // Set when the application quits. A test engine quits and boots again in one process, so it
    // is reset with the engine.
    [ResetOnShutdown] private static bool s_AppQuitting;

    private AudioEngineSettings? m_Settings;
    private MasterBank m_MasterBank = null!;
    private AudioParamSet m_MasterParams = null!;
    private AudioPooling m_Pool = null!;
    private AudioListener m_Listener = null!;
    private Transform m_ListenerTransform = null!;
    private Transform? m_ListenerPositionSource;
    private AudioLoader m_Loader = null!;
    private AudioSettingsRuntime m_RuntimeSettings;

    public MasterBank MasterBank => m_MasterBank;

    public AudioParamSet MasterParams => m_MasterParams;

    public AudioPooling Pool => m_Pool;

    public AudioListener Listener => m_Listener;

    public AudioLoader Loader => m_Loader;

    public AudioSettingsRuntime RuntimeSettings => m_RuntimeSettings;

    public AudioEngineSettings? Settings => m_Settings;

    protected override void OnCreate()
    {
        m_MasterBank = new MasterBank();
        m_MasterParams = new AudioParamSet(this);
    }

    public static void Create(AudioEngineSettings inSettings)
    {
        if (Exists())
            return;
        // Checked before anything is made: a refused start leaves no manager behind.
        if (inSettings is null)
            throw new NullReferenceException("Cannot initialize audio with null AudioInitializer!");
        var holder = new SceneObject("AudioMgr");
        holder.KeepAcrossScenes();
        AudioMgr manager = holder.Add<AudioMgr>();
        s_Instance = manager;
        manager.Initialize(inSettings);
    }

    public static void Destroy()
    {
        if (!Exists())
            return;
        AudioMgr manager = s_Instance!;
        s_Instance = null;
        EngineObject.Destroy(manager.SceneObject);
    }

    /// <summary>The live manager; none while the application quits; otherwise an error.</summary>
    public static AudioMgr Get()
    {
        if (s_Instance != null)
            return s_Instance;
        if (IsShuttingDown())
            return null!;
        throw new InvalidOperationException(SHUTDOWN_MESSAGE);
    }

    public static bool Exists() => s_Instance != null;

    public static bool IsShuttingDown() => s_AppQuitting || App.IsQuitting;

    private void Initialize(AudioEngineSettings inSettings)
    {
        m_RuntimeSettings.LogLevel = App.IsDebugBuild ? LogLevel.Debug : LogLevel.None;
        m_Settings = inSettings;
        m_RuntimeSettings.SupportsEffects = AudioPlugins.SupportsEffects();
        m_RuntimeSettings.DefaultSampleExtension = AudioPlugins.GetSampleExtension();
        m_Pool = new AudioPooling(this, inSettings.GetInitialPoolSize());
        m_Loader = new AudioLoader(this, inSettings, m_MasterBank, m_MasterParams);

        var listener = new SceneObject("Listener", SceneObject);
        m_Listener = listener.Add<AudioListener>();
        m_ListenerTransform = listener.Transform;

        LoadBank(Bank.MASTER_BANK_ID);
    }

    public void LoadBank(int inBankID) => m_Loader.EnqueueBank(m_Loader.LoadBank(inBankID));

    public void UnloadBank(int inBankID)
    {
        if (m_MasterBank.TryGetBank(inBankID, out Bank? bank) && bank != null)
            m_MasterBank.Unmerge(bank, m_MasterParams);
    }

    public void RegisterListener(Transform inTransform) => m_ListenerPositionSource = inTransform;

    public void DeregisterListener(Transform inTransform)
    {
        if (ReferenceEquals(m_ListenerPositionSource, inTransform))
            m_ListenerPositionSource = null;
    }

    public Transform? ListenerPositionSource => m_ListenerPositionSource;

    protected override void OnAfterFrame()
    {
        if (m_Pool == null)
            return;
        if (m_ListenerPositionSource != null)
        {
            m_ListenerTransform.Position = m_ListenerPositionSource.Position;
            m_ListenerTransform.Rotation = m_ListenerPositionSource.Rotation;
        }
        m_MasterBank.MasterBus.Update(ORVEN.Audio.RuntimeSettings.Default, Clock.DeltaTime);
    }

    protected override void OnAppQuit() => MarkAppQuitting();

    internal static void MarkAppQuitting() => s_AppQuitting = true;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    public static void Log(LogLevel inLevel, string inMsg)
    {
        if (s_Instance != null)
            s_Instance.LogInternal(inLevel, inMsg);
    }

    public static void Log(LogLevel inLevel, string inMsg, object[] inArgs)
    {
        if (s_Instance != null && s_Instance.m_RuntimeSettings.LogLevel >= inLevel)
            s_Instance.LogInternal(inLevel, string.Format(CultureInfo.CurrentCulture, inMsg, inArgs));
    }

    private void LogInternal(LogLevel inLevel, string inMsg)
    {
        if (m_RuntimeSettings.LogLevel >= inLevel)
            Stage.Log.Info(LOG_PREFIX + inMsg);
    }
}
