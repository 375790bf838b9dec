using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Stage.Assets;
using Stage.Util;

namespace Stage.Net;

/// <summary>
/// One HTTP GET or POST through the platform's shared <see cref="HttpClient"/>. The transfer runs in
/// the background; its outcome reaches the main thread in the frame loop's completions phase, no
/// earlier than the frame after <see cref="Send"/>, and a routine waits for it by yielding the
/// operation <see cref="Send"/> returns.
/// <para>A GET of a "file:" URL or a plain path reads the file instead (relative paths are taken under
/// the streaming-assets folder), so configuration beside the game is fetched the same way.</para>
/// <para>Error texts: "HTTP/1.1 404 Not Found" style for an error status (the body stays readable),
/// "Cannot connect to destination host" when nothing answers, "Request timeout" after
/// <see cref="Timeout"/>, "Request aborted" when disposed or shut down before the answer.
/// Nothing here logs headers or bodies: they may carry credentials.</para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    public const string ERROR_CANNOT_CONNECT = "Cannot connect to destination host";
    public const string ERROR_CANNOT_RESOLVE = "Cannot resolve destination host";
    public const string ERROR_TIMEOUT = "Request timeout";
    public const string ERROR_ABORTED = "Request aborted";
    public const string ERROR_UNSUPPORTED = "Unsupported protocol";
    public const string ERROR_SECURE = "Unable to complete SSL connection";

    /// <summary>A reply larger than this fails instead of filling memory.</summary>
    public const int MAX_RESPONSE_BYTES = 16 * 1024 * 1024;

    /// <summary>The time-out of a request that sets none; long, so only a dead transfer hits it.</summary>
    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(60);

    // One client for the process: sockets are pooled across requests. Cookies are the caller's own
    // headers, and connections go straight to the address asked for.
    private static readonly HttpClient s_Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        UseProxy = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
    };

    // Control characters (a tab only in a value, where it is white space), and in a name also the colon and space.
    private static readonly System.Buffers.SearchValues<char> s_RefusedInValues = System.Buffers.SearchValues.Create(ControlCharacters(false));
    private static readonly System.Buffers.SearchValues<char> s_RefusedInNames = System.Buffers.SearchValues.Create(ControlCharacters(true) + ": ");

    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly byte[]? m_Body;
    private WebRequestOperation? m_Operation;
    private CancellationTokenSource? m_Cancel;
    private Task<Outcome>? m_Transfer;
    private int m_SentFrame;
    private Outcome m_Outcome;
    private string? m_Text;
    private bool m_Disposed;

    private WebRequest(string inMethod, string inUrl, byte[]? inBody)
    {
        ArgumentNullException.ThrowIfNull(inUrl);
        Method = inMethod;
        Url = inUrl;
        m_Body = inBody;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>From <see cref="Send"/> to the answer; past it the request fails with <see cref="ERROR_TIMEOUT"/>.</summary>
    public TimeSpan Timeout { get; set; } = DEFAULT_TIMEOUT;

    public bool IsSent => m_Operation is not null;

    public bool IsDone => m_Operation is { IsDone: true };

    public WebRequestResult Result => IsDone ? m_Outcome.Result : WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 before the answer and when none came.</summary>
    public int ResponseCode => IsDone ? m_Outcome.Status : 0;

    /// <summary>The error text once done, or null when the request succeeded.</summary>
    public string? Error => IsDone ? m_Outcome.Error : null;

    /// <summary>The response body once done (also for an error status); empty when none came.</summary>
    public byte[] Data => IsDone && m_Outcome.Body is { } body ? body : [];

    /// <summary>The response body as UTF-8 text once done; empty when none came.</summary>
    public string Text
    {
        get
        {
            if (!IsDone)
                return string.Empty;
            return m_Text ??= m_Outcome.Body is { Length: > 0 } body ? DecodeText(body) : string.Empty;
        }
    }

    public static WebRequest Get(string inUrl) => new(METHOD_GET, inUrl, null);

    /// <summary>A POST of <paramref name="inBody"/> with the given headers (Content-Type among them, when wanted).</summary>
    public static WebRequest Post(string inUrl, byte[] inBody, IEnumerable<KeyValuePair<string, string>>? inHeaders = null)
    {
        ArgumentNullException.ThrowIfNull(inBody);
        var request = new WebRequest(METHOD_POST, inUrl, (byte[])inBody.Clone());
        if (inHeaders is not null)
            foreach (KeyValuePair<string, string> header in inHeaders)
                request.SetRequestHeader(header.Key, header.Value);
        return request;
    }

    /// <summary>Sets a header, replacing one of the same name (names compare without case).</summary>
    public void SetRequestHeader(string inName, string inValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(inName);
        ArgumentNullException.ThrowIfNull(inValue);
        if (IsSent)
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        // A line break would let a value start a header of its own, and other control characters
        // (a NUL above all) are read differently by each server and proxy on the way.
        if (inName.AsSpan().IndexOfAny(s_RefusedInNames) >= 0 || inValue.AsSpan().IndexOfAny(s_RefusedInValues) >= 0)
            throw new ArgumentException("A header name or value cannot contain a line break or another control character.", nameof(inValue));
        for (int i = 0; i < m_Headers.Count; i++)
            if (string.Equals(m_Headers[i].Key, inName, StringComparison.OrdinalIgnoreCase))
            {
                m_Headers[i] = new(inName, inValue);
                return;
            }
        m_Headers.Add(new(inName, inValue));
    }

    public string? GetRequestHeader(string inName)
    {
        foreach (KeyValuePair<string, string> header in m_Headers)
            if (string.Equals(header.Key, inName, StringComparison.OrdinalIgnoreCase))
                return header.Value;
        return null;
    }

    /// <summary>A response header once done, or null.</summary>
    public string? GetResponseHeader(string inName)
    {
        if (!IsDone || m_Outcome.Headers is null)
            return null;
        return m_Outcome.Headers.TryGetValue(inName, out string? value) ? value : null;
    }

    /// <summary>Starts the transfer. Needs a running engine; a request is sent once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (IsSent)
            throw new InvalidOperationException("A web request is sent once.");
        if (Timeout <= TimeSpan.Zero)
            throw new InvalidOperationException("A web request needs a time-out above zero.");
        WebRequestSystem system = Engine.Current.System<WebRequestSystem>();
        m_Operation = new WebRequestOperation(this);
        m_SentFrame = Clock.FrameCount;
        m_Cancel = new CancellationTokenSource();
        m_Transfer = Start(m_Cancel.Token);
        system.Add(this);
        return m_Operation;
    }

    /// <summary>Stops a transfer in flight; it ends with <see cref="ERROR_ABORTED"/>.</summary>
    public void Abort()
    {
        if (m_Cancel is { } cancel && !IsDone)
            cancel.Cancel();
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Abort();
    }

    /// <summary>True once the background transfer has ended, whether or not the main thread has seen it.</summary>
    internal bool IsTransferComplete => m_Transfer is { IsCompleted: true };

    internal bool IsReadyToComplete(int inFrame) => inFrame > m_SentFrame && IsTransferComplete;

    internal void Complete()
    {
        Task<Outcome> transfer = m_Transfer!;
        m_Outcome = transfer.IsCompletedSuccessfully
            ? transfer.Result
            : Outcome.Failed(transfer.Exception?.InnerException?.Message ?? ERROR_ABORTED);
        Release();
        m_Operation!.Complete();
    }

    internal void CompleteAborted()
    {
        m_Cancel?.Cancel();
        m_Outcome = Outcome.Failed(ERROR_ABORTED);
        Release();
        m_Operation!.Complete();
    }

    private void Release()
    {
        m_Cancel?.Dispose();
        m_Cancel = null;
        m_Transfer = null;
    }

    private Task<Outcome> Start(CancellationToken inCancel)
    {
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.Scheme.Length > 1)
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                return TransferAsync(BuildMessage(uri), Timeout, inCancel);
            if (uri.IsFile && Method == METHOD_GET)
                return ReadFileAsync(uri.LocalPath, Timeout, inCancel);
            return Task.FromResult(Outcome.Failed(ERROR_UNSUPPORTED));
        }
        // A plain path: only a GET reads a file; a POST to it has no server to reach.
        if (Method != METHOD_GET)
            return Task.FromResult(Outcome.Failed(ERROR_CANNOT_CONNECT));
        string path;
        try
        {
            path = Path.IsPathRooted(Url) ? Url : StreamingAssets.Combine(Url);
        }
        catch (ArgumentException)
        {
            return Task.FromResult(Outcome.Failed(ERROR_CANNOT_CONNECT));
        }
        return ReadFileAsync(path, Timeout, inCancel);
    }

    private HttpRequestMessage BuildMessage(Uri inUri)
    {
        var message = new HttpRequestMessage(Method == METHOD_POST ? HttpMethod.Post : HttpMethod.Get, inUri);
        if (m_Body is not null)
            message.Content = new ByteArrayContent(m_Body);
        foreach (KeyValuePair<string, string> header in m_Headers)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                continue;
            // Content headers (Content-Type and kin) belong to a body; a GET has none to carry them.
            message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return message;
    }

    private static async Task<Outcome> TransferAsync(HttpRequestMessage inMessage, TimeSpan inTimeout, CancellationToken inCancel)
    {
        using HttpRequestMessage message = inMessage;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(inCancel);
        limit.CancelAfter(inTimeout);
        try
        {
            using HttpResponseMessage response = await s_Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token)
                .ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            Collect(response.Headers, headers);
            Collect(response.Content.Headers, headers);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                return new Outcome(WebRequestResult.Success, status, null, body, headers);
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)status).ToString() : response.ReasonPhrase;
            string error = "HTTP/" + response.Version.Major + "." + response.Version.Minor + " " + status + " " + reason;
            return new Outcome(WebRequestResult.ProtocolError, status, error, body, headers);
        }
        catch (OperationCanceledException) when (inCancel.IsCancellationRequested)
        {
            return Outcome.Failed(ERROR_ABORTED);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(ERROR_TIMEOUT);
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => ERROR_CANNOT_RESOLVE,
                HttpRequestError.SecureConnectionError => ERROR_SECURE,
                HttpRequestError.ConnectionError => ERROR_CANNOT_CONNECT,
                _ => e.Message,
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return Outcome.Failed(e.Message);
        }
    }

    private static void Collect(HttpHeaders inHeaders, Dictionary<string, string> ioHeaders)
    {
        foreach (KeyValuePair<string, IEnumerable<string>> header in inHeaders)
            ioHeaders[header.Key] = string.Join(", ", header.Value);
    }

    /// <summary>
    /// A file read under the same rules as a transfer: the time-out and the size cap. The read runs
    /// on a worker because opening a pipe waits for a writer, and a device may never end; the
    /// request stops waiting at its time-out even while the worker is still held there.
    /// </summary>
    private static async Task<Outcome> ReadFileAsync(string inPath, TimeSpan inTimeout, CancellationToken inCancel)
    {
        if (!File.Exists(inPath))
            return new Outcome(WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", null, null);
        var limit = CancellationTokenSource.CreateLinkedTokenSource(inCancel);
        limit.CancelAfter(inTimeout);
        CancellationToken token = limit.Token;
        Task<byte[]> read = Task.Run(() => BoundedFile.ReadAllBytes(inPath, MAX_RESPONSE_BYTES, token), CancellationToken.None);
        try
        {
            byte[] bytes = await read.WaitAsync(token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, bytes, null);
        }
        catch (OperationCanceledException) when (inCancel.IsCancellationRequested)
        {
            return Outcome.Failed(ERROR_ABORTED);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(ERROR_TIMEOUT);
        }
        catch (FileTooLargeException)
        {
            return Outcome.Failed("File too large: " + Path.GetFileName(inPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(e.Message);
        }
        finally
        {
            // A worker still held in the file keeps the token it was given until it comes out.
            if (read.IsCompleted)
                limit.Dispose();
            else
                _ = read.ContinueWith(static (_, inLimit) => ((CancellationTokenSource)inLimit!).Dispose(), limit,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static string ControlCharacters(bool inWithTab)
    {
        var text = new StringBuilder();
        for (char c = '\0'; c < ' '; c++)
            if (c != '\t' || inWithTab)
                text.Append(c);
        return text.Append('\u007F').ToString();
    }

    private static string DecodeText(byte[] inBody)
    {
        // A leading byte-order mark is not part of the text.
        ReadOnlySpan<byte> span = inBody;
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private readonly record struct Outcome(WebRequestResult Result, int Status, string? Error, byte[]? Body,
        Dictionary<string, string>? Headers)
    {
        public static Outcome Failed(string inError) => new(WebRequestResult.ConnectionError, 0, inError, null, null);
    }
}
