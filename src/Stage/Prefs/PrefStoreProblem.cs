namespace Stage.Prefs;

/// <summary>What a store found in its storage when it opened, beyond plain values.</summary>
public enum PrefStoreProblem
{
    /// <summary>The store was read, or there was none yet.</summary>
    None = 0,

    /// <summary>The store could not be read; its backup could, and took its place (at most the last save is lost).</summary>
    RestoredFromBackup = 1,

    /// <summary>Neither the store nor its backup could be read: the store starts empty, both kept aside.</summary>
    Unreadable = 2,

    /// <summary>The store was written by a newer version: kept aside untouched; the store holds only what this version could read.</summary>
    NewerVersion = 3,
}
