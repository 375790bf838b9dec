/*
 * Turns the bytes of a WAV file into an AudioClip, and interleaved float samples back into a
 * 16-bit WAV file. Decode walks the chunks, remembers the format fields and passes the first data
 * chunk to DecodeData, which checks the encoding and creates a clip whose length is known but
 * whose samples are still unconverted. The clip gets a callback that runs Convert over the file's
 * own array, so that array must not change before the callback has run. The class holds no state
 * between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Stage.Audio;

/// <summary>
/// Reads RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit IEEE float. Every size is checked
/// against the bytes present, so a truncated or hostile file fails with <see cref="FormatException"/>.
/// </summary>
public static class WavDecoder
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    /// <summary>
    /// Marks a header whose real format code sits further on, in the chunk's extension.
    /// </summary>
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;
    private const int MAX_CHANNELS = 16;

    /// <summary>
    /// The length test comes first so that the slices cannot throw on short input. The RIFF size in
    /// bytes 4 to 7 is not compared with the real length.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> inBytes) =>
        inBytes.Length >= 12 && inBytes[..4].SequenceEqual("RIFF"u8) && inBytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// The copy is needed because the deferred conversion captures its input, and a lambda cannot
    /// capture a span.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> inBytes, string inName) => Decode(inBytes.ToArray(), inName);

    /// <summary>
    /// The header is read and checked now; the samples are converted when the clip's samples are
    /// first read (a source's timing needs only the length), so a boot that never plays a song
    /// never pays for decoding it. The clip keeps <paramref name="inFile"/> until then.
    /// </summary>
    public static AudioClip Decode(byte[] inFile, string inName)
    {
        ReadOnlySpan<byte> bytes = inFile;
        if (!LooksLikeWav(bytes))
            throw new FormatException("Not a WAVE file.");

        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        // A tail of fewer than 8 bytes cannot hold a chunk header and is ignored.
        while (pos + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            pos += 8;
            // The comparison is unsigned, so a size above int.MaxValue is refused here too, and
            // the casts of size to int below cannot overflow.
            if (size > (uint)(bytes.Length - pos))
                throw new FormatException("WAVE chunk runs past the end of the file.");
            ReadOnlySpan<byte> body = bytes.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new FormatException("WAVE format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // A rate too large for an int is capped; a plain cast would make it negative.
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The sub-format field starts at byte 24 and its first two bytes are the format
                // code. With a shorter chunk the extensible code stays, and DecodeData refuses it.
                if (format == FORMAT_EXTENSIBLE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new FormatException("WAVE data comes before its format.");
                return DecodeData(inFile, pos, (int)size, inName, format, channels, frequency, bits);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes. If the last pad
            // byte is missing, pos ends one past the file and the loop stops.
            pos += (int)size + (int)(size & 1);
        }
        throw new FormatException("WAVE file has no data chunk.");
    }

    private static AudioClip DecodeData(byte[] inBytes, int inStart, int inLength, string inName, ushort inFormat, int inChannels,
        int inFrequency, int inBits)
    {
        if (inChannels < 1 || inChannels > MAX_CHANNELS)
            throw new FormatException("WAVE channel count " + inChannels + " is not supported.");
        if (inFrequency < 1)
            throw new FormatException("WAVE sample rate must be positive.");
        bool isFloat = inFormat == FORMAT_FLOAT && inBits == 32;
        bool isPcm = inFormat == FORMAT_PCM && (inBits == 8 || inBits == 16 || inBits == 24 || inBits == 32);
        if (!isFloat && !isPcm)
            throw new FormatException("WAVE encoding " + inFormat + " with " + inBits + " bits is not supported.");

        // Counts whole frames only: 10 bytes of 16-bit stereo, at 4 bytes a frame, give 2 frames
        // and the last 2 bytes are dropped. The checks above keep the divisor from being zero.
        int frames = inLength / (inBits / 8 * inChannels);
        return AudioClip.Create(inName, frames, inChannels, inFrequency,
            outSamples => Convert(inBytes.AsSpan(inStart, inLength), inBits, isFloat, outSamples));
    }

    private static void Convert(ReadOnlySpan<byte> inData, int inBits, bool inbFloat, Span<float> outSamples)
    {
        int bytesPerSample = inBits / 8;
        // Reinterpreting the bytes as shorts works only where the host's byte order matches the
        // file's; other hosts take the loop below.
        if (inBits == 16 && BitConverter.IsLittleEndian)
        {
            // The songs are megabytes of 16-bit samples: convert whole vectors.
            Convert16(MemoryMarshal.Cast<byte, short>(inData[..(outSamples.Length * 2)]), outSamples);
            return;
        }
        for (int i = 0; i < outSamples.Length; i++)
        {
            ReadOnlySpan<byte> s = inData.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit
            // case shifts up and back down to copy the sign bit: FF FF FF becomes -1, not
            // 16777215. Float samples pass through unclamped.
            outSamples[i] = inBits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => inbFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
    }

    private static void Convert16(ReadOnlySpan<short> inSamples, Span<float> outSamples)
    {
        const float SCALE = 1f / 32768f;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var scale = new Vector<float>(SCALE);
            // The cast keeps whole vectors only. With 8 shorts to a vector, 20 samples make 2
            // blocks, and the last 4 are left to the scalar loop.
            ReadOnlySpan<Vector<short>> blocks = MemoryMarshal.Cast<short, Vector<short>>(inSamples);
            Span<Vector<float>> output = MemoryMarshal.Cast<float, Vector<float>>(outSamples);
            for (int b = 0; b < blocks.Length; b++)
            {
                // One vector of shorts widens to two of ints, hence two output vectors for each
                // block.
                Vector.Widen(blocks[b], out Vector<int> low, out Vector<int> high);
                output[2 * b] = Vector.ConvertToSingle(low) * scale;
                output[2 * b + 1] = Vector.ConvertToSingle(high) * scale;
            }
            i = blocks.Length * Vector<short>.Count;
        }
        for (; i < inSamples.Length; i++)
            outSamples[i] = inSamples[i] * SCALE;
    }

    /// <summary>A 16-bit PCM file of the given interleaved samples (used by tools and tests).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> inSamples, int inChannels, int inFrequency)
    {
        int dataBytes = inSamples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk header: 44 - 8 = 36.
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
            // Scaling by 32767 keeps 1 within a short. Decoding divides by 32768, so 1 comes back
            // as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return bytes;
    }
}
