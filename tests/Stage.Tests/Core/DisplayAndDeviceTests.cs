/*
 * Checks the static screen, quality and device settings: which values they accept, and that a new
 * engine starts from the defaults. They are reached through static members, so a test needs a
 * running session and must not overlap another one. Disposing the session clears what the test
 * changed.
 */
using Stage.Rendering;
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class DisplayAndDeviceTests
{
    [Fact]
    public void SetResolution_ChangesTheScreen_AndIsCounted()
    {
        using var session = new EngineSession(screenWidth: 1280, screenHeight: 720);
        Assert.True(Screen.FullScreen);

        Screen.SetResolution(853, 480, false);

        Assert.Equal((853, 480, false, 1), (Screen.Width, Screen.Height, Screen.FullScreen, Screen.ResolutionSetCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 480, true));
        // The refused call must leave the count alone, so it is still 1 from the valid change.
        Assert.Equal(1, Screen.ResolutionSetCount);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 5)]
    [InlineData(-1, 0)]
    public void QualitySettings_RefuseValuesTheDisplayCannotTake(int inAntiAliasing, int inVSync)
    {
        using var session = new EngineSession();
        // Both setters share one action because the bad value differs by row: 3 and -1 fail at the
        // first setter, while (0, 5) passes it and fails at the second.
        Action set = () =>
        {
            QualitySettings.AntiAliasing = inAntiAliasing;
            QualitySettings.VSyncCount = inVSync;
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
    }

    [Fact]
    public void EveryEngine_StartsWithTheDefaultDeviceScreenAndQuality()
    {
        // This session must be disposed before the next one starts, since the reset happens at
        // shutdown.
        using (new EngineSession())
        {
            Device.Model = "Phone Mini";
            Device.GraphicsDeviceName = "Chip 100";
            Device.SystemMemoryMB = 256;
            Device.SystemLanguage = SystemLanguage.Spanish;
            Screen.SetResolution(640, 480, false);
            QualitySettings.AntiAliasing = 0;
            QualitySettings.VSyncCount = 0;
        }

        using var session = new EngineSession();
        Assert.Equal((Device.DEFAULT_MODEL, Device.DEFAULT_GRAPHICS_DEVICE_NAME), (Device.Model, Device.GraphicsDeviceName));
        Assert.Equal(Device.DEFAULT_SYSTEM_MEMORY_MB, Device.SystemMemoryMB);
        Assert.Equal(SystemLanguage.English, Device.SystemLanguage);
        Assert.Equal((true, 0), (Screen.FullScreen, Screen.ResolutionSetCount));
        Assert.Equal((QualitySettings.DEFAULT_ANTI_ALIASING, QualitySettings.DEFAULT_VSYNC_COUNT), (QualitySettings.AntiAliasing, QualitySettings.VSyncCount));
    }
}
