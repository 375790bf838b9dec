using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using ORVEN.Web;

namespace ORVEN.WebLoad;

/// <summary>
/// The web edition under load, without a browser: N simulated tabs on loopback that play like the
/// page (<see cref="PageLikeTab"/>: every message inflated and read as the page reads it, the pointer
/// moved and the tab hidden now and then, one in <c>--slow-every</c> pairs slow to draw and to
/// read), each game watched, so the automatic player plays it. Half the games are new (day 1: the
/// title, the opening and the tutorial's day); the other half continue a game saved after day 6,
/// which the headless host plays first, so they play day 7 with the whole team and the most
/// clients. After the games boot and <c>--warm</c> s more, <c>--seconds</c> s are measured: frames
/// late at the tab (more than a frame period after they were due, <see cref="TabClock"/>), each
/// worker's CPU a frame and its own memory (unique and proportional, from smaps_rollup; the
/// resident size beside them counts the shared pages in every worker), and what the tabs read.
/// With <c>--stop</c> the count then steps up by <see cref="STOP_STEP"/> until late at the prompt
/// tabs passes 1 %: where it stops. The server and the tabs share this process: its own CPU is
/// theirs together. The machine's load average is shown, as other work on it shows in the figures,
/// and how cold it lets a sleeping thread's caches go (<see cref="ColdCaches"/>).
/// <code>dotnet run -c Release --project bench/ORVEN.WebLoad -- [--games N[,N...]] [--seconds S] [--warm S] [--slow-every K] [--stop] [--timeline S] [--no-moves | --mouse-moves] [--listen URL --via URL]</code>
/// With <c>--via</c> each count runs twice, direct and then through that front (a proxy before the
/// server, which listens at <c>--listen</c> for it, e.g. deploy/local-front): the figures side by
/// side, with the proxy's CPU (its processes named nginx).
/// With <c>--frame-bench</c> first, it runs <see cref="FrameMessageBenchmarks"/> instead; with
/// <c>--cold</c>, <see cref="ColdCaches"/> times a game's frame back to back and after a sleep; with
/// <c>--page</c> first, <see cref="PageFigures"/> measures the page itself in headless Chromium.
/// </summary>
public static class Program
{
    private const int MAX_GAMES = 256;
    private const int MAX_SECONDS = 600;
    private const int MAX_BOOT_SECONDS = 180;

    /// <summary>The count's step up when looking for where it stops.</summary>
    public const int STOP_STEP = 32;

    /// <summary>Late at the tab past this share, the count is past where it stops.</summary>
    public const double STOP_LATE_PERCENT = 1.0;

    /// <summary>The day the continuing games were saved after.</summary>
    private const int SAVED_DAY = 6;

    private const string USAGE = "usage: ORVEN.WebLoad [--games N[,N...]] [--seconds S] [--warm S] [--slow-every K] [--stop] [--timeline S] [--no-moves | --mouse-moves] [--listen URL --via URL] | --frame-bench [BenchmarkDotNet options] | " + ColdCaches.MODE + " | " + PageFigures.OPTIONS;

    private sealed record Settings(int Seconds, int Warm, int SlowEvery, int Timeline, string Listen, string? Via, string Saved, string? Probe, PageLikeTab.Moves Moves);

