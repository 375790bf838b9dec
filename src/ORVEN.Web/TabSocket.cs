using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace ORVEN.Web;

/// <summary>
/// One tab's WebSocket: only from the page's own origin and with a player id this server made.
/// It reads the page's messages (each size-capped and checked; a malformed one closes the socket
/// with the reason), rate-caps them (a flood closes the socket), and sends the game's messages in
/// order; a tab that leaves them unread is cut off.
/// </summary>
public static class TabSocket
{
    public const string TRY_LATER = "try again later";

    public const string GOING_DOWN = "going down";

    public const string TOO_MANY_MESSAGES = "too many messages";

    public const string STOPPED_READING = "stopped reading";

    public const string ADDRESS_FULL = "too many games from one address";

    /// <summary>A tab whose frames wait this long to be sent is not reading them.</summary>
    public static readonly TimeSpan STALL_TIME = TimeSpan.FromSeconds(10);

    /// <summary>How long a refused tab has to answer the close before it is let go.</summary>
    private static readonly TimeSpan REFUSAL_TIME = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The system's send buffer of a connection, set on the listening socket so every accepted one
    /// has it. Left to itself it grows to megabytes, many seconds of the game's sound and pictures,
    /// and a tab that stopped reading would be seen so much later. This is still seconds of them.
    /// </summary>
    public const int SEND_BUFFER_BYTES = 128 << 10;

