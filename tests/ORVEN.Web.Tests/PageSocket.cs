using System.Net;
using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>A tab's connection without a browser: the page's cookie, its socket, and what the server sends on it.</summary>
public static class PageSocket
{
    /// <summary>The player cookie the page gets, as the header that sends it back.</summary>
    public static async Task<string> Cookie(HttpClient inClient, string inAddress)
    {
        using HttpResponseMessage page = await inClient.GetAsync(inAddress);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string set = page.Headers.GetValues("Set-Cookie").Single();
        return set[..set.IndexOf(';')];
    }

    /// <summary>The player id inside the cookie.</summary>
    public static string PlayerId(string inCookie) => inCookie[(inCookie.IndexOf('=') + 1)..][..32];

    public static async Task<ClientWebSocket> Connect(string inAddress, string? inOrigin, string? inCookie, string inQuery = "")
    {
        var socket = new ClientWebSocket();
        if (inOrigin is not null)
            socket.Options.SetRequestHeader("Origin", inOrigin);
        if (inCookie is not null)
            socket.Options.SetRequestHeader("Cookie", inCookie);
        // As a page's own script opens it.
        socket.Options.SetRequestHeader("Sec-Fetch-Site", "same-origin");
        await socket.ConnectAsync(new Uri(inAddress.Replace("http://", "ws://") + "/play" + inQuery), CancellationToken.None);
        return socket;
    }

    /// <summary>Reads until the server closes the socket; its close status.</summary>
    public static async Task<WebSocketCloseStatus?> ClosedWith(ClientWebSocket inSocket, TimeSpan? inWithin = null)
    {
        var buffer = new byte[1 << 20];
        using var time = new CancellationTokenSource(inWithin ?? TimeSpan.FromSeconds(GameTab.WAIT_SECONDS));
        while (true)
        {
            WebSocketReceiveResult r = await inSocket.ReceiveAsync(buffer, time.Token);
            if (r.MessageType == WebSocketMessageType.Close)
                return r.CloseStatus;
        }
    }

    /// <summary>Reads the server's messages as they come, keeping the first byte (the type) of each, until the socket closes.</summary>
    public static async Task Drain(ClientWebSocket inSocket, List<byte> outTypes, CancellationToken inStop)
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (inSocket.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await inSocket.ReceiveAsync(buffer.AsMemory(count), inStop);
                    count += r.Count;
                } while (!r.EndOfMessage && count < buffer.Length);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                lock (outTypes)
                    outTypes.Add(buffer[0]);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
