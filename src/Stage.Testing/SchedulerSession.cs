using Stage.Routines;

namespace Stage.Testing;

/// <summary>
/// A routine scheduler on a <see cref="ManualClock"/>, with no engine, for the scheduler's own
/// rules. Each frame advances the clock by <see cref="Dt"/>, runs the routines, then the end of
/// the frame, as the engine's frame loop would. Every wait is bounded.
/// </summary>
public sealed class SchedulerSession
{
    private readonly Action m_Step;

    public SchedulerSession(float dt = 1f / 60f)
    {
        Dt = dt;
        Clock = new ManualClock();
        Scheduler = new RoutineScheduler(Clock);
        m_Step = StepOnce;
    }

    public ManualClock Clock { get; }

    public RoutineScheduler Scheduler { get; }

    public float Dt { get; set; }

    /// <summary>The frame stepped last; 0 before the first.</summary>
    public int Frame => Clock.FrameCount;

    public void Step(int inFrames = 1)
    {
        for (int i = 0; i < inFrames; i++)
            StepOnce();
    }

    /// <summary>Steps until the condition holds; fails with what was awaited when the bound is hit.</summary>
    public int StepUntil(Func<bool> inCondition, int maxFrames, string? what = null) =>
        FrameStepping.Until(m_Step, inCondition, maxFrames, what);

    private void StepOnce()
    {
        Clock.Advance(Dt);
        Scheduler.Step();
        Scheduler.StepEndOfFrame();
    }
}
