/*
 * Drives a routine scheduler directly on a hand-stepped clock and checks stepping, waits, time
 * scales, pauses, hosts, combinators, timers and inspection. Helper iterators write entries to a
 * shared trace, mostly stamped with the session's frame, and tests compare the trace or ask for
 * the frame in which a mark first appeared. Frame 0 is the time before the first step, when Start
 * already runs a routine's first step. Expected numbers follow from 60 frames to the second and
 * from start order, which decides who sees an ending in the same frame and who sees it one later.
 */
using System.Collections;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Routines;

/// <summary>
/// The scheduler's rules on a hand-stepped clock of 1/60 s, without an engine: each case pinned to
/// the frame it happens in. (The log is process-wide, hence the serial collection.)
/// </summary>
[Collection("Engine")]
public sealed class RoutineSchedulerTests : IDisposable
{
    private readonly SchedulerSession m_Session = new(dt: 1f / 60f);
    private readonly List<string> m_Trace = new();
    /// <summary>
    /// Collects what the scheduler logs, since a routine's exception goes to the log and not to the
    /// caller of the step.
    /// </summary>
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Runs before each test and fails it if an engine is still up, for instance one left
    /// undisposed by an earlier test in the same collection.
    /// </summary>
    public RoutineSchedulerTests() => Assert.False(Engine.IsRunning, "the scheduler's rules run without an engine");

    public void Dispose() => m_Log.Dispose();

    private RoutineScheduler Scheduler => m_Session.Scheduler;

    /// <summary>
    /// Stamps with the session's own frame rather than the engine clock, as no engine is running
    /// here.
    /// </summary>
    private void Mark(string inMark) => m_Trace.Add($"{inMark}@{m_Session.Frame}");

    private IEnumerator WaitThenMark(float inSeconds, string inMark)
    {
        yield return Routine.WaitSeconds(inSeconds);
        Mark(inMark);
    }

    /// <summary>
    /// Has no end of its own, so a finally entry in the trace proves that the routine was stopped
    /// or disposed, and in which frame.
    /// </summary>
    private IEnumerator Endless(string inName)
    {
        try
        {
            while (true)
            {
                Mark(inName);
                yield return null;
            }
        }
        finally
        {
            Mark(inName + ".finally");
        }
    }

    /// <summary>
    /// Ends on advance inSteps + 1. Its finally entry carries no frame stamp, so FrameOf cannot
    /// look it up.
    /// </summary>
    private IEnumerator Counter(string inName, int inSteps)
    {
        try
        {
            for (int i = 0; i < inSteps; i++)
            {
                Mark(inName + i);
                yield return null;
            }
        }
        finally
        {
            m_Trace.Add(inName + ".finally");
        }
    }

    /// <summary>Steps until the trace holds <paramref name="inMark"/> and returns the frame it was written in.</summary>
    private int FrameOf(string inMark, int inMaxFrames = 400)
    {
        // The "@" belongs to the search: without it, looking for "end" would also match "end
        // again@2".
        m_Session.StepUntil(() => m_Trace.Exists(t => t.StartsWith(inMark + "@")), inMaxFrames, inMark);
        // Takes the earliest match, so for a mark written repeatedly the result is its first
        // frame.
        string line = m_Trace.Find(t => t.StartsWith(inMark + "@"))!;
        // Skips the mark and its "@": for "done@30" the mark has 4 characters, so parsing starts
        // at index 5 and yields 30.
        return int.Parse(line[(inMark.Length + 1)..]);
    }

    // ---- stepping ----

