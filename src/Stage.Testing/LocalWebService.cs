using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stage.Testing;

/// <summary>
/// A stand-in web service for tests: plain HTTP/1.1 on 127.0.0.1 at a free port, answering each
/// path with a scripted reply (JSON by default) and recording every request it receives. Start it
/// inside the test and dispose it at the end; it never reaches any other address.
/// Each connection carries one request and is closed after the answer.
/// </summary>
public sealed class LocalWebService : IDisposable
{
    private const int MAX_HEAD_BYTES = 64 * 1024;
    private const int MAX_BODY_BYTES = 16 * 1024 * 1024;

    /// <summary>A request as the service received it.</summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        public string? Header(string inName) => Headers.TryGetValue(inName, out string? value) ? value : null;
    }

    /// <summary>
    /// A scripted answer. <see cref="Hold"/> answers nothing until the service stops; <see cref="HeldUntil"/>
    /// answers once the test opens that gate; <see cref="Delay"/> waits that long before answering
    /// (only for tests about time-outs: for "later", a gate says when).
    /// </summary>
    public sealed record Response(int Status, string Body, string ContentType = "application/json", bool Hold = false,
        TimeSpan Delay = default, Gate? HeldUntil = null)
    {
        public static Response Json(string inBody, int inStatus = 200) => new(inStatus, inBody);

        public static Response Held => new(0, "", Hold: true);
    }

    /// <summary>
    /// Holds the answers that wait on it until the test opens it, so that a test orders an answer
    /// after what it does meanwhile without a delay standing for "later". Open for good once opened.
    /// </summary>
    public sealed class Gate
    {
        private readonly TaskCompletionSource m_Open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int m_Reached;

        public bool IsOpen => m_Open.Task.IsCompleted;

        /// <summary>How many answers have come to the gate so far, held or, once open, let through.</summary>
        public int Reached => Volatile.Read(ref m_Reached);

        public void Open() => m_Open.TrySetResult();

        internal Task PassAsync(CancellationToken inStop)
        {
            Interlocked.Increment(ref m_Reached);
            return m_Open.Task.WaitAsync(inStop);
        }
    }

    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly ConcurrentDictionary<string, Func<Request, Response>> m_Routes = new(StringComparer.Ordinal);
    private readonly List<Request> m_Requests = new();
    private readonly List<Task> m_Connections = new();
    private readonly Task m_AcceptLoop;

    private LocalWebService()
    {
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_AcceptLoop = Task.Run(AcceptLoopAsync);
    }

    public static LocalWebService Start() => new();

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/": method paths are appended to it.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public string UrlOf(string inPath) => BaseUrl + inPath.TrimStart('/');

    /// <summary>Answers <paramref name="inPath"/> (no query, leading slash optional) with a fixed body.</summary>
    public void Answer(string inPath, string inBody, int inStatus = 200) => Answer(inPath, _ => Response.Json(inBody, inStatus));

    public void Answer(string inPath, Func<Request, Response> inHandler) => m_Routes[Normalize(inPath)] = inHandler;

    /// <summary>Requests to <paramref name="inPath"/> get no answer until the service stops.</summary>
    public void Hold(string inPath) => Answer(inPath, _ => Response.Held);

    /// <summary>A snapshot of the requests received so far, in arrival order.</summary>
    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (m_Requests)
                return m_Requests.ToArray();
        }
    }

    /// <summary>Blocks until <paramref name="inCount"/> requests have arrived; false when the bound passes first.</summary>
    public bool WaitForRequests(int inCount, TimeSpan inTimeout)
    {
        return SpinWait.SpinUntil(() =>
        {
            lock (m_Requests)
                return m_Requests.Count >= inCount;
        }, inTimeout);
    }

    public void Dispose()
    {
        if (m_Stop.IsCancellationRequested)
            return;
        m_Stop.Cancel();
        m_Listener.Stop();
        Task[] open;
        lock (m_Connections)
            open = m_Connections.ToArray();
        Task.WaitAll([m_AcceptLoop, .. open], TimeSpan.FromSeconds(5));
        m_Stop.Dispose();
    }

    private static string Normalize(string inPath) => "/" + inPath.TrimStart('/');

    private async Task AcceptLoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Task connection = Task.Run(() => ServeAsync(client));
            lock (m_Connections)
            {
                m_Connections.RemoveAll(t => t.IsCompleted);
                m_Connections.Add(connection);
            }
        }
    }

    private async Task ServeAsync(TcpClient inClient)
    {
        using TcpClient client = inClient;
        try
        {
            NetworkStream stream = client.GetStream();
            Request? request = await ReadRequestAsync(stream).ConfigureAwait(false);
            if (request is null)
                return;
            lock (m_Requests)
                m_Requests.Add(request);
            Response response = m_Routes.TryGetValue(request.Path, out Func<Request, Response>? handler)
                ? handler(request)
                : Response.Json("{\"error\":\"Not Found\"}", 404);
            if (response.Hold)
            {
                await Task.Delay(System.Threading.Timeout.Infinite, m_Stop.Token).ConfigureAwait(false);
                return;
            }
            if (response.HeldUntil is not null)
                await response.HeldUntil.PassAsync(m_Stop.Token).ConfigureAwait(false);
            if (response.Delay > TimeSpan.Zero)
                await Task.Delay(response.Delay, m_Stop.Token).ConfigureAwait(false);
            byte[] body = Encoding.UTF8.GetBytes(response.Body);
            string head = "HTTP/1.1 " + response.Status + " " + Reason(response.Status) + "\r\n" +
                "Content-Type: " + response.ContentType + "\r\n" +
                "Content-Length: " + body.Length + "\r\n" +
                "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_Stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, m_Stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(m_Stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client went away or the service is stopping.
        }
    }

    private async Task<Request?> ReadRequestAsync(NetworkStream inStream)
    {
        var buffer = new byte[8192];
        var received = new MemoryStream();
        int headEnd = -1;
        while (headEnd < 0)
        {
            int n = await inStream.ReadAsync(buffer, m_Stop.Token).ConfigureAwait(false);
            if (n == 0)
                return null;
            received.Write(buffer, 0, n);
            headEnd = IndexOfHeadEnd(received.GetBuffer().AsSpan(0, (int)received.Length));
            if (headEnd < 0 && received.Length > MAX_HEAD_BYTES)
                return null;
        }
        byte[] all = received.ToArray();
        string[] lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        string[] start = lines[0].Split(' ');
        if (start.Length < 3)
            return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon > 0)
                headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out string? text) && int.TryParse(text, out int parsed) ? parsed : 0;
        if (length < 0 || length > MAX_BODY_BYTES)
            return null;
        var body = new byte[length];
        int have = Math.Min(length, all.Length - (headEnd + 4));
        Array.Copy(all, headEnd + 4, body, 0, have);
        while (have < length)
        {
            int n = await inStream.ReadAsync(body.AsMemory(have), m_Stop.Token).ConfigureAwait(false);
            if (n == 0)
                return null;
            have += n;
        }
        string target = start[1];
        int query = target.IndexOf('?');
        string path = query >= 0 ? target[..query] : target;
        return new Request(start[0], path, headers, body);
    }

    private static int IndexOfHeadEnd(ReadOnlySpan<byte> inData) => inData.IndexOf("\r\n\r\n"u8);

    private static string Reason(int inStatus) => inStatus switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
