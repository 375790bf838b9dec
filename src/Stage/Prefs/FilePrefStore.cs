using System.Runtime.InteropServices;
using Stage.Serialization;
using Stage.Util;

namespace Stage.Prefs;

/// <summary>
/// A store kept in one file, <see cref="FILE_NAME"/>, in a folder of its own; keys and values live
/// inside the file, so no key ever becomes a path.
///
/// Saving is atomic, for the store and then for its backup, in the same order of steps: the new
/// bytes go to a temporary file in the same folder, are flushed to disk, the temporary file is
/// renamed over the file, and the folder is flushed so the rename itself is on disk. The backup is
/// written from the same bytes, after the store is safe. A crash or power cut at any point leaves
/// each of the two files old or new, never partial, and the backup at most one save behind the
/// store, so a restore from it loses at most the last save. A file that cannot be read is
/// moved aside (never deleted or overwritten), reported as an error, and the backup is tried; so
/// is a folder standing where the file belongs, which would otherwise fail every save. The store,
/// its temporary file and its backup are readable by their owner alone (mode 0600 on Unix).
/// </summary>
public sealed partial class FilePrefStore : PrefStorage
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

    /// <summary>How the error of a save that failed begins, the store's path and the reason after it.</summary>
    public const string SAVE_FAILED = LOG_PREFIX + "Unable to save the preference store ";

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

    public string BackupTempPath => BackupPath + TEMP_SUFFIX;

    /// <summary>For tests: runs after the temporary file is on disk and before it replaces the store.</summary>
    internal Action? BeforeCommit { get; set; }

    /// <summary>For tests: runs after each step of a save, with its name (<see cref="SAVE_STEPS"/>); one that throws is a crash there.</summary>
    internal Action<string>? AfterStep { get; set; }

    /// <summary>The steps of a save, in order.</summary>
    internal static readonly string[] SAVE_STEPS =
    [
        "store written", "store renamed", "folder flushed", "backup written", "backup renamed", "folder flushed again",
    ];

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
            WriteFlushed(TempPath, data);
            Step(SAVE_STEPS[0]);
            BeforeCommit?.Invoke();
            // A rename within one folder replaces the file in one step: readers see old or new, never half.
            File.Move(TempPath, FilePath, true);
            Step(SAVE_STEPS[1]);
            FlushFolder(Folder);
            Step(SAVE_STEPS[2]);

            // Only now that the store is safe: a backup written first could be newer than its store.
            WriteFlushed(BackupTempPath, data);
            Step(SAVE_STEPS[3]);
            File.Move(BackupTempPath, BackupPath, true);
            Step(SAVE_STEPS[4]);
            FlushFolder(Folder);
            Step(SAVE_STEPS[5]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(SAVE_FAILED + FilePath + ": " + e.Message);
            return false;
        }
    }

    private void Step(string inName) => AfterStep?.Invoke(inName);

    private static void WriteFlushed(string inPath, byte[] inData)
    {
        // A temporary file left by a save that was cut short is stale.
        File.Delete(inPath);
        using FileStream file = new(inPath, NewOwnerOnlyFile());
        file.Write(inData);
        file.Flush(true);
    }

    /// <summary>
    /// Puts the folder's entries on disk, so that a rename just made survives a power cut. Only
    /// Unix systems need it and allow it; a file system that refuses it (some do) keeps its own order.
    /// </summary>
    private static void FlushFolder(string inFolder)
    {
        if (OperatingSystem.IsWindows())
            return;
        int folder = Native.Open(inFolder, Native.O_RDONLY);
        if (folder < 0)
            return;
        try
        {
            Native.FileSync(folder);
        }
        finally
        {
            Native.Close(folder);
        }
    }

    private static FileStreamOptions NewOwnerOnlyFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OWNER_ONLY;
        return options;
    }

    private static partial class Native
    {
        public const int O_RDONLY = 0;

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string inPath, int inFlags);

        [LibraryImport("libc", EntryPoint = "fsync")]
        public static partial int FileSync(int inFile);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int Close(int inFile);
    }

    /// <summary>The store file: every key and value in one map.</summary>
    private sealed class PrefFile : ISerializedObject, ISerializedVersion
    {
        public Dictionary<string, string>? Values = new();

        public ushort Version => 1;

        public void Serialize(Serializer ioSerializer) => ioSerializer.Map("values", ref Values);
    }
}
