/*
 * Checks how an audio source moves through its clip as engine frames pass, and what makes it stop.
 * A test opens an EngineSession first, builds a clip and source with the two helpers, then drives
 * playback with Step. A fixed dt turns the expected play times into plain sums. Clock and the
 * engine are static state, so the "Engine" collection keeps these tests from running in parallel
 * with others that use them.
 */
using Stage.Audio;
using Stage.Testing;

namespace Stage.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests
{
    /// <summary>
    /// The cast drops a fraction of a sample; at the default 100 per second, 0.25 s gives 25
    /// samples.
    /// </summary>
    private static AudioClip Clip(float inSeconds, int inFrequency = 100) => AudioClip.Create("tone", (int)(inSeconds * inFrequency), 1, inFrequency);

    /// <summary>
    /// PlayOnAwake is cleared before the clip is set, so playback waits for the test's own Play
    /// call.
    /// </summary>
    private static AudioSource Source(AudioClip? inClip, bool inLoop = false)
    {
        AudioSource source = new SceneObject("Voice").Add<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = inClip;
        source.Loop = inLoop;
        return source;
    }

    [Fact]
    public void Clip_LengthIsSamplesOverFrequency()
    {
        using var session = new EngineSession();

        // The count is per channel: 66150 / 44100 = 1.5 s, not halved for the two channels.
        Assert.Equal(1.5f, AudioClip.Create("c", 66150, 2, 44100).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", 10, 0, 44100));
    }

    [Fact]
    public void NonLoopingSource_StopsAtTheEndOfItsClip()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioSource source = Source(Clip(0.5f));

        source.Play();
        int frames = session.StepUntil(() => !source.IsPlaying, 20, "the end of the clip");

        // Five frames of 0.1 s cover the 0.5 s clip, and stopping rewinds the time to 0.
        Assert.Equal(5, frames);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Playback_AdvancesByUnscaledTimeTimesPitch()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioSource source = Source(Clip(10f));
        Clock.TimeScale = 0f;
        source.Pitch = 2f;

        source.Play();
        session.Step(3);

        // Three frames of 0.1 s at pitch 2 give 0.6 s, although the time scale is 0.
        Assert.Equal(0.6f, source.Time, 4);
    }

    [Fact]
    public void LoopingSource_WrapsAndKeepsPlaying()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioSource source = Source(Clip(0.25f), true);

        source.Play();
        session.Step(3);

        Assert.True(source.IsPlaying);
        // 0.3 s played less one 0.25 s clip length leaves 0.05 s, so the overshoot is carried over
        // the wrap.
        Assert.Equal(0.05f, source.Time, 4);
    }

    [Fact]
    public void SourceWithoutClip_NeverPlays()
    {
        using var session = new EngineSession();
        AudioSource source = Source(null);

        source.Play();
        session.Step();

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PausedSource_HoldsItsTime_AndUnPauseGoesOn()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioSource source = Source(Clip(5f));
        source.Play();
        session.Step(2);

        source.Pause();
        session.Step(3);
        Assert.False(source.IsPlaying);
        // Two frames played before the pause; the three paused ones add nothing.
        Assert.Equal(0.2f, source.Time, 4);

        source.UnPause();
        session.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 4);
    }

    [Fact]
    public void DisablingTheObject_StopsItsSource()
    {
        using var session = new EngineSession();
        AudioSource source = Source(Clip(5f));
        source.Play();

        source.SceneObject.SetActive(false);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumeAndPitch_AreKeptInTheEnginesRange()
    {
        using var session = new EngineSession();
        AudioSource source = Source(Clip(1f));

        source.Volume = 3f;
        source.Pitch = -9f;

        Assert.Equal((1f, -3f), (source.Volume, source.Pitch));
    }

    [Fact]
    public void ChangingTheClip_StopsTheSource()
    {
        using var session = new EngineSession();
        AudioSource source = Source(Clip(1f));
        source.Play();

        source.Clip = Clip(2f);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayingSources_AllocateNothingPerFrame()
    {
        using var session = new EngineSession();
        for (int i = 0; i < 64; i++)
            Source(Clip(100f), true).Play();
        // Warm-up frames keep start-up allocations out of the measured windows.
        session.Step(5);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            session.Step(60);

        }));
    }
}
