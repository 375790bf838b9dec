namespace Stage.Animation;

/// <summary>Steps every enabled animator in the simulation phase, in the order they were enabled.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> m_Animators = new();
    private int m_Holes;
    private bool m_Walking;

    public override FramePhase Phase => FramePhase.Simulation;

    public int Count => m_Animators.Count - m_Holes;

    internal void Add(Animator inAnimator)
    {
        if (inAnimator.m_SystemIndex >= 0)
            return;
        inAnimator.m_SystemIndex = m_Animators.Count;
        m_Animators.Add(inAnimator);
    }

    internal void Remove(Animator inAnimator)
    {
        int index = inAnimator.m_SystemIndex;
        if (index < 0)
            return;
        inAnimator.m_SystemIndex = -1;
        m_Animators[index] = null;
        m_Holes++;
        if (!m_Walking)
            Compact();
    }

    public override void Step()
    {
        m_Walking = true;
        try
        {
            // Animators enabled during the walk are appended and step this frame too.
            for (int i = 0; i < m_Animators.Count; i++)
            {
                Animator? animator = m_Animators[i];
                if (animator is null)
                    continue;
                try
                {
                    animator.SimulationStep();
                }
                catch (Exception e)
                {
                    Log.Exception(e, animator);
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
        for (int read = 0; read < m_Animators.Count; read++)
        {
            Animator? a = m_Animators[read];
            if (a is null)
                continue;
            a.m_SystemIndex = write;
            m_Animators[write++] = a;
        }
        m_Animators.RemoveRange(write, m_Animators.Count - write);
        m_Holes = 0;
    }
}
