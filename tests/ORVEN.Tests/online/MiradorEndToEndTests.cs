/*
 * Plays one whole game through the connector against a local service and compares what the
 * connector reports with what the service recorded. Each call goes through the kit, which steps
 * the engine until a callback has run, so every step starts from the answered state of the one
 * before. The resumed game comes first and a new one replaces it, so the later save, statistics
 * and score belong to the new game. A second engine on the same folders then shows that the stored
 * session alone is enough to be logged in.
 */
using System.Text.Json.Nodes;
using ORVEN.Online;
using Stage.Testing;
using static ORVEN.Online.MiradorConnector;
using Answer = ORVEN.Tests.Online.MiradorKit.Answer;

namespace ORVEN.Tests.Online;

[Collection("Engine")]
public sealed class MiradorEndToEndTests
{
    /// <summary>
    /// One play against the stand-in, in the order the game makes the calls, with the session in the
    /// real file store; then a restarted game on the same store finds its user again.
    /// </summary>
    [Fact]
    public void APlayFromLoginToCompletion_IsAcceptedWhole_AndARestartedGameRestoresTheSession()
    {
        using var kit = new MiradorKit(inFilePrefs: true);
        kit.Service.AddSave(kit.Uid, "@bin:older", 100);
        // The times differ, 100 against 200, so the connector has to choose this save by its age.
        int newest = kit.Service.AddSave(kit.Uid, "@bin:newest", 200);
        MiradorConnector connector = kit.Create();
        int logins = 0;
        connector.onLogin += () => logins++;

        kit.Boot();
        Assert.False(connector.isLoggedIn);
        Assert.Equal(Answer.Success, kit.Login());
        Assert.Equal((kit.Uid, MiradorKit.DISPLAY_NAME, 1), (connector.uid, connector.displayUserName, logins));

        Assert.Equal(Answer.Success, kit.Run(connector.CheckForSaves, "CheckForSaves"));
        Assert.Equal(newest, connector._gsid);
        Assert.Equal(Answer.Success, kit.Run(connector.ResumeGame, "ResumeGame"));
        Assert.Equal("@bin:newest", connector.loadedSaveData);
        Assert.Equal(Answer.Success, kit.Run(connector.RegisterStats, "RegisterStats"));
        Assert.Equal(Answer.Success, kit.Run(connector.StartNewGame, "StartNewGame"));
        Assert.False(connector.hasSave);
        Assert.False(connector.hasLoadedSaveData);
        Assert.Equal(Answer.Success, kit.Run((s, f) => connector.SaveGame("@bin:AAECAwQ+/w==", s, f), "SaveGame"));
        LocalTrackingService.SavedGame uploaded = kit.Service.Saves[^1];
        Assert.Equal(("@bin:AAECAwQ+/w==", "1"), (uploaded.Data, uploaded.Format));

        connector.StartHeartbeat();
        // Just short of the interval: 29.9 s must give no request, and the first one comes as
        // stepping goes on.
        kit.Session.StepSeconds(29.9f);
        Assert.DoesNotContain(kit.Service.Requests, r => r.Path == "/tracking/heartbeat");
        NetWait.StepUntil(kit.Session, () => kit.Service.Calls.Any(c => c.Method == "tracking.heartbeat"), "the first keep-alive");
        connector.StopHeartbeat();

        connector.SetStat("Cases Won", 3);
        connector.SetStat("Amendments Mastered", new JsonArray("1", "4"));
        Assert.Equal(Answer.Success, kit.Run(connector.CommitStats, "CommitStats"));
        Assert.Equal(new Dictionary<string, string> { ["Cases Won"] = "3", ["Amendments Mastered"] = "[\"1\",\"4\"]" },
            kit.Service.StatsOf(kit.Uid));
        Assert.Equal(Answer.Success, kit.Run((s, f) => connector.CompleteGame(1230.5f, s, f), "CompleteGame"));
        // The save was recorded before the completion, so equal ids show that the score went to
        // the new game and not to the resumed one.
        Assert.Equal(("1230.5", uploaded.Gsid), (kit.Service.Completions[^1].Score, kit.Service.Completions[^1].Gsid));

        Assert.Equal(
            ["system.connect", "user.login", "tracking.listSaves", "tracking.resumeGame", "tracking.registerStats", "tracking.startGame",
             "tracking.saveState", "tracking.heartbeat", "tracking.saveStats", "tracking.completeGame"],
            kit.Service.Calls.Select(c => c.Method));
        Assert.All(kit.Service.Calls, c => Assert.True(c.Refusal is null && c.Status == 200, c.Method + ": " + c.Refusal));
        Assert.Empty(kit.Session.Log.Problems);

        kit.Restart();
        MiradorConnector restarted = kit.Create();
        kit.Boot();

        Assert.True(restarted.isLoggedIn);
        Assert.Equal((kit.Uid, MiradorKit.DISPLAY_NAME), (restarted.uid, restarted.displayUserName));
        // Single also proves that the restart opened no second session for this user: the cookie
        // of the last request carries the id from the login.
        string loginSession = kit.Service.Sessions.Single(s => s.Uid == kit.Uid).Sessid;
        Assert.Equal(LocalTrackingService.SESSION_NAME + "=" + loginSession, kit.Service.Requests[^1].Header("Cookie"));

        // Connect calls are left out because they are unsigned: with no hash in the body the list
        // would hold a null, on which Contains throws.
        string[] secrets =
        [
            MiradorKit.PASSWORD, kit.Key,
            .. kit.Service.Sessions.Select(s => s.Sessid),
            .. kit.Service.Calls.Where(c => c.Method != LocalTrackingService.CONNECT)
                .Select(c => (string)JsonNode.Parse(c.Body)!["hash"]!),
        ];
        Assert.DoesNotContain(kit.AllLines, l => secrets.Any(l.Text.Contains));
    }
}
