/*
 * Loads banks and samples through the running audio engine and checks what ends up in the master
 * bank, the sample states and the log. A typical test registers bank bytes, boots the engine,
 * starts a load, steps frames until loading ends and only then asserts. MainBank supplies the
 * master bank and OtherBank a second one, which the engine can find only once the entries from
 * SettingsWithOther are put into the live settings. The merge tests skip the loader and call
 * MasterBank.Merge or Unmerge directly, so exceptions reach the test instead of the log. The
 * streaming tests write real files to a temporary folder and delete it afterwards.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because
/// AudioEngine, AudioMgr, Resources and App are reached through statics, so two sessions at once
/// would disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class BankLoadingTests
{
    /// <summary>
    /// Must differ from OTHER_EVENT, because both events end up in the same master bank once the
    /// second bank is merged.
    /// </summary>
    private const int CLICK = 401;
    private const int OTHER_EVENT = 402;
    /// <summary>
    /// Serves as the ID in the settings entry and, in most tests, also as the ID stored in the bank
    /// file. The two are separate values, and one test lets them differ on purpose.
    /// </summary>
    private static readonly int OTHER_BANK = Hash32.Of("bank://other");
    private static readonly int OTHER_BUS = Hash32.Of("bus://other");

    /// <summary>
    /// Builds new data on each call, so a test may change the result freely. With inPreload false
    /// the samples "a" and "b" are still unrequested after boot, which lets a test drive their
    /// loading itself.
    /// </summary>
    private static BankData MainBank(bool inPreload = true)
    {
        EventData click = AudioFixture.Event(CLICK, AudioFixture.UI_BUS, AudioFixture.Track("a", "b"));
        click.Preload = inPreload;
        return AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.UI_BUS), AudioFixture.Bus(AudioFixture.MUSIC_BUS) },
            new[] { click },
            new[] { AudioFixture.Sample("a"), AudioFixture.Sample("b") });
    }

    /// <summary>
    /// inId is the ID written into the bank itself and need not match the one the settings list.
    /// Extra buses follow OTHER_BUS in the list, so a clash among them is met after a valid bus.
    /// </summary>
    private static BankData OtherBank(int inId, params BusData[] inExtraBuses)
    {
        // The event plays on the master bus and not on OTHER_BUS, so its instance sits on a bus
        // that outlives this bank.
        EventData evt = AudioFixture.Event(OTHER_EVENT, Bus.MASTER_BUS_ID, AudioFixture.Track("o"));
        // Looping keeps an instance playing until something stops it, so a test can tell that
        // unloading the bank was the cause.
        evt.Loop = true;
        return AudioFixture.Bank(new[] { AudioFixture.Bus(OTHER_BUS) }.Concat(inExtraBuses), new[] { evt }, new[] { AudioFixture.Sample("o") }, null, inId);
    }

    /// <summary>
    /// Adds the path entry for OTHER_BANK to the fixture's entries. Callers take only m_Entries
    /// from the result and assign it to the settings of a manager that is already booted.
    /// </summary>
    private static AudioEngineSettings SettingsWithOther(string inOtherPath = "Audio/Other", int inLoaders = 4)
    {
        AudioEngineSettings settings = AudioFixture.Settings(8, inLoaders);
        settings.m_Entries = settings.m_Entries.Append(new AudioEngineSettings.BankPathEntry { BankID = OTHER_BANK, Path = inOtherPath }).ToArray();
        return settings;
    }

    /// <summary>
    /// Loads finish over later frames, so call this after starting one and before asserting on its
    /// outcome.
    /// </summary>
    private static void Loaded(EngineSession ioSession) => ioSession.StepUntil(() => !AudioEngine.IsLoading(true), 120, "audio loading");

    [Fact]
    public void MasterBankLoad_MergesBusesUnderTheMasterBus_InFileOrder_AndPreloadsSamples()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());

        // Comparing sequences checks the order too: the UI bus is listed before the music bus in
        // MainBank and must stay so.
        Assert.Equal(new[] { AudioFixture.UI_BUS, AudioFixture.MUSIC_BUS }, manager.MasterBank.MasterBus.ChildBus.Select(b => b.ID));
        Assert.True(manager.MasterBank.TryGetBank(Bank.MASTER_BANK_ID, out _));
        Sample a = manager.MasterBank.GetSample(AudioFixture.SampleId("a"))!;
        Assert.Equal(LoadStatus.Loaded, a.Status);
        // One preloaded event lists "a" once, so exactly one reference is held.
        Assert.Equal(1, a.RefCount);
        Assert.Equal(0.5f, a.Asset!.Length, 3);
    }

    [Fact]
    public void BankNotListedInTheSettings_LogsBothErrors_AndMergesNothing()
    {
        using var session = new EngineSession();
        AudioFixture.Register(MainBank());
        // The bank's bytes are registered, but these settings hold no entry for its ID. The
        // failure therefore comes from looking up the path and not from a missing file.
        AudioEngine.Initialize(new AudioEngineSettings());
        Loaded(session);

        Assert.True(session.Log.Contains("No bank with the given id " + Bank.MASTER_BANK_ID));
        Assert.True(session.Log.Contains("Unable to load bank with ID " + Bank.MASTER_BANK_ID));
        Assert.Empty(AudioMgr.Get().MasterBank.MasterBus.ChildBus);
    }

    [Fact]
    public void UnreadableBankFile_IsReported_AsUnableToLoad()
    {
        using var session = new EngineSession();
        // The path is listed in the settings and has data, so the lookup succeeds and the failure
        // comes from decoding five bytes that do not form a bank.
        Resources.RegisterBytes(AudioFixture.BANK_PATH, new byte[] { 1, 2, 3, 4, 5 });
        AudioEngine.Initialize(AudioFixture.Settings());
        Loaded(session);

        Assert.True(session.Log.Contains("Unable to load bank with ID " + Bank.MASTER_BANK_ID));
    }

    [Fact]
    public void QueueingTheSameBankTwice_ReadsItOnce()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());
        AudioFixture.Register(OtherBank(OTHER_BANK), "Audio/Other");
        // The entries must be in place before LoadBank, which takes only an ID and needs them to
        // find the path.
        manager.Settings!.m_Entries = SettingsWithOther().m_Entries;

        // Both calls come before any frame is stepped, so the second meets a load that is still
        // pending. A second read would try to merge an ID already taken and log an exception, so
        // an empty problem list shows that the file was read once.
        AudioEngine.LoadBank(OTHER_BANK);
        AudioEngine.LoadBank(OTHER_BANK);
        Loaded(session);

        Assert.Empty(session.Log.Problems);
        Assert.Single(manager.MasterBank.MasterBus.ChildBus, b => b.ID == OTHER_BUS);
    }

    [Fact]
    public void BankFileStoringAnotherId_MergesUnderThatId_AndASecondLoadIsRefused()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());
        // The settings ID finds the file, while the ID inside the file names the merged bank. The
        // bank is asked for as OTHER_BANK but registered as this value.
        int stored = Hash32.Of("bank://stored");
        AudioFixture.Register(OtherBank(stored), "Audio/Other");
        manager.Settings!.m_Entries = SettingsWithOther().m_Entries;

        AudioEngine.LoadBank(OTHER_BANK);
        Loaded(session);
        Assert.True(manager.MasterBank.TryGetBank(stored, out _));

        // Nothing is registered under OTHER_BANK, so the request is not recognised as already
        // loaded. The file is read into a new Bank object, whose stored ID is taken by the first
        // one, and the merge throws.
        AudioEngine.LoadBank(OTHER_BANK);
        Loaded(session);
        Assert.Contains(session.Log.Exceptions, l => l.Text.Contains("A different AudioBank with ID " + stored + " has already been merged."));
    }

    [Fact]
    public void MergingTheMasterBank_IsRefused()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());

        // Other banks merge into the master bank, so a MasterBank passed as the argument is
        // refused in both directions. The exact message tells this refusal from the one for an ID
        // that is already merged.
        var error = Assert.Throws<InvalidOperationException>(() => manager.MasterBank.Merge(new MasterBank(), manager.MasterParams));
        Assert.Equal("AudioBank " + Bank.MASTER_BANK_ID + " is the master bank and cannot merge into another AudioBank.", error.Message);
        error = Assert.Throws<InvalidOperationException>(() => manager.MasterBank.Unmerge(new MasterBank(), manager.MasterParams));
        Assert.Equal("AudioBank " + Bank.MASTER_BANK_ID + " is the master bank and cannot unmerge from another AudioBank.", error.Message);
    }

    [Fact]
    public void UnmergingABankObjectOtherThanTheMergedOne_IsRefused()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());

        // The new Bank has the same data and ID as the merged one but is another object. An equal
        // ID is not enough: Unmerge accepts only the instance that was merged.
        var error = Assert.Throws<InvalidOperationException>(() => manager.MasterBank.Unmerge(new Bank(MainBank()), manager.MasterParams));

        Assert.Equal("A different AudioBank with ID " + Bank.MASTER_BANK_ID + " has already been merged.", error.Message);
    }

    [Fact]
    public void MergeWithADuplicateId_ChangesNothing_AndLeavesTheBankUnregistered()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());
        // Its second bus repeats the UI bus of the master bank.
        var clash = new Bank(OtherBank(OTHER_BANK, AudioFixture.Bus(AudioFixture.UI_BUS)));

        Assert.Throws<ArgumentException>(() => manager.MasterBank.Merge(clash, manager.MasterParams));

        // OTHER_BUS stands before the clashing bus, so a merge that merely stopped at the clash
        // would leave it behind. These checks require that no bank, bus or event remains.
        Assert.False(manager.MasterBank.TryGetBank(OTHER_BANK, out _));
        Assert.False(manager.MasterBank.TryGetBus(OTHER_BUS, out _));
        Assert.False(manager.MasterBank.TryGetEvent(OTHER_EVENT, out _));
        // The two children are the UI and music buses of the main bank.
        Assert.Equal(2, manager.MasterBank.MasterBus.ChildBus.Count);

        // The same bank without the clash merges cleanly afterwards.
        manager.MasterBank.Merge(new Bank(OtherBank(OTHER_BANK)), manager.MasterParams);
        Assert.True(manager.MasterBank.TryGetEvent(OTHER_EVENT, out _));
    }

    /// <summary>The main bank with one resource repeated under its id, or with a null entry in a list of records.</summary>
    public static TheoryData<string, Func<BankData>, string> BanksThatCannotBeBuilt => new()
    {
        { "a sample twice", () => { BankData b = MainBank(); b.Samples = [.. b.Samples, AudioFixture.Sample("a")]; return b; }, "holds more than one sample with ID" },
        { "a bus twice", () => { BankData b = MainBank(); b.Buses = [.. b.Buses, AudioFixture.Bus(AudioFixture.UI_BUS)]; return b; }, "holds more than one bus with ID" },
        { "an event twice", () => { BankData b = MainBank(); b.Events = [.. b.Events, AudioFixture.Event(CLICK, AudioFixture.MUSIC_BUS)]; return b; }, "holds more than one event with ID" },
        { "a param twice", () => { BankData b = MainBank(); b.Params = [AudioFixture.State("mood", 2), AudioFixture.State("mood", 3)]; return b; }, "holds more than one param with ID" },
        { "a null bus", () => { BankData b = MainBank(); b.Buses = [b.Buses[0], null!]; return b; }, "buses[1] is missing" },
        { "a null track", () => { BankData b = MainBank(); b.Events[0].Variants[0].Tracks = [null!]; return b; }, "events[0].variants[0].tracks[0] is missing" },
        { "a null curve", () => { BankData b = MainBank(); b.Buses[0].RealtimeCurves = [null!]; return b; }, "buses[0].realtimeCurves[0] is missing" },
    };

    /// <summary>
    /// Each row passes a function and not a finished bank, so the data is built and damaged anew
    /// for its own run. The last argument is a fragment of the expected log text, and inCase only
    /// labels a failing assert.
    /// </summary>
    [Theory, MemberData(nameof(BanksThatCannotBeBuilt))]
    public void ABankFileThatCannotBeBuilt_IsUnableToLoad_AndRegistersNothing(string inCase, Func<BankData> inBank, string inReason)
    {
        using var session = new EngineSession();
        Resources.RegisterBytes(AudioFixture.BANK_PATH, Serializer.Write(inBank(), BankData.FORMAT));
        AudioEngine.Initialize(AudioFixture.Settings());
        Loaded(session);

        Assert.True(session.Log.Contains("Unable to load bank with ID " + Bank.MASTER_BANK_ID), inCase + ":\n" + session.Log);
        Assert.True(session.Log.Contains(inReason), inCase + ":\n" + session.Log);
        // The reason must show up as a logged load error, with no exception recorded beside it.
        Assert.Empty(session.Log.Exceptions);
        AudioMgr manager = AudioMgr.Get();
        // The bank must be turned down as a whole: its valid bus and event may not be registered
        // either.
        Assert.False(manager.MasterBank.TryGetBank(Bank.MASTER_BANK_ID, out _));
        Assert.Empty(manager.MasterBank.MasterBus.ChildBus);
        Assert.False(manager.MasterBank.TryGetEvent(CLICK, out _));
    }

    /// <summary>Runs a test in a fresh engine whose streaming-assets folder lies in a temporary root, removed afterwards.</summary>
    private static void InStreamingFolder(Action<EngineSession, string> inTest)
    {
        // The GUID gives each run its own root. StreamingAssets lies one level below it, so a test
        // can place files beside that folder, where a ".." path would lead.
        string root = Path.Combine(Path.GetTempPath(), "orven-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "StreamingAssets"));
        try
        {
            // Declared inside the try block, so the session is disposed before the finally block
            // deletes the folder it was using.
            using var session = new EngineSession();
            App.StreamingAssetsPath = Path.Combine(root, "StreamingAssets");
            inTest(session, root);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Paths from data that point at a readable file outside the streaming-assets folder: a ".." path
    /// is refused, and an absolute one is taken inside the folder, as every resource path is.
    /// </summary>
    [Theory]
    [InlineData("../Outside/Master", true)]
    [InlineData("Banks/../../Outside/Master", true)]
    [InlineData(null, false)]
    public void StreamingBankPath_LeavingTheFolder_IsNotRead(string? inPath, bool inRefused) => InStreamingFolder((session, root) =>
    {
        // A valid bank is placed exactly where the paths lead, so a failed load cannot be blamed
        // on a missing file. "Banks/../../Outside/Master" enters Banks, steps back to the
        // streaming folder, then up to the root and into Outside.
        Directory.CreateDirectory(Path.Combine(root, "Outside"));
        File.WriteAllBytes(Path.Combine(root, "Outside", "Master.fbin"), Serializer.Write(MainBank(), BankData.FORMAT));
        // The null row stands for the absolute path, which is known only at run time because the
        // root is random and so cannot be an attribute argument.
        AudioEngineSettings settings = AudioFixture.Settings(8, 4, inPath ?? Path.Combine(root, "Outside", "Master"));
        settings.m_UseStreamingAssets = true;

        AudioEngine.Initialize(settings);
        Loaded(session);

        // Checks both ways: the ".." rows must log the refusal, and the absolute path must not.
        // The latter fails only because no such file exists inside the folder.
        Assert.Equal(inRefused, session.Log.Contains("Refused the bank path"));
        Assert.True(session.Log.Contains("Unable to load bank with ID " + Bank.MASTER_BANK_ID));
        Assert.Empty(AudioMgr.Get().MasterBank.MasterBus.ChildBus);
    });

    [Theory]
    [InlineData("../outside.wav", true)]
    [InlineData("Audio/../../outside.wav", true)]
    [InlineData(null, false)]
    public void StreamingSamplePath_LeavingTheFolder_FailsTheSample_Unread(string? inPath, bool inRefused) => InStreamingFolder((session, root) =>
    {
        File.WriteAllBytes(Path.Combine(root, "outside.wav"), AudioFixture.Wav(0.25f));
        BankData bank = MainBank();
        // Only "a" is switched to the streaming folder. The bank itself and sample "b" still come
        // from the registered resources, so the bad path affects one sample and not the bank load.
        bank.Samples[0].StreamingAssets = true;
        bank.Samples[0].ResourcePath = inPath ?? Path.Combine(root, "outside.wav");
        Resources.RegisterBytes(AudioFixture.BANK_PATH, Serializer.Write(bank, BankData.FORMAT));
        // Gives "b" valid audio, so that "a" is the only preloaded sample left to fail.
        Resources.RegisterBytes("Audio/Samples/b", AudioFixture.Wav(0.5f));

        AudioEngine.Initialize(AudioFixture.Settings());
        Loaded(session);

        Sample a = AudioMgr.Get().MasterBank.GetSample(AudioFixture.SampleId("a"))!;
        Assert.Equal(LoadStatus.Error, a.Status);
        Assert.Null(a.Asset);
        Assert.Equal(inRefused, session.Log.Contains("Refused the sample path"));
        // The general load error is expected in all three rows, while the refusal text is expected
        // only for the ".." paths.
        Assert.True(session.Log.Contains("Error loading audio from "));
    });

    [Fact]
    public void MergeWithAnUnresolvedReference_IsTakenBackWhole()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());
        BankData broken = OtherBank(OTHER_BANK);
        // No bus has this ID. The bank's own IDs are all new, so nothing clashes and the merge
        // fails on the event's reference instead. The bus and sample must then be gone again.
        broken.Events[0].BusId = 12345;

        var error = Assert.Throws<NullReferenceException>(() => manager.MasterBank.Merge(new Bank(broken), manager.MasterParams));

        Assert.Equal("Unable to find bus with ID 12345", error.Message);
        Assert.False(manager.MasterBank.TryGetBank(OTHER_BANK, out _));
        Assert.False(manager.MasterBank.TryGetBus(OTHER_BUS, out _));
        Assert.False(manager.MasterBank.TryGetSample(AudioFixture.SampleId("o"), out _));
        Assert.Equal(2, manager.MasterBank.MasterBus.ChildBus.Count);
    }

    [Fact]
    public void Unmerge_StopsInstancesOfTheBank_EvenOnAnotherBanksBus_BeforeUnloadingTheirSamples()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank());
        AudioFixture.Register(OtherBank(OTHER_BANK), "Audio/Other");
        manager.Settings!.m_Entries = SettingsWithOther().m_Entries;
        AudioEngine.LoadBank(OTHER_BANK);
        Loaded(session);
        AudioHandle onMaster = AudioEngine.PostEvent(OTHER_EVENT);
        // Gives the posted event frames in which to start its source before the test looks at it.
        session.Step(2);
        AudioSource source = AudioFixture.Instance(onMaster).Tracks[0].Source;
        Assert.True(source.IsPlaying);
        // Kept in a local because unloading clears source.Clip, and the clip's own fate is checked
        // later.
        AudioClip clip = source.Clip!;

        AudioEngine.UnloadBank(OTHER_BANK);

        // Checked without stepping a frame: UnloadBank must stop the instance and clear its source
        // before it returns, so that no source still plays a clip about to be destroyed.
        Assert.False(onMaster.Exists());
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.False(manager.MasterBank.TryGetBus(OTHER_BUS, out _));
        Assert.DoesNotContain(manager.MasterBank.MasterBus.ChildBus, b => b.ID == OTHER_BUS);
        session.Step(3);
        // The local still holds its reference, so this relies on the clip type's own == operator
        // reporting a destroyed clip as null. Assert.Null would look at the reference alone. The
        // steps before it give the destruction time to take effect.
        Assert.True(clip == null, "the unloaded sample's clip is destroyed");
        Assert.Empty(session.Log.Problems);
    }

    [Fact]
    public void FiveSampleLoads_RunAsABatchOfFour_ThenOne()
    {
        using var session = new EngineSession();
        // Without events nothing is preloaded, so the queue is idle after boot and the requests
        // below are its only work.
        BankData bank = AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.UI_BUS) },
            Array.Empty<EventData>(),
            Enumerable.Range(0, 5).Select(i => AudioFixture.Sample("s" + i)));
        AudioMgr manager = AudioFixture.Boot(session, bank);
        Sample[] samples = Enumerable.Range(0, 5).Select(i => manager.MasterBank.GetSample(AudioFixture.SampleId("s" + i))!).ToArray();
        AudioLoader.LoadQueue queue = manager.Loader.SampleQueue;

        foreach (Sample sample in samples)
            sample.Request();

        session.Step();
        // Five requests against a limit of four: four run and one waits.
        Assert.Equal((4, 1), (queue.RunningCount, queue.Waiting));
        session.StepUntil(() => queue.Waiting == 0, 20, "the second batch");
        // Waiting drops to 0 when the fifth load starts, and by then the first four must have
        // ended. The fifth sample still reads NotLoaded although its load is the one counted as
        // running.
        Assert.All(samples.Take(4), s => Assert.Equal(LoadStatus.Loaded, s.Status));
        Assert.Equal(LoadStatus.NotLoaded, samples[4].Status);
        Assert.Equal(1, queue.RunningCount);
        Loaded(session);
        Assert.Equal(LoadStatus.Loaded, samples[4].Status);
    }

    [Fact]
    public void FewerThanOneConcurrentLoader_StillLoads_OneAtATime()
    {
        using var session = new EngineSession();
        AudioFixture.Register(MainBank());
        // The second argument asks for 0 concurrent loaders. Taken literally no load could start,
        // so the queue must raise it to 1. The two preloaded samples then load in turn.
        AudioEngine.Initialize(AudioFixture.Settings(8, 0));
        Loaded(session);

        Assert.Equal(1, AudioMgr.Get().Loader.SampleQueue.MaxConcurrent);
        Assert.Equal(LoadStatus.Loaded, AudioMgr.Get().MasterBank.GetSample(AudioFixture.SampleId("b"))!.Status);
    }

    [Fact]
    public void TwoRequests_StartOneLoad_AndBothWaitsEndTogether()
    {
        using var session = new EngineSession();
        // Preloading is off, so the queue count below includes only what the two requests add.
        AudioMgr manager = AudioFixture.Boot(session, MainBank(inPreload: false));
        Sample a = manager.MasterBank.GetSample(AudioFixture.SampleId("a"))!;

        System.Collections.IEnumerator first = a.Request()!;
        System.Collections.IEnumerator second = a.Request()!;

        // Adds waiting and running loads because the single load may be in either state at this
        // point.
        Assert.Equal(1, manager.Loader.SampleQueue.Waiting + manager.Loader.SampleQueue.RunningCount);
        session.StepUntil(() => a.Loaded, 10, "the load");
        // MoveNext returning false means that a wait is over. Both enumerators must end with the
        // one shared load.
        Assert.False(first.MoveNext());
        Assert.False(second.MoveNext());
    }

    [Fact]
    public void MissingSampleAudio_Fails_AndARequestOfItStartsNoLoad_UntilRetried()
    {
        using var session = new EngineSession();
        BankData bank = MainBank(inPreload: false);
        bank.Samples = bank.Samples.Append(AudioFixture.Sample("missing")).ToArray();
        Resources.RegisterBytes(AudioFixture.BANK_PATH, Serializer.Write(bank, BankData.FORMAT));
        AudioEngine.Initialize(AudioFixture.Settings());
        Loaded(session);
        Sample missing = AudioMgr.Get().MasterBank.GetSample(AudioFixture.SampleId("missing"))!;

        // Retry returns null here because the sample has not failed yet, so there is nothing to
        // try again.
        Assert.Null(missing.Retry());
        missing.Request();
        Loaded(session);
        Assert.Equal(LoadStatus.Error, missing.Status);
        Assert.True(session.Log.Contains("Error loading audio from Audio/Samples/missing"));

        // After an error a plain request returns null and starts nothing, so repeated use of a
        // broken sample does not load it over and over. Only Retry starts a new attempt.
        Assert.Null(missing.Request());
        Assert.NotNull(missing.Retry());
    }

    [Fact]
    public void SampleReleasedBelowZeroWhileLoading_DiscardsTheAudio()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MainBank(inPreload: false));
        Sample a = manager.MasterBank.GetSample(AudioFixture.SampleId("a"))!;

        // One request is followed by two releases before any frame runs, so no holder is left when
        // the load ends. The finished audio must then be dropped and not stored.
        a.Request();
        a.Release(false);
        a.Release(false);
        Loaded(session);

        Assert.False(a.Loaded);
        Assert.Null(a.Asset);
    }

    /// <summary>
    /// The last row guards against cutting at the last dot of the whole path, which would turn
    /// "Dir.v2/hello" into "Dir". Only a dot in the file name starts an extension.
    /// </summary>
    [Theory]
    [InlineData("Voice\\Lines\\hello.mp3", "Voice/Lines/hello")]
    [InlineData("Voice/hello", "Voice/hello")]
    [InlineData("Dir.v2/hello", "Dir.v2/hello")]
    public void PackagedSamplePath_UsesSlashes_AndDropsTheExtension(string inPath, string inExpected) =>
        Assert.Equal(inExpected, Sample.ResourcePathWithoutExtension(inPath));

    [Fact]
    public void StreamingSamplePath_WithoutExtension_GetsMp3()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, MainBank());
        string path = "Voice/hello";

        // The path is passed by ref and rewritten in place.
        Sample.CorrectAudioPathForPlatform(ref path);

        Assert.Equal("Voice/hello.mp3", path);
    }

    [Fact]
    public void BankFromTheStreamingFolder_IsReadWithTheBinaryExtension()
    {
        string folder = Path.Combine(Path.GetTempPath(), "orven-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Banks"));
        Directory.CreateDirectory(Path.Combine(folder, "Audio", "Samples"));
        try
        {
            using var session = new EngineSession();
            App.StreamingAssetsPath = folder;
            BankData bank = MainBank();
            foreach (SampleData sample in bank.Samples)
            {
                // The flag must be set before the bank is written below, since the engine sees
                // only the copy in the file.
                sample.StreamingAssets = true;
                File.WriteAllBytes(Path.Combine(folder, sample.ResourcePath), AudioFixture.Wav(0.25f));
            }
            File.WriteAllBytes(Path.Combine(folder, "Banks", "Master.fbin"), Serializer.Write(bank, BankData.FORMAT));
            // The configured path has no extension, while the file on disk ends in ".fbin", so the
            // load succeeds only if the engine adds it.
            AudioEngineSettings settings = AudioFixture.Settings(8, 4, "Banks/Master");
            settings.m_UseStreamingAssets = true;

            AudioEngine.Initialize(settings);
            Loaded(session);

            Sample a = AudioMgr.Get().MasterBank.GetSample(AudioFixture.SampleId("a"))!;
            Assert.Equal(LoadStatus.Loaded, a.Status);
            // The clip takes its name from the file name, without the folders.
            Assert.Equal("a", a.Asset!.Name);
            Assert.Empty(session.Log.Problems);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
