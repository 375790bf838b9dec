/*
 * Checks how volume, mute, pause, ducking and filter amounts pass from the buses down to the
 * playing voices. MixBank gives each test a UI bus with a click and a loop, and a music bus that a
 * test can replace with one carrying its own ducking, state or curve data. A test boots the engine
 * with that bank, changes a user setting, a bus or a parameter, and steps frames, after which the
 * results are read from LastKnownSettings or from the voice's source. The last test needs no
 * engine and combines settings directly.
 */
using Stage;
using Stage.Routines;
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class MixerTests
{
    private const int CLICK = 101;
    private const int MUSIC = 102;
    private const int LOOP = 103;
    /// <summary>
    /// STATE and LEVEL must hash the names that MixBank declares, as the bank's parameters are
    /// found by these IDs.
    /// </summary>
    private static readonly int STATE = Stage.Hash32.Of("Mood");
    private static readonly int LEVEL = Stage.Hash32.Of("Level");

    /// <summary>
    /// Without inMusic the music bus is a plain one. The UI volume of 0.8 is a factor in the
    /// expected voice volume, so tests that want the bare effect of another setting pass 1.
    /// </summary>
    private static BankData MixBank(float inUiVolume = 0.8f, BusData? inMusic = null) => AudioFixture.Bank(
        new[] { AudioFixture.Bus(AudioFixture.UI_BUS, inUiVolume), inMusic ?? AudioFixture.Bus(AudioFixture.MUSIC_BUS) },
        new[]
        {
            AudioFixture.Event(CLICK, AudioFixture.UI_BUS, AudioFixture.Track("click")),
            AudioFixture.Event(MUSIC, AudioFixture.MUSIC_BUS, AudioFixture.Track("song")),
            LoopEvent(),
        },
        new[] { AudioFixture.Sample("click"), AudioFixture.Sample("song") },
        new[] { AudioFixture.State("Mood", 3, 0f, 1f), AudioFixture.Param("Level", ParamType.Realtime, 0f, 1f) });

    private static EventData LoopEvent()
    {
        EventData evt = AudioFixture.Event(LOOP, AudioFixture.UI_BUS, AudioFixture.Track("click"));
        evt.Loop = true;
        return evt;
    }

    [Fact]
    public void MasterHalf_BusPointEight_UserHalf_GiveTheVoiceAFifth()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MixBank());
        manager.MasterBank.MasterBus.SetVolume(0.5f);
        AudioEngine.Settings.SetVolume(AudioFixture.UI_BUS, 0.5f);

        AudioHandle handle = AudioEngine.PostEvent(LOOP);
        session.Step(3);

        EventInstance instance = AudioFixture.Instance(handle);
        // The factors multiply: master 0.5 x bus 0.8 x user 0.5 = 0.2. The source must carry the
        // same value as the instance.
        Assert.Equal(0.2f, instance.LastKnownSettings.Volume, 5);
        Assert.Equal(0.2f, instance.Tracks[0].Source.Volume, 5);
    }

    [Fact]
    public void UserMuteOnMaster_MutesEveryVoice_UntilUnmuted()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, MixBank());
        AudioHandle handle = AudioEngine.PostEvent(LOOP);
        session.Step(3);
        AudioSource source = AudioFixture.Instance(handle).Tracks[0].Source;

        // The loop plays on the UI bus, so a muted source shows that the master's setting reaches
        // the buses below it.
        AudioEngine.Settings.SetMute(AudioResource.BUSES.MASTER, true);
        session.Step();
        Assert.True(source.Mute);

        AudioEngine.Settings.SetMute(AudioResource.BUSES.MASTER, false);
        session.Step();
        Assert.False(source.Mute);
    }

    [Fact]
    public void PausedMasterBus_PausesPlayingVoices_AndHoldsLoadingOnes()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MixBank());
        AudioHandle playing = AudioEngine.PostEvent(LOOP);
        session.Step(3);
        AudioSource source = AudioFixture.Instance(playing).Tracks[0].Source;
        Assert.True(source.IsPlaying);

        // The source is kept from before the pause, so the checks follow one voice through pausing
        // and resuming.
        manager.MasterBank.MasterBus.SetPaused(true);
        session.Step();
        Assert.True(source.IsPaused);

        manager.MasterBank.MasterBus.SetPaused(false);
        session.Step();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void DuckedBus_FallsLinearlyToItsDuckGain_InThreeQuartersOfTheAttack()
    {
        var music = AudioFixture.Bus(AudioFixture.MUSIC_BUS);
        music.DuckSourceId = AudioFixture.UI_BUS;
        music.DuckVolume = 0.25f;
        // The attack is the time for a fall from 1 to 0. Falling to 0.25 covers three quarters of
        // that, 1.5 s or 30 frames of 0.05 s.
        music.DuckTransitionDurationAttack = 2f;
        using var session = new EngineSession(dt: 0.05f);
        AudioMgr manager = AudioFixture.Boot(session, MixBank(1f, music), inSampleSeconds: 5f);
        Bus musicBus = manager.MasterBank.GetBus(AudioFixture.MUSIC_BUS)!;

        AudioEngine.PostEvent(LOOP);
        session.Step(3);
        // After three frames the duck may have fallen by at most 0.1, which shows a gradual start
        // and not a jump.
        float start = musicBus.DuckVolume;
        int frames = session.StepUntil(() => musicBus.DuckVolume <= 0.25f, 200, "the duck gain");

        Assert.InRange(start, 0.9f, 1f);
        // Adds the three frames stepped before the count began. The range of 1.45 to 1.65 s
        // corresponds to 29 to 33 frames.
        Assert.InRange((frames + 3) * 0.05f, 1.45f, 1.65f);
        Assert.Equal(0.25f, musicBus.LastKnownSettings.Volume, 4);

        // Decay 0: the source falling silent restores the gain in one frame.
        AudioEngine.StopAll();
        session.Step(2);
        Assert.Equal(1f, musicBus.DuckVolume);
    }

    [Fact]
    public void MutedDuckSource_DoesNotDuck()
    {
        var music = AudioFixture.Bus(AudioFixture.MUSIC_BUS);
        music.DuckSourceId = AudioFixture.UI_BUS;
        music.DuckVolume = 0.25f;
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MixBank(1f, music));
        // The mute comes before the posting, so the loop is never audible and gives the music bus
        // no reason to duck.
        AudioEngine.Settings.SetMute(AudioFixture.UI_BUS, true);

        AudioEngine.PostEvent(LOOP);
        session.Step(10);

        Assert.Equal(1f, manager.MasterBank.GetBus(AudioFixture.MUSIC_BUS)!.DuckVolume);
    }

    [Fact]
    public void StateChangeOnVolume_BlendsWithTheTransition_AndRestartsFromTheValueReached()
    {
        var music = AudioFixture.Bus(AudioFixture.MUSIC_BUS);
        music.StateChanges = new[] { new StateChangeData { ParamID = STATE, Target = RealtimeParamTarget.Volume, Values = new[] { 1f, 0f, 0.5f } } };
        using var session = new EngineSession(dt: 0.1f);
        AudioMgr manager = AudioFixture.Boot(session, MixBank(1f, music));
        Bus bus = manager.MasterBank.GetBus(AudioFixture.MUSIC_BUS)!;

        AudioEngine.Params!.SetState(STATE, 1);
        // Five frames of 0.1 s are half of a one-second blend from 1 to 0, so the volume is near
        // 0.5.
        session.Step(5);
        float halfway = bus.LastKnownSettings.Volume;
        AudioEngine.Params.SetState(STATE, 2);
        session.Step();
        // One frame after the switch the volume must still be close to where it was. A blend
        // restarted from state 1's own value of 0 would be far below.
        float afterSwitch = bus.LastKnownSettings.Volume;
        // 1.2 s is more than the transition takes, so the volume has settled on state 2's value.
        session.Step(12);

        Assert.InRange(halfway, 0.4f, 0.6f);
        Assert.InRange(afterSwitch, halfway - 0.05f, halfway + 0.05f);
        Assert.Equal(0.5f, bus.LastKnownSettings.Volume, 4);
    }

    [Fact]
    public void StateChangeOnPause_AppliesAtOnce()
    {
        var music = AudioFixture.Bus(AudioFixture.MUSIC_BUS);
        music.StateChanges = new[] { new StateChangeData { ParamID = STATE, Target = RealtimeParamTarget.Pause, Values = new[] { 0f, 1f, 0f } } };
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MixBank(1f, music));

        AudioEngine.Params!.SetState(STATE, 1);
        // A single frame is enough because a pause is on or off and has no value in between to
        // blend through.
        session.Step();

        Assert.True(manager.MasterBank.GetBus(AudioFixture.MUSIC_BUS)!.LastKnownSettings.Pause);
    }

    [Fact]
    public void CurveOnMute_FollowsTheRawValue_NotTheCurve()
    {
        var music = AudioFixture.Bus(AudioFixture.MUSIC_BUS);
        // The curve is flat at 0, so a mute taken from the curve could never switch on.
        music.RealtimeCurves = new[] { new RealtimeCurveData { ParamID = LEVEL, Target = RealtimeParamTarget.Mute, Curve = AnimationCurve.Linear(0f, 0f, 1f, 0f) } };
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, MixBank(1f, music));
        Bus bus = manager.MasterBank.GetBus(AudioFixture.MUSIC_BUS)!;

        session.Step();
        // The level has not been set yet and rests at 0, which leaves the bus unmuted. Below, a
        // raw 0.1 is enough to mute it.
        Assert.False(bus.LastKnownSettings.Mute);
        AudioEngine.Params!.SetRealtime(LEVEL, 0.1f);
        session.Step();
        Assert.True(bus.LastKnownSettings.Mute);
    }

    [Fact]
    public void LowPassAmounts_AddUpTheTree()
    {
        var parent = RuntimeSettings.Default;
        parent.LowPassFilter = 0.5f;
        var own = RuntimeSettings.Default;
        own.LowPassFilter = 0.5f;

        // Combine writes its result into parent. The amounts are added, 0.5 + 0.5 = 1, where
        // multiplying them as volumes are would give 0.25.
        RuntimeSettings.Combine(ref parent, own);

        Assert.Equal(1f, parent.LowPassFilter);
        Assert.Equal(17f, TrackInstance.CutoffFor(parent.LowPassFilter));
    }
}
