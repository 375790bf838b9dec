/*
 * Plays whole seeded games through the host's Program.Run against a tracking service started on
 * the loopback address, then checks the printed lines, the service's call log and the saves left
 * behind. The constructor starts the service, adds the account and publishes the key; each test
 * arms its failure, before the run or from a day-start message during it, and calls Run. A
 * position in m_Service.Calls, noted when something happens, splits the log into before and after.
 * The service and the data folder outlast a single Run, so a test can run the host twice and find
 * what the first run stored.
 */
using System.Globalization;
using System.Security.Cryptography;
using ORVEN.Core;
using ORVEN.Host;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using Stage.Prefs;
using Stage.Testing;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.EndToEnd;

/// <summary>Whole games as the host plays them logged in, while the service fails the way it does in the field.</summary>
[Collection("Engine")]
public sealed class OnlineRecoveryTests : IDisposable
{
    private const string USER = "pat";
    private const string PASSWORD = "law and order 1791";
    private const int MAX_FRAMES = 50000;

    private readonly string m_Folder = Directory.CreateTempSubdirectory("orven-online-recovery-").FullName;
    private readonly string m_Key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    /// <summary>
    /// Read by a field initialiser, so before the constructor overwrites the variable. It is
    /// process-wide, and Dispose puts this value back; null, meaning it was not set, removes it
    /// again.
    /// </summary>
    private readonly string? m_KeyBefore = Environment.GetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE);
    private readonly LocalTrackingService m_Service;
    private readonly int m_Uid;

    public OnlineRecoveryTests()
    {
        // xUnit builds a new instance for each test, so calls, saves and users never carry over
        // from one test to the next. The service and the environment must hold the same key.
        m_Service = LocalTrackingService.Start(m_Key, "127.0.0.1");
        m_Uid = m_Service.AddUser(USER, PASSWORD, "Pat Doe");
        Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, m_Key);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, m_KeyBefore);
        m_Service.Dispose();
        Directory.Delete(m_Folder, true);
    }

    /// <summary>
    /// Plays one run to its end and returns its exit code and its printed lines, blank ones
    /// dropped. inListen registers message handlers that act while the game is running; inSet comes
    /// after the common options, so it can override them.
    /// </summary>
    private (int Code, string[] Lines) Run(Action<Messenger> inListen, Action<HostOptions>? inSet = null)
    {
        HostOptions options = HostOptions.Parse(["--web-service", m_Service.BaseUrl, "--seed", "5", "--data", m_Folder,
            "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture)]);
        options.Account = (USER, PASSWORD);
        inSet?.Invoke(options);
        var output = new StringWriter();
        int code = Program.Run(options, output, TheGame.ContentAndEars(inListen));
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Passes the stop line itself as the assertion's message, so a failing test says where the
    /// game stopped. The title line is needed too: a run without a stop line need not have got back
    /// to the title.
    /// </summary>
    private static void NotStopped(string[] inLines)
    {
        string? stopped = inLines.FirstOrDefault(l => l.StartsWith("[Host] It stopped at: ", StringComparison.Ordinal));
        Assert.True(stopped is null, stopped);
        Assert.Contains(Program.TITLE_BACK, inLines);
    }

    [Fact]
    public void OneEmptyKeepAliveReplyOnDayTwo_EveryLaterSaveAndTheCompletionStillReachTheService()
    {
        // Stays -1 until the reply is armed. Should day two never start, Skip(-1) keeps the whole
        // log and the search for an injected heartbeat fails.
        int injectedAt = -1;
        (int code, string[] lines) = Run(ears => ears.Register(DayCtrl.MsgOutput_OnDayStart, () =>
        {
            // Day counts from zero, so 1 is the second day. The second condition arms the reply
            // only once, even if the message comes again.
            if (GameCtrl.Session!.State!.Day != 1 || injectedAt >= 0)
                return;
            injectedAt = m_Service.Calls.Count;
            m_Service.Inject("tracking.heartbeat", Fault.EmptyBody);
        }));

        NotStopped(lines);
        Assert.Contains("[Host] Logged in as " + USER, lines);
        // The empty reply is logged as the lost connection it is, and only that.
        Assert.Equal(["[Error] [MiradorConnector] Connect failed: Empty response from server. (context:  (MiradorConnector))"],
            lines.Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)));
        // Getting back to the title is not enough for a good exit code: this run, with its one
        // logged error, ends as failed.
        Assert.Equal(Program.EXIT_FAILED, code);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Host] Connection failure: ", StringComparison.Ordinal));

        LocalTrackingService.Call[] later = m_Service.Calls.Skip(injectedAt).ToArray();
        Assert.Contains(later, c => c.Injected && c.Method == "tracking.heartbeat");
        Assert.All(later.Where(c => !c.Injected), c => Assert.True(c.Status == 200 && c.Refusal is null, c.Method + ": " + c.Refusal));
        // The session was restored with a connect, and every day after it went up with its statistics.
        Assert.Contains(later, c => c.Method == LocalTrackingService.CONNECT);
        // Day is 1 when the reply is armed and 7 in the last save, so one save for each new value,
        // 2 to 7, makes six.
        Assert.True(later.Count(c => c.Method == "tracking.saveState") >= 6, string.Join(", ", later.Select(c => c.Method)));
        Assert.True(later.Count(c => c.Method == "tracking.saveStats") >= 6, string.Join(", ", later.Select(c => c.Method)));
        LocalTrackingService.SavedGame game = Assert.Single(m_Service.Saves);
        Assert.True(SaveState.TryReadText(game.Data, out SaveState? last, out string error), error);
        Assert.Equal(7, last!.Day);
        LocalTrackingService.Completion completion = Assert.Single(m_Service.Completions);
        // The completion must name the same user and the same game session as the one save, so a
        // reconnect that began another game would fail here.
        Assert.Equal((m_Uid, game.Gsid), (completion.Uid, completion.Gsid));
        Assert.NotEmpty(m_Service.StatsOf(m_Uid));
    }

    [Fact]
    public void TheServiceForgetsEverySessionOnDayThree_ThePlayerIsToldOnce_AndTheDeviceKeepsTheFinishedGame()
    {
        int forgotAt = -1;
        var told = new List<string>();
        (int code, string[] lines) = Run(ears =>
        {
            ears.Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, r => told.Add(r.Content ?? ""));
            ears.Register(DayCtrl.MsgOutput_OnDayStart, () =>
            {
                if (GameCtrl.Session!.State!.Day != 2 || forgotAt >= 0)
                    return;
                // Noted before the sessions are dropped, so the slice taken from here starts with
                // the first call made without a known session.
                forgotAt = m_Service.Calls.Count;
                m_Service.ForgetSessions();
            });
        });

        NotStopped(lines);
        Assert.True(forgotAt >= 0, "day three never started");
        // Other popups of the game are recorded as well, so only the online ones are compared. The
        // request carries the text's key, not its translation.
        Assert.Equal(["$(UI/Online/SessionLost/Text)"], told.Where(t => t.StartsWith("$(UI/Online/", StringComparison.Ordinal)));
        // One refused call shows the session gone; the connect that tells it is the last thing sent.
        LocalTrackingService.Call[] later = m_Service.Calls.Skip(forgotAt).ToArray();
        Assert.Equal(1, later.Count(c => c.Refusal is not null));
        Assert.Equal(LocalTrackingService.CONNECT, later[^1].Method);
        Assert.Contains(lines, l => l.StartsWith("[Warning] [WebCtrl] The service no longer knows the session", StringComparison.Ordinal));
        Assert.Empty(m_Service.Completions);
        LocalTrackingService.SavedGame game = Assert.Single(m_Service.Saves);
        Assert.True(SaveState.TryReadText(game.Data, out SaveState? remote, out _));
        // The service still holds the save with Day 2, the value when the sessions were forgotten:
        // no later day reached it.
        Assert.Equal(2, remote!.Day);
        Assert.Equal(Program.EXIT_OK, code);

        // The only copy of the finished game is the device's, kept through the ending.
        string key = "ORVEN_" + WebCtrl.SERVICE_USER_PREFIX + m_Uid.ToString(CultureInfo.InvariantCulture);
        // A new store opened on the same folder reads what the run left on disk, under a key that
        // ends in the user's number.
        Assert.True(SaveState.TryReadText(new FilePrefStore(m_Folder).GetString(key), out SaveState? kept, out string error), error);
        Assert.Equal((7, SaveLocation.Ending), (kept!.Day, kept.Location));

        // The next start logs in again: the finished game goes up, and continuing it plays its
        // ending, which reports it; then the device's copy goes.
        int next = m_Service.Calls.Count;
        (_, lines) = Run(_ => { }, o => o.Continue = true);
        Assert.Contains("[Host] Logged in as " + USER, lines);
        Assert.Contains(lines, l => l.StartsWith("[Host] Title: New game, or continue ", StringComparison.Ordinal) && l.EndsWith("(finished)", StringComparison.Ordinal));
        Assert.Contains(Program.TITLE_BACK, lines);
        Assert.All(m_Service.Calls.Skip(next), c => Assert.True(c.Refusal is null, c.Method + ": " + c.Refusal));
        Assert.True(SaveState.TryReadText(Assert.Single(m_Service.Saves).Data, out remote, out _));
        Assert.Equal((7, SaveLocation.Ending), (remote!.Day, remote.Location));
        // The first run's Gsid shows that the continued game was completed, not a new one.
        Assert.Equal(game.Gsid, Assert.Single(m_Service.Completions).Gsid);
        Assert.False(new FilePrefStore(m_Folder).HasKey(key));
    }

    [Fact]
    public void AnEmptyStatisticsReplyAtTheIntrosSave_TheKeepAliveStillRunsOnEveryWorkingDay()
    {
        // Armed before the run, so it meets the first saveStats call; the check on dayStarts[0]
        // confirms that this came before the first day.
        m_Service.Inject("tracking.saveStats", Fault.EmptyBody);
        var dayStarts = new List<int>();
        (_, string[] lines) = Run(ears => ears.Register(DayCtrl.MsgOutput_OnDayStart, () => dayStarts.Add(m_Service.Calls.Count)));

        NotStopped(lines);
        LocalTrackingService.Call[] calls = m_Service.Calls.ToArray();
        LocalTrackingService.Call empty = calls.First(c => c.Method == "tracking.saveStats");
        Assert.True(empty.Injected && Array.IndexOf(calls, empty) < dayStarts[0], "the empty reply came after the intro");
        // Cuts the log at the day starts: with starts at 10 and 25, the first day is
        // calls[10..25]. The last day runs to the end of the log.
        int[] perDay = dayStarts.Select((start, i) => calls[start..(i + 1 < dayStarts.Count ? dayStarts[i + 1] : calls.Length)]
            .Count(c => c.Method == "tracking.heartbeat")).ToArray();
        Assert.Equal(7, perDay.Length);
        Assert.True(perDay.All(n => n > 0), "keep-alives per day: " + string.Join(", ", perDay));
        Assert.All(calls.Where(c => !c.Injected), c => Assert.True(c.Status == 200 && c.Refusal is null, c.Method + ": " + c.Refusal));
        Assert.Single(m_Service.Completions);
    }

    [Fact]
    public void ALoginAnsweredWithAServerError_IsToldAndTriedOnceMore_ThenTheGamePlaysWithoutAnAccount()
    {
        // Two error replies, one for each login the host tries. The counts below hold both the
        // printed lines and the calls to exactly two.
        m_Service.Inject("user.login", Fault.ServerError, 2);

        (int code, string[] lines) = Run(_ => { });

        NotStopped(lines);
        string failed = "[Host] The login failed: Could not connect to the server. Check your connection and try again.";
        Assert.Equal(2, lines.Count(l => l == failed));
        Assert.Contains("[Host] Playing without an account: the login failed 2 times.", lines);
        Assert.DoesNotContain("[Host] Logged in as " + USER, lines);
        Assert.Equal(Program.EXIT_OK, code);
        Assert.Equal(2, m_Service.Calls.Count(c => c.Method == "user.login"));
        Assert.Empty(m_Service.Saves);
    }
}
