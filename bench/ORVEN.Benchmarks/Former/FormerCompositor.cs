using System.Numerics;
using Stage;
using Stage.Rendering;

namespace ORVEN.Benchmarks.Former;

/// <summary>
/// The baseline for drawing a frame: the software compositor the captures were drawn with before
/// the draw list and SkiaSharp, reduced to what one frame needs. It walked the same cameras and
/// canvases (what making the draw list does now) and drew straight into float colours, so here it
/// draws each command of the list with its old code: world sprites (any transform but the
/// canvas's) by its barycentric quad loop, canvas images and fills by its rect loops, text as its
/// 5 × 7 dot glyphs over each character's box, full-screen passes and copies pixel by pixel.
/// Textures are converted to its float colours once, outside what is measured.
/// </summary>
internal sealed class FormerCompositor
{
    private readonly Dictionary<int, (int Version, FormerTarget Pixels)> m_Textures = new();
    private readonly Dictionary<int, FormerTarget> m_Targets = new();
    private readonly Stack<FormerTarget> m_TargetStack = new();
    private readonly Stack<Rect> m_Clips = new();

    public FormerTarget? Screen { get; private set; }

    public void Draw(DrawList inList)
    {
        if (Screen is null || Screen.Width != inList.Width || Screen.Height != inList.Height)
            Screen = new FormerTarget(inList.Width, inList.Height);
        FormerTarget target = Screen;
        m_TargetStack.Clear();
        m_Clips.Clear();
        Rect clip = Rect.MinMax(0, 0, target.Width, target.Height);
        ReadOnlySpan<float> glyphs = inList.Glyphs;
        foreach (ref readonly DrawCommand c in inList.Commands)
        {
            switch (c.Op)
            {
                case DrawOp.BeginTarget:
                    m_TargetStack.Push(target);
                    m_Clips.Push(clip);
                    if (!m_Targets.TryGetValue(c.Image, out FormerTarget? inner))
                        m_Targets[c.Image] = inner = new FormerTarget((int)c.Rect.width, (int)c.Rect.height);
                    target = inner;
                    clip = Rect.MinMax(0, 0, target.Width, target.Height);
                    break;
                case DrawOp.EndTarget:
                    target = m_TargetStack.Pop();
                    clip = m_Clips.Pop();
                    break;
                case DrawOp.Clear:
                    Array.Fill(target.Pixels, c.Color);
                    break;
                case DrawOp.Fill:
                    FormerRaster.Fill(target, FormerRaster.Intersect(BoundsOf(c.Transform, c.Rect), clip), c.Color);
                    break;
                case DrawOp.Image:
                    DrawImage(inList, target, c, clip);
                    break;
                case DrawOp.Text:
                    DrawText(target, c, glyphs.Slice(c.GlyphStart, c.Length), clip);
                    break;
                case DrawOp.PushClip:
                    m_Clips.Push(clip);
                    clip = FormerRaster.Intersect(clip, BoundsOf(c.Transform, c.Rect));
                    break;
                case DrawOp.PopClip:
                    clip = m_Clips.Pop();
                    break;
                case DrawOp.ColorPass:
                {
                    Color[] pixels = target.Pixels;
                    for (int i = 0; i < pixels.Length; i++)
                    {
                        Color p = pixels[i];
                        pixels[i] = new Color(p.r * c.Color.r + c.Add.r, p.g * c.Color.g + c.Add.g, p.b * c.Color.b + c.Add.b, p.a);
                    }
                    break;
                }
            }
        }
    }

