namespace Stage.Particles;

/// <summary>Steps every enabled particle system in the simulation phase, after the animators.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleSystem?> m_Systems = new();
    private int m_Holes;
    private bool m_Walking;

    public override FramePhase Phase => FramePhase.Simulation;

    public override int Order => 10;

    public int Count => m_Systems.Count - m_Holes;

    internal void Add(ParticleSystem inSystem)
    {
        if (inSystem.m_SystemIndex >= 0)
            return;
        inSystem.m_SystemIndex = m_Systems.Count;
        m_Systems.Add(inSystem);
    }

    internal void Remove(ParticleSystem inSystem)
    {
        int index = inSystem.m_SystemIndex;
        if (index < 0)
            return;
        inSystem.m_SystemIndex = -1;
        m_Systems[index] = null;
        m_Holes++;
        if (!m_Walking)
            Compact();
    }

    public override void Step()
    {
        m_Walking = true;
        try
        {
            for (int i = 0; i < m_Systems.Count; i++)
            {
                ParticleSystem? system = m_Systems[i];
                if (system is null)
                    continue;
                try
                {
                    system.SimulationStep();
                }
                catch (Exception e)
                {
                    Log.Exception(e, system);
                }
            }
        }
        finally
        {
            m_Walking = false;
        }
        if (m_Holes > 0)
            Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_Systems.Count; read++)
        {
            ParticleSystem? s = m_Systems[read];
            if (s is null)
                continue;
            s.m_SystemIndex = write;
            m_Systems[write++] = s;
        }
        m_Systems.RemoveRange(write, m_Systems.Count - write);
        m_Holes = 0;
    }
}
