/*
 * Covers how audio data gets in: decoding WAV bytes, loading packaged clips and raw bytes,
 * fetching clips by file URL, and also the delivery of trigger callbacks to components. Tone
 * supplies small WAV files whose samples and length are easy to predict. The loading tests follow
 * one pattern: start a request, step the session once, then read the result, with a failure
 * showing as null or IsError. Files on disk are deleted in finally blocks, after the session
 * declared inside the try has been disposed.
 */
using Stage.Assets;
using Stage.Audio;
using Stage.Physics;
using Stage.Testing;

namespace Stage.Tests.Audio;

[Collection("Engine")]
public sealed class AudioLoadingTests
{
    private static byte[] Tone(int inFrames, int inChannels = 1, int inFrequency = 8000)
    {
        var data = new float[inFrames * inChannels];
        // A repeating ramp of seven values from -0.75 to 0.75 in steps of 0.25, running over the
        // interleaved array rather than per channel.
        for (int i = 0; i < data.Length; i++)
            data[i] = (i % 7 - 3) / 4f;
        return WavDecoder.Encode16(data, inChannels, inFrequency);
    }

    [Fact]
    public void Wav16_DecodesToItsLengthAndSamples()
    {
        using var session = new EngineSession();
        byte[] bytes = Tone(4000, 2);

        AudioClip clip = WavDecoder.Decode(bytes, "tone");

        // 4000 frames at 8000 Hz last 0.5 s. Samples counts frames, not the 8000 values of the two
        // channels together.
        Assert.Equal((4000, 2, 8000, 0.5f), (clip.Samples, clip.Channels, clip.Frequency, clip.Length));
        var first = new float[3];
        clip.GetData(first, 0);
        Assert.Equal(-0.75f, first[0], 3);
        // Index 2 is the left sample of the second frame: (2 - 3) / 4 = -0.25.
        Assert.Equal(-0.25f, first[2], 3);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(24, 1)]
    [InlineData(32, 3)]
    public void WavOfOtherEncodings_Decode(int inBits, ushort inFormat)
    {
        using var session = new EngineSession();
        int bytesPerSample = inBits / 8;
        // Builds a WAV by hand: a 44-byte header and ten mono samples, 54 bytes in all at 8 bits
        // and 84 at 32. Byte rate (offset 28) and block align (offset 32) stay zero, so the
        // decoder has to manage without them.
        var bytes = new byte[44 + 10 * bytesPerSample];
        "RIFF"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16u);
        BitConverter.TryWriteBytes(bytes.AsSpan(20), inFormat);
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (ushort)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), 1000u);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (ushort)inBits);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), (uint)(10 * bytesPerSample));

        AudioClip clip = WavDecoder.Decode(bytes, "x");

        Assert.Equal(10, clip.Samples);
        // Ten samples at 1000 Hz. The sample bytes are all zero, so only the layout is tested
        // here, not the conversion of values.
        Assert.Equal(0.01f, clip.Length, 5);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(50)]
    public void TruncatedWav_FailsCleanly(int inKeep)
    {
        byte[] bytes = Tone(100);
        // Also a forged data size far beyond the file.
        byte[] forged = (byte[])bytes.Clone();
        // Offset 40 holds the size of the data chunk. This one is so close to int.MaxValue that
        // adding the 44 header bytes in 32-bit arithmetic would wrap to a negative number.
        BitConverter.TryWriteBytes(forged.AsSpan(40), 0x7FFFFFF0u);

        // The three lengths cut the file inside the RIFF header, inside the format chunk, and six
        // bytes into the samples.
        Assert.Throws<FormatException>(() => WavDecoder.Decode(bytes.AsSpan(0, inKeep), "x"));
        Assert.Throws<FormatException>(() => WavDecoder.Decode(forged, "x"));
    }

    [Fact]
    public void PackagedClip_CompletesNoEarlierThanTheNextFrame()
    {
        using var session = new EngineSession();
        Resources.RegisterBytes("Audio/beep", Tone(800));

        PackagedAudioRequest request = PackagedAudio.LoadClipAsync("Audio/beep");
        Assert.False(request.IsDone);
        session.Step();

        Assert.True(request.IsDone);
        Assert.Equal(0.1f, request.Clip!.Length, 4);
        Assert.Null(PackagedAudioRequestFor("Audio/none", session).Clip);
    }

    /// <summary>
    /// Starts a load and steps exactly once, so the caller gets a request that has had its one
    /// frame to finish.
    /// </summary>
    private static PackagedAudioRequest PackagedAudioRequestFor(string inPath, EngineSession ioSession)
    {
        PackagedAudioRequest request = PackagedAudio.LoadClipAsync(inPath);
        ioSession.Step();
        return request;
    }

    [Fact]
    public void PackagedFolder_IsSearched_ButNeverOutsideItself()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stage-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Banks"));
        try
        {
            using var session = new EngineSession();
            File.WriteAllBytes(Path.Combine(folder, "Banks", "Main.fbin"), new byte[] { 1, 2, 3 });
            Resources.PackagedFolder = Path.Combine(folder, "Banks");

            PackagedAudioRequest found = PackagedAudio.LoadBytesAsync("Main");
            // This path leaves the folder and comes back to the very same file. It must still find
            // nothing, so a path that climbs is refused even when it ends inside.
            PackagedAudioRequest escaping = PackagedAudio.LoadBytesAsync("../Banks/Main");
            session.Step();

            Assert.Equal(new byte[] { 1, 2, 3 }, found.Bytes);
            Assert.Null(escaping.Bytes);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void FileUrl_FetchesAClip_AndOtherSchemesFail()
    {
        string file = Path.Combine(Path.GetTempPath(), "stage-url-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(file, Tone(400));
        try
        {
            // Declared before the requests, so it is disposed after them, and all are gone before
            // the file is deleted.
            using var session = new EngineSession();
            using AudioWebRequest clip = AudioWebRequest.GetAudioClip(AudioWebRequest.PathToUrl(file));
            using AudioWebRequest remote = AudioWebRequest.GetAudioClip("http://127.0.0.1/x.wav");
            using AudioWebRequest missing = AudioWebRequest.GetAudioClip(AudioWebRequest.PathToUrl(file + ".none"));
            Assert.False(clip.IsDone);
            session.Step();

            Assert.Equal(0.05f, clip.Clip!.Length, 4);
            Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Clip.Name);
            // Neither a foreign scheme nor a missing file throws: both show up as IsError once the
            // session has stepped.
            Assert.True(remote.IsError);
            Assert.True(missing.IsError);
            Assert.Null(missing.Clip);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private sealed class Receiver : SceneComponent, ITriggerCallbackReceiver
    {
        public readonly List<TriggerCallback> Seen = new();

        public void OnTriggerCallback(TriggerCallback inKind, object? inOther) => Seen.Add(inKind);
    }

    [Fact]
    public void RaisedCallbacks_ReachEnabledReceiversOfTheObject()
    {
        using var session = new EngineSession();
        var holder = new SceneObject("Door");
        Receiver on = holder.Add<Receiver>();
        Receiver off = holder.Add<Receiver>();
        // Two receivers of one type share the object, so the first raise shows that each
        // component's own Enabled flag decides.
        off.Enabled = false;

        TriggerCallbacks.Raise(holder, TriggerCallback.ContactEnter2D, "other");
        // With the object inactive, the second raise must not reach even the enabled receiver,
        // which is why its list holds one entry.
        holder.SetActive(false);
        TriggerCallbacks.Raise(holder, TriggerCallback.TriggerExit);

        Assert.Equal(new[] { TriggerCallback.ContactEnter2D }, on.Seen);
        Assert.Empty(off.Seen);
    }
}