    public static void LimitSendBuffers(IWebHostBuilder inHost) =>
        inHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
        {
            System.Net.Sockets.Socket socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
            socket.SendBufferSize = SEND_BUFFER_BYTES;
            return socket;
        });

    public static async Task Run(HttpContext inContext)
    {
        if (!inContext.WebSockets.IsWebSocketRequest)
        {
            inContext.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // What the browser saw: a trusted proxy's forwarded scheme and host (the host one this server serves).
        string expected = inContext.Request.Scheme + "://" + inContext.Request.Host.Value;
        if (!string.Equals(inContext.Request.Headers.Origin.ToString(), expected, StringComparison.OrdinalIgnoreCase))
        {
            inContext.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var ids = inContext.RequestServices.GetRequiredService<PlayerId>();
        if (ids.Read(inContext.Request.Cookies[PlayerId.COOKIE]) is not { } player)
        {
            inContext.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        bool watch = inContext.Request.Query.ContainsKey("watch");
        var games = inContext.RequestServices.GetRequiredService<GameHost>();
        // Refused before the socket opens, so a flooder coming straight back costs next to nothing.
        if (games.IsHeldOff(player))
        {
            inContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return;
        }
        // A client gone before, during or after its socket opened is no fault of the server's: nothing is logged of it.
        try
        {
            using WebSocket socket = await inContext.WebSockets.AcceptWebSocketAsync();
            Game? game = games.Open(player, watch, ClientAddress(inContext), out int refusal);
            if (game is null)
            {
                string why = refusal switch
                {
                    Protocol.CLOSE_ADDRESS_FULL => ADDRESS_FULL,
                    Protocol.CLOSE_GOING_DOWN => GOING_DOWN,
                    _ => TRY_LATER,
                };
                inContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ORVEN.Web")
                    .LogInformation("[Web] A tab of {Player} is turned away: {Why}.", Game.Short(player), why);
                using var answer = new CancellationTokenSource(REFUSAL_TIME);
                await socket.CloseAsync((WebSocketCloseStatus)refusal, why, answer.Token);
                return;
            }
            if (await Play(inContext, socket, game))
                games.Flooded(player);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The client's address as the server sees it: a trusted proxy's forwarded one, an IPv4 client as IPv4.</summary>
    private static string? ClientAddress(HttpContext inContext) =>
        inContext.Connection.RemoteIpAddress is { } address ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString() : null;

    /// <summary>Plays the game on the socket until either ends; true when the tab flooded the server.</summary>
    private static async Task<bool> Play(HttpContext inContext, WebSocket inSocket, Game inGame)
    {
        ChannelReader<Game.Outgoing> tab = inGame.Attach();
        var games = inContext.RequestServices.GetRequiredService<GameHost>();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(inContext.RequestAborted, games.Down);
        using var visibility = new TabVisibility(inGame);
        Task sending = Task.CompletedTask;
        try
        {
            byte[] hello = [ServerMessage.HELLO, Protocol.VERSION & 0xFF, Protocol.VERSION >> 8, ServerMessage.SCREEN_WIDTH & 0xFF, ServerMessage.SCREEN_WIDTH >> 8,
                ServerMessage.SCREEN_HEIGHT & 0xFF, ServerMessage.SCREEN_HEIGHT >> 8];
            await inSocket.SendAsync(hello, WebSocketMessageType.Binary, true, stop.Token);
            sending = Send(inContext, inSocket, inGame, tab, stop);
            return await Receive(inSocket, inGame, visibility, TabBytes.Of(inContext), stop.Token);
        }
        finally
        {
            inGame.Detach(tab);
            // Not at once: a frame being sent would be cut off and the socket with it, and a tab that
            // closed would never have its close answered. What is queued goes, then the close.
            stop.CancelAfter(GameHost.CLOSE_ANSWER);
            try
            {
                await sending;
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private static async Task Send(HttpContext inContext, WebSocket inSocket, Game inGame, ChannelReader<Game.Outgoing> inTab, CancellationTokenSource inStop)
    {
        // Armed around each send: a send that has waited too long means the tab does not read.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(inStop.Token);
        long sending = 0;
        try
        {
            // The wait takes no token, so it makes nothing each time: the tab's queue is completed when the tab goes.
            while (await inTab.WaitToReadAsync(CancellationToken.None))
            {
                while (inTab.TryRead(out Game.Outgoing message))
                {
                    try
                    {
                        sending = Stopwatch.GetTimestamp();
                        stall.CancelAfter(STALL_TIME);
                        await inSocket.SendAsync(message.Memory, WebSocketMessageType.Binary, true, stall.Token);
                        stall.CancelAfter(Timeout.InfiniteTimeSpan);
                        sending = 0;
                    }
                    finally
                    {
                        message.Return();
                    }
                }
            }
            await CloseQuietly(inSocket, WebSocketCloseStatus.NormalClosure, "the game is over");
        }
        catch (Game.TakenOverException)
        {
            await CloseQuietly(inSocket, (WebSocketCloseStatus)Protocol.CLOSE_TAKEN_OVER, "the game was opened in another tab");
        }
        catch (Game.GoingDownException)
        {
            await CloseQuietly(inSocket, (WebSocketCloseStatus)Protocol.CLOSE_GOING_DOWN, GOING_DOWN);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The socket's abort may end the reading side first, and the tab with it: the send's own time tells.
            if (sending != 0 && Stopwatch.GetElapsedTime(sending) >= STALL_TIME)
            {
                // The close cannot get past the frames the tab has not read: the connection is cut, and the
                // game waits for a tab as a closed one's does.
                inGame.Log.LogInformation("[Web] The tab of {Player} closes ({Code}): it {Why} for {Seconds} s.",
                    Game.Short(inGame.PlayerId), Protocol.CLOSE_STOPPED_READING, STOPPED_READING, (int)STALL_TIME.TotalSeconds);
                await inStop.CancelAsync();
                inContext.Abort();
                return;
            }
        }
        // The close is the server's: a tab that does not answer it within the time has its socket dropped.
        try
        {
            inStop.CancelAfter(GameHost.CLOSE_ANSWER);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads the page's messages until the socket closes; true when it closed for a flood.</summary>
    private static async Task<bool> Receive(WebSocket inSocket, Game inGame, TabVisibility inVisibility, TabBytes? inBytes, CancellationToken inStop)
    {
        var buffer = new byte[PageMessage.MAX_BYTES + 1];
        var clock = Stopwatch.StartNew();
        var rate = new TabRate(() => clock.Elapsed.TotalSeconds);
        try
        {
            while (inSocket.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await inSocket.ReceiveAsync(buffer.AsMemory(count), inStop);
                    count += result.Count;
                    if (result.MessageType == WebSocketMessageType.Close)
                        return false;
                    if (count > PageMessage.MAX_BYTES)
                    {
                        await CloseQuietly(inSocket, WebSocketCloseStatus.MessageTooBig, "a message too long");
                        return false;
                    }
                } while (!result.EndOfMessage);
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    await CloseQuietly(inSocket, WebSocketCloseStatus.InvalidMessageType, "a text message");
                    return false;
                }
                ReadOnlySpan<byte> data = buffer.AsSpan(0, count);
                if (PageMessage.Read(data, ServerMessage.SCREEN_WIDTH, ServerMessage.SCREEN_HEIGHT, out string? error) is not { } message)
                {
                    await CloseQuietly(inSocket, WebSocketCloseStatus.PolicyViolation, error!);
                    return false;
                }
                TabRate.Verdict verdict = rate.Take();
                if (verdict == TabRate.Verdict.Flood)
                {
                    LogFlood(inGame);
                    await CloseQuietly(inSocket, (WebSocketCloseStatus)Protocol.CLOSE_TOO_MANY_MESSAGES, TOO_MANY_MESSAGES);
                    return true;
                }
                if (message.IsVisibility)
                    inVisibility.Offer(message.Visible, verdict == TabRate.Verdict.Pass);
                else if (verdict == TabRate.Verdict.Pass && !inGame.Send(data))
                    return false;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A flood of what the socket handles itself (pings, empty frames): the connection is ended under it.
            if (inBytes is { Flooded: true })
            {
                LogFlood(inGame);
                return true;
            }
        }
        return false;
    }

    private static void LogFlood(Game inGame) =>
        inGame.Log.LogInformation("[Web] The tab of {Player} closes ({Code}): {Why}.", Game.Short(inGame.PlayerId), Protocol.CLOSE_TOO_MANY_MESSAGES, TOO_MANY_MESSAGES);

    private static async Task CloseQuietly(WebSocket inSocket, WebSocketCloseStatus inStatus, string inWhy)
    {
        try
        {
            if (inSocket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await inSocket.CloseOutputAsync(inStatus, inWhy, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
