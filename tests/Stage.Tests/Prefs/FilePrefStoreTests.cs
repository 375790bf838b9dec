/*
 * Checks that the preference store survives restarts, kills, damaged files and slow disks. The
 * usual pattern is to write through one FilePrefStore and then open a second one on the same
 * folder, which knows just what reached the disk. The hooks BeforeCommit and AfterStep run inside
 * a save and let a test look at, stop or hold it at a chosen point. Each test has its own folder,
 * and the session's log shows what was reported. The last tests turn on writing behind, where Save
 * returns before the write is done and the Saved event tells the outcome.
 */
using Stage.Prefs;
using Stage.Testing;

namespace Stage.Tests.Prefs;

[Collection("Engine")]
public sealed class FilePrefStoreTests : IDisposable
{
    /// <summary>
    /// A new name for each test, so no test sees another's files. The folder is not created here;
    /// tests that need it before a store has saved create it themselves.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "stage-prefs-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineSession m_Session = new(filePrefs: true);

    public void Dispose()
    {
        // One test has already disposed the session by the time this runs, so it must stand being
        // disposed twice.
        m_Session.Dispose();
        if (Directory.Exists(m_Folder))
            Directory.Delete(m_Folder, true);
    }

    [Fact]
    public void SavedValues_AreThere_WhenTheStoreIsReopenedFromItsFile()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("Save_anon", "@bin:AAEC");
        store.SetString("Settings_anon", "{ \"x\": 1 }");
        // A key shaped like a path must come back as an ordinary key; the folder listing below
        // shows that it made no file of its own.
        store.SetString("../../etc/passwd", "keys are never paths");
        store.SetString("gone", "soon");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        FilePrefStore reopened = new(m_Folder);

        Assert.Equal("@bin:AAEC", reopened.GetString("Save_anon"));
        Assert.Equal("{ \"x\": 1 }", reopened.GetString("Settings_anon"));
        Assert.Equal("keys are never paths", reopened.GetString("../../etc/passwd"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
        // A finished save leaves the store and its backup and no temporary file. The names are
        // sorted because GetFiles promises no order.
        Assert.Equal([FilePrefStore.FILE_NAME, FilePrefStore.FILE_NAME + FilePrefStore.BACKUP_SUFFIX],
            Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order());
        Assert.Empty(m_Session.Log.Problems);
    }

    /// <summary>The store holds the player's web session: no other account on the machine may read it, nor its copies.</summary>
    [Fact]
    public void StoreFile_TemporaryFile_AndBackup_AreOwnerOnly()
    {
        // Unix file modes do not exist on Windows, and the calls below would throw there.
        if (OperatingSystem.IsWindows())
            return;
        Directory.CreateDirectory(m_Folder);
        // A store written before files were restricted, readable by everyone.
        string file = Path.Combine(m_Folder, FilePrefStore.FILE_NAME);
        File.WriteAllText(file, "{\"values\":{}}");
        File.SetUnixFileMode(file, FilePrefStore.OWNER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        FilePrefStore store = new(m_Folder);
        UnixFileMode? tempMode = null;
        // The hook runs while the temporary file is written but not yet in place, the one moment
        // its mode can be read. If the hook were not called, tempMode would stay null and the
        // check below would fail.
        store.BeforeCommit = () => tempMode = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(store.TempPath);

        store.SetString("mirador.persistentdata", "{\"session\":\"s\"}");
        Assert.True(store.Save());

        Assert.Equal(FilePrefStore.OWNER_ONLY, tempMode);
        Assert.Equal(FilePrefStore.OWNER_ONLY, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(FilePrefStore.OWNER_ONLY, File.GetUnixFileMode(store.BackupPath));
    }

    [Fact]
    public void UnsavedValues_AreNotWritten()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "1");
        store.Save();
        store.SetString("a", "2");

        Assert.True(store.IsDirty);
        // The second store reads the file, so it sees the saved value and not the one still in the
        // first store's memory.
        Assert.Equal("1", new FilePrefStore(m_Folder).GetString("a"));
    }

    [Fact]
    public void EverySave_WritesTheBackupFromTheSameBytes_SoARestoreLosesNoSave()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "first");
        store.Save();
        store.SetString("a", "second");
        store.Save();

