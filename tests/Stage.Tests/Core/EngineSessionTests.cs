/*
 * Checks the engine's start, stepping and shutdown, with most weight on the reset of marked static
 * members. ResetProbe supplies such members from the test assembly and records what its reset
 * method saw. Tests set the statics, end the engine by Dispose or Shutdown, then read them back.
 * Two tests boot the engine directly instead of through a session, and so must shut it down
 * themselves.
 */
using Stage.Testing;

namespace Stage.Tests.Core;

public static class ResetProbe
{
    [ResetOnShutdown] public static int Counter;
    [ResetOnShutdown] public static string? Name;
    /// <summary>
    /// Carries no mark, so it shows that a reset leaves other statics alone.
    /// </summary>
    public static int Survivor;

    /// <summary>What the reset method saw: the counter (fields go first) and whether Stage's own marks were still set.</summary>
    public static (int Counter, bool PlatformStillSet)? Seen;
    public static bool FailNextReset;

    [ResetOnShutdown]
    private static void Reset()
    {
        Seen = (Counter, WallClock.Source is not null);
        if (FailNextReset)
        {
            // Cleared before the throw, so the failure happens once and the shutdown of a later
            // engine passes.
            FailNextReset = false;
            throw new InvalidOperationException("probe reset failed");
        }
    }
}

[Collection("Engine")]
public sealed class EngineSessionTests
{
    [Fact]
    public void StepUntil_FailsWithWhatWasAwaited_AtItsBound()
    {
        using var session = new EngineSession();
        var e = Assert.Throws<TimeoutException>(() => session.StepUntil(() => false, 5, "the door to open"));
        Assert.Contains("5 frames", e.Message);
        Assert.Contains("the door to open", e.Message);
        // The condition never holds, so the full five frames run before the exception.
        Assert.Equal(5, session.Frame);
    }

    [Fact]
    public void Dispose_ResetsMarkedStatics_AndLeavesTheRest()
    {
        using (new EngineSession())
        {
            ResetProbe.Counter = 7;
            ResetProbe.Name = "x";
            ResetProbe.Survivor = 3;
        }
        Assert.Equal(0, ResetProbe.Counter);
        Assert.Null(ResetProbe.Name);
        Assert.Equal(3, ResetProbe.Survivor);
        Assert.False(Engine.IsRunning);
    }

    [Fact]
    public void Resets_RunInTheirDefinedOrder_AndAFailingOneIsLogged_WhileTheShutdownCompletes()
    {
        Log.Reset();
        using var log = new LogCapture();
        Engine engine = Engine.Boot();
        ResetProbe.Counter = 7;
        // Gives the probe something of Stage's to look at: a source that is still set proves the
        // probe ran first.
        WallClock.Source = () => DateTime.UnixEpoch;
        ResetProbe.FailNextReset = true;

        engine.Shutdown();

        // This assembly's marks go before those of Stage, which it is built on; fields before methods.
        Assert.Equal((0, true), ResetProbe.Seen);
        // The source is reset after the probe threw, so one failure does not cut off the remaining
        // resets.
        Assert.Null(WallClock.Source);
        Assert.False(Engine.IsRunning);
        Assert.False(App.IsQuitting);
        LogCapture.Line failure = Assert.Single(log.Exceptions);
        Assert.StartsWith("[Engine] Resetting Stage.Tests.Core.ResetProbe.Reset failed: InvalidOperationException: probe reset failed", failure.Text);
        // An engine must still be able to start after a shutdown with a failed reset.
        using var next = new EngineSession();
        Assert.True(Engine.IsRunning);
    }

    [Theory]
    [InlineData(null, "Stage")]
    [InlineData("Demo", "Demo")]
    public void PersistentDataFolder_IsNamedAfterTheProduct_WhenNoPathIsGiven(string? inProduct, string inFolder)
    {
        Engine engine = Engine.Boot(inProduct is null ? new EngineOptions() : new EngineOptions { ProductName = inProduct });
        try
        {
            Assert.Equal(inFolder, Path.GetFileName(App.PersistentDataPath));
        }
        finally
        {
            // Runs even when the assertion fails, so no running engine is left behind for the next
            // test.
            engine.Shutdown();
        }
    }

    [Fact]
    public void Clock_ScalesDelta_CapsIt_AndCountsFrames()
    {
        using var session = new EngineSession(dt: 0.1f);
        Clock.TimeScale = 2f;
        session.Step(3);
        Assert.Equal(3, Clock.FrameCount);
        // Delta is 0.1 * 2 = 0.2, which adds up to 0.6 over three frames; unscaled time stays at
        // 0.3.
        Assert.Equal(0.2f, Clock.DeltaTime, 5);
        Assert.Equal(0.6f, Clock.Time, 4);
        Assert.Equal(0.3f, Clock.UnscaledTime, 4);

        session.Dt = 1f;
        session.Step();
        // The cap is applied before the scale, so a 1 s frame gives the maximum times 2. The
        // unscaled delta is not capped.
        Assert.Equal(Clock.MaximumDeltaTime * 2f, Clock.DeltaTime, 5);
        Assert.Equal(1f, Clock.UnscaledDeltaTime);
    }

    [Fact]
    public void WallClock_IsInjectable_AndTheSourceIsResetWithTheEngine()
    {
        using (new EngineSession())
        {
            WallClock.Source = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            Assert.Equal(2026, WallClock.UtcNow.Year);
        }
        Assert.Null(WallClock.Source);
    }
}
