using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the office with the mouse moving across clickable clients and a drink station
/// (raycasts, pointer relays, the interaction manager's hover) while the player walks with a boost
/// running and a client following, against a frame of the player standing idle in the same office.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBenchmarks
{
    private PlayerOfficeScene m_Busy = null!;
    private PlayerOfficeScene m_Idle = null!;

    [GlobalSetup(Target = nameof(PointerAndPlayer))]
    public void SetupBusy() => m_Busy = new PlayerOfficeScene();

    [GlobalSetup(Target = nameof(IdlePlayer))]
    public void SetupIdle() => m_Idle = new PlayerOfficeScene(false);

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Busy?.Dispose();
        m_Idle?.Dispose();
    }

    [Benchmark]
    public void PointerAndPlayer() => m_Busy.Frame();

    [Benchmark(Baseline = true)]
    public void IdlePlayer() => m_Idle.Session.Step();
}
