namespace Stage;

/// <summary>Application-wide facts and the quit request.</summary>
public static class App
{
    /// <summary>True in development builds; tests may turn it off to see a release build's behaviour.</summary>
    public static bool IsDebugBuild { get; set; } = DefaultDebugBuild;

    public static bool IsMobilePlatform { get; set; }

    /// <summary>True while the engine runs its quit callbacks and tears down.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host stops stepping and shuts the engine down.</summary>
    public static bool QuitRequested { get; private set; }

    public static int TargetFrameRate { get; set; } = 60;

    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath(EngineOptions.DEFAULT_PRODUCT_NAME);

    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string Version { get; set; } = "1.0";

    public static void Quit() => QuitRequested = true;

    internal const bool DefaultDebugBuild =
#if DEVELOPMENT
        true;
#else
        false;
#endif

    private static string DefaultPersistentDataPath(string inProductName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(root, inProductName);
    }

    internal static void Reset(EngineOptions inOptions)
    {
        IsDebugBuild = inOptions.DebugBuild ?? DefaultDebugBuild;
        IsMobilePlatform = inOptions.MobilePlatform;
        IsQuitting = false;
        QuitRequested = false;
        TargetFrameRate = 60;
        PersistentDataPath = inOptions.PersistentDataPath ?? DefaultPersistentDataPath(inOptions.ProductName);
        if (inOptions.StreamingAssetsPath is { } streaming)
            StreamingAssetsPath = streaming;
    }
}

/// <summary>The screen the game draws to (a virtual one when headless).</summary>
public static partial class Screen
{
    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;
    public static float Dpi { get; set; } = 96f;

    internal static void Reset(EngineOptions inOptions)
    {
        Width = inOptions.ScreenWidth;
        Height = inOptions.ScreenHeight;
        Dpi = 96f;
        ResetDisplayMode();
    }
}
