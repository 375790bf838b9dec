/*
 * Pins how MiradorConnector deals with its tracking service: how replies are read, which
 * CallResult a refusal gives, what a call needs before it sends, how statistics are staged and
 * committed, and when the heartbeat timer runs. Tests build a MiradorKit, create the connector,
 * then bring it up with Boot alone or with Play, which also leaves it logged in with statistics
 * registered and a play session. Calls go through kit.Run or raw callbacks. Faults and gates
 * injected into the kit's local service shape or delay a reply, and NetWait steps the session
 * until it has landed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Online;
using Stage.Prefs;
using Stage.Testing;
using static ORVEN.Online.MiradorConnector;
using Answer = ORVEN.Tests.Online.MiradorKit.Answer;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Online;

/// <summary>
/// Shares the Engine collection so that tests using the static PrefStore do not overlap.
/// </summary>
[Collection("Engine")]
public sealed class MiradorCallsTests
{
    // ---- Reading replies ----

    [Theory]
    [InlineData("{\"v\":5}", 5)]
    [InlineData("{\"v\":\"5\"}", 5)]
    [InlineData("{\"v\":\"-12\"}", -12)]
    [InlineData("{\"v\":5.9}", 5)]
    [InlineData("{\"v\":-5.9}", -5)]
    [InlineData("{\"v\":1e3}", 1000)]
    [InlineData("{\"v\":\"5.9\"}", 0)]
    [InlineData("{\"v\":\"seven\"}", 0)]
    [InlineData("{\"v\":\" 5\"}", 0)]
    [InlineData("{\"v\":true}", 0)]
    [InlineData("{\"v\":{\"n\":5}}", 0)]
    [InlineData("{\"v\":[5]}", 0)]
    [InlineData("{\"v\":null}", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"v\":3000000000}", 0)]
    [InlineData("{\"v\":\"3000000000\"}", 0)]
    [InlineData("{\"v\":1e400}", 0)]
    public void AnIntegerMember_ReadsFromNumbersAndNumericStrings_AndAsZeroOtherwise(string inJson, int inExpected) =>
        Assert.Equal(inExpected, MiradorJson.ReadInt(JsonNode.Parse(inJson), "v"));

    /// <summary>
    /// A number comes back as its own text, so -1.5 stays "-1.5". Booleans, objects, arrays, null
    /// and a missing member read as empty instead of throwing, so a caller cannot tell an absent
    /// name from one of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"Pat\"}", "Pat")]
    [InlineData("{\"v\":12}", "12")]
    [InlineData("{\"v\":-1.5}", "-1.5")]
    [InlineData("{\"v\":true}", "")]
    [InlineData("{\"v\":{}}", "")]
    [InlineData("{\"v\":[\"Pat\"]}", "")]
    [InlineData("{\"v\":null}", "")]
    [InlineData("{}", "")]
    public void ATextMember_ReadsFromStringsAndNumbers_AndAsEmptyOtherwise(string inJson, string inExpected) =>
        Assert.Equal(inExpected, MiradorJson.ReadText(JsonNode.Parse(inJson), "v"));

    /// <summary>
    /// Only a strictly later date replaces the current pick: with two saves dated 100, gsid 5 stays
    /// because it came first. Dates and ids may be numbers or numeric strings; in the last row "80"
    /// beats 50 and 70, which gives 4. An empty list gives -1.
    /// </summary>
    [Theory]
    [InlineData("[{\"gsid\":5,\"modifiedDate\":100},{\"gsid\":7,\"modifiedDate\":100}]", 5)]
    [InlineData("[]", -1)]
    [InlineData("[{\"gsid\":\"3\",\"modifiedDate\":50},{\"gsid\":\"4\",\"modifiedDate\":\"80\"},{\"gsid\":9,\"modifiedDate\":70}]", 4)]
    public void TheNewestSave_IsTheLatestDate_TheEarlierAmongEquals(string inSaves, int inGsid) =>
        Assert.Equal(inGsid, MiradorConnector.NewestSave(JsonNode.Parse(inSaves)!.AsArray()));

    /// <summary>
    /// The code is chosen from the error text, ignoring case. "Forbidden" or a
    /// FileNotFoundException means an unverified user, 400 and 401 mean wrong credentials, and a
    /// 5xx status or text with no status at all means a lost connection. The HTTP/2.0 row shows
    /// that the match does not depend on the protocol version.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 403 Forbidden", CallResult.Error_UnverifiedUser)]
    [InlineData("FORBIDDEN", CallResult.Error_UnverifiedUser)]
    [InlineData("the account is fOrBiDdEn", CallResult.Error_UnverifiedUser)]
    [InlineData("java.io.FileNotFoundException: user/login", CallResult.Error_UnverifiedUser)]
    [InlineData("HTTP/1.1 401 Unauthorized", CallResult.Error_InvalidCredentials)]
    [InlineData("HTTP/1.1 400 Bad Request", CallResult.Error_InvalidCredentials)]
    [InlineData("HTTP/1.1 500 Internal Server Error", CallResult.Error_Disconnected)]
    [InlineData("HTTP/2.0 503 Service Unavailable", CallResult.Error_Disconnected)]
    [InlineData("Request timeout", CallResult.Error_Disconnected)]
    [InlineData("Cannot connect to destination host", CallResult.Error_Disconnected)]
    public void ALoginRefusedAsForbidden_IsAnUnverifiedUser_NoAnswerOrAServerError_ALostConnection_OtherRefusalsWrongCredentials(string inError, CallResult inCode) =>
        Assert.Equal(inCode, MiradorConnector.LoginFailureCode(inError));

    [Fact]
    public void TheServiceRefusingALogin_LeavesTheConnection_AndForgetsTheUser()
    {
        using var kit = new MiradorKit();
        // The password used below is the right one, so only the missing verification can cause
        // this refusal.
        kit.Service.AddUser("newcomer", "pw", "New Comer", inVerified: false);
        MiradorConnector connector = kit.Create();
        kit.Boot();

        Assert.Equal(Answer.Failure(CallResult.Error_UnverifiedUser), kit.Run((s, f) => connector.Login("newcomer", "pw", s, f), "Login"));
        Assert.Equal(Answer.Failure(CallResult.Error_InvalidCredentials), kit.Run((s, f) => connector.Login(MiradorKit.USER, "wrong", s, f), "Login"));

        // A refusal is still an answer, so the connection stands. No Cookie header may remain, or
        // later calls would go out under a session that was never granted, and nothing may be
        // stored under the persistent key.
        Assert.True(connector.isConnected);
        Assert.False(connector.isLoggedIn);
        Assert.False(connector.m_CachedWWWHeaders.ContainsKey("Cookie"));
        Assert.False(PrefStore.HasKey(connector._persistentDataKey));
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Login Failed: HTTP/1.1 403 Forbidden"));
    }

    /// <summary>
    /// The Cookie header is built from session_name and sessid. A space in the name, a semicolon in
    /// the value, or a line break in the value would each change what the header says, so the login
    /// has to fail before any of it is kept.
    /// </summary>
    [Theory]
    [InlineData("SESS tracking", "abc")]
    [InlineData("SESStracking", "abc;admin=1")]
    [InlineData("SESStracking", "abc\r\nX-Injected: 1")]
    public void ALoginReplyWithACookieTheHeaderCannotCarry_FailsTheLogin(string inCookie, string inSessid)
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        // Complete apart from the cookie, with the kit's own uid, so a failure can only come from
        // the cookie fields.
        var reply = new JsonObject
        {
            ["sessid"] = inSessid,
            ["session_name"] = inCookie,
            ["user"] = new JsonObject { ["uid"] = kit.Uid.ToString(), ["name"] = "P" },
        };
        kit.Service.Inject("user.login", Fault.Reply(reply.ToJsonString()));

        // A reply the game cannot use is the service's fault, not the player's.
        Assert.Equal(Answer.Failure(CallResult.Error_Disconnected), kit.Login());

        Assert.False(connector.isLoggedIn);
        Assert.False(connector.m_CachedWWWHeaders.ContainsKey("Cookie"));
        Assert.False(PrefStore.HasKey(connector._persistentDataKey));
        Assert.Empty(kit.Session.Log.Exceptions);
    }

    // ---- Preconditions ----

    [Fact]
    public void EveryCallWithoutItsPrecondition_AnswersAtOnceWithItsCode_AndSendsNothing()
    {
        // Neither Boot nor Play is called, so the connector is not connected, has no user and has
        // no play session.
        using var kit = new MiradorKit();
        MiradorConnector c = kit.Create();
        // The expected code shows which check stops each call. Most stop at the missing
        // connection; ResumeGame and Heartbeat report Error_Unknown instead, and CompleteGame
        // reports Error_NoUser because it asks for a user rather than a connection.
        var calls = new (string Name, Action<Callback, Callback> Call, CallResult Code)[]
        {
            ("Login", (s, f) => c.Login(MiradorKit.USER, MiradorKit.PASSWORD, s, f), CallResult.Error_Disconnected),
            ("CheckForSaves", c.CheckForSaves, CallResult.Error_Disconnected),
            ("ResumeGame", c.ResumeGame, CallResult.Error_Unknown),
            ("RegisterStats", c.RegisterStats, CallResult.Error_Disconnected),
            ("StartNewGame", c.StartNewGame, CallResult.Error_Disconnected),
            ("SaveGame", (s, f) => c.SaveGame("@bin:AAEC", s, f), CallResult.Error_Disconnected),
            ("Heartbeat", c.Heartbeat, CallResult.Error_Unknown),
            ("CommitStats", c.CommitStats, CallResult.Error_Disconnected),
            ("CompleteGame", (s, f) => c.CompleteGame(10f, s, f), CallResult.Error_NoUser),
        };

        foreach ((string name, Action<Callback, Callback> call, CallResult code) in calls)
        {
            var answers = new List<Answer>();
            // No frame is stepped before the check that follows, so the answer has to come from
            // inside the call itself.
            call(r => answers.Add(new Answer(true, r)), r => answers.Add(new Answer(false, r)));
            Assert.True(answers.Count == 1 && answers[0] == Answer.Failure(code), name + " answered " + string.Join(", ", answers));
        }

        Assert.Null(c.loadedSaveData);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Must have a valid psid!"));
        // Two frames let anything wrongly queued go out before the requests are counted.
        kit.Session.Step(2);
        Assert.Empty(kit.Service.Requests);
    }

    [Fact]
    public void CompleteGame_WhileDisconnectedButLoggedIn_IsSentAnyway()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Play();
        Assert.Equal(Answer.Success, kit.Run((s, f) => connector.SaveGame("@bin:AAEC", s, f), "SaveGame"));
        // Disconnecting leaves the login in place, and the login is all that CompleteGame requires
        // here. With no user it would answer Error_NoUser, as the precondition table shows.
        connector.Disconnect();

        Assert.Equal(Answer.Success, kit.Run((s, f) => connector.CompleteGame(42f, s, f), "CompleteGame"));

        Assert.Equal("42", Assert.Single(kit.Service.Completions).Score);
        Assert.False(connector.hasLoadedSaveData);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] CompleteGame success."));
    }

    [Fact]
    public void TheScore_IsWrittenWithADecimalPoint_UnderACommaCulture()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Play();
        // German formatting would write 1230.5 as "1230,5", so the score must be formatted without
        // regard to the current culture. Both the request body and the value the service recorded
        // are checked.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        Assert.Equal(Answer.Success, kit.Run((s, f) => connector.CompleteGame(1230.5f, s, f), "CompleteGame"));

        Assert.Equal("1230.5", (string?)kit.LastBody("tracking.completeGame")["score"]);
        Assert.Equal("1230.5", Assert.Single(kit.Service.Completions).Score);
    }

    // ---- Statistics ----

    [Fact]
    public void CommitStats_WithNothingStaged_SucceedsAtOnce_WhileAnotherCallIsInFlight_WithoutTheQueue()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Play();
        // Holding listSaves keeps one call in flight, so a commit that went through the queue
        // would have to wait behind it.
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("tracking.listSaves", Fault.HeldUntil(gate));
        Answer? listed = null;
        connector.CheckForSaves(r => listed = new Answer(true, r), r => listed = new Answer(false, r));
        var results = new List<CallResult>();

        // The failure callback may be null. The success must already be in the list on the next
        // check, with no frame stepped in between.
        connector.CommitStats(results.Add, null);

        Assert.Equal([CallResult.Success], results);
        // The held call is still running and nothing waits behind it, which proves that the commit
        // bypassed the queue.
        Assert.True(connector._requestInProgress);
        Assert.Empty(connector._requestQueue);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] No stats have changed!"));
        gate.Open();
        NetWait.StepUntil(kit.Session, () => listed is not null, "the list of saves");
        Assert.DoesNotContain(kit.Service.Calls, c => c.Method == "tracking.saveStats");
    }

    [Fact]
    public void AStatStagedTwice_GoesOnceAtItsFirstPosition_AndStagingWhileDisconnectedIsIgnored()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Play();
        // Staging goes by name: the third call overwrites the value 1 with 3 but keeps the first
        // place, so the commit carries Cases Won = 3, then Walk Outs = 2.
        connector.SetStat("Cases Won", 1);
        connector.SetStat("Walk Outs", 2);
        connector.SetStat("Cases Won", 3);

        Assert.Equal(Answer.Success, kit.Run(connector.CommitStats, "CommitStats"));

        JsonArray sent = kit.LastBody("tracking.saveStats")["stats"]!.AsArray();
        // Compared as JSON text, so the order of the entries, the order of sid and value, and the
        // value being a number all count.
        Assert.Equal(
            [new JsonObject { ["sid"] = connector._stats["Cases Won"].sid, ["value"] = 3 }.ToJsonString(),
             new JsonObject { ["sid"] = connector._stats["Walk Outs"].sid, ["value"] = 2 }.ToJsonString()],
            sent.Select(s => s!.ToJsonString()));
        Assert.Equal(new Dictionary<string, string> { ["Cases Won"] = "3", ["Walk Outs"] = "2" }, kit.Service.StatsOf(kit.Uid));
        // A successful commit empties the staged values; otherwise the next one would send them
        // again.
        Assert.Empty(connector._commitStats);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Committed stats!"));

        connector.Disconnect();
        connector.SetStat("Cases Won", 9);
        Assert.Empty(connector._commitStats);
    }

    [Fact]
    public void AValueStagedAgainWhileTheCommitIsOnItsWay_StaysForTheNextCommit()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Play();
        connector.SetStat("Cases Won", 1);
        connector.SetStat("Walk Outs", 2);
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("tracking.saveStats", Fault.HeldUntil(gate));
        Answer? committed = null;
        connector.CommitStats(r => committed = new Answer(true, r), r => committed = new Answer(false, r));
        // The first commit must have left with the value 1 before 5 is staged. Without this wait,
        // 5 might travel in the first commit and the test would prove nothing.
        NetWait.StepUntil(kit.Session, () => gate.Reached > 0, "the commit to reach the service");
        connector.SetStat("Cases Won", 5);
        gate.Open();

        NetWait.StepUntil(kit.Session, () => committed is not null, "the commit");

        Assert.Equal(Answer.Success, committed);
        Assert.Equal("1", kit.Service.StatsOf(kit.Uid)["Cases Won"]);
        // Walk Outs was sent unchanged and is cleared. Cases Won changed from 1 to 5 on the way,
        // so it stays staged; clearing it by name alone would lose the 5.
        Assert.Equal(["Cases Won"], connector._commitStats.Keys);
        Assert.Equal(Answer.Success, kit.Run(connector.CommitStats, "CommitStats"));
        Assert.Equal("5", kit.Service.StatsOf(kit.Uid)["Cases Won"]);
    }

    [Fact]
    public void StagingBeforeRegistration_OrAnUnknownStat_IsAnError_AndStagesNothing()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        kit.Boot();
        connector.SetStat("Cases Won", 1);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Stats must be registered first!"));
        Assert.Equal(Answer.Success, kit.Login());
        // Logged in but not registered, and with nothing staged, the commit still fails.
        // Registration is therefore checked before the shortcut that reports success when no stats
        // have changed.
        Assert.Equal(Answer.Failure(CallResult.Error_Unknown), kit.Run(connector.CommitStats, "CommitStats"));
        Assert.Equal(Answer.Success, kit.Run(connector.RegisterStats, "RegisterStats"));

        connector.SetStat("Coffee Breaks", 1);

        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Stat 'Coffee Breaks' does not exist!"));
        Assert.Empty(connector._commitStats);
        // Registration must give each known stat an sid of its own in place of the unregistered
        // marker, since commits identify stats by sid.
        Assert.All(connector._stats.Values, s => Assert.NotEqual(Stat.UNREGISTERED_SID, s.sid));
    }

    // ---- The keep-alive ----

    [Fact]
    public void AKeepAliveTick_DuringAnUpload_SendsNothing_AndTheTimerGoesOn()
    {
        using var kit = new MiradorKit();
        // Create applies this delegate to the connector; the short interval brings several ticks
        // within the few seconds stepped below.
        MiradorConnector connector = kit.Create(c => c._heartbeatInterval = 1);
        kit.Play();
        connector.StartHeartbeat();
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("tracking.saveState", Fault.HeldUntil(gate));
        int startFrame = kit.Session.Frame;
        int? heartbeatsDuringUpload = null;
        int uploadFrames = 0;
        connector.SaveGame("@bin:AAEC", _ =>
        {
            // Counted at the moment the upload ends, because a heartbeat is expected soon
            // afterwards and a later count would include it.
            heartbeatsDuringUpload = kit.Service.Calls.Count(c => c.Method == "tracking.heartbeat");
            uploadFrames = kit.Session.Frame - startFrame;
        }, null);

        // Three ticks' worth of frames while the upload waits for its answer.
        kit.Session.StepSeconds(3f);
        gate.Open();
        NetWait.StepUntil(kit.Session, () => heartbeatsDuringUpload is not null, "the upload");
        // A tick that is skipped must not end the timer: a heartbeat still has to arrive once the
        // upload is out of the way.
        NetWait.StepUntil(kit.Session, () => kit.Service.Calls.Any(c => c.Method == "tracking.heartbeat"), "a keep-alive after it");

        Assert.Equal(0, heartbeatsDuringUpload);
        // Guards against an empty pass. With an interval of 1, an upload lasting over 2 seconds
        // must span at least one tick, so a count of zero means that the tick was held back and
        // not that none fell due.
        Assert.True(uploadFrames * kit.Session.Dt > 2f, "the upload lasted " + uploadFrames + " frames: too few for a tick");
        Assert.True(connector.isHeartbeating);
    }

    [Fact]
    public void StartHeartbeat_WithoutAPlaySession_LogsAndStartsNoTimer()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        // Boot alone opens no play session, so there is no psid for a heartbeat to carry.
        kit.Boot();

        connector.StartHeartbeat();

        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Must have a valid psid!"));
        Assert.False(connector.isHeartbeating);
    }

    [Fact]
    public void AFailedKeepAlive_StopsTheTimer_AndDisconnects()
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create(c => c._heartbeatInterval = 1);
        kit.Play();
        kit.Service.Inject("tracking.heartbeat", Fault.ServerError);

        connector.StartHeartbeat();
        NetWait.StepUntil(kit.Session, () => !connector.isHeartbeating, "the timer to stop");

        Assert.False(connector.isConnected);
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Heartbeat failed!"));
        // Exactly one heartbeat reached the service, so the failed one was not retried.
        Assert.Single(kit.Service.Calls, c => c.Method == "tracking.heartbeat");
    }

    // ---- Faulty answers ----

    private static readonly Fault s_WrongKind = Fault.Reply("\"wrong-kind-marker\"");

    /// <summary>
    /// The order is a contract: s_FaultCodes lists its codes by position in this array, so adding
    /// or moving a fault means changing each row there. Static initialisers run in textual order,
    /// so s_WrongKind has to stay declared above. Its body is valid JSON, but a bare string where
    /// the calls expect an object or an array.
    /// </summary>
    private static readonly (string Name, Fault Fault)[] s_Faults =
    [
        ("500", Fault.ServerError), ("401", Fault.Unauthorized), ("403", Fault.Forbidden), ("empty", Fault.EmptyBody),
        ("invalid JSON", Fault.InvalidJson), ("wrong kind", s_WrongKind), ("no answer", Fault.Silence),
    ];

    private const CallResult OK = CallResult.Success;
    private const CallResult UNKNOWN = CallResult.Error_Unknown;
    private const CallResult DISCONNECTED = CallResult.Error_Disconnected;
    private const CallResult CREDENTIALS = CallResult.Error_InvalidCredentials;

    // What each call reports for each fault above, in that order.
    private static readonly (string Method, CallResult[] Codes)[] s_FaultCodes =
    [
        ("user.login", [DISCONNECTED, CREDENTIALS, CallResult.Error_UnverifiedUser, DISCONNECTED, DISCONNECTED, DISCONNECTED, DISCONNECTED]),
        ("tracking.listSaves", [UNKNOWN, UNKNOWN, UNKNOWN, OK, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.resumeGame", [UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.registerStats", [UNKNOWN, UNKNOWN, UNKNOWN, DISCONNECTED, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.startGame", [UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.saveState", [UNKNOWN, UNKNOWN, UNKNOWN, OK, OK, OK, UNKNOWN]),
        ("tracking.heartbeat", [UNKNOWN, UNKNOWN, UNKNOWN, DISCONNECTED, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.saveStats", [UNKNOWN, UNKNOWN, UNKNOWN, DISCONNECTED, UNKNOWN, UNKNOWN, UNKNOWN]),
        ("tracking.completeGame", [UNKNOWN, UNKNOWN, UNKNOWN, OK, OK, OK, UNKNOWN]),
    ];

    /// <summary>
    /// Crosses 9 methods with 7 faults into 63 rows, pairing by index: for tracking.listSaves,
    /// position 3 is "empty" and expects OK. A row with too few codes throws here, while surplus
    /// codes would go unnoticed. Rows carry the fault's name, which the test looks up again.
    /// </summary>
    public static TheoryData<string, string, CallResult> FaultyAnswers()
    {
        var rows = new TheoryData<string, string, CallResult>();
        foreach ((string method, CallResult[] codes) in s_FaultCodes)
            for (int i = 0; i < s_Faults.Length; i++)
                rows.Add(method, s_Faults[i].Name, codes[i]);
        return rows;
    }

    /// <summary>
    /// Maps a service method name to the connector call that sends it. A method added to the table
    /// without an arm here throws instead of passing untested.
    /// </summary>
    private static Action<Callback, Callback> CallOf(MiradorConnector c, string inMethod) => inMethod switch
    {
        "user.login" => (s, f) => c.Login(MiradorKit.USER, MiradorKit.PASSWORD, s, f),
        "tracking.listSaves" => c.CheckForSaves,
        "tracking.resumeGame" => c.ResumeGame,
        "tracking.registerStats" => c.RegisterStats,
        "tracking.startGame" => c.StartNewGame,
        "tracking.saveState" => (s, f) => c.SaveGame("@bin:AAEC", s, f),
        "tracking.heartbeat" => c.Heartbeat,
        "tracking.saveStats" => (s, f) =>
        {
            // Something has to be staged first: an empty commit succeeds without sending, and the
            // injected fault would never be met.
            c.SetStat("Cases Won", 1);
            c.CommitStats(s, f);
        },
        "tracking.completeGame" => (s, f) => c.CompleteGame(10f, s, f),
        _ => throw new ArgumentException(inMethod),
    };

    /// <summary>
    /// Whatever comes back, a call ends with exactly one callback, no handler throws, the reply's
    /// body never reaches the log, and the call queued behind it still goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultyAnswers))]
    public void AFaultyAnswer_EndsItsCallWithOneCallback_AndTheQueueMovesOn(string inMethod, string inFault, CallResult inCode)
    {
        using var kit = new MiradorKit();
        MiradorConnector connector = kit.Create();
        // Play meets the preconditions of all the calls in the table, so each one really reaches
        // the service and its fault.
        kit.Play();
        Fault fault = s_Faults.Single(f => f.Name == inFault).Fault;
        // The fault is used up by one call. The tracking.heartbeat rows rely on this, as the
        // heartbeat queued behind the faulty one must succeed.
        kit.Service.Inject(inMethod, fault);
        var answers = new List<Answer>();
        Answer? next = null;

        void Send() => CallOf(connector, inMethod)(r => answers.Add(new Answer(true, r)), r => answers.Add(new Answer(false, r)));
        // A silent service ends the call only by timeout, so just that case is sent under a
        // shortened one.
        if (fault.NoAnswer)
            kit.WithShortTimeout(Send);
        else
            Send();
        // Issued while the first call is still outstanding, so its answer also shows that the
        // first has let go of the queue.
        connector.Heartbeat(r => next = new Answer(true, r), r => next = new Answer(false, r));
        NetWait.StepUntil(kit.Session, () => next is not null, "the call queued behind it");
        // Extra frames give a second callback from the first call the chance to appear before the
        // answers are compared.
        kit.Session.Step(2);

        // The success callback is expected exactly when the code is OK: saveState with an empty
        // body gives (true, Success), resumeGame with the same body gives (false, Error_Unknown).
        Assert.Equal([new Answer(inCode == OK, inCode)], answers);
        // Holds even for rows that report Error_Disconnected: the queued heartbeat is still sent
        // and answered.
        Assert.Equal(Answer.Success, next);
        Assert.Empty(kit.Session.Log.Exceptions);
        Assert.DoesNotContain(kit.Session.Log.Lines, l => l.Text.Contains("wrong-kind-marker") || l.Text.Contains(Fault.InvalidJson.Body));
    }
}
