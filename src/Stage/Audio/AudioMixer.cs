using System.Buffers.Binary;

namespace Stage.Audio;

/// <summary>
/// The engine's sound: every playing <see cref="AudioSource"/> mixed into 48 kHz stereo, one block
/// per frame, handed to whoever listens.
///
/// <para>To listen, attach a consumer; blocks start with the next frame:</para>
/// <code>
/// AudioMixer mixer = engine.System&lt;AudioMixer&gt;();
/// mixer.Attach(consumer);                 // consumer : IAudioMixConsumer
/// engine.Loop.Step(dt);                   // calls consumer.OnAudioBlock(in block) once
/// mixer.Detach(consumer);                 // the last one detached stops the mixing
/// </code>
/// <para>Each frame, in its simulation phase, every consumer gets one <see cref="AudioBlock"/>:</para>
/// <list type="bullet">
/// <item><see cref="AudioBlock.Frames"/>: sample frames in the block (one left and one right
/// sample each); 800 at a 1/60 s step. The step's fraction of a sample is carried to the next
/// block, so blocks add up to exactly <see cref="SAMPLE_RATE"/> frames for each second of frames.</item>
/// <item><see cref="AudioBlock.Float"/>: interleaved L, R, L, R... floats in [-1, 1].</item>
/// <item><see cref="AudioBlock.Pcm16"/>: the same as signed 16-bit values, and
/// <see cref="AudioBlock.Pcm16Bytes"/> as their little-endian bytes (a WAV file's data, or what an
/// <c>Int16Array</c> reads): 3,200 bytes at a 1/60 s step.</item>
/// <item><see cref="AudioBlock.Position"/>: frames mixed before this block, so a gap or a repeat
/// can be told.</item>
/// </list>
/// <para>The spans are the mixer's own buffers, valid only during the call: copy what you keep.
/// A steady frame allocates nothing. With no consumer attached nothing is mixed at all.</para>
///
/// <para>What is mixed is the source as the game set it, nothing more: its clip resampled from
/// the clip's own rate by the pitch (backwards for a negative one), its volume, mute, pause and
/// loop, and the cutoff of an enabled <see cref="AudioLowPassFilter"/> on its object. Sources are
/// not placed in space. A source is read from where its playback stands, so what is heard keeps
/// the sources' exact timing; what the game changes on a source in a frame is heard from the next
/// block, with volume changes ramped over the block so that they do not click.</para>
///
/// <para>The master carries a limiter: where the sum would pass <see cref="CEILING"/> its gain
/// falls ahead of the peak (a few milliseconds, within the block) and recovers slowly after, so a
/// loud moment is turned down instead of clipped. Below the ceiling the mix is left as it is.</para>
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;

    /// <summary>The loudest a mixed sample gets: just under full scale, so nothing clips.</summary>
    public const float CEILING = 0.97f;

    // Butterworth: no resonant bump at the cutoff.
    private const float FILTER_Q = 0.70710678f;

    // The limiter's gain may fall by this much a sample frame approaching a peak (about 2 ms from
    // full gain to silence), and recovers towards 1 with a time constant of about 200 ms.
    private const float LIMITER_ATTACK_STEP = 1f / 96f;
    private static readonly float LIMITER_RELEASE = 1f - MathF.Exp(-1f / (0.2f * SAMPLE_RATE));

    private readonly List<IAudioMixConsumer> m_Consumers = new();
    private AudioPlaybackSystem? m_Playback;
    private float[] m_Mix = new float[SAMPLE_RATE / 60 * CHANNELS];
    private short[] m_Pcm16 = new short[SAMPLE_RATE / 60 * CHANNELS];
    private byte[] m_Pcm16Bytes = new byte[SAMPLE_RATE / 60 * CHANNELS * 2];
    // One source's block, a side each, before it is added in.
    private float[] m_Left = new float[SAMPLE_RATE / 60];
    private float[] m_Right = new float[SAMPLE_RATE / 60];
    private double m_Carry;
    private long m_Position;
    private float m_LimiterGain = 1f;

    /// <summary>Runs before the sources advance, so that each is read from where this frame starts it.</summary>
    public override FramePhase Phase => FramePhase.Simulation;

    public override int Order => -1000;

    /// <summary>Frames mixed since the first consumer was attached.</summary>
    public long Position => m_Position;

    public bool HasConsumers => m_Consumers.Count > 0;

    /// <summary>Blocks go to the consumer from the next frame on; attaching it twice changes nothing.</summary>
    public void Attach(IAudioMixConsumer inConsumer)
    {
        ArgumentNullException.ThrowIfNull(inConsumer);
        if (!m_Consumers.Contains(inConsumer))
            m_Consumers.Add(inConsumer);
    }

    public void Detach(IAudioMixConsumer inConsumer) => m_Consumers.Remove(inConsumer);

    public override void Step()
    {
        if (m_Consumers.Count == 0)
            return;
        int frames = FramesFor(FrameClock.UnscaledDeltaTime);
        EnsureCapacity(frames);
        Span<float> mix = m_Mix.AsSpan(0, frames * CHANNELS);
        mix.Clear();

        m_Playback ??= Engine.Current.System<AudioPlaybackSystem>();
        List<AudioSource> playing = m_Playback.Playing;
        for (int i = 0; i < playing.Count; i++)
        {
            AudioSource source = playing[i];
            if (!source.IsDestroyed)
                MixSource(source, mix, frames);
        }

        Limit(mix, frames);
        Span<short> pcm = m_Pcm16.AsSpan(0, mix.Length);
        Span<byte> bytes = m_Pcm16Bytes.AsSpan(0, mix.Length * 2);
        for (int i = 0; i < mix.Length; i++)
        {
            // The limiter keeps the sum under the ceiling; the clamp only guards rounding.
            float v = Math.Clamp(mix[i], -1f, 1f);
            mix[i] = v;
            short s = (short)MathF.Round(v * 32767f);
            pcm[i] = s;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2, 2), s);
        }

        var block = new AudioBlock(frames, m_Position, mix, pcm, bytes);
        m_Position += frames;
        for (int i = 0; i < m_Consumers.Count; i++)
        {
            try
            {
                m_Consumers[i].OnAudioBlock(in block);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public override void Shutdown() => m_Consumers.Clear();

    /// <summary>
    /// Sample frames for a step. A step that is a whole fraction of a second (1/60 s as a float is
    /// 1/60 + 4e-10) counts as exactly that fraction, so 60 steps make 48,000 frames and no drift
    /// builds up over a long game; any other step carries its fraction of a frame to the next.
    /// </summary>
    internal int FramesFor(float inDelta)
    {
        double delta = inDelta;
        if (delta > 0.0)
        {
            double perSecond = 1.0 / delta;
            double whole = Math.Round(perSecond);
            if (whole >= 1.0 && Math.Abs(perSecond - whole) < whole * 1e-5)
                delta = 1.0 / whole;
        }
        m_Carry += delta * SAMPLE_RATE;
        // The epsilon keeps three steps of 1/144 s, each 333.33 frames, at 1000 rather than 999.
        int frames = (int)Math.Floor(m_Carry + 1e-6);
        m_Carry -= frames;
        return frames;
    }

    /// <summary>
    /// The master limiter. Each frame's gain is the least of what keeps it under the ceiling and
    /// what a fall of at most <see cref="LIMITER_ATTACK_STEP"/> a frame can reach before a later
    /// peak (a backward pass), then the gain follows that from the last block's, falling at once
    /// and rising slowly. The sources' block buffer is free by now and holds the needed gains.
    /// </summary>
    private void Limit(Span<float> ioMix, int inFrames)
    {
        Span<float> need = m_Left.AsSpan(0, inFrames);
        bool loud = false;
        for (int i = 0; i < inFrames; i++)
        {
            float peak = MathF.Max(MathF.Abs(ioMix[i * 2]), MathF.Abs(ioMix[i * 2 + 1]));
            if (peak > CEILING)
            {
                need[i] = CEILING / peak;
                loud = true;
            }
            else
            {
                need[i] = 1f;
            }
        }
        if (!loud && m_LimiterGain >= 1f)
            return;
        for (int i = inFrames - 2; i >= 0; i--)
            need[i] = MathF.Min(need[i], need[i + 1] + LIMITER_ATTACK_STEP);

        float gain = m_LimiterGain;
        for (int i = 0; i < inFrames; i++)
        {
            gain += (1f - gain) * LIMITER_RELEASE;
            if (gain > 1f - 1e-6f)
                gain = 1f;
            gain = MathF.Min(gain, need[i]);
            ioMix[i * 2] *= gain;
            ioMix[i * 2 + 1] *= gain;
        }
        m_LimiterGain = gain;
    }

    private void EnsureCapacity(int inFrames)
    {
        int values = inFrames * CHANNELS;
        if (m_Mix.Length >= values)
            return;
        m_Mix = new float[values];
        m_Pcm16 = new short[values];
        m_Pcm16Bytes = new byte[values * 2];
        m_Left = new float[inFrames];
        m_Right = new float[inFrames];
    }

    private void MixSource(AudioSource inSource, Span<float> ioMix, int inFrames)
    {
        ref Voice voice = ref inSource.m_Mix;
        AudioClip? clip = inSource.Clip;
        if (!inSource.IsPlaying || clip == null || inFrames == 0 || clip.Samples == 0)
            return;
        float target = inSource.Mute ? 0f : inSource.Volume;
        float from = voice.Started ? voice.Gain : target;
        voice.Started = true;
        voice.Gain = target;
        if (from <= 0f && target <= 0f)
        {
            // Not heard: what the filter remembers would be stale when it is heard again.
            voice.ClearFilter();
            return;
        }

        // Mono stays one channel until it is added in: half the reading and filtering.
        bool stereo = clip.Channels > 1;
        float[] left = m_Left;
        float[] right = m_Right;
        int heard = Resample(inSource, clip, left, 0, inFrames);
        if (stereo)
            Resample(inSource, clip, right, 1, inFrames);
        if (voice.PrepareFilter(inSource))
        {
            voice.FilterLeft(left.AsSpan(0, heard));
            if (stereo)
                voice.FilterRight(right.AsSpan(0, heard));
        }

        float gainStep = (target - from) / inFrames;
        float gain = from;
        float[] sideB = stereo ? right : left;
        for (int i = 0; i < heard; i++)
        {
            gain += gainStep;
            ioMix[i * 2] += left[i] * gain;
            ioMix[i * 2 + 1] += sideB[i] * gain;
        }
    }

    /// <summary>
    /// One channel of the source's clip, read from where its playback stands, at 48 kHz: linear
    /// between the clip's samples, by the pitch, wrapping when it loops. Returns the frames filled:
    /// fewer than asked when a clip that does not loop ends in the block.
    /// </summary>
    private static int Resample(AudioSource inSource, AudioClip inClip, float[] outSamples, int inChannel, int inFrames)
    {
        float[] data = inClip.Data;
        int channels = inClip.Channels;
        int length = inClip.Samples;
        bool loop = inSource.Loop;
        double position = inSource.PlaybackTime * inClip.Frequency;
        double step = inSource.Pitch * (double)inClip.Frequency / SAMPLE_RATE;
        int i = 0;
        while (i < inFrames)
        {
            if (position >= length || position < 0.0)
            {
                if (!loop)
                    break;
                position %= length;
                if (position < 0.0)
                    position += length;
            }
            // Samples that stay clear of both ends of the clip need no checks.
            int run = 0;
            if (position < length - 1)
            {
                if (step > 0.0)
                    run = (int)((length - 1 - position) / step);
                else if (step < 0.0)
                    run = (int)(position / -step);
                else
                    run = inFrames - i;
            }
            run = Math.Min(run, inFrames - i);
            if (run == 0)
            {
                // Between the last sample and the first: a loop reads on into its start.
                int index = (int)position;
                int next = index + 1 < length ? index + 1 : loop ? 0 : index;
                float frac = (float)(position - index);
                float a = data[index * channels + inChannel];
                outSamples[i++] = a + (data[next * channels + inChannel] - a) * frac;
                position += step;
                continue;
            }
            for (int end = i + run; i < end; i++)
            {
                int index = (int)position;
                float frac = (float)(position - index);
                int at = index * channels + inChannel;
                float a = data[at];
                outSamples[i] = a + (data[at + channels] - a) * frac;
                position += step;
            }
        }
        return i;
    }

    /// <summary>What the mixer keeps of one source between blocks: its gain and its filter's memory.</summary>
    internal struct Voice
    {
        public bool Started;
        public float Gain;

        private bool m_FilterFound;
        private AudioLowPassFilter? m_Filter;
        private float m_Cutoff;
        private float m_B0, m_B1, m_B2, m_A1, m_A2;
        // Transposed direct form II: two state values per channel.
        private float m_L1, m_L2, m_R1, m_R2;
        private bool m_Filtering;

        public void ClearFilter()
        {
            m_L1 = m_L2 = m_R1 = m_R2 = 0f;
            m_Filtering = false;
        }

        /// <summary>True when an enabled low-pass filter on the source's object shapes it this block.</summary>
        public bool PrepareFilter(AudioSource inSource)
        {
            if (!m_FilterFound)
            {
                m_Filter = inSource.SceneObject.Get<AudioLowPassFilter>();
                m_FilterFound = true;
            }
            if (m_Filter == null || !m_Filter.IsActiveAndEnabled)
            {
                ClearFilter();
                return false;
            }
            float cutoff = m_Filter.CutoffFrequency;
            if (!m_Filtering || cutoff != m_Cutoff)
            {
                if (!m_Filtering)
                    m_L1 = m_L2 = m_R1 = m_R2 = 0f;
                m_Filtering = true;
                m_Cutoff = cutoff;
                // The filter's cutoff may reach past what 48 kHz can carry; kept below half of it.
                float w = 2f * MathF.PI * MathF.Min(cutoff, SAMPLE_RATE * 0.49f) / SAMPLE_RATE;
                float cos = MathF.Cos(w);
                float alpha = MathF.Sin(w) / (2f * FILTER_Q);
                float a0 = 1f + alpha;
                m_B0 = (1f - cos) * 0.5f / a0;
                m_B1 = (1f - cos) / a0;
                m_B2 = m_B0;
                m_A1 = -2f * cos / a0;
                m_A2 = (1f - alpha) / a0;
            }
            return true;
        }

        public void FilterLeft(Span<float> ioSamples) => Run(ioSamples, ref m_L1, ref m_L2);

        public void FilterRight(Span<float> ioSamples) => Run(ioSamples, ref m_R1, ref m_R2);

        private readonly void Run(Span<float> ioSamples, ref float ioZ1, ref float ioZ2)
        {
            float z1 = ioZ1, z2 = ioZ2;
            for (int i = 0; i < ioSamples.Length; i++)
            {
                float x = ioSamples[i];
                float y = m_B0 * x + z1;
                z1 = m_B1 * x - m_A1 * y + z2;
                z2 = m_B2 * x - m_A2 * y;
                ioSamples[i] = y;
            }
            ioZ1 = z1;
            ioZ2 = z2;
        }
    }
}
