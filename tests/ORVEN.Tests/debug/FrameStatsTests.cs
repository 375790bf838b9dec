/*
 * Checks the frame rate counter, and the console panel and small overlay that display its entries,
 * by stepping a simulated engine through chosen frame times. Some tests tick a counter by hand
 * after each engine step, while the others let the console or overlay update as the session steps.
 * An entry appears only once the accumulated frame time reaches about a second, so each test picks
 * its deltas and step counts to land before, on or after that point. The last tests measure
 * allocations in the stretches between entries.
 */
using ORVEN.Debug;
using Stage;
using Stage.Gui;
using Stage.Input;
using Stage.Testing;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

/// <summary>
/// Tests here change static state such as App.TargetFrameRate and read Gui.Labels. xUnit doesn't
/// run tests of one collection in parallel with each other, so the shared name keeps them from
/// disturbing one another.
/// </summary>
[Collection("Engine")]
public sealed class FrameStatsTests
{
    /// <summary>
    /// Sets Dt before each step so that the step uses it. The session keeps the last delta
    /// afterwards, which matters to a caller that steps further.
    /// </summary>
    private static void StepFrames(EngineSession inSession, float[] inDeltas)
    {
        foreach (float dt in inDeltas)
        {
            inSession.Dt = dt;
            inSession.Step();
        }
    }

    private static float[] Uniform(int inFrames, float inDt) => Enumerable.Repeat(inDt, inFrames).ToArray();

    /// <summary>
    /// Adds up to 1.2 seconds: 59 × 0.01 = 0.59, plus a last frame of 0.61. The window is still
    /// short of a second before that frame and overshoots it afterwards.
    /// </summary>
    private static float[] SlowLastFrame() => [.. Uniform(59, 0.01f), 0.61f];

    /// <summary>
    /// Columns after the name: deltas, target rate, then the expected rate, average milliseconds,
    /// ratio and desired rate. The rate divides frames by the real window length, so 60 frames in
    /// 1.2 seconds give 50, an average of 1200 / 60 = 20 ms and a ratio of 50 / 30 = 1.6667. A
    /// target of -1 is expected to count as 30.
    /// </summary>
    public static TheoryData<string, float[], int, int, float, float, int> Windows => new()
    {
        { "20 frames in a second", Uniform(20, 0.05f), 30, 20, 50f, 0.6667f, 30 },
        { "the platform default", Uniform(20, 0.05f), -1, 20, 50f, 0.6667f, 30 },
        { "7 frames in a second", Uniform(7, 1f / 7f), 30, 7, 142.857f, 0.2333f, 30 },
        { "on a target of 60", Uniform(60, 1f / 60f), 60, 60, 16.667f, 1f, 60 },
        { "a window of 1.2 seconds", SlowLastFrame(), 30, 50, 20f, 1.6667f, 30 },
    };

    [Theory, MemberData(nameof(Windows))]
    public void Counter_ClosesAWindowAfterOneSecond(string inCase, float[] inDeltas, int inTarget, int inFps, float inMs, float inRatio, int inDesired)
    {
        using var session = new EngineSession();
        App.TargetFrameRate = inTarget;
        var entries = new List<FramerateCounter.Entry>();
        var counter = new FramerateCounter(1) { OnNewEntry = (ref FramerateCounter.Entry e) => entries.Add(e) };
        foreach (float dt in inDeltas)
        {
            session.Dt = dt;
            session.Step();
            // The tick follows the step so that it sees the frame just run. Each row's deltas must
            // close exactly one window, or Assert.Single below fails.
            counter.Tick();
        }
        FramerateCounter.Entry entry = Assert.Single(entries);
        Assert.True(inFps == entry.FramesPerSecond, inCase);
        Assert.Equal(inMs, entry.AvgMillisecs, 2);
        Assert.Equal(inRatio, entry.PercentOfDesired, 3);
        Assert.Equal(inDesired, entry.Desired);
        Assert.Equal(entry, counter.History[0]);
    }

