using BenchmarkDotNet.Attributes;

namespace ORVEN.Benchmarks;

/// <summary>
/// One frame of the office during a working day with six clients (two walking in, three seated
/// with their patience running, one walking out), stepped through the engine (client actions,
/// walkers and path jobs, the bus, displays, rigs and sounds, the day's clock at the manager),
/// against a frame of the same office standing empty.
/// </summary>
[MemoryDiagnoser]
public class ClientFrameBenchmarks
{
    private ClientsOfficeScene m_Clients = null!;
    private ClientsOfficeScene m_Empty = null!;

    [GlobalSetup(Target = nameof(SixClients))]
    public void SetupClients()
    {
        m_Clients = new ClientsOfficeScene();
        m_Clients.Session.StepSeconds(3f);
    }

    [GlobalSetup(Target = nameof(EmptyOffice))]
    public void SetupEmpty()
    {
        m_Empty = new ClientsOfficeScene(false);
        m_Empty.Session.StepSeconds(3f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Clients?.Dispose();
        m_Empty?.Dispose();
    }

    [Benchmark]
    public void SixClients() => m_Clients.Session.Step();

    [Benchmark(Baseline = true)]
    public void EmptyOffice() => m_Empty.Session.Step();
}
