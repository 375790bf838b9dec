/*
 * Compiles the authored sound bank into a temporary folder, then checks the WAV files as data and,
 * in the footstep test, by playing them through the engine. FileOf and NameOf both start from a
 * sample's resource path: the first leads to the file on disk, the second to the name used for
 * filters and failure messages. xUnit constructs the class anew for each test case, so each case
 * has its own m_Output, which Dispose removes. The "Engine" collection keeps these tests from
 * running in parallel with others that share the engine's static state.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using ORVEN.ContentCompiler;
using ORVEN.Tests.Core.Content;
using Stage;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>The sounds the content compiler makes for the authored bank: songs that are tunes, effects that are not beeps.</summary>
[Collection("Engine")]
public sealed class CompiledSoundTests : IDisposable
{
    private readonly string m_Output = Path.Combine(Path.GetTempPath(), "orven-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that reads the bank without compiling it leaves no folder behind, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(m_Output))
            Directory.Delete(m_Output, true);
    }

    private string FileOf(SampleData inSample) => Path.Combine(m_Output, Sample.ResourcePathWithoutExtension(inSample.ResourcePath) + ".wav");

    /// <summary>
    /// Cuts the folder prefix off by length without comparing it, so the path has to begin with
    /// SAMPLES_FOLDER.
    /// </summary>
    private static string NameOf(SampleData inSample) => Sample.ResourcePathWithoutExtension(inSample.ResourcePath)[AudioBankCompiler.SAMPLES_FOLDER.Length..];

    [Fact]
    public void EverySong_IsATuneOfItsOwn_AtLeast22050Hz_AndLoopsWithoutASeam()
    {
        BankData bank = AudioBankCompiler.Compile(ContentCheck.ContentSource(), m_Output);
        SampleData[] songs = bank.Samples.Where(s => NameOf(s).StartsWith("music/", StringComparison.Ordinal)).ToArray();
        // Ten songs, and a joke version of each but the old-time one.
        Assert.Equal(10, songs.Count(s => !NameOf(s).StartsWith("music/joke/", StringComparison.Ordinal)));
        Assert.Equal(9, songs.Count(s => NameOf(s).StartsWith("music/joke/", StringComparison.Ordinal)));

        using var session = new EngineSession();
        var seen = new HashSet<string>();
        foreach (SampleData song in songs)
        {
            byte[] bytes = File.ReadAllBytes(FileOf(song));
            AudioClip clip = WavDecoder.Decode(bytes, NameOf(song));
            Assert.True(clip.Frequency >= 22050, NameOf(song) + " is at " + clip.Frequency + " Hz");
            Assert.True(clip.Length >= 10f, NameOf(song) + " lasts only " + clip.Length + " s");
            // Add returns false for a hash already in the set, so two songs with identical bytes
            // fail here.
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(bytes))), NameOf(song) + " is another song's copy");

            var data = new float[clip.Samples];
            clip.GetData(data, 0);
            // Notes change: over each second the loudest frequency band moves, unlike one tone held.
            Assert.True(Rms(data) > 0.05f, NameOf(song) + " is too quiet");
            // On looping, the last value is followed directly by the first, and a large step
            // between them would be heard as a click.
            Assert.True(MathF.Abs(data[^1] - data[0]) < 0.2f, NameOf(song) + " jumps where it loops");
            int changes = 0;
            // Compares each whole second with the one before it. A clip of 10.5 s gives 9
            // comparisons, of which at least 10 / 2 = 5 must differ.
            for (int second = 1; second < (int)clip.Length; second++)
                if (Crossings(data, (second - 1) * clip.Frequency, clip.Frequency) != Crossings(data, second * clip.Frequency, clip.Frequency))
                    changes++;
            Assert.True(changes >= (int)clip.Length / 2, NameOf(song) + " hardly changes");
        }
    }

    private static float Rms(float[] inData) => MathF.Sqrt(inData.Sum(v => v * v) / inData.Length);

    /// <summary>
    /// Counts upward passes through zero, a cheap measure of pitch: a plain 440 Hz tone gives about
    /// 440 in a second. The values -0.1, 0, 0.2 count once, because zero belongs to the upper side.
    /// </summary>
    private static int Crossings(float[] inData, int inFrom, int inCount)
    {
        int crossings = 0;
        // Starts one past inFrom because each step looks back at i - 1, and stops at the end of
        // the data if the window reaches beyond it.
        for (int i = inFrom + 1; i < Math.Min(inData.Length, inFrom + inCount); i++)
            if (inData[i - 1] < 0f && inData[i] >= 0f)
                crossings++;
        return crossings;
    }

    [Fact]
    public void EverySampleButTheVoiceLines_HasASoundOfItsOwn_NotTheStandInTone()
    {
        BankData bank = AudioBankCompiler.Read(File.ReadAllText(Path.Combine(ContentCheck.ContentSource(), AudioBankCompiler.SOURCE_FILE)));
        // The overload given the ID alone knows nothing of the sample's other data, so equal
        // results would mean that data made no difference to the sound.
        foreach (SampleData sample in bank.Samples.Where(s => !NameOf(s).StartsWith("VO/", StringComparison.Ordinal)))
            Assert.NotEqual(AudioBankCompiler.Synthesize(sample.ID), AudioBankCompiler.Synthesize(sample));
    }

    [Theory]
    [InlineData(AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.WOOD, "sample://world/footstep")]
    [InlineData(AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.CARPET, "sample://world/footstep_carpet")]
    [InlineData(AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.CONCRETE, "sample://world/footstep_concrete")]
    public void AFootstep_SoundsOfTheFloorItLandsOn(AudioResource.PARAMS.FLOOR_MATERIAL.VALUE inFloor, string inSample)
    {
        AudioBankCompiler.Compile(ContentCheck.ContentSource(), m_Output);
        using var session = new EngineSession();
        // Set before the engine initializes, so that the samples are loaded from the folder just
        // compiled.
        Stage.Assets.Resources.PackagedFolder = m_Output;
        AudioEngine.Initialize(AudioBankCompiler.Settings());
        session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the master bank and its samples");
        AudioObject walker = new SceneObject("Walker").Add<AudioObject>();
        // The floor must be set before the event is posted, since the posting picks the sample.
        walker.Params.SetEnum(AudioResource.PARAMS.FLOOR_MATERIAL.GROUP, (int)inFloor);

        walker.PostEvent(AudioResource.EVENTS.GAME_CHARACTER_FOOTSTEP);
        session.Step(2);

        EventInstance step = Assert.Single(AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.WORLD)!.Events);
        Assert.Equal(Hash32.Of(inSample), step.Tracks[0].CurrentSample!.ID);
    }

    [Fact]
    public void ASecondCompile_ByTheSameCompiler_MakesOnlyTheSoundsThatAreMissing()
    {
        BankData bank = AudioBankCompiler.Compile(ContentCheck.ContentSource(), m_Output);
        string door = FileOf(bank.Samples.Single(s => NameOf(s) == "world/door_open"));
        string title = FileOf(bank.Samples.Single(s => NameOf(s) == "music/title"));
        byte[] made = File.ReadAllBytes(door);
        File.Delete(door);
        // Three bytes that no synthesis would produce show later whether the file was left alone
        // or written again.
        File.WriteAllBytes(title, [1, 2, 3]);

        AudioBankCompiler.Compile(ContentCheck.ContentSource(), m_Output);

        Assert.Equal(made, File.ReadAllBytes(door));
        // A file that is there is taken as made: only a new build of the compiler makes the sounds again.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(title));
        // Without the stamp the next compile no longer trusts the files present, so the three-byte
        // title is replaced.
        File.Delete(Path.Combine(m_Output, AudioBankCompiler.SYNTHESIS_STAMP));
        AudioBankCompiler.Compile(ContentCheck.ContentSource(), m_Output);
        Assert.NotEqual(3, new FileInfo(title).Length);
    }
}
