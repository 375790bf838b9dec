using Stage.Routines;

namespace Stage;

/// <summary>How to boot an engine.</summary>
public sealed class EngineOptions
{
    public const string DEFAULT_PRODUCT_NAME = "Stage";

    /// <summary>The product's name; it names the persistent-data folder when no path is given.</summary>
    public string ProductName { get; init; } = DEFAULT_PRODUCT_NAME;

    /// <summary>Seed of the engine's random generators.</summary>
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    /// <summary>Null keeps the build's own flag.</summary>
    public bool? DebugBuild { get; init; }
    public bool MobilePlatform { get; init; }
    /// <summary>Null: a folder named after the product in the user's local application data.</summary>
    public string? PersistentDataPath { get; init; }
    public string? StreamingAssetsPath { get; init; }
}

/// <summary>
/// One running engine: its objects and scenes, lifecycle, systems and frame loop. Exactly one runs
/// at a time (<see cref="Current"/>); shutting it down runs the quit callbacks, destroys everything
/// and resets every static marked <see cref="ResetOnShutdownAttribute"/>.
/// </summary>
public sealed class Engine
{
    private static Engine? s_Current;

    private readonly Dictionary<Type, EngineSystem> m_Systems = new();
    private int m_NextInstanceId;

    private Engine(EngineOptions inOptions)
    {
        Options = inOptions;
        Clock = new FrameClock();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager();
        Loop = new FrameLoop(this);
    }

    public static Engine Current => s_Current ?? throw new InvalidOperationException("No engine is running.");

    public static bool IsRunning => s_Current is not null;

    public EngineOptions Options { get; }

    /// <summary>The engine's frame time; the static <see cref="Stage.Clock"/> reads it.</summary>
    public FrameClock Clock { get; }

    public Lifecycle Lifecycle { get; }

    public SceneManager Scenes { get; }

    public FrameLoop Loop { get; }

    public RoutineScheduler Routines { get; private set; } = null!;

    public int Seed => Options.Seed;

    public static Engine Boot(EngineOptions? inOptions = null)
    {
        if (s_Current is not null)
            throw new InvalidOperationException("An engine is already running; shut it down first.");
        inOptions ??= new EngineOptions();
        App.Reset(inOptions);
        Screen.Reset(inOptions);
        var engine = new Engine(inOptions);
        Stage.Clock.Use(engine.Clock);
        s_Current = engine;
        engine.Routines = engine.System<RoutineScheduler>();
        engine.System<RoutineEndOfFrame>().Attach(engine.Routines);
        engine.System<CompletionQueue>();
        return engine;
    }

    /// <summary>The engine's instance of a system, created and registered on first use.</summary>
    public T System<T>() where T : EngineSystem, new()
    {
        if (m_Systems.TryGetValue(typeof(T), out EngineSystem? system))
            return (T)system;
        var created = new T { FrameClock = Clock };
        m_Systems.Add(typeof(T), created);
        Loop.Register(created);
        return created;
    }

    public bool HasSystem<T>() where T : EngineSystem => m_Systems.ContainsKey(typeof(T));

    internal int NextInstanceId() => ++m_NextInstanceId;

    /// <summary>Objects and components made since the boot; an allocation test tells by it the frames on which nothing was made.</summary>
    public int MadeCount => m_NextInstanceId;

    /// <summary>Quit callbacks on every component, then teardown. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (!ReferenceEquals(s_Current, this))
            return;
        App.IsQuitting = true;
        try
        {
            Lifecycle.QuitAndTearDown();
            foreach (EngineSystem system in m_Systems.Values)
            {
                try
                {
                    system.Shutdown();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            s_Current = null;
            try
            {
                StaticReset.Apply();
            }
            finally
            {
                App.IsQuitting = false;
            }
        }
    }
}