    [Fact]
    public void Counter_History_DropsTheOldest()
    {
        using var session = new EngineSession(dt: 0.1f);
        var counter = new FramerateCounter(2);
        // Thirty frames of 0.1 seconds fill about three windows, one more than the two entries
        // this history can hold.
        for (int i = 0; i < 30; i++)
        {
            session.Step();
            counter.Tick();
        }
        Assert.Equal(2, counter.HistoryCount);
    }

    /// <summary>
    /// Rates are padded to two digits, and percentages are cut, not rounded: 20 / 30 = 66.67 shows
    /// as 66 and 50 / 30 = 166.67 as 166.
    /// </summary>
    public static TheoryData<float[], int, string, string> Labels => new()
    {
        { Uniform(20, 0.05f), 30, "20fps", "FPS 20 (66%)" },
        { Uniform(7, 1f / 7f), 30, "07fps", "FPS 07 (23%)" },
        { Uniform(60, 1f / 60f), 60, "60fps", "FPS 60 (100%)" },
        { SlowLastFrame(), 30, "50fps", "FPS 50 (166%)" },
    };

    [Theory, MemberData(nameof(Labels))]
    public void ConsoleAndOverlay_ShowTheEntry_WithTheirOwnThresholds(float[] inDeltas, int inTarget, string inConsole, string inOverlay)
    {
        using var kit = ConsoleKit.Start();
        App.TargetFrameRate = inTarget;
        // The overlay has to exist before the frames run, since both displays are expected to have
        // closed the same window by the end.
        MinimalDebugConsole overlay = DebugConsoleBuilder.BuildOverlay();
        kit.Open();
        StepFrames(kit.Session, inDeltas);

        var stats = kit.Panel<FrameStatsComponent>();
        Assert.Equal(inConsole, stats.m_FPSText!.Text);
        Assert.Equal(inOverlay, overlay.Text.Split('\n')[0]);
        Assert.Matches(@"^\d\d+\.\d\dms$", stats.m_AvgMSText!.Text);
        Assert.Matches(@"^\d\d+\.\d\dMB$", stats.m_MemoryText!.Text);
        Assert.Matches(@"^MEM \d+\.\d MB$", overlay.Text.Split('\n')[1]);

        // Expected colours are worked out again from the console's ratio, with separate limits for
        // each display. At 20 / 30 = 0.667 both are yellow; at 7 / 30 = 0.233 both are red.
        float ratio = kit.Console.FrameStats.PercentOfDesired;
        Color console = ratio < 0.5f ? Color.Red : ratio < 0.9f ? Color.Yellow : Color.White;
        Color overlayColor = ratio < 0.25f ? Color.Red : ratio < 0.8f ? Color.Yellow : Color.White;
        Assert.Equal(console, stats.m_FPSText.Color);
        Assert.Equal(overlayColor, overlay.FontStyle.TextColor);
    }

    [Fact]
    public void ThresholdColours_AtTheQuotedCases()
    {
        using var kit = ConsoleKit.Start();
        var stats = kit.Panel<FrameStatsComponent>();
        // Passing entries straight to UpdateStats checks the colours without stepping frames:
        // 0.667 lies between 0.5 and 0.9, 0.233 below 0.5, and 1 above both.
        stats.UpdateStats(new FramerateCounter.Entry { FramesPerSecond = 20, PercentOfDesired = 20 / 30f });
        Assert.Equal(Color.Yellow, stats.m_FPSText!.Color);
        stats.UpdateStats(new FramerateCounter.Entry { FramesPerSecond = 7, PercentOfDesired = 7 / 30f });
        Assert.Equal(Color.Red, stats.m_FPSText.Color);
        stats.UpdateStats(new FramerateCounter.Entry { FramesPerSecond = 60, PercentOfDesired = 1f });
        Assert.Equal(Color.White, stats.m_FPSText.Color);

        MinimalDebugConsole overlay = DebugConsoleBuilder.BuildOverlay();
        App.TargetFrameRate = 30;
        StepFrames(kit.Session, Uniform(7, 1f / 7f));
        Assert.Equal(Color.Red, overlay.FontStyle.TextColor);
    }

