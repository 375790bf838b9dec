using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Audio;

namespace ORVEN.Benchmarks.Stage;

/// <summary>
/// One frame's block of the mix (800 stereo frames at 1/60 s) with N playing sources: mono clips
/// at 22,050 Hz, every other one through a low-pass filter, a quarter of them at another pitch. The
/// baseline is the textbook inner loop of the same block: N buffers already at 48 kHz stereo, each
/// multiplied by its gain and added in, then the sum turned into 16-bit values. The mixer also
/// resamples each clip from its rate and pitch, wraps loops, ramps the gain, filters, clips and
/// writes the bytes a consumer sends, so the ratio is that work's price.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private const int FRAMES = AudioMixer.SAMPLE_RATE / 60;

    private sealed class Sink : IAudioMixConsumer
    {
        public long Frames;

        public void OnAudioBlock(in AudioBlock inBlock) => Frames += inBlock.Frames;
    }

    [Params(8, 32)]
    public int Sources;

    private Engine m_Engine = null!;
    private AudioMixer m_Mixer = null!;
    private float[][] m_PlainBuffers = null!;
    private float[] m_PlainGains = null!;
    private readonly float[] m_PlainMix = new float[FRAMES * 2];
    private readonly short[] m_PlainPcm = new short[FRAMES * 2];

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot();
        const int rate = 22050;
        var tone = new float[rate];
        for (int i = 0; i < tone.Length; i++)
            tone[i] = 0.1f * MathF.Sin(2f * MathF.PI * 220f * i / rate);
        for (int s = 0; s < Sources; s++)
        {
            AudioClip clip = AudioClip.Create("tone" + s, rate, 1, rate);
            clip.SetData(tone, 0);
            var holder = new SceneObject("Voice" + s);
            AudioSource source = holder.Add<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0.5f;
            if (s % 4 == 0)
                source.Pitch = 1.05f;
            if (s % 2 == 0)
                holder.Add<AudioLowPassFilter>().CutoffFrequency = 2000f;
            source.Play();
        }
        m_Mixer = m_Engine.System<AudioMixer>();
        m_Mixer.Attach(new Sink());
        for (int i = 0; i < 10; i++)
            m_Engine.Loop.Step(1f / 60f);

        m_PlainBuffers = new float[Sources][];
        m_PlainGains = new float[Sources];
        for (int s = 0; s < Sources; s++)
        {
            m_PlainBuffers[s] = new float[FRAMES * 2];
            for (int i = 0; i < FRAMES * 2; i++)
                m_PlainBuffers[s][i] = 0.1f * MathF.Sin(i * 0.01f);
            m_PlainGains[s] = 0.5f;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark(Baseline = true, Description = "Plain: N ready 48 kHz buffers times gain, summed, to 16-bit")]
    public short PlainSum()
    {
        float[] mix = m_PlainMix;
        Array.Clear(mix);
        for (int s = 0; s < m_PlainBuffers.Length; s++)
        {
            float[] buffer = m_PlainBuffers[s];
            float gain = m_PlainGains[s];
            for (int i = 0; i < mix.Length; i++)
                mix[i] += buffer[i] * gain;
        }
        for (int i = 0; i < mix.Length; i++)
            m_PlainPcm[i] = (short)MathF.Round(Math.Clamp(mix[i], -1f, 1f) * 32767f);
        return m_PlainPcm[FRAMES];
    }

    [Benchmark(Description = "AudioMixer: one frame's block of N sources")]
    public long MixerBlock()
    {
        m_Mixer.Step();
        return m_Mixer.Position;
    }
}
