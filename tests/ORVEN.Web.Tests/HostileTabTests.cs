/*
 * Each test starts its own WebServer, often with limits small enough to reach in seconds, misuses
 * it through one or more connections, and then checks how it reacted. ReadingTab plays a tab that
 * keeps reading, PageSocket gives a bare socket whose reading the test controls, and Upgrade
 * speaks the handshake over plain TCP where single frames or a reset connection are needed.
 * Verdicts come from the close status a tab received and from the server's log, which is polled
 * with a time limit because the server acts on its own schedule. The CPU figures are only printed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Xunit.Abstractions;

namespace ORVEN.Web.Tests;

/// <summary>
/// What careless or hostile tabs cannot do to the server: keep seats they left, hold a game by not
/// reading, take every seat from one address, flood it, or fill its log.
/// </summary>
[Collection("browser")]
public sealed class HostileTabTests(ITestOutputHelper inOutput)
{
    /// <summary>
    /// Splits the log afresh on each call, so it can be polled while the server still writes. A
    /// line counts once however often it holds the text.
    /// </summary>
    private static int Lines(WebServer inServer, string inText) => inServer.Log.Split('\n').Count(l => l.Contains(inText));

    [Fact]
    public async Task TabsOpenedAndClosed_FreeTheirSeats_AfterTheReattachWindow()
    {
        // As many seats as tabs opened below, so the second four can get in only if all of the
        // first four gave theirs up.
        using var server = new WebServer("--max-games", "4", "--reattach-seconds", "3");
        for (int i = 0; i < 4; i++)
        {
            using ReadingTab left = await ReadingTab.Open(server);
            // Leaving only after a step makes sure a running game is left behind, not a seat still
            // being set up.
            await left.WaitForSteps(1, "a game that is left");
            await left.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        // Counts one line per game left: three ended games are not enough, since the fourth new
        // tab would then find no seat.
        await ReadingTab.WaitUntil(() => Lines(server, "its tab did not come back within 3 seconds") == 4, "the four games left to end", 60, server);

        var tabs = new List<ReadingTab>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                try
                {
                    tabs.Add(await ReadingTab.Open(server));
                }
                catch (Exception e) when (e is not TimeoutException)
                {
                    // Puts the server's log into the failure, as the socket's own exception can't
                    // tell why the server refused. A timeout passes through unchanged.
                    throw new InvalidOperationException("A new player was turned away:\n" + server.Log, e);
                }
            }
            foreach (ReadingTab tab in tabs)
                await tab.WaitForSteps(1, "a game in a freed seat");
            // Checked after the waits for steps, so that a tab let in first and closed a moment
            // later is caught as well.
            Assert.All(tabs, t => Assert.False(t.Closed, "a tab was turned away: " + t.CloseStatus + " " + t.CloseReason));
        }
        finally
        {
            tabs.ForEach(t => t.Dispose());
        }
    }

    [Fact]
    public async Task ATabThatStopsReading_IsCutOff_AndItsSeatFreed()
    {
        using var server = new WebServer("--reattach-seconds", "3");
        using var http = new HttpClient();
        using ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, await PageSocket.Cookie(http, server.Address));
        // A single receive of at most 64 bytes shows that the server has begun to send; whatever
        // remains of that message stays unread.
        await socket.ReceiveAsync(new byte[64], CancellationToken.None);
        // From here on the tab reads nothing; the game's sound and pictures pile up.
        var time = Stopwatch.StartNew();
        // The 120 s must cover more than the 10 s in the log line, because the server can notice
        // nothing until the buffers between the two ends are full.
        await ReadingTab.WaitUntil(() => server.Log.Contains("closes (4004): it stopped reading for 10 s"), "the tab that stopped reading to be cut off", 120, server);
        inOutput.WriteLine("cut off " + time.Elapsed.TotalSeconds.ToString("0.0") + " s after it stopped reading");
        // Being cut off does not free the seat by itself: the game still gets its reattach window,
        // and ends only once that has run out.
        await ReadingTab.WaitUntil(() => server.Log.Contains("its tab did not come back within 3 seconds"), "the game whose tab was cut off to end", 60, server);
    }

    [Fact]
    public async Task AnAddressOverItsCap_IsRefusedWithTheReason_AndItsGamesStillReattach()
    {
        using var server = new WebServer("--max-games-per-address", "2");
        using ReadingTab first = await ReadingTab.Open(server);
        using ReadingTab second = await ReadingTab.Open(server);
        await first.WaitForSteps(1, "the address's first game");
        await second.WaitForSteps(1, "the address's second game");

        using ReadingTab third = await ReadingTab.Open(server);
        await third.WaitForClose("a third game from the same address");
        // The refusal arrives as a close on an opened socket, which is why the third tab's Open
        // succeeds and the reason can be read from it.
        Assert.Equal(Protocol.CLOSE_ADDRESS_FULL, (int?)third.CloseStatus);
        Assert.Equal("too many games from one address", third.CloseReason);

        // A player of the address who reloads gets their own game back.
        using ReadingTab again = await ReadingTab.Open(server, first.Cookie);
        // The address still holds its two games here, so this tab gets in only because its cookie
        // leads to a game already counted.
        await again.WaitForSteps(1, "the first game, reattached");
        Assert.False(again.Closed);
    }

    /// <summary>
    /// The two messages of a pair differ and are sent in turn, so no message repeats the one before
    /// it.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Floods => new()
    {
        { "pointer", [PageMessage.POINTER, 0, 0, 0, 0, 0, 0x20, 0x41, 0, 0, 0x20, 0x41], [PageMessage.POINTER, 0, 0, 0, 0, 0, 0x20, 0x42, 0, 0, 0x20, 0x42] },
        { "visibility", [PageMessage.VISIBLE, 0], [PageMessage.VISIBLE, 1] },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task AFlood_ClosesItsSocket_WhileAnotherTabPlaysOn(string inKind, byte[] inOne, byte[] inOther)
    {
        using var server = new WebServer();
        using ReadingTab player = await ReadingTab.Open(server);
        await player.WaitForSteps(30, "the other tab's game");
        using ReadingTab flooder = await ReadingTab.Open(server);
        await flooder.WaitForSteps(1, "the flooding tab's game");

        // What the server spends on the two games anyway, for the figure below (not checked: speed is the benchmarks').
        TimeSpan quiet = server.CpuTime;
        var quietTime = Stopwatch.StartNew();
        await player.WaitForSteps(120, "the other tab's game before the flood");
        // CPU time over wall time, as a share of one core: 300 ms spent during 2000 ms gives 0.15,
        // printed as 15.0 %.
        double quietRate = (server.CpuTime - quiet).TotalMilliseconds / quietTime.Elapsed.TotalMilliseconds;
        TimeSpan before = server.CpuTime;
        var time = Stopwatch.StartNew();
        int sent = 0;
        // Ends the flood after 60 s if the server never does. The cancellation is swallowed below,
        // and the wait for the close then decides the test.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // The flood ends either here, once the close has been seen, or by a send that throws
            // because the socket went away under it; both are expected.
            while (!flooder.Closed)
            {
                await flooder.Socket.SendAsync(sent % 2 == 0 ? inOne : inOther, WebSocketMessageType.Binary, true, bound.Token);
                sent++;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
        // A send can fail before the close has been read, so the status and reason are looked at
        // only after this wait.
        await flooder.WaitForClose("the flooding tab");
        // Covers the whole server, the other tab's game included, which is why the quiet rate is
        // printed beside it.
        TimeSpan cost = server.CpuTime - before;
        inOutput.WriteLine($"{inKind} flood: {sent} messages sent, closed after {time.Elapsed.TotalMilliseconds:0} ms, the server's CPU meanwhile {cost.TotalMilliseconds:0} ms " +
            $"(the games alone take {quietRate * 100:0.0} % of a core)");
        Assert.Equal(Protocol.CLOSE_TOO_MANY_MESSAGES, (int?)flooder.CloseStatus);
        Assert.Equal("too many messages", flooder.CloseReason);
        await player.WaitForSteps(60, "the other tab's game after the flood");
        Assert.False(player.Closed);
        // Straight back, the flooder is held off before its socket opens (no whole picture made for it).
        WebSocketException back = await Assert.ThrowsAsync<WebSocketException>(() => PageSocket.Connect(server.Address, server.Address, flooder.Cookie));
        // ClientWebSocket names the HTTP status in its message when the answer to the upgrade is
        // not 101.
        Assert.Contains("429", back.Message);
    }

    [Fact]
    public async Task APingFlood_EndsItsConnection()
    {
        using var server = new WebServer();
        using var http = new HttpClient();
        string cookie = await PageSocket.Cookie(http, server.Address);
        using var client = new TcpClient();
        NetworkStream stream = await Upgrade(client, server, cookie);
        // Pings the socket answers by itself, never a message of the page: the pongs read and thrown away, as a flooder would.
        long received = 0;
        // Also tells the flood when to stop: the task completes when the read returns 0 at the
        // connection's end, or when it throws on a reset. It runs beside the test, hence the
        // Interlocked access to the count.
        Task reading = Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0)
                Interlocked.Add(ref received, n);
        });
        // Once the game is under way (its sound comes), so the figure below is the flood's.
        await ReadingTab.WaitUntil(() => Interlocked.Read(ref received) > 256 << 10, "the game's first frames and sound", 60, server);
        // A thousand frames of six bytes, sent in one write: 0x89 is a final ping frame, 0x80 says
        // masked with no payload, and the four bytes after them are the masking key that a
        // client's frame must carry.
        byte[] pings = new byte[6 * 1000];
        for (int at = 0; at < pings.Length; at += 6)
        {
            pings[at] = 0x89;
            pings[at + 1] = 0x80;
        }
        TimeSpan before = server.CpuTime;
        var time = Stopwatch.StartNew();
        long sent = 0;
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (!reading.IsCompleted)
            {
                await stream.WriteAsync(pings, bound.Token);
                sent += 1000;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
        // This client does not parse frames, so the reason for the end is taken from the log.
        // Without this check, any dropped connection would pass.
        await ReadingTab.WaitUntil(() => server.Log.Contains("closes (4003): too many messages"), "the ping flood's end", 60, server);
        inOutput.WriteLine($"ping flood: {sent} pings sent, ended after {time.Elapsed.TotalMilliseconds:0} ms, the server's CPU meanwhile {(server.CpuTime - before).TotalMilliseconds:0} ms");
    }

    /// <summary>Opens a tab's socket by hand and reads the server's upgrade; the stream is left at the first frame.</summary>
    private static async Task<NetworkStream> Upgrade(TcpClient inClient, WebServer inServer, string inCookie)
    {
        var uri = new Uri(inServer.Address);
        await inClient.ConnectAsync(uri.Host, uri.Port);
        NetworkStream stream = inClient.GetStream();
        // Origin is the server's own address, as for its own page, and the cookie names the
        // player. The empty line at the end completes the request.
        string request = "GET /play HTTP/1.1\r\nHost: " + uri.Authority + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\nOrigin: " + inServer.Address + "\r\nCookie: " + inCookie + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var seen = new List<byte>();
        // Reading byte by byte takes nothing beyond the empty line. A larger read could swallow
        // the start of the first frame, which the refused clients' test expects to find next.
        var one = new byte[1];
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The count comes first because the look back at the last four bytes needs four of them.
        while (seen.Count < 4 || seen[^4] != '\r' || seen[^3] != '\n' || seen[^2] != '\r' || seen[^1] != '\n')
        {
            // A read of 0 bytes means the server has closed; without the check the loop would go
            // on adding the same byte.
            Assert.True(await stream.ReadAsync(one, time.Token) == 1, "the server closed the connection during the upgrade");
            seen.Add(one[0]);
        }
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString(seen.ToArray()));
        return stream;
    }

    [Fact]
    public async Task AHiddenPagePastItsAllowance_IsHeld_NotLost()
    {
        using var server = new WebServer();
        using ReadingTab tab = await ReadingTab.Open(server);
        await tab.WaitForSteps(10, "the game");
        // Far past the burst, far under a flood: the next message, the page hidden, comes with no allowance left.
        byte[] move = [PageMessage.POINTER, 0, 0, 0, 0, 0, 0x20, 0x41, 0, 0, 0x20, 0x41];
        for (int i = 0; i < 3 * (int)TabRate.BURST; i++)
            await tab.Socket.SendAsync(move, WebSocketMessageType.Binary, true, CancellationToken.None);
        await tab.Socket.SendAsync(new byte[] { PageMessage.VISIBLE, 0 }, WebSocketMessageType.Binary, true, CancellationToken.None);

        // The hidden game stops stepping: no sound for a whole second.
        int heard = -1;
        var quiet = Stopwatch.StartNew();
        await ReadingTab.WaitUntil(() =>
        {
            int now = tab.Count(ServerMessage.FRAME);
            // A changed count restarts the clock: with 40, 42, 42 the second runs from the first
            // 42. Starting at -1 makes the first look count as a change.
            if (now != heard)
            {
                heard = now;
                quiet.Restart();
            }
            return quiet.Elapsed > TimeSpan.FromSeconds(1);
        }, "the hidden game to stop stepping", 30, server);

        // Works only on a socket that is still open, so this and the steps after it show that the
        // excess messages did not cost the tab its connection.
        await tab.Socket.SendAsync(new byte[] { PageMessage.VISIBLE, 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        await tab.WaitForSteps(30, "the game shown again");
    }

    [Fact]
    public async Task RefusedClients_ThatDropWithoutAnsweringTheClose_WriteALineEachAtMost()
    {
        using var server = new WebServer("--max-games", "1");
        using var http = new HttpClient();
        string cookie = await PageSocket.Cookie(http, server.Address);
        using ReadingTab holder = await ReadingTab.Open(server);
        await holder.WaitForSteps(1, "the one seat's game");
        int linesBefore = server.Log.Split('\n').Length;


        const int CLIENTS = 100;
        for (int i = 0; i < CLIENTS; i++)
        {
            using var client = new TcpClient();
            NetworkStream stream = await Upgrade(client, server, cookie);
            // Read the server's close, then go without a word: a reset, no close of our own.
            var close = new byte[2];
            using var time = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Only the two header bytes of the close frame are read; its status and reason stay
            // unread in the stream.
            await stream.ReadExactlyAsync(close, time.Token);
            Assert.Equal(0x88, close[0]);
            // With a linger time of zero, disposing the client at the end of this pass resets the
            // connection instead of closing it in order, so it has to be set before then.
            client.Client.LingerState = new LingerOption(true, 0);
        }
        // The count must match exactly: a second such line for any client would keep this from
        // coming true and end in a timeout.
        await ReadingTab.WaitUntil(() => Lines(server, "is turned away") == CLIENTS, "every refusal to be logged", 60, server);
        // What the server writes of the drops comes at once after them; give it a moment past the last one.
        int lines = -1;
        var still = Stopwatch.StartNew();
        await ReadingTab.WaitUntil(() =>
        {
            int now = server.Log.Split('\n').Length;
            if (now != lines)
            {
                lines = now;
                still.Restart();
            }
            return still.Elapsed > TimeSpan.FromSeconds(2);
        }, "the log to settle", 60, server);
        string[] added = server.Log.Split('\n')[linesBefore..];
        // The hundred refusals already use up the whole allowance, so even one more line about a
        // dropped connection fails here.
        Assert.True(added.Length <= CLIENTS, added.Length + " lines for " + CLIENTS + " refused clients:\n" + string.Join('\n', added.Take(40)));
        // Looks for stack traces too, whose lines begin with "at " after their indent.
        Assert.DoesNotContain(added, l => l.Contains("Exception") || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
