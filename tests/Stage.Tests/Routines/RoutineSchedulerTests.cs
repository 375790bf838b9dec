using System.Collections;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Routines;

/// <summary>Scheduler behaviour pinned to frame counts under a fixed step of 1/60 s.</summary>
[Collection("Engine")]
public sealed class RoutineSchedulerTests : IDisposable
{
    private readonly EngineSession m_Session = new(dt: 1f / 60f);
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Session.Dispose();

    private RoutineScheduler Scheduler => m_Session.Engine.Routines;

    private IEnumerator WaitThenMark(float inSeconds, string inMark)
    {
        yield return Routine.WaitSeconds(inSeconds);
        m_Trace.Add($"{inMark}@{Clock.FrameCount}");
    }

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

    private static SceneComponent Host(string inName, int? inGroup = null, float inOwnScale = 1f)
    {
        var obj = new SceneObject(inName);
        if (inGroup is int group)
        {
            var identity = obj.Add<RoutineIdentity>();
            identity.Group = group;
            identity.TimeScale = inOwnScale;
        }
        return obj.Add<IdleComponent>();
    }

    /// <summary>Steps until the trace holds <paramref name="inMark"/> and returns the frame it was written in.</summary>
    private int FrameOf(string inMark, int inMaxFrames = 400)
    {
        m_Session.StepUntil(() => m_Trace.Exists(t => t.StartsWith(inMark + "@")), inMaxFrames, inMark);
        string line = m_Trace.Find(t => t.StartsWith(inMark + "@"))!;
        return int.Parse(line[(inMark.Length + 1)..]);
    }

    [Theory]
    // global, group, own, host kind, frame the 0.5 s wait ends
    [InlineData(1f, 1f, 1f, "identity", 30)]
    [InlineData(1f, 2f, 1f, "identity", 15)]
    [InlineData(1f, 1f, 2f, "identity", 15)]
    [InlineData(0.5f, 1f, 1f, "identity", 60)]
    [InlineData(1f, 2f, 0.5f, "identity", 30)]
    [InlineData(0.5f, 1f, 1f, "hostless", 60)]
    [InlineData(1f, 2f, 1f, "plain host", 30)]
    [InlineData(1f, 2f, 1f, "hostless", 30)]
    public void HalfSecondWait_EndsAtTheFrameOfItsEffectiveScale(float inGlobal, float inGroup, float inOwn, string inHost, int inFrame)
    {
        Scheduler.TimeScale = inGlobal;
        Scheduler.SetGroupTimeScale(3, inGroup);
        SceneComponent? host = inHost switch
        {
            "identity" => Host("Host", 3, inOwn),
            "plain host" => Host("Host"),
            _ => null,
        };
        Routine.Start(host, WaitThenMark(0.5f, "done"));
        Assert.Equal(inFrame, FrameOf("done"));
    }

    [Fact]
    public void DeltaTime_IsTheStepsScaledFrameTimeOfItsHost()
    {
        Scheduler.SetGroupTimeScale(2, 0.25f);
        var deltas = new List<float>();
        IEnumerator Record()
        {
            while (true)
            {
                deltas.Add(Routine.DeltaTime);
                yield return null;
            }
        }
        Routine.Start(Host("Slow", 2, 2f), Record());
        m_Session.Step(2);
        Assert.Equal(new[] { 0f, 1f / 120f, 1f / 120f }, deltas);
        Assert.Equal(0.5f, Host("Other", 2, 2f).Get<RoutineIdentity>()!.EffectiveTimeScale);
        Assert.Equal(0f, Routine.DeltaTime);
    }

    [Fact]
    public void EngineTimeScale_AlsoScalesWaits_ButNotRealSeconds()
    {
        Clock.TimeScale = 0.5f;
        IEnumerator Real()
        {
            yield return Routine.WaitRealSeconds(0.5f);
            m_Trace.Add($"real@{Clock.FrameCount}");
        }
        Routine.Start(WaitThenMark(0.5f, "scaled"));
        Routine.Start(Real());
        Assert.Equal(30, FrameOf("real"));
        Assert.Equal(60, FrameOf("scaled"));
    }

