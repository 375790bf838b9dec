using System.Collections;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class AllocationTests
{
    private static IEnumerator EveryFrame()
    {
        while (true)
            yield return null;
    }

    /// <summary>Builds 1,000 of one per-frame load in a fresh engine.</summary>
    private static void Build(string inLoad, RoutineScheduler inScheduler)
    {
        var values = new float[1000];
        inScheduler.SetGroupTimeScale(1, 0.5f);
        for (int i = 0; i < 1000; i++)
        {
            int index = i;
            switch (inLoad)
            {
                case "idle components":
                    new SceneObject("Idle" + i).Add<IdleComponent>();
                    break;
                case "hostless routines waiting a frame":
                    Routine.Start(EveryFrame());
                    break;
                case "routines on grouped hosts":
                    var obj = new SceneObject("Host" + i);
                    obj.Add<RoutineIdentity>().Group = i % 3;
                    obj.Add<IdleComponent>().StartRoutine(EveryFrame());
                    break;
                case "running tweens":
                    var settings = new TweenSettings(0.5f, Curve.QuadInOut).Looped(LoopMode.PingPong);
                    Tween.Float(0f, 1f, v => values[index] = v, settings).Play(null);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("idle components")]
    [InlineData("hostless routines waiting a frame")]
    [InlineData("routines on grouped hosts")]
    [InlineData("running tweens")]
    public void SteadyStateFrames_AllocateNothing(string inLoad)
    {
        using var session = new EngineSession();
        Build(inLoad, session.Engine.Routines);
        session.Step(10);

        // The least of a few windows: a one-off of the runtime's, which a loaded machine can put
        // inside the frames, lands in one window only; the frames' own allocations show in each.
        long allocated = AllocationWindows.LeastOf(3, () => session.Step(100));

        Assert.Equal(0, allocated);
    }
}
