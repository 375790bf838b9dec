/*
 * Fuzzes the readers from the command line. Main boots the engine over a scratch folder, builds
 * the readers and passes each chosen one to Run, which proves its seeds and then loops: mutate a
 * seed, time the read, sort the outcome, check what was read. A timer set up by Run calls Hang
 * from another thread, and the two sides share the start time in s_InputStarted and the input held
 * in Run's local. The exit code is 0 with no failure, 1 for a bad option or reader name, 2 after
 * failures and 3 after a hang.
 */
using System.Diagnostics;
using System.Globalization;
using Stage;

namespace ORVEN.Fuzz;

/// <summary>
/// Runs mutated inputs through the game's readers of outside data and reports, per reader, how
/// many were tried, read, refused with the clean error, or failed otherwise, with the worst time
/// and allocation of one input. Outside CI: a run of 10,000 inputs per reader takes minutes.
/// <code>dotnet run -c Release --project tools/ORVEN.Fuzz -- [--reader NAME|all] [--inputs N] [--seconds S] [--seed N]</code>
/// </summary>
public static class Program
{
    /// <summary>An input still running after this long counts as a hang: it is saved and the run stops.</summary>
    private const int HANG_SECONDS = 30;

    /// <summary>
    /// Stopwatch timestamp of the read under way, or 0 between reads. The loop writes it and the
    /// timer's thread reads it, hence the Interlocked calls.
    /// </summary>
    private static long s_InputStarted;

    public static int Main(string[] inArgs)
    {
        string reader = "all";
        int inputs = 10_000;
        double seconds = 0;
        int seed = 1;
        for (int i = 0; i < inArgs.Length; i++)
        {
            string value = i + 1 < inArgs.Length ? inArgs[i + 1] : "";
            switch (inArgs[i])
            {
                case "--reader": reader = value; i++; break;
                case "--inputs": inputs = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                // Given alone, --seconds lifts the count limit so that time ends the run. With
                // --inputs anywhere on the line, whichever limit comes first applies, and both
                // count per reader.
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); i++; if (!inArgs.Contains("--inputs")) inputs = int.MaxValue; break;
                case "--seed": seed = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine("usage: ORVEN.Fuzz [--reader NAME|all] [--inputs N] [--seconds S] [--seed N]");
                    return 1;
            }
        }

        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        string scratch = Path.Combine(Path.GetTempPath(), "orven-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(scratch);
        Engine engine = Engine.Boot(new EngineOptions { PersistentDataPath = scratch });
        try
        {
            Reader[] readers = Readers.All(scratch);
            Reader[] chosen = reader == "all" ? readers : readers.Where(r => r.Name == reader).ToArray();
            if (chosen.Length == 0)
            {
                Console.Error.WriteLine("No reader " + reader + "; the readers: " + string.Join(", ", readers.Select(r => r.Name)));
                return 1;
            }

            Console.WriteLine($"{"reader",-18} {"inputs",8} {"read",8} {"refused",8} {"failed",7} {"worst time",11} {"worst allocation",17}");
            bool failed = false;
            // The |= operator does not short-circuit, so the remaining readers still run after one
            // has failed.
            foreach (Reader item in chosen)
                failed |= Run(item, inputs, seconds, seed);
            return failed ? 2 : 0;
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(scratch, true);
        }
    }

    private static bool Run(Reader inReader, int inInputs, double inSeconds, int inSeed)
    {
        // The seeds first, unmeasured: they must read, and the code they reach is compiled by then.
        foreach (Seed seed in inReader.Seeds)
            if (!seed.Read(seed.Prepare is null ? seed.Data : seed.Prepare(seed.Data)))
                throw new InvalidOperationException(inReader.Name + ": the seed " + seed.Name + " does not read");

        // Both generators start afresh from the seed for each reader, so running one reader alone
        // draws the same mutations as it gets in a run of all.
        var mutator = new Mutator(inSeed);
        var random = new Random(inSeed);
        var failures = new List<string>();
        long read = 0, refused = 0, tried = 0, worstAllocated = 0;
        double worstMs = 0;
        var total = Stopwatch.StartNew();
        byte[] current = [];
        // The lambda captures the variable, not its value, so each tick sees the latest input.
        // Ticks come on a pool thread, which lets them fire while this one is stuck in a read.
        using var watchdog = new Timer(_ => Hang(inReader.Name, current), null, 1000, 1000);
        // Limits are tested only between inputs; zero or negative seconds mean no time limit.
        while (tried < inInputs && (inSeconds <= 0 || total.Elapsed.TotalSeconds < inSeconds))
        {
            Seed seed = inReader.Seeds[random.Next(inReader.Seeds.Length)];
            current = mutator.Mutate(seed.Data);
            if (seed.Prepare is not null)
                current = seed.Prepare(current);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The clock starts only once current holds the finished input, so Hang saves the bytes
            // that are being read.
            Interlocked.Exchange(ref s_InputStarted, start);
            bool wasRead = false;
            try
            {
                wasRead = seed.Read(current);
                if (wasRead)
                    read++;
                else
                    refused++;
            }
            catch (Exception e)
            {
                // Only the first five failures keep their text; later ones add an empty string, so
                // that Count stays right and the report can skip them.
                if (failures.Count < 5)
                    failures.Add(seed.Name + " #" + tried + ": " + e.GetType().Name + ": " + e.Message + Environment.NewLine
                        + "      " + (e.StackTrace ?? "").Split('\n').FirstOrDefault()?.Trim());
                else
                    failures.Add("");
            }
            Interlocked.Exchange(ref s_InputStarted, 0);
            worstMs = Math.Max(worstMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            worstAllocated = Math.Max(worstAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            // An input that fails here was already counted as read, so the columns can add up to
            // more than the inputs: of 10 tried, 7 read, 2 refused and 1 thrown, with one bad
            // check, shows 2 failed.
            if (wasRead && seed.Check is not null)
            {
                try
                {
                    seed.Check(current);
                }
                catch (Exception e)
                {
                    failures.Add(failures.Count < 5 ? seed.Name + " #" + tried + " read, but: " + e.GetType().Name + ": " + e.Message : "");
                }
            }
            tried++;
        }

        Console.WriteLine($"{inReader.Name,-18} {tried,8} {read,8} {refused,8} {failures.Count,7} {worstMs,8:0.0} ms {worstAllocated / (1024.0 * 1024.0),14:0.00} MB");
        foreach (string failure in failures.Where(f => f.Length > 0))
            Console.WriteLine("    " + failure);
        return failures.Count > 0;
    }

    private static void Hang(string inReader, byte[] inInput)
    {
        long started = Interlocked.Read(ref s_InputStarted);
        if (started == 0 || Stopwatch.GetElapsedTime(started).TotalSeconds < HANG_SECONDS)
            return;
        string file = Path.Combine(Path.GetTempPath(), "orven-fuzz-hang-" + inReader + ".bin");
        File.WriteAllBytes(file, inInput);
        Console.WriteLine($"{inReader}: an input has run for more than {HANG_SECONDS} s; it is saved as {file}");
        // Ends the whole process from the timer's thread, since the stuck read may never return to
        // the loop.
        Environment.Exit(3);
    }
}
