namespace Stage.Prefs;

/// <summary>
/// Where preferences live: the values by key, and how <see cref="Save"/> writes them. The game goes
/// through <see cref="PrefStore"/>; tests may hold a storage directly. Safe to use from any thread.
/// </summary>
public abstract class PrefStorage
{
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    /// <summary>Guards the values; derived storages take it around loading and saving too.</summary>
    protected readonly object m_Lock = new();

    /// <summary>What opening the storage found (a damaged or newer file kept aside); the store says so, its user tells the player.</summary>
    public PrefStoreProblem Problem { get; protected set; }

    /// <summary>Whether a value was set or deleted since the last save or load.</summary>
    public bool IsDirty { get; private set; }

    public int Count
    {
        get { lock (m_Lock) return m_Values.Count; }
    }

    public bool HasKey(string inKey)
    {
        ArgumentNullException.ThrowIfNull(inKey);
        lock (m_Lock)
            return m_Values.ContainsKey(inKey);
    }

    public string GetString(string inKey, string inDefault = "")
    {
        ArgumentNullException.ThrowIfNull(inKey);
        lock (m_Lock)
            return m_Values.TryGetValue(inKey, out string? value) ? value : inDefault;
    }

    public void SetString(string inKey, string? inValue)
    {
        ArgumentNullException.ThrowIfNull(inKey);
        lock (m_Lock)
        {
            m_Values[inKey] = inValue ?? string.Empty;
            IsDirty = true;
        }
    }

    public void DeleteKey(string inKey)
    {
        ArgumentNullException.ThrowIfNull(inKey);
        lock (m_Lock)
        {
            if (m_Values.Remove(inKey))
                IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            if (m_Values.Count == 0)
                return;
            m_Values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>The keys, in no particular order (a copy).</summary>
    public string[] GetKeys()
    {
        lock (m_Lock)
            return m_Values.Keys.ToArray();
    }

    /// <summary>
    /// After each write of the store, with whether it wrote it: a host that must tell the player
    /// when saving fails (a full disk) and when it works again listens here. On the writer's
    /// thread once the storage writes behind.
    /// </summary>
    public event Action<bool>? Saved;

    // Writing behind: the copy of the values the next write takes (null: none waiting), and
    // whether a write is under way; both under m_Lock. One writer at a time (m_Writing), and no
    // save writes at once after writing behind begins, so the writes never overlap.
    private bool m_WritesBehind;
    private Dictionary<string, string>? m_Waiting;
    private bool m_Writing;

    /// <summary>
    /// From now on <see cref="Save"/> hands a copy of the values to a writer on a pool thread and
    /// returns at once, so a game's step never waits on the disk (a save serializes the whole store
    /// and flushes it four times). Saves that come while one is being written are written once, as
    /// the last of them. <see cref="FinishWrites"/> waits for what was handed over; a process must
    /// call it before it exits.
    /// </summary>
    public void WriteBehind()
    {
        lock (m_Lock)
            m_WritesBehind = true;
    }

    /// <summary>
    /// Writes the store to storage. False (and an error in the log) when that failed; the values
    /// stay as set. Writing behind, true once the values are handed to the writer; how the write
    /// went comes by <see cref="Saved"/>.
    /// </summary>
    public bool Save()
    {
        bool written;
        lock (m_Lock)
        {
            if (m_WritesBehind)
            {
                m_Waiting = new Dictionary<string, string>(m_Values, StringComparer.Ordinal);
                IsDirty = false;
                if (!m_Writing)
                {
                    m_Writing = true;
                    ThreadPool.UnsafeQueueUserWorkItem(static storage => storage.WriteWaiting(), this, false);
                }
                return true;
            }
            written = WriteToStorage(m_Values);
            if (written)
                IsDirty = false;
        }
        Saved?.Invoke(written);
        return written;
    }

    /// <summary>Waits until every save handed to the writer is written (at once when none is).</summary>
    public void FinishWrites()
    {
        lock (m_Lock)
            while (m_Writing)
                Monitor.Wait(m_Lock);
    }

    private void WriteWaiting()
    {
        while (true)
        {
            Dictionary<string, string>? values;
            lock (m_Lock)
            {
                values = m_Waiting;
                m_Waiting = null;
                if (values is null)
                {
                    m_Writing = false;
                    Monitor.PulseAll(m_Lock);
                    return;
                }
            }
            bool written;
            try
            {
                written = WriteToStorage(values);
            }
            catch (Exception e)
            {
                // Nothing above a pool thread would catch it: the process would end, the game unsaved.
                Log.Exception(e);
                written = false;
            }
            if (!written)
                lock (m_Lock)
                {
                    // Unless a later save is waiting, what this one held is still to be written.
                    if (m_Waiting is null)
                        IsDirty = true;
                }
            Saved?.Invoke(written);
        }
    }

    /// <summary>
    /// Writes every value, one write at a time: under the lock, or on the writer's thread with a
    /// copy of the values once the storage writes behind.
    /// </summary>
    protected abstract bool WriteToStorage(IReadOnlyDictionary<string, string> inValues);

    /// <summary>Replaces the values with those loaded from storage; called under the lock.</summary>
    protected void ReplaceValues(IReadOnlyDictionary<string, string> inValues)
    {
        m_Values.Clear();
        foreach (KeyValuePair<string, string> pair in inValues)
            m_Values[pair.Key] = pair.Value ?? string.Empty;
        IsDirty = false;
    }
}
