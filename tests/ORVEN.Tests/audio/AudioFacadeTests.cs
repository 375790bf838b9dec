/*
 * Drives the static audio entry points, AudioEngine and AudioMgr, through startup, shutdown,
 * failed lookups, loading and stopping. Apart from the decibel check, each test opens an
 * EngineSession, and most then call AudioFixture.Boot with the one-event bank from SmallBank,
 * which returns once loading is over. Tests that watch loading itself register the bank and start
 * the engine by hand. Dynamic samples are counted by reference, so their tests depend on the exact
 * number and order of loads and releases.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>
/// The manager and the registered resources are reached through static members, so these tests must
/// not overlap; xUnit runs classes of the same collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class AudioFacadeTests
{
    private const string SHUTDOWN = "AudioMgr has been shutdown. Please call Initialize() before anything else.";
    private const int CLICK = 501;

    /// <summary>
    /// The track finds its sample by the hash of the name, so both must be given the same "a". Each
    /// call builds new objects, which lets a test change ids in its bank without touching
    /// another's.
    /// </summary>
    private static BankData SmallBank() => AudioFixture.Bank(
        new[] { AudioFixture.Bus(AudioFixture.UI_BUS) },
        new[] { AudioFixture.Event(CLICK, AudioFixture.UI_BUS, AudioFixture.Track("a")) },
        new[] { AudioFixture.Sample("a") });

    [Fact]
    public void Initialize_MakesThePersistentManager_WithItsListener()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, SmallBank());

        SceneObject holder = SceneObject.Find("AudioMgr")!;
        Assert.Same(manager, holder.Get<AudioMgr>());
        Assert.Equal("Listener", manager.Listener.SceneObject.Name);
        Assert.Same(holder.Transform, manager.Listener.Transform.Parent);
    }

    [Fact]
    public void InitializeWithoutSettings_Fails_AndLeavesNoManager()
    {
        using var session = new EngineSession();

        // The null check must act before a manager is left in the scene; otherwise the lookups
        // below would find a half-started one.
        var error = Assert.Throws<NullReferenceException>(() => AudioEngine.Initialize(null!));

        Assert.Equal("Cannot initialize audio with null AudioInitializer!", error.Message);
        Assert.False(AudioMgr.Exists());
        Assert.Null(SceneObject.Find("AudioMgr"));
        // A normal boot after the failure proves that the failed call left nothing behind that
        // blocks a later start.
        AudioFixture.Boot(session, SmallBank());
        Assert.True(AudioEngine.PostEvent(CLICK).Exists());
    }

    [Fact]
    public void SecondInitialize_LeavesTheRunningManagerUntouched()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, SmallBank());

        // The size 99 differs from the 8 that Boot asks for, so a capacity of 8 shows that the
        // second settings were ignored.
        AudioEngine.Initialize(new AudioEngineSettings { m_InitialPoolSize = 99 });

        Assert.Same(manager, AudioMgr.Get());
        Assert.Equal(8, manager.Pool.Capacity);
    }

    [Fact]
    public void WithoutAManager_TheFacadeFails_ButNotWhileQuitting()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());
        AudioEngine.Shutdown();
        // The step lets the shutdown finish, so that the calls below meet a missing manager.
        session.Step();

        Assert.Equal(SHUTDOWN, Assert.Throws<InvalidOperationException>(() => AudioEngine.IsLoading(false)).Message);
        Assert.Equal(SHUTDOWN, Assert.Throws<InvalidOperationException>(() => AudioEngine.WaitToFinishLoading(false)).Message);
        Assert.Throws<InvalidOperationException>(() => AudioEngine.PostEvent(CLICK));

        // What the manager's quit callback does when the application begins to quit.
        AudioMgr.MarkAppQuitting();
        // Once quitting is marked, the calls that threw above return neutral values, so objects
        // torn down late can still use the facade: no loading, a null handle, volume 1, sample id
        // 0. ReleaseSample gives false here, although with a running manager an unknown id gives
        // true.
        Assert.False(AudioEngine.IsLoading(true));
        Assert.Null(AudioEngine.WaitToFinishLoading(true));
        Assert.Equal(AudioHandle.Null, AudioEngine.PostEvent(CLICK));
        Assert.Null(AudioEngine.Params);
        Assert.Equal(1f, AudioEngine.Settings.GetVolume(AudioFixture.UI_BUS));
        Assert.Equal(0, AudioEngine.Dynamic.LoadSampleFromResources("x"));
        Assert.False(AudioEngine.Dynamic.ReleaseSample(5));
        Assert.False(AudioHandle.Null.Exists());
    }

    [Fact]
    public void PostByNullEventId_ReturnsNull_WithoutAWarning_WhilePlainZeroLooksUp()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());

        // The null event id counts as a deliberate "no event" and stays silent, while a plain 0 is
        // looked up like any other number and warns. The check for no warnings must therefore come
        // before the post of 0.
        Assert.Equal(AudioHandle.Null, AudioEngine.PostEvent(AudioEventID.Null));
        Assert.Empty(session.Log.Warnings);
        Assert.Equal(AudioHandle.Null, AudioEngine.PostEvent(0));
        Assert.True(session.Log.Contains("Unable to find event with ID 0"));
        Assert.Equal(AudioHandle.Null, AudioEngine.PostEvent("nowhere"));
        Assert.True(session.Log.Contains("Unable to find event with path nowhere"));
    }

    [Fact]
    public void BusSettingsOfAMissingBus_WarnAndReadNeutral()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());

        // The write only warns. The read below gives 1 and not 0.1, which shows that nothing was
        // stored for the missing bus.
        AudioEngine.Settings.SetVolume(777, 0.1f);

        Assert.True(session.Log.Contains("Unable to find bus with ID 777"));
        Assert.Equal(1f, AudioEngine.Settings.GetVolume(777));
        Assert.Equal(1f, AudioEngine.Settings.GetPitch("bus://none"));
        Assert.True(session.Log.Contains("Unable to find bus with path bus://none"));
    }

    [Fact]
    public void WaitToFinishLoading_WithSamples_EndsOnlyWhenBothQueuesAreIdle()
    {
        using var session = new EngineSession();
        // Boot can't be used here, because it steps until loading has ended and would leave
        // nothing to wait for.
        AudioFixture.Register(SmallBank());
        AudioEngine.Initialize(AudioFixture.Settings());
        // Both waits are created before the first step. Each MoveNext polls its wait once, and
        // false means that it has ended.
        System.Collections.IEnumerator banks = AudioEngine.WaitToFinishLoading(false)!;
        System.Collections.IEnumerator both = AudioEngine.WaitToFinishLoading(true)!;

        int banksDone = session.StepUntil(() => !banks.MoveNext(), 60, "the bank queue");
        Assert.True(AudioEngine.IsLoading(true));
        // The second count starts where the first stopped, so the sum is the total from the start;
        // the comparison below holds only if the samples needed at least one more step than the
        // bank.
        int bothDone = banksDone + session.StepUntil(() => !both.MoveNext(), 60, "both queues");

        Assert.True(bothDone > banksDone);
        Assert.False(AudioEngine.IsLoading(true));
    }

    [Fact]
    public void DynamicSample_LoadedTwice_IsKeptUntilItsLastRelease()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());
        Resources.RegisterBytes("Voice/line1", AudioFixture.Wav(0.2f));

        int id = AudioEngine.Dynamic.LoadSampleFromResources("Voice/line1");
        // A repeated load returns the same id and adds a reference. Two loads therefore need two
        // releases: the first returns false because the sample is still held, the second returns
        // true.
        Assert.Equal(id, AudioEngine.Dynamic.LoadSampleFromResources("Voice/line1"));
        Assert.Equal(Hash32.Of("sample/dynamic://Voice/line1"), id);
        session.StepUntil(() => !AudioEngine.IsLoading(true), 30, "the dynamic load");
        Assert.True(AudioEngine.Dynamic.TryGetSampleStatus(id, out LoadStatus status));
        Assert.Equal(LoadStatus.Loaded, status);

        Assert.False(AudioEngine.Dynamic.ReleaseSample(id));
        // Releasing by path counts against the same sample as releasing by id.
        Assert.True(AudioEngine.Dynamic.ReleaseSample("Voice/line1"));
        Assert.False(AudioEngine.Dynamic.TryGetSampleStatus(id, out _));
        // An id that isn't held also returns true, so the result says that the sample is gone, not
        // that this call removed it.
        Assert.True(AudioEngine.Dynamic.ReleaseSample(12345));
    }

    [Fact]
    public void DynamicSample_ReleasedWhileLoading_StaysWhileReferenced_AndKeepsNoClipOnceForgotten()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, SmallBank());
        Resources.RegisterBytes("Voice/line2", AudioFixture.Wav(0.2f));

        int id = AudioEngine.Dynamic.LoadSampleFromResources("Voice/line2");
        AudioEngine.Dynamic.LoadSampleFromResources("Voice/line2");
        Assert.False(AudioEngine.Dynamic.ReleaseSample(id));
        // The sample must be fetched before the last release, since the bank can't be relied on to
        // find it afterwards.
        Sample sample = manager.MasterBank.GetSample(id)!;
        Assert.True(AudioEngine.Dynamic.ReleaseSample(id));
        // The load had already been requested when the last reference went, so the queue is run
        // until idle; a clip that arrives late must not stay on the forgotten sample.
        session.StepUntil(() => !AudioEngine.IsLoading(true), 30, "the dynamic load");

        Assert.Null(sample.Asset);
        Assert.False(sample.Loaded);
    }

    [Fact]
    public void FailedDynamicSample_IsReported_AndRetriedWhileReferenced()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());

        int id = AudioEngine.Dynamic.LoadSampleFromResources("Voice/missing");
        // Nothing is registered under this path, so the load fails; the wait still ends, because a
        // failed sample no longer counts as loading.
        session.StepUntil(() => !AudioEngine.IsLoading(true), 30, "the dynamic load");
        Assert.True(AudioEngine.Dynamic.DynamicSamplesFailed());

        // The bytes must be registered before the retry. The id from the first load stays valid,
        // since its reference was never released.
        Resources.RegisterBytes("Voice/missing", AudioFixture.Wav(0.2f));
        AudioEngine.Dynamic.RetryFailedSamples();
        session.StepUntil(() => !AudioEngine.IsLoading(true), 30, "the retry");

        Assert.False(AudioEngine.Dynamic.DynamicSamplesFailed());
        Assert.True(AudioEngine.Dynamic.TryGetSampleStatus(id, out LoadStatus status));
        Assert.Equal(LoadStatus.Loaded, status);
    }

    [Fact]
    public void SampleIdBothMergedAndDynamic_FindsTheMergedOne()
    {
        using var session = new EngineSession();
        BankData bank = SmallBank();
        // Gives the authored sample the very id that a dynamic load of "Voice/dup" computes, to
        // force a collision. The event's track must be pointed at the new id too, or it would name
        // a sample the bank no longer has.
        bank.Samples[0].ID = Hash32.Of("sample/dynamic://Voice/dup");
        bank.Events[0].Variants[0].Tracks[0].SampleIds = new[] { bank.Samples[0].ID };
        AudioMgr manager = AudioFixture.Boot(session, bank);

        AudioEngine.Dynamic.LoadSampleFromResources("Voice/dup");

        // IsExternal tells the two samples apart; false means that the lookup returned the bank's
        // own.
        Assert.False(manager.MasterBank.GetSample(bank.Samples[0].ID)!.IsExternal);
    }

    [Fact]
    public void StopAll_WithAnObject_StopsOnlyItsInstances()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, SmallBank());
        AudioObject source = new SceneObject("Src").Add<AudioObject>();
        // One instance belongs to the object and the other to none, so the object's StopAll may
        // end only the first. No step follows either stop: IsPlaying must change at once.
        AudioHandle mine = source.PostEvent(CLICK);
        AudioHandle other = AudioEngine.PostEvent(CLICK);

        source.StopAll();

        Assert.False(mine.IsPlaying());
        Assert.True(other.IsPlaying());
        AudioEngine.StopAll();
        Assert.False(other.IsPlaying());
    }

    [Fact]
    public void Listener_FollowsTheLaterEnabledListenerComponent()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, SmallBank());
        var first = new SceneObject("First");
        first.Transform.Position = new System.Numerics.Vector3(1f, 0f, 0f);
        first.Add<AudioObjectListener>();
        var second = new SceneObject("Second");
        second.Transform.Position = new System.Numerics.Vector3(2f, 0f, 0f);
        second.Add<AudioObjectListener>();

        // Switching off the earlier component must not take the listener away from the later one.
        // The two x positions, 1 and 2, show which is followed, and the step lets the manager's
        // listener move there.
        first.SetActive(false);
        session.Step();

        Assert.Equal(new System.Numerics.Vector3(2f, 0f, 0f), manager.Listener.Transform.Position);
    }

    [Fact]
    public void DecibelConversions_FloorAtMinus144()
    {
        // The logarithm of 0 is minus infinity, so silence is held at -144 dB, and a level below
        // that floor turns back into exactly 0. A gain of 0.5 is about -6.02 dB and must survive
        // the round trip to five decimals.
        Assert.Equal(-144f, AudioUtils.LinearToDecibel(0f));
        Assert.Equal(0f, AudioUtils.LinearToDecibel(1f));
        Assert.Equal(0f, AudioUtils.DecibalToLinear(-200f));
        Assert.Equal(0.5f, AudioUtils.DecibalToLinear(AudioUtils.LinearToDecibel(0.5f)), 5);
    }

    [Fact]
    public void ShutdownThenInitialize_BuildsAFreshManager()
    {
        using var session = new EngineSession();
        AudioMgr first = AudioFixture.Boot(session, SmallBank());
        AudioEngine.Shutdown();
        session.Step();

        // Boot registers and loads everything again, so neither the manager nor its bank may be
        // carried over from the first run.
        AudioMgr second = AudioFixture.Boot(session, SmallBank());

        Assert.NotSame(first, second);
        Assert.NotSame(first.MasterBank, second.MasterBank);
        Assert.True(AudioEngine.PostEvent(CLICK).Exists());
    }

    [Fact]
    public void Bootstrap_StartsTheEngineFromItsSettings_WhenCreated()
    {
        using var session = new EngineSession();
        AudioFixture.Register(SmallBank());
        var holder = new SceneObject("Boot");
        // Suspend holds back the component's start until the block ends, so that m_Settings is
        // assigned first; without it the bootstrap could start with no settings.
        using (Lifecycle.Suspend())
            holder.Add<AudioBootstrap>().m_Settings = AudioFixture.Settings();

        session.StepUntil(() => !AudioEngine.IsLoading(true), 60, "the bootstrap's bank");

        Assert.True(AudioEngine.PostEvent(CLICK).Exists());
    }
}
