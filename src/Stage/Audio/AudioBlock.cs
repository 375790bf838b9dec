namespace Stage.Audio;

/// <summary>
/// One frame's sound: <see cref="Frames"/> stereo sample frames at <see cref="AudioMixer.SAMPLE_RATE"/>,
/// interleaved left, right. The spans are the mixer's buffers, valid only while the consumer's call runs.
/// </summary>
public readonly ref struct AudioBlock
{
    public AudioBlock(int inFrames, long inPosition, ReadOnlySpan<float> inFloat, ReadOnlySpan<short> inPcm16, ReadOnlySpan<byte> inPcm16Bytes)
    {
        Frames = inFrames;
        Position = inPosition;
        Float = inFloat;
        Pcm16 = inPcm16;
        Pcm16Bytes = inPcm16Bytes;
    }

    /// <summary>Sample frames in the block: each is one left and one right sample.</summary>
    public int Frames { get; }

    /// <summary>Sample frames mixed before this block.</summary>
    public long Position { get; }

    /// <summary>L, R, L, R... in [-1, 1]; <see cref="Frames"/> × 2 values.</summary>
    public ReadOnlySpan<float> Float { get; }

    /// <summary>The same samples as signed 16-bit values.</summary>
    public ReadOnlySpan<short> Pcm16 { get; }

    /// <summary><see cref="Pcm16"/> as little-endian bytes, <see cref="Frames"/> × 4 of them.</summary>
    public ReadOnlySpan<byte> Pcm16Bytes { get; }
}
