using Stage;
using Stage.Rendering;

namespace ORVEN.Core;

/// <summary>
/// Measures the device once during the start-up and chooses a performance level. On weak devices
/// it draws fewer lines (half or three quarters of the height at start, never below
/// <see cref="m_MinResolution"/>) and turns anti-aliasing off. The lists hold exact names.
/// </summary>
public sealed class Optimizer : SceneComponent
{
    public enum PerformanceLevel
    {
        Unknown = -1,
        Lowest = 0,
        Low = 1,
        Normal = 2,
    }

    private const int LOWEST_GRAPHICS_MEMORY_MB = 64;
    private const int LOWEST_SYSTEM_MEMORY_MB = 384;
    private const int LOW_SYSTEM_MEMORY_MB = 768;

    internal int m_MinResolution = 480;
    internal string[] m_LowEndDevices = [];
    internal string[] m_LowEndGPUs = [];
    internal string[] m_LowestEndDevices = [];
    internal string[] m_LowestEndGPUs = [];
    private int m_OriginalResolution;

    /// <summary>The last measured level.</summary>
    public PerformanceLevel Level { get; set; } = PerformanceLevel.Unknown;

    /// <summary>Remembers the screen height, forgets the level and stops waiting for the display.</summary>
    public void Initialize()
    {
        m_OriginalResolution = Screen.Height;
        Level = PerformanceLevel.Unknown;
        QualitySettings.VSyncCount = 0;
    }

    /// <summary>Measures the level and, when it changed, applies it.</summary>
    public PerformanceLevel Process()
    {
        PerformanceLevel level = GetDeviceLevel();
        if (level == Level)
            return level;
        Level = level;
        if (level is PerformanceLevel.Lowest or PerformanceLevel.Low)
        {
            float scale = level == PerformanceLevel.Lowest ? 0.5f : 0.75f;
            ScaleScreen((int)(m_OriginalResolution * scale));
            QualitySettings.AntiAliasing = 0;
        }
        return level;
    }

    public PerformanceLevel GetDeviceLevel() =>
        IsLowest() ? PerformanceLevel.Lowest : IsLow() ? PerformanceLevel.Low : PerformanceLevel.Normal;

    public bool IsLowest() =>
        Device.GraphicsMemoryMB < LOWEST_GRAPHICS_MEMORY_MB
        || Device.SystemMemoryMB < LOWEST_SYSTEM_MEMORY_MB
        || Array.IndexOf(m_LowestEndDevices, Device.Model) >= 0
        || Array.IndexOf(m_LowestEndGPUs, Device.GraphicsDeviceName) >= 0;

    public bool IsLow() =>
        Device.SystemMemoryMB < LOW_SYSTEM_MEMORY_MB
        || Array.IndexOf(m_LowEndDevices, Device.Model) >= 0
        || Array.IndexOf(m_LowEndGPUs, Device.GraphicsDeviceName) >= 0;

    /// <summary>Draws at the height (at least the minimum), keeping the aspect and the full-screen flag.</summary>
    public void ScaleScreen(int inResolution)
    {
        int height = Math.Max(inResolution, m_MinResolution);
        if (height == Screen.Height)
            return;
        int width = (int)(height * ((float)Screen.Width / Screen.Height));
        Screen.SetResolution(width, height, Screen.FullScreen);
    }
}
