using System.Collections;
using Stage;

namespace ORVEN.Debug;

/// <summary>
/// The console's own routines: they ignore every pause and time scale, because the console must
/// still act while it holds the game paused. Each yield waits for the end of the frame. The first
/// step runs inside <see cref="StartNative"/>; a routine ends when its host is destroyed.
/// </summary>
internal static class ConsoleRoutines
{
    public static ConsoleRoutine StartNative(SceneComponent inHost, IEnumerator inSteps) =>
        Engine.Current.System<ConsoleRoutineDriver>().Start(inHost, inSteps);

    public static object? WaitEndOfFrame() => null;
}

/// <summary>Handle of a console routine; a stale one does nothing.</summary>
internal readonly struct ConsoleRoutine(int inId)
{
    public static ConsoleRoutine Null => default;

    public bool IsRunning => inId != 0 && Engine.IsRunning && Engine.Current.System<ConsoleRoutineDriver>().IsRunning(inId);

    public void Stop()
    {
        if (inId != 0 && Engine.IsRunning)
            Engine.Current.System<ConsoleRoutineDriver>().Stop(inId);
    }

    internal int Id => inId;
}

/// <summary>Steps the console routines at the end of every frame.</summary>
internal sealed class ConsoleRoutineDriver : EngineSystem
{
    private sealed class Entry
    {
        public int Id;
        public SceneComponent Host = null!;
        public IEnumerator Steps = null!;
    }

    private readonly List<Entry> m_Entries = new();
    private int m_NextId;

    public override FramePhase Phase => FramePhase.EndOfFrame;

    public ConsoleRoutine Start(SceneComponent inHost, IEnumerator inSteps)
    {
        var entry = new Entry { Id = ++m_NextId, Host = inHost, Steps = inSteps };
        m_Entries.Add(entry);
        if (!Advance(entry))
            Remove(entry);
        return new ConsoleRoutine(entry.Id);
    }

    public bool IsRunning(int inId) => Find(inId) is not null;

    public void Stop(int inId)
    {
        if (Find(inId) is { } entry)
            Remove(entry);
    }

    public override void Step()
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry entry = m_Entries[i];
            if (entry.Host == null || !Advance(entry))
            {
                if (Remove(entry))
                    i--;
            }
        }
    }

    private static bool Advance(Entry inEntry)
    {
        try
        {
            return inEntry.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, inEntry.Host);
            return false;
        }
    }

    private Entry? Find(int inId)
    {
        foreach (Entry entry in m_Entries)
            if (entry.Id == inId)
                return entry;
        return null;
    }

    private bool Remove(Entry inEntry)
    {
        if (!m_Entries.Remove(inEntry))
            return false;
        (inEntry.Steps as IDisposable)?.Dispose();
        return true;
    }
}
