using System.Collections;

namespace Stage.Routines;

/// <summary>One step that yields the routine, so the scheduler resumes the waiter when it has ended.</summary>
internal sealed class RoutineWait(Routine inRoutine) : IEnumerator
{
    private readonly object m_Boxed = inRoutine;
    private bool m_Yielded;

    public object? Current => m_Boxed;

    public bool MoveNext()
    {
        if (m_Yielded)
            return false;
        m_Yielded = true;
        return true;
    }

    public void Reset() => m_Yielded = false;
}
