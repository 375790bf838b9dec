using BenchmarkDotNet.Attributes;
using ORVEN.Audio;
using Stage;

namespace ORVEN.Benchmarks;

/// <summary>
/// One mix of the bus tree with 32 playing instances over 4 buses. The baseline does only the
/// layer arithmetic: the three layers multiplied per bus and the bus result per voice, written to an
/// array of volumes. The mixer does far more per frame, which the baseline leaves out: parameter
/// curves and state changes per bus and per instance, ducking, the instance's fade, pause and
/// attachment checks, each track's timing and the six values written to every audio source. The
/// ratio is the price of that work, not overhead over the same work.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private const int INSTANCES = 32;

    private Engine m_Engine = null!;
    private Bus m_Master = null!;
    private readonly RuntimeSettings[] m_PlainBuses = new RuntimeSettings[4];
    private readonly RuntimeSettings[] m_PlainVoices = new RuntimeSettings[INSTANCES];
    private readonly float[] m_PlainSourceVolumes = new float[INSTANCES];

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = AudioBenchBank.Boot(INSTANCES);
        for (int i = 0; i < INSTANCES; i++)
            AudioEngine.PostEvent(AudioBenchBank.FIRST_EVENT + i % 4);
        for (int i = 0; i < 10; i++)
            m_Engine.Loop.Step(1f / 60f);
        m_Master = AudioMgr.Get().MasterBank.MasterBus;
        for (int i = 0; i < m_PlainBuses.Length; i++)
        {
            m_PlainBuses[i] = RuntimeSettings.Default;
            m_PlainBuses[i].Volume = 0.9f;
        }
        for (int i = 0; i < INSTANCES; i++)
            m_PlainVoices[i] = RuntimeSettings.Default;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true, Description = "Plain: layer products only (no curves, states, ducking, tracks, sources)")]
    public float PlainLayerArithmetic()
    {
        RuntimeSettings master = RuntimeSettings.Default;
        float sum = 0f;
        for (int b = 0; b < m_PlainBuses.Length; b++)
        {
            RuntimeSettings bus = master;
            RuntimeSettings.Combine(ref bus, m_PlainBuses[b]);
            RuntimeSettings.Combine(ref bus, RuntimeSettings.Default);
            for (int v = b; v < INSTANCES; v += 4)
            {
                RuntimeSettings voice = bus;
                RuntimeSettings.Combine(ref voice, m_PlainVoices[v]);
                m_PlainSourceVolumes[v] = voice.Mute ? 0f : voice.Volume;
                sum += m_PlainSourceVolumes[v];
            }
        }
        return sum;
    }

    [Benchmark]
    public void MixerUpdate() => m_Master.Update(RuntimeSettings.Default, 1f / 60f);
}
