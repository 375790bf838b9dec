namespace Stage.Prefs;

/// <summary>
/// The persistent preference store: strings by key, written to storage only by <see cref="Save"/>.
/// <see cref="Current"/> is the engine's store: file-backed under <see cref="App.PersistentDataPath"/>
/// unless a test installs a <see cref="MemoryPrefStore"/>. Safe to use from any thread.
/// </summary>
public abstract class PrefStore
{
    [ResetOnShutdown]
    private static PrefStore? s_Current;

    private static readonly object s_CurrentLock = new();

    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    /// <summary>Guards the values; derived stores take it around loading and saving too.</summary>
    protected readonly object m_Lock = new();

    /// <summary>The engine's store, opened on first use.</summary>
    public static PrefStore Current
    {
        get
        {
            lock (s_CurrentLock)
                return s_Current ??= new FilePrefStore(App.PersistentDataPath);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_CurrentLock)
                s_Current = value;
        }
    }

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

    /// <summary>Writes the store to storage. False (and an error in the log) when that failed; the values stay as set.</summary>
    public bool Save()
    {
        lock (m_Lock)
        {
            if (!WriteToStorage(m_Values))
                return false;
            IsDirty = false;
            return true;
        }
    }

    /// <summary>Writes every value; called under the lock.</summary>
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
