using System.Net;
using System.Text.Json;

namespace ORVEN.Web;

/// <summary>
/// The operator's question, which server holds a player: the player's cookie, made with the
/// servers' shared key, goes to the front's <c>/healthz</c>; the front picks the server by its
/// own hash of it, and the server that answers says its address.
/// <code>ORVEN.Web --which-server FRONT_URL --key-file FILE PLAYER_ID</code>
/// A front on a loopback address may have a certificate of its own making (a trial on one
/// machine); any other's is checked as always.
/// </summary>
public static class WhichServer
{
    public const string COMMAND = "--which-server";

    public static int Run(IReadOnlyList<string> inArgs)
    {
        if (inArgs.Count != 4 || inArgs[1] != "--key-file" || !Uri.TryCreate(inArgs[0], UriKind.Absolute, out Uri? front) || inArgs[3].Length != 32)
        {
            Console.Error.WriteLine("usage: ORVEN.Web --which-server FRONT_URL --key-file FILE PLAYER_ID (32 hex digits)");
            return 2;
        }
        string cookie;
        try
        {
            cookie = new PlayerId("", inArgs[2]).CookieOf(inArgs[3].ToLowerInvariant());
        }
        catch (KeyFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var handler = new HttpClientHandler { UseCookies = false };
        if (IPAddress.TryParse(front.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address))
            handler.ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator;
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(front, Program.HEALTH));
        request.Headers.Add("Cookie", PlayerId.COOKIE + "=" + cookie);
        try
        {
            using HttpResponseMessage answer = http.Send(request);
            using var json = JsonDocument.Parse(answer.Content.ReadAsStream());
            Console.WriteLine(json.RootElement.GetProperty("server").GetString());
            return 0;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or TaskCanceledException)
        {
            Console.Error.WriteLine("The front " + front + " did not say: " + e.Message);
            return 1;
        }
    }
}
