using System.Net.WebSockets;

namespace ORVEN.Web.Tests;

/// <summary>
/// A tab's socket without a browser that reads all the server sends, counting the messages by
/// type and keeping the notices and how the socket closed. Every wait is bounded and names what it waited for.
/// </summary>
public sealed class ReadingTab : IDisposable
{
    private readonly int[] m_Counts = new int[256];
    private readonly List<byte> m_Notices = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly WebServer m_Server;

    private ReadingTab(WebServer inServer, ClientWebSocket inSocket, string inCookie)
    {
        m_Server = inServer;
        Socket = inSocket;
        Cookie = inCookie;
        Reading = Read();
    }

    public ClientWebSocket Socket { get; }

    public string Cookie { get; }

    public Task Reading { get; }

    public WebSocketCloseStatus? CloseStatus => Socket.CloseStatus;

    public string? CloseReason => Socket.CloseStatusDescription;

    public bool Closed => Reading.IsCompleted;

    public int Count(byte inType)
    {
        lock (m_Counts)
            return m_Counts[inType];
    }

    public byte[] Notices
    {
        get { lock (m_Counts) return m_Notices.ToArray(); }
    }

    /// <summary>A tab of a new player (or of the one whose cookie is given) on the server.</summary>
    public static async Task<ReadingTab> Open(WebServer inServer, string? inCookie = null, string inQuery = "")
    {
        if (inCookie is null)
        {
            using var http = new HttpClient();
            inCookie = await PageSocket.Cookie(http, inServer.Address);
        }
        return new ReadingTab(inServer, await PageSocket.Connect(inServer.Address, inServer.Address, inCookie, inQuery), inCookie);
    }

    private async Task Read()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (Socket.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await Socket.ReceiveAsync(buffer.AsMemory(count), m_Stop.Token);
                    count = Math.Min(count + r.Count, buffer.Length - 1);
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                lock (m_Counts)
                {
                    m_Counts[buffer[0]]++;
                    if (buffer[0] == ServerMessage.NOTICE && count == 2)
                        m_Notices.Add(buffer[1]);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>Waits until the condition holds; fails naming what it waited for, with the server's log.</summary>
    public static async Task WaitUntil(Func<bool> inDone, string inWhat, int inSeconds, WebServer inServer)
    {
        var deadline = DateTime.UtcNow.AddSeconds(inSeconds);
        while (!inDone())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Waited " + inSeconds + " s for " + inWhat + ".\nserver:\n" + inServer.Log);
            await Task.Delay(50);
        }
    }

    /// <summary>Waits for this many more steps of the game (a frame with its sound comes once a step).</summary>
    public async Task WaitForSteps(int inSteps, string inWhat, int inSeconds = 60)
    {
        int target = Count(ServerMessage.FRAME) + inSteps;
        await WaitUntil(() => Count(ServerMessage.FRAME) >= target, inSteps + " steps of " + inWhat, inSeconds, m_Server);
    }

    public Task WaitForClose(string inWhat, int inSeconds = 30) => WaitUntil(() => Closed, "the close of " + inWhat, inSeconds, m_Server);

    public void Dispose()
    {
        m_Stop.Cancel();
        Socket.Dispose();
        m_Stop.Dispose();
    }
}
