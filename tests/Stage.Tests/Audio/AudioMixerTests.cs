/*
 * Runs the audio mixer frame by frame and measures what it hands to its consumers. Sine and Source
 * build test voices, Listen attaches a Tape that records the blocks, and the tests compare level,
 * frequency and block sizes with values worked out by hand. A default session step yields 800
 * stereo frames at 48 kHz, so 60 steps make one second. Many tests step a little, clear the tape
 * and step again, so that start-up, ramps and filter settling stay out of the measurement.
 */
using Stage.Audio;
using Stage.Testing;

namespace Stage.Tests.Audio;

[Collection("Engine")]
public sealed class AudioMixerTests
{
    /// <summary>Keeps every block it is given, as one stream.</summary>
    private sealed class Tape : IAudioMixConsumer
    {
        public readonly List<float> Samples = new();
        public readonly List<int> Blocks = new();
        public long NextPosition;
        public bool Gapless = true;

        public void OnAudioBlock(in AudioBlock inBlock)
        {
            // Each block must start where the last one ended and carry two floats and four PCM
            // bytes per frame, for two 16-bit channels. The flag can only turn false, so one bad
            // block is remembered to the end.
            Gapless &= inBlock.Position == NextPosition && inBlock.Float.Length == inBlock.Frames * 2 && inBlock.Pcm16Bytes.Length == inBlock.Frames * 4;
            NextPosition = inBlock.Position + inBlock.Frames;
            Blocks.Add(inBlock.Frames);
            // Copies the values out, so the tape does not depend on the block's memory after the
            // callback returns.
            foreach (float v in inBlock.Float)
                Samples.Add(v);
        }

        /// <summary>
        /// Drops only the samples. Blocks and NextPosition stay, so the check for gaps carries on
        /// across a clear.
        /// </summary>
        public void Clear() => Samples.Clear();

        /// <summary>
        /// Samples are interleaved: even indexes are the left channel (0), odd ones the right (1).
        /// </summary>
        public float[] Channel(int inChannel) => Samples.Where((_, i) => i % 2 == inChannel).ToArray();

        public float Rms(int inChannel = 0)
        {
            float[] values = Channel(inChannel);
            // An empty tape counts as silence, which avoids dividing by zero.
            return values.Length == 0 ? 0f : MathF.Sqrt(values.Sum(v => v * v) / values.Length);
        }

        /// <summary>Frequency from the upward zero crossings of the left channel.</summary>
        public float Frequency()
        {
            float[] values = Channel(0);
            int crossings = 0;
            for (int i = 1; i < values.Length; i++)
                if (values[i - 1] < 0f && values[i] >= 0f)
                    crossings++;
            // Crossings per sample times samples per second: 440 crossings in 48000 samples give
            // 440 Hz. Playing a sine backwards gives the same count.
            return crossings * (float)AudioMixer.SAMPLE_RATE / values.Length;
        }
    }

    /// <summary>A sine of the frequency, at full scale, on every channel (right at half when stereo).</summary>
    private static AudioClip Sine(float inHz, int inRate, float inSeconds, int inChannels = 1)
    {
        // The cast drops a partial frame: 0.25 s at 22050 Hz is 5512 frames, not 5512.5.
        int frames = (int)(inRate * inSeconds);
        AudioClip clip = AudioClip.Create("sine", frames, inChannels, inRate);
        var data = new float[frames * inChannels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < inChannels; c++)
                data[i * inChannels + c] = MathF.Sin(2f * MathF.PI * inHz * i / inRate) * (c == 0 ? 1f : 0.5f);
        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip inClip, bool inLoop = true)
    {
        var holder = new SceneObject("Voice");
        AudioSource source = holder.Add<AudioSource>();
        // Leaves the start to the test's own call to Play, once clip, volume and pitch are set.
        source.PlayOnAwake = false;
        source.Clip = inClip;
        source.Loop = inLoop;
        return source;
    }

    private static Tape Listen(EngineSession inSession)
    {
        var tape = new Tape();
        // Asking the engine for the mixer is what brings it into being. Without a call like this,
        // HasSystem stays false.
        inSession.Engine.System<AudioMixer>().Attach(tape);
        return tape;
    }

