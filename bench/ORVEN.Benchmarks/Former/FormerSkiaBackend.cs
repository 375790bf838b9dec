using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Stage.Text;

using Stage;
using Stage.Rendering;

namespace ORVEN.Benchmarks.Former;

/// <summary>
/// The SkiaSharp backend as it was before it kept the largest covers and the picture of a paused
/// world under its dimming, kept as the baseline of its drawing benchmark.
///
/// Draws a <see cref="DrawList"/> with SkiaSharp, on the CPU, straight into the textures' own
/// bytes (premultiplied, in <see cref="SKImageInfo.PlatformColorType"/>): the screen texture and
/// every render texture the list draws into hold the picture afterwards. Textures drawn as images
/// are uploaded once per version. Text is drawn in the bundled font at the list's glyph offsets.
/// Drawing that later opaque drawing hides is left out, and clears, fills and magnified texels
/// are drawn only in the pieces that show; opaque ones outside any clip are written to the bytes
/// row by row, as the rasterizer would fill them but without its cost per rect.
/// </summary>
internal sealed class FormerSkiaBackend : IDisposable
{
    private sealed class Target
    {
        public required SKSurface Surface;
        public required byte[] Bytes;
        public required Texture Texture;
    }

    private readonly record struct RunKey(string Text, int Start, int Length, int Font, float Size);

    /// <summary>
    /// Native objects made from the list's images and text runs, each with what it was made from,
    /// kept while they are drawn and let go once unused for a while.
    /// </summary>
    private sealed class Kept<TKey, TValue> where TKey : notnull where TValue : class, IDisposable
    {
        // Objects unused this many draws are let go.
        private const int KEEP_UNUSED = 600;

        public sealed class Entry
        {
            public required TValue Value;
            public int Version;
            public float[] Offsets = [];
            public int LastFrame;
        }

        private readonly Dictionary<TKey, Entry> m_Entries = new();
        private readonly List<TKey> m_Stale = new();

        public Entry? Find(TKey inKey) => m_Entries.GetValueOrDefault(inKey);

        /// <summary>Keeps the value under the key, letting go of the one it replaces.</summary>
        public Entry Put(TKey inKey, TValue inValue, int inFrame)
        {
            if (m_Entries.TryGetValue(inKey, out Entry? entry))
            {
                entry.Value.Dispose();
                entry.Value = inValue;
            }
            else
            {
                entry = new Entry { Value = inValue };
                m_Entries.Add(inKey, entry);
            }
            entry.LastFrame = inFrame;
            return entry;
        }

        public void ForgetUnused(int inFrame)
        {
            foreach (KeyValuePair<TKey, Entry> pair in m_Entries)
                if (inFrame - pair.Value.LastFrame > KEEP_UNUSED)
                    m_Stale.Add(pair.Key);
            foreach (TKey key in m_Stale)
            {
                m_Entries[key].Value.Dispose();
                m_Entries.Remove(key);
            }
            m_Stale.Clear();
        }

        public void Clear()
        {
            foreach (Entry entry in m_Entries.Values)
                entry.Value.Dispose();
            m_Entries.Clear();
        }
    }

    private readonly Dictionary<int, Target> m_Targets = new();
    private readonly Kept<int, SKImage> m_Uploads = new();
    private readonly Kept<(int Id, uint Rgb), SKImage> m_Tinted = new();
    private readonly Kept<RunKey, SKTextBlob> m_Runs = new();
    private readonly FormerCoveredDrawing m_Covered = new();
    private byte[] m_TintScratch = [];
    private readonly List<Target> m_Drawn = new();
    private readonly Stack<Target?> m_Stack = new();
    private readonly Stack<int> m_ClipStack = new();
    // Clips open on the current target: bytes written directly would ignore them.
    private int m_Clips;
    private TexelRun[] m_TexelRuns = new TexelRun[64];
    private readonly SKPaint m_Paint = new();
    private readonly SKFont[] m_Fonts = new SKFont[FontLibrary.COUNT];
    private int m_Frame;
    private bool m_Disposed;