    private void DrawImage(DrawList inList, FormerTarget ioTarget, in DrawCommand inCommand, Rect inClip)
    {
        if (!inList.TryGetImage(inCommand.Image, out Texture texture))
            return;
        FormerTarget source = m_Targets.TryGetValue(texture.Id, out FormerTarget? drawn) ? drawn : PixelsOf(texture);
        Matrix3x2 m = inCommand.Transform;
        Rect r = inCommand.Rect, s = inCommand.Source;
        if (inCommand.Blend == DrawBlend.Copy)
        {
            // The full-screen copy, pixel by pixel.
            Color[] to = ioTarget.Pixels;
            for (int y = 0; y < ioTarget.Height; y++)
            {
                int sy = (int)((y + 0.5f) * source.Height / ioTarget.Height);
                for (int x = 0; x < ioTarget.Width; x++)
                    to[y * ioTarget.Width + x] = source.Pixels[sy * source.Width + (int)((x + 0.5f) * source.Width / ioTarget.Width)];
            }
            return;
        }
        if (m.IsIdentity)
        {
            FormerRaster.DrawTexture(ioTarget, source, s, r, inClip, inCommand.Color);
            return;
        }
        float u0 = s.xMin / source.Width, u1 = s.xMax / source.Width, v0 = s.yMin / source.Height, v1 = s.yMax / source.Height;
        FormerRaster.Quad(ioTarget, source, inCommand.Color, inClip,
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), new Vector2(u0, v0),
            Vector2.Transform(new Vector2(r.xMax, r.yMin), m), new Vector2(u1, v0),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), new Vector2(u1, v1),
            Vector2.Transform(new Vector2(r.xMin, r.yMax), m), new Vector2(u0, v1));
    }

    private static void DrawText(FormerTarget ioTarget, in DrawCommand inCommand, ReadOnlySpan<float> inOffsets, Rect inClip)
    {
        string text = inCommand.Text!;
        float size = inCommand.Size;
        Vector2 origin = Vector2.Transform(new Vector2(inCommand.Rect.x, inCommand.Rect.y), inCommand.Transform);
        for (int i = 0; i < inCommand.Length; i++)
        {
            char ch = text[inCommand.Start + i];
            if (char.IsWhiteSpace(ch))
                continue;
            float next = i + 1 < inCommand.Length ? inOffsets[i + 1] : inCommand.Rect.width;
            // Its box as the old text drew it: 0.8 of the advance wide, 0.7 of the line tall, on the baseline.
            float height = size * 1.2f * 0.7f;
            var box = new Rect(origin.X + inOffsets[i], origin.Y - height, (next - inOffsets[i]) * 0.8f, height);
            FormerPixelFont.Draw(ioTarget, ch, box, inClip, inCommand.Color);
        }
    }

    private static Rect BoundsOf(in Matrix3x2 inTransform, Rect inRect)
    {
        Vector2 a = Vector2.Transform(new Vector2(inRect.xMin, inRect.yMin), inTransform);
        Vector2 b = Vector2.Transform(new Vector2(inRect.xMax, inRect.yMax), inTransform);
        Vector2 c = Vector2.Transform(new Vector2(inRect.xMin, inRect.yMax), inTransform);
        Vector2 d = Vector2.Transform(new Vector2(inRect.xMax, inRect.yMin), inTransform);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The texture in float colours (straight alpha, top row first), converted once per version.</summary>
    private FormerTarget PixelsOf(Texture inTexture)
    {
        if (m_Textures.TryGetValue(inTexture.Id, out (int Version, FormerTarget Pixels) known) && known.Version == inTexture.Version)
            return known.Pixels;
        var pixels = new FormerTarget(inTexture.Width, inTexture.Height);
        ReadOnlySpan<byte> bgra = inTexture.GetBgra();
        for (int i = 0; i < pixels.Pixels.Length; i++)
        {
            float a = bgra[i * 4 + 3] / 255f;
            pixels.Pixels[i] = a <= 0f ? Color.Clear
                : new Color(bgra[i * 4 + 2] / 255f / a, bgra[i * 4 + 1] / 255f / a, bgra[i * 4] / 255f / a, a);
        }
        m_Textures[inTexture.Id] = (inTexture.Version, pixels);
        return pixels;
    }

    /// <summary>The screen as a texture, to look at.</summary>
    public Texture2D ScreenPicture()
    {
        FormerTarget screen = Screen!;
        var bytes = new byte[screen.Width * screen.Height * 4];
        for (int i = 0; i < screen.Pixels.Length; i++)
        {
            Color p = screen.Pixels[i];
            float a = Math.Clamp(p.a, 0f, 1f);
            bytes[i * 4] = (byte)(Math.Clamp(p.b, 0f, 1f) * a * 255f + 0.5f);
            bytes[i * 4 + 1] = (byte)(Math.Clamp(p.g, 0f, 1f) * a * 255f + 0.5f);
            bytes[i * 4 + 2] = (byte)(Math.Clamp(p.r, 0f, 1f) * a * 255f + 0.5f);
            bytes[i * 4 + 3] = (byte)(a * 255f + 0.5f);
        }
        var texture = new Texture2D(screen.Width, screen.Height);
        texture.SetBgra(bytes);
        return texture;
    }
}
