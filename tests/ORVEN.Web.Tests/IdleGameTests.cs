using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>
/// A game nobody looks at ends after the server's idle time (half an hour; a few seconds here) and
/// saves nothing of its own on the way out; a shown or watched one plays on. (A hidden page's end,
/// as the page tells it, is in <see cref="TabConnectionTests"/>.)
/// </summary>
[Collection("browser")]
public sealed class IdleGameTests
{
    private const int IDLE_SECONDS = 3;

    private const byte FRAME = 0x11;

    // Only stops a hang: far above what any of these waits takes on a loaded machine.
    private const int HANG_SECONDS = 90;

    public static TheoryData<string, string, bool> Tabs => new()
    {
        { "closed", "", true },
        { "shown", "", false },
        { "hidden", "?watch", false },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public async Task AGameLeftAlone_EndsAfterTheIdleTime_WithoutASave(string inTab, string inQuery, bool inEnds)
    {
        using var server = new WebServer("--idle-seconds", IDLE_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var client = new HttpClient();
        string cookie = await PageSocket.Cookie(client, server.Address);
        using ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, cookie, inQuery);
        var types = new List<byte>();
        using var stop = new CancellationTokenSource();
        _ = PageSocket.Drain(socket, types, stop.Token);
        await WaitUntil(() => { lock (types) return types.Contains(FRAME); }, "a frame of the running game", HANG_SECONDS, server);

        string folder = Path.Combine(server.DataFolder, "players", PageSocket.PlayerId(cookie));
        string[] kept = Files(folder);
        if (inTab == "closed")
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        else if (inTab == "hidden")
            await socket.SendAsync(new byte[] { 4, 0 }, WebSocketMessageType.Binary, true, CancellationToken.None);

        string ends = "ends: idle for " + IDLE_SECONDS + " seconds";
        if (inEnds)
        {
            await WaitUntil(() => server.Log.Contains(ends), "the idle game's end", HANG_SECONDS, server);
            // The worker is ended, not asked to quit: whatever the game keeps stays as its last save left it.
            Assert.Equal(kept, Files(folder));
        }
        else
        {
            // The test is about the idle time itself: three of them pass in real time.
            await Task.Delay(TimeSpan.FromSeconds(IDLE_SECONDS * 3));
            Assert.DoesNotContain(ends, server.Log);
            int before;
            lock (types)
                before = types.Count(t => t == FRAME);
            await WaitUntil(() => { lock (types) return types.Count(t => t == FRAME) > before; }, "more frames of the game left running", HANG_SECONDS, server);
        }
        await stop.CancelAsync();
    }

    private static string[] Files(string inFolder) =>
        Directory.Exists(inFolder)
            ? Directory.GetFiles(inFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => Path.GetRelativePath(inFolder, f) + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks).ToArray()
            : [];

    private static async Task WaitUntil(Func<bool> inDone, string inWhat, int inSeconds, WebServer inServer)
    {
        var deadline = DateTime.UtcNow.AddSeconds(inSeconds);
        while (!inDone())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited " + inSeconds + " s for " + inWhat + ".\nserver:\n" + inServer.Log);
            await Task.Delay(100);
        }
    }
}
