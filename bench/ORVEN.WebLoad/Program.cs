using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using ORVEN.Web;

namespace ORVEN.WebLoad;

/// <summary>
/// The web edition under load, without a browser: N simulated tabs (WebSocket clients) on loopback,
/// each game watched, so the automatic player plays it, for a while. Per game: the worker's CPU,
/// its memory, the bytes a second its tab got, and its frames late (a step that started more than
/// a frame after it was due).
/// The server and the tabs share this process: its own CPU and what it allocates a relayed message
/// are theirs together. The machine's load average is shown, as other work on it shows in the figures.
/// <code>dotnet run -c Release --project bench/ORVEN.WebLoad -- [--games N[,N...]] [--seconds S] [--warm S] [--listen URL --via URL]</code>
/// With <c>--via</c> each count runs twice, direct and then through that front (a proxy before the
/// server, which listens at <c>--listen</c> for it, e.g. deploy/local-front): the figures side by
/// side, with the proxy's CPU (its processes named nginx).
/// With <c>--frame-bench</c> first, it runs <see cref="FrameMessageBenchmarks"/> instead; with
/// <c>--page</c> first, <see cref="PageFigures"/> measures the page itself in headless Chromium.
/// </summary>
public static class Program
{
    private const int MAX_GAMES = 256;
    private const int MAX_SECONDS = 600;
    private const int MAX_BOOT_SECONDS = 120;

    private const string USAGE = "usage: ORVEN.WebLoad [--games N[,N...]] [--seconds S] [--warm S] [--listen URL --via URL] | --frame-bench [BenchmarkDotNet options] | --page [--presses N] [--seconds S] [--chromium PATH]";

    private sealed class Tab
    {
        public long FrameBytes;
        public long AudioBytes;
        public long Frames;
        public long Sounds;
    }

