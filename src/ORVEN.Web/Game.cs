using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace ORVEN.Web;

/// <summary>
/// One player's running game, as the server sees it: its worker process, the tab attached to it
/// (at most one), and since when it has been without a tab or hidden. The worker's messages go to
/// the attached tab in order; a slow tab holds the worker back rather than losing a picture.
/// </summary>
public sealed class Game
{
    private readonly Process m_Process;
    private readonly Stream m_Input;
    private readonly object m_Lock = new();
    private Channel<Outgoing>? m_Tab;
    private TaskCompletionSource m_TabClosed = Closed();
    private DateTime m_AloneSince;
    private bool m_Hidden;
    private DateTime m_HiddenSince;
    private int m_Ended;

    /// <summary>
    /// How the runtime of a worker runs, unlike the server's: one small heap collected on the game's
    /// own thread, as the server's collector gives every worker a heap and a thread per core, and
    /// many workers' collections then fight over all the cores at once. And no profiled tier of
    /// the compiler: every worker compiles the same game, and measuring its code before compiling
    /// it again costs each one far more than the faster code gives back (about 9 % of a core a game
    /// against 15 %, side by side). And the hot code compiled well from the start: the runtime
    /// waits for a pause in compiling before it counts calls, and the code warm-up compiling in
    /// the background would keep it from counting until a scene's first frame had run slowly.
    /// </summary>
    private static readonly (string Name, string Value)[] WORKER_RUNTIME =
    [
        ("DOTNET_gcServer", "0"),
        ("DOTNET_gcConcurrent", "0"),
        ("DOTNET_TieredPGO", "0"),
        ("DOTNET_TC_CallCountingDelayMs", "0"),
    ];

    /// <summary>Enough for a frame's picture and sound at once.</summary>
    private const int PUMP_BUFFER_BYTES = 64 << 10;

    /// <summary>
    /// A message for the tab, in a buffer of the shared pool (the frames' path makes nothing), which
    /// whoever is done with it gives back: the sender once sent, the pump when no tab takes it.
    /// </summary>
    public readonly record struct Outgoing(byte[] Buffer, int Length)
    {
        public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(0, Length);

        public void Return() => System.Buffers.ArrayPool<byte>.Shared.Return(Buffer);
    }

