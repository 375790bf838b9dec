namespace Stage;

/// <summary>Application-wide facts and the quit request.</summary>
public static class App
{
    /// <summary>True in development builds; tests may turn it off to see a release build's behaviour.</summary>
    public static bool IsDebugBuild { get; set; } = DEFAULT_DEBUG_BUILD;

    public static bool IsMobilePlatform { get; set; }

    /// <summary>The system the game runs on: the host's own unless a test plays another.</summary>
    public static OperatingSystemFamily OperatingSystemFamily { get; set; } = HostOperatingSystemFamily();

    /// <summary>True while the engine runs its quit callbacks and tears down.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host stops stepping and shuts the engine down.</summary>
    public static bool QuitRequested { get; private set; }

    public static int TargetFrameRate { get; set; } = 60;

    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath(EngineOptions.DEFAULT_PRODUCT_NAME);

    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string Version { get; set; } = "1.0";

    public static void Quit() => QuitRequested = true;

    internal const bool DEFAULT_DEBUG_BUILD =
#if DEVELOPMENT
        true;
#else
        false;
#endif

    private static OperatingSystemFamily HostOperatingSystemFamily() =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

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
        IsDebugBuild = inOptions.DebugBuild ?? DEFAULT_DEBUG_BUILD;
        IsMobilePlatform = inOptions.MobilePlatform;
        OperatingSystemFamily = HostOperatingSystemFamily();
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
    private static int s_Width = 1920;
    private static int s_Height = 1080;

    public static int Width
    {
        get => s_Width;
        set
        {
            s_Width = value;
            Version++;
        }
    }

    public static int Height
    {
        get => s_Height;
        set
        {
            s_Height = value;
            Version++;
        }
    }

    /// <summary>Counts changes of the screen's size, which every rect without a rect parent is laid out in.</summary>
    internal static int Version { get; private set; }
    public static float Dpi { get; set; } = 96f;

    internal static void Reset(EngineOptions inOptions)
    {
        Width = inOptions.ScreenWidth;
        Height = inOptions.ScreenHeight;
        Dpi = 96f;
        ResetDisplayMode();
    }
}
