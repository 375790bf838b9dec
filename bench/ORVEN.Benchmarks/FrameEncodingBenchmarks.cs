using BenchmarkDotNet.Attributes;
using ORVEN.Benchmarks.Former;
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.Web;
using Stage;
using Stage.Rendering;

namespace ORVEN.Benchmarks;

/// <summary>
/// A web worker's encoding of its frames for the page: three seconds of consecutive frames (the
/// lists made once, in the setup, as the game made them) of the office in the middle of the second
/// working day, or of the lawyer match panel held open over it (the same list frame after frame,
/// as a screen that holds the day draws), each turned into its frame message as a worker does every frame: the hidden drawing
/// left out, the damage found, the commands written and deflated. The baseline is the encoder as it
/// was before a frame went as changes to the last list sent; the setup checks that both write the
/// same commands for every frame.
/// </summary>
[MemoryDiagnoser]
public class FrameEncodingBenchmarks
{
    private const int FRAMES = OfficeDayScene.STRETCH;

    private readonly DrawList[] m_Lists = new DrawList[FRAMES];
    private readonly FormerDrawListStream m_Former = new();
    private readonly DrawListStream m_Stream = new();
    private int m_Frame;
    private long m_FormerBytes, m_Bytes;

    [Params(OfficeDayScene.OFFICE_MID_DAY, OfficeDayScene.MATCH_PANEL)]
    public string Frame { get; set; } = "OfficeMidDay";

    [GlobalSetup]
    public void RecordTheFrames()
    {
        using var scene = new OfficeDayScene();
        scene.PlayTo(Frame);
        var made = new DrawList();
        for (int i = 0; i < FRAMES; i++)
        {
            scene.Step();
            Compositor.Current.BuildScreen(made);
            m_Lists[i] = Copy(made);
        }
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < FRAMES; i++)
            {
                int frame = ++m_Frame;
                m_FormerBytes += m_Former.Encode(m_Lists[i], frame, 0, false).Length;
                m_Bytes += m_Stream.Encode(m_Lists[i], frame, 0, false).Length;
                if (!m_Former.LastCommands.SequenceEqual(m_Stream.LastCommands))
                    throw new InvalidOperationException("The encoders write frame " + i + "'s commands otherwise.");
            }
        Console.WriteLine($"// {Frame}: {FRAMES} frames of {m_Lists[0].Count} commands or so: {m_FormerBytes / (2 * FRAMES)} B a frame message before, {m_Bytes / (2 * FRAMES)} B now");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public int FormerEncode()
    {
        int bytes = 0;
        for (int i = 0; i < FRAMES; i++)
            bytes += m_Former.Encode(m_Lists[i], ++m_Frame, 0, false).Length;
        return bytes;
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public int Encode()
    {
        int bytes = 0;
        for (int i = 0; i < FRAMES; i++)
            bytes += m_Stream.Encode(m_Lists[i], ++m_Frame, 0, false).Length;
        return bytes;
    }

    /// <summary>The list made again command by command, so it outlives the frame that made it.</summary>
    private static DrawList Copy(DrawList inList)
    {
        var copy = new DrawList();
        copy.Reset(inList.Width, inList.Height);
        ReadOnlySpan<float> glyphs = inList.Glyphs;
        foreach (ref readonly DrawCommand c in inList.Commands)
        {
            switch (c.Op)
            {
                case DrawOp.BeginTarget:
                    inList.TryGetImage(c.Image, out Texture target);
                    copy.BeginTarget(target);
                    break;
                case DrawOp.EndTarget:
                    copy.EndTarget();
                    break;
                case DrawOp.Clear:
                    copy.Clear(c.Color);
                    break;
                case DrawOp.Fill:
                    copy.Fill(c.Transform, c.Rect, c.Color);
                    break;
                case DrawOp.Image:
                    inList.TryGetImage(c.Image, out Texture image);
                    copy.Image(image, c.Source, c.Transform, c.Rect, c.Color, c.Filter, c.Blend);
                    break;
                case DrawOp.Text:
                    glyphs.Slice(c.GlyphStart, c.Length).CopyTo(copy.Text(c.Text!, c.Start, c.Length, c.Font, c.Size, c.Color, c.Transform,
                        new System.Numerics.Vector2(c.Rect.x, c.Rect.y), c.Rect.width));
                    break;
                case DrawOp.PushClip:
                    copy.PushClip(c.Transform, c.Rect);
                    break;
                case DrawOp.PopClip:
                    copy.PopClip();
                    break;
                case DrawOp.ColorPass:
                    copy.ColorPass(c.Color, c.Add);
                    break;
            }
        }
        if (copy.Count != inList.Count)
            throw new InvalidOperationException("A list copied has " + copy.Count + " commands of " + inList.Count + ".");
        return copy;
    }
}