        // Were the backup a copy of the previous store, it would hold "first", and the restore
        // below would lose a save.
        Assert.Equal(File.ReadAllBytes(store.FilePath), File.ReadAllBytes(store.BackupPath));
        File.WriteAllText(store.FilePath, "garbage");
        Assert.Equal("second", new FilePrefStore(m_Folder).GetString("a"));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws cannot be satisfied by some other failure. Save lets it
    /// through to the caller, unlike an IOException, which it turns into a false result.
    /// </summary>
    private sealed class Killed : Exception;

    /// <summary>
    /// One case per step name. Should a name occur twice, the throw comes at its first occurrence,
    /// which is also the one Array.IndexOf finds below.
    /// </summary>
    public static TheoryData<string> SaveSteps => new(FilePrefStore.SAVE_STEPS.Distinct());

    /// <summary>
    /// A kill after any step of a save: the store and its backup each read as the old or the new
    /// values, never empty or partial, and the backup is never newer than the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveSteps))]
    public void AKillAfterAnyStepOfASave_LeavesTheStoreAndTheBackup_EachOldOrNew(string inStep)
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("day", "3");
        store.Save();
        store.SetString("day", "4");
        // Set after the first save, so that one completes and leaves "3" in both the store and the
        // backup.
        store.AfterStep = step =>
        {
            if (step == inStep)
                throw new Killed();
        };

        Assert.Throws<Killed>(() => store.Save());

