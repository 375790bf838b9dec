using System.Numerics;
using System.Runtime.Intrinsics;

namespace Stage.Rendering;

/// <summary>
/// Marks the drawing that opaque drawing after it hides completely (clears, full-screen copies,
/// opaque images and fills, axis-aligned and outside any clip), walking back from the end of
/// each target's drawing: the screen's black under a camera's background, the sky behind the
/// office's walls and floor, the sprites behind an opaque panel. Every pixel of every target
/// ends the same when the marked commands are left out; whoever draws the list need not draw
/// them first only to draw over them. A command that shows only in part also gets the pieces of
/// it left showing (<see cref="Pieces"/>), so a fill or a background under a panel can be drawn
/// only where it shows. Allocates nothing once its buffers fit the lists.
/// </summary>
public sealed class CoveredDrawing
{
    // One bit of a word for each when a rect is tried against them.
    private const int MAX_COVERS = 64;
    private const int MAX_PIECES = 64;

    private readonly HashSet<int> m_Targets = new();
    private readonly Stack<int> m_TargetStack = new();
    private readonly Stack<int> m_ClipStack = new();
    private readonly Stack<(int Width, int Height)> m_SizeStack = new();
    private readonly List<Covers> m_Covers = new();
    // Each piece splits in four at most: the next pieces of MAX_PIECES.
    private PixelRect[] m_Pieces = new PixelRect[4 * MAX_PIECES];
    private PixelRect[] m_NextPieces = new PixelRect[4 * MAX_PIECES];
    private bool[] m_Hidden = new bool[256];
    private int[] m_TargetOf = new int[256];
    private int[] m_ClipDepth = new int[256];
    // Per command, where its pieces start in m_Shown and how many; none when it shows whole.
    private int[] m_PieceStart = new int[256];
    private int[] m_PieceCount = new int[256];
    private readonly List<PixelRect> m_Shown = new();

