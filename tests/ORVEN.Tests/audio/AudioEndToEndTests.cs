/*
 * Compiles the authored content with AudioBankCompiler into a temporary folder, then checks the
 * result by playing it through a real engine session and by comparing the written files byte for
 * byte. For playback, Resources.PackagedFolder must point at the compiled output before
 * AudioEngine.Initialize, because the bank is loaded from there. The last test only passes JSON
 * text to AudioBankCompiler.Read and needs neither a session nor the folder.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using ORVEN.ContentCompiler;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>The authored bank, compiled by the content compiler, loaded and played through the engine.</summary>
[Collection("Engine")]
public sealed class AudioEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder and no
    /// run reads files left by another.
    /// </summary>
    private readonly string m_Output = Path.Combine(Path.GetTempPath(), "orven-bank-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The existence check is needed because the JSON test never compiles anything, and
    /// Directory.Delete throws on a missing folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_Output))
            Directory.Delete(m_Output, true);
    }

    /// <summary>
    /// Searches upward from the folder of the test binaries, so the result doesn't depend on the
    /// working directory; the loop ends when the drive's root has no parent.
    /// </summary>
    private static string ContentSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content-src");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("content-src was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void CompiledMasterBank_PlaysThePanelOpenSound_OnTheUiBus_ForTheSamplesLength()
    {
        BankData compiled = AudioBankCompiler.Compile(ContentSource(), m_Output);
        using var session = new EngineSession();
        Resources.PackagedFolder = m_Output;

        AudioEngine.Initialize(AudioBankCompiler.Settings());
        session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the master bank and its samples");
        Assert.Empty(session.Log.Problems);

        AudioHandle handle = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        Assert.True(handle.Exists());
        Assert.Equal(new AudioEventID(AudioResource.EVENTS.GAME_UI_PANEL_OPEN), handle.GetEventID());
        Bus ui = AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.UI)!;
        // Assert.Single proves both that the event was routed to the UI bus and that one post made
        // one instance.
        EventInstance instance = Assert.Single(ui.Events);
        Assert.True(instance.HasHandle(handle));

        AudioSource source = instance.Tracks[0].Source;
        session.StepUntil(() => source.IsPlaying, 5, "the voice to start");
        float length = source.Clip!.Length;
        Assert.Equal(compiled.Samples.Single(s => s.ID == Hash32.Of("sample://ui/panel_open")).ID, instance.Tracks[0].CurrentSample!.ID);
        Assert.InRange(length, 0.2f, 0.6f);

        // The step count times Dt gives the time the handle lived. A 0.4 s clip may thus take from
        // about 0.381 s to 0.421 s plus four steps.
        int frames = session.StepUntil(() => !handle.Exists(), 120, "the panel sound to end");
        float played = frames * session.Dt;
        // The clip plays at the drawn pitch (0.95 to 1.05); the voice ends two frames after it.
        Assert.InRange(played, length / 1.05f, length / 0.95f + 4 * session.Dt);
        Assert.Empty(ui.Events);
    }

    [Fact]
    public void CompiledBank_IsDeterministic_AndHasEveryNamedSample()
    {
        // This folder lies beside m_Output, not inside it, so Dispose won't remove it and the
        // finally block must.
        string second = m_Output + "-again";
        try
        {
            BankData bank = AudioBankCompiler.Compile(ContentSource(), m_Output);
            AudioBankCompiler.Compile(ContentSource(), second);

            Assert.Equal(File.ReadAllBytes(Path.Combine(m_Output, "Audio/MasterBank.fbin")), File.ReadAllBytes(Path.Combine(second, "Audio/MasterBank.fbin")));
            foreach (SampleData sample in bank.Samples)
            {
                // ReadAllBytes throws on a missing file, so the loop also proves that each sample
                // was written by both compilations.
                string file = Path.Combine(m_Output, Sample.ResourcePathWithoutExtension(sample.ResourcePath) + ".wav");
                Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(second, Sample.ResourcePathWithoutExtension(sample.ResourcePath) + ".wav")));
            }
            Assert.Equal(AudioResource.BANKS.MASTER, bank.ID);
            Assert.Contains(bank.Buses, b => b.ID == AudioResource.BUSES.MUSIC && b.DuckSourceId == AudioResource.BUSES.VO);
            Assert.Contains(bank.Params, p => p.ID == AudioResource.PARAMS.GAME_STATE.GROUP && p.Type == ParamType.State);
        }
        finally
        {
            if (Directory.Exists(second))
                Directory.Delete(second, true);
        }
    }

    [Fact]
    public void BankSource_ResolvesPathReferences_AndRejectsANonObject()
    {
        // The bank declares no buses, yet the read succeeds: a path reference becomes the hash of
        // its text without a check that the bus exists.
        BankData bank = AudioBankCompiler.Read("""
            { "@version": 1, "path": "bank://", "buses": [], "samples": [], "params": [],
              "events": [ { "@version": 3, "id": 5, "busId": "bus://nowhere", "spatial": { "enabled": false }, "variants": [], "maxVoices": -1,
                            "stateChanges": [], "realtimeCurves": [] } ] }
            """);

        Assert.Equal(Hash32.Of("bus://nowhere"), bank.Events[0].BusId);
        Assert.Throws<InvalidDataException>(() => AudioBankCompiler.Read("[1, 2]"));

        // The same text is accepted once but not twice, so the shared id is what causes the
        // rejection, and the message has to name that id.
        const string EVENT = """{ "@version": 3, "id": 5, "busId": "bus://ui", "spatial": { "enabled": false }, "variants": [], "maxVoices": -1, "stateChanges": [], "realtimeCurves": [] }""";
        var repeated = Assert.Throws<InvalidDataException>(() => AudioBankCompiler.Read(
            """{ "@version": 1, "path": "bank://", "buses": [], "samples": [], "params": [], "events": [ """ + EVENT + ", " + EVENT + " ] }"));
        Assert.Contains("event id 5", repeated.Message);
    }
}
