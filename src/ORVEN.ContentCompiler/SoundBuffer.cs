using Stage.Audio;

namespace ORVEN.ContentCompiler;

/// <summary>
/// A mono sound being made: notes, sweeps and noise bursts added into one buffer at
/// <see cref="RATE"/>. Oscillators read precomputed wave tables and noise comes from a seeded
/// generator, so the compiler stays quick on every build and writes the same bytes each time. A
/// buffer made to loop adds what runs past its end back at its start, so the loop has no seam.
/// </summary>
internal sealed class SoundBuffer
{
    public const int RATE = 22050;
    private const int TABLE = 4096;

    public enum Wave { Sine, Triangle, Square, Saw, Organ, Reed, Bell, Brass }

    private static readonly float[][] s_Tables = BuildTables();

    private readonly float[] m_Data;
    private readonly bool m_Loop;
    private uint m_Noise;

    public SoundBuffer(double inSeconds, uint inSeed, bool inLoop = false)
    {
        m_Data = new float[Math.Max(1, (int)Math.Round(inSeconds * RATE))];
        m_Loop = inLoop;
        m_Noise = inSeed == 0 ? 0x9E3779B9u : inSeed;
    }

    public int Length => m_Data.Length;

    public double Seconds => (double)m_Data.Length / RATE;

    /// <summary>Harmonic weights of each wave: enough for its colour, few enough to stay below the rate's limit.</summary>
    private static float[][] BuildTables()
    {
        float[][] harmonics =
        {
            new[] { 1f },
            new[] { 1f, 0f, -1f / 9f, 0f, 1f / 25f },
            new[] { 1f, 0f, 1f / 3f, 0f, 1f / 5f, 0f, 1f / 7f },
            new[] { 1f, 1f / 2f, 1f / 3f, 1f / 4f, 1f / 5f, 1f / 6f, 1f / 7f, 1f / 8f },
            new[] { 1f, 0.5f, 0.3f, 0.05f, 0.15f, 0f, 0f, 0.08f },
            new[] { 0.5f, 1f, 0.8f, 0.55f, 0.6f, 0.35f, 0.25f, 0.15f },
            new[] { 1f, 0f, 0.35f, 0f, 0f, 0.2f, 0f, 0f, 0.08f },
            new[] { 1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f, 0.12f },
        };
        var tables = new float[harmonics.Length][];
        for (int w = 0; w < harmonics.Length; w++)
        {
            var table = new float[TABLE + 1];
            float peak = 0f;
            for (int i = 0; i < TABLE; i++)
            {
                double sum = 0;
                for (int h = 0; h < harmonics[w].Length; h++)
                    sum += harmonics[w][h] * Math.Sin(2 * Math.PI * (h + 1) * i / TABLE);
                table[i] = (float)sum;
                peak = MathF.Max(peak, MathF.Abs(table[i]));
            }
            for (int i = 0; i < TABLE; i++)
                table[i] /= peak;
            table[TABLE] = table[0];
            tables[w] = table;
        }
        return tables;
    }

    /// <summary>White noise in [-1, 1] from the buffer's own generator.</summary>
    public float NextNoise()
    {
        m_Noise ^= m_Noise << 13;
        m_Noise ^= m_Noise >> 17;
        m_Noise ^= m_Noise << 5;
        return (int)m_Noise / 2147483648f;
    }

    /// <summary>Adds into the buffer, wrapping past the end when it loops, dropping it otherwise.</summary>
    private void Add(int inIndex, float inValue)
    {
        if (inIndex >= m_Data.Length)
        {
            if (!m_Loop)
                return;
            inIndex %= m_Data.Length;
        }
        m_Data[inIndex] += inValue;
    }

