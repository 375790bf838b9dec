/*
 * Supplies the audio tests with bank parts and a ready engine. The factory methods link parts only
 * by id, the hash of a name, so a track and a sample match when both get the same name. Register
 * turns the finished bank into bytes and stores it with generated tones as resources; Settings
 * tells the engine where to find it. Boot joins these steps in their required order, resources
 * before Initialize, and needs an open EngineSession to step.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

/// <summary>Builds small banks in code and boots the audio engine on them through the real loader.</summary>
internal static class AudioFixture
{
    public const string BANK_PATH = "Audio/TestBank";
    public static readonly int UI_BUS = AudioResource.BUSES.UI;
    public static readonly int MUSIC_BUS = AudioResource.BUSES.MUSIC;
    public static readonly int WORLD_BUS = AudioResource.BUSES.WORLD;

    public static BusData Bus(int inId, float inVolume = 1f) => new() { ID = inId, Volume = inVolume };

    public static SampleData Sample(string inName, float inVolume = 1f) =>
        new() { ID = Hash32.Of("sample://" + inName), ResourcePath = "Audio/Samples/" + inName + ".wav", Volume = inVolume };

    /// <summary>
    /// Must hash the same text as Sample does, or tracks would refer to ids that no sample has.
    /// </summary>
    public static int SampleId(string inName) => Hash32.Of("sample://" + inName);

    public static TrackData Track(params string[] inSamples)
    {
        // Starting from the default track gives the fields other than SampleIds their usual
        // values.
        TrackData track = TrackData.CreateDefault();
        track.SampleIds = inSamples.Select(SampleId).ToArray();
        return track;
    }

    /// <summary>
    /// All the tracks go into a single variant, so a posted event has no other variant to pick.
    /// </summary>
    public static EventData Event(int inId, int inBus, params TrackData[] inTracks) => new()
    {
        ID = inId,
        BusId = inBus,
        Variants = new[] { new EventVariantData { Tracks = inTracks } },
    };

    /// <summary>
    /// States count from 0, so three states give the range 0 to 2. The transition time given here
    /// applies to state pairs that have no entry of their own in StateTransitions.
    /// </summary>
    public static ParamData State(string inName, int inStates, float inDefault = 0f, float inTransition = 0f) => new()
    {
        ID = Hash32.Of(inName),
        Type = ParamType.State,
        DefaultValue = inDefault,
        Range = new RangeF(0f, inStates - 1),
        DefaultTransitionDuration = inTransition,
    };

    public static ParamData Param(string inName, ParamType inType, float inMin, float inMax, float inDefault = 0f) => new()
    {
        ID = Hash32.Of(inName),
        Type = inType,
        DefaultValue = inDefault,
        Range = new RangeF(inMin, inMax),
    };

    /// <summary>
    /// Without an id the bank becomes the master bank, the one that Settings lists. The type is
    /// written with its namespace because plain Bank means this method here.
    /// </summary>
    public static BankData Bank(IEnumerable<BusData> inBuses, IEnumerable<EventData> inEvents, IEnumerable<SampleData> inSamples, IEnumerable<ParamData>? inParams = null, int? inId = null) => new()
    {
        ID = inId ?? ORVEN.Audio.Bank.MASTER_BANK_ID,
        Buses = inBuses.ToArray(),
        Events = inEvents.ToArray(),
        Samples = inSamples.ToArray(),
        Params = (inParams ?? Array.Empty<ParamData>()).ToArray(),
    };

    /// <summary>A mono 16-bit tone of the given length at 1000 Hz sampling (short and exact).</summary>
    public static byte[] Wav(float inSeconds, int inFrequency = 1000)
    {
        // The second argument is the sampling rate, not the pitch: 0.5 s at 1000 gives 500 frames,
        // and 0.3 radians a frame makes a tone of about 48 Hz. Rounding keeps a float error from
        // dropping a frame.
        int frames = (int)MathF.Round(inSeconds * inFrequency);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
            data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return WavDecoder.Encode16(data, 1, inFrequency);
    }

    /// <summary>Registers the bank file and every sample it names (each <paramref name="inSampleSeconds"/> long).</summary>
    public static void Register(BankData inBank, string inPath = BANK_PATH, float inSampleSeconds = 0.5f)
    {
        // The path must equal the one passed to Settings; both default to BANK_PATH.
        Resources.RegisterBytes(inPath, Serializer.Write(inBank, BankData.FORMAT));
        // Resources are keyed without their extension, so "Audio/Samples/a.wav" is registered as
        // "Audio/Samples/a".
        foreach (SampleData sample in inBank.Samples)
            Resources.RegisterBytes(ORVEN.Audio.Sample.ResourcePathWithoutExtension(sample.ResourcePath), Wav(inSampleSeconds));
    }

    public static AudioEngineSettings Settings(int inPoolSize = 8, int inLoaders = 4, string inPath = BANK_PATH) => new()
    {
        m_Entries = new[] { new AudioEngineSettings.BankPathEntry { BankID = ORVEN.Audio.Bank.MASTER_BANK_ID, Path = inPath } },
        m_InitialPoolSize = inPoolSize,
        m_MaxConcurrentLoaders = inLoaders,
    };

    /// <summary>Registers the bank, starts the engine and steps until banks and samples are loaded.</summary>
    public static AudioMgr Boot(EngineSession ioSession, BankData inBank, int inPoolSize = 8, float inSampleSeconds = 0.5f)
    {
        Register(inBank, BANK_PATH, inSampleSeconds);
        AudioEngine.Initialize(Settings(inPoolSize));
        // Passing true waits for samples as well as banks, so a test can post events as soon as
        // Boot returns.
        ioSession.StepUntil(() => !AudioEngine.IsLoading(true), 120, "audio loading");
        return AudioMgr.Get();
    }

    /// <summary>The live instance behind a handle.</summary>
    public static EventInstance Instance(AudioHandle inHandle) =>
        AudioMgr.Get().Pool[inHandle] ?? throw new InvalidOperationException("The handle names no live instance.");
}