    public static async Task<int> Main(string[] inArgs)
    {
        if (inArgs.Length > 0 && inArgs[0] == PageFigures.MODE)
            return await PageFigures.Run(inArgs[1..]);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        if (inArgs.Length > 0 && inArgs[0] == "--frame-bench")
        {
            BenchmarkDotNet.Running.BenchmarkRunner.Run<FrameMessageBenchmarks>(args: inArgs[1..]);
            return 0;
        }
        int[] counts = [8];
        int seconds = 60;
        int warm = 20;
        string listen = "http://127.0.0.1:0";
        string? via = null;
        for (int i = 0; i + 1 < inArgs.Length; i += 2)
        {
            switch (inArgs[i])
            {
                case "--games": counts = inArgs[i + 1].Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 1, MAX_GAMES)).ToArray(); break;
                case "--seconds": seconds = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 5, MAX_SECONDS); break;
                case "--warm": warm = Math.Clamp(int.Parse(inArgs[i + 1], CultureInfo.InvariantCulture), 0, MAX_SECONDS); break;
                case "--listen": listen = inArgs[i + 1]; break;
                case "--via": via = inArgs[i + 1].TrimEnd('/'); break;
                default: Console.Error.WriteLine(USAGE); return 2;
            }
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}");
        if (via is not null && listen.EndsWith(":0", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("--via needs --listen: the address the front sends to.");
            return 2;
        }
        foreach (int count in counts)
        {
            await Run(count, seconds, warm, listen, null);
            if (via is not null)
                await Run(count, seconds, warm, listen, via);
        }
        return 0;
    }

    private static async Task Run(int inGames, int inSeconds, int inWarmSeconds, string inListen, string? inVia)
    {
        string data = Directory.CreateTempSubdirectory("orven-webload-").FullName;
        List<string> args = ["--urls", inListen, "--max-games", inGames.ToString(CultureInfo.InvariantCulture), "--data", data];
        if (inVia is not null)
            args.AddRange(["--host", new Uri(inVia).Host]);
        WebOptions options = WebOptions.Parse(args);
        await using var app = ORVEN.Web.Program.Build(options);
        await app.StartAsync();
        string address = inVia ?? app.Urls.First();
        Console.WriteLine(inVia is null ? "Direct to " + address : "Through " + inVia + " to " + app.Urls.First());
        using var stop = new CancellationTokenSource();
        var tabs = new Tab[inGames];
        var running = new List<Task>();
        for (int i = 0; i < inGames; i++)
        {
            tabs[i] = new Tab();
            running.Add(Play(address, tabs[i], stop.Token));
        }
        GameHost host = app.Services.GetRequiredService<GameHost>();
        // The start-up is not what is measured: every game boots and steps (its first figures come
        // after a second of frames), then plays on while its code is compiled again for speed.
        var boot = Stopwatch.StartNew();
        while ((host.Count < inGames || host.Games.Any(g => g.Figures.Frames == 0)) && boot.Elapsed.TotalSeconds < MAX_BOOT_SECONDS)
            await Task.Delay(100);
        Console.WriteLine($"{inGames} games stepping after {boot.Elapsed.TotalSeconds:0} s; measuring after {inWarmSeconds} s more");
        await Task.Delay(TimeSpan.FromSeconds(inWarmSeconds));
        var before = host.Games.ToDictionary(g => g.PlayerId, g => (Cpu: Cpu(g), g.Figures));
        long[] bytesBefore = tabs.Select(t => t.FrameBytes).ToArray();
        long[] audioBefore = tabs.Select(t => t.AudioBytes).ToArray();
        long messagesBefore = tabs.Sum(t => t.Frames + t.Sounds);
        string loadBefore = LoadAverage();
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        TimeSpan serverBefore = Process.GetCurrentProcess().TotalProcessorTime;
        double proxyBefore = ProxySeconds();
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(inSeconds));
        double elapsed = wall.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        double serverCpu = (Process.GetCurrentProcess().TotalProcessorTime - serverBefore).TotalSeconds / elapsed * 100;
        double proxyCpu = (ProxySeconds() - proxyBefore) / elapsed * 100;
        long messages = tabs.Sum(t => t.Frames + t.Sounds) - messagesBefore;
        var rows = new List<(double Cpu, double MemoryMb, double Late, int Frames)>();
        foreach (Game game in host.Games)
        {
            if (!before.TryGetValue(game.PlayerId, out var b))
                continue;
            int frames = game.Figures.Frames - b.Figures.Frames;
            int late = game.Figures.Late - b.Figures.Late;
            double memory = 0;
            try
            {
                memory = Process.GetProcessById(game.ProcessId).WorkingSet64 / 1048576.0;
            }
            catch (ArgumentException)
            {
            }
            rows.Add(((Cpu(game) - b.Cpu).TotalSeconds / elapsed * 100, memory, frames > 0 ? 100.0 * late / frames : 100, frames));
        }
        double frameRate = rows.Count > 0 ? rows.Average(r => r.Frames) / elapsed : 0;
        double bytes = tabs.Select((t, i) => (t.FrameBytes - bytesBefore[i]) / elapsed).Average();
        double audio = tabs.Select((t, i) => (t.AudioBytes - audioBefore[i]) / elapsed).Average();
        Console.WriteLine($"{inGames} games, {elapsed:0} s: {frameRate:0.0} frames/s a game; per game CPU {rows.Average(r => r.Cpu):0.0} % (max {rows.Max(r => r.Cpu):0.0}), " +
                          $"memory {rows.Average(r => r.MemoryMb):0} MB, drawing {bytes / 1024:0.0} KB/s, sound {audio / 1024:0.0} KB/s, " +
                          $"late {rows.Average(r => r.Late):0.00} % (worst {rows.Max(r => r.Late):0.00} %); " +
                          $"server and tabs: CPU {serverCpu:0} %, {allocated / (double)Math.Max(1, messages):0} B a message relayed; " +
                          (inVia is null ? "" : $"proxy CPU {proxyCpu:0} %; ") +
                          $"load average {loadBefore} before, {LoadAverage()} after");
        await stop.CancelAsync();
        await app.StopAsync();
        try
        {
            await Task.WhenAll(running);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        Directory.Delete(data, true);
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

    /// <summary>One tab: gets a cookie as a browser does, opens the watched game and counts what comes.</summary>
    private static async Task Play(string inAddress, Tab ioTab, CancellationToken inStop)
    {
        // A front on loopback has a certificate of its own making.
        bool loopback = System.Net.IPAddress.TryParse(new Uri(inAddress).Host, out System.Net.IPAddress? ip) && System.Net.IPAddress.IsLoopback(ip);
        using var handler = new HttpClientHandler();
        if (loopback)
            handler.ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator;
        using var http = new HttpClient(handler);
        using HttpResponseMessage page = await http.GetAsync(inAddress, inStop);
        string set = page.Headers.GetValues("Set-Cookie").First();
        using var socket = new ClientWebSocket();
        if (loopback)
            socket.Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
        socket.Options.SetRequestHeader("Origin", inAddress);
        socket.Options.SetRequestHeader("Cookie", set[..set.IndexOf(';')]);
        socket.Options.SetRequestHeader("Sec-Fetch-Site", "same-origin");
        await socket.ConnectAsync(new Uri(inAddress.Replace("http://", "ws://").Replace("https://", "wss://") + "/play?watch"), inStop);
        var buffer = new byte[1 << 16];
        try
        {
            while (!inStop.IsCancellationRequested)
            {
                int count = 0, sound = 0;
                byte type = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(), inStop);
                    if (count == 0 && r.Count > 0)
                        type = buffer[0];
                    // A frame carries its step's sound before its picture.
                    if (count == 0 && type == ServerMessage.FRAME && r.Count >= ServerMessage.FRAME_SOUND_AT)
                        sound = BitConverter.ToInt32(buffer, ServerMessage.FRAME_SOUND_AT - 4);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                if (sound > 0)
                {
                    Interlocked.Add(ref ioTab.AudioBytes, sound);
                    Interlocked.Increment(ref ioTab.Sounds);
                }
                // A frame whose picture did not change is its sound alone.
                if (count - sound > ServerMessage.FRAME_SOUND_AT)
                {
                    Interlocked.Add(ref ioTab.FrameBytes, count - sound);
                    Interlocked.Increment(ref ioTab.Frames);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }
}