    [Fact]
    public void PausedGroup_FreezesItsWaits_AndResumesWhereItWas()
    {
        SceneComponent host = Host("Host", 1);
        Routine.Start(host, WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        Scheduler.SetGroupPaused(1, true);
        Assert.True(host.Get<RoutineIdentity>()!.IsGroupPaused);
        m_Session.Step(100);
        Assert.Empty(m_Trace);
        Scheduler.SetGroupPaused(1, false);
        Assert.Equal(130, FrameOf("done"));
    }

    [Fact]
    public void HostlessRoutine_AndOtherGroups_IgnoreAPausedGroup()
    {
        Scheduler.PausedGroups = 1u << 0;
        Routine.Start(WaitThenMark(0.5f, "hostless"));
        Routine.Start(Host("Ui", 1), WaitThenMark(0.5f, "other group"));
        Routine.Start(Host("Plain"), WaitThenMark(0.5f, "no identity"));
        Routine.Start(Host("World", 0), WaitThenMark(0.5f, "paused"));
        m_Session.Step(40);
        Assert.Equal(new[] { "hostless@30", "other group@30", "no identity@30" }, m_Trace);
    }

    [Fact]
    public void AnIdentityAddedLater_MovesTheHostIntoItsGroup()
    {
        SceneComponent host = Host("Host");
        Routine.Start(host, WaitThenMark(0.5f, "done"));
        m_Session.Step(5);
        host.SceneObject.Add<RoutineIdentity>().Group = 4;
        Scheduler.SetGroupPaused(4, true);
        m_Session.Step(50);
        Assert.Empty(m_Trace);
        EngineObject.Destroy(host.Get<RoutineIdentity>()!);
        Assert.Equal(80, FrameOf("done"));
    }

    [Fact]
    public void GlobalPause_StopsEveryRoutine_ButNotNativeOnes()
    {
        Scheduler.Paused = true;
        Routine.Start(Host("Ui", 1), Endless("hosted"));
        Routine.Start(Endless("hostless"));
        Routine.StartNative(null, Endless("native"));
        m_Session.Step(2);
        Assert.Equal(new[] { "native@0", "native@1", "native@2" }, m_Trace);
    }

    [Fact]
    public void PausedRoutine_FreezesItsWait_AndAStaleHandleCannotPauseTheNextUser()
    {
        Routine r = Routine.Start(WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        r.Pause();
        Assert.True(r.IsPaused);
        m_Session.Step(20);
        r.Resume();
        Assert.Equal(50, FrameOf("done"));

        Routine next = Routine.Start(Endless("next"));
        r.Pause();
        r.Stop();
        Assert.False(next.IsPaused);
        Assert.True(next.IsRunning);
    }

    [Fact]
    public void Replace_StopsTheOldRoutine_BeforeTheNewOnesFirstStep()
    {
        var slot = new RoutineSlot();
        slot.Start(null, Endless("old"));
        m_Session.Step();
        Routine old = slot.Routine;
        slot.Start(null, Endless("new"));
        Assert.Equal(new[] { "old@0", "old@1", "old.finally@1", "new@1" }, m_Trace);
        Assert.False(old.IsRunning);
        Assert.True(slot);

        Routine field = default;
        Routine.Replace(ref field, null, Endless("a"));
        Routine.Replace(ref field, null, Endless("b"));
        Assert.Equal(new[] { "a@1", "a.finally@1", "b@1" }, m_Trace.Skip(4));
    }

    [Fact]
    public void Race_EndsWithTheFirst_AndDisposesTheLoserAtThatMoment()
    {
        IEnumerator Racer()
        {
            yield return Routine.Race(WaitThenMark(0.2f, "winner"), Endless("loser"));
            m_Trace.Add($"race over@{Clock.FrameCount}");
        }
        Routine.Start(Racer());
        Assert.Equal(13, FrameOf("race over"));
        // The winner ends in frame 12 before the loser's turn; the loser is disposed at once, without a step.
        Assert.Equal(new[] { "loser@11", "winner@12", "loser.finally@12", "race over@13" }, m_Trace.Skip(11));
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void All_EndsWhenEveryMemberHasEnded_AndStoppingItStopsThem()
    {
        IEnumerator Both()
        {
            yield return Routine.All(WaitThenMark(0.1f, "short"), WaitThenMark(0.2f, "long"));
            m_Trace.Add($"all@{Clock.FrameCount}");
        }
        Routine.Start(Both());
        Assert.Equal(13, FrameOf("all"));
        Assert.Equal(new[] { "short@6", "long@12", "all@13" }, m_Trace);

        Routine stopped = Routine.Start(Routine.All(Endless("x"), Endless("y")));
        m_Session.Step();
        stopped.Stop();
        Assert.Contains(m_Trace, t => t.StartsWith("x.finally"));
        Assert.Contains(m_Trace, t => t.StartsWith("y.finally"));
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void MembersOfAPausedParent_Hold()
    {
        Routine parent = Routine.Start(Routine.All(WaitThenMark(0.5f, "member")));
        m_Session.Step(10);
        parent.Pause();
        m_Session.Step(30);
        parent.Resume();
        Assert.Equal(60, FrameOf("member"));
    }

    [Fact]
    public void AThrowingRoutine_EndsIsLogged_AndItsWaiterContinues()
    {
        IEnumerator Throws()
        {
            yield return Routine.WaitFrames(3);
            throw new InvalidOperationException("step failed");
        }
        Routine failing = Routine.Start(Throws());
        IEnumerator Waiter()
        {
            yield return failing;
            m_Trace.Add($"waiter@{Clock.FrameCount}");
        }
        Routine.Start(Waiter());
        Assert.Equal(3, FrameOf("waiter"));
        Assert.False(failing.IsRunning);
        Assert.Contains(m_Session.Log.Exceptions, l => l.Text.Contains("step failed"));
    }

    [Fact]
    public void RoutineOnAnInactiveHost_HoldsItsWait_AndResumesOnActivation()
    {
        SceneComponent host = Host("Host", 0);
        host.StartRoutine(WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        host.SceneObject.SetActive(false);
        m_Session.Step(15);
        host.SceneObject.SetActive(true);
        Assert.Equal(45, FrameOf("done"));
    }

    [Fact]
    public void RoutineStartedOnAnInactiveHost_TakesItsFirstStepOnActivation()
    {
        SceneComponent host = Host("Host");
        host.SceneObject.SetActive(false);
        host.StartRoutine(Endless("held"));
        m_Session.Step(3);
        Assert.Empty(m_Trace);
        host.SceneObject.SetActive(true);
        m_Session.Step();
        Assert.Equal(new[] { "held@4" }, m_Trace);
    }

    [Fact]
    public void WaitingOnAnotherRoutine_AndOnItsWait()
    {
        Routine inner = Routine.Start(WaitThenMark(0.1f, "inner"));
        IEnumerator Waiter()
        {
            yield return inner.Wait();
            m_Trace.Add($"after wait@{Clock.FrameCount}");
            yield return Routine.All(inner, Routine.Start(WaitThenMark(0.05f, "second")));
            m_Trace.Add($"after all@{Clock.FrameCount}");
        }
        Routine.Start(Waiter());
        m_Session.Step(12);
        // The waiter runs after the inner routine in each frame, so it sees it end in the same frame.
        Assert.Equal(new[] { "inner@6", "after wait@6", "second@9", "after all@10" }, m_Trace);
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
        Assert.Equal(new[] { "end EndOfFrame@1", "end again@2" }, m_Trace);
    }

    /// <summary>The console's single step: a native routine lifts the global pause for exactly one frame.</summary>
    [Fact]
    public void NativeRoutine_RunsOneFrameOfAPausedGame()
    {
        Scheduler.Paused = true;
        Clock.TimeScale = 0f;
        Routine.Start(Host("Game", 0), Endless("game"));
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
        Routine step = Routine.StartNative(Host("Console"), SingleStep());
        m_Session.Step(4);
        Assert.False(step.IsRunning);
        // The game routine's first step was deferred by the pause; it gets exactly the one frame.
        Assert.Equal(new[] { "game@4" }, m_Trace);
    }

    [Fact]
    public void RepeatingTimer_FiresAfterTheDelay_ThenEveryInterval_UntilStopped()
    {
        var frames = new List<int>();
        Routine timer = Host("Host").StartRepeating(() => frames.Add(Clock.FrameCount), 0.5f, 0.1f);
        m_Session.Step(42);
        Assert.Equal(new[] { 30, 36, 42 }, frames);
        timer.Stop();
        m_Session.Step(30);
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void HoldRepeat_FiresAtPress_AfterTheInitialDelay_ThenAtTheRepeatDelay()
    {
        var frames = new List<int>();
        IEnumerator Repeat()
        {
            frames.Add(Clock.FrameCount);
            yield return Routine.WaitSeconds(0.5f);
            while (true)
            {
                frames.Add(Clock.FrameCount);
                yield return Routine.WaitSeconds(0.1f);
            }
        }
        Routine hold = Routine.Start(Host("Button"), Repeat());
        m_Session.Step(48);
        hold.Stop();
        Assert.Equal(new[] { 0, 30, 36, 42, 48 }, frames);
    }

    [Fact]
    public void CombinatorsDelayCallAndLoop()
    {
        Routine.Start(Routine.Delay(0.25f, () => m_Trace.Add($"delayed@{Clock.FrameCount}")));
        Routine call = Routine.Start(Routine.Call(() => m_Trace.Add($"called@{Clock.FrameCount}")));
        Assert.False(call.IsRunning);
        int count = 0;
        IEnumerator Once()
        {
            count++;
            yield return null;
        }
        Routine.Start(Routine.Loop(Once, 3));
        m_Session.Step(20);
        Assert.Equal(new[] { "called@0", "delayed@15" }, m_Trace);
        Assert.Equal(3, count);
    }

    [Fact]
    public void RunningCount_Capacity_AndDebugDescription()
    {
        Scheduler.Reserve(500);
        Assert.True(Scheduler.Capacity >= 500);
        Scheduler.Debug = true;
        Routine.Start(Host("Named"), Endless("a"));
        Routine.Start(Endless("b"));
        Assert.Equal(2, Routine.RunningCount);
        var lines = new List<string>();
        Scheduler.Describe(lines);
        Assert.Equal(2, lines.Count);
        Assert.Contains("on Named", lines[0]);
        Routine.Start(StrayYield());
        m_Session.Step();
        Assert.Contains(m_Session.Log.Warnings, l => l.Text.StartsWith("[Routines] "));

        static IEnumerator StrayYield()
        {
            yield return 42;
        }
    }
}
