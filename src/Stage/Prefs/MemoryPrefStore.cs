namespace Stage.Prefs;

/// <summary>
/// A store that keeps its saved state in memory, for tests. <see cref="Reopen"/> gives a new store
/// holding only what was saved, as a restarted program would see it.
/// </summary>
public sealed class MemoryPrefStore : PrefStorage
{
    private Dictionary<string, string> m_Saved = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>When set, <see cref="PrefStorage.Save"/> fails as a full or read-only disk would.</summary>
    public bool FailSaves { get; set; }

    protected override bool WriteToStorage(IReadOnlyDictionary<string, string> inValues)
    {
        if (FailSaves)
        {
            Log.Error("[PrefStore] Unable to save preferences: the store refuses writes");
            return false;
        }
        m_Saved = new Dictionary<string, string>(inValues, StringComparer.Ordinal);
        SaveCount++;
        return true;
    }

    public MemoryPrefStore Reopen()
    {
        MemoryPrefStore reopened = new();
        lock (m_Lock)
        {
            reopened.m_Saved = new Dictionary<string, string>(m_Saved, StringComparer.Ordinal);
            reopened.ReplaceValues(m_Saved);
        }
        return reopened;
    }
}
