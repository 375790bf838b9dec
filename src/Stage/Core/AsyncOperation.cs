namespace Stage;

/// <summary>
/// Work that finishes later: asset and scene loads, background reads, web requests. Completion is
/// delivered in the frame loop's completions phase, never in the frame that started the work.
/// A routine can yield an operation to wait for it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? m_Completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Called once when the operation completes (at once when it already has).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    internal void Finish()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        Action<AsyncOperation>? completed = m_Completed;
        m_Completed = null;
        completed?.Invoke(this);
    }
}

/// <summary>Runs queued completions in the completions phase of a later frame.</summary>
public sealed class CompletionQueue : EngineSystem
{
    private struct Entry
    {
        public AsyncOperation Operation;
        public Func<bool>? IsReady;
        public Action? OnComplete;
        public int QueuedFrame;
    }

    private readonly List<Entry> m_Entries = new();
    private readonly List<Entry> m_Due = new();

    public override FramePhase Phase => FramePhase.Completions;

    public int PendingCount => m_Entries.Count;

    /// <summary>
    /// Completes <paramref name="inOperation"/> in the first frame after this one in which
    /// <paramref name="inIsReady"/> (if any) answers true; <paramref name="inOnComplete"/> runs first.
    /// </summary>
    public void Enqueue(AsyncOperation inOperation, Action? inOnComplete = null, Func<bool>? inIsReady = null)
    {
        m_Entries.Add(new Entry
        {
            Operation = inOperation,
            IsReady = inIsReady,
            OnComplete = inOnComplete,
            QueuedFrame = Clock.FrameCount,
        });
    }

    public override void Step()
    {
        if (m_Entries.Count == 0)
            return;
        int frame = Clock.FrameCount;
        // Pick the due entries first: a completion may queue more work, which waits for a later frame.
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (e.QueuedFrame < frame && (e.IsReady is null || e.IsReady()))
            {
                m_Due.Add(e);
                m_Entries.RemoveAt(i--);
            }
        }
        foreach (Entry e in m_Due)
        {
            try
            {
                e.OnComplete?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            e.Operation.Finish();
        }
        m_Due.Clear();
    }
}
