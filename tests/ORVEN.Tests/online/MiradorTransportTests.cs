/*
 * Checks the connector's own behaviour below the session layer: reading its configuration, keeping
 * and sending the stored session, queueing calls, and signing and logging requests. Most tests
 * build a kit, adjust the configuration, the key or the stored session before the connector is
 * created or booted, and then compare three things: the answer codes, the log lines and the
 * requests the service received. The connector sends one request at a time, so the queue tests
 * depend on the order in which calls and callbacks run.
 */
using System.Text.Json.Nodes;
using ORVEN.Online;
using Stage;
using Stage.Prefs;
using Stage.Testing;
using static ORVEN.Online.MiradorConnector;
using Answer = ORVEN.Tests.Online.MiradorKit.Answer;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class MiradorTransportTests
{
    /// <summary>
    /// The preference under which the connector keeps its session. Tests write it before the boot
    /// to plant a session, and look for it afterwards to see whether the connector stored or erased
    /// one.
    /// </summary>
    private const string STORE_KEY = "mirador.persistentdata";

    // ---- Configuration ----

    [Fact]
    public void NoConfigurationFile_IsTheOfflineEdition_OneInfoLine_AndNothingIsSent()
    {
        using var kit = new MiradorKit(inWriteConfig: false);
        MiradorConnector connector = kit.Create();

        // The two codes differ on purpose of the check: the load itself ends as Error_Unknown,
        // while the connect after it ends as Error_Disconnected because there is no configuration
        // to connect with.
        Assert.Equal(Answer.Failure(CallResult.Error_Unknown), kit.Run(connector.LoadConfig, "LoadConfig"));
        Assert.Equal(Answer.Failure(CallResult.Error_Disconnected), kit.Run(connector.Connect, "Connect"));

        LogCapture.Line line = Assert.Single(kit.Session.Log.Lines, l => l.Text.StartsWith("[MiradorConnector] Config failed to load: ", StringComparison.Ordinal));
        // The part from " (context:" on is cut off before comparing. The kind matters as much as
        // the text: a missing file is reported as information, not as a warning or an error.
        Assert.Equal((LogKind.Info, "[MiradorConnector] Config failed to load: HTTP/1.1 404 Not Found"), (line.Kind, line.Text.Split(" (context:")[0]));
        Assert.Empty(kit.Session.Log.Warnings);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Empty(kit.Service.Requests);
        Assert.False(connector.isConnected);
    }

    [Fact]
    public void NoSigningKey_CountsAsUnconfigured_WithAWarning_AndNothingIsSent()
    {
        using var kit = new MiradorKit();
        // Create runs this setting after it has assigned the kit's key, so the empty key wins. The
        // configuration file itself is valid here, which leaves the key as the one reason for the
        // failure.
        MiradorConnector connector = kit.Create(c => c._apiKey = "");

        Assert.Equal(Answer.Failure(CallResult.Error_Unknown), kit.Run(connector.LoadConfig, "LoadConfig"));
        Assert.Equal(Answer.Failure(CallResult.Error_Disconnected), kit.Run(connector.Connect, "Connect"));

        Assert.Contains(MiradorConnector.API_KEY_VARIABLE, Assert.Single(kit.Session.Log.Warnings).Text);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.False(connector.isConfigured);
        Assert.Empty(kit.Service.Requests);
    }

    /// <summary>
    /// Each row pairs a configuration text with a fragment of the error it must cause. Rows three
    /// and four lack one of the two required values each, so neither check can stand in for the
    /// other.
    /// </summary>
    public static TheoryData<string, string> RefusedConfigurations => new()
    {
        { "not json at all", "not a JSON object" },
        { "[\"domain\", \"restUrl\"]", "not a JSON object" },
        { "{\"restUrl\":\"http://127.0.0.1:1/\"}", "both required" },
        { "{\"domain\":\"orven.test\"}", "both required" },
        { "{\"domain\":\"orven.test\",\"restUrl\":\"/api/\"}", "not an absolute http or https URL" },
        { "{\"domain\":\"orven.test\",\"restUrl\":\"ftp://127.0.0.1/api/\"}", "not an absolute http or https URL" },
        // The login would send the password in the clear to another machine.
        { "{\"domain\":\"orven.test\",\"restUrl\":\"http://tracking.example/api/\"}", "must use https" },
    };

    [Theory]
    [MemberData(nameof(RefusedConfigurations))]
    public void ARefusedConfiguration_FailsTheLoad_WithAnErrorLine_AndTheConnectSendsNothing(string inConfig, string inProblem)
    {
        using var kit = new MiradorKit(inWriteConfig: false);
        kit.WriteConfig(inConfig);
        MiradorConnector connector = kit.Create();

        Assert.Equal(Answer.Failure(CallResult.Error_Unknown), kit.Run(connector.LoadConfig, "LoadConfig"));
        Assert.Equal(Answer.Failure(CallResult.Error_Disconnected), kit.Run(connector.Connect, "Connect"));

        // Two error lines are expected: the load names the particular problem, and the connect
        // that follows says that nothing is configured.
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[MiradorConnector] Config failed to load: ") && l.Text.Contains(inProblem));
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[MiradorConnector] Connect failed: " + MiradorConnector.NOT_CONFIGURED));
        Assert.False(connector.isConfigured);
        Assert.Empty(kit.Service.Requests);
    }

    [Fact]
    public void AnUnreadableConfigurationFile_KeepsTheErrorLine()
    {
        using var kit = new MiradorKit(inWriteConfig: false);
        // Past the reader's cap (a sparse file: nothing is written).
        using (var file = new FileStream(kit.StreamingFolder + CONFIG_FILE, FileMode.Create))
            file.SetLength(Stage.Net.WebRequest.MAX_RESPONSE_BYTES + 1L);
        MiradorConnector connector = kit.Create();

        Assert.Equal(Answer.Failure(CallResult.Error_Unknown), kit.Run(connector.LoadConfig, "LoadConfig"));

        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[MiradorConnector] Config failed to load: File too large"));
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void AnEmptyConfigurationFile_EndsAsAConnectFailure()
    {
        using var kit = new MiradorKit(inWriteConfig: false);
        kit.WriteConfig("");
        MiradorConnector connector = kit.Create();

        // An empty file takes another path than malformed text: the load ends with
        // Error_Disconnected instead of Error_Unknown, and the logged line speaks of a failed
        // connect and an empty response.
        Assert.Equal(Answer.Failure(CallResult.Error_Disconnected), kit.Run(connector.LoadConfig, "LoadConfig"));
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Connect failed: Empty response from server."));
    }

    [Fact]
    public void ABaseUrlWithoutItsLastSlash_StillReachesTheMethodPaths()
    {
        using var kit = new MiradorKit(inWriteConfig: false);
        // Without its last slash a base URL joined directly to "system/connect" would run the two
        // together, so the path the service received is what proves the join.
        kit.WriteConfig(new JsonObject { ["domain"] = kit.Service.Domain, ["restUrl"] = kit.Service.BaseUrl.TrimEnd('/') }.ToJsonString());
        kit.Create();

        kit.Boot();

        Assert.Equal("/system/connect", Assert.Single(kit.Service.Requests).Path);
    }

    // ---- Connection and the stored session ----

    [Fact]
    public void Connect_WhileConnected_LogsAnError_AndSucceedsAtOnce_WithoutARequest()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        int before = kit.Service.Requests.Count;
        var results = new List<CallResult>();

        // Called directly and not through the kit's Run, which steps frames. The result is checked
        // with no step in between, so the callback must have run inside the call itself.
        connector.Connect(results.Add, results.Add);

        Assert.Equal([CallResult.Success], results);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] already connected!"));
        Assert.Equal(before, kit.Service.Requests.Count);
    }

    /// <summary>
    /// A null header means that no cookie is sent. A half-filled session counts as no session
    /// rather than as a damaged one, so it must not cause a warning.
    /// </summary>
    [Theory]
    [InlineData("SESStracking", "abc123", "SESStracking=abc123")]
    [InlineData("", "abc123", null)]
    [InlineData("SESStracking", "", null)]
    public void AStoredSession_SendsItsCookie_OnlyWithBothParts(string inCookie, string inSession, string? inHeader)
    {
        using var kit = new MiradorKit();
        PrefStore.SetString(STORE_KEY, new JsonObject { ["cookie"] = inCookie, ["session"] = inSession, ["displayName"] = "P" }.ToJsonString());
        kit.Create();

        kit.Boot();

        Assert.Equal(inHeader, Assert.Single(kit.Service.Requests).Header("Cookie"));
        Assert.Empty(kit.Session.Log.Warnings);
    }

    /// <summary>
    /// The first two rows cannot be read as a JSON object: one is cut off, the other is an array.
    /// The last three can be read, but hold a space, a semicolon or a line break, any of which
    /// would change the meaning of the cookie header if it were sent.
    /// </summary>
    [Theory]
    [InlineData("{\"cookie\":\"SESS", "could not be read")]
    [InlineData("[\"SESStracking\",\"abc\"]", "could not be read")]
    [InlineData("{\"cookie\":\"SESS tracking\",\"session\":\"abc\"}", "cannot carry")]
    [InlineData("{\"cookie\":\"SESStracking\",\"session\":\"abc;admin=1\"}", "cannot carry")]
    [InlineData("{\"cookie\":\"SESStracking\",\"session\":\"abc\\r\\nX-Injected: 1\"}", "cannot carry")]
    public void ABadStoredSession_IsDroppedWithAWarning_AndNoCookieGoesOut(string inStored, string inWarning)
    {
        using var kit = new MiradorKit();
        PrefStore.SetString(STORE_KEY, inStored);
        MiradorConnector connector = kit.Create();

        kit.Boot();

        Assert.Contains(inWarning, Assert.Single(kit.Session.Log.Warnings).Text);
        // The bad value is erased as well as ignored, so the next start does not meet it and warn
        // again.
        Assert.False(PrefStore.HasKey(STORE_KEY));
        Assert.False(connector.m_PersistentData.HasCookie);
        Assert.Null(Assert.Single(kit.Service.Requests).Header("Cookie"));
    }

    [Fact]
    public void Logout_ForgetsUserSessionAndCookie_AndTheNextConnectSendsNoCookie()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        Assert.Equal(Answer.Success, kit.Login());
        Assert.True(PrefStore.HasKey(STORE_KEY));
        Assert.True(connector.m_CachedWWWHeaders.ContainsKey("Cookie"));
        int disconnects = 0;
        connector.onDisconnected += () => disconnects++;

        connector.Logout();

        Assert.False(connector.isConnected);
        Assert.False(connector.isLoggedIn);
        Assert.Equal(1, disconnects);
        Assert.False(PrefStore.HasKey(STORE_KEY));
        // The store has no unwritten change left, so the erased session does not depend on a later
        // save of the preferences.
        Assert.False(PrefStore.Storage.IsDirty);
        Assert.False(connector.m_CachedWWWHeaders.ContainsKey("Cookie"));
        Assert.Equal(Answer.Success, kit.Run(connector.Connect, "Connect"));
        Assert.Null(kit.Service.Requests[^1].Header("Cookie"));
        Assert.False(connector.isLoggedIn);
    }

    // ---- The queue ----

    [Fact]
    public void TwoCallsInOneFrame_TheSecondIsQueued_AndGoesAfterTheFirstCallback_BehindACallMadeInIt()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        // Logged in already, so the queued call's arguments name the user the second login keeps.
        Assert.Equal(Answer.Success, kit.Login());
        // Collects the callbacks in the order they run, which is what the test compares at the
        // end.
        var order = new List<string>();
        connector.Login(MiradorKit.USER, MiradorKit.PASSWORD, _ =>
        {
            order.Add("login answered; calls seen: " + kit.Service.Calls.Count);
            // Made inside the callback: it starts at once, ahead of the queued call.
            connector.RegisterStats(_ => order.Add("registerStats"), _ => order.Add("registerStats failed"));
        }, _ => order.Add("login failed"));
        connector.CheckForSaves(_ => order.Add("listSaves"), _ => order.Add("listSaves failed"));

        Assert.True(kit.Session.Log.Contains("[MiradorConnector] user.login already in progress! Queued tracking.listSaves."));
        NetWait.StepUntil(kit.Session, () => order.Count == 3, "the three answers");

        // Three calls seen are the connect, the first login and the second login: the queued
        // listing had not been sent when the callback ran. The registration made in that callback
        // is therefore answered before it.
        Assert.Equal(["login answered; calls seen: 3", "registerStats", "listSaves"], order);
        Assert.Equal(["system.connect", "user.login", "user.login", "tracking.registerStats", "tracking.listSaves"],
            kit.Service.Calls.Select(c => c.Method));
        // The registration took the free place first, so the listing, when its turn came, found a
        // request in progress and was queued a second time.
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] tracking.registerStats already in progress! Queued tracking.listSaves."));
    }

    [Fact]
    public void ACallbackThatThrows_IsLogged_AndTheQueueGoesOn()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        Answer? started = null;
        connector.Login(MiradorKit.USER, MiradorKit.PASSWORD, _ => throw new InvalidOperationException("caller broke"), null);
        connector.StartNewGame(r => started = new Answer(true, r), r => started = new Answer(false, r));

        NetWait.StepUntil(kit.Session, () => started is not null, "the queued call's answer");

        Assert.Equal(Answer.Success, started);
        Assert.Contains(kit.Session.Log.Exceptions, l => l.Text.Contains("caller broke"));
        // If the exception left this flag set, each later call would be queued behind a request
        // that had already ended.
        Assert.False(connector._requestInProgress);
    }

    [Fact]
    public void ACallWithNoAnswer_TimesOut_WithItsFailureCode_AndTheQueueGoesOn()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        Assert.Equal(Answer.Success, kit.Login());
        // The service takes the listing and stays silent, so the time-out is what ends the call
        // and frees the place for the registration behind it.
        kit.Service.Inject("tracking.listSaves", LocalTrackingService.Fault.Silence);
        var answers = new List<string>();
        kit.WithShortTimeout(() => connector.CheckForSaves(r => answers.Add("listed " + r), r => answers.Add("list failed " + r)));
        connector.RegisterStats(r => answers.Add("registered " + r), r => answers.Add("register failed " + r));

        NetWait.StepUntil(kit.Session, () => answers.Count == 2, "both answers");

        Assert.Equal(["list failed Error_Unknown", "registered Success"], answers);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] CheckForSaves failed: Request timeout"));
    }

    // ---- The envelope ----

    [Fact]
    public void TheSignature_IsHmacSha256OfTheDottedMethod_AsLowerCaseHex_AndAnEmptyKeyStillSigns()
    {
        // No service or configuration is needed: the hash depends on the key and the four
        // arguments alone.
        using var session = new EngineSession();
        MiradorConnector connector;
        using (Lifecycle.Suspend())
        {
            connector = new SceneObject("Mirador").Add<MiradorConnector>();
            connector._apiKey = "vector-key";
        }

        // The expected texts are fixed and not computed here, so a change in the fields, their
        // order, the dot in the method name or the letter case of the result makes the test fail.
        Assert.Equal("3b49eea61660d25ae3faab37dafd4470a90d858098f320666e34b755aba8f9c4",
            connector.generateHash("1700000000", "orven.test", "aB3xY9", "tracking.saveState"));
        connector._apiKey = "";
        Assert.Equal("a9ac87cbf222c47ff39ad1145b72e26a41fbe0b29c771fad25c44f3186cba05c",
            connector.generateHash("1700000000", "orven.test", "aB3xY9", "tracking.saveState"));
    }

    [Fact]
    public void CallsWithinOneSecond_ShareTheTimeStamp_EachWithItsOwnNonce_AndTheSignedMethodHasItsDot()
    {
        using var kit = new MiradorKit();
        var now = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // Both clocks read the same captured variable, so changing it moves the connector and the
        // service together and the service does not see a stamp that differs from its own time.
        WallClock.Source = () => now;
        kit.Service.Clock = () => now;
        MiradorConnector connector = kit.Create();
        kit.Boot();
        Assert.Equal(Answer.Success, kit.Login());
        // From 9.000 s to 9.900 s stays within one whole second. The cast to long below drops the
        // fraction, so both requests carry the same stamp.
        now = now.AddMilliseconds(900);

        Assert.Equal(Answer.Success, kit.Run(connector.CheckForSaves, "CheckForSaves"));

        JsonObject login = kit.LastBody("user.login"), list = kit.LastBody("tracking.listSaves");
        string stamp = ((long)(now - DateTime.UnixEpoch).TotalSeconds).ToString();
        Assert.Equal(stamp, (string?)login["domain_time_stamp"]);
        Assert.Equal(stamp, (string?)list["domain_time_stamp"]);
        Assert.NotEqual((string?)login["nonce"], (string?)list["nonce"]);
        foreach (JsonObject body in new[] { login, list })
            Assert.Matches("^[a-zA-Z0-9]{6}$", (string?)body["nonce"]);
        Assert.Equal("/tracking/listSaves", kit.Service.Requests[^1].Path);
        // Recomputed from the nonce that was really sent. The signed name has a dot,
        // tracking.listSaves, while the request path has a slash; signing the path form would give
        // another hash.
        Assert.Equal(connector.generateHash(stamp, "orven.test", (string)list["nonce"]!, "tracking.listSaves"), (string?)list["hash"]);
        Assert.All(kit.Service.Calls, c => Assert.Null(c.Refusal));
    }

    [Fact]
    public void TheRequestLog_LeavesOutPasswordSessionAndHash()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();

        Assert.Equal(Answer.Success, kit.Login());

        JsonObject sent = kit.LastBody("user.login");
        LogCapture.Line line = Assert.Single(kit.Session.Log.Lines, l => l.Text.StartsWith("[MiradorConnector] Sending request user.login:\n"));
        Assert.Contains("\"username\": \"player\"", line.Text);
        Assert.Contains("\n    \"nonce\": ", line.Text);
        // The hash and the session id are taken from what was sent and issued, since they differ
        // on each run and cannot be written down in advance.
        string[] secrets = [MiradorKit.PASSWORD, (string)sent["hash"]!, kit.Key, .. kit.Service.Sessions.Select(s => s.Sessid)];
        foreach (string secret in secrets)
            Assert.DoesNotContain(kit.Session.Log.Lines, l => l.Text.Contains(secret));
    }
}
