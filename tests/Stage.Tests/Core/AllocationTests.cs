using System.Collections;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class AllocationTests
{
    [Fact]
    public void SteadyStateFrame_WithIdleComponents_AllocatesNothing()
    {
        using var session = new EngineSession();
        for (int i = 0; i < 1000; i++)
            new SceneObject("Idle" + i).Add<IdleComponent>();
        session.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SteadyStateFrame_WithRoutinesWaitingAFrame_AllocatesNothing()
    {
        using var session = new EngineSession();
        static IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        for (int i = 0; i < 1000; i++)
            Routine.Start(Forever());
        session.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
