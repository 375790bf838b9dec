/*
 * Checks WebRequest from Send to completion, against a local web service, closed ports, files and
 * devices. A transfer runs outside the frames, but its result is handed over only when the session
 * steps, so the tests usually send and then step until IsDone. Results fall into success, protocol
 * errors, where a server answered with an error status, and connection errors, where no answer
 * came. The service must have its answer or hold set up before the request is sent.
 */
using System.Collections;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Stage.Net;
using Stage.Routines;
using Stage.Testing;

namespace Stage.Tests.Net;

[Collection("Engine")]
public sealed class WebRequestTests
{
    /// <summary>
    /// An empty component, needed only because a routine is started on one.
    /// </summary>
    private sealed class Host : SceneComponent;

    private static readonly KeyValuePair<string, string>[] s_JsonHeaders =
    [
        new("Accept", "application/json"),
        new("Content-Type", "application/json"),
        new("Cookie", "SESSabc=xyz"),
    ];

    /// <summary>
    /// Port 0 makes the system pick a free port. Once the listener has stopped, nothing listens
    /// there, so a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void Post_FromARoutine_SendsHeadersAndBody_AndReadsTheReply()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Answer("/system/connect", "{\"sessid\":\"s1\",\"user\":{\"uid\":7}}");
        var host = new SceneObject("Connector").Add<Host>();
        // The start values differ from the expected null and 200, so the assertions fail if the
        // routine never reaches its last line.
        string? text = null, error = "unset";
        int status = -1;

        // The results are copied into locals because the request is disposed when the routine
        // ends, before the assertions run.
        IEnumerator Exchange()
        {
            using WebRequest request = WebRequest.Post(service.UrlOf("system/connect"), "{\"a\":1}"u8.ToArray(), s_JsonHeaders);
            yield return request.Send();
            (text, error, status) = (request.Text, request.Error, request.ResponseCode);
        }
        Routine routine = host.StartRoutine(Exchange());
        NetWait.StepUntil(session, () => !routine.IsRunning, "the routine to read the reply");

