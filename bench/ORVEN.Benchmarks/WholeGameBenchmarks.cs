using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// The whole game as the host plays it offline: boot, title, a new game, every working day, the
/// ending and the title again, seeded, without captures, the automatic player acting through the
/// screens. Its baseline is one idle office frame (the office loaded on the first working day, the
/// day held as an open screen holds it), so the ratio reads as a game's cost in idle office frames.
/// The same idle frame with a listener that takes every frame's draw list (as the web edition does)
/// shows what describing a frame costs, which a frame without a capture or a listener must not pay.
/// Each game's own figures — frames, CPU time (the process's, and the game thread's own, over the
/// whole game and over the working days' frames), the mean frame, the busiest frame (the boot's
/// first, as a rule) and the busiest frame of the working days, with what they allocated — are
/// printed when the benchmark ends, and the busiest frames again by each frame's least time over
/// the games, which a loaded machine's pauses do not reach. The working days' thread time a frame
/// compares builds whose games differ in length.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WholeGameBenchmarks
{
    private const int SEED = 1;
    private const float DT = 1f / 60f;
    private const int MAX_FRAMES = 200_000;
    private const int IDLE_FRAMES = 2_000;
    private const int IDLE_WARM_FRAMES = 20_000;

    /// <summary>One game's figures.</summary>
    private readonly record struct Game(int Frames, int DayFrames, double CpuSeconds, double ThreadCpuSeconds, double DayThreadCpuSeconds,
        double GcPauseSeconds, double MeanFrameMs, Busiest All, Busiest Day, long Bytes);

    /// <summary>The busiest frame of a stretch: its time, its number and what it allocated.</summary>
    private struct Busiest
    {
        public long Ticks;
        public long Bytes;
        public int Frame;

        public void Take(long inTicks, long inBytes, int inFrame)
        {
            if (inTicks > Ticks)
                (Ticks, Bytes, Frame) = (inTicks, inBytes, inFrame);
        }

        public readonly string Describe() => string.Format(CultureInfo.InvariantCulture, "{0:0.000} ms (frame {1}, {2:N0} B allocated)",
            Ticks * 1000.0 / Stopwatch.Frequency, Frame, Bytes);
    }

    private readonly List<Game> m_Games = new();
    private Played? m_Idle;
    private readonly List<double> m_IdleThreadFrameMs = new();
    private int m_Listed;

    // Every game of the seed plays the same frames, so each frame's least time over the games is
    // its own cost, without the pauses a loaded machine puts into single frames.
    private long[] m_Ticks = [];
    private long[] m_ThreadNs = [];
    private long[] m_FrameBytes = [];
    private bool[] m_InDay = [];
    private long[] m_LeastTicks = [];
    private long[] m_LeastThreadNs = [];
    private long[] m_LeastBytes = [];
    private int m_Frames = -1;

    /// <summary>A game being played: its engine and its player.</summary>
    private sealed class Played : IDisposable
    {
        public readonly EngineSession Session = new(seed: SEED, dt: DT);
        public readonly AutoPlayer Player = new(TextWriter.Null);
        public bool TitleBack;

        public Played()
        {
            OfficeWorld.UseCompiledContent();
            Player.Title.Decide = _ =>
            {
                if (Player.Title.Visits == 1)
                    return TitlePlayer.Choice.NewGame(GameMode.ORVEN);
                TitleBack = true;
                return TitlePlayer.Choice.Stay;
            };
            ContentRegistry.RegisterAll(Session.Engine);
            // The player at the office serves the day's clients, as in the host.
            ScriptedPlayer.Playing = true;
            ContentRegistry.LoadFirstScene(Session.Engine);
            Player.Start();
        }

        public void Dispose()
        {
            Player.Dispose();
            Session.Dispose();
        }
    }

    [GlobalSetup(Target = nameof(IdleOfficeFrame))]
    public void SetupIdle()
    {
        m_Idle = new Played();
        for (int frame = 0; frame < MAX_FRAMES; frame++)
        {
            m_Idle.Session.Step();
            m_Idle.Player.Frame();
            DayCtrl? day = GameCtrl.Day;
            if (day != null && day.IsDayRunning)
            {
                // Held as a screen holds it: the world and the day's timer stop, the rest runs on;
                // held long enough that the tiered compiler has promoted the frame's methods.
                day.PauseWorld(GameCtrl.Instance!);
                for (int i = 0; i < IDLE_WARM_FRAMES; i++)
                    m_Idle.Session.Step();
                m_IdleThreadFrameMs.Clear();
                return;
            }
        }
        throw new InvalidOperationException("The game never reached its first working day.");
    }

    [GlobalSetup(Target = nameof(WholeGame))]
    public void SetupGames()
    {
        m_Ticks = new long[MAX_FRAMES];
        m_ThreadNs = new long[MAX_FRAMES];
        m_FrameBytes = new long[MAX_FRAMES];
        m_InDay = new bool[MAX_FRAMES];
    }

    [GlobalSetup(Target = nameof(IdleOfficeFrameListed))]
    public void SetupListed()
    {
        SetupIdle();
        Compositor.Current.FrameListRequested += TakeList;
    }

    // Counts the lists, so the listener does a little real work on what it is given.
    private void TakeList(DrawList inList) => m_Listed += inList.Count;

    [GlobalCleanup(Targets = [nameof(IdleOfficeFrame), nameof(IdleOfficeFrameListed)])]
    public void CleanupIdle()
    {
        if (m_IdleThreadFrameMs.Count > 0)
        {
            m_IdleThreadFrameMs.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "[IdleOffice] the game thread's CPU time an idle office frame{0}: median {1:0.0000} ms, least {2:0.0000} ms over {3} runs of {4} frames",
                m_Listed > 0 ? ", every frame's draw list taken" : "", m_IdleThreadFrameMs[m_IdleThreadFrameMs.Count / 2], m_IdleThreadFrameMs[0],
                m_IdleThreadFrameMs.Count, IDLE_FRAMES));
        }
        m_IdleThreadFrameMs.Clear();
        m_Listed = 0;
        m_Idle!.Dispose();
    }

    [GlobalCleanup(Target = nameof(WholeGame))]
    public void Report()
    {
        if (m_Games.Count == 0)
            return;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[WholeGame] {0} games: {1:0} frames each, CPU time {2:0.000} s a game (least {3:0.000} s), of it the game's thread {4:0.000} s (least {5:0.000} s), "
            + "garbage collections pausing it {10:0.000} s, mean frame {6:0.0000} ms, {7:N0} B allocated a game; busiest frame {8}; busiest working-day frame {9}",
            m_Games.Count, m_Games.Average(g => g.Frames), m_Games.Average(g => g.CpuSeconds), m_Games.Min(g => g.CpuSeconds),
            m_Games.Average(g => g.ThreadCpuSeconds), m_Games.Min(g => g.ThreadCpuSeconds), m_Games.Average(g => g.MeanFrameMs),
            m_Games.Average(g => (double)g.Bytes), m_Games.MaxBy(g => g.All.Ticks).All.Describe(), m_Games.MaxBy(g => g.Day.Ticks).Day.Describe(),
            m_Games.Average(g => g.GcPauseSeconds)));
        double[] dayFrameMs = m_Games.Select(g => g.DayThreadCpuSeconds * 1000.0 / g.DayFrames).Order().ToArray();
        double[] frameMs = m_Games.Select(g => g.ThreadCpuSeconds * 1000.0 / g.Frames).Order().ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[WholeGame] The game thread's CPU time a frame: over the game's {0} frames median {1:0.0000} ms, least {2:0.0000} ms; "
            + "over the {3} working-day frames median {4:0.0000} ms, least {5:0.0000} ms",
            m_Games[0].Frames, frameMs[frameMs.Length / 2], frameMs[0], m_Games[0].DayFrames, dayFrameMs[dayFrameMs.Length / 2], dayFrameMs[0]));
        long leastSum = 0, leastDaySum = 0, leastThread = 0, leastDayThread = 0, dayBytes = 0;
        int allocatingDays = 0;
        for (int i = 0; i < m_Frames; i++)
        {
            leastSum += m_LeastTicks[i];
            leastThread += m_LeastThreadNs[i];
            if (!m_InDay[i])
                continue;
            leastDaySum += m_LeastTicks[i];
            leastDayThread += m_LeastThreadNs[i];
            dayBytes += m_LeastBytes[i];
            if (m_LeastBytes[i] > 0)
                allocatingDays++;
        }
        Console.WriteLine("[WholeGame] Each frame's least time over the games: busiest frame " + BusiestOfTheLeast(false).Describe()
            + "; busiest working-day frame " + BusiestOfTheLeast(true).Describe()
            + string.Format(CultureInfo.InvariantCulture, "; all frames' least times together {0:0.000} s, the working days' {1:0.000} s",
                leastSum / (double)Stopwatch.Frequency, leastDaySum / (double)Stopwatch.Frequency));
        // The least over the games leaves out what one game's frame paid once (the compiler's, a
        // collection's): what stays is what every game's frame does.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[WholeGame] Each frame's least thread CPU time over the games, together: {0:0.000} s, the working days' {1:0.000} s ({2:0.0000} ms a frame); "
            + "the working days' frames allocated {3:N0} B at least, in {4} of their {5} frames",
            leastThread / 1e9, leastDayThread / 1e9, leastDayThread / 1e6 / Math.Max(1, m_Games[0].DayFrames), dayBytes, allocatingDays, m_Games[0].DayFrames));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int inClock, out TimeSpec outTime);

    private static readonly bool s_ThreadClock = OperatingSystem.IsLinux();

    /// <summary>
    /// The CPU time of the calling thread, in nanoseconds, where it can be read (Linux); 0 elsewhere.
    /// The process's CPU time also counts the runtime's own threads, whose tiered compiler goes on
    /// promoting methods for several games in one process; a loaded machine's waits count in neither.
    /// </summary>
    private static long ThreadCpuNanoseconds()
    {
        if (!s_ThreadClock || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec time) != 0)
            return 0;
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = IDLE_FRAMES)]
    public void IdleOfficeFrame() => StepIdle();

    [Benchmark(OperationsPerInvoke = IDLE_FRAMES)]
    public void IdleOfficeFrameListed() => StepIdle();

    private void StepIdle()
    {
        EngineSession session = m_Idle!.Session;
        long thread = ThreadCpuNanoseconds();
        for (int i = 0; i < IDLE_FRAMES; i++)
            session.Step();
        m_IdleThreadFrameMs.Add((ThreadCpuNanoseconds() - thread) / 1e6 / IDLE_FRAMES);
    }

    [Benchmark]
    public int WholeGame()
    {
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long threadStart = ThreadCpuNanoseconds();
        long dayThread = 0;
        int dayFrames = 0;
        TimeSpan paused = GC.GetTotalPauseDuration();
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        long allTicks = 0;
        int frames = 0;
        Busiest all = default, day = default;
        using (var game = new Played())
        {
            while (!game.TitleBack)
            {
                if (frames == MAX_FRAMES)
                    throw new InvalidOperationException("The game did not come back to the title within " + MAX_FRAMES + " frames.");
                DayCtrl? working = GameCtrl.Day;
                bool inDay = working != null && working.IsDayRunning;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long thread = ThreadCpuNanoseconds();
                long ticks = Stopwatch.GetTimestamp();
                game.Session.Step();
                ticks = Stopwatch.GetTimestamp() - ticks;
                thread = ThreadCpuNanoseconds() - thread;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allTicks += ticks;
                m_Ticks[frames] = ticks;
                m_ThreadNs[frames] = thread;
                m_FrameBytes[frames] = bytes;
                m_InDay[frames] = inDay;
                all.Take(ticks, bytes, frames);
                if (inDay)
                {
                    day.Take(ticks, bytes, frames);
                    dayThread += thread;
                    dayFrames++;
                }
                frames++;
                game.Player.Frame();
            }
        }
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        double threadCpu = (ThreadCpuNanoseconds() - threadStart) / 1e9;
        double toMs = 1000.0 / Stopwatch.Frequency;
        double pausedSeconds = (GC.GetTotalPauseDuration() - paused).TotalSeconds;
        m_Games.Add(new Game(frames, dayFrames, cpuSeconds, threadCpu, dayThread / 1e9, pausedSeconds, allTicks * toMs / frames, all, day, GC.GetAllocatedBytesForCurrentThread() - startBytes));
        KeepTheLeast(frames);
        return frames;
    }

    private void KeepTheLeast(int inFrames)
    {
        if (m_Frames < 0)
        {
            m_Frames = inFrames;
            m_LeastTicks = m_Ticks[..inFrames];
            m_LeastThreadNs = m_ThreadNs[..inFrames];
            m_LeastBytes = m_FrameBytes[..inFrames];
            return;
        }
        if (inFrames != m_Frames)
            throw new InvalidOperationException("Two games of the seed played " + m_Frames + " and " + inFrames + " frames.");
        for (int i = 0; i < inFrames; i++)
        {
            m_LeastTicks[i] = Math.Min(m_LeastTicks[i], m_Ticks[i]);
            m_LeastThreadNs[i] = Math.Min(m_LeastThreadNs[i], m_ThreadNs[i]);
            m_LeastBytes[i] = Math.Min(m_LeastBytes[i], m_FrameBytes[i]);
        }
    }

    /// <summary>The frame whose least time over the games is the greatest, of the working days or of the whole game.</summary>
    private Busiest BusiestOfTheLeast(bool inWorkingDaysOnly)
    {
        Busiest busiest = default;
        for (int i = 0; i < m_Frames; i++)
            if (!inWorkingDaysOnly || m_InDay[i])
                busiest.Take(m_LeastTicks[i], m_LeastBytes[i], i);
        return busiest;
    }
}
