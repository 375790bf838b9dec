using Stage.Rendering;
using Stage.UI;

namespace Stage.Testing;

/// <summary>
/// Holds every frame's list, in which canvases copied what had not changed since the last and
/// sprites kept their placing, to the list drawn afresh in the same frame, every node walked and
/// every sprite placed anew: the first command where they part is kept (a change some property
/// made without reporting it). Lists every frame while it lives.
/// </summary>
public sealed class KeptDrawingCheck : IDisposable
{
    private readonly DrawList m_Fresh = new();

    public KeptDrawingCheck() => Compositor.Current.FrameListRequested += Check;

    /// <summary>Where the first list that differs from its fresh drawing differs, or null.</summary>
    public string? Difference { get; private set; }

    private void Check(DrawList inList)
    {
        if (Difference is not null)
            return;
        (Canvas.KeepDrawing, SpriteRenderer.KeepPlacing) = (false, false);
        try
        {
            Compositor.Current.BuildScreen(m_Fresh);
        }
        finally
        {
            (Canvas.KeepDrawing, SpriteRenderer.KeepPlacing) = (true, true);
        }
        if (Between(inList, m_Fresh) is { } difference)
            Difference = "frame " + Clock.FrameCount + ": " + difference;
    }

    /// <summary>Where two lists draw otherwise, command by command (a text run's offsets included), or null.</summary>
    public static string? Between(DrawList inA, DrawList inB)
    {
        ReadOnlySpan<DrawCommand> a = inA.Commands, b = inB.Commands;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (!Same(a[i], b[i]) || a[i].Op == DrawOp.Text && !inA.Glyphs.Slice(a[i].GlyphStart, a[i].Length).SequenceEqual(inB.Glyphs.Slice(b[i].GlyphStart, b[i].Length)))
                return "command " + i + " is " + Describe(a[i]) + " where afresh it is " + Describe(b[i]);
        }
        return a.Length == b.Length ? null : a.Length + " commands where afresh there are " + b.Length;
    }

    private static bool Same(in DrawCommand inA, in DrawCommand inB) =>
        inA.Op == inB.Op && inA.Filter == inB.Filter && inA.Blend == inB.Blend && inA.Image == inB.Image && inA.Version == inB.Version
        && inA.Font == inB.Font && inA.Size == inB.Size && inA.Transform == inB.Transform && inA.Rect == inB.Rect
        && inA.Source == inB.Source && inA.Color == inB.Color && inA.Add == inB.Add && inA.Length == inB.Length
        && (inA.Text ?? "").AsSpan(inA.Start, inA.Length).SequenceEqual((inB.Text ?? "").AsSpan(inB.Start, inB.Length));

    private static string Describe(in DrawCommand inC) => inC.Op switch
    {
        DrawOp.Text => $"text \"{inC.Text?.Substring(inC.Start, inC.Length)}\" at {inC.Rect} in {inC.Color}",
        DrawOp.Image => $"image {inC.Image} v{inC.Version} at {inC.Rect} in {inC.Color}",
        _ => $"{inC.Op} at {inC.Rect} in {inC.Color}",
    };

    public void Dispose() => Compositor.Current.FrameListRequested -= Check;
}