    public static async Task<int> Main(string[] inArgs)
    {
        if (inArgs.Length > 0 && inArgs[0] == SavedDay.MODE)
            return SavedDay.Run(inArgs[1..]);
        if (inArgs.Length > 0 && inArgs[0] == PageFigures.MODE)
            return await PageFigures.Run(inArgs[1..]);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        if (inArgs.Length > 0 && inArgs[0] == ColdCaches.MODE)
            return ColdCaches.Run();
        if (inArgs.Length > 0 && inArgs[0] == "--frame-bench")
        {
            BenchmarkDotNet.Running.BenchmarkRunner.Run<FrameMessageBenchmarks>(args: inArgs[1..]);
            return 0;
        }
        int[] counts = [8];
        int seconds = 90;
        int warm = 20;
        int slowEvery = 8;
        int timeline = 0;
        bool stop = false;
        string listen = "http://127.0.0.1:0";
        string? via = null;
        string? probe = null;
        PageLikeTab.Moves moves = PageLikeTab.Moves.Touch;
        for (int i = 0; i < inArgs.Length; i++)
        {
            string Next() => i + 1 < inArgs.Length ? inArgs[++i] : "";
            int Number(int inLow, int inHigh) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, inLow, inHigh) : inLow;
            switch (inArgs[i])
            {
                case "--games": counts = Next().Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 1, MAX_GAMES)).ToArray(); break;
                case "--seconds": seconds = Number(5, MAX_SECONDS); break;
                case "--warm": warm = Number(0, MAX_SECONDS); break;
                case "--slow-every": slowEvery = Number(0, MAX_GAMES); break;
                case "--timeline": timeline = Number(1, MAX_SECONDS); break;
                case "--stop": stop = true; break;
                case "--no-moves": moves = PageLikeTab.Moves.None; break;
                case "--mouse-moves": moves = PageLikeTab.Moves.Mouse; break;
                case "--listen": listen = Next(); break;
                case "--via": via = Next().TrimEnd('/'); break;
                // What the games show, for looking at a run (the server's test probe; it costs the workers time).
                case "--probe": probe = Next(); break;
                default: Console.Error.WriteLine(USAGE); return 2;
            }
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        (ColdCaches.Figures walk, ColdCaches.Figures sum) = ColdCaches.Measure();
        Console.WriteLine(ColdCaches.Line(walk, sum));
        if (via is not null && listen.EndsWith(":0", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("--via needs --listen: the address the front sends to.");
            return 2;
        }
        var made = Stopwatch.StartNew();
        string saved = SavedDay.Make(SAVED_DAY);
        Console.WriteLine($"A game saved after day {SAVED_DAY} (seed 1) made in {made.Elapsed.TotalSeconds:0} s; half the games continue it");
        try
        {
            var settings = new Settings(seconds, warm, slowEvery, timeline, listen, null, saved, probe, moves);
            // Late at the prompt tabs, by count.
            var lates = new SortedDictionary<int, double>();
            foreach (int count in counts)
            {
                lates[count] = await Run(count, settings);
                if (via is not null)
                    await Run(count, settings with { Via = via });
            }
            if (stop)
            {
                // Up by a step while every count holds, down by half a step while none does, then
                // halving the gap between the most that held and the fewest that did not.
                while (true)
                {
                    int held = lates.Where(l => l.Value <= STOP_LATE_PERCENT).Select(l => l.Key).DefaultIfEmpty(0).Max();
                    int failed = lates.Where(l => l.Value > STOP_LATE_PERCENT).Select(l => l.Key).DefaultIfEmpty(0).Min();
                    int next = failed == 0 ? held + STOP_STEP : held == 0 ? failed - STOP_STEP / 2 : (held + failed) / 2 / 8 * 8;
                    if (next > MAX_GAMES || next < STOP_STEP / 2 || lates.ContainsKey(next) || failed > 0 && held > 0 && failed - held <= STOP_STEP / 2)
                    {
                        Console.WriteLine(failed > 0
                            ? $"Where it stops: late at the prompt tabs passes {STOP_LATE_PERCENT} % at {failed} games" + (held > 0 ? $", and held at {held}" : "")
                            : $"It did not stop by {held} games");
                        break;
                    }
                    lates[next] = await Run(next, settings);
                }
            }
        }
        finally
        {
            Directory.Delete(saved, true);
        }
        return 0;
    }

    /// <summary>What a tab had read and timed when a window opened or closed.</summary>
    private readonly record struct TabMark(long Timed, long Late, long Frames, long FrameBytes, long SoundBytes, long Lists, long PassedOver, long Commands, long Damaged, long Moves, long Errors)
    {
        public static TabMark Of(PageLikeTab inTab)
        {
            PageReader.Counts r = inTab.Reader.Read;
            PageLikeTab.Timing t = inTab.Times;
            return new TabMark(Interlocked.Read(ref t.Timed), Interlocked.Read(ref t.Late), Interlocked.Read(ref r.Frames), Interlocked.Read(ref r.FrameBytes),
                Interlocked.Read(ref r.SoundBytes), Interlocked.Read(ref r.Lists), Interlocked.Read(ref r.ListsPassedOver), Interlocked.Read(ref r.Commands),
                Interlocked.Read(ref r.Damaged), Interlocked.Read(ref t.Moves), Interlocked.Read(ref t.Errors));
        }

        public static TabMark operator -(TabMark inA, TabMark inB) => new(inA.Timed - inB.Timed, inA.Late - inB.Late, inA.Frames - inB.Frames,
            inA.FrameBytes - inB.FrameBytes, inA.SoundBytes - inB.SoundBytes, inA.Lists - inB.Lists, inA.PassedOver - inB.PassedOver,
            inA.Commands - inB.Commands, inA.Damaged - inB.Damaged, inA.Moves - inB.Moves, inA.Errors - inB.Errors);
    }

    /// <summary>One count's run; the share of frames late at the prompt tabs, in per cent.</summary>
    private static async Task<double> Run(int inGames, Settings inSettings)
    {
        string data = Directory.CreateTempSubdirectory("orven-webload-").FullName;
        List<string> args = ["--urls", inSettings.Listen, "--max-games", inGames.ToString(CultureInfo.InvariantCulture), "--data", data];
        if (inSettings.Via is not null)
            args.AddRange(["--host", new Uri(inSettings.Via).Host]);
        if (inSettings.Probe is not null)
            args.AddRange(["--probe", inSettings.Probe]);
        WebOptions options = WebOptions.Parse(args);
        await using var app = ORVEN.Web.Program.Build(options);
        await app.StartAsync();
        string address = inSettings.Via ?? app.Urls.First();
        Console.WriteLine(inSettings.Via is null ? "Direct to " + address : "Through " + inSettings.Via + " to " + app.Urls.First());
        using var stop = new CancellationTokenSource();
        var tabs = new PageLikeTab[inGames];
        var running = new List<Task>();
        for (int i = 0; i < inGames; i++)
        {
            // Tabs in pairs, one of each day; every slowEvery-th pair slow.
            bool slow = inSettings.SlowEvery > 0 && i / 2 % inSettings.SlowEvery == inSettings.SlowEvery - 1;
            tabs[i] = new PageLikeTab(i, slow, i % 2 == 1 ? inSettings.Saved : null, inSettings.Moves);
            running.Add(tabs[i].Play(address, data, stop.Token));
        }
        GameHost host = app.Services.GetRequiredService<GameHost>();
        // The start-up is not what is measured: every game boots and steps (its first figures come
        // after a second of frames), then plays on into its day while its code is compiled again for speed.
        var boot = Stopwatch.StartNew();
        while ((host.Count < inGames || host.Games.Any(g => g.Figures.Frames == 0)) && boot.Elapsed.TotalSeconds < MAX_BOOT_SECONDS)
            await Task.Delay(100);
        Console.WriteLine($"{inGames} games stepping after {boot.Elapsed.TotalSeconds:0} s ({tabs.Count(t => t.Slow)} slow tabs); measuring after {inSettings.Warm} s more, for {inSettings.Seconds} s");
        await Timeline(tabs, inSettings.Warm, inSettings.Timeline, -inSettings.Warm);
        var before = host.Games.ToDictionary(g => g.PlayerId, g => (Cpu: Cpu(g), g.Figures));
        TabMark[] marks = tabs.Select(TabMark.Of).ToArray();
        foreach (PageLikeTab tab in tabs)
            tab.TakeWorst();
        string loadBefore = LoadAverage();
        TimeSpan serverBefore = Process.GetCurrentProcess().TotalProcessorTime;
        // The server and the tabs share a collector: its pauses hold both up.
        (int Collections, TimeSpan Paused) gcBefore = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        double proxyBefore = ProxySeconds();
        var wall = Stopwatch.StartNew();
        await Timeline(tabs, inSettings.Seconds, inSettings.Timeline, 0);
        double elapsed = wall.Elapsed.TotalSeconds;
        double serverCpu = (Process.GetCurrentProcess().TotalProcessorTime - serverBefore).TotalSeconds / elapsed * 100;
        (int collections, double pausedMs) = (GC.CollectionCount(0) - gcBefore.Collections, (GC.GetTotalPauseDuration() - gcBefore.Paused).TotalMilliseconds);
        double proxyCpu = (ProxySeconds() - proxyBefore) / elapsed * 100;
        TabMark[] window = tabs.Select((t, i) => TabMark.Of(t) - marks[i]).ToArray();
        double[] worst = tabs.Select(t => t.TakeWorst()).ToArray();
        string loadAfter = LoadAverage();

        var day7 = tabs.Where(t => t.Continues && t.PlayerId is not null).Select(t => t.PlayerId!).ToHashSet();
        var workers = new List<(double Cpu, double MsAFrame, double Frames, double WorkerLate, OwnMemory? Own, double ResidentMb, bool Day7)>();
        foreach (Game game in host.Games)
        {
            if (!before.TryGetValue(game.PlayerId, out var b))
                continue;
            int frames = game.Figures.Frames - b.Figures.Frames;
            int late = game.Figures.Late - b.Figures.Late;
            double cpu = (Cpu(game) - b.Cpu).TotalSeconds;
            double resident = 0;
            try
            {
                resident = Process.GetProcessById(game.ProcessId).WorkingSet64 / 1048576.0;
            }
            catch (ArgumentException)
            {
            }
            workers.Add((cpu / elapsed * 100, frames > 0 ? cpu * 1000 / frames : 0, frames / elapsed, frames > 0 ? 100.0 * late / frames : 100, OwnMemory.Of(game.ProcessId), resident, day7.Contains(game.PlayerId)));
        }
        string Late(Func<int, bool> inWhich)
        {
            var which = Enumerable.Range(0, tabs.Length).Where(inWhich).ToArray();
            long timed = which.Sum(i => window[i].Timed), late = which.Sum(i => window[i].Late);
            return which.Length == 0 ? "none" : $"{Percent(late, timed):0.00} % of {timed}";
        }
        double promptLate = Percent(Enumerable.Range(0, tabs.Length).Where(i => !tabs[i].Slow).Sum(i => window[i].Late),
            Enumerable.Range(0, tabs.Length).Where(i => !tabs[i].Slow).Sum(i => window[i].Timed));
        var own = workers.Where(w => w.Own is not null).Select(w => w.Own!.Value).ToArray();
        long lists = window.Sum(w => w.Lists), passed = window.Sum(w => w.PassedOver), frameCount = window.Sum(w => w.Frames);
        Console.WriteLine($"{inGames} games, {elapsed:0} s measured, load average {loadBefore} before, {loadAfter} after:");
        Console.WriteLine($"  late at the tab: prompt tabs {promptLate:0.00} % (day 1 {Late(i => !tabs[i].Slow && !tabs[i].Continues)}, day 7 {Late(i => !tabs[i].Slow && tabs[i].Continues)}; " +
                          $"worst {Enumerable.Range(0, tabs.Length).Where(i => !tabs[i].Slow).Select(i => worst[i]).DefaultIfEmpty(0).Max():0} ms), slow tabs {Late(i => tabs[i].Slow)}");
        if (workers.Count > 0)
            Console.WriteLine($"  workers: {workers.Average(w => w.Frames):0.0} frames/s, CPU {workers.Average(w => w.MsAFrame):0.000} ms a frame (max {workers.Max(w => w.MsAFrame):0.000}; " +
                              $"day 1 {workers.Where(w => !w.Day7).Select(w => w.MsAFrame).DefaultIfEmpty(0).Average():0.000}, day 7 {workers.Where(w => w.Day7).Select(w => w.MsAFrame).DefaultIfEmpty(0).Average():0.000}), " +
                              $"{workers.Average(w => w.Cpu):0.0} % of a core; late at the worker {workers.Average(w => w.WorkerLate):0.00} %; " +
                              (own.Length > 0 ? $"own memory {own.Average(o => o.UniqueKb) / 1024:0} MB unique (max {own.Max(o => o.UniqueKb) / 1024:0}), {own.Average(o => o.ProportionalKb) / 1024:0} MB proportional, " : "") +
                              $"{workers.Average(w => w.ResidentMb):0} MB resident");
        Console.WriteLine($"  tabs: drawing {window.Average(w => w.FrameBytes) / elapsed / 1024:0.0} KB/s, sound {window.Average(w => w.SoundBytes) / elapsed / 1024:0.0} KB/s, " +
                          $"{frameCount / (double)tabs.Length / elapsed:0.0} frames/s, {window.Sum(w => w.Commands) / Math.Max(1.0, lists):0} commands a list, " +
                          $"{Percent(window.Sum(w => w.Damaged), frameCount):0} % with damage rects, {passed} lists passed over ({Percent(passed, lists + passed):0.0} %), " +
                          $"{window.Sum(w => w.Moves)} pointer moves sent; errors {window.Sum(w => w.Errors)}" +
                          (tabs.FirstOrDefault(t => t.Failure is not null) is { } failed ? $" (first: {failed.Failure})" : ""));
        Console.WriteLine($"  server and tabs: CPU {serverCpu:0} %, {collections} collections pausing them {pausedMs:0} ms in all" + (inSettings.Via is null ? "" : $"; proxy CPU {proxyCpu:0} %"));
        await stop.CancelAsync();
        await app.StopAsync();
        try
        {
            await Task.WhenAll(running);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or HttpRequestException)
        {
        }
        Directory.Delete(data, true);
        return promptLate;
    }

    private static double Percent(long inPart, long inWhole) => inWhole > 0 ? 100.0 * inPart / inWhole : 0;

    /// <summary>Waits the seconds; with a period, says every so often what the tabs of each day read and how late.</summary>
    private static async Task Timeline(PageLikeTab[] inTabs, int inSeconds, int inPeriod, int inStartAt)
    {
        if (inPeriod <= 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(inSeconds));
            return;
        }
        for (int t = 0; t < inSeconds; t += inPeriod)
        {
            TabMark[] marks = inTabs.Select(TabMark.Of).ToArray();
            int step = Math.Min(inPeriod, inSeconds - t);
            await Task.Delay(TimeSpan.FromSeconds(step));
            var line = new System.Text.StringBuilder($"  {inStartAt + t + step,4} s:");
            foreach (bool day7 in new[] { false, true })
            {
                var d = Enumerable.Range(0, inTabs.Length).Where(i => inTabs[i].Continues == day7).Select(i => TabMark.Of(inTabs[i]) - marks[i]).ToArray();
                if (d.Length == 0)
                    continue;
                line.Append($" day {(day7 ? 7 : 1)}: {d.Average(m => m.Lists) / step:0} lists/s, {d.Sum(m => m.Commands) / Math.Max(1.0, d.Sum(m => m.Lists)):0} commands a list, " +
                            $"{d.Average(m => m.FrameBytes) / step / 1024:0} KB/s, late {Percent(d.Sum(m => m.Late), d.Sum(m => m.Timed)):0.0} %" +
                            (d.Sum(m => m.Errors) > 0 ? $", {d.Sum(m => m.Errors)} errors" : "") + ";");
            }
            Console.WriteLine(line.ToString());
        }
    }

    /// <summary>The machine's load over the last minute, where the system tells it: other work on it shows in the figures.</summary>
    private static string LoadAverage()
    {
        const string path = "/proc/loadavg";
        return File.Exists(path) ? File.ReadAllText(path).Split(' ')[0] : "unknown";
    }

    /// <summary>The CPU seconds of the machine's nginx processes so far (the front's, where one runs).</summary>
    private static double ProxySeconds()
    {
        double seconds = 0;
        if (!Directory.Exists("/proc"))
            return 0;
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                if (!char.IsAsciiDigit(Path.GetFileName(dir)[0]) || File.ReadAllText(Path.Combine(dir, "comm")).Trim() != "nginx")
                    continue;
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime, in clock ticks (100 a second on Linux).
                seconds += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
            }
        }
        return seconds;
    }

    private static TimeSpan Cpu(Game inGame)
    {
        try
        {
            return Process.GetProcessById(inGame.ProcessId).TotalProcessorTime;
        }
        catch (ArgumentException)
        {
            return TimeSpan.Zero;
        }
    }
}
