using System.Globalization;
using System.Security.Cryptography;
using ORVEN.Core;
using ORVEN.Host;
using ORVEN.Messaging;
using ORVEN.Online;
using Stage.Testing;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.EndToEnd;

/// <summary>
/// A whole game as the host plays it logged in, against the service's stand-in on this machine:
/// the login typed at the screen, and the service failing where a player meets it.
/// </summary>
[Collection("Engine")]
public sealed class OnlineGameRunTests
{
    private const string USER = "pat";
    private const string PASSWORD = "law and order 1791";
    private const int MAX_FRAMES = 50000;

    [Fact]
    public void ALoggedInGame_RetriesEachFailureScreen_ReachesTheTitle_AndTheServiceHoldsTheCompletedGame()
    {
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string folder = Directory.CreateTempSubdirectory("orven-online-game-").FullName;
        string? before = Environment.GetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE);
        using var service = LocalTrackingService.Start(key, "127.0.0.1");
        int uid = service.AddUser(USER, PASSWORD, "Pat Doe");
        Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, key);
        try
        {
            // The new game's registration and the completion fail once, each opening its failure screen.
            service.Inject("tracking.startGame", Fault.ServerError);
            service.Inject("tracking.completeGame", Fault.ServerError);
            // The second day's upload fails, its game and its statistics.
            void FailTheSecondDaysUpload(Messenger inEars) => inEars.Register(DayCtrl.MsgOutput_OnDayStart, () =>
            {
                if (GameCtrl.Session!.State!.Day != 1)
                    return;
                service.Inject("tracking.saveState", Fault.ServerError);
                service.Inject("tracking.saveStats", Fault.ServerError);
            });
            HostOptions options = HostOptions.Parse(["--web-service", service.BaseUrl, "--seed", "5", "--data", folder,
                "--frames", MAX_FRAMES.ToString(CultureInfo.InvariantCulture)]);
            options.Account = (USER, PASSWORD);
            var output = new StringWriter();
            int code = Program.Run(options, output, TheGame.ContentAndEars(FailTheSecondDaysUpload));
            string[] lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

            string? stopped = lines.FirstOrDefault(l => l.StartsWith("[Host] It stopped at: ", StringComparison.Ordinal));
            Assert.True(stopped is null, stopped);
            Assert.Contains("[Host] Logged in as " + USER, lines);
            Assert.Contains(Program.TITLE_BACK, lines);
            // Nothing went wrong but the injected failures, each told once; the run's status says they were logged.
            const string FAILED = "[Error] [MiradorConnector] {0} failed: HTTP/1.1 500 Internal Server Error (context:  (MiradorConnector))";
            Assert.Equal(new[] { "StartNewGame", "SaveGame", "CompleteGame" }.Select(c => string.Format(CultureInfo.InvariantCulture, FAILED, c)),
                lines.Where(l => l.StartsWith('[') && !l.StartsWith("[Host]", StringComparison.Ordinal)));
            Assert.Equal(Program.EXIT_FAILED, code);
            // The two failure screens, each retried once and gone.
            string[] retried = lines.Where(l => l.StartsWith("[Host] Connection failure: ", StringComparison.Ordinal)).ToArray();
            Assert.Equal(2, retried.Length);
            Assert.All(retried, l => Assert.Equal("[Host] Clicked TRY AGAIN", lines[Array.IndexOf(lines, l) + 1]));

            LocalTrackingService.Call[] calls = service.Calls.ToArray();
            Assert.Equal(["tracking.startGame", "tracking.saveState", "tracking.saveStats", "tracking.completeGame"],
                calls.Where(c => c.Injected).Select(c => c.Method));
            Assert.All(calls.Where(c => !c.Injected), c => Assert.True(c.Refusal is null, c.Method + ": " + c.Refusal));
            // Each day's statistics went up: the failed day's with the next day's save.
            int failedStats = Array.FindIndex(calls, c => c.Injected && c.Method == "tracking.saveStats");
            Assert.Contains(calls[(failedStats + 1)..], c => c.Method == "tracking.saveStats" && c.Status == 200);
            Assert.NotEmpty(service.StatsOf(uid));
            // One game, completed with the ending's score, as its certificate shows it.
            LocalTrackingService.SavedGame game = Assert.Single(service.Saves);
            LocalTrackingService.Completion completion = Assert.Single(service.Completions);
            Assert.Equal((uid, game.Gsid), (completion.Uid, completion.Gsid));
            string ending = Assert.Single(lines, l => l.StartsWith("[Host] The ending: ", StringComparison.Ordinal));
            string points = ending["[Host] The ending: ".Length..ending.IndexOf(' ', "[Host] The ending: ".Length)];
            Assert.Equal(points, completion.Score);
            Assert.Contains("| Impact points | " + points + " |", Assert.Single(lines, l => l.StartsWith("[Host] Certificate: ", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(MiradorConnector.API_KEY_VARIABLE, before);
            Directory.Delete(folder, true);
        }
    }
}