    /// <summary>For each of the list's commands, whether later drawing hides it; good until the next call.</summary>
    public ReadOnlySpan<bool> Mark(DrawList inList)
    {
        ReadOnlySpan<DrawCommand> commands = inList.Commands;
        int n = commands.Length;
        if (m_Hidden.Length < n)
        {
            m_Hidden = new bool[Math.Max(n, m_Hidden.Length * 2)];
            m_TargetOf = new int[m_Hidden.Length];
            m_ClipDepth = new int[m_Hidden.Length];
            m_PieceStart = new int[m_Hidden.Length];
            m_PieceCount = new int[m_Hidden.Length];
        }
        Array.Clear(m_Hidden, 0, n);
        Array.Clear(m_PieceCount, 0, n);
        m_Shown.Clear();
        // Forward: the target each command draws on, and how many clips it lies in there.
        m_Targets.Clear();
        m_TargetStack.Clear();
        m_ClipStack.Clear();
        int targetId = 0, clips = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            if (c.Op == DrawOp.EndTarget && m_TargetStack.Count > 0)
            {
                targetId = m_TargetStack.Pop();
                clips = m_ClipStack.Pop();
            }
            m_TargetOf[i] = targetId;
            m_ClipDepth[i] = clips;
            switch (c.Op)
            {
                case DrawOp.BeginTarget:
                    m_Targets.Add(c.Image);
                    m_TargetStack.Push(targetId);
                    m_ClipStack.Push(clips);
                    targetId = c.Image;
                    clips = 0;
                    break;
                case DrawOp.PushClip:
                    clips++;
                    break;
                case DrawOp.PopClip:
                    clips--;
                    break;
            }
        }
        // Backward: per nesting depth, the opaque rects drawn later on that target (whole pixels).
        int depth = 0;
        CoversAt(0).Clear();
        m_SizeStack.Clear();
        (int Width, int Height) size = (inList.Width, inList.Height);
        for (int i = n - 1; i >= 0; i--)
        {
            ref readonly DrawCommand c = ref commands[i];
            switch (c.Op)
            {
                case DrawOp.EndTarget:
                {
                    // The matching begin is earlier; its size is that of the target drawn on.
                    m_SizeStack.Push(size);
                    size = SizeOfTarget(inList, commands, i);
                    CoversAt(++depth).Clear();
                    continue;
                }
                case DrawOp.BeginTarget:
                    if (depth > 0)
                    {
                        depth--;
                        size = m_SizeStack.Pop();
                    }
                    continue;
                case DrawOp.PushClip or DrawOp.PopClip:
                    continue;
            }
            Covers covers = CoversAt(depth);
            // An image of the target it is drawn on reads what was drawn before: nothing before it may go.
            if (c.Op == DrawOp.Image && c.Image == m_TargetOf[i] && c.Image != 0)
                covers.Clear();
            if (covers.Count > 0 && Showing(Bounds(c, size), covers) is var showing and >= 0)
            {
                if (showing == 0)
                {
                    m_Hidden[i] = true;
                    continue;
                }
                if (c.Op is DrawOp.Clear or DrawOp.Fill or DrawOp.Image or DrawOp.ColorPass)
                {
                    m_PieceStart[i] = m_Shown.Count;
                    m_PieceCount[i] = showing;
                    m_Shown.AddRange(m_Pieces.AsSpan(0, showing));
                }
            }
            if (m_ClipDepth[i] == 0 && OpaqueRect(c, size) is { } cover)
                covers.Add(cover);
        }
        return m_Hidden.AsSpan(0, n);
    }

    /// <summary>
    /// The disjoint pieces of the command's pixels (generous at its edges, within its target) that
    /// later drawing leaves showing, as of the last <see cref="Mark"/>; empty when it shows whole.
    /// Drawing it only inside them leaves every pixel as drawing it whole does.
    /// </summary>
    public ReadOnlySpan<PixelRect> Pieces(int inCommand) => m_PieceCount[inCommand] == 0
        ? default
        : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Shown).Slice(m_PieceStart[inCommand], m_PieceCount[inCommand]);

    private static long Area(PixelRect inRect) => (long)(inRect.X1 - inRect.X0) * (inRect.Y1 - inRect.Y0);

    /// <summary>
    /// The opaque rects drawn later on one target, largest first, kept as columns so that a rect
    /// is tried against eight at once: most commands lie under none of them, and one at a time
    /// that look was most of the pass. The slots past the count hold a rect that touches nothing.
    /// </summary>
    private sealed class Covers
    {
        // Whole vectors of slots, so the look at eight never reads past the columns.
        private const int SLOTS = (MAX_COVERS + 7) / 8 * 8;

        public readonly int[] X0 = new int[SLOTS], Y0 = new int[SLOTS], X1 = new int[SLOTS], Y1 = new int[SLOTS];
        private readonly long[] m_Areas = new long[MAX_COVERS];

        public int Count { get; private set; }

        public Covers() => Clear();

        public PixelRect this[int inIndex] => new(X0[inIndex], Y0[inIndex], X1[inIndex], Y1[inIndex]);

        public void Clear()
        {
            Count = 0;
            X0.AsSpan().Fill(int.MaxValue);
            Y0.AsSpan().Fill(int.MaxValue);
            X1.AsSpan().Fill(int.MinValue);
            Y1.AsSpan().Fill(int.MinValue);
        }

        /// <summary>
        /// Keeps the cover among the largest ones, largest first: when the covers are full a larger
        /// one takes the smallest's place, so a panel's or a background's face is not crowded out by
        /// the small pieces of the buttons drawn over it, and the large ones are taken away first.
        /// Whichever covers are kept, each hides only what it does.
        /// </summary>
        public void Add(PixelRect inCover)
        {
            long area = Area(inCover);
            int at = Count;
            while (at > 0 && m_Areas[at - 1] < area)
                at--;
            if (at == MAX_COVERS)
                return;
            // The smallest falls off the end when they are full.
            int moved = Math.Min(Count, MAX_COVERS - 1) - at;
            Array.Copy(X0, at, X0, at + 1, moved);
            Array.Copy(Y0, at, Y0, at + 1, moved);
            Array.Copy(X1, at, X1, at + 1, moved);
            Array.Copy(Y1, at, Y1, at + 1, moved);
            Array.Copy(m_Areas, at, m_Areas, at + 1, moved);
            (X0[at], Y0[at], X1[at], Y1[at], m_Areas[at]) = (inCover.X0, inCover.Y0, inCover.X1, inCover.Y1, area);
            Count = Math.Min(Count + 1, MAX_COVERS);
        }
    }

    private Covers CoversAt(int inDepth)
    {
        while (m_Covers.Count <= inDepth)
            m_Covers.Add(new Covers());
        return m_Covers[inDepth];
    }

    private static (int Width, int Height) SizeOfTarget(DrawList inList, ReadOnlySpan<DrawCommand> inCommands, int inEnd)
    {
        // The begin that this end closes: walk back counting nested pairs.
        int open = 0;
        for (int i = inEnd - 1; i >= 0; i--)
        {
            if (inCommands[i].Op == DrawOp.EndTarget)
                open++;
            else if (inCommands[i].Op == DrawOp.BeginTarget && open-- == 0)
                return ((int)inCommands[i].Rect.width, (int)inCommands[i].Rect.height);
        }
        return (inList.Width, inList.Height);
    }

    /// <summary>The pixels of its target a command may touch, generously (anti-aliased edges, a glyph's ascent and descent).</summary>
    public static PixelRect Bounds(in DrawCommand inCommand, (int Width, int Height) inSize)
    {
        if (inCommand.Op is DrawOp.Clear or DrawOp.ColorPass)
            return new PixelRect(0, 0, inSize.Width, inSize.Height);
        Rect r = inCommand.Rect;
        if (inCommand.Op == DrawOp.Text)
            r = Rect.MinMax(r.xMin - r.height, r.yMin - 2f * r.height, r.xMin + r.width + r.height, r.yMin + r.height);
        Matrix3x2 m = inCommand.Transform;
        Vector2 a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m), b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        Vector2 c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m), d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // Only the target's own pixels count: what lies beyond it is never drawn.
        return new PixelRect(Math.Max(0, ClampFloor(min.X - 1f)), Math.Max(0, ClampFloor(min.Y - 1f)),
            Math.Min(inSize.Width, ClampCeil(max.X + 1f)), Math.Min(inSize.Height, ClampCeil(max.Y + 1f)));
    }

    /// <summary>The whole pixels the command leaves opaque whatever was under them, or null.</summary>
    private PixelRect? OpaqueRect(in DrawCommand inCommand, (int Width, int Height) inSize)
    {
        switch (inCommand.Op)
        {
            case DrawOp.Clear:
                return new PixelRect(0, 0, inSize.Width, inSize.Height);
            case DrawOp.Fill:
                if (inCommand.Color.a < 1f)
                    return null;
                break;
            case DrawOp.Image:
                if (inCommand.Texture is not { } texture)
                    return null;
                if (inCommand.Blend != DrawBlend.Copy)
                {
                    // A target's picture is read as it is then: not known here.
                    if (inCommand.Color.a < 1f || texture is RenderTexture || m_Targets.Contains(texture.Id) || !texture.IsOpaque(inCommand.Source))
                        return null;
                }
                break;
            default:
                return null;
        }
        Matrix3x2 m = inCommand.Transform;
        if (m.M12 != 0f || m.M21 != 0f)
            return null;
        Rect r = inCommand.Rect;
        float x0 = m.M11 * r.xMin + m.M31, x1 = m.M11 * r.xMax + m.M31;
        float y0 = m.M22 * r.yMin + m.M32, y1 = m.M22 * r.yMax + m.M32;
        var inner = new PixelRect(ClampCeil(MathF.Min(x0, x1)), ClampCeil(MathF.Min(y0, y1)), ClampFloor(MathF.Max(x0, x1)), ClampFloor(MathF.Max(y0, y1)));
        return inner.IsEmpty ? null : inner;
    }

    private static int ClampFloor(float inValue) => (int)Math.Clamp(MathF.Floor(inValue), -1e6f, 1e6f);

    private static int ClampCeil(float inValue) => (int)Math.Clamp(MathF.Ceiling(inValue), -1e6f, 1e6f);

    /// <summary>
    /// What of the rect is left after taking each cover away, when some cover takes a part: the
    /// count of pieces in m_Pieces, none when it lies inside their union; -1 when no cover touches
    /// it. When the pieces would grow too many, the covers left are not taken away.
    /// </summary>
    private int Showing(PixelRect inRect, Covers inCovers)
    {
        if (inRect.IsEmpty)
            return 0;
        // One look at each cover: one that holds the rect hides it; the first that touches it is
        // where taking away starts. Most covers lie elsewhere, and most rects touch none.
        Vector256<int> rx0 = Vector256.Create(inRect.X0), ry0 = Vector256.Create(inRect.Y0);
        Vector256<int> rx1 = Vector256.Create(inRect.X1), ry1 = Vector256.Create(inRect.Y1);
        ref int x0s = ref inCovers.X0[0], y0s = ref inCovers.Y0[0], x1s = ref inCovers.X1[0], y1s = ref inCovers.Y1[0];
        // A bit for each cover that touches it (there are 64 at most): taking away visits only those.
        ulong touching = 0;
        for (int i = 0; i < inCovers.Count; i += Vector256<int>.Count)
        {
            Vector256<int> x0 = Vector256.LoadUnsafe(ref x0s, (nuint)i), y0 = Vector256.LoadUnsafe(ref y0s, (nuint)i);
            Vector256<int> x1 = Vector256.LoadUnsafe(ref x1s, (nuint)i), y1 = Vector256.LoadUnsafe(ref y1s, (nuint)i);
            Vector256<int> touches = Vector256.GreaterThan(rx1, x0) & Vector256.LessThan(rx0, x1) & Vector256.GreaterThan(ry1, y0) & Vector256.LessThan(ry0, y1);
            if (touches == Vector256<int>.Zero)
                continue;
            Vector256<int> holds = Vector256.LessThanOrEqual(x0, rx0) & Vector256.LessThanOrEqual(y0, ry0) & Vector256.GreaterThanOrEqual(x1, rx1) & Vector256.GreaterThanOrEqual(y1, ry1);
            if ((touches & holds) != Vector256<int>.Zero)
                return 0;
            touching |= (ulong)touches.ExtractMostSignificantBits() << i;
        }
        if (touching == 0)
            return -1;
        PixelRect[] pieces = m_Pieces, next = m_NextPieces;
        pieces[0] = inRect;
        int count = 1;
        // Largest first, as the covers are kept.
        for (ulong left = touching; left != 0; left &= left - 1)
        {
            PixelRect cover = inCovers[BitOperations.TrailingZeroCount(left)];
            int made = 0;
            foreach (PixelRect p in pieces.AsSpan(0, count))
            {
                if (p.X1 <= cover.X0 || p.X0 >= cover.X1 || p.Y1 <= cover.Y0 || p.Y0 >= cover.Y1)
                {
                    next[made++] = p;
                    continue;
                }
                // What of p lies above, below, left and right of the cover.
                if (p.Y0 < cover.Y0)
                    next[made++] = p with { Y1 = cover.Y0 };
                if (p.Y1 > cover.Y1)
                    next[made++] = p with { Y0 = cover.Y1 };
                int y0 = Math.Max(p.Y0, cover.Y0), y1 = Math.Min(p.Y1, cover.Y1);
                if (p.X0 < cover.X0)
                    next[made++] = new PixelRect(p.X0, y0, cover.X0, y1);
                if (p.X1 > cover.X1)
                    next[made++] = new PixelRect(cover.X1, y0, p.X1, y1);
            }
            if (made == 0)
                return 0;
            // Too many pieces: those so far still hold all that shows.
            if (made > MAX_PIECES)
                break;
            (pieces, next, count) = (next, pieces, made);
        }
        if (pieces != m_Pieces)
            pieces.AsSpan(0, count).CopyTo(m_Pieces);
        return count;
    }
}
