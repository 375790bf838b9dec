/*
 * Builds an audio bank in memory: one silent sample and one looping event for each bus, serialized
 * and registered as resource bytes. The audio engine is initialized only after those bytes are
 * registered, then frames are stepped until loading ends. The caller receives the running engine
 * and has to shut it down.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Assets;
using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.Benchmarks;

/// <summary>Boots the audio engine on a bank of four buses with one looping event each, and the day's share left.</summary>
internal static class AudioBenchBank
{
    /// <summary>
    /// The position ties the data together: event FIRST_EVENT + i plays sample i on BUSES[i], so
    /// event 9002 sounds on the VO bus.
    /// </summary>
    public static readonly int[] BUSES = { AudioResource.BUSES.UI, AudioResource.BUSES.MUSIC, AudioResource.BUSES.VO, AudioResource.BUSES.WORLD };
    public const int FIRST_EVENT = 9000;

    public static Engine Boot(int inPoolSize)
    {
        Engine engine = Engine.Boot(new EngineOptions { DebugBuild = false });
        var samples = new List<SampleData>();
        var buses = new List<BusData>();
        var events = new List<EventData>();
        for (int i = 0; i < BUSES.Length; i++)
        {
            buses.Add(new BusData { ID = BUSES[i], Volume = 0.9f });
            var sample = new SampleData { ID = Hash32.Of("sample://bench" + i), ResourcePath = "Bench/s" + i + ".wav" };
            samples.Add(sample);
            TrackData track = TrackData.CreateDefault();
            track.SampleIds = new[] { sample.ID };
            events.Add(new EventData { ID = FIRST_EVENT + i, BusId = BUSES[i], Loop = true, Variants = new[] { new EventVariantData { Tracks = new[] { track } } } });
            // The key leaves out the .wav that ends the sample's ResourcePath.
            Resources.RegisterBytes("Bench/s" + i, WavDecoder.Encode16(new float[800], 1, 8000));
        }
        // The day's share left, which the day timer sets every frame.
        var dayLeft = new ParamData { ID = AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, Type = ParamType.Realtime, DefaultValue = 1f, Range = new RangeF(0f, 1f) };
        var bank = new BankData { ID = Bank.MASTER_BANK_ID, Buses = buses.ToArray(), Events = events.ToArray(), Samples = samples.ToArray(), Params = [dayLeft] };
        Resources.RegisterBytes("Bench/Bank", Serializer.Write(bank, BankData.FORMAT));
        AudioEngine.Initialize(new AudioEngineSettings
        {
            m_Entries = new[] { new AudioEngineSettings.BankPathEntry { BankID = Bank.MASTER_BANK_ID, Path = "Bench/Bank" } },
            m_InitialPoolSize = inPoolSize,
        });
        // Loading needs frames to advance, so it gets at most 120 steps, 2 s of game time; a bank
        // still loading after that throws instead of being measured.
        for (int i = 0; i < 120 && AudioEngine.IsLoading(true); i++)
            engine.Loop.Step(1f / 60f);
        if (AudioEngine.IsLoading(true))
            throw new InvalidOperationException("The benchmark bank did not load.");
        return engine;
    }
}
