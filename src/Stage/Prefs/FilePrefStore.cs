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
/// store, so a restore from it loses at most the last save. A file that cannot be read, or one a
/// newer version wrote (read as this one, its next save would drop what it added), is moved aside
/// under a name that says which (never deleted or overwritten), reported, and the backup is tried;
/// so is a folder standing where the file belongs, which would otherwise fail every save. A backup
/// that cannot be used either is moved aside the same way, so no later save writes over it.
/// <see cref="PrefStorage.Problem"/> tells what was found. The store, its temporary file and its
/// backup are readable by their owner alone (mode 0600 on Unix).
/// </summary>
public sealed partial class FilePrefStore : PrefStorage
{
    public const string FILE_NAME = "prefs.json";
    public const string BACKUP_SUFFIX = ".bak";
    public const string TEMP_SUFFIX = ".tmp";
    public const string UNREADABLE_SUFFIX = ".unreadable";
    public const string NEWER_SUFFIX = ".newer";

    /// <summary>The version of the store file this store reads and writes.</summary>
    public const ushort VERSION = 1;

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

    /// <summary>Where the unreadable or newer store file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Where a backup that could not be used either was moved, or null.</summary>
    public string? BackupSetAsidePath { get; private set; }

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

    /// <summary>What a file of the store turned out to be.</summary>
    private enum FileState
    {
        Missing,
        Readable,
        Unreadable,
        Newer,
    }

    private void Load()
    {
        FileState store = TryLoad(FilePath, out Dictionary<string, string>? values, out string? error);
        if (store is FileState.Missing or FileState.Readable)
        {
            ReplaceValues(values ?? new Dictionary<string, string>());
            return;
        }

        SetAsidePath = SetAside(FilePath, SuffixOf(store));
        Log.Error(LOG_PREFIX + "Unable to read the preference store " + FilePath + ": " + error
            + (SetAsidePath is null ? "" : "; it was kept as " + SetAsidePath));

        FileState backupState = TryLoad(BackupPath, out Dictionary<string, string>? backup, out string? backupError);
        if (backupState == FileState.Readable)
        {
            Log.Warning(LOG_PREFIX + "Restored the preference store from its backup " + BackupPath);
            ReplaceValues(backup!);
            Problem = store == FileState.Newer ? PrefStoreProblem.NewerVersion : PrefStoreProblem.RestoredFromBackup;
            // Unsaved: the restored values reach the store file with the next save.
            return;
        }
        if (backupState != FileState.Missing)
        {
            // Left in place, the next save would write the new backup over it.
            BackupSetAsidePath = SetAside(BackupPath, SuffixOf(backupState));
            Log.Error(LOG_PREFIX + "Unable to read the backup " + BackupPath + " either: " + backupError
                + (BackupSetAsidePath is null ? "" : "; it was kept as " + BackupSetAsidePath));
        }
        Problem = store == FileState.Newer || backupState == FileState.Newer ? PrefStoreProblem.NewerVersion : PrefStoreProblem.Unreadable;
        ReplaceValues(new Dictionary<string, string>());
    }

    private static string SuffixOf(FileState inState) => inState == FileState.Newer ? NEWER_SUFFIX : UNREADABLE_SUFFIX;

    /// <summary>The file's values when it is readable; an error for one that is not, or that a newer version wrote.</summary>
    private static FileState TryLoad(string inPath, out Dictionary<string, string>? outValues, out string? outError)
    {
        outValues = null;
        outError = null;
        if (Directory.Exists(inPath))
        {
            outError = "a folder stands where the file belongs";
            return FileState.Unreadable;
        }
        if (!File.Exists(inPath))
            return FileState.Missing;
        try
        {
            byte[] data = BoundedFile.ReadAllBytes(inPath, MAX_FILE_BYTES);
            PrefFile file = Serializer.Read<PrefFile>(data);
            if (file.ReadVersion > VERSION)
            {
                outError = "the file is of version " + file.ReadVersion + "; this store reads versions up to " + VERSION;
                return FileState.Newer;
            }
            outValues = file.Values ?? new Dictionary<string, string>();
            return FileState.Readable;
        }
        catch (Exception e) when (e is SerializerException or IOException or UnauthorizedAccessException)
        {
            outError = e.Message;
            return FileState.Unreadable;
        }
    }

    private static string? SetAside(string inPath, string inSuffix)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = inPath + inSuffix + "-" + stamp;
        for (int i = 1; Path.Exists(aside); i++)
            aside = inPath + inSuffix + "-" + stamp + "-" + i;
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
            Log.Error(LOG_PREFIX + "Unable to move " + inPath + " aside: " + e.Message);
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

        /// <summary>The version the file was written with, once read.</summary>
        public ushort ReadVersion;

        public ushort Version => VERSION;

        public void Serialize(Serializer ioSerializer)
        {
            if (ioSerializer.IsReading)
                ReadVersion = ioSerializer.ObjectVersion;
            ioSerializer.Map("values", ref Values);
        }
    }
}
