/*
 * Keeps the list that particle systems join in OnEnabled and leave in OnDisabled, and hands the
 * frame clock to those on it.
 */
namespace Stage.Particles;

/// <summary>Steps every enabled particle system in the simulation phase, after the animators.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly SlotList<ParticleSystem> m_Systems = new();

    public override FramePhase Phase => FramePhase.Simulation;

    public override int Order => 10;

    public int Count => m_Systems.Count;

    internal void Add(ParticleSystem inSystem) => m_Systems.Add(inSystem);

    internal void Remove(ParticleSystem inSystem) => m_Systems.Remove(inSystem);

    /// <summary>
    /// The clock goes in as an argument because a static lambda cannot capture it.
    /// </summary>
    public override void Step() => m_Systems.Step(FrameClock, static (s, clock) => s.SimulationStep(clock));
}
