namespace Stage.Routines;

/// <summary>Resumes the routines that yielded <see cref="Routine.WaitEndOfFrame"/>, in the end-of-frame phase.</summary>
public sealed class RoutineEndOfFrame : EngineSystem
{
    private RoutineScheduler? m_Scheduler;

    public override FramePhase Phase => FramePhase.EndOfFrame;

    internal void Attach(RoutineScheduler inScheduler) => m_Scheduler = inScheduler;

    public override void Step() => m_Scheduler?.StepEndOfFrame();
}
