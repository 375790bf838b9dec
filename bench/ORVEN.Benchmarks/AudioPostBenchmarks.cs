using BenchmarkDotNet.Attributes;
using ORVEN.Audio;
using Stage;

namespace ORVEN.Benchmarks;

/// <summary>
/// Posting a loaded event and clearing it off its bus. The post does the whole job: event lookup,
/// voice limit, a pooled instance and its voices, the variant and sample choice, and the stop that
/// hands them back. The baseline does only the skeleton of that: one dictionary lookup and one record
/// taken from and returned to a stack, with no limit and no choice; the ratio is the price of the
/// work the baseline leaves out.
/// </summary>
[MemoryDiagnoser]
public class AudioPostBenchmarks
{
    private sealed class PlainVoice
    {
        public int Event;
        public float Volume;
    }

    private Engine m_Engine = null!;
    private Bus m_Ui = null!;
    private readonly Dictionary<int, float> m_PlainEvents = new();
    private readonly Stack<PlainVoice> m_PlainPool = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = AudioBenchBank.Boot(16);
        m_Ui = AudioMgr.Get().MasterBank.GetBus(AudioBenchBank.BUSES[0])!;
        for (int i = 0; i < 4; i++)
        {
            AudioEngine.PostEvent(AudioBenchBank.FIRST_EVENT);
            m_Ui.StopAll();
        }
        m_PlainEvents[AudioBenchBank.FIRST_EVENT] = 1f;
        for (int i = 0; i < 16; i++)
            m_PlainPool.Push(new PlainVoice());
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true, Description = "Plain: one lookup and a pooled record (no limit, no choice)")]
    public float PlainLookupAndPool()
    {
        float volume = m_PlainEvents[AudioBenchBank.FIRST_EVENT];
        PlainVoice voice = m_PlainPool.Pop();
        voice.Event = AudioBenchBank.FIRST_EVENT;
        voice.Volume = volume;
        m_PlainPool.Push(voice);
        return voice.Volume;
    }

    [Benchmark]
    public AudioHandle PostEvent()
    {
        AudioHandle handle = AudioEngine.PostEvent(AudioBenchBank.FIRST_EVENT);
        m_Ui.StopAll();
        return handle;
    }
}
