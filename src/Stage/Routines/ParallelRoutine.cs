using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Runs its members as child routines of the routine that steps it, on the same host. All: ends
/// when every member has ended. Race: ends with the first member to end, and stops the others at
/// that moment, so a loser never takes another step. Stopping the parent stops every member.
/// </summary>
internal sealed class ParallelRoutine : IEnumerator, IDisposable, IRoutineEndListener
{
    private readonly IReadOnlyList<IEnumerator> m_Steps;
    private readonly bool m_Race;
    private Routine[]? m_Children;
    private bool m_Started;
    private bool m_Decided;

    public ParallelRoutine(IReadOnlyList<IEnumerator> inSteps, bool inRace)
    {
        ArgumentNullException.ThrowIfNull(inSteps);
        m_Steps = inSteps;
        m_Race = inRace;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (!m_Started)
        {
            m_Started = true;
            RoutineScheduler scheduler = RoutineScheduler.Stepping
                ?? throw new InvalidOperationException("Parallel steps run inside a routine: yield them or start them as one.");
            Routine parent = scheduler.Current;
            m_Children = new Routine[m_Steps.Count];
            for (int i = 0; i < m_Steps.Count; i++)
            {
                if (m_Decided)
                {
                    // The race was won in a first step: the rest never run.
                    (m_Steps[i] as IDisposable)?.Dispose();
                    continue;
                }
                m_Children[i] = scheduler.StartChild(parent, m_Steps[i], m_Race ? this : null);
            }
            if (m_Race && m_Decided)
                StopChildren();
        }
        if (m_Race)
            return !m_Decided && m_Steps.Count > 0;
        foreach (Routine child in m_Children!)
            if (child.IsRunning)
                return true;
        return false;
    }

    public void OnRoutineEnded(Routine inRoutine)
    {
        if (m_Decided)
            return;
        m_Decided = true;
        StopChildren();
    }

    private void StopChildren()
    {
        if (m_Children is null)
            return;
        foreach (Routine child in m_Children)
            child.Stop();
    }

    public void Dispose()
    {
        m_Decided = true;
        StopChildren();
    }

    public void Reset() => throw new NotSupportedException("A parallel routine runs once.");
}
