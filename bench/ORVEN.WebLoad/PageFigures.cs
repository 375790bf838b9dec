using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ORVEN.Web;

namespace ORVEN.WebLoad;

/// <summary>
/// The page's figures in plain headless Chromium, read over its DevTools connection:
/// <code>dotnet run -c Release --project bench/ORVEN.WebLoad -- --page [--presses N] [--seconds S] [--days N] [--before CHECKOUT] [--chromium PATH]</code>
/// With <c>--before</c>, the same figures are also taken, in the same run and one page after the
/// other, of the server built in another checkout (<c>dotnet build -c Release CHECKOUT/src/ORVEN.Web</c>
/// first), run as a process of its own: "before" is that one, "after" this one.
/// <list type="bullet">
/// <item>Press to picture: a tab of its own at the title. The browser's own input presses a button
/// and lets go away from it (so nothing is clicked); the first frame drawn whose pixels around the
/// button's middle changed shows the press (the pressed tint). Timed from the event's time stamp to
/// the end of that frame's draw, its pixels included; and through the screen, from when the press
/// was sent to the first frame the compositor showed (its screencast, timed as each frame was
/// shown) whose pixels there changed;
/// the parts of the way are timed for the frame that took the press.</item>
/// <item>A watched tab (the automatic player plays) until three working days have ended in the
/// newspaper: draw times (the list's commands and their pixels) and command counts on the office in
/// the middle third of each day and on the newspaper, the share of the office's frames sent without
/// damaged rects, bytes a frame of drawing over the days (sound apart), and the sound as the worklet
/// measures it: underruns in 60 s of play after its first second, how much it holds after 5 s.
/// Where the game stands is read from the texts the page drew.</item>
/// </list>
/// Run it on a quiet machine: it prints the load average before and after.
/// </summary>
public static class PageFigures
{
    public const string MODE = "--page";

    internal const string OPTIONS = "--page [--presses N] [--seconds S] [--days N] [--before CHECKOUT] [--chromium PATH]";
    private const string USAGE = "usage: ORVEN.WebLoad " + OPTIONS;
    private const double POLL_SECONDS = 0.5;
    private const double SOUND_SECONDS = 60;
    // The sound's figures, in seconds of its play: underruns after the first, the buffer after the next.
    private const double SOUND_SETTLED = 1;
    private const double BUFFER_SETTLED = 5;
    private const double SAMPLES_A_MS = 48;
    // The compositor's frames as the screen showed them, made smaller, and how they are read at a press's spot.
    private const int SCREENCAST_WIDTH = 480;
    private const int SPOT_REACH = 3;
    private const int SPOT_CHANGE = 24;

    // Where the server of another checkout is, once built, and how long it may take to listen.
    private const string BUILT_SERVER = "src/ORVEN.Web/bin/Release/net10.0/ORVEN.Web.dll";
    private static readonly TimeSpan s_ListenTimeout = TimeSpan.FromSeconds(60);

    // What the page draws on the title, on the office's corner and on the newspaper's top.
    private const string NEW_GAME = "New Game";
    private const string HUD = "PRESTIGE";
    private const string MASTHEAD = "THE DAILY DOCKET";

    private enum Place { Other, Office, Newspaper }

    private sealed record Window(double At, Place Place, int Day, List<double[]> Draws, List<double[]> Frames);

