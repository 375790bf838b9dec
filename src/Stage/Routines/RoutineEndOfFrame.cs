namespace Stage.Routines;

/// <summary>
/// Resumes the routines that yielded <see cref="Routine.WaitEndOfFrame"/>, first in the end-of-frame
/// phase, so a wait yielded anywhere later in the phase belongs to the next frame.
/// </summary>
public sealed class RoutineEndOfFrame : EngineSystem
{
    private RoutineScheduler? m_Scheduler;

    public override FramePhase Phase => FramePhase.EndOfFrame;

    public override int Order => int.MinValue;

    internal void Attach(RoutineScheduler inScheduler) => m_Scheduler = inScheduler;

    public override void Step() => m_Scheduler?.StepEndOfFrame();
}
