/*
 * Takes screenshots through the console's button, method and shortcut key, and checks the
 * resulting path and file. The path is known at once, but the file is written during the next
 * engine step, so tests must step before reading it. A fixed clock makes the file name
 * predictable.
 */
using System.Buffers.Binary;
using ORVEN.Debug;
using Stage;
using Stage.Input;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

[Collection("Engine")]
public sealed class ScreenshotTests
{
    private static readonly byte[] s_Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public void ScreenshotButton_WritesAPngOfTheScreensSize_NamedByTheLocalTime()
    {
        using var kit = ConsoleKit.Start(inWidth: 64, inHeight: 48);
        WallClock.Source = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        kit.Open();
        var extended = kit.Panel<ExtendedPanelComponent>();

        extended.m_ScreenshotButton!.Click();
        // Built from WallClock.Now, not from the UTC source, so the expected local time holds in
        // whichever time zone the test runs.
        string expected = Path.Combine(App.PersistentDataPath, "Screenshots",
            WallClock.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        Assert.Equal(expected, extended.LastScreenshotPath);
        Assert.False(File.Exists(expected));

        kit.Session.Step();
        byte[] png = File.ReadAllBytes(expected);
        Assert.Equal(s_Signature, png[..8]);
        // A PNG starts with an eight-byte signature and a four-byte chunk length, so the header's
        // type is at 12, followed by big-endian width at 16 and height at 20.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(64, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(48, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Empty(kit.Log.Problems);
    }

    [Fact]
    public void TwoScreenshotsInOneSecond_ShareTheName_TheSecondReplacesTheFirst()
    {
        using var kit = ConsoleKit.Start(inWidth: 8, inHeight: 8);
        WallClock.Source = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        kit.Open();
        var extended = kit.Panel<ExtendedPanelComponent>();
        extended.TakeScreenshot();
        // Lets the first file be written before the second request, so that the second one meets
        // an existing file.
        kit.Session.Step();
        string first = extended.LastScreenshotPath!;

        Keyboard.Tap(KeyCode.F6);
        kit.Session.Step();
        Assert.Equal(first, extended.LastScreenshotPath);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(first)!));
    }

    [Fact]
    public void ScreenshotKey_IsIgnored_WhileTheConsoleIsClosed()
    {
        using var kit = ConsoleKit.Start(inWidth: 8, inHeight: 8);
        Keyboard.Tap(KeyCode.F6);
        // Steps let the key press be processed; the path staying null shows that no screenshot was
        // even requested.
        kit.Session.Step(2);
        Assert.Null(kit.Panel<ExtendedPanelComponent>().LastScreenshotPath);
    }
}
