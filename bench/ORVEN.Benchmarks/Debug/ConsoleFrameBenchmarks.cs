using BenchmarkDotNet.Attributes;
using ORVEN.Debug;
using Stage;

namespace ORVEN.Benchmarks.Debug;

/// <summary>
/// One frame of an engine holding a closed console and the frame-rate overlay, against one frame
/// of the same engine without them: the console's cost while closed.
/// </summary>
[MemoryDiagnoser]
public class ConsoleFrameBenchmarks
{
    [Params(false, true)]
    public bool WithConsole;

    private Engine m_Engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = Engine.Boot(new EngineOptions { DebugBuild = true });
        for (int i = 0; i < 100; i++)
            new SceneObject("Idle").Add<Idle>();
        if (WithConsole)
        {
            DebugConsoleBuilder.Build();
            DebugConsoleBuilder.BuildOverlay();
        }
        for (int i = 0; i < 10; i++)
            m_Engine.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Engine.Shutdown();

    [Benchmark]
    public void Frame() => m_Engine.Loop.Step(1f / 60f);

    public sealed class Idle : SceneComponent
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }
}
