/*
 * Tests the session layer that the game talks to, WebCtrl, with the real connector beneath it and
 * a local service answering. Two states run side by side: the user WebCtrl believes in and the
 * user the connector holds, and many tests drive them apart through injected faults to see how
 * they are brought together again. Operations are routines that write their outcome into Ref
 * cells, which the kit steps to their end. Most tests note the number of calls first and then
 * compare the methods sent after that point. Faults must be injected before the call they are
 * meant to hit.
 */
using System.Collections;
using System.Text.Json.Nodes;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Testing;
using Stage.Util;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Online;

/// <summary>The online session over the real connector, against the service's stand-in.</summary>
[Collection("Engine")]
public sealed class WebCtrlTests
{
    /// <summary>
    /// Tells states apart by their day, so that a test can see from a loaded or uploaded state
    /// which save it came from.
    /// </summary>
    private static SaveState Day(int inDay) => new() { Day = inDay };

    /// <summary>
    /// Expects each call in the sequence to have been answered with 200 and no refusal. Where a
    /// fault was injected, callers pass the calls made after it, since the faulted one would fail
    /// this check.
    /// </summary>
    private static void AllAccepted(IEnumerable<LocalTrackingService.Call> inCalls) =>
        Assert.All(inCalls, c => Assert.True(c.Refusal is null && c.Status == 200, c.Method + ": " + c.Status + " " + c.Refusal));

    // ---- boot, login, log-out ----

    [Fact]
    public void WithoutAConfiguration_TheBootPlaysOffline_AsAnonymous_AndStartsTheAnalyticsKeepAlive()
    {
        using var kit = new WebKit(inWriteConfig: false);
        // Set beforehand to show that an offline boot clears it again; left at its default the
        // check below would prove nothing.
        kit.Web.SkipLoginPage = true;

        kit.Run(kit.Web.Boot(), "the boot");

        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);
        Assert.Equal(("anon", "Anonymous User"), (kit.Web.UserID, kit.Web.UserDisplayName));
        Assert.False(kit.Web.Connected);
        Assert.False(kit.Web.SkipLoginPage);
        Assert.Equal(["keep_alive"], kit.Analytics.Names);
        Assert.Empty(kit.Service.Requests);
        Assert.Empty(kit.Session.Log.Warnings);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void OfflineOrAnonymous_EveryOperationSucceedsAtOnce_WithoutARequest()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        int requests = kit.Service.Requests.Count;
        var cells = Enumerable.Range(0, 5).Select(_ => new Ref<bool>()).ToArray();
        // The cells start with the opposite of what is expected: five false flags, a state and a
        // true save flag. An operation that ended without writing its cells would be noticed.
        var state = new Ref<SaveState?>(Day(1));
        var hasSave = new Ref<bool>(true);
        IEnumerator[] operations =
        [
            kit.Web.NewData(Day(0), cells[0]), kit.Web.SaveData(Day(0), cells[1]), kit.Web.LoadData(state, cells[2], hasSave),
            kit.Web.CompleteData(10f, cells[3]), kit.Web.AttemptReconnect(cells[4]), kit.Web.ConfirmUser(),
        ];

        // A routine runs up to its first wait when it is started. If it is no longer running right
        // after that, it finished without needing a frame.
        foreach (IEnumerator operation in operations)
            Assert.False(Routine.Start(operation).IsRunning);

