namespace Stage.Testing;

/// <summary>
/// Runs a call that must end, and fails the test when it has not ended within a generous bound, so
/// a regression into an endless loop shows as a failure instead of stalling the run. The bound is
/// far above the call's cost; it measures nothing.
/// </summary>
public static class HangGuard
{
    public static T Run<T>(Func<T> inCall, string inWhat, int inSeconds = 60)
    {
        Task<T> work = Task.Factory.StartNew(inCall, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!work.Wait(TimeSpan.FromSeconds(inSeconds)))
            throw new TimeoutException($"Waited {inSeconds} s for {inWhat} to end, and it never did.");
        return work.GetAwaiter().GetResult();
    }
}
