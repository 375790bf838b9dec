using System.Net.Sockets;
using System.Text;

namespace ORVEN.Web.Tests;

/// <summary>
/// One HTTP/1.1 request written by hand, for the headers a client library will not let a test
/// set (Host, a proxy's X-Forwarded-*): its status and headers as the server answered.
/// </summary>
public static class RawRequest
{
    public sealed record Answer(int Status, string Head)
    {
        /// <summary>The player cookie set, as its Set-Cookie line's value with its attributes.</summary>
        public string SetCookie => Head.Split("\r\n").First(l => l.StartsWith("Set-Cookie:", StringComparison.OrdinalIgnoreCase))["Set-Cookie:".Length..].Trim();

        /// <summary>The cookie as the header that sends it back.</summary>
        public string Cookie => "Cookie: " + SetCookie[..SetCookie.IndexOf(';')];
    }

    /// <summary>A WebSocket upgrade of <c>/play</c> with the headers given (Host first among them).</summary>
    public static Task<Answer> Upgrade(string inAddress, params string[] inHeaders) =>
        Send(inAddress, "GET", "/play", ["Upgrade: websocket", "Connection: Upgrade", "Sec-WebSocket-Version: 13",
            "Sec-WebSocket-Key: " + Convert.ToBase64String(Guid.NewGuid().ToByteArray()), .. inHeaders]);

    public static async Task<Answer> Send(string inAddress, string inMethod, string inPath, params string[] inHeaders)
    {
        var uri = new Uri(inAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        NetworkStream stream = client.GetStream();
        var request = new StringBuilder(inMethod + " " + inPath + " HTTP/1.1\r\n");
        if (!inHeaders.Any(h => h.StartsWith("Host:", StringComparison.OrdinalIgnoreCase)))
            request.Append("Host: ").Append(uri.Authority).Append("\r\n");
        foreach (string header in inHeaders)
            request.Append(header).Append("\r\n");
        if (!inHeaders.Any(h => h.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)))
            request.Append("Connection: close\r\n");
        request.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.ToString()));
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(GameTab.WAIT_SECONDS));
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, time.Token);
            if (n == 0)
                break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        string text = head.ToString();
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        text = end >= 0 ? text[..end] : text;
        return new Answer(int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }
}
