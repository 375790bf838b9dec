namespace Stage;

/// <summary>
/// Steps one frame through every phase in order: clock, input, completions, first-frame hooks,
/// event system, frame hooks, routines, simulation, after-frame hooks, render, end of frame, and
/// the deferred destructions. Destructions also run at the end of every phase.
/// </summary>
public sealed class FrameLoop
{
    private static readonly int s_PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Engine m_Engine;
    private readonly List<EngineSystem>[] m_Systems;
    private readonly long[] m_AllocatedBytes = new long[s_PhaseCount];
    private bool m_Stepping;

    internal FrameLoop(Engine inEngine)
    {
        m_Engine = inEngine;
        m_Systems = new List<EngineSystem>[s_PhaseCount];
        for (int i = 0; i < s_PhaseCount; i++)
            m_Systems[i] = new List<EngineSystem>();
    }

    /// <summary>The phase running now, or null between frames.</summary>
    public FramePhase? CurrentPhase { get; private set; }

    /// <summary>
    /// While set, every phase adds the bytes this thread allocated in it to its count (for
    /// allocation tests that must say where a frame allocates).
    /// </summary>
    public bool MeasureAllocations { get; set; }

    /// <summary>Bytes allocated in the phase since the counts were last cleared, while measured.</summary>
    public long AllocatedBytes(FramePhase inPhase) => m_AllocatedBytes[(int)inPhase];

    public void ClearAllocatedBytes() => Array.Clear(m_AllocatedBytes);

    internal void Register(EngineSystem inSystem)
    {
        List<EngineSystem> list = m_Systems[(int)inSystem.Phase];
        int index = list.Count;
        while (index > 0 && list[index - 1].Order > inSystem.Order)
            index--;
        list.Insert(index, inSystem);
    }

    public void Step(float inDeltaTime)
    {
        if (m_Stepping)
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        m_Stepping = true;
        Lifecycle lifecycle = m_Engine.Lifecycle;
        try
        {
            m_Engine.Clock.Advance(inDeltaTime);
            for (int phase = 0; phase < s_PhaseCount; phase++)
            {
                CurrentPhase = (FramePhase)phase;
                lifecycle.InPhase = true;
                long allocated = MeasureAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try
                {
                    switch ((FramePhase)phase)
                    {
                        case FramePhase.FirstFrame: lifecycle.RunFirstFrames(); break;
                        case FramePhase.Frame: lifecycle.RunFrameHooks(); break;
                        case FramePhase.AfterFrame: lifecycle.RunAfterFrameHooks(); break;
                    }
                    List<EngineSystem> systems = m_Systems[phase];
                    for (int i = 0; i < systems.Count; i++)
                    {
                        try
                        {
                            systems[i].Step();
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e);
                        }
                    }
                }
                finally
                {
                    lifecycle.InPhase = false;
                }
                lifecycle.FlushDestroys();
                if (MeasureAllocations)
                    m_AllocatedBytes[phase] += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        }
        finally
        {
            CurrentPhase = null;
            m_Stepping = false;
        }
    }
}
