using BenchmarkDotNet.Attributes;
using ORVEN.Core;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using SkiaSharp;
using Stage;
using Stage.Rendering;

namespace ORVEN.Benchmarks;

/// <summary>
/// One 1920 × 1080 frame of the shipped game, in each of two states: the office in the middle of
/// the second working day, and the lawyer match panel open over it (once its opening has played).
/// Measured: making the frame's draw list (what a capture or the web edition asks for), drawing
/// that list with the SkiaSharp backend, and encoding the picture as PNG and JPEG, with our
/// encoders against SkiaSharp's.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private OfficeDayScene? m_Scene;
    private readonly DrawList m_List = new();
    private SkiaBackend? m_Backend;
    private RenderTexture? m_Screen;
    private Texture2D? m_Picture;

    [Params("OfficeMidDay", "LawyerMatchPanel")]
    public string Frame { get; set; } = "OfficeMidDay";

    [GlobalSetup]
    public void PlayToTheFrame()
    {
        m_Scene = new OfficeDayScene();
        float percent = 0f;
        ORVEN.Messaging.Messenger.Require(new SceneObject("Clock watch"))
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, inUpdate => percent = inUpdate.Percent);
        bool matchShown = false;
        View.Shown += inView => matchShown |= inView is LawyerMatchView;
        const int limit = 30 * 60 * 30;
        for (int i = 0; i < limit && !m_Scene.InSecondDay; i++)
            m_Scene.Step();
        if (Frame == "OfficeMidDay")
        {
            for (int i = 0; i < limit && percent < 0.5f; i++)
                m_Scene.Step();
        }
        else
        {
            matchShown = false;
            for (int i = 0; i < limit && !matchShown; i++)
                m_Scene.Step();
            if (!matchShown)
                throw new InvalidOperationException("The match panel never opened.");
            // Its opening transition played.
            for (int i = 0; i < 45; i++)
                m_Scene.Step();
        }
        m_Backend = new SkiaBackend();
        m_Screen = new RenderTexture(Screen.Width, Screen.Height);
        Compositor.Current.BuildScreen(m_List);
        m_Backend.Draw(m_List, m_Screen);
        m_Picture = new Texture2D(Screen.Width, Screen.Height);
        m_Picture.SetBgra(m_Screen.GetBgra());
        Console.WriteLine($"// {Frame}: {m_List.Count} commands, {m_List.Images.Count} images");
    }

    [Benchmark]
    public int MakeDrawList()
    {
        Compositor.Current.BuildScreen(m_List);
        return m_List.Count;
    }

    [Benchmark]
    public void DrawWithSkia() => m_Backend!.Draw(m_List, m_Screen!);

    [Benchmark]
    public int EncodePng() => m_Picture!.EncodeToPNG().Length;

    [Benchmark]
    public int EncodePngWithSkia() => EncodeWithSkia(SKEncodedImageFormat.Png, 100);

    [Benchmark]
    public int EncodeJpeg() => JpegEncoder.Encode(m_Picture!, JpegEncoder.DEFAULT_QUALITY).Length;

    [Benchmark]
    public int EncodeJpegWithSkia() => EncodeWithSkia(SKEncodedImageFormat.Jpeg, JpegEncoder.DEFAULT_QUALITY);

    private int EncodeWithSkia(SKEncodedImageFormat inFormat, int inQuality) => SkiaBackend.Encode(m_Picture!, inFormat, inQuality).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Backend?.Dispose();
        m_Scene?.Dispose();
    }
}
