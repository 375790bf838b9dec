/*
 * Runs routines hosted by scene components inside an engine session stepped at 1/60 s, and checks
 * what the engine adds to plain scheduling: destroying or deactivating a host, group membership
 * through an identity component, the end-of-frame phase and the global pause. Helper iterators
 * write frame-stamped entries to a shared trace, and the expected frame numbers follow from the
 * step length, so half a second is 30 frames. Changing the session's step length shifts those
 * numbers.
 */
using System.Collections;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Routines;

/// <summary>The scheduler inside an engine: scene components as hosts, the frame phases, the engine's clock.</summary>
[Collection("Engine")]
public sealed class RoutineEngineTests : IDisposable
{
    private readonly EngineSession m_Session = new(dt: 1f / 60f);
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Session.Dispose();

    private RoutineScheduler Scheduler => m_Session.Engine.Routines;

    /// <summary>
    /// Leaves no entry until the wait is over, so an empty trace means the wait is still pending.
    /// </summary>
    private IEnumerator WaitThenMark(float inSeconds, string inMark)
    {
        yield return Routine.WaitSeconds(inSeconds);
        m_Trace.Add($"{inMark}@{Clock.FrameCount}");
    }

    /// <summary>
    /// Ends only when stopped from outside; the stamp on the finally entry shows the frame in which
    /// the disposal happened.
    /// </summary>
    private IEnumerator Endless(string inName)
    {
        try
        {
            while (true)
            {
                m_Trace.Add($"{inName}@{Clock.FrameCount}");
                yield return null;
            }
        }
        finally
        {
            m_Trace.Add($"{inName}.finally@{Clock.FrameCount}");
        }
    }

    private static SceneComponent Host(string inName) => new SceneObject(inName).Add<IdleComponent>();

    [Fact]
    public void DestroyingTheHost_StopsItsRoutines_AndRunsTheirFinally()
    {
        SceneComponent host = Host("Host");
        Routine r = host.StartRoutine(Endless("h"));
        m_Session.Step(2);
        EngineObject.Destroy(host.SceneObject);
        Assert.False(r.IsRunning);
        Assert.Equal("h.finally@2", m_Trace[^1]);
        // A destroyed host refuses new routines with an exception rather than ignoring the call.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Endless("late")));
    }

