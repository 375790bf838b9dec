namespace Stage.Testing;

/// <summary>
/// The bytes a stretch of warmed-up frames allocates on the calling thread, as the least of a few
/// runs of the stretch. The runtime can allocate on the thread once, at a moment set by the
/// machine's load rather than by the frames (its tiered compiler, for one, starts counting calls
/// only once new methods have stopped coming for a while, which on a loaded machine falls inside
/// the measured frames). Such a one-off lands in one window; an allocation of the frames' own
/// shows in every window, so the least keeps it.
/// </summary>
public static class AllocationWindows
{
    /// <summary>Runs the window up to <paramref name="inWindows"/> times, stopping at one that allocated nothing; the least allocated.</summary>
    public static long LeastOf(int inWindows, Action inWindow)
    {
        long least = long.MaxValue;
        for (int i = 0; i < inWindows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inWindow();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