    [Theory]
    [InlineData(1f / 60f, 60, 48000)]
    [InlineData(1f / 144f, 144, 48000)]
    [InlineData(1f / 30f, 90, 144000)]
    [InlineData(0.1f, 10, 48000)]
    // Not a whole fraction of a second: the float step itself, 0.0122999996 s, is what counts.
    [InlineData(0.0123f, 1000, 590399)]
    public void Blocks_AddUpToExactlyTheRateForTheSteppedTime(float inDt, int inFrames, int inExpected)
    {
        using var session = new EngineSession(dt: inDt);
        Tape tape = Listen(session);

        session.Step(inFrames);

        Assert.Equal(inFrames, tape.Blocks.Count);
        // The total is exact although single blocks cannot be: at 144 steps a second the share is
        // 333.33 frames, so blocks of 333 and 334 alternate as the remainder is carried. For
        // 0.0123 the sum is 590399.98, of which 590399 whole frames are due.
        Assert.Equal(inExpected, tape.Blocks.Sum());
        Assert.InRange(tape.Blocks.Max() - tape.Blocks.Min(), 0, 1);
        Assert.True(tape.Gapless);
    }

    [Fact]
    public void AnHourOfSixtyHertzFrames_IsExactlyAnHourOfSamples()
    {
        var mixer = new AudioMixer();
        long total = 0;
        // The float nearest to 1/60 is slightly too large. Taken at face value, its error would
        // add about nine samples over these 216000 frames, so the mixer has to treat this step as
        // the exact fraction.
        for (int i = 0; i < 60 * 3600; i++)
            total += mixer.FramesFor(1f / 60f);
        Assert.Equal(48000L * 3600, total);
    }

    [Theory]
    [InlineData(8000, 1f, 440f)]
    [InlineData(22050, 1f, 440f)]
    [InlineData(22050, 2f, 880f)]
    [InlineData(44100, 0.5f, 220f)]
    [InlineData(22050, -1f, 440f)]
    public void Source_IsResampledFromItsOwnRate_ByItsPitch(int inRate, float inPitch, float inHeard)
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        AudioSource source = Source(Sine(440f, inRate, 1f));
        // The pitch scales the 440 Hz tone: 2 gives 880, 0.5 gives 220, and -1 plays the clip
        // backwards at an unchanged 440.
        source.Pitch = inPitch;
        source.Volume = 0.5f;

        source.Play();
        session.Step(2);
        tape.Clear();
        // One second of sound. At pitch 2 the one-second clip loops within it, and since it holds
        // 440 whole cycles the seam adds no false crossing.
        session.Step(60);

