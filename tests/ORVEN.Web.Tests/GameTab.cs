using System.Text.Json;
using Microsoft.Playwright;

namespace ORVEN.Web.Tests;

/// <summary>
/// A tab of the web edition at 1920 × 1080, device scale 1, with the server's test probe, which
/// says where the game's buttons are (a person sees it). Clicks and keys go through the page as a
/// person's do. Every wait is bounded and names what it waited for; the bounds only stop a hang,
/// far above what a loaded machine takes, and "a while later" is counted in the game's frames.
/// </summary>
public sealed class GameTab : IAsyncDisposable
{
    public sealed record Target(string Name, string Kind, string Label, float X, float Y);

    /// <summary>A client or lawyer in the office, where a click reaches them; a client's right, a lawyer's learned amendments (numbers).</summary>
    /// <summary>Someone in the office; for a lawyer, where the head is drawn (left, top, width, height).</summary>
    public sealed record Person(string Kind, string Name, string State, string Right, float X, float Y, float[]? Head = null);

    /// <summary>The firm's record as the game keeps it.</summary>
    public sealed record Firm(int Won, int Lost, int Prestige);

    public sealed record Shown(int Frame, Target[] Targets, string[] Texts, Person[]? People, Firm? Firm);

    /// <summary>The bound of a wait for what the game shows.</summary>
    public const int WAIT_SECONDS = 90;

