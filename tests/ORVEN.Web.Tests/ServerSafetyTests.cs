/*
 * Checks the server's refusals from outside, each test against a server of its own. A player
 * cookie is fetched over HTTP, then a socket is opened with a chosen origin and cookie, so one can
 * be wrong at a time. Wrong ones fail the handshake, a bad message closes an open socket, and a
 * full server answers the page request with 503.
 */
using System.Net;
using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>What the server lets in: its own page's origin, ids it made, well-formed messages, so many games.</summary>
[Collection("browser")]
public sealed class ServerSafetyTests
{
    [Fact]
    public async Task Socket_RefusesOtherOrigins_ForeignIds_AndMalformedMessages()
    {
        using var server = new WebServer();
        using var client = new HttpClient();
        string cookie = await PageSocket.Cookie(client, server.Address);

        var other = await Assert.ThrowsAsync<WebSocketException>(() => PageSocket.Connect(server.Address, "http://example.invalid", cookie));
        Assert.Contains("403", other.Message);
        // The origin is the accepted one here, so only the cookie, composed by the test and not
        // issued, can cause the failure.
        await Assert.ThrowsAsync<WebSocketException>(() => PageSocket.Connect(server.Address, server.Address, "orven_player=" + new string('a', 32) + "." + new string('0', 64)));

        using ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, cookie);
        await socket.SendAsync(new byte[] { 2, 1, 26, 1 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await PageSocket.ClosedWith(socket));
        Assert.Equal("a key the game does not take", socket.CloseStatusDescription);
    }

    [Fact]
    public async Task BeyondMaxGames_ATabIsToldToTryAgainLater()
    {
        using var server = new WebServer("--max-games", "1");
        using var first = new HttpClient();
        using ClientWebSocket playing = await PageSocket.Connect(server.Address, server.Address, await PageSocket.Cookie(first, server.Address));
        var hello = new byte[64];
        // The first message shows the only game allowed is taken before the second player asks.
        await playing.ReceiveAsync(hello, CancellationToken.None);

        // A separate client shares no cookies with the first, so it arrives as a new player.
        using var second = new HttpClient();
        using HttpResponseMessage busy = await second.GetAsync(server.Address);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.Contains("try again later", await busy.Content.ReadAsStringAsync());
    }
}
