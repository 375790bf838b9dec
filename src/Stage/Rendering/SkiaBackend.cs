/*
 * Replays a recorded list of draw commands onto Skia surfaces that share memory with the textures.
 * Draw switches between targets with a stack, and drawing commands get their canvas from CanvasOf,
 * which begins the screen when first needed. Begin opens a texture for writing and notes it in
 * m_Drawn; the end of Draw closes those writes and lets old uploads go. Images come from a texel
 * shortcut, a snapshot of a target drawn in the same list, or the upload cache. The drawing
 * methods share one paint, so each must reset it before use.
 */
using System.Numerics;
using SkiaSharp;
using Stage.Text;

namespace Stage.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with SkiaSharp, on the CPU, straight into the textures' own
/// bytes (premultiplied, in <see cref="SKImageInfo.PlatformColorType"/>): the screen texture and
/// every render texture the list draws into hold the picture afterwards. Textures drawn as images
/// are uploaded once per version. Text is drawn in the bundled font at the list's glyph offsets.
/// </summary>
public sealed class SkiaBackend : IDisposable
{
    private sealed class Target
    {
        public required SKSurface Surface;
        public required byte[] Bytes;
        public required Texture Texture;
    }

    /// <summary>
    /// A cached image owned by m_Uploads; it matches the texture only while Version does, and
    /// LastFrame is the draw that last used it.
    /// </summary>
    private sealed class Upload
    {
        public required SKImage Image;
        public int Version;
        public int LastFrame;
    }

    // Uploads unused this many draws are let go.
    private const int KEEP_UNUSED = 600;

    private readonly Dictionary<int, Target> m_Targets = new();
    private readonly Dictionary<int, Upload> m_Uploads = new();
    private readonly List<int> m_Stale = new();
    /// <summary>
    /// Targets begun in the current Draw, each listed once; EndBgraWrite is called for exactly
    /// these.
    /// </summary>
    private readonly List<Target> m_Drawn = new();
    /// <summary>
    /// Outer targets waiting for an EndTarget. An entry is null when the screen had not been begun
    /// yet.
    /// </summary>
    private readonly Stack<Target?> m_Stack = new();
    private readonly SKPaint m_Paint = new();
    private readonly SKFont[] m_Fonts = new SKFont[FontLibrary.COUNT];
    private float[] m_Positions = new float[256];
    /// <summary>
    /// Counts calls of Draw, which makes it the clock for letting uploads go.
    /// </summary>
    private int m_Frame;
    private bool m_Disposed;