        Assert.InRange(tape.Frequency(), inHeard * 0.98f, inHeard * 1.02f);
        // A sine's RMS is its peak over the root of two, here the volume's.
        Assert.InRange(tape.Rms(), 0.5f / MathF.Sqrt(2f) * 0.97f, 0.5f / MathF.Sqrt(2f) * 1.03f);
        // Mono is heard on both sides.
        Assert.Equal(tape.Channel(0), tape.Channel(1));
    }

    [Fact]
    public void StereoClip_KeepsItsSides()
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        Source(Sine(300f, 22050, 1f, 2)).Play();

        session.Step(30);

        // Sine writes the right channel at half the amplitude of the left, so the ratio of the
        // levels should be 0.5.
        Assert.InRange(tape.Rms(1) / tape.Rms(0), 0.48f, 0.52f);
    }

    [Fact]
    public void Playback_IsContinuousAcrossBlocks_AndFollowsTheSourcesTime()
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        // 1 kHz at 48 kHz: one sample to the next moves at most sin(2π/48) ≈ 0.13.
        AudioSource source = Source(Sine(1000f, 48000, 0.5f), inLoop: true);

        source.Play();
        session.Step(90);

        float[] left = tape.Channel(0);
        float jump = 0f;
        for (int i = 1; i < left.Length; i++)
            jump = MathF.Max(jump, MathF.Abs(left[i] - left[i - 1]));
        // The upper bound catches clicks at block borders and loop seams. The lower one shows that
        // the tone was really playing, as silence would give a jump of 0.
        Assert.InRange(jump, 0.12f, 0.135f);
        // Where the stream stands is where the source's own clock says.
        Assert.Equal((90 * 800) % 24000 / 48000f, source.Time, 3);
    }

    public enum Change { Mute, Pause, VolumeZero, Stop, ClipEnds }

    [Theory]
    [InlineData(Change.Mute)]
    [InlineData(Change.Pause)]
    [InlineData(Change.VolumeZero)]
    [InlineData(Change.Stop)]
    [InlineData(Change.ClipEnds)]
    public void ASourceNotHeard_AddsSilence(Change inChange)
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        // The short clip ends after 0.25 s, inside the 25 steps (0.42 s) before the tape is
        // cleared. The two-second clip would still be sounding at the end of the test, so silence
        // there comes from the change itself.
        AudioSource source = Source(Sine(440f, 22050, inChange == Change.ClipEnds ? 0.25f : 2f), inLoop: false);
        source.Play();
        session.Step(5);
        // Shows that the source was audible first, or the silence at the end would prove nothing.
        Assert.True(tape.Rms() > 0.5f);

        switch (inChange)
        {
            case Change.Mute: source.Mute = true; break;
            case Change.Pause: source.Pause(); break;
            case Change.VolumeZero: source.Volume = 0f; break;
            case Change.Stop: source.Stop(); break;
            case Change.ClipEnds: break;
        }
        // A volume change is ramped over one block, the end of a clip comes within the next.
        session.Step(20);
        tape.Clear();
        session.Step(10);

        // Compared with exact zero: a source that is not heard may leave no residue at all.
        Assert.Equal(0f, tape.Samples.Max(MathF.Abs));
    }

    [Fact]
    public void PausedSource_ResumesWhereItStood()
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        AudioSource source = Source(Sine(440f, 22050, 2f), inLoop: false);
        source.Play();
        session.Step(10);
        source.Pause();
        session.Step(10);
        float at = source.Time;

        source.UnPause();
        session.Step(10);

        // Ten steps after resuming, the clock has moved on by 10/60 s, about 0.167, from where it
        // stood at the end of the pause.
        Assert.Equal(at + 10 / 60f, source.Time, 3);
        Assert.True(tape.Rms() > 0.3f);
    }

    [Fact]
    public void VolumeChange_IsRampedOverTheBlock()
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        // A constant signal shows the gain itself; under the limiter's ceiling so only the volume shapes it.
        AudioClip flat = AudioClip.Create("flat", 22050, 1, 22050);
        flat.SetData(Enumerable.Repeat(0.8f, 22050).ToArray(), 0);
        AudioSource source = Source(flat);
        source.Volume = 1f;
        source.Play();
        // Lets the gain settle at full volume, so the measured block starts from 0.8.
        session.Step(2);

        source.Volume = 0.5f;
        tape.Clear();
        session.Step();

        float[] left = tape.Channel(0);
        // The block must begin near the old level of 0.8, end on 0.8 * 0.5 = 0.4 and never rise on
        // the way, so the whole change is spent within one block.
        Assert.InRange(left[0], 0.79f, 0.8f);
        Assert.Equal(0.4f, left[^1], 3);
        Assert.All(left.Zip(left.Skip(1)), p => Assert.True(p.Second <= p.First));
    }

    [Theory]
    [InlineData(false, 500f, 0.9f, 1.01f)]
    [InlineData(true, 20000f, 0.9f, 1.1f)]
    [InlineData(true, 500f, 0f, 0.03f)]
    [InlineData(true, 17f, 0f, 0.001f)]
    public void LowPassFilter_OnTheSourcesObject_CutsAboveItsCutoff(bool inEnabled, float inCutoff, float inMin, float inMax)
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        AudioSource source = Source(Sine(5000f, 48000, 1f));
        AudioLowPassFilter filter = source.SceneObject.Add<AudioLowPassFilter>();
        filter.Enabled = inEnabled;
        filter.CutoffFrequency = inCutoff;

        source.Play();
        // Gives the filter time to settle, so its start-up does not count towards the measured
        // level.
        session.Step(6);
        tape.Clear();
        session.Step(30);

        // RMS times the root of two is the amplitude of the 5 kHz tone. With the cutoff at 500 Hz,
        // a tenth of the tone, a second-order filter leaves about 0.01 and passes, whereas a
        // first-order one would leave about 0.1 and fail.
        Assert.InRange(tape.Rms() * MathF.Sqrt(2f), inMin, inMax);
    }

    [Fact]
    public void LoudSum_IsTurnedDownUnderTheCeiling_AndNeverReachesFullScale()
    {
        using var session = new EngineSession();
        var pcm = new PcmPeak();
        session.Engine.System<AudioMixer>().Attach(pcm);
        Tape tape = Listen(session);
        // Four identical sines start together and in phase, so their plain sum would peak at four
        // times full scale.
        for (int i = 0; i < 4; i++)
            Source(Sine(100f, 22050, 1f)).Play();

        session.Step(30);

        // The limit of 0.9 from below matters as well: the sum must be held just under the
        // ceiling, not turned down further than needed.
        Assert.InRange(tape.Samples.Max(), 0.9f, AudioMixer.CEILING + 1e-4f);
        Assert.InRange(tape.Samples.Min(), -AudioMixer.CEILING - 1e-4f, -0.9f);
        Assert.True(pcm.Peak < short.MaxValue, "a 16-bit sample reached full scale: " + pcm.Peak);
    }

    [Fact]
    public void AfterALoudMoment_AQuietSourceComesBackToItsOwnLevel()
    {
        using var session = new EngineSession();
        Tape tape = Listen(session);
        AudioSource quiet = Source(Sine(440f, 48000, 1f));
        quiet.Volume = 0.25f;
        quiet.Play();
        session.Step(6);
        tape.Clear();
        session.Step(30);
        // The quiet source's level before anything loud has played, used as the reference for the
        // last assertion.
        float alone = tape.Rms();

        var loud = new List<AudioSource>();
        for (int i = 0; i < 4; i++)
        {
            loud.Add(Source(Sine(100f, 22050, 1f)));
            loud[i].Play();
        }
        session.Step(30);
        foreach (AudioSource source in loud)
            source.Stop();
        // Allows 1.5 s for the gain to recover once the loud sources have stopped.
        session.Step(90);
        tape.Clear();
        session.Step(30);

        // Both measurements cover 30 steps, or 220 whole cycles of 440 Hz, so they can be compared
        // to within one percent.
        Assert.InRange(tape.Rms(), alone * 0.99f, alone * 1.01f);
    }

    /// <summary>The largest 16-bit magnitude handed out.</summary>
    private sealed class PcmPeak : IAudioMixConsumer
    {
        public int Peak;

        public void OnAudioBlock(in AudioBlock inBlock)
        {
            // Widened to int first because Math.Abs on a short throws for -32768, which has no
            // positive counterpart in 16 bits.
            foreach (short s in inBlock.Pcm16)
                Peak = Math.Max(Peak, Math.Abs((int)s));
        }
    }

    [Fact]
    public void WithoutAConsumer_NothingIsMixed_AndAThrowingConsumerIsLogged()
    {
        using var session = new EngineSession();
        Source(Sine(440f, 22050, 1f)).Play();
        session.Step(5);
        // A playing source alone does not create the mixer, so a session that nobody listens to
        // does no mixing work.
        Assert.False(session.Engine.HasSystem<AudioMixer>());

        var thrower = new Thrower();
        Tape tape = Listen(session);
        session.Engine.System<AudioMixer>().Attach(thrower);
        // Detaching and attaching again puts the tape behind the thrower, so its blocks show that
        // an exception does not keep later consumers from being served.
        session.Engine.System<AudioMixer>().Detach(tape);
        session.Engine.System<AudioMixer>().Attach(tape);
        session.Step(3);

        Assert.Equal(3, tape.Blocks.Count);
        // One exception per step: the thrower is logged each time and stays attached.
        Assert.Equal(3, session.Log.Exceptions.Count());
    }

    private sealed class Thrower : IAudioMixConsumer
    {
        public void OnAudioBlock(in AudioBlock inBlock) => throw new InvalidOperationException("deaf");
    }

    /// <summary>
    /// Adds up frames without storing them. A Tape would not do for the allocation test, since its
    /// growing lists allocate.
    /// </summary>
    private sealed class Counter : IAudioMixConsumer
    {
        public long Frames;

        public void OnAudioBlock(in AudioBlock inBlock) => Frames += inBlock.Frames;
    }

    [Fact]
    public void SteadyFrame_WithPlayingAndFilteredSources_AllocatesNothing()
    {
        using var session = new EngineSession();
        var counter = new Counter();
        session.Engine.System<AudioMixer>().Attach(counter);
        for (int i = 0; i < 8; i++)
        {
            AudioSource source = Source(Sine(200f + i * 50f, 22050, 0.5f));
            // Every second source gets a filter, so the measured frames cover both the filtered
            // and the plain path.
            if (i % 2 == 0)
                source.SceneObject.Add<AudioLowPassFilter>().CutoffFrequency = 1000f + i;
            source.Play();
        }
        // Warm-up, so that what is allocated once on first use falls before the measured window.
        session.Step(30);

        long allocated = AllocationWindows.LeastOf(3, () => session.Step(60));

        Assert.Equal(0, allocated);
        // The 30 warm-up steps plus one window of 60, at 800 frames each. The count therefore also
        // expects LeastOf to run the window only once.
        Assert.Equal(90 * 800, counter.Frames);
    }

    [Fact]
    public void WavRecorder_WritesAValidFile_OfTheMix()
    {
        string path = Path.Combine(Path.GetTempPath(), "orven-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            using (var session = new EngineSession())
            {
                // Disposed at the end of this block, before the session, so recording is over by
                // the time the file is read back.
                using var recorder = new WavRecorder(path);
                recorder.Attach(session.Engine);
                Source(Sine(440f, 22050, 1f)).Play();
                session.Step(60);
            }

            using var reading = new EngineSession();
            AudioClip clip = WavDecoder.Decode(File.ReadAllBytes(path), "mix");
            Assert.Equal((2, 48000, 48000), (clip.Channels, clip.Frequency, clip.Samples));
            // A 44-byte header plus 48000 frames of two 16-bit channels, 192044 bytes in all.
            Assert.Equal(44 + 48000 * 4, new FileInfo(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