        Assert.All(cells, c => Assert.True(c.Value));
        Assert.Null(state.Value);
        Assert.False(hasSave.Value);
        Assert.True(kit.Web.UserConfirmed);
        Assert.Equal(requests, kit.Service.Requests.Count);
    }

    [Fact]
    public void LoginWhileConnected_GoesStraightToTheLogin_AndTakesTheAccountsIdentity()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        Assert.True(kit.Web.Connected);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);

        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn().Value);

        Assert.Equal(["system.connect", "user.login"], kit.Methods);
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        Assert.Equal(("Mirador_" + kit.Mirador.Uid, MiradorKit.DISPLAY_NAME), (kit.Web.UserID, kit.Web.UserDisplayName));
        // Logging in does not confirm the user. That is a separate step, and statistics are
        // accepted only after it.
        Assert.False(kit.Web.UserConfirmed);
    }

    [Fact]
    public void TheDebugCommand_LogsIn()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");

        WebCtrl.DebugLoginMirador(MiradorKit.USER, MiradorKit.PASSWORD);

        NetWait.StepUntil(kit.Session, () => kit.Web.UserStatus == WebCtrl.LoginStatus.LoggedIn, "the console's login");
    }

    [Fact]
    public void ALoginRefusedAsForbidden_LeavesTheUserLoggedOut_AndTellsUnverified_AWrongPasswordTellsNotLoggedIn()
    {
        using var kit = new WebKit();
        kit.Service.AddUser("newcomer", "pw", "New Comer", inVerified: false);
        kit.Run(kit.Web.Boot(), "the boot");

        // The cell and the status differ here: the cell tells the login screen that the account is
        // unverified, while the session itself stays logged out.
        Assert.Equal(WebCtrl.LoginStatus.Unverified, kit.LogIn("newcomer", "pw").Value);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.LogIn(MiradorKit.USER, "wrong").Value);
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);

        Assert.Equal("anon", kit.Web.UserID);
        // A refusal is still an answer, so the service goes on counting as reached.
        Assert.True(kit.Web.Connected);
    }

    [Fact]
    public void ALoginThatMustConnect_TellsWhetherTheServiceWasReached()
    {
        using var kit = new WebKit();
        // Two faults: the boot's connect uses up the first and the connect made by the first login
        // the second. The login after that gets through.
        kit.Service.Inject(LocalTrackingService.CONNECT, Fault.ServerError, 2);
        kit.Run(kit.Web.Boot(), "the boot");
        Assert.False(kit.Web.Connected);

        // Still unreachable: the status and the identity stay, the service counts as unreached.
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.LogIn().Value);
        Assert.False(kit.Web.Connected);
        Assert.DoesNotContain("user.login", kit.Methods);

        // Reached now: a wrong password is about the password, and the screen must say so.
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.LogIn(MiradorKit.USER, "wrong").Value);
        Assert.True(kit.Web.Connected);
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn().Value);
    }

    [Fact]
    public void AStoredSessionTheServiceAccepts_BootsLoggedIn_AndLogOutEndsIt_ForTheNextStartToo()
    {
        using var kit = new WebKit(inFilePrefs: true);
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();

        kit.Restart();
        kit.Run(kit.Web.Boot(), "the boot after a restart");

        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        Assert.Equal(("Mirador_" + kit.Mirador.Uid, MiradorKit.DISPLAY_NAME), (kit.Web.UserID, kit.Web.UserDisplayName));
        Assert.True(kit.Web.Connected);
        // The first two calls are the connect and the login from before the restart. No login
        // after them means that the stored session alone restored the user.
        Assert.DoesNotContain("user.login", kit.Service.Calls.Skip(2).Select(c => c.Method));

        kit.Web.LogOut();
        Assert.Equal(("anon", "Anonymous User", WebCtrl.LoginStatus.NotLoggedIn), (kit.Web.UserID, kit.Web.UserDisplayName, kit.Web.UserStatus));
        // The stored session must be gone as well, or the restart below would log the user in
        // again.
        Assert.False(PrefStore.HasKey("mirador.persistentdata"));

        kit.Restart();
        kit.Run(kit.Web.Boot(), "the boot after the log-out");
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);
        Assert.Equal("anon", kit.Web.UserID);
    }

    [Fact]
    public void Statistics_AreStagedOnlyOnceTheUserIsConfirmed_AsJsonValues()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        // Set before the confirmation, this value is dropped and not kept for later: the list of
        // staged values below holds 5 and no 3.
        kit.Web.SetStat("Cases Won", 3);
        Assert.Empty(kit.Connector._commitStats);

        kit.Run(kit.Web.ConfirmUser(), "the confirmation");
        kit.Web.SetStat("Cases Won", 5);
        kit.Web.SetStat("Amendments Mastered", ["1st", "4th \"Search\""]);
        kit.Web.SetStat("Walk Outs", "line\nbreak");

        Assert.Equal(["5", """["1st","4th \u0022Search\u0022"]""", "\"line\\nbreak\""],
            kit.Connector._commitStats.Values.Select(s => s["value"]!.ToJsonString()));
    }

    [Fact]
    public void LogOut_ThenASecondUser_EveryLaterCallIsTheSecondUsersOwn()
    {
        using var kit = new WebKit();
        kit.Service.AddUser("second", "pw2", "Second Player");
        kit.Play();
        kit.Web.StartHeartbeat();
        kit.Web.SetStat("Cases Won", 2);

        kit.Web.LogOut();
        Assert.False(kit.Web.IsHeartbeating || kit.Connector.isHeartbeating);
        // Counted after the log-out, so that the calls compared below are those made for the
        // second user.
        int before = kit.Service.Calls.Count;
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn("second", "pw2").Value);
        kit.Run(kit.Web.ConfirmUser(), "the confirmation");
        var loaded = new Ref<bool>();
        var state = new Ref<SaveState?>();
        kit.Run(kit.Web.LoadData(state, loaded, new Ref<bool>()), "the load");
        Assert.True(loaded.Value);
        Assert.Null(state.Value);
        // Nothing of the first user's play is left to complete.
        var completed = new Ref<bool>();
        // Had the first user's play session outlived the log-out, this would send a completion. It
        // succeeds without one, and the sequence below has a single completeGame, at its end.
        kit.Run(kit.Web.CompleteData(1f, completed), "the completion with nothing played");
        Assert.True(completed.Value);
        Assert.True(kit.NewGame(Day(0)));
        kit.Web.StartHeartbeat();
        kit.Web.SetStat("Cases Won", 7);
        var saved = new Ref<bool>();
        kit.Run(kit.Web.SaveData(Day(1), saved), "the save");
        // 31 s is more than one keep-alive interval, so a keep-alive is due; the wait after it
        // gives the real socket time to deliver it.
        kit.Session.StepSeconds(31f);
        NetWait.StepUntil(kit.Session, () => kit.Methods.Skip(before).Contains("tracking.heartbeat"), "the second user's keep-alive");
        kit.Run(kit.Web.CompleteData(42f, completed), "the completion");

        Assert.True(saved.Value && completed.Value);
        List<LocalTrackingService.Call> later = kit.Service.Calls.Skip(before).ToList();
        // The first saveState belongs to the new game and the second to the save, followed by its
        // statistics. The completion commits nothing more because no statistic was staged after
        // that save.
        Assert.Equal(
            // The log-out ended the connection as well: the login connects again.
            ["system.connect", "user.login", "tracking.registerStats", "tracking.listSaves", "tracking.startGame", "tracking.saveState",
             "tracking.saveState", "tracking.saveStats", "tracking.heartbeat", "tracking.completeGame"],
            later.Select(c => c.Method));
        AllAccepted(later);
        Assert.Equal(kit.Connector.uid, kit.Service.Completions.Single().Uid);
        Assert.NotEqual(kit.Mirador.Uid, kit.Connector.uid);
    }

    // ---- the mended waits and shortcuts ----

    [Fact]
    public void ACallWhoseAnswerNeverComesInTime_EndsAsALostConnection_AndItsLateAnswerResumesNothing()
    {
        // The clock is the test's own, so the long wait passes by setting the time, while the
        // large time-out keeps the transfer from ending first.
        using var kit = new WebKit(inSettings: c => c._requestTimeout = 100f, inOwnClock: true);
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("tracking.registerStats", Fault.HeldUntil(gate));

        Routine confirm = Routine.Start(kit.Web.ConfirmUser());
        NetWait.StepUntil(kit.Session, () => kit.Methods.Contains("tracking.registerStats"), "the registration to be sent");
        // Many frames pass while the clock stands still: the wait is measured in time and not in
        // frames.
        kit.Session.Step(30);
        Assert.True(confirm.IsRunning);
        // A transfer may take 100 s, the wait a little more; then it gives up.
        kit.Now = kit.Now.AddSeconds(104);
        kit.Session.Step(2);
        Assert.True(confirm.IsRunning);
        // That makes 106 s in all. The routine still ran at 104 s, so the limit lies between the
        // two.
        kit.Now = kit.Now.AddSeconds(2);
        kit.Session.Step(2);

        Assert.False(confirm.IsRunning);
        Assert.False(kit.Web.UserConfirmed);
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.StartsWith("[WebCtrl] No answer to RegisterStats came in time", StringComparison.Ordinal));
        // The answer still comes; the connector takes it as its own, the session's routine is gone.
        gate.Open();
        // The connector records the registration although the waiting routine has ended. The user
        // stays unconfirmed in WebCtrl, because setting that was the routine's work.
        NetWait.StepUntil(kit.Session, () => kit.Connector._areStatsRegistered, "the late answer");
        kit.Session.Step(3);
        Assert.False(kit.Web.UserConfirmed);
        kit.Run(kit.Web.ConfirmUser(), "a second confirmation");
        Assert.True(kit.Web.UserConfirmed);
    }

    [Fact]
    public void ALoginAnsweredAfterItsWaitGaveUp_LeavesTheSessionLoggedOut_AndNothingGoesUpForThatUser()
    {
        using var kit = new WebKit(inSettings: c => c._requestTimeout = 100f, inOwnClock: true);
        kit.Run(kit.Web.Boot(), "the boot");
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("user.login", Fault.HeldUntil(gate));
        // Starts as LoggedIn, so that the NotLoggedIn expected at the end must have been written
        // when the wait gave up.
        var status = new Ref<WebCtrl.LoginStatus>(WebCtrl.LoginStatus.LoggedIn);

        Routine login = Routine.Start(kit.Web.AttemptLogin(status, MiradorKit.USER, MiradorKit.PASSWORD));
        NetWait.StepUntil(kit.Session, () => kit.Methods.Contains("user.login"), "the login to be sent");
        kit.Now = kit.Now.AddSeconds(106);
        kit.Session.Step(2);
        Assert.False(login.IsRunning);
        gate.Open();
        // From here the two layers disagree: the connector has a user and WebCtrl has none.
        // WebCtrl's view must decide.
        NetWait.StepUntil(kit.Session, () => kit.Connector.isLoggedIn, "the late answer");
        int calls = kit.Service.Calls.Count;
        var saved = new Ref<bool>();
        // With no user in WebCtrl the save succeeds as it does for an anonymous player, without a
        // request. Sending it would put it into the account of a user the game does not show as
        // logged in.
        kit.Run(kit.Web.SaveData(Day(1), saved), "a save");
        kit.Web.StartHeartbeat();

        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, status.Value);
        Assert.Equal((WebCtrl.LoginStatus.NotLoggedIn, "anon"), (kit.Web.UserStatus, kit.Web.UserID));
        Assert.True(saved.Value);
        Assert.False(kit.Web.IsHeartbeating);
        Assert.Equal(calls, kit.Service.Calls.Count);
    }

    /// <summary>
    /// The names select a case in Operation below; the two must be kept in step.
    /// </summary>
    public static TheoryData<string> Operations => new() { "NewData", "SaveData", "LoadData", "CompleteData", "AttemptReconnect" };

    /// <summary>
    /// Creates the routine without starting it. AttemptReconnect has no case of its own and is the
    /// default, so a misspelt or newly added name would silently run a reconnect.
    /// </summary>
    private static IEnumerator Operation(WebKit inKit, string inOperation, Ref<bool> ioSuccess) => inOperation switch
    {
        "NewData" => inKit.Web.NewData(Day(0), ioSuccess),
        "SaveData" => inKit.Web.SaveData(Day(1), ioSuccess),
        "LoadData" => inKit.Web.LoadData(new Ref<SaveState?>(), ioSuccess, new Ref<bool>()),
        "CompleteData" => inKit.Web.CompleteData(1f, ioSuccess),
        _ => inKit.Web.AttemptReconnect(ioSuccess),
    };

    // An empty reply counts as a lost connection, and the connector's user is gone with it.
    private static void LoseTheUserToAnEmptyKeepAlive(WebKit inKit)
    {
        // The reconnect sends a keep-alive, which gets the empty reply. Afterwards the connector
        // has no user while WebCtrl still reports one, which is the starting point the callers
        // need.
        inKit.Service.Inject("tracking.heartbeat", Fault.EmptyBody);
        inKit.Run(inKit.Web.AttemptReconnect(new Ref<bool>()), "the keep-alive");
        Assert.False(inKit.Connector.isLoggedIn);
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, inKit.Web.UserStatus);
    }

    private static List<GenericPopupView.Request> WatchBoxes()
    {
        // Returns the list before anything is in it; requests are added as they are sent. It must
        // therefore be called before the step that may open a box, and callers step a few frames
        // before they count.
        var boxes = new List<GenericPopupView.Request>();
        Messenger.Require(new SceneObject("Boxes")).Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, boxes.Add);
        return boxes;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void AUserLostToAnEmptyReply_IsRestoredByConnectingAgain_AndTheOperationGoesOn(string inOperation)
    {
        using var kit = new WebKit();
        kit.Play();
        LoseTheUserToAnEmptyKeepAlive(kit);
        int calls = kit.Service.Calls.Count;
        var success = new Ref<bool>();

        kit.Run(Operation(kit, inOperation, success), inOperation);

        Assert.True(success.Value);
        List<LocalTrackingService.Call> later = kit.Service.Calls.Skip(calls).ToList();
        // The first call must be the connect: the user has to be back before anything is sent in
        // that user's name.
        Assert.Equal("system.connect", later[0].Method);
        // For CompleteData the connect alone is accepted. Each of the other operations must also
        // send a call of its own, or a success without any upload would go unnoticed.
        Assert.True(later.Count > 1 || inOperation == "CompleteData", "nothing but the connect was sent");
        AllAccepted(later);
        Assert.True(kit.Connector.isLoggedIn && kit.Connector.isConnected);
        Assert.False(kit.Web.SessionLost);
        // Connecting while connected logs this line, so its absence shows that the connector was
        // in a disconnected state when the restore began.
        Assert.DoesNotContain(kit.Session.Log.Lines, l => l.Text.Contains("already connected!"));
    }

    [Fact]
    public void AUserLostWhileTheKeepAliveStillAnswers_IsDisconnectedFirst_ThenRestored_WithTheStatisticsStagedAgain()
    {
        using var kit = new WebKit();
        kit.Play();
        kit.Web.StartHeartbeat();
        // One empty answer is enough: the first keep-alive loses the user, and the next is
        // answered normally and marks the connector as connected again.
        kit.Service.Inject("tracking.heartbeat", Fault.EmptyBody);
        kit.Session.StepSeconds(31f);
        NetWait.StepUntil(kit.Session, () => !kit.Connector.isLoggedIn, "the empty keep-alive");
        // The next tick finds the service: connected again, but with no user.
        kit.Session.StepSeconds(31f);
        NetWait.StepUntil(kit.Session, () => kit.Connector.isConnected, "the next keep-alive");
        // Set while the connector has no user. The value must survive the restore, and the service
        // is expected to hold 6 after the save.
        kit.Web.SetStat("Cases Won", 6);
        int calls = kit.Service.Calls.Count;
        var saved = new Ref<bool>();

        kit.Run(kit.Web.SaveData(Day(2), saved), "the save");

        Assert.True(saved.Value);
        // A connect is expected although the connector already counted as connected, because a
        // keep-alive brings back the connection but not the user.
        Assert.Equal(["system.connect", "tracking.saveState", "tracking.saveStats"], kit.Methods.Skip(calls));
        AllAccepted(kit.Service.Calls.Skip(calls));
        Assert.Equal("6", kit.Service.StatsOf(kit.Mirador.Uid)["Cases Won"]);
        Assert.True(SaveState.TryReadText(kit.Service.Saves.Single().Data!, out SaveState? uploaded, out _));
        Assert.Equal(2, uploaded!.Day);
        Assert.True(kit.Connector.isHeartbeating);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void ASessionTheServiceForgot_IsToldOnce_AndEveryOperationFailsWithoutAnUpload(string inOperation)
    {
        using var kit = new WebKit();
        kit.Play();
        List<GenericPopupView.Request> boxes = WatchBoxes();
        LoseTheUserToAnEmptyKeepAlive(kit);
        kit.Service.ForgetSessions();
        int calls = kit.Service.Calls.Count;
        // Starts as true, so the failure has to be written by the operation; the same holds for
        // the second cell.
        var success = new Ref<bool>(true);

        kit.Run(Operation(kit, inOperation, success), inOperation);
        var again = new Ref<bool>(true);
        kit.Run(kit.Web.SaveData(Day(2), again), "a later save");
        kit.Session.Step(2);

        Assert.False(success.Value || again.Value);
        // One connect serves both operations. The first learns from it that the session is gone,
        // and the later save fails without asking the service again.
        Assert.Equal(["system.connect"], kit.Methods.Skip(calls));
        Assert.True(kit.Web.SessionLost);
        // Two operations failed but a single box was opened, so the player is told once per lost
        // session and not once per failure.
        Assert.Equal("$(UI/Online/SessionLost/Text)", Assert.Single(boxes).Content);
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.StartsWith("[WebCtrl] The service no longer knows the session", StringComparison.Ordinal));
        // A new login serves the player again.
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn().Value);
        Assert.False(kit.Web.SessionLost);
    }

    // The refusal alone cannot say why: the unsigned connect after it tells a forgotten session
    // (told once, nothing more sent) from a signing the service refused (the session stands).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASaveRefusedOnTheSession_IsFollowedByOneConnect_ThatTellsAForgottenSessionFromARefusedSigning(bool inForgotten)
    {
        using var kit = new WebKit();
        kit.Play();
        List<GenericPopupView.Request> boxes = WatchBoxes();
        if (inForgotten)
            kit.Service.ForgetSessions();
        else
            kit.Service.Inject("tracking.saveState", Fault.Unauthorized);
        int calls = kit.Service.Calls.Count;
        var refused = new Ref<bool>(true);

        kit.Run(kit.Web.SaveData(Day(1), refused), "the refused save");
        kit.Session.Step(2);

        Assert.False(refused.Value);
        // Both cases send the same two calls: the refused save and then the connect. What the
        // connect answers about the user makes the difference in the checks that follow.
        Assert.Equal(["tracking.saveState", "system.connect"], kit.Methods.Skip(calls));
        Assert.Equal(inForgotten, kit.Web.SessionLost);
        Assert.Equal(inForgotten ? 1 : 0, boxes.Count);
        Assert.Equal(!inForgotten, kit.Connector.isLoggedIn);

        calls = kit.Service.Calls.Count;
        var next = new Ref<bool>();
        kit.Run(kit.Web.SaveData(Day(2), next), "the next save");
        kit.Session.Step(2);
        // The injected refusal was used up by the first save, so with the session still valid this
        // one goes through. With a forgotten session it fails and sends nothing.
        Assert.Equal(!inForgotten, next.Value);
        Assert.Equal(inForgotten ? [] : ["tracking.saveState"], kit.Methods.Skip(calls));
        Assert.Equal(inForgotten ? 1 : 0, boxes.Count);
    }

    [Fact]
    public void TheKeepAlive_AskedForWhileTheUserIsLost_RestoresTheUser_AndStartsWithIt()
    {
        using var kit = new WebKit();
        kit.Play();
        LoseTheUserToAnEmptyKeepAlive(kit);
        int calls = kit.Service.Calls.Count;

        // Asking for the keep-alive does not wait for the restore. It takes frames to connect
        // again, so the test steps until the connector itself reports that it is running.
        kit.Web.StartHeartbeat();
        NetWait.StepUntil(kit.Session, () => kit.Connector.isHeartbeating, 600, "the keep-alive to start");

        // At this point the connect is the one call sent; the first keep-alive follows after its
        // interval.
        Assert.Equal(["system.connect"], kit.Methods.Skip(calls));
        Assert.True(kit.Connector.isLoggedIn && kit.Web.IsHeartbeating);
        kit.Session.StepSeconds(31f);
        NetWait.StepUntil(kit.Session, () => kit.Methods.Skip(calls).Contains("tracking.heartbeat"), 600, "a keep-alive");
        AllAccepted(kit.Service.Calls.Skip(calls));
    }

    [Fact]
    public void AnAnonymousPlayer_IsNeverRestored_AndEveryOperationSucceedsWithoutARequest()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        // The boot has already sent its connect, so calls are counted from here and not from zero.
        int calls = kit.Service.Calls.Count;
        foreach (string operation in new[] { "NewData", "SaveData", "LoadData", "CompleteData", "AttemptReconnect" })
        {
            var success = new Ref<bool>();
            kit.Run(Operation(kit, operation, success), operation);
            Assert.True(success.Value, operation);
        }
        Assert.Equal(calls, kit.Service.Calls.Count);
    }

    // ---- new game ----

    [Fact]
    public void ARetriedNewGame_WhoseStartWentThrough_SendsOnlyTheSave_IntoTheSamePlaySession()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        // The same object is handed to both tries below, as a retry of one game would do.
        SaveState game = Day(0);
        kit.Service.Inject("tracking.saveState", Fault.ServerError);

        Assert.False(kit.NewGame(game));
        int calls = kit.Service.Calls.Count;
        Assert.True(kit.NewGame(game));

        // The start had gone through and the save had failed, so the retry sends the save alone.
        // Another startGame would leave a second, empty game in the account.
        Assert.Equal(["tracking.saveState"], kit.Methods.Skip(calls));
        LocalTrackingService.SavedGame saved = Assert.Single(kit.Service.Saves);
        Assert.NotNull(saved.Data);
        // Another game starts a play session of its own.
        Assert.True(kit.NewGame(Day(0)));
        // This state has the same day but belongs to a new game, so a start is sent again. Counted
        // from the failed try, that gives one save for the retry and then a start and a save.
        Assert.Equal(["tracking.saveState", "tracking.startGame", "tracking.saveState"], kit.Methods.Skip(calls));
    }

    // ---- login failures ----

    public static TheoryData<string, Fault, bool> LoginFaults => new()
    {
        { "500", Fault.ServerError, false },
        { "HTML", Fault.Reply("<html><body>Bad gateway</body></html>"), false },
        { "empty", Fault.EmptyBody, false },
        { "no answer", Fault.Silence, false },
        { "401", Fault.Unauthorized, true },
        { "no user", Fault.Reply("{\"sessid\":\"abc\",\"session_name\":\"SESStracking\",\"user\":{\"uid\":0}}"), true },
    };

    /// <summary>
    /// The flag says whether the service counts as reached. A 401 and a readable answer with user
    /// id 0 are verdicts on the login; a 500, an HTML page, an empty body and silence are not, and
    /// leave the service unreached.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginFaults))]
    public void AFailedLogin_CountsTheServiceAsReached_OnlyWhenItRefusedTheCredentials(string inName, Fault inFault, bool inReached)
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.Service.Inject("user.login", inFault);

        // The login is the only call of this try.
        Ref<WebCtrl.LoginStatus> status = null!;
        // A fault that gives no answer would otherwise hold the test for the game's full time-out.
        // The short one covers just this login, since the next try must have the usual time.
        if (inFault.NoAnswer)
            kit.Mirador.WithShortTimeout(() => status = kit.LogIn());
        else
            status = kit.LogIn();
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, status.Value);

        Assert.True(inReached == kit.Web.Connected, inName);
        Assert.Equal((WebCtrl.LoginStatus.NotLoggedIn, "anon"), (kit.Web.UserStatus, kit.Web.UserID));
        Assert.False(kit.Connector.isLoggedIn);
        // The next try reaches the service and logs in.
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn().Value);
        Assert.True(kit.Web.Connected);
    }

    // ---- remote saves ----

    [Fact]
    public void Load_WithoutASavedGame_GivesNoStateAndSuccess_WithASavedGame_ItsState()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        var success = new Ref<bool>();
        // The old state and the true flag below must be cleared by a load that finds no saved
        // game. That is a success with nothing in it, not a failure.
        var state = new Ref<SaveState?>(Day(9));
        var hasSave = new Ref<bool>(true);

        kit.Run(kit.Web.LoadData(state, success, hasSave), "the load");
        Assert.True(success.Value);
        Assert.Null(state.Value);
        Assert.False(hasSave.Value);
        // With an empty list there is nothing to resume, so the load ends after the listing.
        Assert.DoesNotContain("tracking.resumeGame", kit.Methods);

        kit.Service.AddSave(kit.Mirador.Uid, SaveState.WriteText(Day(4)), 100);
        kit.Run(kit.Web.LoadData(state, success, hasSave), "the second load");
        Assert.True(success.Value && hasSave.Value);
        Assert.Equal(4, state.Value!.Day);
        // The game version goes with the resume only.
        Assert.Equal("1.0", (string)kit.Mirador.LastBody("tracking.resumeGame")["version"]!);
    }

    // A second resume would leave the first play session open at the service for good.
    [Fact]
    public void ASecondLoad_OfTheSameUsersSavedGame_GoesOnInItsPlaySession_AnotherGameOrUserIsResumed()
    {
        using var kit = new WebKit();
        int second = kit.Service.AddUser("second", "pw2", "Second Player");
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        kit.Service.AddSave(kit.Mirador.Uid, SaveState.WriteText(Day(4)), 100);
        kit.Service.AddSave(second, SaveState.WriteText(Day(8)), 100);
        // Counts over the whole test, so the expected values 1, 2 and 3 rise by one with each load
        // that really resumes.
        int Resumes() => kit.Methods.Count(m => m == "tracking.resumeGame");
        SaveState? Load()
        {
            var state = new Ref<SaveState?>();
            var loaded = new Ref<bool>();
            kit.Run(kit.Web.LoadData(state, loaded, new Ref<bool>()), "a load");
            Assert.True(loaded.Value);
            return state.Value;
        }

        Assert.Equal(4, Load()!.Day);
        var saved = new Ref<bool>();
        // Changes the saved game from day 4 to day 5 within the same play session. The next load
        // must therefore return 5, and a state kept from the first load would be noticed.
        kit.Run(kit.Web.SaveData(Day(5), saved), "a save into the play session");
        Assert.True(saved.Value);
        // What the service holds now is what the second load gives, with no resume.
        Assert.Equal(5, Load()!.Day);
        Assert.Equal(1, Resumes());

        // A newer saved game of the same user is resumed.
        kit.Service.AddSave(kit.Mirador.Uid, SaveState.WriteText(Day(6)), 2_000_000_000);
        // The added game has a far later time than the save just made, so it is listed as the
        // newest. It is a different game from the one being played, and so it is resumed.
        Assert.Equal(6, Load()!.Day);
        Assert.Equal(2, Resumes());

        // So is another user's.
        kit.Web.LogOut();
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.LogIn("second", "pw2").Value);
        Assert.Equal(8, Load()!.Day);
        Assert.Equal(3, Resumes());
        AllAccepted(kit.Service.Calls);
    }

    [Fact]
    public void Load_Disconnected_WithNoPlaySessionToReconnect_FailsAndLeavesTheStateCell()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        // Disconnects the connector alone; WebCtrl still has its user and therefore has to try to
        // reconnect before loading.
        kit.Connector.Disconnect();
        var success = new Ref<bool>(true);
        SaveState earlier = Day(2);
        var state = new Ref<SaveState?>(earlier);

        kit.Run(kit.Web.LoadData(state, success, new Ref<bool>()), "the load");

        Assert.False(success.Value);
        // A failed load leaves the caller's state untouched, the very same object, whereas a
        // successful load without a saved game sets the cell to null.
        Assert.Same(earlier, state.Value);
        // Reconnecting needs a play session, and none exists because no game was started or
        // resumed after the login. That is why the attempt fails.
        Assert.True(kit.Session.Log.Contains("[MiradorConnector] Must have a valid psid!"));
    }

    [Fact]
    public void Save_OfAnUnconfirmedUser_UploadsTheSave_AndSkipsTheStatistics()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        kit.LogIn();
        Assert.True(kit.NewGame(Day(0)));
        var saved = new Ref<bool>();

        kit.Run(kit.Web.SaveData(Day(1), saved), "the save");

        Assert.True(saved.Value);
        // No registerStats and no saveStats appear because the user was not confirmed. The two
        // saveState calls come from the new game and from the save, and both write the one saved
        // game checked below.
        Assert.Equal(["system.connect", "user.login", "tracking.startGame", "tracking.saveState", "tracking.saveState"], kit.Methods);
        AllAccepted(kit.Service.Calls);
        Assert.True(SaveState.TryReadText(kit.Service.Saves.Single().Data!, out SaveState? uploaded, out _));
        Assert.Equal(1, uploaded!.Day);
    }

    [Fact]
    public void Save_AfterTheKeepAliveFailed_ReconnectsFirst_AndStartsTheKeepAliveAgain()
    {
        using var kit = new WebKit();
        kit.Play();
        kit.Web.StartHeartbeat();
        kit.Service.Inject("tracking.heartbeat", Fault.ServerError);
        kit.Session.StepSeconds(30f);
        NetWait.StepUntil(kit.Session, () => !kit.Connector.isConnected, "the failed keep-alive");
        // The failed keep-alive stops the connector's timer, but WebCtrl still remembers that one
        // is wanted. The save relies on this to start it again after reconnecting.
        Assert.False(kit.Connector.isHeartbeating);
        Assert.True(kit.Web.IsHeartbeating);
        int before = kit.Service.Calls.Count;
        var saved = new Ref<bool>();

        kit.Run(kit.Web.SaveData(Day(1), saved), "the save");

        Assert.True(saved.Value);
        // Nothing was staged since the last commit, so the commit had nothing to send.
        Assert.Equal(["tracking.heartbeat", "tracking.saveState"], kit.Methods.Skip(before));
        Assert.True(kit.Connector.isConnected && kit.Connector.isHeartbeating);
    }

    [Fact]
    public void Completion_OfAnAnonymousPlayer_SendsNothing_AndStopsTheKeepAlive()
    {
        using var kit = new WebKit();
        kit.Run(kit.Web.Boot(), "the boot");
        var completed = new Ref<bool>();

        kit.Run(kit.Web.CompleteData(12f, completed), "the completion");

        Assert.True(completed.Value);
        // This connect comes from the boot; the completion added nothing to it.
        Assert.Equal(["system.connect"], kit.Methods);
        Assert.False(kit.Web.IsHeartbeating);
    }

    [Fact]
    public void RetriedCompletion_CommitsTheRestagedStatisticsFirst_ThenReportsTheScore()
    {
        using var kit = new WebKit();
        kit.Play();
        kit.Web.StartHeartbeat();
        kit.Web.SetStat("Cases Won", 4);
        // Hits the score report and not the statistics, so the first try fails after its
        // keep-alive has been stopped.
        kit.Service.Inject("tracking.completeGame", Fault.ServerError);
        var completed = new Ref<bool>(true);

        kit.Run(kit.Web.CompleteData(1230.5f, completed), "the completion");
        Assert.False(completed.Value);
        Assert.False(kit.Web.IsHeartbeating || kit.Connector.isHeartbeating);
        // The value staged again must reach the service ahead of the score: the retry commits 5
        // first, then completes the game.
        kit.Web.SetStat("Cases Won", 5);
        int before = kit.Service.Calls.Count;
        kit.Run(kit.Web.RetryCompleteData(1230.5f, completed), "the retry");

        Assert.True(completed.Value);
        Assert.Equal(["tracking.saveStats", "tracking.completeGame"], kit.Methods.Skip(before));
        Assert.Equal("5", kit.Service.StatsOf(kit.Mirador.Uid)["Cases Won"]);
        Assert.Equal("1230.5", kit.Service.Completions.Single().Score);
        // Reported: a further completion has nothing left to send.
        kit.Run(kit.Web.CompleteData(1230.5f, completed), "a second completion");
        Assert.True(completed.Value);
        // The two calls are those of the retry. The second completion succeeds without sending the
        // score again, so it cannot be recorded twice.
        Assert.Equal(before + 2, kit.Service.Calls.Count);
    }

    [Fact]
    public void AStoppedSave_WhoseUploadStillAnswers_ResumesNothing_AndKeepsItsCell()
    {
        using var kit = new WebKit();
        kit.Play();
        kit.Service.AddSave(kit.Mirador.Uid, SaveState.WriteText(Day(6)), 1);
        var gate = new LocalWebService.Gate();
        kit.Service.Inject("tracking.saveState", Fault.HeldUntil(gate));
        var saved = new Ref<bool>(false);

        Routine save = Routine.Start(kit.Web.SaveData(Day(2), saved));
        // The first saveState was sent by the play started above; the second is the upload that
        // the gate now holds.
        NetWait.StepUntil(kit.Session, () => kit.Methods.Count(m => m == "tracking.saveState") == 2, "the upload to be sent");
        var loaded = new Ref<bool>();
        var state = new Ref<SaveState?>();
        // A load ends a save that is still running. It finishes while the upload is held, so the
        // answer released below arrives when the save's routine is already gone.
        kit.Run(kit.Web.LoadData(state, loaded, new Ref<bool>()), "the load that stops the save");
        gate.Open();
        NetWait.StepUntilQuiet(kit.Session, 10, 10, "the stopped upload's answer");

        Assert.False(save.IsRunning);
        // The service's late answer is a success, so a routine still listening would have set this
        // cell to true.
        Assert.False(saved.Value);
        Assert.True(loaded.Value);
        Assert.NotNull(state.Value);
        // The stopped save's statistics were never committed: its routine went no further.
        Assert.DoesNotContain("tracking.saveStats", kit.Methods);
    }
}
