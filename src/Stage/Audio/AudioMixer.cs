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
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;

    // Butterworth: no resonant bump at the cutoff.
    private const float FILTER_Q = 0.70710678f;

    private readonly List<IAudioMixConsumer> m_Consumers = new();
    private AudioPlaybackSystem? m_Playback;
    private float[] m_Mix = new float[SAMPLE_RATE / 60 * CHANNELS];
    private short[] m_Pcm16 = new short[SAMPLE_RATE / 60 * CHANNELS];
    private byte[] m_Pcm16Bytes = new byte[SAMPLE_RATE / 60 * CHANNELS * 2];
    private double m_Carry;
    private long m_Position;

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

        Span<short> pcm = m_Pcm16.AsSpan(0, mix.Length);
        Span<byte> bytes = m_Pcm16Bytes.AsSpan(0, mix.Length * 2);
        for (int i = 0; i < mix.Length; i++)
        {
            // Several loud sources can sum past full scale: clipped here rather than wrapped.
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

    private void EnsureCapacity(int inFrames)
    {
        int values = inFrames * CHANNELS;
        if (m_Mix.Length >= values)
            return;
        m_Mix = new float[values];
        m_Pcm16 = new short[values];
        m_Pcm16Bytes = new byte[values * 2];
    }

    private static void MixSource(AudioSource inSource, Span<float> ioMix, int inFrames)
    {
        ref Voice voice = ref inSource.m_Mix;
        AudioClip? clip = inSource.Clip;
        if (!inSource.IsPlaying || clip == null || inFrames == 0)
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

        float[] data = clip.Data;
        int channels = clip.Channels;
        int length = clip.Samples;
        if (length == 0)
            return;
        bool loop = inSource.Loop;
        double position = inSource.PlaybackTime * clip.Frequency;
        double step = inSource.Pitch * (double)clip.Frequency / SAMPLE_RATE;
        bool filtered = voice.PrepareFilter(inSource);
        float gainStep = (target - from) / inFrames;
        float gain = from;
        int right = channels > 1 ? 1 : 0;

        for (int i = 0; i < inFrames; i++)
        {
            if (position >= length || position < 0.0)
            {
                if (!loop)
                    break;
                position %= length;
                if (position < 0.0)
                    position += length;
            }
            int index = (int)position;
            float frac = (float)(position - index);
            int next = index + 1;
            if (next >= length)
                next = loop ? 0 : index;
            int a = index * channels;
            int b = next * channels;
            float left = data[a] + (data[b] - data[a]) * frac;
            float rightValue = data[a + right] + (data[b + right] - data[a + right]) * frac;
            if (filtered)
                voice.Filter(ref left, ref rightValue);
            gain += gainStep;
            ioMix[i * 2] += left * gain;
            ioMix[i * 2 + 1] += rightValue * gain;
            position += step;
        }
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

        public void Filter(ref float ioLeft, ref float ioRight)
        {
            float l = m_B0 * ioLeft + m_L1;
            m_L1 = m_B1 * ioLeft - m_A1 * l + m_L2;
            m_L2 = m_B2 * ioLeft - m_A2 * l;
            ioLeft = l;
            float r = m_B0 * ioRight + m_R1;
            m_R1 = m_B1 * ioRight - m_A1 * r + m_R2;
            m_R2 = m_B2 * ioRight - m_A2 * r;
            ioRight = r;
        }
    }
}
