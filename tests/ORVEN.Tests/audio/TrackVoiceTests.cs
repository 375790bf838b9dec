/*
 * Tests the single voice, TrackInstance, that plays one track of an event: its start delay,
 * pausing, end of clip, low-pass filter, muting and samples that are absent or replaced. Boot
 * loads a bank with one event per case and waits for the samples; a test then posts an event,
 * takes the voice from the instance behind the handle and steps frames while watching its state or
 * its AudioSource. Many expected values are frame counts, so they depend on the dt given to the
 * session. Voices are pooled and reused, so state left over from an earlier use matters too.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Assets;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class TrackVoiceTests
{
    private const int DELAYED = 601;
    private const int SHORT = 602;
    private const int EMPTY = 603;
    private const int BROKEN = 604;
    private const int FILTERED = 605;
    private const int VO = 606;

    private static BankData VoiceBank()
    {
        TrackData delayed = AudioFixture.Track("long");
        delayed.Delay = 0.5f;
        TrackData filtered = AudioFixture.Track("long");
        filtered.LowPassFilter = 0.5f;
        EventData filteredEvent = AudioFixture.Event(FILTERED, AudioFixture.UI_BUS, filtered);
        filteredEvent.Loop = true;
        EventData broken = AudioFixture.Event(BROKEN, AudioFixture.UI_BUS, AudioFixture.Track("missing"));
        // Without preloading, the sample is not fetched during Boot, so its failure happens on the
        // first post, where the test can watch it.
        broken.Preload = false;
        return AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.UI_BUS), AudioFixture.Bus(AudioResource.BUSES.VO) },
            new[]
            {
                AudioFixture.Event(DELAYED, AudioFixture.UI_BUS, delayed),
                AudioFixture.Event(SHORT, AudioFixture.UI_BUS, AudioFixture.Track("short")),
                AudioFixture.Event(EMPTY, AudioFixture.UI_BUS, AudioFixture.Track()),
                broken,
                filteredEvent,
                AudioFixture.Event(VO, AudioResource.BUSES.VO, AudioFixture.Track()),
            },
            new[] { AudioFixture.Sample("long"), AudioFixture.Sample("short"), AudioFixture.Sample("missing") });
    }

    private static AudioMgr Boot(EngineSession ioSession)
    {
        BankData bank = VoiceBank();
        AudioFixture.Register(bank, AudioFixture.BANK_PATH, 2f);
        // These bytes must be in place before Initialize, which starts the loading that reads
        // them. The clip lasts 0.1 seconds, short enough to reach its end within a few frames.
        Resources.RegisterBytes("Audio/Samples/short", AudioFixture.Wav(0.1f));
        // "missing" has no audio at all.
        Resources.RegisterBytes("Audio/Samples/missing", Array.Empty<byte>());
        AudioEngine.Initialize(AudioFixture.Settings());
        // Waits for the samples as well as the banks, so that load time does not add to the frame
        // counts measured in the tests.
        ioSession.StepUntil(() => !AudioEngine.IsLoading(true), 120, "audio loading");
        return AudioMgr.Get();
    }

    [Fact]
    public void HalfSecondDelay_AtTimeScaleTwo_StartsTheSourceAfterAQuarterSecond()
    {
        using var session = new EngineSession(dt: 0.05f);
        Boot(session);
        AudioObject fast = new SceneObject("Fast").Add<AudioObject>();
        fast.Voice.SetTimeScale(2f);

        AudioHandle handle = fast.PostEvent(DELAYED);
        AudioSource source = AudioFixture.Instance(handle).Tracks[0].Source;
        int frames = session.StepUntil(() => source.IsPlaying, 40, "the delayed start");

        // At time scale 2 a frame of 0.05 takes 0.1 off the delay, so 0.5 is used up in 5 frames,
        // a quarter of a second of real time.
        Assert.Equal(5, frames);
    }

    [Fact]
    public void PausedBus_HoldsTheDelay_AndAPlayingVoiceResumesWhereItWas()
    {
        using var session = new EngineSession(dt: 0.05f);
        Boot(session);
        AudioHandle handle = AudioEngine.PostEvent(DELAYED);
        TrackInstance voice = AudioFixture.Instance(handle).Tracks[0];

        // Paused before the first step, so nothing has been taken off the delay. The 20 frames
        // amount to one second, twice the delay, and it must still read 0.5.
        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, true);
        session.Step(20);
        Assert.Equal(TrackInstance.State.PlayRequested, voice.CurrentState);
        Assert.Equal(0.5f, voice.CurrentDelay, 4);

        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, false);
        session.StepUntil(() => voice.Source.IsPlaying, 20, "the start");
        session.Step(4);
        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, true);
        // The source pauses at the mix, after this frame's playback step.
        session.Step();
        // Read only after the extra step, because the source still advances during the frame in
        // which the pause is set.
        float time = voice.Source.Time;
        session.Step(5);
        Assert.Equal(time, voice.Source.Time, 3);
        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, false);
        session.Step(2);
        Assert.True(voice.Source.Time > time);
    }

    [Fact]
    public void EndedSample_KeepsTheVoiceAliveTwoUpdates_AndStopsItOnTheThird()
    {
        using var session = new EngineSession(dt: 0.02f);
        Boot(session);
        AudioHandle handle = AudioEngine.PostEvent(SHORT);
        TrackInstance voice = AudioFixture.Instance(handle).Tracks[0];
        session.StepUntil(() => voice.Source.IsPlaying, 10, "the start");
        session.StepUntil(() => !voice.Source.IsPlaying, 20, "the end of the clip");

        // The update that finds the source silent is not yet the end: the voice stays in Playing
        // through this frame and the next, and the one after that stops it and frees the instance.
        Assert.Equal(TrackInstance.State.Playing, voice.CurrentState);
        session.Step();
        Assert.Equal(TrackInstance.State.Playing, voice.CurrentState);
        Assert.True(handle.IsPlaying());
        session.Step();
        Assert.False(handle.Exists());
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(0.5f, true, 5012.75f)]
    [InlineData(1f, true, 17f)]
    [InlineData(2f, true, 17f)]
    public void LowPassAmount_SetsTheFilterCutoff(float inAmount, bool inEnabled, float inCutoff)
    {
        using var session = new EngineSession();
        Boot(session);
        AudioHandle handle = AudioEngine.PostEvent(FILTERED);
        handle.Stop();
        handle = AudioEngine.PostEvent(FILTERED);
        EventInstance instance = AudioFixture.Instance(handle);
        // The track already carries 0.5 and the instance's amount is added to it, so subtracting
        // 0.5 makes the sum equal inAmount. For -1 the instance gets -1.5. A sum of zero or less
        // turns the filter off, and a sum above 1 gives the same cutoff as 1.
        instance.SetLowPass(inAmount - 0.5f, 0f, Curve.Linear);
        session.Step(3);

        AudioLowPassFilter filter = instance.Tracks[0].LowPassFilter!;
        Assert.Equal(inEnabled, filter.Enabled);
        // A disabled filter has no effect on the sound, so its cutoff is left unchecked.
        if (inEnabled)
            Assert.Equal(inCutoff, filter.CutoffFrequency, 2);
    }

    [Fact]
    public void ZeroVolumeOrPitch_MutesTheSource()
    {
        using var session = new EngineSession();
        Boot(session);
        AudioHandle handle = AudioEngine.PostEvent(FILTERED);
        session.Step(3);
        AudioSource source = AudioFixture.Instance(handle).Tracks[0].Source;
        // Shows that the source starts unmuted, so the mute seen below comes from the volume.
        Assert.False(source.Mute);

        handle.SetVolume(0f);
        session.Step();
        Assert.True(source.Mute);

        // The volume goes back to 1 first, so that zero pitch alone must account for the mute.
        handle.SetVolume(1f).SetPitch(0f);
        session.Step();
        Assert.True(source.Mute);
    }

    [Fact]
    public void TrackWithoutSamples_PlaysSilence_AndItsInstanceEnds()
    {
        using var session = new EngineSession();
        Boot(session);

        AudioHandle handle = AudioEngine.PostEvent(EMPTY);
        // The enumerator is taken while the instance is alive; once the handle is stale, Wait
        // returns null.
        System.Collections.IEnumerator wait = handle.Wait()!;
        Assert.Equal(EventInstance.State.Playing, AudioFixture.Instance(handle).CurrentState);
        session.StepUntil(() => !wait.MoveNext(), 10, "the silent instance to end");

        Assert.False(handle.Exists());
    }

    [Fact]
    public void FailedSample_IsTreatedAsLoadedAndSilent_WithoutAReference()
    {
        using var session = new EngineSession();
        AudioMgr manager = Boot(session);
        Sample missing = manager.MasterBank.GetSample(AudioFixture.SampleId("missing"))!;
        AudioHandle first = AudioEngine.PostEvent(BROKEN);
        // The first post sets off the load that fails. The reference count is read only after this
        // instance has gone, so it is a clean baseline for the second.
        session.StepUntil(() => !first.Exists(), 20, "the first instance");
        Assert.Equal(LoadStatus.Error, missing.Status);
        int references = missing.RefCount;

        AudioHandle second = AudioEngine.PostEvent(BROKEN);
        TrackInstance voice = AudioFixture.Instance(second).Tracks[0];
        Assert.Null(voice.CurrentSample);
        // The voice has no current sample, yet the count is one higher while the second instance
        // lives. It has to drop back when the instance ends, or failed samples would gather
        // references.
        Assert.Equal(references + 1, missing.RefCount);
        session.StepUntil(() => !second.Exists(), 20, "the silent instance");

        Assert.Equal(references, missing.RefCount);
    }

    [Fact]
    public void OverrideWithAnUnknownSample_PlaysSilence_AndWaitReturns()
    {
        using var session = new EngineSession();
        Boot(session);
        // PlayManually holds the instance back, leaving room to replace the sample before Play.
        AudioHandle handle = AudioEngine.PostEvent(VO, null, AudioEventFlags.PlayManually);

        handle.OverrideSample(424242).Play();
        System.Collections.IEnumerator wait = handle.Wait()!;

        Assert.True(session.Log.Contains("Unable to find sample with ID 424242"));
        // An unknown sample must not leave the caller waiting for good: the instance plays silence
        // and ends by itself within a few frames.
        session.StepUntil(() => !wait.MoveNext(), 10, "the wait to return");
    }

    [Fact]
    public void OverriddenSample_OnAReusedVoice_CarriesNoDelayLeftByItsLastUse()
    {
        using var session = new EngineSession(dt: 0.05f);
        Boot(session);
        AudioHandle delayed = AudioEngine.PostEvent(DELAYED);
        TrackInstance voice = AudioFixture.Instance(delayed).Tracks[0];
        // Two frames take 0.1 off the delay and leave 0.4 on the voice when it is stopped. Carried
        // over, that would hold the next line back for eight frames.
        session.Step(2);
        delayed.Stop();
        session.Step();
        Assert.False(delayed.Exists());

        // The slot just freed is the next one handed out, so the line gets the same voice.
        AudioHandle line = AudioEngine.PostEvent(VO, null, AudioEventFlags.PlayManually);
        line.OverrideSample(AudioFixture.SampleId("short")).Play();
        // Guards the test itself: on a different voice, the check below would pass without proving
        // anything about leftovers.
        Assert.Same(voice, AudioFixture.Instance(line).Tracks[0]);
        session.Step();

        Assert.True(voice.Source.IsPlaying);
    }

    [Fact]
    public void VoiceLine_PlaysADynamicSampleThroughTheSlotEvent()
    {
        using var session = new EngineSession(dt: 0.02f);
        Boot(session);
        // This sample is not in the bank. It is loaded at run time under an ID of its own, which
        // OverrideSample accepts like a bank sample's.
        Resources.RegisterBytes("VO/en/line", AudioFixture.Wav(0.2f));
        int id = AudioEngine.Dynamic.LoadSampleFromResources("VO/en/line");

        AudioHandle handle = AudioEngine.PostEvent(VO, null, AudioEventFlags.PlayManually);
        handle.OverrideSample(id).Play();
        TrackInstance voice = AudioFixture.Instance(handle).Tracks[0];
        session.StepUntil(() => voice.Source.IsPlaying, 10, "the line to start");
        int frames = session.StepUntil(() => !handle.Exists(), 40, "the line to end");

        // The clip of 0.2 seconds lasts 10 frames of 0.02, and the voice lingers a few updates
        // after its end. The range leaves room for that and for a frame lost at the start.
        Assert.InRange(frames, 9, 14);
        // Released only after the handle has gone, when the voice no longer uses the sample.
        Assert.True(AudioEngine.Dynamic.ReleaseSample(id));
    }
}
