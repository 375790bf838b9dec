using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ORVEN.WebLoad;

/// <summary>
/// A plain headless Chromium process showing one page, and that page's DevTools connection over a
/// WebSocket of our own. Only commands are sent and no domain is enabled, so the browser reports
/// nothing while the page runs: its traffic with the game's server is not slowed.
/// </summary>
public sealed class DevToolsPage : IAsyncDisposable
{
    private static readonly TimeSpan s_StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process m_Process;
    private readonly string m_Profile;
    private readonly ClientWebSocket m_Socket;
    private readonly byte[] m_Buffer = new byte[1 << 16];
    private int m_Id;
    // While the screencast runs: each frame the compositor showed, when (ms since 1970) and its PNG.
    private List<(double Shown, byte[] Png)>? m_Shown;

    private DevToolsPage(Process inProcess, string inProfile, ClientWebSocket inSocket)
    {
        m_Process = inProcess;
        m_Profile = inProfile;
        m_Socket = inSocket;
    }

    /// <summary>Starts the browser on the address at 1920 × 1080, device scale 1, in a profile of its own (so a player of its own).</summary>
    public static async Task<DevToolsPage> Open(string inChromium, string inUrl)
    {
        string profile = Directory.CreateTempSubdirectory("orven-page-figures-").FullName;
        var start = new ProcessStartInfo(inChromium) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in (string[])["--headless=new", "--user-data-dir=" + profile, "--remote-debugging-port=0",
            "--window-size=1920,1080", "--force-device-scale-factor=1", "--autoplay-policy=no-user-gesture-required",
            "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-background-timer-throttling", "--disable-renderer-backgrounding", "--disable-backgrounding-occluded-windows"])
            start.ArgumentList.Add(arg);
        // Chromium refuses to run as root inside its sandbox.
        if (Environment.UserName == "root")
            start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add(inUrl);
        Process process = Process.Start(start)!;
        // Its chatter is not ours to show, but the pipes must not fill.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string port = await ReadPort(profile);
            using var http = new HttpClient();
            var deadline = DateTime.UtcNow + s_StartTimeout;
            string? target = null;
            while (target is null && DateTime.UtcNow < deadline)
            {
                JsonArray list = JsonNode.Parse(await http.GetStringAsync("http://127.0.0.1:" + port + "/json/list"))!.AsArray();
                target = list.FirstOrDefault(t => (string?)t!["type"] == "page" && ((string?)t["url"] ?? "").StartsWith(inUrl.Split('?')[0], StringComparison.Ordinal))?["webSocketDebuggerUrl"]?.GetValue<string>();
                if (target is null)
                    await Task.Delay(100);
            }
            if (target is null)
                throw new TimeoutException("Chromium shows no page of " + inUrl + ".");
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(target), CancellationToken.None);
            var page = new DevToolsPage(process, profile, socket);
            // The window's size leaves the page less than it: the page itself is made 1920 × 1080.
            await page.Call("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = 1920, ["height"] = 1080, ["deviceScaleFactor"] = 1, ["mobile"] = false });
            // The page's module has run to its end (it waits for the measuring module first).
            while ((string?)await page.Evaluate("String(window.orven?.ready === true)") != "true")
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("The page of " + inUrl + " never started.");
                await Task.Delay(100);
            }
            return page;
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
    }

    private static async Task<string> ReadPort(string inProfile)
    {
        string file = Path.Combine(inProfile, "DevToolsActivePort");
        var deadline = DateTime.UtcNow + s_StartTimeout;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(file))
            {
                string[] lines = await File.ReadAllLinesAsync(file);
                if (lines.Length >= 1 && lines[0].Length > 0)
                    return lines[0];
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("Chromium opened no DevTools port.");
    }

    /// <summary>Sends a command and waits for its answer's result.</summary>
    public async Task<JsonNode> Call(string inMethod, JsonObject inParams)
    {
        int id = ++m_Id;
        var message = new JsonObject { ["id"] = id, ["method"] = inMethod, ["params"] = inParams };
        await m_Socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            JsonNode answer = await Receive();
            if ((string?)answer["method"] == "Page.screencastFrame")
            {
                await Keep(answer["params"]!);
                continue;
            }
            if ((int?)answer["id"] != id)
                continue;
            if (answer["error"] is { } error)
                throw new InvalidOperationException(inMethod + ": " + error.ToJsonString());
            return answer["result"]!;
        }
    }

    /// <summary>
    /// From now on, every frame the compositor shows is kept, at most <paramref name="inWidth"/>
    /// pixels wide, with the time it was shown; they come while the page is being called.
    /// </summary>
    public Task StartScreencast(int inWidth)
    {
        m_Shown = new();
        return Call("Page.startScreencast", new JsonObject { ["format"] = "png", ["maxWidth"] = inWidth, ["maxHeight"] = inWidth, ["everyNthFrame"] = 1 });
    }

    /// <summary>The frames shown since <see cref="StartScreencast"/>, in the order shown.</summary>
    public async Task<List<(double Shown, byte[] Png)>> StopScreencast()
    {
        await Call("Page.stopScreencast", new JsonObject());
        List<(double, byte[])> shown = m_Shown ?? [];
        m_Shown = null;
        return shown;
    }

    // The next frame comes once this one is answered; its answer is not waited for.
    private async Task Keep(JsonNode inFrame)
    {
        if (m_Shown is not null && inFrame["metadata"]?["timestamp"] is { } shown)
            m_Shown.Add(((double)shown * 1000, Convert.FromBase64String((string)inFrame["data"]!)));
        var ack = new JsonObject { ["id"] = ++m_Id, ["method"] = "Page.screencastFrameAck", ["params"] = new JsonObject { ["sessionId"] = (int)inFrame["sessionId"]! } };
        await m_Socket.SendAsync(Encoding.UTF8.GetBytes(ack.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    /// <summary>The value of a JavaScript expression in the page, a promise awaited.</summary>
    public async Task<JsonNode?> Evaluate(string inExpression)
    {
        JsonNode result = await Call("Runtime.evaluate", new JsonObject { ["expression"] = inExpression, ["awaitPromise"] = true, ["returnByValue"] = true });
        if (result["exceptionDetails"] is { } failed)
            throw new InvalidOperationException("The page failed on " + inExpression + ": " + failed.ToJsonString());
        return result["result"]!["value"];
    }

    /// <summary>A mouse event as the browser's own input brings it (page pixels from the upper left).</summary>
    public Task Mouse(string inType, double inX, double inY) =>
        Call("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = inType, ["x"] = inX, ["y"] = inY, ["button"] = inType == "mouseMoved" ? "none" : "left",
            ["buttons"] = inType == "mousePressed" ? 1 : 0, ["clickCount"] = inType == "mouseMoved" ? 0 : 1,
        });

    private async Task<JsonNode> Receive()
    {
        using var text = new MemoryStream();
        ValueWebSocketReceiveResult r;
        do
        {
            r = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(), CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException("Chromium closed its DevTools connection.");
            text.Write(m_Buffer, 0, r.Count);
        } while (!r.EndOfMessage);
        return JsonNode.Parse(text.GetBuffer().AsSpan(0, (int)text.Length))!;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Call("Browser.close", new JsonObject()).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or InvalidOperationException)
        {
        }
        m_Socket.Dispose();
        try
        {
            if (!m_Process.WaitForExit(5000))
                m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(m_Profile, true);
        }
        catch (IOException)
        {
        }
    }
}
