using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace ORVEN.Web;

/// <summary>
/// One tab's WebSocket: only from the page's own origin and with a player id this server made.
/// It reads the page's messages (each size-capped and checked; a malformed one closes the socket
/// with the reason), rate-caps input events, and sends the game's messages in order.
/// </summary>
public static class TabSocket
{
    public const string TRY_LATER = "try again later";

    public const string GOING_DOWN = "going down";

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
        using WebSocket socket = await inContext.WebSockets.AcceptWebSocketAsync();
        Game? game = games.Open(player, watch);
        if (game is null)
        {
            using var answer = new CancellationTokenSource(GameHost.CLOSE_ANSWER);
            try
            {
                if (games.Stopping)
                    await socket.CloseAsync((WebSocketCloseStatus)Protocol.CLOSE_GOING_DOWN, GOING_DOWN, answer.Token);
                else
                    await socket.CloseAsync((WebSocketCloseStatus)Protocol.CLOSE_SERVER_FULL, TRY_LATER, answer.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            return;
        }
        ChannelReader<Game.Outgoing> tab = game.Attach();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(inContext.RequestAborted, games.Down);
        byte[] hello = [ServerMessage.HELLO, Protocol.VERSION & 0xFF, Protocol.VERSION >> 8, ServerMessage.SCREEN_WIDTH & 0xFF, ServerMessage.SCREEN_WIDTH >> 8,
            ServerMessage.SCREEN_HEIGHT & 0xFF, ServerMessage.SCREEN_HEIGHT >> 8];
        await socket.SendAsync(hello, WebSocketMessageType.Binary, true, stop.Token);
        Task sending = Send(socket, tab, stop);
        try
        {
            await Receive(socket, game, stop.Token);
        }
        finally
        {
            game.Detach(tab);
            await stop.CancelAsync();
            try
            {
                await sending;
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private static async Task Send(WebSocket inSocket, ChannelReader<Game.Outgoing> inTab, CancellationTokenSource inStop)
    {
        try
        {
            // The wait takes no token, so it makes nothing each time: the tab's queue is completed when the tab goes.
            while (await inTab.WaitToReadAsync(CancellationToken.None))
            {
                while (inTab.TryRead(out Game.Outgoing message))
                {
                    try
                    {
                        await inSocket.SendAsync(message.Memory, WebSocketMessageType.Binary, true, inStop.Token);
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

    private static async Task Receive(WebSocket inSocket, Game inGame, CancellationToken inStop)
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
                        return;
                    if (count > PageMessage.MAX_BYTES)
                    {
                        await CloseQuietly(inSocket, WebSocketCloseStatus.MessageTooBig, "a message too long");
                        return;
                    }
                } while (!result.EndOfMessage);
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    await CloseQuietly(inSocket, WebSocketCloseStatus.InvalidMessageType, "a text message");
                    return;
                }
                ReadOnlySpan<byte> data = buffer.AsSpan(0, count);
                if (PageMessage.Read(data, ServerMessage.SCREEN_WIDTH, ServerMessage.SCREEN_HEIGHT, out string? error) is not { } message)
                {
                    await CloseQuietly(inSocket, WebSocketCloseStatus.PolicyViolation, error!);
                    return;
                }
                if (message.IsVisibility)
                    inGame.SetHidden(!message.Visible);
                else if (!rate.Take())
                    continue;
                if (!inGame.Send(data))
                    return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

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
