using System.Diagnostics;

namespace Stage.Testing;

/// <summary>
/// Steps frames while real I/O runs in the background, bounded in wall time (frames alone pass far
/// faster than a socket answers).
/// </summary>
public static class NetWait
{
    public static void StepUntil(EngineSession inSession, Func<bool> inCondition, string inWhat, double inSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!inCondition())
        {
            if (watch.Elapsed.TotalSeconds > inSeconds)
                throw new TimeoutException($"Waited {inSeconds} s for {inWhat}, and it never happened.");
            inSession.Step();
            Thread.Sleep(1);
        }
    }
}
