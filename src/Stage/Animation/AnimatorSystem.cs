namespace Stage.Animation;

/// <summary>Steps every enabled animator in the simulation phase, in the order they were enabled.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly SlotList<Animator> m_Animators = new();

    public override FramePhase Phase => FramePhase.Simulation;

    public int Count => m_Animators.Count;

    internal void Add(Animator inAnimator) => m_Animators.Add(inAnimator);

    internal void Remove(Animator inAnimator) => m_Animators.Remove(inAnimator);

    // Animators enabled during the walk are appended and step this frame too.
    public override void Step() => m_Animators.Step(FrameClock, static (a, clock) => a.SimulationStep(clock));
}
