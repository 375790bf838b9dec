using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Autoplay;
using Stage;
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
public sealed class GameWorker
{
    public const double FRAME_SECONDS = 1.0 / 60.0;

    /// <summary>As the headless host names it, so the saves' keys are the same.</summary>
    public const string PRODUCT_NAME = "ORVEN";

    /// <summary>A step starting later than this after it was due is late.</summary>
    public const double LATE_SECONDS = 1.0 / 60.0;

    /// <summary>Behind by more than this, the worker stops catching up and starts counting anew.</summary>
    private const double REBASE_SECONDS = 0.25;

    /// <summary>Frames between two pictures, at the least; a picture costs more than a frame's time.</summary>
    private const int MIN_PICTURE_FRAMES = 6;

    /// <summary>Pictures take no more than about this share of the worker's time, so the game keeps its pace.</summary>
    private const double PICTURE_SHARE = 0.3;

    private readonly string m_DataFolder;
    private readonly bool m_Watch;
    private readonly Stream m_Out;
    private readonly object m_OutLock = new();
    private readonly InputEntry m_Input = new();
    private readonly ConcurrentQueue<byte[]> m_Control = new();
    private readonly TilePicture m_Picture = new(ServerMessage.SCREEN_WIDTH, ServerMessage.SCREEN_HEIGHT);
    private volatile bool m_Visible = true;
    private volatile bool m_InputClosed;
    private ScreenCaptureRequest? m_Capture;
    private Task? m_Encoding;
    private int m_FramesSincePicture = int.MaxValue / 2;
    private int m_PictureGap = MIN_PICTURE_FRAMES;
    private readonly TestProbe? m_Probe;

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
        using Stream output = Console.OpenStandardOutput();
        using Stream input = Console.OpenStandardInput();
        return new GameWorker(folder, watch, output).Run(input);
    }

    private int Run(Stream inInput)
    {
        var reader = new Thread(() => ReadInput(inInput)) { IsBackground = true, Name = "server input" };
        reader.Start();

        Log.Reset();
        Log.Subscribe(static (text, stack, kind) =>
        {
            if (kind == LogKind.Info)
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
            player?.Start();

            var clock = Stopwatch.StartNew();
            double due = 0;
            while (!App.QuitRequested && !m_InputClosed)
            {
                Control();
                if (!m_Visible && !m_Watch)
                {
                    Thread.Sleep(10);
                    due = clock.Elapsed.TotalSeconds;
                    continue;
                }
                WaitUntil(clock, due);
                double now = clock.Elapsed.TotalSeconds;
                if (now - due > LATE_SECONDS)
                    late++;
                m_Input.Deliver();
                bool drawing = m_Capture is { IsDone: false };
                double stepStart = clock.Elapsed.TotalSeconds;
                engine.Loop.Step((float)FRAME_SECONDS);
                if (drawing)
                {
                    double cost = clock.Elapsed.TotalSeconds - stepStart;
                    m_PictureGap = Math.Max(MIN_PICTURE_FRAMES, (int)Math.Ceiling(cost / PICTURE_SHARE / FRAME_SECONDS));
                }
                player?.Frame();
                frames++;
                m_Probe?.Frame(frames);
                Picture(frames);
                due += FRAME_SECONDS;
                if (now - due > REBASE_SECONDS)
                    due = now;
                if (frames % 60 == 0)
                    SendFigures(frames, late);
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

    private static void WaitUntil(Stopwatch inClock, double inDue)
    {
        double wait;
        while ((wait = inDue - inClock.Elapsed.TotalSeconds) > 0)
        {
            if (wait > 0.002)
                Thread.Sleep(1);
            else
                Thread.SpinWait(50);
        }
    }

    /// <summary>Asks for a picture when the last one is sent and far enough back, and sends one that is done.</summary>
    private void Picture(int inFrame)
    {
        m_FramesSincePicture++;
        if (m_Capture is { IsDone: true } done && (m_Encoding is null || m_Encoding.IsCompleted))
        {
            m_Capture = null;
            Color[] pixels = done.Texture!.GetPixels();
            int inputs = m_Input.Delivered;
            bool kept = false;
            if (m_Probe is not null && File.Exists(m_Probe.CaptureRequest))
            {
                File.WriteAllBytes(m_Probe.CapturePath(inFrame), done.Texture.EncodeToPNG());
                File.Delete(m_Probe.CaptureRequest);
                kept = true;
            }
            m_Encoding = Task.Run(() =>
            {
                byte[]? message = m_Picture.Encode(pixels, inFrame, inputs, kept);
                if (message is not null)
                    Send(message);
            });
        }
        if (m_Capture is null && m_FramesSincePicture >= m_PictureGap && (m_Encoding is null || m_Encoding.IsCompleted))
        {
            m_Capture = Compositor.Current.CaptureScreenAsync();
            m_FramesSincePicture = 0;
        }
    }

    private void SendFigures(int inFrames, int inLate)
    {
        var message = new byte[9];
        message[0] = WorkerLink.FIGURES;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), inFrames);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(5), inLate);
        Send(message);
    }

    private void Send(byte[] inMessage)
    {
        lock (m_OutLock)
        {
            try
            {
                WorkerLink.Write(m_Out, inMessage);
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
                m_Picture.SendWhole();
        }
    }

    private void ReadInput(Stream inInput)
    {
        try
        {
            while (WorkerLink.ReadAsync(inInput).GetAwaiter().GetResult() is { } message)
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
