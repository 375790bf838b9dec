using System.Diagnostics;

namespace ORVEN.WebLoad;

/// <summary>
/// How much of its caches a thread finds again after sleeping a frame period, on this machine: a
/// walk over 256 KB, one cache line a step in a shuffled order, and a run of arithmetic, each timed
/// back to back and after a sleep of one frame; with <c>--cold</c>, a game's frame too (stepped,
/// listed and encoded, <see cref="FrameMessageBenchmarks.PlayAFrame"/>). A worker sleeps between its
/// frames; where the machine lets the caches go cold while it sleeps (a virtual machine whose host
/// runs other work on the core), every frame pays for all the memory it touches, which the workers'
/// CPU a frame shows and no figure taken back to back does.
/// </summary>
public static class ColdCaches
{
    public const string MODE = "--cold";

    private const int BYTES = 256 * 1024;
    private const int LINE_INTS = 64 / sizeof(int);
    private const int ROUNDS = 200;
    private const int SLEEP_MS = 16;

    /// <summary>Median microseconds, back to back and after a frame's sleep.</summary>
    public readonly record struct Figures(double Hot, double Cold);

    public static (Figures Walk, Figures Sum) Measure()
    {
        int[] next = Shuffled();
        return (Time(() => Walk(next)), Time(Sum));
    }

    /// <summary>The walk, then a game's frames: into its working day, then timed both ways.</summary>
    public static int Run()
    {
        (Figures walk, Figures sum) = Measure();
        Console.WriteLine(Line(walk, sum));
        var game = new FrameMessageBenchmarks();
        game.PlayToTheWorkingDay();
        try
        {
            Figures frame = Time(() => game.PlayAFrame(), 1000);
            Console.WriteLine($"A frame of the working day stepped, listed and encoded after a frame's sleep {frame.Cold:0} µs, back to back {frame.Hot:0} µs");
        }
        finally
        {
            game.Cleanup();
        }
        return 0;
    }

    public static string Line(Figures inWalk, Figures inSum) =>
        $"A walk over 256 KB after a frame's sleep {inWalk.Cold:0} µs, back to back {inWalk.Hot:0} µs; arithmetic {inSum.Cold:0} µs and {inSum.Hot:0} µs";

    // After a sleep, then back to back (the second after it: the first finds the caches half filled),
    // in turns, so that the game goes on through both alike.
    private static Figures Time(Func<long> inWork, int inRounds = ROUNDS)
    {
        long sink = inWork();
        var hot = new double[inRounds];
        var cold = new double[inRounds];
        for (int i = 0; i < inRounds; i++)
        {
            Thread.Sleep(SLEEP_MS);
            long start = Stopwatch.GetTimestamp();
            sink += inWork();
            cold[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            sink += inWork();
            start = Stopwatch.GetTimestamp();
            sink += inWork();
            hot[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        GC.KeepAlive(sink);
        return new Figures(Median(hot), Median(cold));
    }

    // Each line's first int names the next line to read: one cycle through them all, in a shuffled order.
    private static int[] Shuffled()
    {
        int lines = BYTES / sizeof(int) / LINE_INTS;
        int[] order = new int[lines];
        for (int i = 0; i < lines; i++)
            order[i] = i;
        new Random(1).Shuffle(order);
        int[] next = new int[BYTES / sizeof(int)];
        for (int i = 0; i < lines; i++)
            next[order[i] * LINE_INTS] = order[(i + 1) % lines] * LINE_INTS;
        return next;
    }

    private static long Walk(int[] inNext)
    {
        int at = 0;
        long sum = 0;
        for (int i = inNext.Length / LINE_INTS; i > 0; i--)
        {
            at = inNext[at];
            sum += at;
        }
        return sum;
    }

    private static long Sum()
    {
        long x = 1;
        for (int i = 0; i < 100_000; i++)
            x = x * 6364136223846793005L + 1442695040888963407L;
        return x;
    }

    private static double Median(double[] inValues)
    {
        Array.Sort(inValues);
        return inValues[inValues.Length / 2];
    }
}
