using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Host;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage.Testing;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.EndToEnd;

/// <summary>
/// A whole game as the host plays it logged in, against the service's stand-in on this machine:
/// the login typed at the screen, a quit and a continue on the same store, and the service failing
/// where a player meets it.
/// </summary>
[Collection("Engine")]
public sealed class OnlineGameRunTests
{
    private const string USER = "pat";
    private const string PASSWORD = "law and order 1791";
    private const int MAX_FRAMES = 50000;
    private const string PICTURES = "pictures";

    /// <summary>One host run logged in, on the data folder, listening to the game as <paramref name="inListen"/> says.</summary>
    private static (int Code, string[] Lines) Run(LocalTrackingService inService, string inFolder, Action<HostOptions> inSet, Action<Messenger> inListen)
    {
        HostOptions options = HostOptions.Parse(["--web-service", inService.BaseUrl, "--seed", "5", "--data", inFolder,
            "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture), "--screenshots", Path.Combine(inFolder, PICTURES)]);
        options.Account = (USER, PASSWORD);
        inSet(options);
        var output = new StringWriter();
        int code = Program.Run(options, output, TheGame.ContentAndEars(inListen));
        string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        string? stopped = lines.FirstOrDefault(l => l.StartsWith("[Host] It stopped at: ", StringComparison.Ordinal));
        Assert.True(stopped is null, stopped);
        return (code, lines);
    }

    // What a run logged beyond the host's own lines.
    private static IEnumerable<string> Logged(string[] inLines) => inLines.Where(l => l.StartsWith('[') && !l.StartsWith("[Host]", StringComparison.Ordinal));

    private const string FAILED = "[Error] [MiradorConnector] {0} failed: HTTP/1.1 500 Internal Server Error (context:  (MiradorConnector))";

    private static string Failed(string inCall) => string.Format(CultureInfo.InvariantCulture, FAILED, inCall);

    // Each failure screen the run met, retried once and gone.
    private static void RetriedOnce(string[] inLines, int inScreens)
    {
        string[] screens = inLines.Where(l => l.StartsWith("[Host] Connection failure: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(inScreens, screens.Length);
        Assert.All(screens, l => Assert.Equal("[Host] Clicked TRY AGAIN", inLines[Array.IndexOf(inLines, l) + 1]));
    }

    [Fact]
    public void ALoggedInGame_QuitAfterItsThirdDay_ContinuesOnTheServicesNewerCopy_RetryingEachFailureScreen_AndIsCompletedWithItsPoints()
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string folder = Directory.CreateTempSubdirectory("orven-online-game-").FullName;
        string? before = Environment.GetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE);
        using var service = LocalTrackingService.Start(key, "127.0.0.1");
        int uid = service.AddUser(USER, PASSWORD, "Pat Doe");
        Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, key);
        try
        {
            // The first start: the login typed, the new game's registration failing once, the second
            // day's upload (its game and its statistics) failing, and the player closing the game after the third day.
            service.Inject("tracking.startGame", Fault.ServerError);
            (int code, string[] lines) = Run(service, folder, o => o.QuitAfterDay = 3, ears => ears.Register(DayCtrl.MsgOutput_OnDayStart, () =>
            {
                if (GameCtrl.Session!.State!.Day != 1)
                    return;
                service.Inject("tracking.saveState", Fault.ServerError);
                service.Inject("tracking.saveStats", Fault.ServerError);
            }));
            Assert.Contains("[Host] Logged in as " + USER, lines);
            Assert.Contains(string.Format(CultureInfo.InvariantCulture, Program.QUIT, 3), lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Host] Day 4 ", StringComparison.Ordinal));
            Assert.Equal([Failed("StartNewGame"), Failed("SaveGame")], Logged(lines));
            Assert.Equal(Program.EXIT_FAILED, code);
            RetriedOnce(lines, 1);
            LocalTrackingService.Call[] calls = service.Calls.ToArray();
            // Each day's statistics went up: the failed day's with the next day's save.
            int failedStats = Array.FindIndex(calls, c => c.Injected && c.Method == "tracking.saveStats");
            Assert.Contains(calls[(failedStats + 1)..], c => c.Method == "tracking.saveStats" && c.Status == 200);

            // Meanwhile the game went on elsewhere: the service's copy is newer than the device's, and richer.
            LocalTrackingService.SavedGame saved = Assert.Single(service.Saves);
            Assert.True(SaveState.TryReadText(saved.Data, out SaveState? elsewhere, out string error), error);
            Assert.Equal(3, elsewhere!.Day);
            elsewhere.Firm.Prestige = 777;
            elsewhere.MarkTimestamp();
            service.ReplaceSave(saved.Gsid, SaveState.WriteText(elsewhere));

            // The next start, on the same store: already logged in; the load at the title's continue and
            // the completion at the ending fail once each.
            service.Inject("tracking.completeGame", Fault.ServerError);
            int secondStart = service.Calls.Count;
            var days = new List<DayStats>();
            (code, lines) = Run(service, folder, o => o.Continue = true, ears =>
            {
                ears.Register(Preloader.MsgOutput_PreloadFinished, () => service.Inject("tracking.listSaves", Fault.ServerError));
                ears.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, days.Add);
            });
            Assert.DoesNotContain("[Host] Logged in as " + USER, lines);
            Assert.Contains(lines, l => l.StartsWith("[Host] Message: Already logged in", StringComparison.Ordinal));
            Assert.Contains("[Host] Title: New game, or continue Alex Reyes's firm (on day 4)", lines);
            Assert.Contains(Program.TITLE_BACK, lines);
            // The continued game is the service's copy: its prestige at the store it was left at, then days four to seven.
            Assert.Contains("[Host] The store, with 777 prestige", lines);
            Assert.Equal([3, 4, 5, 6], days.Select(d => d.DayIndex));
            // Nothing went wrong but the injected failures, each told once; the run's status says they were logged.
            // (The failed look for saves is logged as a note, not an error: its screen tells the player.)
            Assert.Equal([Failed("CompleteGame")], Logged(lines));
            RetriedOnce(lines, 2);

            calls = service.Calls.ToArray();
            // The start-up's resume, and no other: the continue (and its retry) go on in its play session,
            // and so does everything after it, to the completion.
            LocalTrackingService.Call[] second = calls[secondStart..];
            Assert.Single(second, c => c.Method == "tracking.resumeGame");
            string psid = Assert.Single(service.Completions).Psid.ToString(CultureInfo.InvariantCulture);
            Assert.All(second.Where(c => c.Method is "tracking.heartbeat" or "tracking.saveState" or "tracking.saveStats" or "tracking.completeGame"),
                c => Assert.Equal(psid, (string)JsonNode.Parse(c.Body)!["psid"]!));
            Assert.Equal(["tracking.startGame", "tracking.saveState", "tracking.saveStats", "tracking.listSaves", "tracking.completeGame"],
                calls.Where(c => c.Injected).Select(c => c.Method));
            Assert.All(calls.Where(c => !c.Injected), c => Assert.True(c.Refusal is null, c.Method + ": " + c.Refusal));
            Assert.NotEmpty(service.StatsOf(uid));
            // The pictures of the online screens: the login and the three failure screens, across the two starts.
            string[] taken = Directory.GetDirectories(Path.Combine(folder, PICTURES)).SelectMany(Directory.GetFiles)
                .Select(p => Path.GetFileNameWithoutExtension(p)[3..]).ToArray();
            Assert.Empty(new[] { "LoginView", "DisconnectNewView", "DisconnectLoadView", "DisconnectUploadView" }.Except(taken));

            // One game, completed with the ending's score, as its certificate shows it.
            LocalTrackingService.SavedGame game = Assert.Single(service.Saves);
            LocalTrackingService.Completion completion = Assert.Single(service.Completions);
            Assert.Equal((uid, game.Gsid), (completion.Uid, completion.Gsid));
            string ending = Assert.Single(lines, l => l.StartsWith("[Host] The ending: ", StringComparison.Ordinal));
            string points = ending["[Host] The ending: ".Length..ending.IndexOf(' ', "[Host] The ending: ".Length)];
            Assert.Equal(int.Parse(points, NumberStyles.AllowThousands, CultureInfo.CurrentCulture).ToString(CultureInfo.InvariantCulture), completion.Score);
            Assert.Contains("| Impact points | " + points + " |", Assert.Single(lines, l => l.StartsWith("[Host] Certificate: ", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, before);
            Directory.Delete(folder, true);
        }
    }
}
