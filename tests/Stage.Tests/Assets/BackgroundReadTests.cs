/*
 * Checks that Serializer.ReadResourceAsync reads off the main thread, hands its result over in a
 * later frame and reports failures through the read object instead of throwing. Each test
 * registers bytes or writes a file, starts a read and steps the session before it looks at the
 * outcome. Resources, Clock and Routine are static, so the shared xUnit collection matters: it
 * keeps these tests from running in parallel with others that use an engine.
 */
using System.Collections;
using Stage.Assets;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;
using Stage.Tests.Serialization;

namespace Stage.Tests.Assets;

[Collection("Engine")]
public sealed class BackgroundReadTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    /// <summary>Notes the thread it was read on.</summary>
    private sealed class Probe : ISerializedObject
    {
        public string Name = "";
        public int ReadOnThread;

        public void Serialize(Serializer ioSerializer)
        {
            // Set only while reading, so writing the probe during setup leaves it at 0 and the
            // value comes from the thread that did the read.
            if (ioSerializer.IsReading)
                ReadOnThread = Environment.CurrentManagedThreadId;
            ioSerializer.Serialize("name", ref Name);
        }
    }

    [Fact]
    public void PackagedResource_IsReadOnAWorker_AndPickedUpOnTheMainThreadInTheNextFrame()
    {
        Resources.RegisterBytes("Data/probe.fbin", Serializer.Write(new Probe { Name = "db" }, SerializerFormat.Binary));
        int mainThread = Environment.CurrentManagedThreadId;
        int startFrame = -1, doneFrame = -1, pickedUpOn = -1;
        Probe? result = null;

        IEnumerator Read()
        {
            startFrame = Clock.FrameCount;
            AsyncRead<Probe> read = Serializer.ReadResourceAsync<Probe>("Data/probe.fbin", SerializerFormat.Binary);
            yield return read;
            doneFrame = Clock.FrameCount;
            pickedUpOn = Environment.CurrentManagedThreadId;
            Assert.Null(read.Error);
            // Assigned last because StepUntil polls it: once result is set, the frame and thread
            // numbers asserted below are already stored.
            result = read.Result;
        }

        m_Session.Step();
        Routine.Start(Read());
        Assert.Null(result);
        m_Session.StepUntil(() => result is not null, 10, "the background read");

        Assert.Equal("db", result!.Name);
        Assert.NotEqual(mainThread, result.ReadOnThread);
        Assert.Equal(mainThread, pickedUpOn);
        Assert.True(doneFrame > startFrame);
    }

    [Fact]
    public void PackagedFile_IsReadFromThePackagedFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stage-read-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        try
        {
            // Written as GZip while the read below names no format, so the call's default has to
            // cope with compressed data.
            File.WriteAllBytes(Path.Combine(folder, "Data", "gameDB.fbin"), Serializer.Write(SampleRoot.CreateFull(), SerializerFormat.GZip));
            Resources.PackagedFolder = folder;

            AsyncRead<SampleRoot> read = Serializer.ReadResourceAsync<SampleRoot>("Data/gameDB.fbin");
            Assert.False(read.IsDone);
            m_Session.Step();

            Assert.True(read.Succeeded);
            Assert.Equal(SampleMode.Hard, read.Result!.Mode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("Data/garbage.fbin")]
    [InlineData("Data/absent.fbin")]
    [InlineData("../outside.fbin")]
    public void FailedRead_EndsWithTheCleanError(string inPath)
    {
        // Registered in each case, but only the first path reaches these bytes: the second has no
        // data behind it and the third climbs out of the root. All three must end in the same
        // exception type.
        Resources.RegisterBytes("Data/garbage.fbin", [(byte)'O', (byte)'R', (byte)'V', (byte)'B', 1, 0xFF]);

        AsyncRead<Probe> read = Serializer.ReadResourceAsync<Probe>(inPath, SerializerFormat.Binary);
        m_Session.Step();

        Assert.True(read.IsDone);
        Assert.False(read.Succeeded);
        Assert.IsType<SerializerException>(read.Error);
        Assert.Null(read.Result);
    }
}
