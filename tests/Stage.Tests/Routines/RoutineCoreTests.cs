/*
 * Checks the basic life of a routine inside a running engine session: when its steps run, and how
 * it nests, waits, holds, stops and fails. Iterators append entries to a shared trace list, many
 * stamped with the engine's frame count; a test then steps the session by hand and compares the
 * trace with exact frames. The session is created before a routine starts, because the static
 * start and clock calls name no engine. A second class runs two engines in turn to check a handle
 * that outlives its engine.
 */
using System.Collections;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Routines;

[Collection("Engine")]
public sealed class RoutineCoreTests : IDisposable
{
    private readonly EngineSession m_Session = new();
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Takes inSteps + 1 advances to end: with 3, three entries are written and the fourth advance
    /// leaves the loop and runs the finally block. A stop reaches that block earlier, through
    /// disposal.
    /// </summary>
    private IEnumerator Counter(string inName, int inSteps)
    {
        try
        {
            for (int i = 0; i < inSteps; i++)
            {
                m_Trace.Add($"{inName}{i}@{Clock.FrameCount}");
                yield return null;
            }
        }
        finally
        {
            m_Trace.Add(inName + ".finally");
        }
    }

    private IEnumerator Outer()
    {
        m_Trace.Add("outer.start");
        yield return Counter("in", 2);
        m_Trace.Add($"outer.end@{Clock.FrameCount}");
    }

    [Fact]
    public void FirstStep_RunsInsideStart_ThenOncePerFrame()
    {
        Routine r = Routine.Start(Counter("c", 3));
        Assert.Equal(new[] { "c0@0" }, m_Trace);
        Assert.True(r.IsRunning);
        m_Session.Step(3);
        Assert.Equal(new[] { "c0@0", "c1@1", "c2@2", "c.finally" }, m_Trace);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void NestedEnumerators_RunInline()
    {
        // The inner counter ends on its third advance, in frame 2, and the outer body goes on
        // within that same step, so nesting costs no extra frame.
        Routine.Start(Outer());
        m_Session.Step(2);
        Assert.Equal(new[] { "outer.start", "in0@0", "in1@1", "in.finally", "outer.end@2" }, m_Trace);
    }

    [Fact]
    public void Stop_DisposesEveryLevel_AndAStaleHandleDoesNothing()
    {
        Routine r = Routine.Start(Outer());
        r.Stop();
        Assert.Contains("in.finally", m_Trace);
        Assert.False(r.IsRunning);

        Routine next = Routine.Start(Counter("n", 5));
        // The freed slot is handed out again, so the slot number alone cannot tell the two handles
        // apart.
        Assert.Equal(r.m_Slot, next.m_Slot);
        r.Stop();
        Assert.True(next.IsRunning);
    }

    [Fact]
    public void DestroyingTheHost_StopsItsRoutines_AndRunsTheirFinally()
    {
        var host = new SceneObject("Host").Add<IdleComponent>();
        Routine r = host.StartRoutine(Counter("h", 100));
        m_Session.Step(2);
        EngineObject.Destroy(host.SceneObject);
        // No frame is stepped after the destroy, so the stop and the finally block must both
        // happen inside that call.
        Assert.False(r.IsRunning);
        Assert.Equal("h.finally", m_Trace[^1]);
    }

    [Fact]
    public void RoutineOnAnInactiveHost_Holds_AndResumesOnActivation()
    {
        var host = new SceneObject("Host").Add<IdleComponent>();
        host.StartRoutine(Counter("h", 100));
        host.SceneObject.SetActive(false);
        m_Session.Step(3);
        Assert.Equal(new[] { "h0@0" }, m_Trace);
        host.SceneObject.SetActive(true);
        m_Session.Step();
        // Frames 1 to 3 pass while the host is inactive; the clock counts on, so the second entry
        // carries frame 4.
        Assert.Equal("h1@4", m_Trace[^1]);
    }

    [Fact]
    public void YieldingARoutine_WaitsForIt_AndAnEndedOneContinuesAtOnce()
    {
        Routine inner = Routine.Start(Counter("w", 2));
        IEnumerator Waiter()
        {
            yield return inner;
            m_Trace.Add($"waited@{Clock.FrameCount}");
            yield return inner;
            m_Trace.Add($"again@{Clock.FrameCount}");
        }
        Routine.Start(Waiter());
        m_Session.Step(3);
        // The counter ends in frame 2, and the waiter, started later, sees that in the same frame.
        // Its second yield finds the routine already over and does not cost a frame.
        Assert.Contains("waited@2", m_Trace);
        Assert.Contains("again@2", m_Trace);
    }

    [Fact]
    public void AThrowingRoutine_EndsAndIsLogged()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        Routine r = Routine.Start(Throws());
        // The exception does not come out of the step; it ends the routine and shows up in the
        // log.
        m_Session.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(m_Session.Log.Exceptions, l => l.Text.Contains("routine failed"));
    }

    [Fact]
    public void ARoutineStoppingItself_EndsAfterItsStep()
    {
        Routine self = default;
        IEnumerator SelfStop()
        {
            try
            {
                // This yield is needed: the first step runs inside Start, before the handle has
                // been assigned to the captured variable.
                yield return null;
                self.Stop();
                m_Trace.Add("after stop");
                yield return null;
                m_Trace.Add("never");
            }
            finally
            {
                m_Trace.Add("finally");
            }
        }
        self = Routine.Start(SelfStop());
        m_Session.Step(3);
        Assert.Equal(new[] { "after stop", "finally" }, m_Trace);
        Assert.Equal(0, m_Session.Engine.Routines.RunningCount);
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
        // The first session is disposed before the next is created, so the old handle outlives its
        // engine.
        using (new EngineSession())
            old = Routine.Start(Forever());
        using var next = new EngineSession();
        Routine fresh = Routine.Start(Forever());
        Assert.Equal(old.m_Slot, fresh.m_Slot);
        Assert.False(old.IsRunning);
        old.Stop();
        Assert.True(fresh.IsRunning);
    }
}
