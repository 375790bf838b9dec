namespace Stage;

/// <summary>
/// What the game may ask of the device it runs on. Headless, these are settable facts (tests play a
/// weak phone or a Spanish one); every engine starts from the same defaults.
/// </summary>
public static class Device
{
    public const string DEFAULT_MODEL = "Headless";
    public const string DEFAULT_GRAPHICS_DEVICE_NAME = "Headless Compositor";
    public const int DEFAULT_SYSTEM_MEMORY_MB = 4096;
    public const int DEFAULT_GRAPHICS_MEMORY_MB = 1024;

    public static string Model { get; set; } = DEFAULT_MODEL;

    /// <summary>The name of the graphics device (the GPU's model).</summary>
    public static string GraphicsDeviceName { get; set; } = DEFAULT_GRAPHICS_DEVICE_NAME;

    public static int SystemMemoryMB { get; set; } = DEFAULT_SYSTEM_MEMORY_MB;
    public static int GraphicsMemoryMB { get; set; } = DEFAULT_GRAPHICS_MEMORY_MB;

    /// <summary>The language the device's user interface is set to.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    [ResetOnShutdown]
    private static void Reset()
    {
        Model = DEFAULT_MODEL;
        GraphicsDeviceName = DEFAULT_GRAPHICS_DEVICE_NAME;
        SystemMemoryMB = DEFAULT_SYSTEM_MEMORY_MB;
        GraphicsMemoryMB = DEFAULT_GRAPHICS_MEMORY_MB;
        SystemLanguage = SystemLanguage.English;
        ProcessorCount = Environment.ProcessorCount;
    }
}