    [Fact]
    public void RoutineOnAnInactiveObject_Holds_AndResumesOnActivation()
    {
        SceneComponent host = Host("Host");
        host.StartRoutine(WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        host.SceneObject.SetActive(false);
        m_Session.Step(15);
        host.SceneObject.SetActive(true);
        m_Session.StepUntil(() => m_Trace.Count > 0, 60, "the wait to end");
        // Ten frames of the 30 are used before deactivation, 15 pass without counting, and the
        // remaining 20 run afterwards: 10 + 15 + 20 = 45.
        Assert.Equal(["done@45"], m_Trace);
    }

    [Fact]
    public void AnIdentityAddedLater_MovesTheHostIntoItsGroup_AndDestroyingItTakesItOut()
    {
        SceneComponent host = Host("Host");
        Routine.Start(host, WaitThenMark(0.5f, "done"));
        m_Session.Step(5);
        // The routine is already waiting when the identity arrives, so membership cannot be
        // something fixed at start.
        RoutineIdentity identity = host.SceneObject.Add<RoutineIdentity>();
        identity.Group = 4;
        Scheduler.SetGroupPaused(4, true);
        Assert.True(identity.IsGroupPaused);
        m_Session.Step(50);
        Assert.Empty(m_Trace);
        EngineObject.Destroy(identity);
        m_Session.StepUntil(() => m_Trace.Count > 0, 60, "the wait to end");
        // Five frames count before the pause, 50 are lost to it, and destroying the identity frees
        // the host from the still paused group for the last 25: 5 + 50 + 25 = 80.
        Assert.Equal(["done@80"], m_Trace);
    }

    [Fact]
    public void EndOfFrameWait_ResumesInTheEndOfFramePhase()
    {
        IEnumerator AtEnd()
        {
            yield return Routine.WaitEndOfFrame();
            m_Trace.Add($"end {Engine.Current.Loop.CurrentPhase}@{Clock.FrameCount}");
            yield return Routine.WaitEndOfFrame();
            m_Trace.Add($"end again@{Clock.FrameCount}");
        }
        Routine.Start(AtEnd());
        m_Session.Step(2);
        // The second wait is yielded during the end-of-frame phase of frame 1, yet it resumes in
        // frame 2; otherwise both entries would carry frame 1.
        Assert.Equal(["end EndOfFrame@1", "end again@2"], m_Trace);
    }

    /// <summary>The console's single step: a native routine lifts the global pause for exactly one frame.</summary>
    [Fact]
    public void NativeRoutine_RunsOneFrameOfAPausedGame()
    {
        Scheduler.Paused = true;
        Clock.TimeScale = 0f;
        Routine.Start(Host("Game"), Endless("game"));
        m_Session.Step(2);
        Assert.Empty(m_Trace);
        IEnumerator SingleStep()
        {
            yield return Routine.WaitEndOfFrame();
            Scheduler.Paused = false;
            Clock.TimeScale = 1f;
            yield return Routine.WaitEndOfFrame();
            Scheduler.Paused = true;
            Clock.TimeScale = 0f;
        }
        // Started at frame 2, the native routine runs up to its first wait despite the pause. It
        // lifts the pause at the end of frame 3, the game steps in frame 4, and the end of frame 4
        // pauses it again, leaving frames 5 and 6 without an entry.
        Routine step = Routine.StartNative(Host("Console"), SingleStep());
        m_Session.Step(4);
        Assert.False(step.IsRunning);
        // The game routine's first step was deferred by the pause; it gets exactly the one frame.
        Assert.Equal(["game@4"], m_Trace);
    }

    [Fact]
    public void RoutineSlot_AndReplaceRoutine_StopTheOldRoutine_BeforeTheNewOnesFirstStep()
    {
        var slot = new RoutineSlot();
        slot.Start(null, Endless("old"));
        m_Session.Step();
        Routine old = slot.Routine;
        slot.Start(null, Endless("new"));
        // Both the old routine's finally block and the new one's first step run inside the second
        // Start, hence frame 1 for both without another step.
        Assert.Equal(["old@0", "old@1", "old.finally@1", "new@1"], m_Trace);
        Assert.False(old.IsRunning);
        Assert.True(slot);

        SceneComponent host = Host("Host");
        Routine field = default;
        host.ReplaceRoutine(ref field, Endless("a"));
        host.ReplaceRoutine(ref field, Endless("b"));
        // Skips the four entries checked above; no frame is stepped in between, so everything here
        // carries frame 1.
        Assert.Equal(["a@1", "a.finally@1", "b@1"], m_Trace.Skip(4));
    }

    [Fact]
    public void RepeatingTimer_OnAComponent_StopsWithIt()
    {
        var frames = new List<int>();
        SceneComponent host = Host("Host");
        Routine timer = host.StartRepeating(() => frames.Add(Clock.FrameCount), 0.5f, 0.1f);
        m_Session.Step(36);
        // Destroys the component alone, not its scene object. The 30 frames that follow would hold
        // five more firings if the timer lived on.
        EngineObject.Destroy(host);
        m_Session.Step(30);
        Assert.Equal([30, 36], frames);
        Assert.False(timer.IsRunning);
    }
}

[Collection("Engine")]
public sealed class RoutineAcrossEnginesTests
{
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void AHandleFromAShutDownEngine_NamesNoRoutineOfTheNext()
    {
        Routine old;
        using (new EngineSession())
            old = Routine.Start(Forever());
        using var next = new EngineSession();
        Routine fresh = Routine.Start(Forever());
        // Both engines hand out the same slot, which makes this the case where an old handle could
        // be mistaken for the new routine.
        Assert.Equal(old.m_Slot, fresh.m_Slot);
        Assert.False(old.IsRunning);
        old.Stop();
        Assert.True(fresh.IsRunning);
    }
}
