using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ORVEN.Web;

namespace ORVEN.WebLoad;

/// <summary>
/// The page's figures in plain headless Chromium, read over its DevTools connection:
/// <code>dotnet run -c Release --project bench/ORVEN.WebLoad -- --page [--presses N] [--seconds S] [--chromium PATH]</code>
/// <list type="bullet">
/// <item>Press to picture: a tab of its own at the title. The browser's own input presses a button
/// and lets go away from it (so nothing is clicked); the first frame drawn whose pixels around the
/// button's middle changed shows the press (the pressed tint). Timed from the event's time stamp to
/// the end of that frame's draw, its pixels included; the parts of the way are timed for the frame
/// that took the press.</item>
/// <item>A watched tab (the automatic player plays) until three working days have ended in the
/// newspaper: draw times (the list's commands and their pixels) and command counts on the office in
/// the middle third of each day and on the newspaper, bytes a frame of drawing over the days
/// (sound apart), and sound underruns over the first 60 s once the sound's buffer first filled.
/// Where the game stands is read from the texts the page drew.</item>
/// </list>
/// Run it on a quiet machine: it prints the load average before and after.
/// </summary>
public static class PageFigures
{
    public const string MODE = "--page";

    private const string USAGE = "usage: ORVEN.WebLoad --page [--presses N] [--seconds S] [--chromium PATH]";
    private const double POLL_SECONDS = 0.5;
    private const double SOUND_SECONDS = 60;
    // The newspaper stays up a few seconds a day: this many days give enough of it to time.
    private const int DAYS = 3;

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
        string chromium = "/usr/bin/chromium";
        for (int i = 0; i + 1 < inArgs.Count; i += 2)
        {
            switch (inArgs[i])
            {
                case "--presses": presses = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 5, 1000); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 60, 3600); break;
                case "--chromium": chromium = inArgs[i + 1]; break;
                default: Console.Error.WriteLine(USAGE); return 2;
            }
        }
        if (inArgs.Count % 2 != 0 || !File.Exists(chromium))
        {
            Console.Error.WriteLine(File.Exists(chromium) ? USAGE : "No Chromium at " + chromium + ".");
            return 2;
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {LoadAverage()}");
        string data = Directory.CreateTempSubdirectory("orven-page-data-").FullName;
        try
        {
            WebOptions options = WebOptions.Parse(["--urls", "http://127.0.0.1:0", "--data", data]);
            await using var app = ORVEN.Web.Program.Build(options);
            await app.StartAsync();
            string address = app.Urls.First();
            await Presses(chromium, address, presses);
            await Watch(chromium, address, seconds);
            await app.StopAsync();
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Console.WriteLine($"load average {LoadAverage()}");
        return 0;
    }

    private static async Task Presses(string inChromium, string inAddress, int inPresses)
    {
        await using DevToolsPage page = await DevToolsPage.Open(inChromium, inAddress + "/?measure");
        JsonNode? button = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (button is null && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            button = (await Texts(page)).FirstOrDefault(t => (string?)t[0] == NEW_GAME);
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
        int still = 0;
        for (int i = 0; i < inPresses; i++)
        {
            await page.Mouse("mouseMoved", x, y);
            if (await Still(page))
                still++;
            await page.Mouse("mousePressed", x, y);
            await page.Evaluate($"new Promise(r => {{ const t = performance.now(); (function w() {{ if (orven.measured.effects.length > {i} || performance.now() - t > 3000) r(); else setTimeout(w, 5); }})(); }})");
            await page.Mouse("mouseMoved", awayX, awayY);
            await page.Mouse("mouseReleased", awayX, awayY);
        }
        JsonNode drained = (await page.Evaluate("orven.drain()"))!;
        var parts = Rows(drained["presses"]!);
        var effects = drained["effects"]!.AsArray().Select(v => (double)v!).ToList();
        if ((await Texts(page)).All(t => (string?)t[0] != NEW_GAME))
            Console.WriteLine("warning: the title is gone: a press clicked something");
        Console.WriteLine($"press to its effect drawn, at the title's New Game: {effects.Count} of {inPresses} presses seen ({still} with the picture still before), " +
            $"p50 {Quantile(effects, 0.5):0.0} ms, p95 {Quantile(effects, 0.95):0.0} ms, max {effects.DefaultIfEmpty().Max():0.0} ms");
        if (parts.Count > 0)
            Console.WriteLine($"  press to the frame that took it drawn: p50 {Quantile(parts.Select(p => p[0]), 0.5):0.0} ms, p95 {Quantile(parts.Select(p => p[0]), 0.95):0.0} ms; " +
                $"mean parts: to the page's handler {parts.Average(p => p[1]):0.0} ms, on to the socket's message {parts.Average(p => p[2]):0.0} (p95 {Quantile(parts.Select(p => p[2]), 0.95):0.0}), " +
                $"unpacked {parts.Average(p => p[3]):0.0}, waiting for the painter {parts.Average(p => p[4]):0.0}, drawn {parts.Average(p => p[5]):0.0}");
    }

    /// <summary>True once no frame has been drawn for a while; false if the picture kept changing.</summary>
    private static async Task<bool> Still(DevToolsPage inPage) =>
        (bool)(await inPage.Evaluate("new Promise(r => { const t = performance.now(); let n = orven.framesDrawn, since = t; " +
            "(function w() { const now = performance.now(); if (orven.framesDrawn !== n) { n = orven.framesDrawn; since = now; } " +
            "if (now - since > 300) r(true); else if (now - t > 3000) r(false); else setTimeout(w, 10); })(); })"))!;

    private static async Task Watch(string inChromium, string inAddress, int inSeconds)
    {
        await using DevToolsPage page = await DevToolsPage.Open(inChromium, inAddress + "/?watch&measure");
        await page.Evaluate("orven.startSound()");
        var windows = new List<Window>();
        var clock = Stopwatch.StartNew();
        double? soundFrom = null;
        int underrunsFrom = 0, underruns = 0, lowest = int.MaxValue, highest = 0, trimmed = 0;
        var gaps = new List<double>();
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
            bool soundDone = soundFrom is { } s && now - s > SOUND_SECONDS;
            if (soundDone && Days(windows, false) is not null)
                break;
        }
        Console.WriteLine(Days(windows, true) ?? "no working day ended in the newspaper within " + inSeconds + " s");
        Console.WriteLine(soundFrom is null
            ? "sound: the buffer never filled"
            : $"sound: {underruns} underruns in {SOUND_SECONDS:0} s once the buffer first filled; least buffered {lowest / 48.0:0} ms; " +
              $"most buffered {highest / 48.0:0} ms, skipped ahead {trimmed} times; {gaps.Count} gaps over 40 ms between sound messages (longest {gaps.DefaultIfEmpty().Max():0} ms)");
    }

    /// <summary>
    /// The figures of the working days seen whole, from the office's start to the newspaper closing
    /// (null until <see cref="DAYS"/> of them are); the newspaper is up a few seconds a day.
    /// </summary>
    private static string? Days(List<Window> inWindows, bool inEnough)
    {
        // Windows that straddle a change of place are counted in neither.
        var steady = inWindows.Where((w, i) => i > 0 && inWindows[i - 1].Place == w.Place).ToList();
        int last = inWindows[^1].Day;
        var middle = new List<double[]>();
        var paper = new List<double[]>();
        var frames = new List<double[]>();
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
            middle.AddRange(office.Where(w => w.At >= start + (end - start) / 3 && w.At <= start + (end - start) * 2 / 3).SelectMany(w => w.Draws));
            paper.AddRange(steady.Where(w => w.Day == day && w.Place == Place.Newspaper).SelectMany(w => w.Draws));
            // The day's drawing: every frame message from its office's start to the newspaper.
            var dayFrames = inWindows.Where(w => w.Day == day && w.At >= start && w.At < end).SelectMany(w => w.Frames).ToList();
            if (dayFrames.Count > 1)
                gameFrames += dayFrames[^1][0] - dayFrames[0][0] + 1;
            frames.AddRange(dayFrames);
        }
        if (days < DAYS && !inEnough || days == 0 || frames.Count == 0)
            return null;
        return $"{days} working days seen whole ({seconds / days:0} s each):\n" +
               $"  office, middle third of each day: {Draws(middle)}\n" +
               $"  newspaper: {Draws(paper)}\n" +
               $"  drawing: {frames.Count} frame messages for {gameFrames:0} frames of the game, {frames.Average(f => f[1]) / 1024:0.00} KB a message mean, " +
               $"{frames.Sum(f => f[1]) / gameFrames / 1024:0.00} KB a frame of the game (sound apart)";
    }

    private static string Draws(List<double[]> inDraws) => inDraws.Count == 0
        ? "no frames drawn"
        : $"{inDraws.Count} draws, p50 {Quantile(inDraws.Select(d => d[1]), 0.5):0.00} ms, p95 {Quantile(inDraws.Select(d => d[1]), 0.95):0.00} ms, " +
          $"max {inDraws.Max(d => d[1]):0.00} ms (issuing the commands alone p50 {Quantile(inDraws.Select(d => d[3]), 0.5):0.00}, p95 {Quantile(inDraws.Select(d => d[3]), 0.95):0.00} ms); " +
          $"commands {inDraws.Min(d => d[2]):0}–{inDraws.Max(d => d[2]):0} (mean {inDraws.Average(d => d[2]):0})";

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