    // The probe writes its fields in lower case.
    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = true };

    private readonly IPlaywright m_Playwright;
    private readonly IBrowser m_Browser;
    private bool m_OwnsServer = true;

    private GameTab(WebServer inServer, TcpRelay? inRelay, string inProbe, IPlaywright inPlaywright, IBrowser inBrowser, IBrowserContext inContext, IPage inPage)
    {
        Server = inServer;
        Relay = inRelay;
        ProbeFolder = inProbe;
        m_Playwright = inPlaywright;
        m_Browser = inBrowser;
        Context = inContext;
        Page = inPage;
    }

    public WebServer Server { get; }

    /// <summary>What the page reaches the server through, when it was opened so.</summary>
    public TcpRelay? Relay { get; }

    public string ProbeFolder { get; }

    public IBrowserContext Context { get; }

    public IPage Page { get; private set; }

    /// <summary>
    /// A new server (with the options given) and a browser with the page open;
    /// <paramref name="inThroughRelay"/> puts a <see cref="TcpRelay"/> between them.
    /// </summary>
    public static async Task<GameTab> Open(string inQuery = "", bool inThroughRelay = false, params string[] inServerOptions)
    {
        string probe = Directory.CreateTempSubdirectory("orven-web-probe-").FullName;
        // Through the relay the browser sees the relay's port: the server is told its name serves on any.
        var server = new WebServer(["--probe", probe, .. inThroughRelay ? (string[])["--host", "127.0.0.1"] : [], .. inServerOptions]);
        TcpRelay? relay = inThroughRelay ? new TcpRelay(server.Address) : null;
        try
        {
            (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
            IBrowserContext context = await browser.NewContextAsync(new BrowserNewContextOptions
            {
                ViewportSize = new ViewportSize { Width = 1920, Height = 1080 },
                DeviceScaleFactor = 1,
            });
            IPage page = await context.NewPageAsync();
            await page.GotoAsync((relay?.Address ?? server.Address) + inQuery);
            await Ready(page);
            return new GameTab(server, relay, probe, playwright, browser, context, page);
        }
        catch
        {
            // A page that does not open leaves no server behind.
            relay?.Dispose();
            server.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A browser (in <paramref name="inLocale"/>'s language, when given) with the page open at an
    /// address of servers this tab does not own (a proxy's, ignoring the certificate's errors);
    /// <paramref name="inServer"/>'s log goes with failures.
    /// </summary>
    public static async Task<GameTab> OpenAt(string inUrl, WebServer inServer, string inProbe, string? inLocale = null)
    {
        (IPlaywright playwright, IBrowser browser) = await Browser.Launch();
        IBrowserContext context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 1920, Height = 1080 },
            DeviceScaleFactor = 1,
            IgnoreHTTPSErrors = true,
            Locale = inLocale,
        });
        // Every wait of the browser's own that a test names no bound for, the first page load included.
        context.SetDefaultTimeout(WAIT_SECONDS * 1000);
        IPage page = await context.NewPageAsync();
        await page.GotoAsync(inUrl);
        await Ready(page);
        return new GameTab(inServer, null, inProbe, playwright, browser, context, page) { m_OwnsServer = false };
    }

    public async Task<string> PlayerId()
    {
        foreach (BrowserContextCookiesResult cookie in await Context.CookiesAsync())
            if (cookie.Name == "orven_player")
                return cookie.Value[..32];
        throw new InvalidOperationException("The page got no player cookie.");
    }

    public async Task<Shown?> Read()
    {
        string path = Path.Combine(ProbeFolder, await PlayerId() + ".json");
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<Shown>(await File.ReadAllTextAsync(path), s_Json) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The frame after which the worker holds the game for a hidden page, once it says so; null while it steps.</summary>
    public async Task<int?> HeldAt()
    {
        string path = Path.Combine(ProbeFolder, await PlayerId() + ".held");
        try
        {
            return File.Exists(path) && int.TryParse(await File.ReadAllTextAsync(path), out int frame) ? frame : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Waits until the worker says it holds the game; the frame after which it holds it.</summary>
    public async Task<int> WaitForHold(string inWhat)
    {
        var deadline = DateTime.UtcNow.AddSeconds(WAIT_SECONDS);
        while (DateTime.UtcNow < deadline)
        {
            if (await HeldAt() is { } frame)
                return frame;
            await Task.Delay(100);
        }
        throw new TimeoutException("Waited " + WAIT_SECONDS + " s for " + inWhat + ".\nserver:\n" + Server.Log);
    }

    /// <summary>"A while later" in the game's own time: waits until it has stepped that many frames past the last the probe showed.</summary>
    public async Task<Shown> WaitForFrames(int inFrames, string inWhat)
    {
        int from = (await WaitFor(s => s, "a frame of the game")).Frame;
        return await WaitFor(s => s.Frame >= from + inFrames ? s : null, inFrames + " frames of the game " + inWhat);
    }

    /// <summary>Waits until the game shows what the condition looks for; fails naming it, with what was shown last.</summary>
    public async Task<T> WaitFor<T>(Func<Shown, T?> inFind, string inWhat, int inSeconds = WAIT_SECONDS) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(inSeconds);
        Shown? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (await Read() is { } shown)
            {
                last = shown;
                if (inFind(shown) is { } found)
                    return found;
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("Waited " + inSeconds + " s for " + inWhat + "; shown last: " +
            (last is null ? "nothing" : string.Join(" | ", last.Texts) + " / targets: " + string.Join(", ", last.Targets.Select(t => t.Name + "=" + t.Label)) +
                " / people: " + string.Join(", ", (last.People ?? []).Select(p => p.Kind + " " + p.Name + " (" + p.State + "; " + p.Right + ")")) + " / firm: " + last.Firm) +
            "\nserver:\n" + Server.Log);
    }

    public Task<Target> WaitForTarget(Func<Target, bool> inWhich, string inWhat, int inSeconds = WAIT_SECONDS) =>
        WaitFor(s => s.Targets.FirstOrDefault(inWhich), inWhat, inSeconds);

    /// <summary>Clicks the canvas where the target stands, as a person's mouse does.</summary>
    public Task Click(Target inTarget) => ClickAt(inTarget.X, inTarget.Y);

    /// <summary>Clicks the office where the person stands.</summary>
    public Task Click(Person inPerson) => ClickAt(inPerson.X, inPerson.Y);

    public async Task ClickAt(float inX, float inY)
    {
        await Page.Mouse.MoveAsync(inX, inY);
        await Page.Mouse.DownAsync();
        await Task.Delay(50);
        await Page.Mouse.UpAsync();
    }

    public async Task ClickWhenShown(Func<Target, bool> inWhich, string inWhat, int inSeconds = WAIT_SECONDS) =>
        await Click(await WaitForTarget(inWhich, inWhat, inSeconds));

    public Task<Person> WaitForPerson(Func<Person, bool> inWhich, string inWhat, int inSeconds = WAIT_SECONDS) =>
        WaitFor(s => s.People?.FirstOrDefault(inWhich), inWhat, inSeconds);

    /// <summary>
    /// Clicks the person where they stand now until what the click should bring shows: the player
    /// walks there first, and a click that met someone walking in front is made again (after
    /// <paramref name="inUndo"/>'s target, when it finds one, takes back what that click opened).
    /// </summary>
    public async Task<Shown> ClickPersonUntil(Func<Person, bool> inWhich, Func<Shown, bool> inDone, string inWhat, int inSeconds, Func<Shown, Target?>? inUndo = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(inSeconds);
        while (true)
        {
            int seconds = Math.Max(1, (int)(deadline - DateTime.UtcNow).TotalSeconds);
            Shown shown = await WaitFor(s => inDone(s) || s.People?.Any(inWhich) == true ? s : null, inWhat, seconds);
            if (inDone(shown))
                return shown;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Clicked for " + inSeconds + " s for " + inWhat + "; people: " +
                    string.Join(", ", (shown.People ?? []).Select(p => p.Kind + " " + p.Name + " (" + p.State + ") at " + p.X + ", " + p.Y)) + "\nserver:\n" + Server.Log);
            if (inUndo?.Invoke(shown) is { } undo)
            {
                // Looked at again once the game has had a second to take the click back.
                await Click(undo);
                await WaitFor(s => s.Frame > shown.Frame + 60 ? s : null, inWhat + " (after taking a click back)", seconds);
                continue;
            }
            await Click(shown.People!.First(inWhich));
            // Four seconds of the game's own for the player to walk there, then a click again.
            while (DateTime.UtcNow < deadline)
            {
                if (await Read() is { } now)
                {
                    if (inDone(now))
                        return now;
                    if (now.Frame > shown.Frame + 240)
                        break;
                }
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Clicks what <paramref name="inOnTheWay"/> finds (speech's OKAY) until the goal shows, then clicks the goal.</summary>
    public async Task ClickThrough(Func<Target, bool> inGoal, Func<Target, bool> inOnTheWay, string inWhat, int inSeconds)
    {
        Shown shown = await WaitFor(s => s.Targets.Any(inGoal) ? s : null, inOnTheWay, inWhat, inSeconds);
        Target goal = shown.Targets.First(inGoal);
        // Clicked once it has stood still a second, as a person reads first: a panel that makes room
        // for a figure moves a moment after it shows, and a click at its first place misses.
        while (true)
        {
            int frame = shown.Frame;
            shown = await WaitFor(s => s.Frame >= frame + SETTLE_FRAMES ? s : null, inWhat + " standing still", inSeconds);
            if (shown.Targets.FirstOrDefault(inGoal) is not { } now || now == goal)
                break;
            goal = now;
        }
        await Click(goal);
    }

    /// <summary>A second of the game's frames.</summary>
    private const int SETTLE_FRAMES = 60;

    /// <summary>Waits as <see cref="WaitFor{T}(Func{Shown, T}, string, int)"/> does, clicking what <paramref name="inOnTheWay"/> finds meanwhile.</summary>
    public async Task<T> WaitFor<T>(Func<Shown, T?> inFind, Func<Target, bool> inOnTheWay, string inWhat, int inSeconds) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(inSeconds);
        int lastFrame = -1;
        while (true)
        {
            int seconds = Math.Max(1, (int)(deadline - DateTime.UtcNow).TotalSeconds);
            Shown shown = await WaitFor(s => s.Frame > lastFrame && (inFind(s) is not null || s.Targets.Any(inOnTheWay)) ? s : null, inWhat, seconds);
            if (inFind(shown) is { } found)
                return found;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Clicked through " + string.Join(", ", shown.Targets.Where(inOnTheWay).Select(t => t.Name + "=" + t.Label)) +
                    " for " + inSeconds + " s and no " + inWhat + " came; texts: " + string.Join(" | ", shown.Texts) + "\nserver:\n" + Server.Log);
            await Click(shown.Targets.First(inOnTheWay));
            // The click lands within a few frames; look again once the probe has seen them.
            lastFrame = shown.Frame + 20;
        }
    }

    /// <summary>
    /// Asks the server to keep its capture of the next picture it sends, and compares the page's
    /// picture of that frame with it.
    /// </summary>
    public async Task<PictureDifference> CompareWithTheServer(string inWhat)
    {
        string id = await PlayerId();
        foreach (string old in Directory.GetFiles(ProbeFolder, id + "-*.png"))
            File.Delete(old);
        await File.WriteAllTextAsync(Path.Combine(ProbeFolder, id + ".capture"), "");
        var deadline = DateTime.UtcNow.AddSeconds(WAIT_SECONDS);
        string? capture = null;
        while (DateTime.UtcNow < deadline && (capture = Directory.GetFiles(ProbeFolder, id + "-*.png").FirstOrDefault()) is null)
            await Task.Delay(50);
        if (capture is null)
            throw new TimeoutException("The server kept no capture of " + inWhat + ".\n" + Server.Log);
        int frame = int.Parse(Path.GetFileNameWithoutExtension(capture)[(id.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        string? page = null;
        while (DateTime.UtcNow < deadline && (page = await Page.EvaluateAsync<string?>("f => orven.keptPicture(f)", frame)) is null)
            await Task.Delay(50);
        if (page is null)
            throw new TimeoutException("The page kept no picture of frame " + frame + " (" + inWhat + ").");
        string shots = Path.Combine(Path.GetTempPath(), "orven-web-shots");
        Directory.CreateDirectory(shots);
        File.Copy(capture, Path.Combine(shots, "server-" + inWhat.Replace(' ', '-').Replace("'", "") + ".png"), true);
        byte[] rgba = Convert.FromBase64String(page);
        PictureDifference.Save(rgba, 1920, 1080, Path.Combine(shots, "page-" + inWhat.Replace(' ', '-').Replace("'", "") + ".png"));
        return PictureDifference.Of(rgba, await File.ReadAllBytesAsync(capture));
    }

    public async Task Screenshot(string inName)
    {
        string folder = Path.Combine(Path.GetTempPath(), "orven-web-shots");
        Directory.CreateDirectory(folder);
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, inName + ".png") });
    }

    public async Task Reload()
    {
        await Page.ReloadAsync();
        await Ready(Page);
    }

    /// <summary>Waits until the page's module has run to its end (after the measuring module, with ?measure).</summary>
    private static Task Ready(IPage inPage) =>
        inPage.WaitForFunctionAsync("() => window.orven?.ready === true", null, new() { Timeout = 60_000 });

    /// <summary>Opens the page in a second tab of the same browser (the same player) and plays on there; returns the first tab.</summary>
    public async Task<IPage> OpenInAnotherTab()
    {
        IPage first = Page;
        Page = await Context.NewPageAsync();
        await Page.GotoAsync(first.Url);
        await Ready(Page);
        return first;
    }

    public async ValueTask DisposeAsync()
    {
        await m_Browser.CloseAsync();
        m_Playwright.Dispose();
        Relay?.Dispose();
        if (!m_OwnsServer)
            return;
        Server.Dispose();
        try
        {
            Directory.Delete(ProbeFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
