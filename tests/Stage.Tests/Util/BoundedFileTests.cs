/*
 * Checks that reading whole files stops at a size cap, first in BoundedFile itself and then in
 * Resources and AudioWebRequest. Each test works in its own temporary folder, made by the
 * constructor and deleted with its contents by Dispose. Tests that need the engine open a session
 * and step it once so that the audio request can finish.
 */
using Stage.Assets;
using Stage.Audio;
using Stage.Testing;
using Stage.Util;

namespace Stage.Tests.Util;

[Collection("Engine")]
public sealed class BoundedFileTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "stage-bounded-tests", Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    /// <summary>
    /// Sets the length without writing any content, so a file of more than a gigabyte is made
    /// quickly.
    /// </summary>
    private string Sparse(string inName, long inLength)
    {
        string path = Path.Combine(m_Folder, inName);
        using FileStream file = File.Create(path);
        file.SetLength(inLength);
        return path;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    [InlineData(1 << 20)]
    public void AFileUpToTheCap_IsReadWhole(int inLength)
    {
        string path = Path.Combine(m_Folder, "file");
        byte[] content = new byte[inLength];
        // Seeded with the length, so a failing case repeats with the same bytes. The largest case
        // is exactly as long as the cap, which must still be read.
        new Random(inLength).NextBytes(content);
        File.WriteAllBytes(path, content);

        Assert.Equal(content, BoundedFile.ReadAllBytes(path, 1 << 20));
    }

    [Fact]
    public void AFileOverTheCap_IsRefused_WithoutReadingIt()
    {
        string path = Sparse("large", (1 << 30) + 1L);
        // The counter covers this thread only. Growth below 100,000 bytes shows that no buffer
        // near the file's size was made.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(path, 1 << 30));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100_000);
    }

    [Fact]
    public void ADeviceThatNeverEnds_IsRefusedAtTheCap()
    {
        // /dev/zero exists only on Unix-like systems; elsewhere the test passes without checking
        // anything. Such a device has no end, so only counting the bytes read can stop it.
        if (!OperatingSystem.IsLinux())
            return;
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes("/dev/zero", 4 << 20));

        // Three times the 4 MiB cap leaves room for a buffer that is copied as it grows.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 3 * (4 << 20));
    }

    [Fact]
    public void ReadersOfWholeFiles_LoadNothing_PastTheirCaps()
    {
        using var session = new EngineSession();
        Resources.PackagedFolder = m_Folder;
        Sparse("huge.bin", Resources.MAX_FILE_BYTES + 1L);
        string audio = Sparse("huge.wav", AudioWebRequest.MAX_FILE_BYTES + 1L);

        Assert.Null(Resources.Load("huge"));
        using AudioWebRequest request = AudioWebRequest.Get(AudioWebRequest.PathToUrl(audio));
        session.Step();

        Assert.True(session.Log.Contains("[Resources] Refused the resource \"huge\""));
        Assert.True(request.IsError);
        Assert.Contains("holds more than", request.Error);
    }

    [Fact]
    public void AnAudioRequestForARelativePathOutsideTheFolder_Fails_Unread()
    {
        using var session = new EngineSession();
        App.StreamingAssetsPath = Path.Combine(m_Folder, "StreamingAssets");
        Directory.CreateDirectory(App.StreamingAssetsPath);
        // The file does exist, so the error cannot come from a missing file.
        File.WriteAllBytes(Path.Combine(m_Folder, "secret.bin"), [1, 2, 3]);

        using AudioWebRequest request = AudioWebRequest.Get("../secret.bin");
        session.Step();

        Assert.True(request.IsError);
        Assert.Null(request.Bytes);
    }
}
