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
    private const double REBASE_SECONDS = 0.25;

    /// <summary>Room for a frame's usual messages; a larger one (a whole picture's images) is written through.</summary>
    private const int OUTPUT_BUFFER_BYTES = 64 << 10;

    private readonly string m_DataFolder;
    private readonly bool m_Watch;
    private readonly Stream m_Out;
    private readonly object m_OutLock = new();
    private readonly InputEntry m_Input = new();
    private readonly ConcurrentQueue<byte[]> m_Control = new();
    private readonly DrawListStream m_Stream = new();
    private volatile bool m_Visible = true;
    private volatile bool m_InputClosed;
    private ScreenCaptureRequest? m_Capture;
    private int m_Frame;
    // The game's language as the page was last told it; null: not told since the tab attached.
    private string? m_Language;
    private readonly TestProbe? m_Probe;
    private SaveWatch? m_Saves;

    private GameWorker(string inDataFolder, bool inWatch, Stream inOut)
    {
        m_DataFolder = inDataFolder;
        m_Watch = inWatch;
        m_Out = inOut;
        if (Environment.GetEnvironmentVariable(TestProbe.ENVIRONMENT) is { Length: > 0 } probe)
            m_Probe = new TestProbe(probe, Path.GetFileName(inDataFolder));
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
        m_Saves = new SaveWatch(Stage.Prefs.PrefStore.Storage, inCode => Send([ServerMessage.NOTICE, inCode]), Console.Error);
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
            double due = 0;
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
                WaitUntil(clock, due);
                double now = clock.Elapsed.TotalSeconds;
                if (now - due > LATE_SECONDS)
                    late++;
                m_Input.Deliver();
                m_Frame = ++frames;
                if (m_Probe is not null && m_Capture is null && File.Exists(m_Probe.CaptureRequest))
                    m_Capture = Compositor.Current.CaptureScreenAsync();
                engine.Loop.Step((float)FRAME_SECONDS);
                SendLanguage();
                player?.Frame();
                m_Probe?.Frame(frames);
                KeepCapture(frames);
                due += FRAME_SECONDS;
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
        }
        return Log.ExceptionCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Sleeps to the step's time, to the millisecond. No spinning for the last of it: a step a
    /// millisecond after it was due is on time, and many workers spinning take the cores the
    /// others wake up on.
    /// </summary>
    private static void WaitUntil(Stopwatch inClock, double inDue)
    {
        double wait;
        while ((wait = inDue - inClock.Elapsed.TotalSeconds) > 0)
            Thread.Sleep(Math.Max(1, (int)(wait * 1000)));
    }

    /// <summary>The frame's picture goes to the page as its draw list, when it changed.</summary>
    private void OnFrameList(DrawList inList)
    {
        ReadOnlySpan<byte> message = m_Stream.Encode(inList, m_Frame, m_Input.Delivered, m_Capture is { IsDone: false });
        if (message.Length > 0)
            Send(message);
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

    /// <summary>The frame's sound goes to the page as it is mixed, as a frame's worth of PCM.</summary>
    public void OnAudioBlock(in AudioBlock inBlock)
    {
        ReadOnlySpan<byte> pcm = inBlock.Pcm16Bytes;
        Span<byte> head = stackalloc byte[5];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, pcm.Length + 1);
        head[4] = ServerMessage.AUDIO;
        lock (m_OutLock)
        {
            try
            {
                m_Out.Write(head);
                m_Out.Write(pcm);
            }
            catch (IOException)
            {
                m_InputClosed = true;
            }
        }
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
                    m_Input.Post(read.Input);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
        }
        m_InputClosed = true;
    }
}
