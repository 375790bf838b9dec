using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using ORVEN.Web;

namespace ORVEN.WebLoad;

/// <summary>
/// One simulated tab that plays like the page: it gets its cookie as a browser does, opens its
/// watched game, says it is shown as the page does on opening, and reads every message with a
/// <see cref="PageReader"/>, the connection's side at once (each frame's arrival timed against
/// its <see cref="TabClock"/>) and the painting side behind it, passing over a list that a newer one
/// waits behind. Now and then the pointer moves over the canvas for a while (one move a frame, as
/// the page sends at most; see <see cref="Moves"/>), and now and then the tab is hidden a moment and shown again. A slow tab
/// (a weak machine) takes <see cref="SLOW_DRAW_MS"/> more to draw each list, and every
/// <see cref="SLOW_PAUSE_EVERY_SECONDS"/> s its reading stops for <see cref="SLOW_PAUSE_MS"/>.
/// </summary>
public sealed class PageLikeTab(int inSeed, bool inSlow, string? inSaved, PageLikeTab.Moves inMoves = PageLikeTab.Moves.Touch)
{
    public const int SLOW_DRAW_MS = 30;
    public const int SLOW_PAUSE_MS = 200;
    public const int SLOW_PAUSE_EVERY_SECONDS = 10;

    private const int MOVES_A_SWEEP = 30;

    /// <summary>
    /// What the pointer's sweeps move. The mouse throws the watched game's automatic player off (a
    /// client it leads follows the mouse away from the lawyer it is taken to, and the game stands
    /// on one picture), so by default a finger that is not down moves: the page's move message all
    /// the same, taken, checked and passed down to the game's input, where no finger is moved.
    /// </summary>
    public enum Moves
    {
        None,
        Touch,
        Mouse,
    }

    /// <summary>The finger the sweeps move: the last the page numbers, never down.</summary>
    private const byte SWEEP_FINGER = 15;

    /// <summary>The tab's own figures; the counts only grow.</summary>
    public sealed class Timing
    {
        public long Timed;
        public long Late;
        public long Moves;
        public long Visibility;
        public long Errors;
        // The worst lateness since it was last taken, in microseconds.
        public long WorstMicroseconds;
    }

    public readonly PageReader Reader = new();
    public readonly Timing Times = new();

    public bool Slow => inSlow;

    /// <summary>Continues from a saved day (true), or starts a new game.</summary>
    public bool Continues => inSaved is not null;

    /// <summary>The player the server made for the tab, once it has its cookie.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The last failure the tab met, if any.</summary>
    public string? Failure { get; private set; }

    private readonly TabClock m_Clock = new();
    private readonly Channel<(byte[] Buffer, int Length)> m_Frames = Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private int m_Waiting;
    private readonly Random m_Random = new(inSeed);

    /// <summary>The worst lateness since the last call, in milliseconds.</summary>
    public double TakeWorst() => Interlocked.Exchange(ref Times.WorstMicroseconds, 0) / 1000.0;

    public async Task Play(string inAddress, string inDataFolder, CancellationToken inStop)
    {
        // A front on loopback has a certificate of its own making.
        bool loopback = System.Net.IPAddress.TryParse(new Uri(inAddress).Host, out System.Net.IPAddress? ip) && System.Net.IPAddress.IsLoopback(ip);
        using var handler = new HttpClientHandler();
        if (loopback)
            handler.ServerCertificateCustomValidationCallback = HttpClientHandler.DangerousAcceptAnyServerCertificateValidator;
        using var http = new HttpClient(handler);
        using HttpResponseMessage page = await http.GetAsync(inAddress, inStop);
        string set = page.Headers.GetValues("Set-Cookie").First();
        string cookie = set[..set.IndexOf(';')];
        // The cookie's value is the player id, a dot and its signature; the folder is named by the id.
        PlayerId = cookie[(cookie.IndexOf('=') + 1)..cookie.IndexOf('.')];
        if (inSaved is not null)
            SavedDay.CopyTo(inSaved, Path.Combine(inDataFolder, "players", PlayerId));
        using var socket = new ClientWebSocket();
        if (loopback)
            socket.Options.RemoteCertificateValidationCallback = (_, _, _, _) => true;
        socket.Options.SetRequestHeader("Origin", inAddress);
        socket.Options.SetRequestHeader("Cookie", cookie);
        socket.Options.SetRequestHeader("Sec-Fetch-Site", "same-origin");
        await socket.ConnectAsync(new Uri(inAddress.Replace("http://", "ws://").Replace("https://", "wss://") + "/play?watch"), inStop);
        Task painting = Paint(inStop);
        Task input = Input(socket, inStop);
        try
        {
            await Receive(socket, inStop);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
        }
        m_Frames.Writer.TryComplete();
        await Task.WhenAll(painting.ContinueWith(_ => { }), input.ContinueWith(_ => { }));
    }

    private void Fail(string inWhy)
    {
        Interlocked.Increment(ref Times.Errors);
        Failure = inWhy;
    }

