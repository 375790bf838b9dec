using System.Net;
using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>What the server lets in: its own page's origin, ids it made, well-formed messages, so many games.</summary>
[Collection("browser")]
public sealed class ServerSafetyTests
{
    private static async Task<string> Cookie(HttpClient inClient, string inAddress)
    {
        using HttpResponseMessage page = await inClient.GetAsync(inAddress);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        string set = page.Headers.GetValues("Set-Cookie").Single();
        return set[..set.IndexOf(';')];
    }

    private static async Task<ClientWebSocket> Connect(string inAddress, string? inOrigin, string? inCookie)
    {
        var socket = new ClientWebSocket();
        if (inOrigin is not null)
            socket.Options.SetRequestHeader("Origin", inOrigin);
        if (inCookie is not null)
            socket.Options.SetRequestHeader("Cookie", inCookie);
        await socket.ConnectAsync(new Uri(inAddress.Replace("http://", "ws://") + "/play"), CancellationToken.None);
        return socket;
    }

    private static async Task<WebSocketCloseStatus?> ClosedWith(ClientWebSocket inSocket)
    {
        var buffer = new byte[1 << 20];
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            WebSocketReceiveResult r = await inSocket.ReceiveAsync(buffer, time.Token);
            if (r.MessageType == WebSocketMessageType.Close)
                return r.CloseStatus;
        }
    }

    [Fact]
    public async Task Socket_RefusesOtherOrigins_ForeignIds_AndMalformedMessages()
    {
        using var server = new WebServer();
        using var client = new HttpClient();
        string cookie = await Cookie(client, server.Address);

        var other = await Assert.ThrowsAsync<WebSocketException>(() => Connect(server.Address, "http://example.invalid", cookie));
        Assert.Contains("403", other.Message);
        await Assert.ThrowsAsync<WebSocketException>(() => Connect(server.Address, server.Address, "orven_player=" + new string('a', 32) + "." + new string('0', 64)));

        using ClientWebSocket socket = await Connect(server.Address, server.Address, cookie);
        await socket.SendAsync(new byte[] { 2, 1, 26, 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await ClosedWith(socket));
        Assert.Equal("a key the game does not take", socket.CloseStatusDescription);
    }

    [Fact]
    public async Task BeyondMaxGames_ATabIsToldToTryAgainLater()
    {
        using var server = new WebServer("--max-games", "1");
        using var first = new HttpClient();
        using ClientWebSocket playing = await Connect(server.Address, server.Address, await Cookie(first, server.Address));
        var hello = new byte[64];
        await playing.ReceiveAsync(hello, CancellationToken.None);

        using var second = new HttpClient();
        using HttpResponseMessage busy = await second.GetAsync(server.Address);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.Contains("try again later", await busy.Content.ReadAsStringAsync());
    }
}
