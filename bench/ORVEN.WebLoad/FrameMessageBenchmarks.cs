using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Web;
using Stage;
using Stage.Rendering;

namespace ORVEN.WebLoad;

/// <summary>
/// A worker's message for one frame of the working day, as the page gets it: its draw list written
/// and compressed (the whole of it, as when it changed), and the compression alone, ours against the
/// library's deflate stream made for each message as before.
/// <code>dotnet run -c Release --project bench/ORVEN.WebLoad -- --frame-bench</code>
/// </summary>
[MemoryDiagnoser]
public class FrameMessageBenchmarks
{
    private Engine? m_Engine;
    private AutoPlayer? m_Player;
    private readonly DrawList m_List = new();
    private readonly DrawListStream m_Stream = new();
    private readonly RawDeflate m_Deflate = new();
    private readonly MemoryStream m_Library = new();
    private byte[] m_Commands = [];
    private string m_Data = "";
    private int m_Played = 2;

    [GlobalSetup]
    public void PlayToTheWorkingDay()
    {
        m_Data = Directory.CreateTempSubdirectory("orven-framebench-").FullName;
        m_Engine = Engine.Boot(new EngineOptions
        {
            Seed = 1,
            ProductName = GameWorker.PRODUCT_NAME,
            PersistentDataPath = m_Data,
            ScreenWidth = ServerMessage.SCREEN_WIDTH,
            ScreenHeight = ServerMessage.SCREEN_HEIGHT,
        });
        ScriptedPlayer.Playing = true;
        m_Player = new AutoPlayer(TextWriter.Null);
        m_Player.Title.Decide = _ => TitlePlayer.Choice.NewGame(GameMode.ORVEN);
        ContentRegistry.RegisterAll(m_Engine);
        ContentRegistry.LoadFirstScene(m_Engine);
        m_Player.Start();
        for (int i = 0; i < 60 * 600 && !(GameCtrl.Day is { } day && day.IsDayRunning); i++)
            Step();
        // Into the day, with clients in the office.
        for (int i = 0; i < 60 * 20; i++)
            Step();
        Compositor.Current.BuildScreen(m_List);
        m_Stream.Encode(m_List, 1, 0, inKept: true);
        m_Commands = m_Stream.LastCommands.ToArray();
        Console.WriteLine($"// {m_List.Count} commands, {m_Commands.Length} B written; deflated {m_Deflate.Compress(m_Commands).Length} B here, {LibraryDeflate(m_Commands)} B by the library's stream");
        // The images go once to each tab; their size is how long a page waits for its first picture.
        var targets = new HashSet<int>();
        foreach (DrawCommand c in m_List.Commands)
            if (c.Op == DrawOp.BeginTarget)
                targets.Add(c.Image);
        long raw = 0, ours = 0, library = 0;
        foreach (Texture t in m_List.Images)
        {
            if (targets.Contains(t.Id))
                continue;
            raw += t.GetBgra().Length;
            ours += m_Deflate.Compress(t.GetBgra()).Length;
            library += LibraryDeflate(t.GetBgra());
        }
        Console.WriteLine($"// {m_List.Images.Count - targets.Count} images, {raw} B; deflated {ours} B here, {library} B by the library's stream");
    }

    private void Step()
    {
        m_Engine!.Loop.Step(1f / 60f);
        m_Player!.Frame();
    }

    /// <summary>One more frame of the game as a worker makes it for a watching tab: stepped, listed and encoded.</summary>
    internal int PlayAFrame()
    {
        Step();
        Compositor.Current.BuildScreen(m_List);
        return m_Stream.Encode(m_List, ++m_Played, 0, inKept: false).Length;
    }

    [Benchmark]
    public int EncodeFrame() => m_Stream.Encode(m_List, 2, 0, inKept: true).Length;

    [Benchmark]
    public int Compress() => m_Deflate.Compress(m_Commands).Length;

    [Benchmark(Baseline = true)]
    public int CompressWithTheLibrarysStream() => LibraryDeflate(m_Commands);

    private int LibraryDeflate(ReadOnlySpan<byte> inData)
    {
        m_Library.SetLength(0);
        using (var deflate = new DeflateStream(m_Library, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(inData);
        return (int)m_Library.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Player?.Dispose();
        m_Engine?.Shutdown();
        Directory.Delete(m_Data, true);
    }
}
