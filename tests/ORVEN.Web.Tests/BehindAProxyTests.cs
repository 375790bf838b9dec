/*
 * Starts servers with chosen command-line switches and judges them from outside, by status codes,
 * cookies, exit codes and the files they leave. RawRequest serves where a test must write its own
 * Host, Origin or forwarded headers; HttpClient and PageSocket serve where an ordinary client will
 * do. Where an upgrade is judged by its origin, the page is fetched first and its cookie
 * presented, so the answer turns on the origin and not on a missing cookie. The key tests work in
 * temporary folders that they delete whether or not they pass.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;

namespace ORVEN.Web.Tests;

/// <summary>
/// The server behind a school's proxy: what a proxy forwards is believed only from the proxies
/// named, the origin checked is the one the browser saw, the host one the server serves; the
/// signing key is one file every server shares and none writes; the proxy and the operator ask
/// /healthz, and HEAD is answered wherever GET is.
/// </summary>
[Collection("browser")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BehindAProxyTests
{
    private static readonly string[] FORGED = ["X-Forwarded-Proto: https", "X-Forwarded-Host: school.example", "X-Forwarded-For: 10.1.2.3"];

    [Fact]
    public async Task ForgedForwardedHeaders_FromAnAddressNotTrusted_ChangeNothing()
    {
        using var server = new WebServer("--trust-proxy", "127.0.0.2");
        RawRequest.Answer page = await RawRequest.Send(server.Address, "GET", "/", FORGED);
        Assert.Equal(200, page.Status);
        // A secure cookie would show that the forged X-Forwarded-Proto had been believed.
        Assert.DoesNotContain("secure", page.SetCookie, StringComparison.OrdinalIgnoreCase);
        // The origin the forged headers describe is not the one this request came under; the server's own still is.
        Assert.Equal(403, (await RawRequest.Upgrade(server.Address, ["Origin: https://school.example", page.Cookie, .. FORGED])).Status);
        Assert.Equal(101, (await RawRequest.Upgrade(server.Address, ["Origin: " + server.Address, page.Cookie, .. FORGED])).Status);
    }

    [Fact]
    public async Task ATrustedProxysHttps_MakesTheCookieSecure_AndTheSocketTakesTheOriginTheBrowserSaw()
    {
        // Loopback is the proxy trusted when none is named.
        using var server = new WebServer("--host", "school.example");
        string[] proxy = ["Host: school.example", "X-Forwarded-Proto: https", "X-Forwarded-For: 10.1.2.3"];
        RawRequest.Answer page = await RawRequest.Send(server.Address, "GET", "/", proxy);
        Assert.Equal(200, page.Status);
        Assert.Contains("; secure", page.SetCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(101, (await RawRequest.Upgrade(server.Address, ["Origin: https://school.example", page.Cookie, .. proxy])).Status);
        // Only the scheme differs from the upgrade just accepted, so the origin must be compared
        // with the forwarded https and not by host name alone.
        Assert.Equal(403, (await RawRequest.Upgrade(server.Address, ["Origin: http://school.example", page.Cookie, .. proxy])).Status);
    }

    [Fact]
    public async Task AForeignHost_IsRefused_EvenWithItsOwnOrigin()
    {
        using var plain = new WebServer();
        using var named = new WebServer("--host", "school.example");
        using var http = new HttpClient();
        // The cookie is a good one from the plain server, so its cases cannot be refused for lack
        // of one.
        string cookie = "Cookie: " + await PageSocket.Cookie(http, plain.Address);
        (WebServer Server, string[] Headers)[] cases =
        [
            (plain, ["Host: evil.example", "Origin: http://evil.example", cookie]),
            // A trusted proxy passing the name it was asked for: still not one this server serves.
            (plain, ["X-Forwarded-Host: evil.example", "Origin: http://evil.example", cookie]),
            (named, ["Host: evil.example", "Origin: http://evil.example"]),
            // Without --host the server's own address is its name; with it, only the names given.
            (named, ["Origin: " + named.Address]),
        ];
        foreach ((WebServer server, string[] headers) in cases)
        {
            // The page request gets the host headers alone. For the last case nothing is left, so
            // it goes out under the server's own address, which a server given --host must refuse
            // too.
            string[] hosts = headers.Where(h => !h.StartsWith("Origin", StringComparison.Ordinal) && !h.StartsWith("Cookie", StringComparison.Ordinal)).ToArray();
            Assert.Equal(400, (await RawRequest.Send(server.Address, "GET", "/", hosts)).Status);
            // The answer is 400, not the 403 of a wrong origin. In the cases with a foreign host
            // the origin agrees with that host, so comparing the two with each other would let
            // them through.
            Assert.Equal(400, (await RawRequest.Upgrade(server.Address, headers)).Status);
        }
        // None of the refused upgrades may have started a game on the plain server.
        Assert.Equal(0, JsonDocument.Parse(await http.GetStringAsync(plain.Address + "/healthz")).RootElement.GetProperty("games").GetInt32());
    }

    /// <summary>
    /// Each row holds the case's name, the key's length in bytes, its file mode and the text the
    /// error must contain. A length of -1 means that no file is written.
    /// </summary>
    public static TheoryData<string, int, UnixFileMode, string> BadKeys => new()
    {
        { "missing", -1, 0, "does not exist" },
        { "short", 16, UnixFileMode.UserRead | UnixFileMode.UserWrite, "holds 16 bytes, not 32" },
        { "open to others", 32, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, "may be read by others than its owner" },
        { "in the data folder, short", 5, UnixFileMode.UserRead | UnixFileMode.UserWrite, "holds 5 bytes, not 32" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void ABadKey_IsRefusedWithTheReason_AndNeverReplaced(string inCase, int inBytes, UnixFileMode inMode, string inReason)
    {
        string data = Directory.CreateTempSubdirectory("orven-web-key-").FullName;
        try
        {
            // The case's name also picks the route: with this prefix the key is server.key inside
            // the data folder and --key-file is left out; otherwise it is school.key, passed by
            // --key-file.
            bool inData = inCase.StartsWith("in the data folder", StringComparison.Ordinal);
            string key = Path.Combine(data, inData ? "server.key" : "school.key");
            // An array cannot have the length -1, so the missing key gets an empty one that is
            // never written.
            byte[] bytes = new byte[Math.Max(0, inBytes)];
            new Random(7).NextBytes(bytes);
            if (inBytes >= 0)
            {
                File.WriteAllBytes(key, bytes);
                // Set explicitly, because the mode of a newly written file depends on the umask of
                // the machine.
                File.SetUnixFileMode(key, inMode);
            }
            (int code, string error) = WebServer.RunToExit(inData ? ["--data", data] : ["--data", data, "--key-file", key]);
            Assert.Equal(1, code);
            // The refusal must be a single line for the operator, so a stack trace would fail
            // here.
            string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(inReason, line);
            // A refused key keeps its bytes, and a missing one stays missing: a server that made
            // up a new key would no longer share one with the others.
            if (inBytes >= 0)
                Assert.Equal(bytes, File.ReadAllBytes(key));
            else
                Assert.False(File.Exists(key), "the server made the key file it was given");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task TwoServersWithOneKeyFile_TakeEachOthersPlayers()
    {
        string folder = Directory.CreateTempSubdirectory("orven-web-key-").FullName;
        string key = Path.Combine(folder, "school.key");
        File.WriteAllBytes(key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Readable by its owner and nothing more, which the servers accept, since they only need
        // to read the key.
        File.SetUnixFileMode(key, UnixFileMode.UserRead);
        try
        {
            using var first = new WebServer("--key-file", key);
            using var second = new WebServer("--key-file", key);
            using var http = new HttpClient();
            string cookie = await PageSocket.Cookie(http, first.Address);
            using ClientWebSocket socket = await PageSocket.Connect(second.Address, second.Address, cookie);
            var hello = new byte[16];
            WebSocketReceiveResult r = await socket.ReceiveAsync(hello, new CancellationTokenSource(TimeSpan.FromSeconds(GameTab.WAIT_SECONDS)).Token);
            // Byte 0 is the message type and the two bytes after it are the protocol version, so
            // 16 bytes of buffer are enough for this check.
            Assert.Equal(ServerMessage.HELLO, hello[0]);
            Assert.Equal(Protocol.VERSION, BitConverter.ToUInt16(hello, 1));
            // The id comes from a cookie that the first server issued. Its folder among the second
            // server's players shows that the player was taken over and not given a new id.
            Assert.True(Directory.Exists(Path.Combine(second.DataFolder, "players", PageSocket.PlayerId(cookie))), "the second server refused the first's player");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Healthz_CountsGamesAndFreeSeats_AndHeadIsAnsweredWhereverGetIs()
    {
        using var server = new WebServer("--max-games", "3");
        using var http = new HttpClient();
        async Task<(int Games, int Free)> Health()
        {
            using HttpResponseMessage r = await http.GetAsync(server.Address + "/healthz");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            JsonElement json = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            return (json.GetProperty("games").GetInt32(), json.GetProperty("free").GetInt32());
        }
        Assert.Equal((0, 3), await Health());
        using ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, await PageSocket.Cookie(http, server.Address));
        // Waits for the server's first message, so that the game is running before it is counted.
        await socket.ReceiveAsync(new byte[16], CancellationToken.None);
        Assert.Equal((1, 2), await Health());

        foreach (string path in (string[])["/", "/healthz", "/protocol.js", "/main.js", "/fonts/0"])
        {
            using HttpResponseMessage get = await http.GetAsync(server.Address + path);
            using HttpResponseMessage head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Address + path));
            // The path is paired with the status so that a failure names the address that caused
            // it.
            Assert.Equal((path, HttpStatusCode.OK), (path, get.StatusCode));
            Assert.Equal((path, HttpStatusCode.OK), (path, head.StatusCode));
            Assert.Equal(get.Content.Headers.ContentType?.MediaType, head.Content.Headers.ContentType?.MediaType);
            // HEAD must give the status and media type of GET, but no body.
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
    }
}