        string now = new FilePrefStore(m_Folder).GetString("day");
        Assert.Contains(now, new[] { "3", "4" });
        Assert.True(new FileInfo(store.BackupPath).Length > 0);
        // The backup alone, as a restore would read it after the store was lost.
        File.Delete(store.FilePath);
        // Opening a store reads the store's path, so the backup is put there to be read by itself.
        File.Copy(store.BackupPath, store.FilePath);
        string backup = new FilePrefStore(m_Folder).GetString("day");
        Assert.Contains(backup, new[] { "3", "4" });
        // The values are single digits, so ordinal order is also their age: a backup of "4" beside
        // a store of "3" gives a positive result and fails.
        Assert.True(string.CompareOrdinal(backup, now) <= 0, "the backup is newer than the store");
        // The new store is in place from the second step on: a kill after SAVE_STEPS[0] still
        // reads "3", one after SAVE_STEPS[1] or later reads "4".
        Assert.Equal(Array.IndexOf(FilePrefStore.SAVE_STEPS, inStep) >= 1 ? "4" : "3", now);
        Assert.Empty(m_Session.Log.Problems);
    }

    [Fact]
    public void GarbageStoreFile_IsReportedAndKeptAside_NotReplaced()
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, FilePrefStore.FILE_NAME);
        byte[] garbage = [0x7B, 0x22, 0x00, 0xFF, 0x13, 0x37];
        File.WriteAllBytes(path, garbage);

        FilePrefStore store = new(m_Folder);

        // With no backup to fall back on, the store opens empty instead of throwing.
        Assert.Equal(0, store.Count);
        Assert.Contains(m_Session.Log.Errors, l => l.Text.StartsWith("[PrefStore] Unable to read the preference store", StringComparison.Ordinal));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(garbage, File.ReadAllBytes(store.SetAsidePath!));

        // Saving afterwards writes a new store and leaves the set-aside file alone.
        store.SetString("a", "1");
        store.Save();
        Assert.Equal(garbage, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Equal("1", new FilePrefStore(m_Folder).GetString("a"));
    }

    [Fact]
    public void GarbageStoreFile_WithAGoodBackup_IsRestoredFromTheBackup()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "old");
        store.Save();
        store.SetString("a", "new");
        store.Save();
        // Valid at the start but cut off in the middle of a value, as a partly written file would
        // be.
        File.WriteAllText(store.FilePath, "{ \"@version\": 1, \"values\": { \"a\": ");

        FilePrefStore reopened = new(m_Folder);

        // The backup holds the last save, not the one before it.
        Assert.Equal("new", reopened.GetString("a"));
        // The damage is reported even though the backup made it good.
        Assert.True(m_Session.Log.Contains("[PrefStore] Unable to read the preference store"));
        Assert.True(m_Session.Log.Contains("[PrefStore] Restored the preference store from its backup"));
    }

    /// <summary>
    /// A newer store is reported as such even when the backup could be read: the fourth row gives
    /// NewerVersion although the value comes back, while a damaged store in the same place gives
    /// RestoredFromBackup.
    /// </summary>
    public static TheoryData<string, bool, bool, PrefStoreProblem> Damaged => new()
    {
        // What the store file is, what its backup is (readable or not), what the store reports.
        { "damaged", false, false, PrefStoreProblem.Unreadable },
        { "newer", false, false, PrefStoreProblem.NewerVersion },
        { "damaged", true, false, PrefStoreProblem.RestoredFromBackup },
        { "newer", true, false, PrefStoreProblem.NewerVersion },
        // A newer store whose backup is damaged: the newer one is said.
        { "newer", false, true, PrefStoreProblem.NewerVersion },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AStoreFileThatCannotBeUsed_AndABackupThatCannotEither_AreKeptAsideByteForByte_UnderNamesThatSaySo(
        string inStore, bool inBackupReadable, bool inBackupDamaged, PrefStoreProblem inProblem)
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "old");
        Assert.True(store.Save());
        string readable = File.ReadAllText(store.FilePath);
        string newer = readable.Replace("\"@version\": 1", "\"@version\": 99", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, so this stops the test from
        // passing on an ordinary store if the version is ever written differently.
        Assert.NotEqual(readable, newer);
        byte[] garbage = [0x7B, 0x22, 0x00, 0xFF, 0x13, 0x37];
        byte[] storeBytes = inStore == "newer" ? System.Text.Encoding.UTF8.GetBytes(newer) : garbage;
        // A readable backup keeps its real bytes. Otherwise it is garbage, except beside a newer
        // store with inBackupDamaged false, where it is the same newer file: row two copies the
        // newer bytes, row five uses garbage.
        byte[] backupBytes = inBackupReadable ? File.ReadAllBytes(store.BackupPath)
            : inBackupDamaged || inStore != "newer" ? garbage : storeBytes;
        File.WriteAllBytes(store.FilePath, storeBytes);
        File.WriteAllBytes(store.BackupPath, backupBytes);

        FilePrefStore reopened = new(m_Folder);

        Assert.Equal(inProblem, reopened.Problem);
        // GetString gives an empty string for a key that is not there, which is what a store
        // without a usable backup returns.
        Assert.Equal(inBackupReadable ? "old" : "", reopened.GetString("a"));
        string storeSuffix = inStore == "newer" ? FilePrefStore.NEWER_SUFFIX : FilePrefStore.UNREADABLE_SUFFIX;
        string backupSuffix = inBackupDamaged || inStore != "newer" ? FilePrefStore.UNREADABLE_SUFFIX : FilePrefStore.NEWER_SUFFIX;
        // The name goes on after the dash with a part the test does not know, so the beginning is
        // compared.
        Assert.StartsWith(reopened.FilePath + storeSuffix + "-", reopened.SetAsidePath);
        if (inBackupReadable)
            Assert.Null(reopened.BackupSetAsidePath);
        else
            Assert.StartsWith(reopened.BackupPath + backupSuffix + "-", reopened.BackupSetAsidePath);

        // Saves and restarts after it write the store and a new backup, and never over what was kept.
        for (int save = 0; save < 2; save++)
        {
            reopened.SetString("a", "new " + save);
            Assert.True(reopened.Save());
            // Reopening stands for a restart. Problem is None because the files kept aside no
            // longer lie where a store is looked for.
            reopened = new FilePrefStore(m_Folder);
            Assert.Equal(PrefStoreProblem.None, reopened.Problem);
        }
        Assert.Equal("new 1", reopened.GetString("a"));
        Assert.Equal(storeBytes, File.ReadAllBytes(FindAside(reopened.FilePath, storeSuffix)));
        if (!inBackupReadable)
            Assert.Equal(backupBytes, File.ReadAllBytes(FindAside(reopened.BackupPath, backupSuffix)));
    }

    /// <summary>
    /// Finds the entry kept aside for inPath. Assert.Single fails on none and on several, so it
    /// also shows that later saves and restarts added no second one.
    /// </summary>
    private static string FindAside(string inPath, string inSuffix) =>
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(inPath)!, Path.GetFileName(inPath) + inSuffix + "-*"));

    [Fact]
    public void AFolderWhereTheStoreFileBelongs_IsReportedAndSetAside_AndTheBackupRestored()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "old");
        store.Save();
        store.SetString("a", "new");
        store.Save();
        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);
        // With a file inside, the folder cannot be removed as an empty one; its content must still
        // be there after the move.
        File.WriteAllText(Path.Combine(store.FilePath, "kept.txt"), "someone's file");

        FilePrefStore reopened = new(m_Folder);

        // The backup holds the last save, not the one before it.
        Assert.Equal("new", reopened.GetString("a"));
        Assert.Contains(m_Session.Log.Errors, l => l.Text.StartsWith("[PrefStore] Unable to read the preference store", StringComparison.Ordinal)
            && l.Text.Contains("folder", StringComparison.Ordinal));
        Assert.True(m_Session.Log.Contains("[PrefStore] Restored the preference store from its backup"));
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(reopened.SetAsidePath!, "kept.txt")));
        // With the folder out of the way, saving works again.
        Assert.True(reopened.Save());
        Assert.Equal("new", new FilePrefStore(m_Folder).GetString("a"));
    }

    [Fact]
    public void AStoreFileLargerThanTheCap_IsUnreadable_NotReadWhole()
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, FilePrefStore.FILE_NAME);
        // SetLength makes a file one byte over the cap without writing that many. The using block
        // closes it before the store opens it.
        using (FileStream file = File.Create(path))
            file.SetLength(FilePrefStore.MAX_FILE_BYTES + 1L);
        // This counter covers the current thread, so it measures the load because the constructor
        // runs here.
        long before = GC.GetAllocatedBytesForCurrentThread();

        FilePrefStore store = new(m_Folder);

        // The bound is twice the cap plus 1 MiB (1 << 20), added up as long so that it cannot
        // overflow an int.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2L * FilePrefStore.MAX_FILE_BYTES + (1 << 20));
        Assert.Equal(0, store.Count);
        Assert.Contains(m_Session.Log.Errors, l => l.Text.Contains("holds more than " + FilePrefStore.MAX_FILE_BYTES + " bytes", StringComparison.Ordinal));
        Assert.NotNull(store.SetAsidePath);
    }

    [Fact]
    public void KillBetweenTheTemporaryFileAndTheRename_LeavesTheOldStoreReadable()
    {
        FilePrefStore store = new(m_Folder);
        store.SetString("a", "old");
        store.Save();

        store.SetString("a", "new");
        // The temporary file is complete at this point but has not replaced the store. Save
        // catches the IOException and returns false.
        store.BeforeCommit = () => throw new IOException("simulated kill");
        Assert.False(store.Save());

        Assert.True(File.Exists(store.TempPath));
        // The new store ignores the leftover temporary file and reads the old one.
        FilePrefStore afterRestart = new(m_Folder);
        Assert.Equal("old", afterRestart.GetString("a"));

        // The next save of the restarted program replaces the stale temporary file.
        afterRestart.SetString("a", "newer");
        Assert.True(afterRestart.Save());
        Assert.False(File.Exists(afterRestart.TempPath));
        Assert.Equal("newer", new FilePrefStore(m_Folder).GetString("a"));
    }

    [Fact]
    public void Store_IsFileBackedUnderThePersistentDataFolder_AndReopenedForEachEngine()
    {
        PrefStore.SetString("a", "1");
        Assert.True(PrefStore.Save());
        FilePrefStore file = Assert.IsType<FilePrefStore>(PrefStore.Storage);
        Assert.Equal(App.PersistentDataPath, file.Folder);

        // The first engine has to end before the next opens the same folder, as PrefStore is
        // static and holds one storage at a time.
        m_Session.Dispose();
        using EngineSession next = new(dataPath: file.Folder, filePrefs: true);

        Assert.NotSame(file, PrefStore.Storage);
        Assert.Equal("1", PrefStore.GetString("a"));
        MemoryPrefStore memory = PrefStore.UseMemory();
        PrefStore.SetString("b", "2");
        Assert.Equal("2", memory.GetString("b"));
        // UseMemory replaces the storage and copies nothing over, so "a" is out of sight.
        Assert.False(PrefStore.HasKey("a"));
        // This is the engine's data folder, not m_Folder, so Dispose would not remove it.
        Directory.Delete(file.Folder, true);
    }

    [Fact]
    public void MemoryStore_Reopen_HoldsOnlyWhatWasSaved()
    {
        MemoryPrefStore store = new();
        store.SetString("saved", "1");
        store.Save();
        store.SetString("unsaved", "2");

        MemoryPrefStore reopened = store.Reopen();

        Assert.True(reopened.HasKey("saved"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    /// <summary>Writing behind: a save does not wait for a write under way, and saves made meanwhile are written once, as the last.</summary>
    [Fact]
    public void WritingBehind_SaveReturnsWhileTheDiskIsBusy_AndTheLastSaveMadeMeanwhileIsWritten()
    {
        FilePrefStore store = new(m_Folder);
        store.WriteBehind();
        // Two signals: the writer sets writing when it has reached the commit, and the test sets
        // disk to let it go on. The ten-second limits turn a hang into a failure.
        using var writing = new ManualResetEventSlim();
        using var disk = new ManualResetEventSlim();
        store.BeforeCommit = () =>
        {
            writing.Set();
            Assert.True(disk.Wait(TimeSpan.FromSeconds(10)));
        };
        var saved = new List<bool>();
        store.Saved += written =>
        {
            // The handler can run on the writer's thread, so the list is locked.
            lock (saved)
                saved.Add(written);
        };

        store.SetString("day", "1");
        Assert.True(store.Save());
        // Without this wait the next saves could be joined with the first, and there would be one
        // write instead of two.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        // The first write is held at the disk; these return at once and wait behind it.
        store.SetString("day", "2");
        Assert.True(store.Save());
        store.SetString("day", "3");
        Assert.True(store.Save());
        // The values have been handed to the writer, so the store counts as clean although nothing
        // has reached the file yet.
        Assert.False(store.IsDirty);
        Assert.Equal("", new FilePrefStore(m_Folder).GetString("day"));
        disk.Set();
        store.FinishWrites();

        // Three saves made two writes, "1" and then "3"; the "2" was overtaken while it waited.
        // The second write is not held, because a ManualResetEventSlim stays set.
        Assert.Equal([true, true], saved);
        Assert.Equal("3", new FilePrefStore(m_Folder).GetString("day"));
        // The backup, from the same write.
        File.Copy(store.BackupPath, store.FilePath, true);
        Assert.Equal("3", new FilePrefStore(m_Folder).GetString("day"));
        Assert.Empty(m_Session.Log.Problems);
    }

    /// <summary>A write behind that fails, refused or thrown, is told and leaves the values to be saved; the next save writes them.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WritingBehind_AFailedWrite_IsTold_AndTheValuesStayUnsaved(bool inThrows)
    {
        // Two ways to fail: the memory store refuses a save, and the file store's hook throws at
        // its first step. Both are driven through their common type, PrefStorage.
        var memory = new MemoryPrefStore { FailSaves = !inThrows };
        FilePrefStore file = new(m_Folder);
        if (inThrows)
            file.AfterStep = _ => throw new InvalidOperationException("a fault in the writer");
        PrefStorage store = inThrows ? file : memory;
        store.WriteBehind();
        var saved = new List<bool>();
        store.Saved += saved.Add;

        store.SetString("day", "4");
        // True means the save was accepted; the failure arrives later, through Saved.
        Assert.True(store.Save());
        store.FinishWrites();

        Assert.Equal([false], saved);
        Assert.True(store.IsDirty);
        // A throw is logged as an exception, a refusal as an error, and each just once.
        Assert.Single(inThrows ? m_Session.Log.Exceptions : m_Session.Log.Errors);

        memory.FailSaves = false;
        file.AfterStep = null;
        // Nothing is set again before this save: the store is still dirty, and that makes it write
        // the value.
        Assert.True(store.Save());
        store.FinishWrites();
        Assert.Equal([false, true], saved);
        Assert.False(store.IsDirty);
        Assert.Equal("4", inThrows ? new FilePrefStore(m_Folder).GetString("day") : memory.Reopen().GetString("day"));
    }
}
