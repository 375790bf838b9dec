using System.Buffers.Binary;

namespace Stage.Audio;

/// <summary>
/// Writes the mix to a 16-bit stereo 48 kHz WAV file as it is made. The header's sizes are set
/// when the recorder is disposed, so a file cut short by a crash still holds its sound but reads
/// as empty to strict readers. A WAV file cannot say more than 4 GiB: sound past that (about six
/// hours) is left out.
/// </summary>
public sealed class WavRecorder : IAudioMixConsumer, IDisposable
{
    private const int HEADER_BYTES = 44;
    private const long MAX_DATA_BYTES = uint.MaxValue - HEADER_BYTES;

    private readonly FileStream m_File;
    private AudioMixer? m_Mixer;
    private long m_DataBytes;
    private bool m_Disposed;

    /// <summary>Creates (or replaces) the file; throws the file system's exception when it cannot be made.</summary>
    public WavRecorder(string inPath)
    {
        Path = System.IO.Path.GetFullPath(inPath);
        m_File = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        m_File.Write(Header(0));
    }

    public string Path { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => m_DataBytes / (AudioMixer.CHANNELS * 2);

    /// <summary>Starts recording the engine's mix with its next frame.</summary>
    public void Attach(Engine inEngine)
    {
        m_Mixer = inEngine.System<AudioMixer>();
        m_Mixer.Attach(this);
    }

    public void OnAudioBlock(in AudioBlock inBlock)
    {
        ReadOnlySpan<byte> bytes = inBlock.Pcm16Bytes;
        if (m_Disposed || m_DataBytes + bytes.Length > MAX_DATA_BYTES)
            return;
        m_File.Write(bytes);
        m_DataBytes += bytes.Length;
    }

    /// <summary>Stops recording and completes the file's header.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        m_Mixer?.Detach(this);
        m_File.Position = 0;
        m_File.Write(Header((uint)m_DataBytes));
        m_File.Dispose();
    }

    private static byte[] Header(uint inDataBytes)
    {
        const int blockAlign = AudioMixer.CHANNELS * 2;
        var header = new byte[HEADER_BYTES];
        Span<byte> b = header;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], 36 + inDataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], AudioMixer.CHANNELS);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], AudioMixer.SAMPLE_RATE);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], AudioMixer.SAMPLE_RATE * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], inDataBytes);
        return header;
    }
}
