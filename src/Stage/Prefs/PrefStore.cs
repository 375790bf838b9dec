namespace Stage.Prefs;

/// <summary>
/// The persistent preference store: strings by key, written to storage only by <see cref="Save"/>.
/// The storage is file-backed under <see cref="App.PersistentDataPath"/> (opened on first use,
/// reopened for each engine) unless a test installs a <see cref="MemoryPrefStore"/>.
/// </summary>
public static class PrefStore
{
    [ResetOnShutdown]
    private static PrefStorage? s_Storage;

    private static readonly object s_Lock = new();

    /// <summary>The storage behind the store; settable, so tests can put an in-memory one in.</summary>
    public static PrefStorage Storage
    {
        get
        {
            lock (s_Lock)
                return s_Storage ??= new FilePrefStore(App.PersistentDataPath);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_Lock)
                s_Storage = value;
        }
    }

    /// <summary>The same as <see cref="Storage"/> (the first form of this store's API named it so).</summary>
    public static PrefStorage Current
    {
        get => Storage;
        set => Storage = value;
    }

    /// <summary>Puts a fresh in-memory storage in place for this engine and returns it.</summary>
    public static MemoryPrefStore UseMemory()
    {
        MemoryPrefStore memory = new();
        Storage = memory;
        return memory;
    }

    /// <summary>What opening the storage found; see <see cref="PrefStorage.Problem"/>.</summary>
    public static PrefStoreProblem Problem => Storage.Problem;

    public static bool HasKey(string inKey) => Storage.HasKey(inKey);

    public static string GetString(string inKey, string inDefault = "") => Storage.GetString(inKey, inDefault);

    public static void SetString(string inKey, string? inValue) => Storage.SetString(inKey, inValue);

    public static void DeleteKey(string inKey) => Storage.DeleteKey(inKey);

    public static void DeleteAll() => Storage.DeleteAll();

    /// <summary>Writes the store to storage; false (with an error logged) when that failed.</summary>
    public static bool Save() => Storage.Save();
}