    public SkiaBackend()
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
        // The screen is taken only when something is drawn on it: a camera rendering into its own
        // target leaves the screen's picture as it was.
        Target? current = null;
        try
        {
            ReadOnlySpan<DrawCommand> commands = inList.Commands;
            ReadOnlySpan<float> glyphs = inList.Glyphs;
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly DrawCommand c = ref commands[i];
                switch (c.Op)
                {
                    case DrawOp.BeginTarget:
                        // With current null, null is pushed and popped again, so a list that only
                        // draws into its own target never begins the screen.
                        m_Stack.Push(current);
                        inList.TryGetImage(c.Image, out Texture targetTexture);
                        current = Begin(targetTexture);
                        break;
                    case DrawOp.EndTarget:
                        // Drops clips left open on this target, so they cannot limit later drawing
                        // when it is begun again.
                        current?.Surface.Canvas.RestoreToCount(1);
                        current = m_Stack.Pop();
                        break;
                    case DrawOp.Clear:
                    {
                        SKCanvas canvas = CanvasOf(ref current, ioScreen);
                        canvas.ResetMatrix();
                        canvas.Clear(ToSk(c.Color));
                        break;
                    }
                    case DrawOp.Fill:
                    {
                        SKCanvas canvas = CanvasOf(ref current, ioScreen);
                        Reset(c.Color);
                        // Without smoothing, upright rects that share an edge meet with no
                        // half-covered seam; turned or skewed ones need it against jagged edges.
                        m_Paint.IsAntialias = !IsAxisAligned(c.Transform);
                        canvas.SetMatrix(ToSk(c.Transform));
                        canvas.DrawRect(ToSk(c.Rect), m_Paint);
                        break;
                    }
                    case DrawOp.Image:
                        DrawImage(CanvasOf(ref current, ioScreen), inList, c);
                        break;
                    case DrawOp.Text:
                        DrawText(CanvasOf(ref current, ioScreen), c, glyphs.Slice(c.GlyphStart, c.Length));
                        break;
                    case DrawOp.PushClip:
                    {
                        SKCanvas canvas = CanvasOf(ref current, ioScreen);
                        // Save keeps the clip and matrix that PopClip restores. The clip is fixed
                        // in device pixels once set, so later SetMatrix calls do not move it.
                        canvas.Save();
                        canvas.SetMatrix(ToSk(c.Transform));
                        canvas.ClipRect(ToSk(c.Rect), SKClipOperation.Intersect, !IsAxisAligned(c.Transform));
                        break;
                    }
                    case DrawOp.PopClip:
                        CanvasOf(ref current, ioScreen).Restore();
                        break;
                    case DrawOp.ColorPass:
                        DrawPass(CanvasOf(ref current, ioScreen), c);
                        break;
                }
            }
        }
        finally
        {
            // Runs after an exception too, so the textures noted as drawn are closed and their
            // canvases go back to the base state, free of open clips.
            foreach (Target drawn in m_Drawn)
            {
                drawn.Surface.Canvas.RestoreToCount(1);
                drawn.Texture.EndBgraWrite();
            }
            m_Drawn.Clear();
            m_Stack.Clear();
            ForgetUnused();
        }
    }

    private SKCanvas CanvasOf(ref Target? ioCurrent, Texture inScreen) => (ioCurrent ??= Begin(inScreen)).Surface.Canvas;

    private Target Begin(Texture inTexture)
    {
        byte[] bytes = inTexture.BeginBgraWrite(out Color? fill);
        // A reference check, not a content check: a different array means the old surface would
        // draw into memory the texture no longer uses.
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

    private void DrawImage(SKCanvas inCanvas, DrawList inList, in DrawCommand inCommand)
    {
        if (!inList.TryGetImage(inCommand.Image, out Texture texture))
            return;
        if (TryDrawTexels(inCanvas, texture, inCommand))
            return;
        SKImage? snapshot = null;
        SKImage image;
        // A target begun in this list has its newest picture on the surface, so it is snapshotted
        // rather than looked up in the cache by version.
        if (m_Targets.TryGetValue(texture.Id, out Target? target) && m_Drawn.Contains(target))
            image = snapshot = target.Surface.Snapshot(); // drawn earlier in this list
        else
            image = Uploaded(texture);
        try
        {
            Color tint = inCommand.Color;
            m_Paint.Reset();
            m_Paint.IsAntialias = !IsAxisAligned(inCommand.Transform);
            // Src replaces the pixels, alpha included, instead of blending over them.
            if (inCommand.Blend == DrawBlend.Copy)
                m_Paint.BlendMode = SKBlendMode.Src;
            SKColorFilter? filter = null;
            // The filter multiplies colour only, its own alpha being 1; the tint's alpha goes
            // through the paint below. A white tint would change nothing, so it gets no filter.
            if (tint.r != 1f || tint.g != 1f || tint.b != 1f)
                m_Paint.ColorFilter = filter = SKColorFilter.CreateBlendMode((SKColor)ToSk(new Color(tint.r, tint.g, tint.b, 1f)), SKBlendMode.Modulate);
            m_Paint.ColorF = new SKColorF(1f, 1f, 1f, Math.Clamp(tint.a, 0f, 1f));
            var sampling = inCommand.Filter == DrawFilter.Linear
                ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)
                : new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
            inCanvas.SetMatrix(ToSk(inCommand.Transform));
            inCanvas.DrawImage(image, ToSk(inCommand.Source), ToSk(inCommand.Rect), sampling, m_Paint);
            // The paint outlives this call, so it must let go of the filter before the filter is
            // disposed.
            m_Paint.ColorFilter = null;
            filter?.Dispose();
        }
        finally
        {
            // Only a snapshot is disposed: an image from Uploaded belongs to the cache.
            snapshot?.Dispose();
        }
    }

    // Magnified this much, a small image is drawn texel by texel as filled rects: a fill costs a
    // fraction of a sampled, tinted pixel, and the pixel look's backgrounds are a few texels
    // stretched over most of the screen.
    private const float TEXEL_SCALE = 6f;
    /// <summary>
    /// Counts the source rect's texels, not the whole texture's: 64 × 64 just fits.
    /// </summary>
    private const int TEXEL_LIMIT = 4096;

    /// <summary>
    /// An axis-aligned image magnified at least <see cref="TEXEL_SCALE"/> times, of at most
    /// <see cref="TEXEL_LIMIT"/> texels, drawn as one rect per run of equal texels in a row: the
    /// same pixels nearest sampling covers (those whose centres fall inside each texel).
    /// </summary>
    private bool TryDrawTexels(SKCanvas inCanvas, Texture inTexture, in DrawCommand inCommand)
    {
        Matrix3x2 m = inCommand.Transform;
        Rect source = inCommand.Source, rect = inCommand.Rect;
        // Plain fills match nearest sampling with source-over blending on an unrotated image only;
        // the rest goes back to DrawImage.
        if (m.M12 != 0f || m.M21 != 0f || inCommand.Blend != DrawBlend.SourceOver || inCommand.Filter != DrawFilter.Nearest)
            return false;
        // The casts cut fractions, so comparing back with the floats lets through whole-texel
        // source rects only.
        int x0 = (int)source.xMin, y0 = (int)source.yMin, w = (int)source.width, h = (int)source.height;
        if (w <= 0 || h <= 0 || w * h > TEXEL_LIMIT || x0 != source.xMin || y0 != source.yMin || w != source.width || h != source.height
            || x0 < 0 || y0 < 0 || x0 + w > inTexture.Width || y0 + h > inTexture.Height)
            return false;
        // Target pixels per texel: 4 texels over a rect 32 wide at scale 2 give 32 / 4 × 2 = 16,
        // above the threshold of 6. Abs lets mirrored transforms through, while a negative rect
        // size fails the test.
        float texelW = rect.width / w * MathF.Abs(m.M11), texelH = rect.height / h * MathF.Abs(m.M22);
        if (texelW < TEXEL_SCALE || texelH < TEXEL_SCALE)
            return false;
        ReadOnlySpan<byte> bgra = inTexture.GetBgra();
        Color tint = inCommand.Color;
        float stepX = rect.width / w, stepY = rect.height / h;
        inCanvas.SetMatrix(ToSk(m));
        // Reset leaves smoothing off and blending at source-over, the mode that was checked for
        // above.
        m_Paint.Reset();
        for (int ty = 0; ty < h; ty++)
        {
            int row = (y0 + ty) * inTexture.Width;
            int tx = 0;
            while (tx < w)
            {
                int at = (row + x0 + tx) * 4;
                uint texel = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bgra.Slice(at, 4));
                int run = 1;
                // All four bytes are compared as one number. A run stops at the row's end: texels
                // A A A B become two rects, 3 and 1 texels wide.
                while (tx + run < w && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bgra.Slice(at + run * 4, 4)) == texel)
                    run++;
                byte a = bgra[at + 3];
                // Clear texels draw nothing, and skipping them avoids dividing by zero.
                if (a != 0)
                {
                    float alpha = a / 255f;
                    // Skia's paint colour is straight, so the premultiplying is undone before
                    // tinting: a byte of 64 at alpha 128 gives 64 / 128 = 0.5.
                    m_Paint.ColorF = new SKColorF(
                        Math.Clamp(bgra[at + 2] / 255f / alpha * tint.r, 0f, 1f),
                        Math.Clamp(bgra[at + 1] / 255f / alpha * tint.g, 0f, 1f),
                        Math.Clamp(bgra[at] / 255f / alpha * tint.b, 0f, 1f),
                        Math.Clamp(alpha * tint.a, 0f, 1f));
                    float left = rect.xMin + tx * stepX, top = rect.yMin + ty * stepY;
                    inCanvas.DrawRect(new SKRect(left, top, left + run * stepX, top + stepY), m_Paint);
                }
                tx += run;
            }
        }
        return true;
    }

    /// <summary>
    /// Gives the cached image while the texture's version is unchanged, else copies the pixels
    /// anew. The cache keeps ownership, so callers must not dispose the result.
    /// </summary>
    private SKImage Uploaded(Texture inTexture)
    {
        if (m_Uploads.TryGetValue(inTexture.Id, out Upload? upload) && upload.Version == inTexture.Version)
        {
            upload.LastFrame = m_Frame;
            return upload.Image;
        }
        var info = new SKImageInfo(inTexture.Width, inTexture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        SKImage image = SKImage.FromPixelCopy(info, inTexture.GetBgra())
            ?? throw new InvalidOperationException("Cannot upload " + inTexture + ".");
        if (upload is null)
        {
            upload = new Upload { Image = image };
            m_Uploads.Add(inTexture.Id, upload);
        }
        else
        {
            // The old image goes only after the new one exists, so a failed copy leaves the entry
            // whole.
            upload.Image.Dispose();
            upload.Image = image;
        }
        upload.Version = inTexture.Version;
        upload.LastFrame = m_Frame;
        return image;
    }

    private void DrawText(SKCanvas inCanvas, in DrawCommand inCommand, ReadOnlySpan<float> inGlyphs)
    {
        if (inCommand.Text is null || inCommand.Length <= 0)
            return;
        // One font per index serves all sizes; the next line sets the size for this command, as
        // the cached font may carry another.
        SKFont font = m_Fonts[inCommand.Font] ??= FontLibrary.CreateFont(inCommand.Font, inCommand.Size);
        font.Size = inCommand.Size;
        // Grows to the text's length or to double, whichever is more: from 256, 300 characters
        // give 512 and 600 give 600.
        if (m_Positions.Length < inCommand.Length)
            m_Positions = new float[Math.Max(inCommand.Length, m_Positions.Length * 2)];
        Span<float> positions = m_Positions.AsSpan(0, inCommand.Length);
        // The glyph offsets are relative to the text's start, so Rect.x shifts them, and Rect.y
        // serves as the baseline.
        for (int i = 0; i < positions.Length; i++)
            positions[i] = inCommand.Rect.x + inGlyphs[i];
        using SKTextBlob? blob = SKTextBlob.CreateHorizontal(inCommand.Text.AsSpan(inCommand.Start, inCommand.Length), font, positions, inCommand.Rect.y);
        if (blob is null)
            return;
        Reset(inCommand.Color);
        m_Paint.IsAntialias = true;
        inCanvas.SetMatrix(ToSk(inCommand.Transform));
        inCanvas.DrawText(blob, 0f, 0f, m_Paint);
    }

    // rgb × multiply, then + add: the two blend modes a Canvas 2D page has too (multiply, lighter).
    private void DrawPass(SKCanvas inCanvas, in DrawCommand inCommand)
    {
        // The pass's rect is in target pixels, so no earlier command's matrix may apply.
        inCanvas.ResetMatrix();
        SKRect all = ToSk(inCommand.Rect);
        Color m = inCommand.Color, add = inCommand.Add;
        // Multiplying has to come first: 0.5 with multiply 0.5 and add 0.2 gives 0.45, the other
        // order 0.35. A white multiplier or a black add would change nothing and is skipped.
        if (m.r != 1f || m.g != 1f || m.b != 1f)
        {
            Reset(new Color(m.r, m.g, m.b, 1f));
            m_Paint.BlendMode = SKBlendMode.Modulate;
            inCanvas.DrawRect(all, m_Paint);
        }
        if (add.r > 0f || add.g > 0f || add.b > 0f)
        {
            Reset(new Color(add.r, add.g, add.b, 1f));
            m_Paint.BlendMode = SKBlendMode.Plus;
            inCanvas.DrawRect(all, m_Paint);
        }
        m_Paint.BlendMode = SKBlendMode.SrcOver;
    }

    private void Reset(Color inColor)
    {
        m_Paint.Reset();
        m_Paint.ColorF = ToSk(inColor);
    }

    /// <summary>
    /// Looks only on every 60th draw. An upload last used on draw 1 has waited 599 at draw 600 and
    /// stays; at draw 660 it has waited 659 and goes.
    /// </summary>
    private void ForgetUnused()
    {
        if (m_Frame % 60 != 0)
            return;
        foreach (KeyValuePair<int, Upload> pair in m_Uploads)
            if (m_Frame - pair.Value.LastFrame > KEEP_UNUSED)
                m_Stale.Add(pair.Key);
        foreach (int id in m_Stale)
        {
            m_Uploads[id].Image.Dispose();
            m_Uploads.Remove(id);
        }
        m_Stale.Clear();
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
                // The pixmap only points at the bytes, so encoding must end inside the fixed
                // block; ToArray returns a copy that outlives it.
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

    /// <summary>
    /// An exact test, so even a quarter turn counts as not aligned, its M12 and M21 being nonzero.
    /// </summary>
    private static bool IsAxisAligned(in Matrix3x2 inM) => inM.M12 == 0f && inM.M21 == 0f;

    /// <summary>
    /// Matrix3x2 multiplies row vectors and Skia column vectors, so M12 and M21 trade places and
    /// the translation M31, M32 lands in the last column.
    /// </summary>
    private static SKMatrix ToSk(in Matrix3x2 inM) => new(inM.M11, inM.M21, inM.M31, inM.M12, inM.M22, inM.M32, 0f, 0f, 1f);

    private static SKRect ToSk(Rect inRect) => new(inRect.xMin, inRect.yMin, inRect.xMax, inRect.yMax);

    private static SKColorF ToSk(Color inColor) =>
        new(Math.Clamp(inColor.r, 0f, 1f), Math.Clamp(inColor.g, 0f, 1f), Math.Clamp(inColor.b, 0f, 1f), Math.Clamp(inColor.a, 0f, 1f));

    public void Dispose()
    {
        // A second call does nothing, and Draw refuses to run from the first one on.
        if (m_Disposed)
            return;
        m_Disposed = true;
        foreach (Target target in m_Targets.Values)
            target.Surface.Dispose();
        foreach (Upload upload in m_Uploads.Values)
            upload.Image.Dispose();
        // Entries stay null for fonts that no text has used.
        foreach (SKFont font in m_Fonts)
            font?.Dispose();
        m_Targets.Clear();
        m_Uploads.Clear();
        m_Paint.Dispose();
    }
}