    [Fact]
    public void ConsoleStats_AreZero_UntilTheFirstEntry()
    {
        using var kit = ConsoleKit.Start();
        // Ten frames at the kit's starting delta must total less than a second, or an entry would
        // already have replaced the default value.
        kit.Session.Step(10);
        Assert.Equal(default, kit.Console.FrameStats);
    }

    [Fact]
    public void Overlay_IsCentredAtTheTop_AndDrawnEveryFrame()
    {
        using var session = new EngineSession(screenWidth: 800, screenHeight: 600);
        MinimalDebugConsole overlay = DebugConsoleBuilder.BuildOverlay();
        session.Step();
        GuiLabel label = Assert.Single(Gui.Labels);
        // Centred horizontally: (800 - 256) / 2 = 272. The text is still empty because a single
        // step closes no window.
        Assert.Equal(new Rect(272, 8, 256, 56), label.Rect);
        Assert.Equal("", label.Text);
        Assert.Same(overlay.FontStyle, label.Style);
        Assert.Equal(GuiAlignment.MiddleLeft, label.Style.Alignment);
        Assert.Equal(new Color(0, 0, 0, 0.5f), label.Style.Background!.GetPixel(1, 1));
        Assert.False(overlay.UseGuiLayout);
    }

    [Fact]
    public void Escape_HidesTheOverlay_WhichKeepsItsOldTextUntilTheNextEntry()
    {
        using var session = new EngineSession(dt: 0.05f);
        App.TargetFrameRate = 30;
        MinimalDebugConsole overlay = DebugConsoleBuilder.BuildOverlay();
        // Twenty frames of 0.05 seconds make one second, which gives the first entry at 20 frames
        // per second.
        session.Step(20);
        string first = overlay.Text;
        Assert.StartsWith("FPS 20", first);

        Keyboard.Tap(KeyCode.Escape);
        session.Step();
        Assert.Empty(Gui.Labels);
        // The hidden stretch lasts 12 × 0.1 = 1.2 seconds, longer than a window, so text that was
        // still being refreshed would have changed by now.
        session.Dt = 0.1f;
        session.Step(12);
        Assert.Equal(first, overlay.Text);

        Keyboard.Tap(KeyCode.Escape);
        session.Step();
        Assert.Equal(first, Assert.Single(Gui.Labels).Text);
        // The old text is drawn again first. At 0.1 seconds a frame a new window needs about ten
        // steps, so the limit of 30 leaves room, and the new rate proves that fresh frames were
        // counted.
        session.StepUntil(() => overlay.Text != first, 30, "the next entry");
        Assert.StartsWith("FPS 10", overlay.Text);
    }

    [Fact]
    public void Overlay_AllocatesNothing_BetweenEntries()
    {
        using var session = new EngineSession(dt: 1 / 600f);
        DebugConsoleBuilder.BuildOverlay();
        // At 600 frames a second, 700 steps go past the first entry, so its one-time work is done
        // before measuring. Each measured run of 300 steps covers only half a second, so a run can
        // fit between two entries.
        session.Step(700);
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => session.Step(300)));
    }

    [Fact]
    public void ClosedConsole_AllocatesNothing_BetweenEntries()
    {
        using var kit = ConsoleKit.Start();
        kit.Session.Dt = 1 / 600f;
        kit.Session.Step(700);
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => kit.Session.Step(300)));
    }

    [Fact]
    public void OpenConsole_WithLogAndStatistics_AllocatesNothing_BetweenEntries()
    {
        using var kit = ConsoleKit.Start();
        DebugConsole.RegisterModule(new SystemConsoleModule());
        kit.Open();
        // Both panels are opened before the warm-up steps, so the cost of opening them stays out
        // of the measurement.
        kit.Panel<ExtendedPanelComponent>().OnLogClick();
        kit.Panel<ExtendedPanelComponent>().OnStatsClick();
        kit.Session.Dt = 1 / 600f;
        kit.Session.Step(700);
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => kit.Session.Step(300)));
    }
}
