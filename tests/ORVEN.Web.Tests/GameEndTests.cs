/*
 * Connects to a server over a bare WebSocket, as a page would, and kills the game's worker process
 * under it. The test waits for a first frame, so that there is a worker to find, then looks it up
 * through Linux's /proc and kills it. It reads on to the close, keeping the reason from the end
 * message.
 */
using System.Diagnostics;
using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>A game's worker that ends tells its tab why and closes its socket cleanly.</summary>
[Collection("browser")]
public sealed class GameEndTests
{
    /// <summary>The worker of the game whose saves are under the data folder, found by its command line (Linux's /proc).</summary>
    private static Process? Worker(string inDataFolder)
    {
        foreach (Process process in Process.GetProcesses())
        {
            try
            {
                // The arguments are separated by NULs there. A process gone since the listing
                // makes the read throw, and is passed over.
                string line = File.ReadAllText("/proc/" + process.Id + "/cmdline").Replace('\0', ' ');
                if (line.Contains(Program.WORKER) && line.Contains(inDataFolder))
                    return process;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    [Fact]
    public async Task AWorkerThatDies_SendsItsTabTheEnd_AndClosesTheSocket()
    {
        using var server = new WebServer();
        using var http = new HttpClient();
        using ClientWebSocket socket = await PageSocket.Connect(server.Address, server.Address, await PageSocket.Cookie(http, server.Address));
        var buffer = new byte[1 << 22];
        // One time limit for both receive loops together: when it runs out, the pending receive
        // throws.
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(GameTab.WAIT_SECONDS));
        // The first frame shows the game is up.
        while ((await socket.ReceiveAsync(buffer, time.Token)).Count == 0 || buffer[0] != ServerMessage.FRAME)
        {
        }

        using Process worker = Worker(server.DataFolder) ?? throw new InvalidOperationException("No worker under " + server.DataFolder + ":\n" + server.Log);
        worker.Kill();

        byte? why = null;
        while (true)
        {
            // A message may come in pieces: each goes after the last, so buffer[0] stays its kind.
            int count = 0;
            WebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), time.Token);
                count += r.Count;
            } while (!r.EndOfMessage);
            // Checked before the buffer, where a close leaves the previous message's bytes.
            if (r.MessageType == WebSocketMessageType.Close)
                break;
            if (buffer[0] == ServerMessage.ENDED)
                why = buffer[1];
        }
        Assert.Equal(ServerMessage.ENDED_STOPPED, why);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
        Assert.Equal("the game is over", socket.CloseStatusDescription);
    }
}