    public Game(string inPlayerId, string inDataFolder, bool inWatch, ILogger inLog, string? inProbeFolder = null)
    {
        PlayerId = inPlayerId;
        Watch = inWatch;
        Log = inLog;
        m_AloneSince = DateTime.UtcNow;
        // The worker is this program; a host that loaded it (the load benchmark) starts it through the dotnet launcher.
        string program = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(program) != "ORVEN.Web")
            program = "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = program,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet launcher the program is its first argument.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            start.ArgumentList.Add(typeof(Game).Assembly.Location);
        start.ArgumentList.Add(Program.WORKER);
        start.ArgumentList.Add(inDataFolder);
        if (inWatch)
            start.ArgumentList.Add("--watch");
        if (inProbeFolder is not null)
            start.Environment[TestProbe.ENVIRONMENT] = inProbeFolder;
        foreach ((string name, string value) in WORKER_RUNTIME)
            start.Environment[name] = value;
        m_Process = Process.Start(start)!;
        m_Input = m_Process.StandardInput.BaseStream;
        // Pipes are read by threads of their own: a blocking read per game would starve the pool.
        var ended = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Ended = ended.Task;
        new Thread(() => ended.SetResult(Pump())) { IsBackground = true, Name = "game " + Short(inPlayerId) }.Start();
        new Thread(LogErrors) { IsBackground = true, Name = "game log " + Short(inPlayerId) }.Start();
    }

    public string PlayerId { get; }

    /// <summary>The server's log, where the game and its tab say what happened to them.</summary>
    public ILogger Log { get; }

    public bool Watch { get; }

    /// <summary>The client address that started the game, as the server sees it (a trusted proxy's forwarded one).</summary>
    public string? Address { get; init; }

    /// <summary>Done when the worker is gone, with its exit code.</summary>
    public Task<int> Ended { get; }

    /// <summary>The worker's own counts, for the load benchmark.</summary>
    public (int Frames, int Late) Figures { get; private set; }

    public int ProcessId => m_Process.Id;

    /// <summary>How long the game has had no tab, or a hidden one; zero while it is watched or shown.</summary>
    public TimeSpan Idle(DateTime inNow)
    {
        lock (m_Lock)
        {
            if (m_Tab is null)
                return inNow - m_AloneSince;
            if (m_Hidden && !Watch)
                return inNow - m_HiddenSince;
            return TimeSpan.Zero;
        }
    }

    /// <summary>How long the game has been without a tab; zero while it has one.</summary>
    public TimeSpan Alone(DateTime inNow)
    {
        lock (m_Lock)
            return m_Tab is null ? inNow - m_AloneSince : TimeSpan.Zero;
    }

    private static TaskCompletionSource Closed()
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        closed.SetResult();
        return closed;
    }

    /// <summary>Done when the game has no tab.</summary>
    public Task TabClosed
    {
        get { lock (m_Lock) return m_TabClosed.Task; }
    }

    /// <summary>Makes this tab the game's; the one before it is told it was taken over. Returns the tab's queue of messages.</summary>
    public ChannelReader<Outgoing> Attach()
    {
        var tab = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(64) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        ChannelWriter<Outgoing>? takenOver;
        lock (m_Lock)
        {
            takenOver = m_Tab?.Writer;
            m_Tab = tab;
            m_Hidden = false;
            if (m_TabClosed.Task.IsCompleted)
                m_TabClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        takenOver?.TryComplete(new TakenOverException());
        Send([WorkerLink.ATTACH]);
        return tab.Reader;
    }

    /// <summary>The tab's socket closed; the game waits for it to come back.</summary>
    public void Detach(ChannelReader<Outgoing> inTab)
    {
        lock (m_Lock)
        {
            if (m_Tab is null || m_Tab.Reader != inTab)
                return;
            m_Tab.Writer.TryComplete();
            m_Tab = null;
            m_AloneSince = DateTime.UtcNow;
            m_TabClosed.TrySetResult();
        }
        // A tab that is gone shows nothing: the game holds as a hidden page would.
        Send([PageMessage.VISIBLE, 0]);
    }

    /// <summary>The server is going down: the tab is told so, and its socket closes.</summary>
    public void GoingDown()
    {
        lock (m_Lock)
            m_Tab?.Writer.TryComplete(new GoingDownException());
    }

    public void SetHidden(bool inHidden)
    {
        lock (m_Lock)
        {
            if (inHidden && !m_Hidden)
                m_HiddenSince = DateTime.UtcNow;
            m_Hidden = inHidden;
        }
    }

    /// <summary>Passes a checked message to the worker; false once the worker is gone.</summary>
    public bool Send(ReadOnlySpan<byte> inMessage)
    {
        lock (m_Input)
        {
            try
            {
                WorkerLink.Write(m_Input, inMessage);
                m_Input.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Ends the worker at once, without letting the game save anything of its own.</summary>
    public void End(string inWhy)
    {
        if (Interlocked.Exchange(ref m_Ended, 1) != 0)
            return;
        Log.LogInformation("[Web] The game of {Player} ends: {Why}", Short(PlayerId), inWhy);
        try
        {
            m_Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private int Pump()
    {
        // A frame's messages come in one write; read so, they come in one read.
        using var output = new BufferedStream(m_Process.StandardOutput.BaseStream, PUMP_BUFFER_BYTES);
        try
        {
            while (WorkerLink.ReadPooled(output, out byte[] buffer, out int length))
            {
                var message = new Outgoing(buffer, length);
                if (buffer[0] == WorkerLink.FIGURES && length == 9)
                {
                    Figures = (BitConverter.ToInt32(buffer, 1), BitConverter.ToInt32(buffer, 5));
                    message.Return();
                    continue;
                }
                Channel<Outgoing>? tab;
                lock (m_Lock)
                    tab = m_Tab;
                // Pictures made while no tab is there are dropped; the next tab gets a whole one.
                if (tab is null)
                    message.Return();
                else if (!tab.Writer.TryWrite(message))
                {
                    try
                    {
                        tab.Writer.WriteAsync(message).AsTask().GetAwaiter().GetResult();
                    }
                    catch (ChannelClosedException)
                    {
                        message.Return();
                    }
                }
            }
        }
        catch (InvalidDataException e)
        {
            Log.LogError("[Web] The game of {Player} sent a bad message: {Why}", Short(PlayerId), e.Message);
            End("a bad message");
        }
        catch (IOException)
        {
        }
        m_Process.WaitForExit();
        int code = m_Process.ExitCode;
        Channel<Outgoing>? last;
        lock (m_Lock)
            last = m_Tab;
        if (last is not null)
        {
            // From the pool as every message, since the sender gives it back there.
            byte[] ended = System.Buffers.ArrayPool<byte>.Shared.Rent(2);
            ended[0] = ServerMessage.ENDED;
            ended[1] = code == 0 ? ServerMessage.ENDED_OVER : ServerMessage.ENDED_STOPPED;
            last.Writer.TryWrite(new Outgoing(ended, 2));
            last.Writer.TryComplete();
        }
        if (code != 0 && m_Ended == 0)
            Log.LogError("[Web] The game of {Player} failed (exit code {Code}).", Short(PlayerId), code);
        return code;
    }

    private void LogErrors()
    {
        try
        {
            while (m_Process.StandardError.ReadLine() is { } line)
                Log.LogWarning("[Web] {Player}: {Line}", Short(PlayerId), line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Enough of an id to tell games apart in the log, not enough to take one over.</summary>
    public static string Short(string inPlayerId) => inPlayerId[..6];

    public sealed class TakenOverException() : Exception("The game was opened in another tab.");

    public sealed class GoingDownException() : Exception("The server is going down.");
}
