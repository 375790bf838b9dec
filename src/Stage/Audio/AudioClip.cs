namespace Stage.Audio;

/// <summary>
/// Decoded audio: interleaved float samples in [-1, 1]. Sources time their playback exactly from its
/// length, and the mixer (<see cref="AudioMixer"/>) reads the samples themselves.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? m_Data;

    // Fills the samples at their first read; null once they are made (or for a clip made empty).
    private Action<float[]>? m_Fill;

    private AudioClip(string inName, int inSamples, int inChannels, int inFrequency, Action<float[]>? inFill) : base(inName)
    {
        Samples = inSamples;
        Channels = inChannels;
        Frequency = inFrequency;
        m_Fill = inFill;
    }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Seconds: sample frames over frequency.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The samples, interleaved, for the mixer to read without a copy.</summary>
    internal float[] Data
    {
        get
        {
            if (m_Data is null)
            {
                m_Data = new float[(long)Samples * Channels];
                Action<float[]>? fill = m_Fill;
                m_Fill = null;
                fill?.Invoke(m_Data);
            }
            return m_Data;
        }
    }

    /// <summary>Made by a load from encoded bytes, so freed (not kept) when released.</summary>
    internal bool IsDecodedCopy { get; set; }

    public static AudioClip Create(string inName, int inSamples, int inChannels, int inFrequency) =>
        Create(inName, inSamples, inChannels, inFrequency, null);

    /// <summary>A clip whose samples <paramref name="inFill"/> writes when they are first read.</summary>
    internal static AudioClip Create(string inName, int inSamples, int inChannels, int inFrequency, Action<float[]>? inFill)
    {
        if (inSamples < 0)
            throw new ArgumentOutOfRangeException(nameof(inSamples), "Length of the clip must be non-negative.");
        if (inChannels < 1)
            throw new ArgumentOutOfRangeException(nameof(inChannels), "Number of channels must be at least 1.");
        if (inFrequency < 1)
            throw new ArgumentOutOfRangeException(nameof(inFrequency), "Frequency must be at least 1.");
        return new AudioClip(inName, inSamples, inChannels, inFrequency, inFill);
    }

    /// <summary>Copies interleaved samples in, starting at a sample frame.</summary>
    public bool SetData(ReadOnlySpan<float> inData, int inOffsetSamples)
    {
        long start = (long)inOffsetSamples * Channels;
        float[] data = Data;
        if (inOffsetSamples < 0 || start + inData.Length > data.Length)
            return false;
        inData.CopyTo(data.AsSpan((int)start));
        return true;
    }

    public bool GetData(Span<float> outData, int inOffsetSamples)
    {
        long start = (long)inOffsetSamples * Channels;
        float[] data = Data;
        if (inOffsetSamples < 0 || start + outData.Length > data.Length)
            return false;
        data.AsSpan((int)start, outData.Length).CopyTo(outData);
        return true;
    }
}