    public static async Task<int> Run(IReadOnlyList<string> inArgs)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        int presses = 40;
        int seconds = 900;
        // The newspaper stays up a few seconds a day: three days give enough of it to time.
        int days = 3;
        string? before = null;
        string chromium = "/usr/bin/chromium";
        for (int i = 0; i + 1 < inArgs.Count; i += 2)
        {
            switch (inArgs[i])
            {
                case "--presses": presses = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 5, 1000); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 60, 3600); break;
                case "--days": days = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 1, 7); break;
                case "--before": before = Path.GetFullPath(inArgs[i + 1]); break;
                case "--chromium": chromium = inArgs[i + 1]; break;
                default: Console.Error.WriteLine(USAGE); return 2;
            }
        }
        if (inArgs.Count % 2 != 0 || !File.Exists(chromium))
        {
            Console.Error.WriteLine(File.Exists(chromium) ? USAGE : "No Chromium at " + chromium + ".");
            return 2;
        }
        if (before is not null && !File.Exists(Path.Combine(before, BUILT_SERVER)))
        {
            Console.Error.WriteLine("No server built in " + before + ": dotnet build -c Release " + Path.Combine(before, "src/ORVEN.Web"));
            return 2;
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadAverage()}");
        string data = Directory.CreateTempSubdirectory("orven-page-data-").FullName;
        Process? other = null;
        // The workers write when each press came and went on its way (a checkout that knows the variable).
        string PressTimes(string inLabel) => Path.Combine(data, inLabel + "-press-times.txt");
        try
        {
            WebOptions options = WebOptions.Parse(["--urls", "http://127.0.0.1:0", "--data", Path.Combine(data, "after")]);
            await using var app = ORVEN.Web.Program.Build(options);
            await app.StartAsync();
            var pages = new List<(string Label, string Address)>();
            if (before is not null)
            {
                // The other server's workers have its environment, as it was when it started.
                Environment.SetEnvironmentVariable(GameWorker.PRESS_TIMES, PressTimes("before"));
                (other, string address) = await StartServer(before, Path.Combine(data, "before"));
                pages.Add(("before", address));
            }
            Environment.SetEnvironmentVariable(GameWorker.PRESS_TIMES, PressTimes("after"));
            pages.Add(("after", app.Urls.First()));
            foreach ((string label, string address) in pages)
                await Presses(chromium, address, presses, label, PressTimes(label));
            foreach ((string label, string address) in pages)
                await Watch(chromium, address, seconds, days, label);
            await app.StopAsync();
        }
        finally
        {
            if (other is not null)
            {
                other.Kill(entireProcessTree: true);
                await other.WaitForExitAsync();
            }
            Directory.Delete(data, true);
        }
        Console.WriteLine($"load average {LoadAverage()}");
        return 0;
    }

    /// <summary>The server of another checkout on a free loopback port; its address once it answers.</summary>
    private static async Task<(Process, string)> StartServer(string inCheckout, string inData)
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string address = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in (string[])[Path.Combine(inCheckout, BUILT_SERVER), "--urls", address, "--data", inData])
            start.ArgumentList.Add(arg);
        Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow + s_ListenTimeout;
        while (true)
        {
            try
            {
                using HttpResponseMessage health = await http.GetAsync(address + ORVEN.Web.Program.HEALTH);
                if (health.IsSuccessStatusCode)
                    return (process, address);
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > deadline || process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The server of " + inCheckout + " never listened on " + address + ".");
            }
            await Task.Delay(200);
        }
    }

    private static async Task Presses(string inChromium, string inAddress, int inPresses, string inLabel, string? inPressTimes)
    {
        await using DevToolsPage page = await DevToolsPage.Open(inChromium, inAddress + "/?measure");
        JsonNode? button = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (button is null && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            button = (await Texts(page)).FirstOrDefault(t => Is(t, NEW_GAME));
        }
        if (button is null)
            throw new TimeoutException("The title's " + NEW_GAME + " never showed.");
        (double left, double top, double scale) = await Canvas(page);
        double gameX = (double)button[1]!, gameY = (double)button[2]!;
        double x = left + gameX * scale, y = top + gameY * scale;
        // Let go where nothing answers: the far side of the picture, low.
        double awayX = left + (x - left < 960 * scale ? 1800 : 120) * scale, awayY = top + 1040 * scale;
        // The label's first letter: a button that tints, grows or shrinks when pressed changes it,
        // where the middle of a label that only changes size stays much the same.
        await page.Evaluate(FormattableString.Invariant($"orven.effectSpot = [{(double)button[4]!}, {(double)button[5]!}]"));
        // The spot must keep still by itself, or a change there would not be the press's.
        await page.Mouse("mouseMoved", x, y);
        await Still(page);
        await page.Evaluate("orven.lookForEffect(performance.now())");
        await Task.Delay(1500);
        if (((JsonArray)(await page.Evaluate("orven.measured.effects"))!).Count > 0)
            Console.WriteLine("warning: the button's pixels change without a press: the effect's times are not the press's");
        await page.Evaluate("orven.drain()");
        await page.StartScreencast(SCREENCAST_WIDTH);
        // When each press was sent, on the clock the compositor's frames are timed by (ms since 1970).
        var pressedAt = new List<double>();
        int still = 0;
        for (int i = 0; i < inPresses; i++)
        {
            await page.Mouse("mouseMoved", x, y);
            if (await Still(page))
                still++;
            pressedAt.Add((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);
            await page.Mouse("mousePressed", x, y);
            await page.Evaluate($"new Promise(r => {{ const t = performance.now(); (function w() {{ if (orven.measured.effects.length > {i} || performance.now() - t > 3000) r(); else setTimeout(w, 5); }})(); }})");
            await page.Mouse("mouseMoved", awayX, awayY);
            await page.Mouse("mouseReleased", awayX, awayY);
        }
        // The last press's frames reach the screen.
        await page.Evaluate("new Promise(r => setTimeout(r, 500))");
        List<(double Shown, byte[] Png)> shown = await page.StopScreencast();
        JsonNode drained = (await page.Evaluate("orven.drain()"))!;
        var parts = Rows(drained["presses"]!);
        List<double> screen = ThroughTheScreen(shown, pressedAt, (left + (double)button[4]! * scale, top + (double)button[5]! * scale));
        var effects = drained["effects"]!.AsArray().Select(v => (double)v!).ToList();
        if ((await Texts(page)).All(t => !Is(t, NEW_GAME)))
            Console.WriteLine("warning: the title is gone: a press clicked something");
        Console.WriteLine($"[{inLabel}] press to its effect drawn, at the title's New Game: {effects.Count} of {inPresses} presses seen ({still} with the picture still before), " +
            $"p50 {Quantile(effects, 0.5):0.0} ms, p95 {Quantile(effects, 0.95):0.0} ms, max {effects.DefaultIfEmpty().Max():0.0} ms");
        Console.WriteLine($"  press to its effect shown, through the screen (the compositor's frames, {shown.Count} of them): {screen.Count} of {inPresses} presses seen, " +
            $"p50 {Quantile(screen, 0.5):0.0} ms, p95 {Quantile(screen, 0.95):0.0} ms, max {screen.DefaultIfEmpty().Max():0.0} ms");
        if (parts.Count > 0)
            Console.WriteLine($"  press to the frame that took it drawn: p50 {Quantile(parts.Select(p => p[0]), 0.5):0.0} ms, p95 {Quantile(parts.Select(p => p[0]), 0.95):0.0} ms; " +
                $"mean parts: to the page's handler {parts.Average(p => p[1]):0.0} ms, on to the socket's message {parts.Average(p => p[2]):0.0} (p95 {Quantile(parts.Select(p => p[2]), 0.95):0.0}), " +
                $"unpacked {parts.Average(p => p[3]):0.0}, waiting for the painter {parts.Average(p => p[4]):0.0}, drawn {parts.Average(p => p[5]):0.0}");
        if (parts.Count > 0)
            Console.WriteLine("  presses to the frame that took them drawn, ms: " + string.Join(' ', parts.Select(p => p[0]).Order().Select(v => v.ToString("0", CultureInfo.InvariantCulture))));
        if (inPressTimes is not null && File.Exists(inPressTimes))
            Console.WriteLine(ServerParts(parts, File.ReadAllLines(inPressTimes)));
    }

    /// <summary>
    /// The way from the page's handler to the frame's arrival, where the worker wrote when each press
    /// came: each press set beside the first the worker heard after the handler ran (the clocks are
    /// the same machine's).
    /// </summary>
    private static string ServerParts(List<double[]> inPresses, string[] inLines)
    {
        var heard = inLines.Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).Where(t => t.Length == 5).OrderBy(t => t[0]).ToList();
        var rows = new List<double[]>();
        foreach (double[] press in inPresses.Where(p => p.Length >= 8))
        {
            double[]? t = heard.FirstOrDefault(h => h[0] >= press[6] - 1 && h[0] <= press[7]);
            if (t is null)
                continue;
            // Sent, waiting for the step, the step to its picture, encoding it, the step's end and the write, the relay to the page.
            rows.Add([t[0] - press[6], t[1] - t[0], t[2] - t[1], t[3] - t[2], t[4] - t[3], press[7] - t[4]]);
        }
        if (rows.Count == 0)
            return "  the worker's times: none matched the presses";
        string Part(int i) => $"{rows.Average(r => r[i]):0.0} (p95 {Quantile(rows.Select(r => r[i]), 0.95):0.0})";
        return $"  on to the socket's message, with the worker's times ({rows.Count} presses), mean (p95) ms: sent {Part(0)}, waiting for the step {Part(1)}, " +
               $"the step to its picture {Part(2)}, encoding {Part(3)}, the step's end and the write {Part(4)}, " +
               $"on to the page's frame that took it {Part(5)} (the relay, and the steps after when the press's own left the picture as it was)";
    }

    /// <summary>
    /// For each press, from when it was sent to the first frame the compositor showed
    /// whose pixels around the spot (page pixels) differ from the last one shown before the press.
    /// </summary>
    private static List<double> ThroughTheScreen(List<(double Shown, byte[] Png)> inShown, List<double> inPressedAt, (double X, double Y) inSpot)
    {
        // Only the frames looked at are decoded: the few about each press.
        var decoded = new Dictionary<int, Stage.Rendering.Texture2D?>();
        Stage.Rendering.Texture2D? Picture(int inFrame)
        {
            if (!decoded.TryGetValue(inFrame, out Stage.Rendering.Texture2D? picture))
            {
                picture = new Stage.Rendering.Texture2D(1, 1);
                decoded[inFrame] = picture = picture.LoadImage(inShown[inFrame].Png) ? picture : null;
            }
            return picture;
        }
        var times = new List<double>();
        foreach (double pressed in inPressedAt)
        {
            int before = inShown.FindLastIndex(f => f.Shown <= pressed);
            if (before < 0 || Picture(before) is not { } still)
                continue;
            for (int after = before + 1; after < inShown.Count; after++)
            {
                if (Picture(after) is { } shown && Differs(still, shown, inSpot))
                {
                    times.Add(inShown[after].Shown - pressed);
                    break;
                }
            }
            decoded.Clear();
        }
        return times;
    }

    // A frame's pixels within a few of the spot (page pixels; the frame may be smaller than the page).
    private static bool Differs(Stage.Rendering.Texture2D inA, Stage.Rendering.Texture2D inB, (double X, double Y) inSpot)
    {
        if (inA.Width != inB.Width || inA.Height != inB.Height)
            return true;
        double k = inA.Width / (double)ServerMessage.SCREEN_WIDTH;
        int cx = (int)(inSpot.X * k), cy = inA.Height - 1 - (int)(inSpot.Y * k);
        for (int y = Math.Max(0, cy - SPOT_REACH); y <= Math.Min(inA.Height - 1, cy + SPOT_REACH); y++)
            for (int x = Math.Max(0, cx - SPOT_REACH); x <= Math.Min(inA.Width - 1, cx + SPOT_REACH); x++)
            {
                (byte r, byte g, byte b, _) = inA.GetPixel(x, y).ToBytes();
                (byte r2, byte g2, byte b2, _) = inB.GetPixel(x, y).ToBytes();
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > SPOT_CHANGE)
                    return true;
            }
        return false;
    }

    /// <summary>True once no frame has been drawn for a while; false if the picture kept changing.</summary>
    private static async Task<bool> Still(DevToolsPage inPage) =>
        (bool)(await inPage.Evaluate("new Promise(r => { const t = performance.now(); let n = orven.framesDrawn, since = t; " +
            "(function w() { const now = performance.now(); if (orven.framesDrawn !== n) { n = orven.framesDrawn; since = now; } " +
            "if (now - since > 300) r(true); else if (now - t > 3000) r(false); else setTimeout(w, 10); })(); })"))!;

    /// <summary>A text the page drew, whatever its case (a look may write it in capitals).</summary>
    private static bool Is(JsonArray inText, string inWords) => string.Equals((string?)inText[0], inWords, StringComparison.OrdinalIgnoreCase);

    private static async Task Watch(string inChromium, string inAddress, int inSeconds, int inDays, string inLabel)
    {
        Console.WriteLine($"[{inLabel}] a watched game:");
        await using DevToolsPage page = await DevToolsPage.Open(inChromium, inAddress + "/?watch&measure");
        await page.Evaluate("orven.startSound()");
        var windows = new List<Window>();
        var clock = Stopwatch.StartNew();
        double? soundFrom = null;
        int underrunsFrom = 0, underruns = 0, lowest = int.MaxValue, highest = 0, trimmed = 0;
        var gaps = new List<double>();
        // The worklet's own figures, where the page has them: [seconds of play, least, most buffered, underruns so far].
        var levels = new List<double[]>();
        int day = 0;
        bool paperSeen = false;
        Place last = Place.Other;
        while (clock.Elapsed.TotalSeconds < inSeconds)
        {
            await Task.Delay(TimeSpan.FromSeconds(POLL_SECONDS));
            double now = clock.Elapsed.TotalSeconds;
            Place place = Where(await Texts(page));
            JsonNode drained = (await page.Evaluate("orven.drain()"))!;
            JsonNode? stats = await page.Evaluate("orven.audioStats()");
            if (soundFrom is null && stats is not null && (bool)stats["everFilled"]!)
            {
                soundFrom = now;
                underrunsFrom = (int)stats["underruns"]!;
            }
            if (soundFrom is { } from && now - from <= SOUND_SECONDS && stats is not null)
            {
                underruns = (int)stats["underruns"]! - underrunsFrom;
                lowest = Math.Min(lowest, (int)stats["lowest"]!);
                highest = Math.Max(highest, (int)stats["highest"]!);
                trimmed = (int)stats["trimmed"]!;
                gaps.AddRange(drained["audioGaps"]!.AsArray().Select(g => (double)g!));
            }
            if (stats?["levels"] is JsonArray rows)
                levels.AddRange(Rows(rows));
            // A day ends in its newspaper; the next begins when the office shows again.
            if (place == Place.Newspaper)
                paperSeen = true;
            if (place == Place.Office && paperSeen)
            {
                day++;
                paperSeen = false;
            }
            if (place != last)
                Console.WriteLine($"  {now:0} s: {place}" + (place == Place.Other ? " (" + string.Join(", ", (await Texts(page)).Take(4).Select(t => (string?)t[0])) + ")" : ""));
            last = place;
            windows.Add(new Window(now, place, day, Rows(drained["draws"]!), Rows(drained["frames"]!)));
            bool soundDone = soundFrom is { } s && now - s > SOUND_SECONDS + SOUND_SETTLED
                && (levels.Count == 0 || levels[^1][0] > SOUND_SECONDS + SOUND_SETTLED);
            if (soundDone && Days(windows, false, inDays) is not null)
                break;
        }
        Console.WriteLine(Days(windows, true, inDays) ?? "no working day ended in the newspaper within " + inSeconds + " s");
        Console.WriteLine(soundFrom is null
            ? "sound: the buffer never filled"
            : $"sound: {underruns} underruns in {SOUND_SECONDS:0} s once the buffer first filled; least buffered {lowest / SAMPLES_A_MS:0} ms; " +
              $"most buffered {highest / SAMPLES_A_MS:0} ms, skipped ahead {trimmed} times; {gaps.Count} gaps over 40 ms between frames (longest {gaps.DefaultIfEmpty().Max():0} ms)");
        if (levels.Count > 0)
            Console.WriteLine(Sound(levels));
    }

    /// <summary>The worklet's figures: underruns in the minute of play after its first second, its buffer after 5 s.</summary>
    private static string Sound(List<double[]> inLevels)
    {
        double end = SOUND_SETTLED + SOUND_SECONDS;
        // Each row closes a stretch of 100 ms at its time, with the underruns counted by then.
        double[]? first = inLevels.LastOrDefault(r => r[0] <= SOUND_SETTLED);
        double[]? last = inLevels.LastOrDefault(r => r[0] <= end);
        var settled = inLevels.Where(r => r[0] - 0.1 >= BUFFER_SETTLED && r[0] <= end).ToList();
        string underruns = first is null || last is null || last[0] < end - 1
            ? "not a whole minute of play"
            : $"{last[3] - first[3]:0} underruns";
        string buffer = settled.Count == 0
            ? "never measured"
            : $"{settled.Min(r => r[1]) / SAMPLES_A_MS:0}–{settled.Max(r => r[2]) / SAMPLES_A_MS:0} ms (p5 of the least {Quantile(settled.Select(r => r[1] / SAMPLES_A_MS), 0.05):0}, " +
              $"p95 of the most {Quantile(settled.Select(r => r[2] / SAMPLES_A_MS), 0.95):0})";
        return $"sound, as the worklet measures it: {underruns} in {SOUND_SECONDS:0} s of play after its first {SOUND_SETTLED:0} s; " +
               $"buffered after {BUFFER_SETTLED:0} s (to {end:0} s): {buffer}";
    }

    /// <summary>
    /// The figures of the working days seen whole, from the office's start to the newspaper closing
    /// (null until that many of them are); the newspaper is up a few seconds a day.
    /// </summary>
    private static string? Days(List<Window> inWindows, bool inEnough, int inDays)
    {
        // Windows that straddle a change of place are counted in neither.
        var steady = inWindows.Where((w, i) => i > 0 && inWindows[i - 1].Place == w.Place).ToList();
        int last = inWindows[^1].Day;
        var middle = new List<double[]>();
        var paper = new List<double[]>();
        var frames = new List<double[]>();
        // The office's frames in the middle third whose picture changed, and of them those sent without damaged rects.
        int listed = 0, whole = 0;
        double gameFrames = 0, seconds = 0;
        int days = 0;
        // A day is whole once the next one has begun; the first one only if the tab opened before it.
        for (int day = inWindows[0].Place == Place.Office ? 1 : 0; day < last; day++)
        {
            var office = steady.Where(w => w.Day == day && w.Place == Place.Office).ToList();
            Window? opened = steady.FirstOrDefault(w => w.Day == day && w.Place == Place.Newspaper);
            if (office.Count < 6 || opened is null)
                continue;
            days++;
            double start = office[0].At, end = opened.At;
            seconds += end - start;
            var third = office.Where(w => w.At >= start + (end - start) / 3 && w.At <= start + (end - start) * 2 / 3).ToList();
            middle.AddRange(third.SelectMany(w => w.Draws));
            // A page of the first version says nothing of its frames' rects.
            var told = third.SelectMany(w => w.Frames).Where(f => f.Length >= 4 && f[2] > 0).ToList();
            listed += told.Count;
            whole += told.Count(f => f[3] == 0);
            paper.AddRange(steady.Where(w => w.Day == day && w.Place == Place.Newspaper).SelectMany(w => w.Draws));
            // The day's drawing: every frame message from its office's start to the newspaper.
            var dayFrames = inWindows.Where(w => w.Day == day && w.At >= start && w.At < end).SelectMany(w => w.Frames).ToList();
            if (dayFrames.Count > 1)
                gameFrames += dayFrames[^1][0] - dayFrames[0][0] + 1;
            frames.AddRange(dayFrames);
        }
        if (days < inDays && !inEnough || days == 0 || frames.Count == 0)
            return null;
        return $"{days} working days seen whole ({seconds / days:0} s each):\n" +
               $"  office, middle third of each day: {Draws(middle)}\n" +
               (listed > 0 ? $"  office, middle third: {whole} of {listed} frame messages with a list sent without damaged rects ({100.0 * whole / listed:0.0} %)\n" : "") +
               $"  newspaper: {Draws(paper)}\n" +
               $"  drawing: {frames.Count} frame messages for {gameFrames:0} frames of the game, {frames.Average(f => f[1]) / 1024:0.00} KB a message mean, " +
               $"{frames.Sum(f => f[1]) / gameFrames / 1024:0.00} KB a frame of the game (sound apart)";
    }

    private static string Draws(List<double[]> inDraws) => inDraws.Count == 0
        ? "no frames drawn"
        : $"{inDraws.Count} draws, p50 {Quantile(inDraws.Select(d => d[1]), 0.5):0.00} ms, p95 {Quantile(inDraws.Select(d => d[1]), 0.95):0.00} ms, " +
          $"max {inDraws.Max(d => d[1]):0.00} ms (issuing the commands alone p50 {Quantile(inDraws.Select(d => d[3]), 0.5):0.00}, p95 {Quantile(inDraws.Select(d => d[3]), 0.95):0.00} ms); " +
          $"commands {inDraws.Min(d => d[2]):0}–{inDraws.Max(d => d[2]):0} (mean {inDraws.Average(d => d[2]):0})" + Whole(inDraws);

    /// <summary>Where the page says which draws were whole: how many, and the two kinds' times apart.</summary>
    private static string Whole(List<double[]> inDraws)
    {
        if (inDraws.Any(d => d.Length < 5))
            return "";
        var whole = inDraws.Where(d => d[4] > 0).Select(d => d[1]).ToList();
        var damaged = inDraws.Where(d => d[4] == 0).Select(d => d[1]).ToList();
        var tinting = inDraws.Where(d => d.Length >= 6 && d[5] > 0).Select(d => d[1]).ToList();
        var plain = inDraws.Where(d => d.Length >= 6 && d[5] == 0).Select(d => d[1]).ToList();
        return $"; {whole.Count} drawn whole ({100.0 * whole.Count / inDraws.Count:0.0} %: p50 {Quantile(whole, 0.5):0.00}, p95 {Quantile(whole, 0.95):0.00} ms), " +
               $"the rest inside their rects p50 {Quantile(damaged, 0.5):0.00}, p95 {Quantile(damaged, 0.95):0.00} ms; " +
               $"{tinting.Count} made tinted images (p50 {Quantile(tinting, 0.5):0.00}, p95 {Quantile(tinting, 0.95):0.00} ms), " +
               $"the others p50 {Quantile(plain, 0.5):0.00}, p95 {Quantile(plain, 0.95):0.00} ms";
    }

    private static Place Where(List<JsonArray> inTexts)
    {
        var texts = inTexts.Select(t => (string?)t[0]).ToHashSet();
        if (texts.Contains(MASTHEAD))
            return Place.Newspaper;
        return texts.Contains(HUD) ? Place.Office : Place.Other;
    }

    /// <summary>The text runs the page drew last: text, its middle's x and y in the game's pixels, size.</summary>
    private static async Task<List<JsonArray>> Texts(DevToolsPage inPage) =>
        (await inPage.Evaluate("orven.texts()"))?.AsArray().Select(t => t!.AsArray()).ToList() ?? [];

    private static List<double[]> Rows(JsonNode inRows) => inRows.AsArray().Select(r => r!.AsArray().Select(v => (double)v!).ToArray()).ToList();

    private static double Quantile(IEnumerable<double> inValues, double inP)
    {
        double[] sorted = inValues.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(inP * sorted.Length))];
    }

    /// <summary>Where the canvas is, in page pixels, and page pixels to the game's one.</summary>
    private static async Task<(double Left, double Top, double Scale)> Canvas(DevToolsPage inPage)
    {
        JsonNode r = (await inPage.Evaluate("(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width]; })()"))!;
        return ((double)r[0]!, (double)r[1]!, (double)r[2]! / ServerMessage.SCREEN_WIDTH);
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