    /// <summary>
    /// A note: the wave at a pitch gliding from <paramref name="inHz"/> to <paramref name="inHzEnd"/>,
    /// faded in over the attack, falling away with the decay time (0: held), faded out over the
    /// release at its end; a vibrato of the given depth (a fraction of the pitch) at 5.5 Hz.
    /// </summary>
    public void Tone(double inAt, double inSeconds, float inHz, float inAmp, Wave inWave = Wave.Sine, float inAttack = 0.005f,
        float inDecay = 0f, float inRelease = 0.02f, float inHzEnd = -1f, float inVibrato = 0f)
    {
        float[] table = s_Tables[(int)inWave];
        int start = (int)(inAt * RATE);
        int count = (int)(inSeconds * RATE);
        if (count <= 0 || start < 0)
            return;
        float hzEnd = inHzEnd < 0f ? inHz : inHzEnd;
        double phase = 0;
        float releaseFrom = MathF.Max(0f, (float)inSeconds - inRelease);
        float decayRate = inDecay > 0f ? MathF.Exp(-1f / (inDecay * RATE)) : 1f;
        float decay = 1f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)RATE;
            float p = i / (float)count;
            float hz = inHz + (hzEnd - inHz) * p;
            if (inVibrato > 0f)
                hz *= 1f + inVibrato * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 4f);
            float env = inAttack > 0f ? MathF.Min(1f, t / inAttack) : 1f;
            env *= decay;
            decay *= decayRate;
            if (t > releaseFrom && inRelease > 0f)
                env *= MathF.Max(0f, 1f - (t - releaseFrom) / inRelease);
            double pos = phase * TABLE;
            int index = (int)pos;
            float frac = (float)(pos - index);
            float v = table[index] + (table[index + 1] - table[index]) * frac;
            Add(start + i, v * env * inAmp);
            phase += hz / RATE;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>
    /// Noise through a band (cutoffs in Hz gliding from the start values to the end values; a high
    /// cut of 0 leaves it open), faded in and out like <see cref="Tone"/>.
    /// </summary>
    public void Noise(double inAt, double inSeconds, float inAmp, float inLowCut, float inHighCut, float inAttack = 0.002f,
        float inDecay = 0f, float inRelease = 0.02f, float inLowCutEnd = -1f, float inHighCutEnd = -1f)
    {
        int start = (int)(inAt * RATE);
        int count = (int)(inSeconds * RATE);
        if (count <= 0 || start < 0)
            return;
        float lowEnd = inLowCutEnd < 0f ? inLowCut : inLowCutEnd;
        float highEnd = inHighCutEnd < 0f ? inHighCut : inHighCutEnd;
        float releaseFrom = MathF.Max(0f, (float)inSeconds - inRelease);
        float decayRate = inDecay > 0f ? MathF.Exp(-1f / (inDecay * RATE)) : 1f;
        float decay = 1f;
        float low = 0f, high = 0f, lastIn = 0f;
        float a = 0f, r = 0f;
        bool highOpen = inHighCut <= 0f && highEnd <= 0f, lowOpen = inLowCut <= 0f && lowEnd <= 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)RATE;
            float p = i / (float)count;
            float x = NextNoise();
            // The filters' coefficients follow a glide every 32 samples: close enough, and far cheaper.
            if ((i & 31) == 0)
            {
                float highCut = MathF.Max(1f, inHighCut + (highEnd - inHighCut) * p);
                float lowCut = MathF.Max(1f, inLowCut + (lowEnd - inLowCut) * p);
                a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(highCut, RATE * 0.45f) / RATE);
                r = MathF.Exp(-2f * MathF.PI * lowCut / RATE);
            }
            if (!highOpen)
            {
                low += a * (x - low);
                x = low;
            }
            if (!lowOpen)
            {
                high = r * (high + x - lastIn);
                lastIn = x;
                x = high;
            }
            float env = inAttack > 0f ? MathF.Min(1f, t / inAttack) : 1f;
            env *= decay;
            decay *= decayRate;
            if (t > releaseFrom && inRelease > 0f)
                env *= MathF.Max(0f, 1f - (t - releaseFrom) / inRelease);
            Add(start + i, x * env * inAmp);
        }
    }

    /// <summary>A drum's body: a sine whose pitch drops quickly, as a struck skin does.</summary>
    public void Thump(double inAt, float inHz, float inHzEnd, float inAmp, float inDecay) =>
        Tone(inAt, inDecay * 6f, inHz, inAmp, Wave.Sine, 0.001f, inDecay, 0.01f, inHzEnd);

    /// <summary>An echo: the sound again after the delay, softer each time (it wraps when the buffer loops).</summary>
    public void Echo(double inDelay, float inFeedback, int inRepeats = 3)
    {
        int delay = (int)(inDelay * RATE);
        float[] dry = (float[])m_Data.Clone();
        float gain = inFeedback;
        for (int r = 1; r <= inRepeats; r++, gain *= inFeedback)
            for (int i = 0; i < dry.Length; i++)
                Add(i + delay * r, dry[i] * gain);
    }

    /// <summary>16-bit WAV, scaled so that its loudest sample reaches the given peak.</summary>
    public byte[] ToWav(float inPeak)
    {
        float peak = 0f;
        for (int i = 0; i < m_Data.Length; i++)
            peak = MathF.Max(peak, MathF.Abs(m_Data[i]));
        if (peak > 0f)
        {
            float scale = inPeak / peak;
            for (int i = 0; i < m_Data.Length; i++)
                m_Data[i] *= scale;
        }
        return WavDecoder.Encode16(m_Data, 1, RATE);
    }

    /// <summary>Hz of a MIDI note number (69 = A at 440 Hz).</summary>
    public static float Hz(int inNote) => 440f * MathF.Pow(2f, (inNote - 69) / 12f);
}
