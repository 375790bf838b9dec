/*
 * Checks how Optimizer rates a device from its memory and names, and what it then changes on the
 * screen and in the quality settings. Each test opens an engine session, sets the Device values,
 * and calls Process on an optimizer prepared by Make. Process returns the level and applies its
 * settings, so tests read both the result and the global Screen and QualitySettings state.
 */
using ORVEN.Core;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class OptimizerTests
{
    /// <summary>
    /// Fills the name lists before Initialize and leaves Process to the caller, so a test can still
    /// look at the state between the two.
    /// </summary>
    private static Optimizer Make(EngineSession inSession)
    {
        Optimizer optimizer = new SceneObject("Optimizer").Add<Optimizer>();
        optimizer.m_LowEndDevices = ["Phone Lite"];
        optimizer.m_LowEndGPUs = ["Chip 300"];
        optimizer.m_LowestEndDevices = ["Phone Mini"];
        optimizer.m_LowestEndGPUs = ["Chip 100"];
        optimizer.Initialize();
        return optimizer;
    }

    /// <summary>
    /// Graphics memory below 64 MB gives Lowest. System memory below 384 MB gives Lowest, and from
    /// there to below 768 MB gives Low. A listed model or graphics chip is enough by itself,
    /// however much memory there is.
    /// </summary>
    [Theory]
    // Lowest is tested first.
    [InlineData(1024, 300, "Phone Lite", "Chip 9000", Optimizer.PerformanceLevel.Lowest)]
    [InlineData(63, 4096, "Phone", "Chip 9000", Optimizer.PerformanceLevel.Lowest)]
    [InlineData(1024, 4096, "Phone Mini", "Chip 9000", Optimizer.PerformanceLevel.Lowest)]
    [InlineData(1024, 4096, "Phone", "Chip 100", Optimizer.PerformanceLevel.Lowest)]
    // Exactly at the bounds is not below them.
    [InlineData(64, 384, "Phone", "Chip 9000", Optimizer.PerformanceLevel.Low)]
    [InlineData(64, 768, "Phone", "Chip 9000", Optimizer.PerformanceLevel.Normal)]
    [InlineData(1024, 767, "Phone", "Chip 9000", Optimizer.PerformanceLevel.Low)]
    [InlineData(1024, 4096, "Phone Lite", "Chip 9000", Optimizer.PerformanceLevel.Low)]
    [InlineData(1024, 4096, "Phone", "Chip 300", Optimizer.PerformanceLevel.Low)]
    // Names match exactly.
    [InlineData(1024, 4096, "phone mini", "Chip 1000", Optimizer.PerformanceLevel.Normal)]
    public void DeviceLevel_FollowsMemoryAndNames(int inGraphicsMB, int inSystemMB, string inModel, string inGpu, Optimizer.PerformanceLevel inExpected)
    {
        using var session = new EngineSession();
        Device.GraphicsMemoryMB = inGraphicsMB;
        Device.SystemMemoryMB = inSystemMB;
        Device.Model = inModel;
        Device.GraphicsDeviceName = inGpu;

        Assert.Equal(inExpected, Make(session).Process());
    }

    /// <summary>
    /// 300 MB rates as Lowest and halves the lines; 600 MB rates as Low and keeps three quarters,
    /// so 1440 becomes 1080. In the first row 720 halves to 360, is raised to 480, and the width
    /// follows as 480 * 1280 / 720 = 853.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 300, 853, 480)]      // 360 lines raised to the minimum, same aspect
    [InlineData(2560, 1440, 300, 1280, 720)]    // half
    [InlineData(2560, 1440, 600, 1920, 1080)]   // three quarters
    public void WeakDevice_DrawsFewerLines_AndTurnsAntiAliasingOff(int inWidth, int inHeight, int inSystemMB, int inNewWidth, int inNewHeight)
    {
        using var session = new EngineSession(screenWidth: inWidth, screenHeight: inHeight);
        Device.SystemMemoryMB = inSystemMB;
        Screen.FullScreen = false;

        Make(session).Process();

        Assert.Equal((inNewWidth, inNewHeight), (Screen.Width, Screen.Height));
        Assert.False(Screen.FullScreen);
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }

    [Fact]
    public void LowDevice_AtTheMinimumAlready_IsNotResizedAgain()
    {
        using var session = new EngineSession(screenWidth: 854, screenHeight: 480);
        Device.SystemMemoryMB = 512;

        Assert.Equal(Optimizer.PerformanceLevel.Low, Make(session).Process());
        // Three quarters of 480 is 360, which is raised to 480 again, so there is no new size to
        // set.
        Assert.Equal(0, Screen.ResolutionSetCount);
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }

    [Fact]
    public void Normal_ChangesNothing_ButVerticalSyncIsOffOnEveryDevice_AndASecondPassWithTheSameLevelChangesNothing()
    {
        using var session = new EngineSession();
        Optimizer optimizer = Make(session);
        Assert.Equal(Optimizer.PerformanceLevel.Unknown, optimizer.Level);
        // Initialize alone turns vertical sync off, before any level is known.
        Assert.Equal(0, QualitySettings.VSyncCount);

        Assert.Equal(Optimizer.PerformanceLevel.Normal, optimizer.Process());
        Assert.Equal(QualitySettings.DEFAULT_ANTI_ALIASING, QualitySettings.AntiAliasing);

        Device.SystemMemoryMB = 300;
        Assert.Equal(Optimizer.PerformanceLevel.Lowest, optimizer.Process());
        int sets = Screen.ResolutionSetCount;
        (int, int) size = (Screen.Width, Screen.Height);
        // A value that Process would reset to 0 if it applied the Lowest settings a second time;
        // the screen would also be halved again.
        QualitySettings.AntiAliasing = 2;
        Assert.Equal(Optimizer.PerformanceLevel.Lowest, optimizer.Process());
        Assert.Equal(sets, Screen.ResolutionSetCount);
        Assert.Equal(size, (Screen.Width, Screen.Height));
        Assert.Equal(2, QualitySettings.AntiAliasing);
    }
}
