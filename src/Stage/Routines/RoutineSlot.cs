using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Holds at most one routine: starting a new one stops the old one first, so its <c>finally</c>
/// blocks have run before the new one's first step. Reads as true while its routine runs.
/// </summary>
public sealed class RoutineSlot
{
    private Routine m_Routine;

    public Routine Routine => m_Routine;

    public bool IsRunning => m_Routine.IsRunning;

    public static implicit operator bool(RoutineSlot? inSlot) => inSlot is not null && inSlot.m_Routine.IsRunning;

    public Routine Start(IRoutineHost? inHost, IEnumerator inSteps)
    {
        Stop();
        m_Routine = Routine.Start(inHost, inSteps);
        return m_Routine;
    }

    public Routine StartNative(IRoutineHost? inHost, IEnumerator inSteps)
    {
        Stop();
        m_Routine = Routine.StartNative(inHost, inSteps);
        return m_Routine;
    }

    public void Stop()
    {
        Routine old = m_Routine;
        m_Routine = default;
        old.Stop();
    }

    public void Pause() => m_Routine.Pause();

    public void Resume() => m_Routine.Resume();

    /// <summary>A step that waits for the routine held now.</summary>
    public IEnumerator Wait() => m_Routine.Wait();
}
