using Stage.Serialization;
using Stage.Util;

namespace Stage.Prefs;

/// <summary>
/// A store kept in one file, <see cref="FILE_NAME"/>, in a folder of its own; keys and values live
/// inside the file, so no key ever becomes a path.
///
/// Saving is atomic: the new content goes to a temporary file in the same folder, is flushed to
/// disk, the current file is copied to the backup, and the temporary file is renamed over the
/// current one. A crash at any point leaves a readable current file. A file that cannot be read is
/// moved aside (never deleted or overwritten), reported as an error, and the backup is tried; so
/// is a folder standing where the file belongs, which would otherwise fail every save. The store,
/// its temporary file and its backup are readable by their owner alone (mode 0600 on Unix).
/// </summary>
public sealed class FilePrefStore : PrefStorage
{
    public const string FILE_NAME = "prefs.json";
    public const string BACKUP_SUFFIX = ".bak";
    public const string TEMP_SUFFIX = ".tmp";
    public const string UNREADABLE_SUFFIX = ".unreadable";

    /// <summary>Read and write for the owner alone (on systems with Unix file modes).</summary>
    public const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Largest store file read; a larger one is unreadable (set aside, the backup tried).</summary>
    public const int MAX_FILE_BYTES = 16 * 1024 * 1024;

    private const string LOG_PREFIX = "[PrefStore] ";

    public FilePrefStore(string inFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(inFolder);
        Folder = inFolder;
        FilePath = Path.Combine(inFolder, FILE_NAME);
        lock (m_Lock)
            Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath => FilePath + BACKUP_SUFFIX;

    public string TempPath => FilePath + TEMP_SUFFIX;

    /// <summary>Where the last unreadable store file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>For tests: runs after the temporary file is on disk and before it replaces the store.</summary>
    internal Action? BeforeCommit { get; set; }

    private void Load()
    {
        if (TryLoad(FilePath, out Dictionary<string, string>? values, out string? error))
        {
            ReplaceValues(values ?? new Dictionary<string, string>());
            return;
        }

        SetAsidePath = SetAside(FilePath);
        Log.Error(LOG_PREFIX + "Unable to read the preference store " + FilePath + ": " + error
            + (SetAsidePath is null ? "" : "; it was kept as " + SetAsidePath));

        if (TryLoad(BackupPath, out Dictionary<string, string>? backup, out string? backupError) && backup is not null)
        {
            Log.Warning(LOG_PREFIX + "Restored the preference store from its backup " + BackupPath);
            ReplaceValues(backup);
            // Unsaved: the restored values reach the store file with the next save.
            return;
        }
        if (backupError is not null)
            Log.Error(LOG_PREFIX + "Unable to read the backup " + BackupPath + " either: " + backupError);
        ReplaceValues(new Dictionary<string, string>());
    }

    /// <summary>True with null values when there is no file; false with an error when it cannot be read.</summary>
    private static bool TryLoad(string inPath, out Dictionary<string, string>? outValues, out string? outError)
    {
        outValues = null;
        outError = null;
        if (Directory.Exists(inPath))
        {
            outError = "a folder stands where the file belongs";
            return false;
        }
        if (!File.Exists(inPath))
            return true;
        try
        {
            byte[] data = BoundedFile.ReadAllBytes(inPath, MAX_FILE_BYTES);
            PrefFile file = Serializer.Read<PrefFile>(data);
            outValues = file.Values ?? new Dictionary<string, string>();
            return true;
        }
        catch (Exception e) when (e is SerializerException or IOException or UnauthorizedAccessException)
        {
            outError = e.Message;
            return false;
        }
    }

    private static string? SetAside(string inPath)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = inPath + UNREADABLE_SUFFIX + "-" + stamp;
        for (int i = 1; Path.Exists(aside); i++)
            aside = inPath + UNREADABLE_SUFFIX + "-" + stamp + "-" + i;
        try
        {
            if (Directory.Exists(inPath))
                Directory.Move(inPath, aside);
            else
                File.Move(inPath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_PREFIX + "Unable to move the unreadable store aside: " + e.Message);
            return null;
        }
    }

    protected override bool WriteToStorage(IReadOnlyDictionary<string, string> inValues)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            PrefFile file = new() { Values = new Dictionary<string, string>(inValues, StringComparer.Ordinal) };
            byte[] data = Serializer.Write(file, SerializerFormat.JSON, OutputOptions.PrettyPrint);

            // Created owner-only from the start: the store holds the player's session besides the saves.
            File.Delete(TempPath);
            using (FileStream temp = new(TempPath, NewOwnerOnlyFile()))
            {
                temp.Write(data);
                temp.Flush(true);
            }
            BeforeCommit?.Invoke();
            if (File.Exists(FilePath))
            {
                File.Copy(FilePath, BackupPath, true);
                RestrictToOwner(BackupPath);
            }
            // A rename within one folder replaces the file in one step: readers see old or new, never half.
            File.Move(TempPath, FilePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_PREFIX + "Unable to save the preference store " + FilePath + ": " + e.Message);
            return false;
        }
    }

    private static FileStreamOptions NewOwnerOnlyFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OWNER_ONLY;
        return options;
    }

    // A copy takes the mode of its source, which a store written before may have had wider.
    private static void RestrictToOwner(string inPath)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(inPath, OWNER_ONLY);
    }

    /// <summary>The store file: every key and value in one map.</summary>
    private sealed class PrefFile : ISerializedObject, ISerializedVersion
    {
        public Dictionary<string, string>? Values = new();

        public ushort Version => 1;

        public void Serialize(Serializer ioSerializer) => ioSerializer.Map("values", ref Values);
    }
}
