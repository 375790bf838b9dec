namespace Stage.Rendering;

/// <summary>Rendering quality switches the game may turn down on weak devices. Reset with every engine.</summary>
public static class QualitySettings
{
    public const int DEFAULT_ANTI_ALIASING = 4;
    public const int DEFAULT_VSYNC_COUNT = 1;

    private static int s_AntiAliasing = DEFAULT_ANTI_ALIASING;
    private static int s_VSyncCount = DEFAULT_VSYNC_COUNT;

    /// <summary>Multisampling: 0 (off), 2, 4 or 8 samples per pixel.</summary>
    public static int AntiAliasing
    {
        get => s_AntiAliasing;
        set => s_AntiAliasing = value is 0 or 2 or 4 or 8
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Anti-aliasing takes 0, 2, 4 or 8 samples.");
    }

    /// <summary>Display refreshes per frame: 0 (no wait for the display), 1 to 4.</summary>
    public static int VSyncCount
    {
        get => s_VSyncCount;
        set => s_VSyncCount = value is >= 0 and <= 4
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The vertical-sync count is 0 to 4.");
    }

    [ResetOnShutdown]
    private static void Reset()
    {
        s_AntiAliasing = DEFAULT_ANTI_ALIASING;
        s_VSyncCount = DEFAULT_VSYNC_COUNT;
    }
}