    /// <summary>Every command drawn, whole: what leaving out hidden drawing must not change.</summary>
    internal bool DrawsWhole { get; init; }

    public FormerSkiaBackend()
    {
        // The texture bytes are laid out as BGRA; a platform that draws otherwise would need a swizzle.
        if (SKImageInfo.PlatformColorType != SKColorType.Bgra8888)
            throw new PlatformNotSupportedException("The 2D backend expects BGRA surfaces; this platform draws " + SKImageInfo.PlatformColorType + ".");
    }

    /// <summary>Draws the list: its screen into <paramref name="ioScreen"/>, its targets into their textures.</summary>
    public void Draw(DrawList inList, Texture ioScreen)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (ioScreen.Width != inList.Width || ioScreen.Height != inList.Height)
            throw new ArgumentException("The list is " + inList.Width + "x" + inList.Height + ", the screen texture " + ioScreen, nameof(ioScreen));
        m_Frame++;
        m_Drawn.Clear();
        m_Stack.Clear();
        m_ClipStack.Clear();
        m_Clips = 0;
        // The screen is taken only when something is drawn on it: a camera rendering into its own
        // target leaves the screen's picture as it was.
        Target? current = null;
        try
        {
            ReadOnlySpan<DrawCommand> commands = inList.Commands;
            ReadOnlySpan<float> glyphs = inList.Glyphs;
            ReadOnlySpan<bool> hidden = DrawsWhole ? default : m_Covered.Mark(inList);
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly DrawCommand c = ref commands[i];
                if (!hidden.IsEmpty && hidden[i])
                    continue;
                switch (c.Op)
                {
                    case DrawOp.BeginTarget:
                        m_Stack.Push(current);
                        m_ClipStack.Push(m_Clips);
                        m_Clips = 0;
                        inList.TryGetImage(c.Image, out Texture targetTexture);
                        current = Begin(targetTexture);
                        break;
                    case DrawOp.EndTarget:
                        current?.Surface.Canvas.RestoreToCount(1);
                        current = m_Stack.Pop();
                        m_Clips = m_ClipStack.Pop();
                        break;
                    case DrawOp.Clear:
                        DrawClear(CanvasOf(ref current, ioScreen), current!, c, PiecesOf(i));
                        break;
                    case DrawOp.Fill:
                        DrawFill(CanvasOf(ref current, ioScreen), current!, c, PiecesOf(i));
                        break;
                    case DrawOp.Image:
                        DrawImage(CanvasOf(ref current, ioScreen), current!, inList, c, PiecesOf(i));
                        break;
                    case DrawOp.Text:
                        DrawText(CanvasOf(ref current, ioScreen), c, glyphs.Slice(c.GlyphStart, c.Length));
                        break;
                    case DrawOp.PushClip:
                    {
                        SKCanvas canvas = CanvasOf(ref current, ioScreen);
                        canvas.Save();
                        canvas.SetMatrix(ToSk(c.Transform));
                        canvas.ClipRect(ToSk(c.Rect), SKClipOperation.Intersect, !IsAxisAligned(c.Transform));
                        m_Clips++;
                        break;
                    }
                    case DrawOp.PopClip:
                        CanvasOf(ref current, ioScreen).Restore();
                        m_Clips--;
                        break;
                    case DrawOp.ColorPass:
                        DrawPass(CanvasOf(ref current, ioScreen), c, PiecesOf(i));
                        break;
                }
            }
        }
        finally
        {
            foreach (Target drawn in m_Drawn)
            {
                drawn.Surface.Canvas.RestoreToCount(1);
                drawn.Texture.EndBgraWrite();
            }
            m_Drawn.Clear();
            m_Stack.Clear();
            m_ClipStack.Clear();
            ForgetUnused();
        }
    }

    private ReadOnlySpan<PixelRect> PiecesOf(int inCommand) => DrawsWhole ? default : m_Covered.Pieces(inCommand);

    private SKCanvas CanvasOf(ref Target? ioCurrent, Texture inScreen) => (ioCurrent ??= Begin(inScreen)).Surface.Canvas;

    private Target Begin(Texture inTexture)
    {
        byte[] bytes = inTexture.BeginBgraWrite(out Color? fill);
        if (!m_Targets.TryGetValue(inTexture.Id, out Target? target) || !ReferenceEquals(target.Bytes, bytes))
        {
            target?.Surface.Dispose();
            var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
            // The bytes are allocated pinned: the surface draws straight into them.
            SKSurface surface;
            unsafe
            {
                fixed (byte* pixels = bytes)
                    surface = SKSurface.Create(info, (IntPtr)pixels, info.RowBytes)
                        ?? throw new InvalidOperationException("No surface of " + info.Width + "x" + info.Height + ".");
            }
            target = new Target { Surface = surface, Bytes = bytes, Texture = inTexture };
            m_Targets[inTexture.Id] = target;
        }
        // A target met again in the same list keeps what was drawn on it.
        if (m_Drawn.Contains(target))
            return target;
        if (fill is { } color)
            target.Surface.Canvas.Clear(ToSk(color));
        m_Drawn.Add(target);
        return target;
    }

    private void DrawClear(SKCanvas inCanvas, Target inCurrent, in DrawCommand inCommand, ReadOnlySpan<PixelRect> inPieces)
    {
        SKColorF color = ToSk(inCommand.Color);
        if (m_Clips == 0 && color.Alpha >= 1f)
        {
            WritePixels(inCurrent, new PixelRect(0, 0, inCurrent.Texture.Width, inCurrent.Texture.Height), inPieces, Opaque(color));
            return;
        }
        inCanvas.ResetMatrix();
        inCanvas.Clear(color);
    }

    private void DrawFill(SKCanvas inCanvas, Target inCurrent, in DrawCommand inCommand, ReadOnlySpan<PixelRect> inPieces)
    {
        Reset(inCommand.Color);
        if (!IsAxisAligned(inCommand.Transform))
        {
            m_Paint.IsAntialias = true;
            inCanvas.SetMatrix(ToSk(inCommand.Transform));
            inCanvas.DrawRect(ToSk(inCommand.Rect), m_Paint);
            return;
        }
        SKRect device = DeviceRect(inCommand.Transform, inCommand.Rect);
        if (m_Clips == 0 && m_Paint.ColorF.Alpha >= 1f)
        {
            WritePixels(inCurrent, Round(device), inPieces, Opaque(m_Paint.ColorF));
            return;
        }
        inCanvas.ResetMatrix();
        DrawPieces(inCanvas, device, inPieces);
    }

    /// <summary>The rect with the paint, only inside the pieces when there are some.</summary>
    private void DrawPieces(SKCanvas inCanvas, SKRect inDevice, ReadOnlySpan<PixelRect> inPieces)
    {
        if (inPieces.IsEmpty)
        {
            inCanvas.DrawRect(inDevice, m_Paint);
            return;
        }
        // A non-anti-aliased rect covers the pixels whose centres it holds: cut at whole pixels,
        // each piece gets exactly its share.
        foreach (PixelRect piece in inPieces)
        {
            var part = new SKRect(MathF.Max(inDevice.Left, piece.X0), MathF.Max(inDevice.Top, piece.Y0),
                MathF.Min(inDevice.Right, piece.X1), MathF.Min(inDevice.Bottom, piece.Y1));
            if (part.Left < part.Right && part.Top < part.Bottom)
                inCanvas.DrawRect(part, m_Paint);
        }
    }

    /// <summary>
    /// An opaque colour written into the target's pixels in the rect (inside the pieces when there
    /// are some), row by row: what the rasterizer writes for it, without a clip.
    /// </summary>
    private static void WritePixels(Target inTarget, PixelRect inRect, ReadOnlySpan<PixelRect> inPieces, uint inBgra)
    {
        int width = inTarget.Texture.Width;
        inRect = inRect.Intersect(new PixelRect(0, 0, width, inTarget.Texture.Height));
        if (inRect.IsEmpty)
            return;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(inTarget.Bytes.AsSpan());
        if (inPieces.IsEmpty)
        {
            WriteRows(pixels, width, inRect, inBgra);
            return;
        }
        foreach (PixelRect piece in inPieces)
        {
            PixelRect part = inRect.Intersect(piece);
            if (!part.IsEmpty)
                WriteRows(pixels, width, part, inBgra);
        }
    }

    private static void WriteRows(Span<uint> ioPixels, int inWidth, PixelRect inRect, uint inBgra)
    {
        for (int y = inRect.Y0; y < inRect.Y1; y++)
            ioPixels.Slice(y * inWidth + inRect.X0, inRect.X1 - inRect.X0).Fill(inBgra);
    }

    /// <summary>An opaque colour as the rasterizer stores it: each channel × 255 rounded, BGRA.</summary>
    private static uint Opaque(SKColorF inColor) =>
        0xFF000000u | Channel(inColor.Red) << 16 | Channel(inColor.Green) << 8 | Channel(inColor.Blue);

    private static uint Channel(float inValue) => (uint)(Math.Clamp(inValue, 0f, 1f) * 255f + 0.5f);

    /// <summary>The rect under an axis-aligned transform, in target pixels, as the canvas maps it.</summary>
    private static SKRect DeviceRect(in Matrix3x2 inM, Rect inRect) => DeviceRect(inM, inRect.xMin, inRect.yMin, inRect.xMax, inRect.yMax);

    private static SKRect DeviceRect(in Matrix3x2 inM, float inLeft, float inTop, float inRight, float inBottom)
    {
        float x0 = inM.M11 * inLeft + inM.M31, x1 = inM.M11 * inRight + inM.M31;
        float y0 = inM.M22 * inTop + inM.M32, y1 = inM.M22 * inBottom + inM.M32;
        return new SKRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>The pixels a non-anti-aliased rect fills: each edge rounded half up.</summary>
    private static PixelRect Round(SKRect inRect) => new(RoundEdge(inRect.Left), RoundEdge(inRect.Top), RoundEdge(inRect.Right), RoundEdge(inRect.Bottom));

    private static int RoundEdge(float inValue) => (int)Math.Clamp(MathF.Floor(inValue + 0.5f), -1e7f, 1e7f);

    private void DrawImage(SKCanvas inCanvas, Target inCurrent, DrawList inList, in DrawCommand inCommand, ReadOnlySpan<PixelRect> inPieces)
    {
        if (!inList.TryGetImage(inCommand.Image, out Texture texture))
            return;
        if (TryDrawTexels(inCanvas, inCurrent, texture, inCommand, inPieces))
            return;
        Color tint = inCommand.Color;
        bool tinted = tint.r != 1f || tint.g != 1f || tint.b != 1f;
        SKImage? snapshot = null;
        SKImage image;
        SKColorFilter? filter = null;
        if (m_Targets.TryGetValue(texture.Id, out Target? target) && m_Drawn.Contains(target))
        {
            // Drawn earlier in this list: read in place, unless it is the target being drawn on.
            image = snapshot = target == inCurrent ? Copied(target) : InPlace(target);
            if (tinted)
                filter = SKColorFilter.CreateBlendMode(ModulateColor(tint), SKBlendMode.Modulate);
        }
        else
        {
            // A tinted image is drawn from a copy tinted once: the modulating colour filter took
            // the slow general pipeline, many times the cost of a plain image, for every sprite.
            image = tinted ? UploadedTinted(texture, PackRgb(ModulateColor(tint))) : Uploaded(texture);
        }
        try
        {
            m_Paint.Reset();
            m_Paint.IsAntialias = !IsAxisAligned(inCommand.Transform);
            if (inCommand.Blend == DrawBlend.Copy)
                m_Paint.BlendMode = SKBlendMode.Src;
            m_Paint.ColorFilter = filter;
            m_Paint.ColorF = new SKColorF(1f, 1f, 1f, Math.Clamp(tint.a, 0f, 1f));
            var sampling = inCommand.Filter == DrawFilter.Linear
                ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)
                : new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
            inCanvas.SetMatrix(ToSk(inCommand.Transform));
            inCanvas.DrawImage(image, ToSk(inCommand.Source), ToSk(inCommand.Rect), sampling, m_Paint);
            m_Paint.ColorFilter = null;
            filter?.Dispose();
        }
        finally
        {
            snapshot?.Dispose();
        }
    }

    // Magnified this much, a small image is drawn texel by texel as filled rects: a fill costs a
    // fraction of a sampled, tinted pixel, and the pixel look's backgrounds are a few texels
    // stretched over most of the screen.
    private const float TEXEL_SCALE = 6f;
    private const int TEXEL_LIMIT = 4096;

    /// <summary>One run of equal texels in a row of a magnified image, in target pixels.</summary>
    private struct TexelRun
    {
        public SKRect Device;
        public PixelRect Pixels;
        public SKColorF Color;
        public uint Bgra;
        public bool Opaque;
    }

    /// <summary>
    /// An axis-aligned image magnified at least <see cref="TEXEL_SCALE"/> times, of at most
    /// <see cref="TEXEL_LIMIT"/> texels, drawn as one rect per run of equal texels in a row: the
    /// same pixels nearest sampling covers (those whose centres fall inside each texel). Outside a
    /// clip, a row of texels' opaque runs are written pixel row by pixel row, which keeps to the
    /// order the bytes lie in: a rect at a time, a screen-wide background paid for every row it
    /// crossed many times over.
    /// </summary>
    private bool TryDrawTexels(SKCanvas inCanvas, Target inCurrent, Texture inTexture, in DrawCommand inCommand, ReadOnlySpan<PixelRect> inPieces)
    {
        Matrix3x2 m = inCommand.Transform;
        Rect source = inCommand.Source, rect = inCommand.Rect;
        if (m.M12 != 0f || m.M21 != 0f || inCommand.Blend != DrawBlend.SourceOver || inCommand.Filter != DrawFilter.Nearest)
            return false;
        int x0 = (int)source.xMin, y0 = (int)source.yMin, w = (int)source.width, h = (int)source.height;
        if (w <= 0 || h <= 0 || w * h > TEXEL_LIMIT || x0 != source.xMin || y0 != source.yMin || w != source.width || h != source.height
            || x0 < 0 || y0 < 0 || x0 + w > inTexture.Width || y0 + h > inTexture.Height)
            return false;
        float texelW = rect.width / w * MathF.Abs(m.M11), texelH = rect.height / h * MathF.Abs(m.M22);
        if (texelW < TEXEL_SCALE || texelH < TEXEL_SCALE)
            return false;
        ReadOnlySpan<byte> bgra = inTexture.GetBgra();
        Color tint = inCommand.Color;
        float stepX = rect.width / w, stepY = rect.height / h;
        bool direct = m_Clips == 0;
        if (m_TexelRuns.Length < w)
            m_TexelRuns = new TexelRun[Math.Max(w, m_TexelRuns.Length * 2)];
        Span<TexelRun> runs = m_TexelRuns;
        inCanvas.ResetMatrix();
        m_Paint.Reset();
        for (int ty = 0; ty < h; ty++)
        {
            int row = (y0 + ty) * inTexture.Width;
            float top = rect.yMin + ty * stepY;
            int count = 0, tx = 0;
            while (tx < w)
            {
                int at = (row + x0 + tx) * 4;
                uint texel = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bgra.Slice(at, 4));
                int run = 1;
                while (tx + run < w && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bgra.Slice(at + run * 4, 4)) == texel)
                    run++;
                byte a = bgra[at + 3];
                if (a != 0)
                {
                    float alpha = a / 255f;
                    var color = new SKColorF(
                        Math.Clamp(bgra[at + 2] / 255f / alpha * tint.r, 0f, 1f),
                        Math.Clamp(bgra[at + 1] / 255f / alpha * tint.g, 0f, 1f),
                        Math.Clamp(bgra[at] / 255f / alpha * tint.b, 0f, 1f),
                        Math.Clamp(alpha * tint.a, 0f, 1f));
                    float left = rect.xMin + tx * stepX;
                    SKRect device = DeviceRect(m, left, top, left + run * stepX, top + stepY);
                    runs[count++] = new TexelRun
                    {
                        Device = device,
                        Pixels = Round(device),
                        Color = color,
                        Bgra = Opaque(color),
                        Opaque = direct && color.Alpha >= 1f,
                    };
                }
                tx += run;
            }
            if (count > 0)
                DrawTexelRow(inCanvas, inCurrent, runs.Slice(0, count), inPieces);
        }
        return true;
    }

    private void DrawTexelRow(SKCanvas inCanvas, Target inCurrent, ReadOnlySpan<TexelRun> inRuns, ReadOnlySpan<PixelRect> inPieces)
    {
        int width = inCurrent.Texture.Width;
        // The runs of a row share their pixel rows.
        PixelRect rows = new PixelRect(0, inRuns[0].Pixels.Y0, width, inRuns[0].Pixels.Y1)
            .Intersect(new PixelRect(0, 0, width, inCurrent.Texture.Height));
        if (!rows.IsEmpty)
        {
            Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(inCurrent.Bytes.AsSpan());
            if (inPieces.IsEmpty)
                WriteRuns(pixels, width, rows, inRuns);
            else
                foreach (PixelRect piece in inPieces)
                {
                    PixelRect part = rows.Intersect(piece);
                    if (!part.IsEmpty)
                        WriteRuns(pixels, width, part, inRuns);
                }
        }
        foreach (ref readonly TexelRun run in inRuns)
        {
            if (run.Opaque)
                continue;
            m_Paint.ColorF = run.Color;
            DrawPieces(inCanvas, run.Device, inPieces);
        }
    }

    private static void WriteRuns(Span<uint> ioPixels, int inWidth, PixelRect inPart, ReadOnlySpan<TexelRun> inRuns)
    {
        for (int y = inPart.Y0; y < inPart.Y1; y++)
        {
            Span<uint> line = ioPixels.Slice(y * inWidth, inWidth);
            foreach (ref readonly TexelRun run in inRuns)
            {
                if (!run.Opaque)
                    continue;
                int from = Math.Max(run.Pixels.X0, inPart.X0), to = Math.Min(run.Pixels.X1, inPart.X1);
                if (from < to)
                    line.Slice(from, to - from).Fill(run.Bgra);
            }
        }
    }

    /// <summary>
    /// A copy of a target's picture so far. Not the surface's snapshot: the surface keeps that for
    /// the next one until it draws again, and bytes written directly would not refresh it.
    /// </summary>
    private static SKImage Copied(Target inTarget)
    {
        Texture texture = inTarget.Texture;
        var info = new SKImageInfo(texture.Width, texture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, inTarget.Bytes) ?? throw new InvalidOperationException("Cannot read " + texture + ".");
    }

    /// <summary>A target's picture as an image over its own bytes, without a copy; valid while the target is not drawn on.</summary>
    private static SKImage InPlace(Target inTarget)
    {
        Texture texture = inTarget.Texture;
        var info = new SKImageInfo(texture.Width, texture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* pixels = inTarget.Bytes)
                return SKImage.FromPixels(info, (IntPtr)pixels, info.RowBytes) ?? throw new InvalidOperationException("Cannot read " + texture + ".");
        }
    }

    // The tint as the modulating filter had it: 8 bits a channel.
    private static SKColor ModulateColor(Color inTint) => (SKColor)ToSk(new Color(inTint.r, inTint.g, inTint.b, 1f));

    private static uint PackRgb(SKColor inColor) => (uint)(inColor.Red << 16 | inColor.Green << 8 | inColor.Blue);

    /// <summary>
    /// The texture with its premultiplied channels multiplied by the tint (alpha kept), as the
    /// modulating filter draws it, made once per texture version and tint.
    /// </summary>
    private SKImage UploadedTinted(Texture inTexture, uint inRgb)
    {
        var key = (inTexture.Id, inRgb);
        if (m_Tinted.Find(key) is { } kept && kept.Version == inTexture.Version)
        {
            kept.LastFrame = m_Frame;
            return kept.Value;
        }
        ReadOnlySpan<byte> bgra = inTexture.GetBgra();
        if (m_TintScratch.Length < bgra.Length)
            m_TintScratch = new byte[bgra.Length];
        Span<byte> tinted = m_TintScratch.AsSpan(0, bgra.Length);
        uint r = (inRgb >> 16) & 0xFF, g = (inRgb >> 8) & 0xFF, b = inRgb & 0xFF;
        for (int i = 0; i < bgra.Length; i += 4)
        {
            tinted[i] = Mul255(bgra[i], b);
            tinted[i + 1] = Mul255(bgra[i + 1], g);
            tinted[i + 2] = Mul255(bgra[i + 2], r);
            tinted[i + 3] = bgra[i + 3];
        }
        var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        SKImage image = SKImage.FromPixelCopy(info, tinted) ?? throw new InvalidOperationException("Cannot upload " + inTexture + ".");
        m_Tinted.Put(key, image, m_Frame).Version = inTexture.Version;
        return image;
    }

    private static byte Mul255(uint inA, uint inB) => (byte)((inA * inB + 127) / 255);

    private SKImage Uploaded(Texture inTexture)
    {
        if (m_Uploads.Find(inTexture.Id) is { } kept && kept.Version == inTexture.Version)
        {
            kept.LastFrame = m_Frame;
            return kept.Value;
        }
        var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        SKImage image = SKImage.FromPixelCopy(info, inTexture.GetBgra())
            ?? throw new InvalidOperationException("Cannot upload " + inTexture + ".");
        m_Uploads.Put(inTexture.Id, image, m_Frame).Version = inTexture.Version;
        return image;
    }

    private void DrawText(SKCanvas inCanvas, in DrawCommand inCommand, ReadOnlySpan<float> inGlyphs)
    {
        if (inCommand.Text is null || inCommand.Length <= 0)
            return;
        SKTextBlob? blob = BlobOf(inCommand, inGlyphs);
        if (blob is null)
            return;
        Reset(inCommand.Color);
        m_Paint.IsAntialias = true;
        inCanvas.SetMatrix(ToSk(inCommand.Transform));
        inCanvas.DrawText(blob, inCommand.Rect.x, inCommand.Rect.y, m_Paint);
    }

    /// <summary>
    /// The run's glyphs at its offsets from its origin, made once while the run is drawn again
    /// with the same characters, font and offsets: a blob made per run per frame allocated.
    /// </summary>
    private SKTextBlob? BlobOf(in DrawCommand inCommand, ReadOnlySpan<float> inGlyphs)
    {
        var key = new RunKey(inCommand.Text!, inCommand.Start, inCommand.Length, inCommand.Font, inCommand.Size);
        if (m_Runs.Find(key) is { } kept && inGlyphs.SequenceEqual(kept.Offsets))
        {
            kept.LastFrame = m_Frame;
            return kept.Value;
        }
        SKFont font = m_Fonts[inCommand.Font] ??= FontLibrary.CreateFont(inCommand.Font, inCommand.Size);
        font.Size = inCommand.Size;
        SKTextBlob? blob = SKTextBlob.CreateHorizontal(inCommand.Text.AsSpan(inCommand.Start, inCommand.Length), font, inGlyphs, 0f);
        if (blob is null)
            return null;
        m_Runs.Put(key, blob, m_Frame).Offsets = inGlyphs.ToArray();
        return blob;
    }

    // rgb × multiply, then + add: the two blend modes a Canvas 2D page has too (multiply, lighter).
    private void DrawPass(SKCanvas inCanvas, in DrawCommand inCommand, ReadOnlySpan<PixelRect> inPieces)
    {
        inCanvas.ResetMatrix();
        SKRect all = ToSk(inCommand.Rect);
        Color m = inCommand.Color, add = inCommand.Add;
        if (m.r != 1f || m.g != 1f || m.b != 1f)
        {
            Reset(new Color(m.r, m.g, m.b, 1f));
            m_Paint.BlendMode = SKBlendMode.Modulate;
            DrawPieces(inCanvas, all, inPieces);
        }
        if (add.r > 0f || add.g > 0f || add.b > 0f)
        {
            Reset(new Color(add.r, add.g, add.b, 1f));
            m_Paint.BlendMode = SKBlendMode.Plus;
            DrawPieces(inCanvas, all, inPieces);
        }
        m_Paint.BlendMode = SKBlendMode.SrcOver;
    }

    private void Reset(Color inColor)
    {
        m_Paint.Reset();
        m_Paint.ColorF = ToSk(inColor);
    }

    private void ForgetUnused()
    {
        if (m_Frame % 60 != 0)
            return;
        m_Uploads.ForgetUnused(m_Frame);
        m_Tinted.ForgetUnused(m_Frame);
        m_Runs.ForgetUnused(m_Frame);
    }

    /// <summary>The texture's picture encoded by SkiaSharp (PNG, JPEG or WebP at the quality).</summary>
    public static byte[] Encode(Texture inTexture, SKEncodedImageFormat inFormat, int inQuality)
    {
        var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        ReadOnlySpan<byte> bytes = inTexture.GetBgra();
        unsafe
        {
            fixed (byte* pixels = bytes)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)pixels);
                using SKData data = pixmap.Encode(inFormat, inQuality) ?? throw new InvalidOperationException("SkiaSharp cannot encode " + inFormat + ".");
                return data.ToArray();
            }
        }
    }

    /// <summary>The texture's picture as a baseline JPEG, chroma kept at full resolution, alpha dropped.</summary>
    internal static byte[] EncodeJpeg(Texture inTexture, int inQuality)
    {
        var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        ReadOnlySpan<byte> bytes = inTexture.GetBgra();
        unsafe
        {
            fixed (byte* pixels = bytes)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)pixels);
                var options = new SKJpegEncoderOptions(inQuality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore);
                using SKData data = pixmap.Encode(options) ?? throw new InvalidOperationException("SkiaSharp cannot encode " + inTexture + " as JPEG.");
                return data.ToArray();
            }
        }
    }

    private static bool IsAxisAligned(in Matrix3x2 inM) => inM.M12 == 0f && inM.M21 == 0f;

    private static SKMatrix ToSk(in Matrix3x2 inM) => new(inM.M11, inM.M21, inM.M31, inM.M12, inM.M22, inM.M32, 0f, 0f, 1f);

    private static SKRect ToSk(Rect inRect) => new(inRect.xMin, inRect.yMin, inRect.xMax, inRect.yMax);

    private static SKColorF ToSk(Color inColor) =>
        new(Math.Clamp(inColor.r, 0f, 1f), Math.Clamp(inColor.g, 0f, 1f), Math.Clamp(inColor.b, 0f, 1f), Math.Clamp(inColor.a, 0f, 1f));

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        foreach (Target target in m_Targets.Values)
            target.Surface.Dispose();
        m_Uploads.Clear();
        m_Tinted.Clear();
        m_Runs.Clear();
        foreach (SKFont font in m_Fonts)
            font?.Dispose();
        m_Targets.Clear();
        m_Paint.Dispose();
    }
}
