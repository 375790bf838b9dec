using System.Buffers.Binary;

namespace Stage.Audio;

/// <summary>
/// Reads RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit IEEE float. Every size is checked
/// against the bytes present, so a truncated or hostile file fails with <see cref="FormatException"/>.
/// </summary>
public static class WavDecoder
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;
    private const int MAX_CHANNELS = 16;

    public static bool LooksLikeWav(ReadOnlySpan<byte> inBytes) =>
        inBytes.Length >= 12 && inBytes[..4].SequenceEqual("RIFF"u8) && inBytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> inBytes, string inName)
    {
        if (!LooksLikeWav(inBytes))
            throw new FormatException("Not a WAVE file.");

        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= inBytes.Length)
        {
            ReadOnlySpan<byte> id = inBytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(inBytes.Slice(pos + 4, 4));
            pos += 8;
            if (size > (uint)(inBytes.Length - pos))
                throw new FormatException("WAVE chunk runs past the end of the file.");
            ReadOnlySpan<byte> body = inBytes.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new FormatException("WAVE format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FORMAT_EXTENSIBLE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new FormatException("WAVE data comes before its format.");
                return DecodeData(body, inName, format, channels, frequency, bits);
            }
            pos += (int)size + (int)(size & 1);
        }
        throw new FormatException("WAVE file has no data chunk.");
    }

    private static AudioClip DecodeData(ReadOnlySpan<byte> inData, string inName, ushort inFormat, int inChannels, int inFrequency, int inBits)
    {
        if (inChannels < 1 || inChannels > MAX_CHANNELS)
            throw new FormatException("WAVE channel count " + inChannels + " is not supported.");
        if (inFrequency < 1)
            throw new FormatException("WAVE sample rate must be positive.");
        bool isFloat = inFormat == FORMAT_FLOAT && inBits == 32;
        bool isPcm = inFormat == FORMAT_PCM && (inBits == 8 || inBits == 16 || inBits == 24 || inBits == 32);
        if (!isFloat && !isPcm)
            throw new FormatException("WAVE encoding " + inFormat + " with " + inBits + " bits is not supported.");

        int bytesPerSample = inBits / 8;
        int frameBytes = bytesPerSample * inChannels;
        int frames = inData.Length / frameBytes;
        AudioClip clip = AudioClip.Create(inName, frames, inChannels, inFrequency);
        var buffer = new float[frames * inChannels];
        for (int i = 0; i < buffer.Length; i++)
        {
            ReadOnlySpan<byte> s = inData.Slice(i * bytesPerSample, bytesPerSample);
            buffer[i] = inBits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        clip.SetData(buffer, 0);
        return clip;
    }

    /// <summary>A 16-bit PCM file of the given interleaved samples (used by tools and tests).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> inSamples, int inChannels, int inFrequency)
    {
        int dataBytes = inSamples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FORMAT_PCM);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)inChannels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)inFrequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(inFrequency * inChannels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(inChannels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < inSamples.Length; i++)
        {
            float v = Math.Clamp(inSamples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return bytes;
    }
}
