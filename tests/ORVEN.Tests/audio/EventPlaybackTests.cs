/*
 * Posts events from a small bank built in memory and checks which sample each one plays and how
 * its instance starts, fades, pauses, follows an object and ends. Each test opens an
 * EngineSession, boots the audio engine with PlaybackBank through AudioFixture, posts by event ID
 * and then steps frames, because most changes take effect in an update and not in the call itself.
 * Tests hold on to the instance or voice behind a handle where they need to look at its inner
 * state. Times follow from the session's dt multiplied by the number of steps.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class EventPlaybackTests
{
    private const int CHOICE = 201;
    private const int TRIPLE = 202;
    private const int LOOP = 203;
    private const int SHORT = 204;
    private const int SPATIAL = 205;
    /// <summary>
    /// Must hash the same name that PlaybackBank declares as a state, or the conditions and the
    /// SetState calls would address different parameters.
    /// </summary>
    private static readonly int MODE = Hash32.Of("Mode");

    /// <summary>
    /// Builds a new bank on each call, so a test may alter its events before booting without
    /// affecting another. The choice event must stay first, since one test edits it as Events[0].
    /// </summary>
    private static BankData PlaybackBank()
    {
        EventData choice = AudioFixture.Event(CHOICE, AudioFixture.UI_BUS);
        // Order matters: the variant without conditions fits any mode, so placed first it would
        // hide the one that asks for mode 2.
        choice.Variants = new[]
        {
            new EventVariantData
            {
                Conditions = new[] { new ConditionData { ParamID = MODE, Value = 2f, Comparison = ComparisonType.EqualTo } },
                Tracks = new[] { AudioFixture.Track("a") },
            },
            new EventVariantData { Tracks = new[] { AudioFixture.Track("b") } },
        };
        EventData loop = AudioFixture.Event(LOOP, AudioFixture.UI_BUS, AudioFixture.Track("a"));
        loop.Loop = true;
        EventData spatial = AudioFixture.Event(SPATIAL, AudioFixture.WORLD_BUS, AudioFixture.Track("a"));
        spatial.Loop = true;
        spatial.Spatial = new SpatialSettings { Enabled = true, Distance = new RangeF(1f, 50f), FollowObject = true };
        return AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.UI_BUS), AudioFixture.Bus(AudioFixture.WORLD_BUS) },
            new[] { choice, AudioFixture.Event(TRIPLE, AudioFixture.UI_BUS, AudioFixture.Track("a", "b", "c")), loop, AudioFixture.Event(SHORT, AudioFixture.UI_BUS, AudioFixture.Track("c")), spatial },
            new[] { AudioFixture.Sample("a"), AudioFixture.Sample("b"), AudioFixture.Sample("c") },
            new[] { AudioFixture.State("Mode", 3) });
    }

    /// <summary>
    /// Looks at the first track alone, which is enough because the events here have one track per
    /// variant.
    /// </summary>
    private static Sample? PlayedSample(AudioHandle inHandle) => AudioFixture.Instance(inHandle).Tracks[0].CurrentSample;

    [Theory]
    [InlineData(2, "a")]
    [InlineData(1, "b")]
    [InlineData(0, "b")]
    public void Variant_IsTheFirstWhoseConditionsPass(int inMode, string inExpected)
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());
        AudioEngine.Params!.SetState(MODE, inMode, true);

        AudioHandle handle = AudioEngine.PostEvent(CHOICE);

        Assert.Equal(AudioFixture.SampleId(inExpected), PlayedSample(handle)!.ID);
    }

    [Fact]
    public void EventWhoseVariantsAllFail_PlaysNothing_AndEndsAfterItsNextUpdate()
    {
        BankData bank = PlaybackBank();
        // Leaves just the variant that needs mode 2. The mode is not set in this test, so no
        // variant passes.
        bank.Events[0].Variants = new[] { bank.Events[0].Variants[0] };
        using var session = new EngineSession();
        AudioFixture.Boot(session, bank);

        AudioHandle handle = AudioEngine.PostEvent(CHOICE);
        // An instance without a matching variant still counts as playing until an update finds
        // that it has nothing left to play.
        Assert.Equal(EventInstance.State.Playing, AudioFixture.Instance(handle).CurrentState);
        session.Step(2);

        Assert.False(handle.Exists());
    }

    /// <summary>
    /// Each pass posts the event anew, so the last pick has to be remembered from one posting to
    /// the next.
    /// </summary>
    [Fact]
    public void TrackOfThreeSamples_NeverRepeatsTheLastPick()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());
        int last = 0;
        var seen = new HashSet<int>();
        // Without repeats, missing one sample in 40 picks would take a strict alternation between
        // the other two, so seeing all three is as good as certain.
        for (int i = 0; i < 40; i++)
        {
            AudioHandle handle = AudioEngine.PostEvent(TRIPLE);
            int id = PlayedSample(handle)!.ID;
            Assert.NotEqual(last, id);
            seen.Add(id);
            last = id;
            handle.Stop();
            session.Step();
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void FadedStop_LowersVolumeLinearly_AndPlayCancelsItAtFullVolume()
    {
        using var session = new EngineSession(dt: 0.05f);
        AudioFixture.Boot(session, PlaybackBank());
        AudioHandle handle = AudioEngine.PostEvent(LOOP);
        session.Step(2);
        EventInstance instance = AudioFixture.Instance(handle);

        handle.Stop(0.5f, Curve.Linear);
        // Five frames of 0.05 s are 0.25 s, half of the 0.5 s fade, so the volume stands at 0.5.
        session.Step(5);
        Assert.Equal(0.5f, instance.StopFadeVolume, 2);
        Assert.Equal(0.5f, instance.LastKnownSettings.Volume, 2);

        handle.Play();
        // Checked before any step: Play restores the full volume in the call itself.
        Assert.Equal(1f, instance.StopFadeVolume);
        // Twenty frames are a full second, longer than the cancelled fade, so a stop still pending
        // would have ended the loop by now.
        session.Step(20);
        Assert.True(handle.IsPlaying());
        Assert.Equal(1f, instance.LastKnownSettings.Volume);
    }

    [Fact]
    public void FadedStop_EndsTheInstance_AfterItsDuration()
    {
        using var session = new EngineSession(dt: 0.05f);
        AudioFixture.Boot(session, PlaybackBank());
        AudioHandle handle = AudioEngine.PostEvent(LOOP);
        session.Step(2);

        handle.Stop(0.5f, Curve.Linear);
        int frames = session.StepUntil(() => !handle.Exists(), 40, "the faded stop");

        // 0.5 s at 0.05 s a frame is 10 frames. The two extra allow for rounding and for the
        // update that removes the instance.
        Assert.InRange(frames, 10, 12);
    }

    [Fact]
    public void VolumeFade_RunsFromItsStart_AndAnImmediateSetCancelsIt()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioFixture.Boot(session, PlaybackBank());
        AudioHandle handle = AudioEngine.PostEvent(LOOP);

        // The first call has no duration and puts the volume at 0 at once, which gives the second
        // its starting point. After 10 frames of 0.1 s, half of the 2 s have passed and the volume
        // is 0.5.
        handle.SetVolume(0f, 0f, Curve.Linear).SetVolume(1f, 2f, Curve.Linear);
        session.Step(10);
        Assert.Equal(0.5f, handle.GetVolume(), 2);

        handle.SetVolume(0.5f, 0f, Curve.Linear);
        // The old fade had 1 s left. These 1.5 s would have carried it to 1 had it not been
        // cancelled.
        session.Step(15);
        Assert.Equal(0.5f, handle.GetVolume());
    }

    [Fact]
    public void PreservedInstance_StopsIntoStopped_AndPlaysAgain()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());

        // Both handles play the same event and differ just in the Preserve flag, so the flag
        // accounts for what remains after the stop.
        AudioHandle kept = AudioEngine.PostEvent(LOOP, null, AudioEventFlags.Preserve);
        AudioHandle transient = AudioEngine.PostEvent(LOOP);
        session.Step(2);
        kept.Stop();
        transient.Stop();
        session.Step(2);

        Assert.True(kept.Exists());
        Assert.False(kept.IsPlaying());
        Assert.False(transient.Exists());

        kept.Play();
        session.Step(2);
        Assert.True(kept.IsPlaying());
        // The handle's state is not enough: the voice given up at the stop must also be sounding
        // again.
        Assert.True(AudioFixture.Instance(kept).Tracks[0].Source.IsPlaying);
    }

    [Fact]
    public void InstanceOfADeactivatedObject_Pauses_ResumesWithIt_AndEndsWhenItIsDestroyed()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());
        var holder = new SceneObject("Door");
        AudioObject source = holder.Add<AudioObject>();
        AudioHandle handle = source.PostEvent(LOOP);
        session.Step(2);
        // The voice is kept from before the pause, so the checks below show that the same voice
        // pauses and resumes.
        var voice = AudioFixture.Instance(handle).Tracks[0];

        holder.SetActive(false);
        session.Step(2);
        Assert.Equal(TrackInstance.State.Paused, voice.CurrentState);

        holder.SetActive(true);
        session.Step(2);
        Assert.Equal(TrackInstance.State.Playing, voice.CurrentState);

        EngineObject.Destroy(holder);
        session.Step(2);
        Assert.False(handle.Exists());
    }

    [Fact]
    public void FollowingEvent_MovesWithItsObject_AndAnOverriddenPositionStaysPut()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());
        var walker = new SceneObject("Walker");
        AudioObject source = walker.Add<AudioObject>();
        AudioHandle following = source.PostEvent(SPATIAL);
        // Both instances come from the same object before it moves, so the override alone explains
        // where they end up.
        AudioHandle pinned = source.PostEvent(SPATIAL).OverridePosition(new System.Numerics.Vector3(5f, 0f, 0f));

        walker.Transform.Position = new System.Numerics.Vector3(3f, 1f, 0f);
        session.Step(2);

        Assert.Equal(new System.Numerics.Vector3(3f, 1f, 0f), AudioFixture.Instance(following).Tracks[0].Source.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(5f, 0f, 0f), AudioFixture.Instance(pinned).Tracks[0].Source.Transform.Position);
        // The event's spatial settings are enabled, which makes the source fully
        // three-dimensional.
        Assert.Equal(1f, AudioFixture.Instance(following).Tracks[0].Source.SpatialBlend);
    }

    [Fact]
    public void SwitchingToAVariantOfEqualTrackCount_PlaysTheNewVariantsTracks()
    {
        // A preserved instance replayed after its parameter changed picks the other variant; its
        // voices must take that variant's tracks, not keep the old ones.
        using var session = new EngineSession();
        AudioFixture.Boot(session, PlaybackBank());
        AudioEngine.Params!.SetState(MODE, 2, true);
        AudioHandle handle = AudioEngine.PostEvent(CHOICE, null, AudioEventFlags.Preserve);
        Assert.Equal(AudioFixture.SampleId("a"), PlayedSample(handle)!.ID);
        session.Step(2);
        // Preserve keeps the instance with its first variant's voice. Both variants have one
        // track, so a comparison of track counts would not notice the switch.
        handle.Stop();

        AudioEngine.Params.SetState(MODE, 0, true);
        handle.Play();

        EventInstance instance = AudioFixture.Instance(handle);
        Assert.Same(instance.Variant!.Tracks[0], instance.Tracks[0].Track);
        Assert.Equal(AudioFixture.SampleId("b"), PlayedSample(handle)!.ID);
    }

    [Fact]
    public void OverriddenSample_SurvivesTheVariantChosenAtPlay()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, PlaybackBank());
        AudioEngine.Params!.SetState(MODE, 2, true);
        Sample c = manager.MasterBank.GetSample(AudioFixture.SampleId("c"))!;
        // Taken before posting, so that the references held by the loaded bank do not enter into
        // the difference checked at the end.
        int before = c.RefCount;
        // PlayManually creates the instance without starting it, which leaves room to override the
        // sample before a variant is chosen.
        AudioHandle handle = AudioEngine.PostEvent(CHOICE, null, AudioEventFlags.PlayManually);
        handle.OverrideSample(AudioFixture.SampleId("c"));

        // In mode 0 Play chooses the variant with sample b, so hearing c proves that the override
        // outlasts the choice.
        AudioEngine.Params.SetState(MODE, 0, true);
        handle.Play();

        Assert.Equal(AudioFixture.SampleId("c"), PlayedSample(handle)!.ID);
        // one more for the voice; the event's own references are on a and b only
        Assert.Equal(before + 1, c.RefCount);
    }

    [Fact]
    public void LoadingInstanceOnAPausedBus_StartsOnlyOnceTheBusResumes()
    {
        BankData bank = PlaybackBank();
        // With preloading off the samples are not yet in memory at the posting, and the instance
        // has to pass through Loading.
        foreach (EventData evt in bank.Events)
            evt.Preload = false;
        using var session = new EngineSession();
        AudioFixture.Boot(session, bank);
        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, true);

        AudioHandle handle = AudioEngine.PostEvent(LOOP);
        EventInstance instance = AudioFixture.Instance(handle);
        Assert.Equal(EventInstance.State.Loading, instance.CurrentState);
        session.StepUntil(() => !AudioEngine.IsLoading(true), 30, "the sample load");
        // The sample is ready by now, so in these extra frames the paused bus is what holds the
        // instance back.
        session.Step(3);
        Assert.Equal(EventInstance.State.Loading, instance.CurrentState);

        AudioEngine.Settings.SetPause(AudioFixture.UI_BUS, false);
        session.Step(2);
        Assert.Equal(EventInstance.State.Playing, instance.CurrentState);
        Assert.True(instance.Tracks[0].Source.IsPlaying);
    }
}
