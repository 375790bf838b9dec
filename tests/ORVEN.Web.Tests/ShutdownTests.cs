using System.Net.WebSockets;
using ORVEN.Core;
using Stage.Prefs;

namespace ORVEN.Web.Tests;

/// <summary>
/// SIGTERM, as a service manager stops the server: one sequence that tells every tab, ends every
/// worker and leaves each player's save as the game last wrote it, at a day's end.
/// </summary>
[Collection("browser")]
public sealed class ShutdownTests
{
    /// <summary>The player's save as the game wrote it: the store's bytes and the day, or null while there is none that reads.</summary>
    private static (byte[] Bytes, int Day)? Save(string inFolder)
    {
        string path = Path.Combine(inFolder, FilePrefStore.FILE_NAME);
        if (!File.Exists(path))
            return null;
        byte[] bytes = File.ReadAllBytes(path);
        // Read from a copy: the reader may set an unreadable file aside, and this one is the game's.
        string copy = Directory.CreateTempSubdirectory("orven-web-save-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(copy, FilePrefStore.FILE_NAME), bytes);
            var store = new FilePrefStore(copy);
            foreach (string key in store.GetKeys())
                if (key.StartsWith("ORVEN_", StringComparison.Ordinal) && SaveState.TryReadText(store.GetString(key), out SaveState? state, out _))
                    return (bytes, state!.Day);
            return null;
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    [Fact]
    public async Task SigTerm_WhileTwoGamesRun_TellsBothTabs_LeavesNoWorker_AndKeepsEachLastDaysSave()
    {
        using var server = new WebServer();
        var players = new List<(ClientWebSocket Socket, string Folder, Task<WebSocketCloseStatus?> Closed)>();
        for (int i = 0; i < 2; i++)
        {
            using var http = new HttpClient();
            string cookie = await PageSocket.Cookie(http, server.Address);
            // Watched: the automatic player plays each game on to a day's end, where the game saves.
            ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, cookie, "?watch");
            players.Add((socket, Path.Combine(server.DataFolder, "players", PageSocket.PlayerId(cookie)), PageSocket.ClosedWith(socket, TimeSpan.FromMinutes(10))));
        }
        try
        {
            var saves = new (byte[] Bytes, int Day)[players.Count];
            var deadline = DateTime.UtcNow.AddMinutes(8);
            for (int i = 0; i < players.Count; i++)
            {
                while (Save(players[i].Folder) is not { } save)
                {
                    if (DateTime.UtcNow > deadline)
                        throw new TimeoutException("No day's end was saved in 8 minutes.\n" + server.Log);
                    Assert.False(players[i].Closed.IsCompleted, "a game's socket closed before its first save");
                    await Task.Delay(200);
                }
            }
            // Each save as it stands now: the last the game wrote (at its start, or a day's end).
            for (int i = 0; i < players.Count; i++)
                saves[i] = Save(players[i].Folder)!.Value;

            server.Terminate();
            foreach (var player in players)
            {
                Assert.True(await Task.WhenAny(player.Closed, Task.Delay(TimeSpan.FromSeconds(60))) == player.Closed, "a tab was not told the server goes down");
                Assert.Equal((WebSocketCloseStatus)Protocol.CLOSE_GOING_DOWN, await player.Closed);
                Assert.Equal(TabSocket.GOING_DOWN, player.Socket.CloseStatusDescription);
            }
            Assert.True(server.Process.WaitForExit(30_000), "the server did not exit after SIGTERM:\n" + server.Log);
            Assert.Equal(0, server.Process.ExitCode);
            Assert.Empty(server.Workers());
            for (int i = 0; i < players.Count; i++)
            {
                (byte[] bytes, int day) = Save(players[i].Folder) ?? throw new InvalidOperationException("a save no longer reads after the stop");
                Assert.Equal(saves[i].Day, day);
                Assert.Equal(saves[i].Bytes, bytes);
            }
            Assert.Contains("Going down: 2 games told.", server.Log);
        }
        finally
        {
            foreach (var player in players)
                player.Socket.Dispose();
        }
    }
}
