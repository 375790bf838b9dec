using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Autoplay;
using Stage;
using Stage.Audio;
using Stage.Input;
using Stage.Rendering;

namespace ORVEN.Web;

/// <summary>
/// One game in a worker process of its own (the engine keeps statics: one engine per process).
/// It reads the server's messages on standard input, steps the engine at 60 Hz with the host's
/// fixed step while the page is shown, and writes the page's messages on standard output. The
/// game's notes go to standard error, which the server logs. The process ends when the server
/// closes its input, or when the game quits.
/// </summary>
public sealed class GameWorker : IAudioMixConsumer
{
    public const double FRAME_SECONDS = 1.0 / 60.0;

    /// <summary>As the headless host names it, so the saves' keys are the same.</summary>
    public const string PRODUCT_NAME = "ORVEN";

    /// <summary>A step starting later than this after it was due is late.</summary>
    public const double LATE_SECONDS = 1.0 / 60.0;

    /// <summary>Behind by more than this, the worker stops catching up and starts counting anew.</summary>
    public const double REBASE_SECONDS = 0.25;

    /// <summary>
    /// A press, a key or typed text that comes this long after the last step is let in at once, not
    /// at the next step's time: the steps' phase moves to the input's arrival (the rate stays 60 Hz).
    /// Sooner, it waits for this much since the last step, so no step is a mere moment long.
    /// </summary>
    private const double PULL_AFTER_SECONDS = FRAME_SECONDS / 4;

    /// <summary>
    /// The step after a pulled one goes this soon after it: a look answers a press from the step
    /// after the one that took it (its tween starts where the look was), so that step is the one
    /// the player waits for.
    /// </summary>
    private const double FOLLOW_SECONDS = FRAME_SECONDS / 4;

    /// <summary>Steps between two pulled ones, so a stream of presses cannot run the game fast.</summary>
    private const int PULL_EVERY = 6;

    /// <summary>The variable naming the file of the press times, for the page benchmark.</summary>
    public const string PRESS_TIMES = "ORVEN_WEB_PRESS_TIMES";

    /// <summary>Room for a frame's usual messages; a larger one (a whole picture's images) is written through.</summary>
    private const int OUTPUT_BUFFER_BYTES = 64 << 10;

    private readonly string m_DataFolder;
    private readonly bool m_Watch;
    private readonly Stream m_Out;
    private readonly object m_OutLock = new();
    private readonly InputEntry m_Input = new();
    private readonly ConcurrentQueue<byte[]> m_Control = new();
    private readonly DrawListStream m_Stream = new();
    // Set by the reader when a press, a key or text came: the step waiting for its time may go now.
    // No spinning before it sleeps: the wait is most of a frame, and spinning on it every frame
    // only took CPU from the other workers.
    private readonly ManualResetEventSlim m_Pressed = new(false, 0);
    // The step's sound, from its mix (the simulation phase) to its picture at the step's end: one message.
    private byte[] m_Sound = new byte[4 << 10];
    private int m_SoundLength;
    private volatile bool m_Visible = true;
    private volatile bool m_InputClosed;
    private ScreenCaptureRequest? m_Capture;
    private int m_Frame;
    // The game's language as the page was last told it; null: not told since the tab attached.
    private string? m_Language;
    private readonly TestProbe? m_Probe;
    // For the page benchmark only (PRESS_TIMES names a file): when each press came, its step began,
    // its picture was encoded and its frame written, in milliseconds since 1970, a line a press.
    private readonly StreamWriter? m_PressTimes;
    private readonly ConcurrentQueue<double> m_PressesCame = new();
    private double m_EncodeStart, m_EncodeEnd;
    private SaveWatch? m_Saves;

