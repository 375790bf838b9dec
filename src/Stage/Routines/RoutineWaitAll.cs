using System.Collections;

namespace Stage.Routines;

/// <summary>Waits for each of a set of running routines in turn; ended ones cost nothing.</summary>
internal sealed class RoutineWaitAll(Routine[] inRoutines) : IEnumerator
{
    private readonly Routine[] m_Routines = inRoutines;
    private int m_Index;
    private object? m_Current;

    public object? Current => m_Current;

    public bool MoveNext()
    {
        while (m_Index < m_Routines.Length)
        {
            Routine routine = m_Routines[m_Index++];
            if (routine.IsRunning)
            {
                m_Current = routine;
                return true;
            }
        }
        m_Current = null;
        return false;
    }

    public void Reset() => m_Index = 0;
}