    /// <summary>The connection's side, as net.js: each message taken whole, a frame timed as it comes.</summary>
    private async Task Receive(ClientWebSocket inSocket, CancellationToken inStop)
    {
        byte[] buffer = new byte[1 << 16];
        long nextPause = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * (SLOW_PAUSE_EVERY_SECONDS * m_Random.NextDouble()));
        while (!inStop.IsCancellationRequested)
        {
            int count = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (count == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                r = await inSocket.ReceiveAsync(buffer.AsMemory(count), inStop);
                count += r.Count;
            } while (!r.EndOfMessage);
            if (r.MessageType == WebSocketMessageType.Close)
                return;
            long arrived = Stopwatch.GetTimestamp();
            PageReader.Kind kind = Reader.Arrive(buffer.AsSpan(0, count), out uint frame);
            if (kind == PageReader.Kind.Frame)
            {
                double late = m_Clock.Lateness(frame, arrived / (double)Stopwatch.Frequency);
                Interlocked.Increment(ref Times.Timed);
                if (TabClock.IsLate(late))
                    Interlocked.Increment(ref Times.Late);
                long micro = (long)(late * 1e6);
                long worst;
                while (micro > (worst = Interlocked.Read(ref Times.WorstMicroseconds)) && Interlocked.CompareExchange(ref Times.WorstMicroseconds, micro, worst) != worst)
                {
                }
                byte[] copy = ArrayPool<byte>.Shared.Rent(count);
                buffer.AsSpan(0, count).CopyTo(copy);
                Interlocked.Increment(ref m_Waiting);
                m_Frames.Writer.TryWrite((copy, count));
            }
            else if (kind == PageReader.Kind.Ended)
                return;
            if (inSlow && arrived >= nextPause)
            {
                // A busy page: nothing is read for a while, and what came meanwhile is read in a burst.
                await Task.Delay(SLOW_PAUSE_MS, inStop);
                nextPause = Stopwatch.GetTimestamp() + Stopwatch.Frequency * SLOW_PAUSE_EVERY_SECONDS;
            }
        }
    }

    /// <summary>The painting side, as paint.js: frames unpacked in order, a list behind a newer one passed over.</summary>
    private async Task Paint(CancellationToken inStop)
    {
        await foreach ((byte[] data, int length) in m_Frames.Reader.ReadAllAsync(inStop))
        {
            try
            {
                int commands = Reader.Unpack(data, length, Volatile.Read(ref m_Waiting) > 1);
                if (inSlow && commands >= 0)
                    await Task.Delay(SLOW_DRAW_MS, inStop);
            }
            catch (InvalidDataException e)
            {
                Fail(e.Message);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(data);
                Interlocked.Decrement(ref m_Waiting);
            }
        }
    }

    /// <summary>
    /// The page's own messages: shown on opening; a sweep of the pointer every 3–8 s, a move a frame
    /// for half a second; hidden for 0.5–3 s every 20–60 s, and shown again.
    /// </summary>
    private async Task Input(ClientWebSocket inSocket, CancellationToken inStop)
    {
        byte[] visible = [PageMessage.VISIBLE, 1];
        byte[] move = new byte[12];
        await inSocket.SendAsync(visible, WebSocketMessageType.Binary, true, inStop);
        Interlocked.Increment(ref Times.Visibility);
        double nextHide = 20 + 40 * m_Random.NextDouble();
        var clock = Stopwatch.StartNew();
        while (!inStop.IsCancellationRequested && inSocket.State == WebSocketState.Open)
        {
            await Task.Delay(TimeSpan.FromSeconds(3 + 5 * m_Random.NextDouble()), inStop);
            if (clock.Elapsed.TotalSeconds >= nextHide)
            {
                visible[1] = 0;
                await inSocket.SendAsync(visible, WebSocketMessageType.Binary, true, inStop);
                await Task.Delay(TimeSpan.FromSeconds(0.5 + 2.5 * m_Random.NextDouble()), inStop);
                visible[1] = 1;
                await inSocket.SendAsync(visible, WebSocketMessageType.Binary, true, inStop);
                Interlocked.Add(ref Times.Visibility, 2);
                nextHide = clock.Elapsed.TotalSeconds + 20 + 40 * m_Random.NextDouble();
                continue;
            }
            if (inMoves == Moves.None)
                continue;
            float x = m_Random.NextSingle() * ServerMessage.SCREEN_WIDTH, y = m_Random.NextSingle() * ServerMessage.SCREEN_HEIGHT;
            float dx = (m_Random.NextSingle() - 0.5f) * 20, dy = (m_Random.NextSingle() - 0.5f) * 20;
            for (int i = 0; i < MOVES_A_SWEEP; i++)
            {
                x = Math.Clamp(x + dx, 0, ServerMessage.SCREEN_WIDTH);
                y = Math.Clamp(y + dy, 0, ServerMessage.SCREEN_HEIGHT);
                move[0] = PageMessage.POINTER;
                move[1] = 0;
                move[2] = (byte)(inMoves == Moves.Touch ? 1 : 0);
                move[3] = inMoves == Moves.Touch ? SWEEP_FINGER : (byte)0;
                BitConverter.TryWriteBytes(move.AsSpan(4), x);
                BitConverter.TryWriteBytes(move.AsSpan(8), y);
                await inSocket.SendAsync(move, WebSocketMessageType.Binary, true, inStop);
                Interlocked.Increment(ref Times.Moves);
                await Task.Delay(TimeSpan.FromSeconds(GameWorker.FRAME_SECONDS), inStop);
            }
        }
    }
}