    private GameWorker(string inDataFolder, bool inWatch, Stream inOut)
    {
        m_DataFolder = inDataFolder;
        m_Watch = inWatch;
        m_Out = inOut;
        if (Environment.GetEnvironmentVariable(TestProbe.ENVIRONMENT) is { Length: > 0 } probe)
            m_Probe = new TestProbe(probe, Path.GetFileName(inDataFolder));
        if (Environment.GetEnvironmentVariable(PRESS_TIMES) is { Length: > 0 } times)
            m_PressTimes = new StreamWriter(new FileStream(times, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>The worker's entry: <c>--worker DATA_FOLDER [--watch]</c>.</summary>
    public static int RunWorker(IReadOnlyList<string> inArgs)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        string folder = inArgs[1];
        bool watch = inArgs.Contains("--watch");
        // A frame's messages (its picture, its sound, now and then the figures) leave in one write at its end.
        using var output = new BufferedStream(Console.OpenStandardOutput(), OUTPUT_BUFFER_BYTES);
        using Stream input = Console.OpenStandardInput();
        return new GameWorker(folder, watch, output).Run(input);
    }

    private int Run(Stream inInput)
    {
        var reader = new Thread(() => ReadInput(inInput)) { IsBackground = true, Name = "server input" };
        reader.Start();
        System.Reflection.Assembly[] game = [typeof(Engine).Assembly, typeof(TimeOfDayCtrl).Assembly, typeof(ContentRegistry).Assembly];
        // The automatic player's code only where it plays.
        CodeWarmup.Start(m_Watch ? [.. game, typeof(AutoPlayer).Assembly] : game);

        Log.Reset();
        Log.Subscribe((text, stack, kind) =>
        {
            if (kind == LogKind.Info || kind == LogKind.Error && m_Saves?.Logs(text) == false)
                return;
            Console.Error.WriteLine($"[{kind}] {text}");
            if (kind == LogKind.Exception && stack.Length > 0)
                Console.Error.WriteLine(stack);
        });
        Engine engine = Engine.Boot(new EngineOptions
        {
            Seed = Environment.TickCount,
            ProductName = PRODUCT_NAME,
            PersistentDataPath = m_DataFolder,
            ScreenWidth = ServerMessage.SCREEN_WIDTH,
            ScreenHeight = ServerMessage.SCREEN_HEIGHT,
        });
        Stage.Prefs.PrefStorage prefs = Stage.Prefs.PrefStore.Storage;
        // The game's steps never wait on the disk: a late step is a gap in the page's sound.
        prefs.WriteBehind();
        m_Saves = new SaveWatch(prefs, inCode => Send([ServerMessage.NOTICE, inCode]), Console.Error);
        AutoPlayer? player = null;
        int frames = 0, late = 0;
        try
        {
            ContentRegistry.RegisterAll(engine);
            if (m_Watch)
            {
                ScriptedPlayer.Playing = true;
                player = new AutoPlayer(TextWriter.Null);
                player.Title.Decide = inSave => inSave is not null ? TitlePlayer.Choice.Continue : TitlePlayer.Choice.NewGame(GameMode.ORVEN);
            }
            ContentRegistry.LoadFirstScene(engine);
            if (player != null)
            {
                player.Start();
                player.Watched = true;
            }
            engine.System<AudioMixer>().Attach(this);
            Compositor.Current.FrameListRequested += OnFrameList;

            var clock = Stopwatch.StartNew();
            double due = 0, stepped = double.NegativeInfinity;
            int sincePull = PULL_EVERY;
            while (!App.QuitRequested && !m_InputClosed)
            {
                Control();
                m_Saves.Frame(clock.Elapsed.TotalSeconds);
                if (!m_Visible && !m_Watch)
                {
                    m_Probe?.Held(frames);
                    Thread.Sleep(10);
                    due = clock.Elapsed.TotalSeconds;
                    continue;
                }
                bool pulled = WaitUntil(clock, due, stepped + PULL_AFTER_SECONDS, sincePull >= PULL_EVERY);
                double now = clock.Elapsed.TotalSeconds;
                if (pulled)
                {
                    due = now;
                    sincePull = 0;
                }
                else
                    sincePull++;
                stepped = now;
                if (now - due > LATE_SECONDS)
                    late++;
                m_Pressed.Reset();
                int came = m_PressTimes is null ? 0 : m_PressesCame.Count;
                double stepStart = m_PressTimes is null ? 0 : Epoch();
                m_Input.Deliver();
                m_Frame = ++frames;
                if (m_Probe is not null && m_Capture is null && File.Exists(m_Probe.CaptureRequest))
                    m_Capture = Compositor.Current.CaptureScreenAsync();
                m_SoundLength = -1;
                engine.Loop.Step((float)FRAME_SECONDS);
                // A step whose picture was not asked for still sends its sound.
                if (m_SoundLength >= 0)
                    SendFrame([]);
                // The frame goes the moment it is made, not after the automatic player's turn.
                Flush();
                if (came > 0)
                    WritePressTimes(came, stepStart);
                SendLanguage();
                player?.Frame();
                m_Probe?.Frame(frames);
                KeepCapture(frames);
                due += pulled ? FOLLOW_SECONDS : FRAME_SECONDS;
                if (now - due > REBASE_SECONDS)
                    due = now;
                if (frames % 60 == 0)
                    SendFigures(frames, late);
                Flush();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            player?.Dispose();
            engine.Shutdown();
            prefs.FinishWrites();
        }
        return Log.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Sleeps to the step's time, to the millisecond; true when a press let the step go sooner
    /// (from <paramref name="inPullFrom"/> on, if <paramref name="inMayPull"/>). No spinning for the
    /// last of it: a step a millisecond after it was due is on time, and many workers spinning take
    /// the cores the others wake up on.
    /// </summary>
    private bool WaitUntil(Stopwatch inClock, double inDue, double inPullFrom, bool inMayPull)
    {
        while (true)
        {
            double now = inClock.Elapsed.TotalSeconds;
            double wait = inDue - now;
            if (wait <= 0)
                return false;
            bool pressed = inMayPull && m_Pressed.IsSet;
            if (pressed)
            {
                if (now >= inPullFrom)
                    return true;
                wait = Math.Min(wait, inPullFrom - now);
            }
            // Up to the next whole millisecond: one wait a step, not a second one for the rest.
            int ms = Math.Max(1, (int)Math.Ceiling(wait * 1000));
            if (inMayPull && !pressed)
                m_Pressed.Wait(ms);
            else
                Thread.Sleep(ms);
        }
    }

    /// <summary>The frame's picture, when it changed, goes to the page with the step's sound.</summary>
    private void OnFrameList(DrawList inList)
    {
        if (m_PressTimes is not null)
            m_EncodeStart = Epoch();
        ReadOnlySpan<byte> picture = m_Stream.Encode(inList, m_Frame, m_Input.Delivered, m_Capture is { IsDone: false });
        if (m_PressTimes is not null)
            m_EncodeEnd = Epoch();
        SendFrame(picture);
    }

    private static double Epoch() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    private void WritePressTimes(int inCame, double inStepStart)
    {
        double written = Epoch();
        for (int i = 0; i < inCame && m_PressesCame.TryDequeue(out double at); i++)
            m_PressTimes!.WriteLine(FormattableString.Invariant($"{at:0.000} {inStepStart:0.000} {m_EncodeStart:0.000} {m_EncodeEnd:0.000} {written:0.000}"));
    }

    private void SendFrame(ReadOnlySpan<byte> inPicture)
    {
        ReadOnlySpan<byte> sound = m_Sound.AsSpan(0, Math.Max(0, m_SoundLength));
        m_SoundLength = -1;
        lock (m_OutLock)
        {
            try
            {
                ServerMessage.WriteFrame(m_Out, inPicture, sound, m_Frame, m_Input.Delivered);
            }
            catch (IOException)
            {
                m_InputClosed = true;
            }
        }
    }

    /// <summary>The tests' capture of a frame, made by the server's own backend from the same list the page got.</summary>
    private void KeepCapture(int inFrame)
    {
        if (m_Probe is null || m_Capture is not { IsDone: true } done)
            return;
        m_Capture = null;
        File.WriteAllBytes(m_Probe.CapturePath(inFrame), done.Texture!.EncodeToPNG());
        File.Delete(m_Probe.CaptureRequest);
    }

    /// <summary>The step's sound, a frame's worth of PCM, is kept for its frame message.</summary>
    public void OnAudioBlock(in AudioBlock inBlock)
    {
        ReadOnlySpan<byte> pcm = inBlock.Pcm16Bytes;
        if (m_Sound.Length < pcm.Length)
            m_Sound = new byte[pcm.Length * 2];
        pcm.CopyTo(m_Sound);
        m_SoundLength = pcm.Length;
    }

    private void SendFigures(int inFrames, int inLate)
    {
        Span<byte> message = stackalloc byte[9];
        message[0] = WorkerLink.FIGURES;
        BinaryPrimitives.WriteInt32LittleEndian(message[1..], inFrames);
        BinaryPrimitives.WriteInt32LittleEndian(message[5..], inLate);
        Send(message);
    }

    private void Send(ReadOnlySpan<byte> inMessage)
    {
        lock (m_OutLock)
        {
            try
            {
                WorkerLink.Write(m_Out, inMessage);
            }
            catch (IOException)
            {
                m_InputClosed = true;
            }
        }
    }

    private void Flush()
    {
        lock (m_OutLock)
        {
            try
            {
                m_Out.Flush();
            }
            catch (IOException)
            {
                m_InputClosed = true;
            }
        }
    }

    private void Control()
    {
        while (m_Control.TryDequeue(out byte[]? message))
        {
            if (message[0] == WorkerLink.ATTACH)
            {
                m_Stream.SendWhole();
                m_Language = null;
                m_Saves?.Attached();
            }
        }
    }

    /// <summary>The page words its own lines in the game's language: it hears it when it changes, and on attaching.</summary>
    private void SendLanguage()
    {
        string? code = ORVEN.Core.DataCtrl.Locale?.Code;
        if (code is not { Length: 2 } || ReferenceEquals(code, m_Language) || code == m_Language)
            return;
        m_Language = code;
        Span<byte> message = [ServerMessage.LANGUAGE, (byte)code[0], (byte)code[1]];
        Send(message);
    }

    private void ReadInput(Stream inInput)
    {
        try
        {
            while (WorkerLink.Read(inInput) is { } message)
            {
                if (message[0] == WorkerLink.ATTACH)
                {
                    m_Control.Enqueue(message);
                    continue;
                }
                // The server checked it already; a message that does not read is dropped.
                if (PageMessage.Read(message, ServerMessage.SCREEN_WIDTH, ServerMessage.SCREEN_HEIGHT, out _) is not { } read)
                    continue;
                if (read.IsVisibility)
                    m_Visible = read.Visible;
                else
                {
                    m_Input.Post(read.Input);
                    if (read.Input.Kind is not (InputEntry.Kind.MouseMove or InputEntry.Kind.TouchMove))
                    {
                        if (m_PressTimes is not null && read.Input.Kind == InputEntry.Kind.MouseDown)
                            m_PressesCame.Enqueue(Epoch());
                        m_Pressed.Set();
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
        }
        m_InputClosed = true;
    }
}
