using BenchmarkDotNet.Attributes;
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using SkiaSharp;
using Stage;
using Stage.Rendering;
using ORVEN.Benchmarks.Former;

namespace ORVEN.Benchmarks;

/// <summary>
/// One 1920 × 1080 frame of the shipped game, in each of two states: the office in the middle of
/// the second working day, and the lawyer match panel open over it (once its opening has played).
/// Measured: making the frame's draw list (what a capture or the web edition asks for), drawing
/// that list with the SkiaSharp backend, and encoding the picture: PNG with our encoder against
/// SkiaSharp's, and JPEG with SkiaSharp's (ours measured slower and was removed). The baseline is
/// the whole frame drawn by the former software compositor (its scene walk being what making the
/// list does now), against the whole frame made as a list and drawn with SkiaSharp; drawing the list
/// with SkiaSharp has its own baseline, the backend as it was before it kept the largest covers and
/// the paused world under a panel's dimming (the match panel holds the day: its list is the same
/// from frame to frame, as drawn here).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DrawListBenchmarks
{
    private OfficeDayScene? m_Scene;
    private readonly DrawList m_List = new();
    private SkiaBackend? m_Backend;
    private FormerSkiaBackend? m_FormerBackend;
    private SkiaBackend? m_RedrawingBackend;
    private RenderTexture? m_RedrawnScreen;
    private RenderTexture? m_FormerScreen;
    private RenderTexture? m_Screen;
    private Texture2D? m_Picture;
    private readonly FormerCompositor m_Former = new();

    [Params(OfficeDayScene.OFFICE_MID_DAY, OfficeDayScene.MATCH_PANEL)]
    public string Frame { get; set; } = "OfficeMidDay";

    [GlobalSetup]
    public void PlayToTheFrame()
    {
        m_Scene = new OfficeDayScene();
        m_Scene.PlayTo(Frame);
        m_Backend = new SkiaBackend();
        m_Screen = new RenderTexture(Screen.Width, Screen.Height);
        Compositor.Current.BuildScreen(m_List);
        m_Backend.Draw(m_List, m_Screen);
        m_RedrawingBackend = new SkiaBackend { KeepsPausedWorld = false };
        m_RedrawnScreen = new RenderTexture(Screen.Width, Screen.Height);
        m_FormerBackend = new FormerSkiaBackend();
        m_FormerScreen = new RenderTexture(Screen.Width, Screen.Height);
        m_FormerBackend.Draw(m_List, m_FormerScreen);
        // Drawn again, as what is measured does: a kept picture must be the same as one drawn.
        for (int i = 0; i < 3; i++)
        {
            m_Backend.Draw(m_List, m_Screen);
            m_RedrawingBackend.Draw(m_List, m_RedrawnScreen);
            if (!m_FormerScreen.GetBgra().SequenceEqual(m_Screen.GetBgra()) || !m_FormerScreen.GetBgra().SequenceEqual(m_RedrawnScreen.GetBgra()))
                throw new InvalidOperationException("The former SkiaSharp backend draws " + Frame + " otherwise.");
        }
        m_Picture = new Texture2D(Screen.Width, Screen.Height);
        m_Picture.SetBgra(m_Screen.GetBgra());
        string picture = Path.Combine(Path.GetTempPath(), "drawlist-" + Frame + ".png");
        File.WriteAllBytes(picture, m_Picture.EncodeToPNG());
        m_Former.Draw(m_List);
        string former = Path.Combine(Path.GetTempPath(), "drawlist-" + Frame + "-former.png");
        File.WriteAllBytes(former, m_Former.ScreenPicture().EncodeToPNG());
        Console.WriteLine($"// {Frame}: {m_List.Count} commands, {m_List.Images.Count} images, drawn to {picture} (the former compositor: {former})");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public int FormerCompositorFrame()
    {
        Compositor.Current.BuildScreen(m_List);
        m_Former.Draw(m_List);
        return m_Former.Screen!.Width;
    }

    [Benchmark, BenchmarkCategory("Frame")]
    public int DrawListAndSkiaFrame()
    {
        Compositor.Current.BuildScreen(m_List);
        m_Backend!.Draw(m_List, m_Screen!);
        return m_List.Count;
    }

    [Benchmark, BenchmarkCategory("List")]
    public int MakeDrawList()
    {
        Compositor.Current.BuildScreen(m_List);
        return m_List.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Skia")]
    public void DrawWithFormerSkia() => m_FormerBackend!.Draw(m_List, m_FormerScreen!);

    [Benchmark, BenchmarkCategory("Skia")]
    public void DrawWithSkia() => m_Backend!.Draw(m_List, m_Screen!);

    /// <summary>As a world that moves under the dimming is drawn: every frame whole.</summary>
    [Benchmark, BenchmarkCategory("Skia")]
    public void DrawWithSkiaRedrawingTheWorld() => m_RedrawingBackend!.Draw(m_List, m_RedrawnScreen!);

    [Benchmark, BenchmarkCategory("Encode")]
    public int EncodePng() => m_Picture!.EncodeToPNG().Length;

    [Benchmark, BenchmarkCategory("Encode")]
    public int EncodePngWithSkia() => EncodeWithSkia(SKEncodedImageFormat.Png, 100);

    [Benchmark, BenchmarkCategory("Encode")]
    public int EncodeJpegWithSkia() => m_Picture!.EncodeToJPG().Length;

    private int EncodeWithSkia(SKEncodedImageFormat inFormat, int inQuality) => SkiaBackend.Encode(m_Picture!, inFormat, inQuality).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Backend?.Dispose();
        m_FormerBackend?.Dispose();
        m_RedrawingBackend?.Dispose();
        m_Scene?.Dispose();
    }
}