    [Fact]
    public void FirstStep_RunsInsideStart_ThenOncePerFrame()
    {
        Routine r = Scheduler.Start(null, Counter("c", 3));
        Assert.Equal(["c0@0"], m_Trace);
        Assert.True(r.IsRunning);
        // Three entries need three advances, one of them inside Start; the third frame only leaves
        // the loop and runs the finally block.
        m_Session.Step(3);
        Assert.Equal(["c0@0", "c1@1", "c2@2", "c.finally"], m_Trace);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void NestedEnumerators_RunInline()
    {
        IEnumerator Outer()
        {
            m_Trace.Add("outer.start");
            yield return Counter("in", 2);
            Mark("outer.end");
        }
        Scheduler.Start(null, Outer());
        m_Session.Step(2);
        // The inner iterator ends in frame 2 and the outer one continues in that same advance,
        // before the next yield.
        Assert.Equal(["outer.start", "in0@0", "in1@1", "in.finally", "outer.end@2"], m_Trace);
    }

    [Fact]
    public void Stop_DisposesEveryLevel_AndAStaleHandleCannotTouchTheSlotsNextUser()
    {
        IEnumerator Outer()
        {
            yield return Counter("in", 5);
        }
        Routine r = Scheduler.Start(null, Outer());
        r.Stop();
        Assert.Contains("in.finally", m_Trace);
        Assert.False(r.IsRunning);

        Routine next = Scheduler.Start(null, Endless("next"));
        // Without slot reuse the calls below would prove nothing: they matter because the old
        // handle points at a slot that is occupied again.
        Assert.Equal(r.m_Slot, next.m_Slot);
        r.Pause();
        r.Stop();
        Assert.False(next.IsPaused);
        Assert.True(next.IsRunning);
    }

    [Fact]
    public void ARoutineStoppingItself_EndsAfterItsStep()
    {
        // Assigned up front because the iterator captures it; the real handle arrives only when
        // Start returns, which is why the body yields once before using it.
        Routine self = default;
        IEnumerator SelfStop()
        {
            try
            {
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
        self = Scheduler.Start(null, SelfStop());
        m_Session.Step(3);
        // A stop from inside the routine's own step lets the body run on to its next yield; only
        // then is it disposed, so the finally entry follows "after stop".
        Assert.Equal(["after stop", "finally"], m_Trace);
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void AThrowingRoutine_EndsIsLogged_AndItsWaiterContinues()
    {
        IEnumerator Throws()
        {
            yield return Routine.WaitFrames(3);
            throw new InvalidOperationException("step failed");
        }
        Routine failing = Scheduler.Start(null, Throws());
        IEnumerator Waiter()
        {
            yield return failing;
            Mark("waiter");
        }
        Scheduler.Start(null, Waiter());
        // The wait of three frames ends in frame 3, where the exception is thrown. The waiter was
        // started later and so steps after it, seeing the end in the same frame.
        Assert.Equal(3, FrameOf("waiter"));
        Assert.False(failing.IsRunning);
        Assert.Contains(m_Log.Exceptions, l => l.Text.Contains("step failed"));
    }

    /// <summary>
    /// Within one frame's walk: a routine that throws, one that stops a later one and one that
    /// starts a new one; every other routine still steps once, in start order, and the new one
    /// joins at the end from the next frame on.
    /// </summary>
    [Fact]
    public void AFailureAStopAndAStartInOneWalk_LeaveTheOthersOneStepEach_InOrder()
    {
        // Captured by routine "c" before it holds a handle; that is harmless to the order here
        // because "c" first uses it at step 1, after the assignment below.
        Routine stopped = default;
        // Writes its mark before invoking the callback, so a routine that throws in the callback
        // still leaves an entry for that frame. The callback gets the step index, which equals the
        // frame for routines started in frame 0.
        IEnumerator EveryFrame(string inName, Action<int>? inAtStep = null)
        {
            for (int i = 0; ; i++)
            {
                Mark(inName);
                inAtStep?.Invoke(i);
                yield return null;
            }
        }
        Scheduler.Start(null, EveryFrame("a", i => { if (i == 1) Scheduler.Start(null, EveryFrame("new")); }));
        Scheduler.Start(null, EveryFrame("b", i => { if (i == 1) throw new InvalidOperationException("b failed"); }));
        Scheduler.Start(null, EveryFrame("c", i => { if (i == 1) stopped.Stop(); }));
        stopped = Scheduler.Start(null, EveryFrame("d"));
        Scheduler.Start(null, EveryFrame("e"));
        // Drops the five entries of frame 0, leaving only what the two walks write.
        m_Trace.Clear();

        m_Session.Step(2);

        // In frame 1 "new" takes its first step inside Start, right after "a" and before "b". "b"
        // marks and then fails, and "d" is stopped by "c" before its turn. Frame 2 walks the
        // survivors in start order, with "new" last.
        Assert.Equal(["a@1", "new@1", "b@1", "c@1", "e@1", "a@2", "c@2", "e@2", "new@2"], m_Trace);
        Assert.Single(m_Log.Exceptions, l => l.Text.Contains("b failed"));
        // Five routines plus one started, less the failed "b" and the stopped "d".
        Assert.Equal(4, Scheduler.RunningCount);
    }

    // ---- waits ----

    [Theory]
    // what the routine yields, the frame it goes on in (0: within its first step)
    [InlineData("next frame", 1)]
    [InlineData("3 frames", 3)]
    [InlineData("0 frames", 0)]
    [InlineData("0.5 s", 30)]
    [InlineData("0 s", 0)]
    [InlineData("0.5 real s", 30)]
    [InlineData("until frame 7", 7)]
    [InlineData("while before frame 7", 7)]
    [InlineData("custom wait until frame 4", 4)]
    [InlineData("a stray value", 1)]
    public void EachWait_EndsAtItsFrame(string inWait, int inFrame)
    {
        // Built while the frame is still 0. A zero wait lets the body go on inside Start, so its
        // mark carries frame 0, while half a second at 60 frames to the second gives 30. The
        // fallback value 42 is no wait at all and behaves like a yielded null.
        object? yielded = inWait switch
        {
            "next frame" => null,
            "3 frames" => Routine.WaitFrames(3),
            "0 frames" => Routine.WaitFrames(0),
            "0.5 s" => Routine.WaitSeconds(0.5f),
            "0 s" => Routine.WaitSeconds(0f),
            "0.5 real s" => Routine.WaitRealSeconds(0.5f),
            "until frame 7" => Routine.WaitUntil(() => m_Session.Frame >= 7),
            "while before frame 7" => Routine.WaitWhile(() => m_Session.Frame < 7),
            "custom wait until frame 4" => new FrameWait(m_Session.Clock, 4),
            _ => 42,
        };
        IEnumerator Waits()
        {
            yield return yielded;
            Mark("done");
        }
        Scheduler.Start(null, Waits());
        Assert.Equal(inFrame, FrameOf("done"));
    }

    private sealed class FrameWait(IFrameClock inClock, int inFrame) : IRoutineWait
    {
        /// <summary>
        /// Read afresh whenever the scheduler asks; with frame 4 as the target it is true in frames
        /// 0 to 3 and turns false in frame 4, where the routine resumes.
        /// </summary>
        public bool KeepWaiting => inClock.FrameCount < inFrame;
    }

    [Fact]
    public void WaitingOnAnotherRoutine_AndOnItsWait()
    {
        Routine inner = Scheduler.Start(null, WaitThenMark(0.1f, "inner"));
        IEnumerator Waiter()
        {
            yield return inner.Wait();
            Mark("after wait");
            yield return inner;
            Mark("ended one goes on at once");
            // The second routine is started from within the waiter's step and so comes after it in
            // the walk. It ends in frame 9 (6 + 3), when the waiter has already had its turn, so
            // the waiter goes on in frame 10.
            yield return Routine.All(inner, Scheduler.Start(null, WaitThenMark(0.05f, "second")));
            Mark("after all");
        }
        Scheduler.Start(null, Waiter());
        m_Session.Step(12);
        // The waiter runs after the inner routine in each frame, so it sees it end in the same frame.
        Assert.Equal(["inner@6", "after wait@6", "ended one goes on at once@6", "second@9", "after all@10"], m_Trace);
    }

    [Fact]
    public void EndOfFrameWait_ResumesAfterTheFramesRoutines_AndYieldedThereWaitsForTheNextEnd()
    {
        IEnumerator AtEnd()
        {
            yield return Routine.WaitEndOfFrame();
            Mark("end");
            yield return Routine.WaitEndOfFrame();
            Mark("end again");
        }
        Scheduler.Start(null, AtEnd());
        Scheduler.Start(null, Counter("frame", 3));
        m_Session.Step(2);
        // In frames 1 and 2 the counter's entry comes before the end-of-frame one, although the
        // counter was started second: that wait resumes after the ordinary walk.
        Assert.Equal(["frame0@0", "frame1@1", "end@1", "frame2@2", "end again@2"], m_Trace);
    }

    // ---- time scales ----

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
        // The expected frame is 30 divided by the product of the scales that apply: 1 × 2 × 0.5
        // leaves 30, and a global 0.5 gives 60. The group's scale reaches only a host with a
        // membership, so the plain host and the hostless routine stay at 30 with the group at 2.
        Scheduler.TimeScale = inGlobal;
        Scheduler.SetGroupTimeScale(3, inGroup);
        TestHost? host = inHost switch
        {
            "identity" => new TestHost("Host", 3, inOwn),
            "plain host" => new TestHost("Host"),
            _ => null,
        };
        Scheduler.Start(host, WaitThenMark(0.5f, "done"));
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
        var host = new TestHost("Slow", 2, 2f);
        Scheduler.Start(host, Record());
        m_Session.Step(2);
        // The first step runs inside Start, where no frame time has passed, hence 0. After that
        // group 0.25 times own 2 gives 0.5, and half of 1/60 is 1/120.
        Assert.Equal([0f, 1f / 120f, 1f / 120f], deltas);
        Assert.Equal(0.5f, Scheduler.GetEffectiveTimeScale(host));
        // Read outside a routine's step, where it must be back at zero and not hold the last
        // host's value.
        Assert.Equal(0f, Routine.DeltaTime);
    }

    [Fact]
    public void ClockTimeScale_AlsoScalesWaits_ButNotRealSeconds()
    {
        // This is the clock's own scale, not the scheduler's: at 0.5 the scaled wait needs 60
        // frames, while the real-time one still ends at 30.
        m_Session.Clock.TimeScale = 0.5f;
        IEnumerator Real()
        {
            yield return Routine.WaitRealSeconds(0.5f);
            Mark("real");
        }
        Scheduler.Start(null, WaitThenMark(0.5f, "scaled"));
        Scheduler.Start(null, Real());
        Assert.Equal(30, FrameOf("real"));
        Assert.Equal(60, FrameOf("scaled"));
    }

    [Fact]
    public void NegativeScales_AndGroupsOutsideZeroTo31_AreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Scheduler.TimeScale = -1f);
        // NaN needs its own case, since it compares false with every number and would slip through
        // a plain "less than zero" check.
        Assert.Throws<ArgumentOutOfRangeException>(() => Scheduler.SetGroupTimeScale(0, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Scheduler.SetGroupPaused(32, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => Scheduler.GetGroupTimeScale(-1));
    }

    // ---- pauses ----

    [Fact]
    public void PausedGroup_FreezesItsWaits_AndResumesWhereItWas()
    {
        Scheduler.Start(new TestHost("Host", 1), WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        Scheduler.SetGroupPaused(1, true);
        Assert.True(Scheduler.IsGroupPaused(1));
        m_Session.Step(100);
        Assert.Empty(m_Trace);
        Scheduler.SetGroupPaused(1, false);
        // Ten of the 30 frames were spent before the pause and 100 inside it, so the remaining 20
        // end at frame 130.
        Assert.Equal(130, FrameOf("done"));
    }

    [Fact]
    public void HostlessRoutine_AndOtherGroups_IgnoreAPausedGroup()
    {
        // A mask with one bit per group; this sets the bit of group 0 only. A host without a
        // membership must not be taken for a member of group 0, which the "no identity" routine
        // checks.
        Scheduler.PausedGroups = 1u << 0;
        Scheduler.Start(null, WaitThenMark(0.5f, "hostless"));
        Scheduler.Start(new TestHost("Ui", 1), WaitThenMark(0.5f, "other group"));
        Scheduler.Start(new TestHost("Plain"), WaitThenMark(0.5f, "no identity"));
        Scheduler.Start(new TestHost("World", 0), WaitThenMark(0.5f, "paused"));
        m_Session.Step(40);
        // The three free waits end in the same frame and appear in start order; the paused one has
        // no entry even after 40 frames.
        Assert.Equal(["hostless@30", "other group@30", "no identity@30"], m_Trace);
    }

    [Fact]
    public void GlobalPause_StopsEveryRoutine_ButNotNativeOnes()
    {
        Scheduler.Paused = true;
        Scheduler.Start(new TestHost("Ui", 1), Endless("hosted"));
        Scheduler.Start(null, Endless("hostless"));
        Scheduler.StartNative(null, Endless("native"));
        m_Session.Step(2);
        // The native routine even gets its first step inside the start call while paused; the
        // other two have theirs withheld, so they leave no entry at all.
        Assert.Equal(["native@0", "native@1", "native@2"], m_Trace);
    }

    [Fact]
    public void PausedRoutine_FreezesItsWait_UntilResumed()
    {
        Routine r = Scheduler.Start(null, WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        r.Pause();
        Assert.True(r.IsPaused);
        m_Session.Step(20);
        r.Resume();
        // 10 frames counted, 20 frozen, 20 left to run: 50.
        Assert.Equal(50, FrameOf("done"));
    }

    [Fact]
    public void RoutineOnAnInactiveHost_HoldsItsWait_AndAFirstStepWaitsForActivation()
    {
        var host = new TestHost("Host", 0);
        Scheduler.Start(host, WaitThenMark(0.5f, "done"));
        m_Session.Step(10);
        // Flipping the flag calls nothing in the scheduler, which therefore has to read it from
        // the host itself while stepping.
        host.IsActiveHost = false;
        m_Session.Step(15);
        host.IsActiveHost = true;
        Assert.Equal(45, FrameOf("done"));

        // Here the host is inactive from the beginning, so Start returns without running the body.
        // The first step comes in the frame after activation, not in the setter.
        var held = new TestHost("Held") { IsActiveHost = false };
        Scheduler.Start(held, Endless("held"));
        m_Session.Step(3);
        Assert.DoesNotContain(m_Trace, t => t.StartsWith("held"));
        held.IsActiveHost = true;
        m_Session.Step();
        Assert.Equal($"held@{m_Session.Frame}", m_Trace[^1]);
    }

    [Fact]
    public void StoppingAHost_EndsItsRoutines_AndNoneStartsOnADestroyedOne()
    {
        var host = new TestHost("Host");
        // A hundred steps cannot run out in two frames, so the finally entry below can only come
        // from stopping the host.
        Routine r = Scheduler.Start(host, Counter("h", 100));
        Routine other = Scheduler.Start(new TestHost("Other"), Endless("other"));
        m_Session.Step(2);
        Scheduler.StopHost(host);
        Assert.False(r.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Contains("h.finally", m_Trace);

        // Set by hand after the stop: on this host the flag ends nothing by itself, it only makes
        // a later start throw.
        host.IsDestroyed = true;
        Assert.Throws<InvalidOperationException>(() => Scheduler.Start(host, Endless("late")));
    }

    // ---- replace and combinators ----

    [Fact]
    public void Replace_StopsTheOldRoutine_BeforeTheNewOnesFirstStep()
    {
        Routine field = default;
        Scheduler.Replace(ref field, null, Endless("a"));
        m_Session.Step();
        Routine old = field;
        Scheduler.Replace(ref field, null, Endless("b"));
        // No step separates the last two entries: replacing disposes the old routine first and
        // then runs the new one's first step, both in frame 1.
        Assert.Equal(["a@0", "a@1", "a.finally@1", "b@1"], m_Trace);
        Assert.False(old.IsRunning);
        Assert.True(field.IsRunning);
    }

    [Fact]
    public void Race_EndsWithTheFirst_AndDisposesTheLoserAtThatMoment()
    {
        IEnumerator Racer()
        {
            yield return Routine.Race(WaitThenMark(0.2f, "winner"), Endless("loser"));
            Mark("race over");
        }
        Scheduler.Start(null, Racer());
        // The winner's 0.2 s take 12 frames. The racing routine stands before its members in the
        // walk, so it notices the result one frame later.
        Assert.Equal(13, FrameOf("race over"));
        // The winner ends in frame 12 before the loser's turn; the loser is disposed at once, without a step.
        Assert.Equal(["loser@11", "winner@12", "loser.finally@12", "race over@13"], m_Trace.Skip(11));
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void Race_WonInAFirstStep_NeverStartsTheRest()
    {
        IEnumerator Racer()
        {
            yield return Routine.Race(Routine.Call(() => Mark("instant")), Endless("never"));
            Mark("race over");
        }
        Scheduler.Start(null, Racer());
        m_Session.Step(2);
        // The first member finishes inside its first step, so the second iterator is never
        // advanced. There is no finally entry either, because disposing an iterator that has not
        // begun does not enter its try block.
        Assert.Equal(["instant@0", "race over@0"], m_Trace);
    }

    [Fact]
    public void All_EndsWhenEveryMemberHasEnded_AndStoppingItStopsThem()
    {
        IEnumerator Both()
        {
            yield return Routine.All(WaitThenMark(0.1f, "short"), WaitThenMark(0.2f, "long"));
            Mark("all");
        }
        Scheduler.Start(null, Both());
        Assert.Equal(13, FrameOf("all"));
        // The longer member decides: it ends in frame 12, and the parent, which steps before its
        // members, continues in frame 13.
        Assert.Equal(["short@6", "long@12", "all@13"], m_Trace);

        Routine stopped = Scheduler.Start(null, Routine.All(Endless("x"), Endless("y")));
        m_Session.Step();
        // Only the parent's handle is stopped here, yet both endless members must run their
        // finally blocks and leave the running count at zero.
        stopped.Stop();
        Assert.Contains(m_Trace, t => t.StartsWith("x.finally"));
        Assert.Contains(m_Trace, t => t.StartsWith("y.finally"));
        Assert.Equal(0, Scheduler.RunningCount);
    }

    [Fact]
    public void MembersOfAPausedParent_Hold()
    {
        Routine parent = Scheduler.Start(null, Routine.All(WaitThenMark(0.5f, "member")));
        m_Session.Step(10);
        // The member is not paused itself; it holds because its parent does. Its wait runs for 10
        // frames, loses 30 and needs 20 more, which ends it at frame 60.
        parent.Pause();
        m_Session.Step(30);
        parent.Resume();
        Assert.Equal(60, FrameOf("member"));
    }

    [Fact]
    public void CombinatorsDelayCallAndLoop()
    {
        Scheduler.Start(null, Routine.Delay(0.25f, () => Mark("delayed")));
        Routine call = Scheduler.Start(null, Routine.Call(() => Mark("called")));
        // The body has no wait, so it runs and ends inside Start and the returned handle is
        // already stale.
        Assert.False(call.IsRunning);
        int count = 0;
        IEnumerator Once()
        {
            count++;
            yield return null;
        }
        // Passes the method and not an iterator: a C# iterator object cannot be reset, so each
        // pass needs a new one.
        Scheduler.Start(null, Routine.Loop(Once, 3));
        m_Session.Step(20);
        Assert.Equal(["called@0", "delayed@15"], m_Trace);
        // Twenty frames leave room for more passes than three, so the count also shows that the
        // loop stops by itself.
        Assert.Equal(3, count);
    }

    // ---- timers ----

    [Fact]
    public void RepeatingTimer_FiresAfterTheDelay_ThenEveryInterval_UntilStopped()
    {
        var frames = new List<int>();
        Routine timer = Scheduler.Start(new TestHost("Host"), new RepeatingTimer(() => frames.Add(m_Session.Frame), 0.5f, 0.1f));
        m_Session.Step(42);
        // The delay of 0.5 s gives frame 30 and the interval of 0.1 s adds 6 frames each time.
        // Frame 42 is the last one stepped and its firing still counts.
        Assert.Equal([30, 36, 42], frames);
        timer.Stop();
        m_Session.Step(30);
        // The 30 further frames would have brought five more firings.
        Assert.Equal(3, frames.Count);
    }

    [Fact]
    public void HoldRepeat_FiresAtPress_AfterTheInitialDelay_ThenAtTheRepeatDelay()
    {
        var frames = new List<int>();
        IEnumerator Repeat()
        {
            // Recorded inside Start, which gives the entry at frame 0.
            frames.Add(m_Session.Frame);
            yield return Routine.WaitSeconds(0.5f);
            while (true)
            {
                // Records before waiting, so the first pass fires as soon as the initial delay
                // ends, at frame 30, and the shorter delay counts from there: 36, 42, 48.
                frames.Add(m_Session.Frame);
                yield return Routine.WaitSeconds(0.1f);
            }
        }
        Routine hold = Scheduler.Start(new TestHost("Button"), Repeat());
        m_Session.Step(48);
        hold.Stop();
        Assert.Equal([0, 30, 36, 42, 48], frames);
    }

    // ---- inspection ----

    [Fact]
    public void RunningCount_Capacity_AndDebugDescription()
    {
        // Asks for room in advance; the capacity may come out larger than requested, hence the
        // lower bound.
        Scheduler.Reserve(500);
        Assert.True(Scheduler.Capacity >= 500);
        Scheduler.Debug = true;
        Scheduler.Start(new TestHost("Named"), Endless("a"));
        Scheduler.Start(null, Endless("b"));
        Assert.Equal(2, Scheduler.RunningCount);
        var lines = new List<string>();
        Scheduler.Describe(lines);
        Assert.Equal(2, lines.Count);
        // One line per running routine, with the hosted one first because it was started first.
        Assert.Contains("on Named", lines[0]);
        // Yielding a value the scheduler does not know is reported as a warning and not as an
        // exception; the value takes effect when Start runs the first step.
        Scheduler.Start(null, StrayYield());
        m_Session.Step();
        Assert.Contains(m_Log.Warnings, l => l.Text.StartsWith("[Routines] "));

        static IEnumerator StrayYield()
        {
            yield return 42;
        }
    }
}

/// <summary>A routine host without an engine: active until told otherwise, in a group when given one.</summary>
internal sealed class TestHost(string inName, int? inGroup = null, float inOwnScale = 1f) : IRoutineHost
{
    public string Name { get; } = inName;

    /// <summary>
    /// A plain flag: setting it neither stops routines nor informs the scheduler, so a test calls
    /// StopHost itself.
    /// </summary>
    public bool IsDestroyed { get; set; }

    public bool IsActiveHost { get; set; } = true;

    /// <summary>
    /// Null stands for "in no group" and keeps such a host apart from group 0, which is a real
    /// group and does match the pattern. Without a group the own scale is dropped, so it has an
    /// effect only together with one.
    /// </summary>
    public RoutineMembership? Membership { get; } =
        inGroup is int group ? new RoutineMembership { Group = group, TimeScale = inOwnScale } : null;

    public override string ToString() => Name;
}
