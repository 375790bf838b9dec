/*
 * Asserts that stepping the engine allocates no managed memory while a thousand routines wait or a
 * thousand tweens run. Each test does its allocating setup first and then calls AllocatedOver,
 * which warms up before it measures.
 */
using System.Collections;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Routines;

[Collection("Engine")]
public sealed class RoutineAllocationTests
{
    private static IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    private static long AllocatedOver(EngineSession inSession, int inFrames)
    {
        // Ten uncounted frames let one-time allocations happen first. The counter covers the
        // calling thread only, so work on other threads would not be seen.
        inSession.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        inSession.Step(inFrames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void SteppingAThousandWaitingRoutines_OnGroupedHosts_AllocatesNothing()
    {
        using var session = new EngineSession();
        session.Engine.Routines.SetGroupTimeScale(1, 0.5f);
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("Host" + i);
            // Spreads the hosts over groups 0, 1 and 2, of which group 1 runs at half speed.
            obj.Add<RoutineIdentity>().Group = i % 3;
            obj.Add<IdleComponent>().StartRoutine(EveryFrame());
        }
        Assert.Equal(0, AllocatedOver(session, 100));
    }

    [Fact]
    public void SteppingAThousandRunningTweens_AllocatesNothing()
    {
        using var session = new EngineSession();
        var values = new float[1000];
        for (int i = 0; i < 1000; i++)
        {
            // Each lambda needs its own copy: a for loop's variable is shared, and i would be
            // 1000, past the array's end, by the time the tweens run.
            int index = i;
            // Looping keeps the half-second tweens running through the warm-up and the 100
            // measured frames.
            var settings = new TweenSettings(0.5f, Curve.QuadInOut).Looped(LoopMode.PingPong);
            Tween.Float(0f, 1f, v => values[index] = v, settings).Play(null);
        }
        Assert.Equal(0, AllocatedOver(session, 100));
    }
}