        Assert.Equal("{\"sessid\":\"s1\",\"user\":{\"uid\":7}}", text);
        Assert.Null(error);
        Assert.Equal(200, status);
        LocalWebService.Request received = Assert.Single(service.Requests);
        Assert.Equal(("POST", "/system/connect"), (received.Method, received.Path));
        Assert.Equal("application/json", received.Header("Accept"));
        Assert.Equal("application/json", received.Header("Content-Type"));
        Assert.Equal("SESSabc=xyz", received.Header("Cookie"));
        Assert.Equal("{\"a\":1}", received.BodyText);
    }

    [Fact]
    public void RunningTransfer_ClearsWhenTheAnswerIsIn_ThoughTheRequestCompletesOnlyInTheNextFrame()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        var gate = new LocalWebService.Gate();
        service.Answer("slow", _ => new LocalWebService.Response(200, "{}", HeldUntil: gate));
        var web = session.Engine.System<WebRequestSystem>();
        using WebRequest request = WebRequest.Get(service.UrlOf("slow"));
        request.Send();

        Assert.True(web.HasRunningTransfer);
        gate.Open();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits without stepping, to show that the transfer ends on its own and needs no frame.
        // The time limit keeps a stuck transfer from hanging the test.
        while (web.HasRunningTransfer && watch.Elapsed.TotalSeconds < NetWait.HANG_SECONDS)
            Thread.Sleep(1);

        // The answer is in, but it is handed over only in a frame's completions.
        Assert.False(web.HasRunningTransfer);
        // Until a frame completes it, the request still counts as in flight although nothing is
        // being transferred.
        Assert.Equal((1, false), (web.InFlightCount, request.IsDone));
        session.Step();
        Assert.Equal((0, true), (web.InFlightCount, request.IsDone));
    }

    [Fact]
    public void Get_ReadsTheReply_AndTheRequestHeadersItSet()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Answer("config", "{\"domain\":\"d\"}");
        using WebRequest request = WebRequest.Get(service.UrlOf("config?x=1"));
        request.SetRequestHeader("X-Test", "1");
        // Header names ignore case, so this replaces the first value, and the service must receive
        // "2".
        request.SetRequestHeader("x-test", "2");
        request.Send();
        NetWait.StepUntil(session, () => request.IsDone, "the GET to finish");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("{\"domain\":\"d\"}", request.Text);
        Assert.Equal("application/json", request.GetResponseHeader("content-type"));
        LocalWebService.Request received = Assert.Single(service.Requests);
        // The query "?x=1" is not part of the recorded path, and the answer set up for "config"
        // still matches.
        Assert.Equal(("GET", "/config"), (received.Method, received.Path));
        Assert.Equal("2", received.Header("X-Test"));
        Assert.Empty(received.Body);
    }

    [Fact]
    public void Completion_WaitsForTheNextFrame_EvenWhenTheTransferHasEnded()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Answer("ping", "{}");
        session.Step();
        using WebRequest request = WebRequest.Get(service.UrlOf("ping"));
        WebRequestOperation operation = request.Send();

        // Spins without stepping, so the transfer is over while no frame has had a chance to
        // complete the request.
        Assert.True(SpinWait.SpinUntil(() => request.IsTransferComplete, TimeSpan.FromSeconds(10)), "the transfer never ended");
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        // Text stays empty, not null, until the completion.
        Assert.Equal("", request.Text);

        session.Step();
        Assert.True(operation.IsDone);
        Assert.Equal("{}", request.Text);
    }

    [Theory]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatus_GivesTheStatusLine_AndKeepsTheBody(int inStatus, string inError)
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Answer("user/login", "{\"message\":\"no\"}", inStatus);
        using WebRequest request = WebRequest.Post(service.UrlOf("user/login"), [1], s_JsonHeaders);
        request.Send();
        NetWait.StepUntil(session, () => request.IsDone, "the error reply");

        // The server did answer, so this is a protocol error: the status, its reason phrase and
        // the body are kept for the caller.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(inError, request.Error);
        Assert.Equal(inStatus, request.ResponseCode);
        Assert.Equal("{\"message\":\"no\"}", request.Text);
    }

    [Fact]
    public void Timeout_EndsAHeldRequest_WithTheTimeoutError()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Hold("slow");
        using WebRequest request = WebRequest.Get(service.UrlOf("slow"));
        // The service holds the answer, so only this limit can end the request.
        request.Timeout = TimeSpan.FromMilliseconds(300);
        request.Send();
        NetWait.StepUntil(session, () => request.IsDone, "the time-out");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ERROR_TIMEOUT, request.Error);
        // No status line ever arrived, so the code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// True uses a port nobody listens on, false a URL without scheme and host; both must end with
    /// the same error instead of an exception from Send.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoServer_GivesTheConnectError(bool inClosedPort)
    {
        using var session = new EngineSession();
        // A base URL that was never configured leaves only the method path, which reaches nothing.
        string url = inClosedPort ? "http://127.0.0.1:" + ClosedPort() + "/system/connect" : "system/connect";
        using WebRequest request = WebRequest.Post(url, [0], s_JsonHeaders);
        request.Send();
        NetWait.StepUntil(session, () => request.IsDone, "the refusal");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ERROR_CANNOT_CONNECT, request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Dispose_AndShutdown_AbortTransfersInFlight()
    {
        using var service = LocalWebService.Start();
        service.Hold("held");
        // Declared outside the session's block so that it can be read after the engine has shut
        // down.
        WebRequest survivor;
        using (var session = new EngineSession())
        {
            var disposed = WebRequest.Get(service.UrlOf("held"));
            disposed.Send();
            disposed.Dispose();
            // IsDone and Error stay readable after Dispose, which is how the abort is seen.
            NetWait.StepUntil(session, () => disposed.IsDone, "the disposed request to end");
            Assert.Equal(WebRequest.ERROR_ABORTED, disposed.Error);

            survivor = WebRequest.Get(service.UrlOf("held"));
            survivor.Send();
            session.Step();
        }
        // No frame is stepped after the shutdown, so closing the session must itself complete the
        // request.
        Assert.True(survivor.IsDone);
        Assert.Equal(WebRequest.ERROR_ABORTED, survivor.Error);
    }

    [Fact]
    public void FileGet_ReadsTheFile_AndAMissingFileIsNotFound()
    {
        using var session = new EngineSession();
        // A new GUID for each run keeps parallel or earlier runs from sharing the folder.
        string folder = Path.Combine(Path.GetTempPath(), "stage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "WebConfig.json");
            // The default encoding writes a byte-order mark, which is not part of the text.
            File.WriteAllText(path, "{\"restUrl\":\"http://127.0.0.1/\"}", Encoding.UTF8);
            using WebRequest found = WebRequest.Get(path);
            using WebRequest missing = WebRequest.Get(Path.Combine(folder, "none.json"));
            found.Send();
            missing.Send();
            NetWait.StepUntil(session, () => found.IsDone && missing.IsDone, "both file reads");

            Assert.Null(found.Error);
            Assert.Equal("{\"restUrl\":\"http://127.0.0.1/\"}", found.Text);
            // File reads report a missing file in the form of an HTTP status line, so callers can
            // treat both sources alike.
            Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Names are held to stricter rules than values: a tab or space is refused in a name, while a
    /// tab in a value is allowed. A line break matters most, since HTTP ends a header there and the
    /// rest would be read as a new one.
    /// </summary>
    [Theory]
    [InlineData("Cookie", "a=b\r\nX-Evil: 1")]
    [InlineData("X\nY", "1")]
    [InlineData("Cookie", "a=b\0; admin=1")]
    [InlineData("Cookie", "a=\u0001b")]
    [InlineData("Cookie", "a=b\u007F")]
    [InlineData("X\tY", "1")]
    [InlineData("X Y", "1")]
    [InlineData("X\0", "1")]
    public void Headers_WithLineBreaksOrOtherControlCharacters_AreRefused(string inName, string inValue)
    {
        using var session = new EngineSession();
        using WebRequest request = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(inName, inValue));
        // A refused header must leave nothing stored.
        Assert.Null(request.GetRequestHeader(inName));
        // A tab inside a value is white space, as HTTP has it.
        request.SetRequestHeader("X-Tab", "a\tb");
        Assert.Equal("a\tb", request.GetRequestHeader("X-Tab"));
    }

    [Fact]
    public void ARequest_IsSentOnce_AndItsHeadersAreFixedThen()
    {
        using var session = new EngineSession();
        using WebRequest request = WebRequest.Get("http://127.0.0.1:1/");
        // Nothing is stepped afterwards: Send itself locks the request, whether or not the address
        // can be reached.
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }

    /// <summary>
    /// Creates a named pipe in the file system; the result is 0 on success. .NET has no call of its
    /// own for this.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string inPath, uint inMode);

    [Fact]
    public void FileGet_OfADevice_EndsAtTheSizeCap()
    {
        // On other systems the test ends here and counts as passed, since the device path is
        // particular to Unix-like systems.
        if (!OperatingSystem.IsLinux())
            return;
        using var session = new EngineSession();
        using WebRequest endless = WebRequest.Get("/dev/zero");
        // Reading /dev/zero never reaches an end, so only the size cap can finish this request.
        endless.Send();
        NetWait.StepUntil(session, () => endless.IsDone, "the read of a device to end");

        // The message names the file alone, without its folder, and the bytes read up to the cap
        // are not handed out.
        Assert.Equal("File too large: zero", endless.Error);
        Assert.Empty(endless.Data);
    }

    [Fact]
    public void FileGet_OfAPipeNobodyWrites_EndsAtTheTimeout()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var session = new EngineSession();
        string folder = Path.Combine(Path.GetTempPath(), "stage-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string pipe = Path.Combine(folder, "pipe");
        // Octal 600 is 384 in decimal: read and write for the owner only. The zero check makes a
        // failed creation show up here and not as a wrong error later.
        Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
        try
        {
            using WebRequest request = WebRequest.Get(pipe);
            // Opening a pipe for reading blocks until a writer opens it, so the time-out must end
            // the request even while the open itself is stuck.
            request.Timeout = TimeSpan.FromMilliseconds(200);
            request.Send();
            NetWait.StepUntil(session, () => request.IsDone, "the read of a pipe to time out");

            Assert.Equal(WebRequest.ERROR_TIMEOUT, request.Error);
        }
        finally
        {
            // Let the reader still waiting in the pipe's open go: a writer comes and leaves at once.
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write))
            {
            }
            Directory.Delete(folder, true);
        }
    }
}
