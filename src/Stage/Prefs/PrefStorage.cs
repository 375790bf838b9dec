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
    /// After each <see cref="Save"/>, with whether it wrote the store: a host that must tell the
    /// player when saving fails (a full disk) and when it works again listens here.
    /// </summary>
    public event Action<bool>? Saved;

    /// <summary>Writes the store to storage. False (and an error in the log) when that failed; the values stay as set.</summary>
    public bool Save()
    {
        bool written;
        lock (m_Lock)
        {
            written = WriteToStorage(m_Values);
            if (written)
                IsDirty = false;
        }
        Saved?.Invoke(written);
        return written;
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
