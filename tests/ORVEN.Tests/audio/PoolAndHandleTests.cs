/*
 * Tests how the audio pool hands out instances and what a handle may still do once its instance is
 * gone. A test opens an EngineSession, boots the audio manager on the bank from PoolBank, then
 * posts events through the static AudioEngine and reads back handles or pool figures. A handle
 * packs a slot index in its low bits and a use counter above them, and most of the checks rest on
 * that pair. Stopping only marks an instance; its slot comes free on a later session step, so the
 * places where a test steps matter.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>
/// AudioEngine is reached through static members, so these classes share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class PoolAndHandleTests
{
    private const int SINGLE = 301;
    private const int TRIO = 302;
    private const int LIMITED = 303;

    private static BankData PoolBank()
    {
        // LIMITED and SINGLE loop, so their instances cannot run out of sample while a test steps
        // frames; whatever disappears was stopped or displaced.
        EventData limited = AudioFixture.Event(LIMITED, AudioFixture.UI_BUS, AudioFixture.Track("a"));
        limited.MaxVoices = 2;
        limited.Loop = true;
        EventData single = AudioFixture.Event(SINGLE, AudioFixture.UI_BUS, AudioFixture.Track("a"));
        single.Loop = true;
        return AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.UI_BUS), AudioFixture.Bus(AudioFixture.WORLD_BUS) },
            new[] { single, AudioFixture.Event(TRIO, AudioFixture.UI_BUS, AudioFixture.Track("a"), AudioFixture.Track("a"), AudioFixture.Track("a")), limited },
            new[] { AudioFixture.Sample("a") });
    }

    [Fact]
    public void PoolOfFour_GrowsByOneInstance_AndByTheShortfallOfVoices()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, PoolBank(), inPoolSize: 4);
        for (int i = 0; i < 4; i++)
            AudioEngine.PostEvent(SINGLE);
        Assert.Equal(4, manager.Pool.Capacity);

        AudioEngine.PostEvent(SINGLE);
        Assert.Equal(5, manager.Pool.Capacity);
        Assert.Equal(0, manager.Pool.FreeTrackCount);

        // No track is free here. The post adds one slot, making 6, and that brings one track; TRIO
        // needs three, so the shortfall of two is added as well, making 8.
        AudioEngine.PostEvent(TRIO);
        Assert.Equal(6 + 2, manager.Pool.Capacity);
    }

    [Fact]
    public void FreshPool_HandsOutItsLastSlotFirst_AndReusesAReleasedOneNext()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank(), inPoolSize: 4);

        AudioHandle first = AudioEngine.PostEvent(SINGLE);
        // A pool of four has indices 0 to 3, and the mask strips the counter, so the value left is
        // the slot index alone.
        Assert.Equal(3u, (uint)first & AudioPooling.INDEX_MASK);
        first.Stop();
        session.Step();
        AudioHandle second = AudioEngine.PostEvent(SINGLE);

        Assert.Equal(3u, (uint)second & AudioPooling.INDEX_MASK);
        // Both handles carry index 3; only the counter tells them apart, which is what lets the
        // older one be recognised as stale.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void StaleHandle_ReadsNeutralValues_AndLeavesTheSlotsNextUserAlone()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank(), inPoolSize: 4);
        AudioHandle stale = AudioEngine.PostEvent(SINGLE).SetVolume(0.3f);
        stale.Stop();
        // Between Stop and the next step the handle still exists but no longer plays. The step
        // then frees the slot, and the next post takes it over.
        Assert.True(stale.Exists());
        Assert.False(stale.IsPlaying());
        session.Step();
        AudioHandle current = AudioEngine.PostEvent(SINGLE);

        Assert.False(stale.Exists());
        Assert.False((bool)stale);
        Assert.Equal((false, 1f, 1f, false), (stale.IsPlaying(), stale.GetVolume(), stale.GetPitch(), stale.GetMute()));
        Assert.Equal(AudioEventID.Null, stale.GetEventID());
        Assert.Null(stale.Wait());
        // These calls carry the same slot index as current, so a missing counter check would stop,
        // silence or pause the new instance.
        stale.Stop().SetVolume(0f).Pause();
        Assert.True(current.IsPlaying());
        Assert.Equal(1f, current.GetVolume());
        Assert.False(current.IsPaused());
    }

    [Fact]
    public void NullHandle_GivesNeutralValues_AndEveryOperationReturnsIt()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());

        AudioHandle handle = AudioHandle.Null;

        Assert.False(handle.Exists());
        Assert.Equal(AudioHandle.Null, handle.Play().Stop(1f).SetPitch(2f).SetMute(true).OverrideSample(5));
        Assert.Equal(0f, handle.GetPlaybackPosition());
    }

    [Theory]
    [InlineData(0x00FFFFFFu)]
    [InlineData(0x01000040u)]
    [InlineData(0xFF00001Fu)]
    public void HandleMadeFromAnInteger_BeyondThePool_NamesNothing(uint inValue)
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank(), inPoolSize: 4);

        // The cast accepts any integer, so the check happens when the handle is used: it reads as
        // missing and gives the neutral volume of 1.
        var handle = (AudioHandle)inValue;

        Assert.False(handle.Exists());
        Assert.Equal(1f, handle.GetVolume());
    }

    [Fact]
    public void VoiceLimitOfTwo_ThirdPostDisposesTheOlderOfTheFirstTwo()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());
        AudioHandle oldest = AudioEngine.PostEvent(LIMITED);
        session.Step(3);
        AudioHandle younger = AudioEngine.PostEvent(LIMITED);
        session.Step(3);

        // At this point the oldest has aged six frames and the younger three. No step follows, so
        // the displaced instance has to be gone by the time the post returns.
        AudioHandle third = AudioEngine.PostEvent(LIMITED);

        Assert.False(oldest.Exists());
        Assert.True(younger.Exists());
        Assert.True(third.Exists());
    }

    [Fact]
    public void VoiceLimitOfTwo_WithEqualAges_DisposesTheLaterPost()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());
        // With no step between the posts both have the same age, and the tie goes against the
        // second.
        AudioHandle first = AudioEngine.PostEvent(LIMITED);
        AudioHandle second = AudioEngine.PostEvent(LIMITED);

        AudioEngine.PostEvent(LIMITED);

        Assert.True(first.Exists());
        Assert.False(second.Exists());
    }

    [Fact]
    public void VoiceLimit_PrefersTransientVictims_OverPreservedOnes()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());
        // The preserved instance is three frames older and would lose on age alone; the flag has
        // to outweigh age.
        AudioHandle preserved = AudioEngine.PostEvent(LIMITED, null, AudioEventFlags.Preserve);
        session.Step(3);
        AudioHandle transient = AudioEngine.PostEvent(LIMITED);

        AudioEngine.PostEvent(LIMITED);

        Assert.True(preserved.Exists());
        Assert.False(transient.Exists());
    }

    [Fact]
    public void EventWithoutLimit_KeepsEveryInstance()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());
        var handles = Enumerable.Range(0, 12).Select(_ => AudioEngine.PostEvent(SINGLE)).ToList();
        session.Step(2);

        Assert.All(handles, h => Assert.True(h.IsPlaying()));
    }

    [Fact]
    public void SlotCounter_After255Uses_WrapsToOneNeverZero()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank(), inPoolSize: 1);
        AudioHandle handle = default;
        // With one slot, each post reuses it, and Dispose frees it without a frame step. Uses 1 to
        // 255 count up to 255, and use 256 gives 1, skipping zero.
        for (int i = 0; i < 256; i++)
        {
            handle = AudioEngine.PostEvent(SINGLE);
            AudioFixture.Instance(handle).Dispose();
        }

        Assert.Equal(1u, (uint)handle >> AudioPooling.COUNTER_SHIFT);
    }

    [Fact]
    public void Wait_EndsWhenTheInstanceStops()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PoolBank());
        AudioHandle handle = AudioEngine.PostEvent(SINGLE);
        System.Collections.IEnumerator wait = handle.Wait()!;

        Assert.True(wait.MoveNext());
        // No frame is stepped: the enumerator looks at the handle on each MoveNext, so it ends as
        // soon as the instance stops playing, even before the slot is freed.
        handle.Stop();
        Assert.False(wait.MoveNext());
        Assert.Equal("AudioPlayer::Wait()", wait.ToString());
    }
}
