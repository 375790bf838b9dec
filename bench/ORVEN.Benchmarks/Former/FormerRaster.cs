/*
 * Paints into a FormerTarget's colour array in place and keeps no state, so later calls lie over
 * earlier ones. Transformed images go through Quad, which tests pixel centres with Weights and
 * hands the hits to Shade; upright rects go through Fill or DrawTexture, which get whole pixel
 * ranges from PixelsOf. Quad and DrawTexture apply the clip themselves, while Fill takes none, so
 * its callers pass a rect already cut by Intersect. Pixels lie row by row at y * Width + x, and
 * both routes limit x and y to the target before indexing.
 */
using System.Numerics;
using Stage;

namespace ORVEN.Benchmarks.Former;

/// <summary>
/// The former compositor's pixel loops, as they were (y now down): textured, tinted quads by
/// barycentric weights at each pixel centre for world sprites, and rects filled or stretched from
/// a texture for canvases, all blended source-over in float colours.
/// </summary>
internal static class FormerRaster
{
    /// <summary>The quad a-b-c-d with its UVs, as the triangles a-b-c and a-c-d.</summary>
    public static void Quad(FormerTarget ioTarget, FormerTarget inTexture, Color inTint, Rect inClip,
        Vector2 inA, Vector2 inUvA, Vector2 inB, Vector2 inUvB, Vector2 inC, Vector2 inUvC, Vector2 inD, Vector2 inUvD)
    {
        // Only the quad's bounding box is searched, cut to clip and target. The upper bounds are
        // inclusive, hence Width - 1 and Height - 1.
        int minX = Math.Max(ClipMin(inClip.xMin), (int)MathF.Floor(MathF.Min(MathF.Min(inA.X, inB.X), MathF.Min(inC.X, inD.X))));
        int maxX = Math.Min(Math.Min(ioTarget.Width - 1, ClipMax(inClip.xMax)), (int)MathF.Ceiling(MathF.Max(MathF.Max(inA.X, inB.X), MathF.Max(inC.X, inD.X))));
        int minY = Math.Max(ClipMin(inClip.yMin), (int)MathF.Floor(MathF.Min(MathF.Min(inA.Y, inB.Y), MathF.Min(inC.Y, inD.Y))));
        int maxY = Math.Min(Math.Min(ioTarget.Height - 1, ClipMax(inClip.yMax)), (int)MathF.Ceiling(MathF.Max(MathF.Max(inA.Y, inB.Y), MathF.Max(inC.Y, inD.Y))));
        Color[] pixels = ioTarget.Pixels;
        int width = ioTarget.Width;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                // A centre on the shared diagonal a-c passes this first test and skips the second,
                // so a translucent quad does not blend twice along its seam.
                if (!Weights(inA, inB, inC, px, py, out float w0, out float w1, out float w2))
                {
                    if (!Weights(inA, inC, inD, px, py, out w0, out w1, out w2))
                        continue;
                    Shade(pixels, y * width + x, inTexture, inTint, w0, inUvA, w1, inUvC, w2, inUvD);
                    continue;
                }
                Shade(pixels, y * width + x, inTexture, inTint, w0, inUvA, w1, inUvB, w2, inUvC);
            }
        }
    }

    private static int ClipMin(float inValue) => (int)MathF.Max(0f, MathF.Min(inValue, 1e6f));

    /// <summary>
    /// A clip that ends at -5 gives -1, before the first pixel, so the loop does not run. The 1e6
    /// cap keeps the cast within int.
    /// </summary>
    private static int ClipMax(float inValue) => (int)MathF.Max(-1f, MathF.Min(inValue, 1e6f));

    private static void Shade(Color[] ioPixels, int inIndex, FormerTarget inTexture, Color inTint,
        float inW0, Vector2 inUv0, float inW1, Vector2 inUv1, float inW2, Vector2 inUv2)
    {
        float u = inW0 * inUv0.X + inW1 * inUv1.X + inW2 * inUv2.X;
        float v = inW0 * inUv0.Y + inW1 * inUv1.Y + inW2 * inUv2.Y;
        Color src = inTexture.Sample(u, v) * inTint;
        if (src.a <= 0f)
            return;
        ioPixels[inIndex] = Blend(src, ioPixels[inIndex]);
    }

    private static bool Weights(Vector2 inP0, Vector2 inP1, Vector2 inP2, float inX, float inY, out float outW0, out float outW1, out float outW2)
    {
        float area = Edge(inP0.X, inP0.Y, inP1.X, inP1.Y, inP2.X, inP2.Y);
        outW0 = outW1 = outW2 = 0f;
        // A triangle squashed to a line covers nothing, and its area would be a divisor near zero.
        if (MathF.Abs(area) < 1e-8f)
            return false;
        // Dividing by the signed area cancels the winding, so mirrored quads draw too. For (0,0),
        // (4,0), (0,4) and the point (1,1) the area is 16 and the weights are 0.5, 0.25 and 0.25.
        float inv = 1f / area;
        outW0 = Edge(inP1.X, inP1.Y, inP2.X, inP2.Y, inX, inY) * inv;
        outW1 = Edge(inP2.X, inP2.Y, inP0.X, inP0.Y, inX, inY) * inv;
        outW2 = 1f - outW0 - outW1;
        return (outW0 >= 0f && outW1 >= 0f && outW2 >= 0f) || (outW0 <= 0f && outW1 <= 0f && outW2 <= 0f);
    }

    public static Color Blend(Color inSrc, Color inDst)
    {
        // Only alpha is clamped; colours may pass 1. White at alpha 0.25 over opaque black gives
        // 0.25 grey, with alpha 0.25 + 0.75 = 1.
        float a = Math.Clamp(inSrc.a, 0f, 1f);
        float keep = 1f - a;
        return new Color(inSrc.r * a + inDst.r * keep, inSrc.g * a + inDst.g * keep, inSrc.b * a + inDst.b * keep, a + inDst.a * keep);
    }

    private static float Edge(float inAx, float inAy, float inBx, float inBy, float inPx, float inPy) =>
        (inBx - inAx) * (inPy - inAy) - (inBy - inAy) * (inPx - inAx);

    public static void Fill(FormerTarget ioTarget, Rect inRect, Color inColor)
    {
        float a = Math.Clamp(inColor.a, 0f, 1f);
        if (a <= 0f)
            return;
        (int x0, int x1, int y0, int y1) = PixelsOf(ioTarget, inRect);
        Color[] pixels = ioTarget.Pixels;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ref Color p = ref pixels[y * ioTarget.Width + x];
                // The same formula as Blend, written out; a change to one belongs in both.
                p = new Color(inColor.r * a + p.r * (1 - a), inColor.g * a + p.g * (1 - a), inColor.b * a + p.b * (1 - a), a + p.a * (1 - a));
            }
    }

    /// <summary>The source part of a texture stretched over the rect, nearest texel at each pixel centre, inside the clip.</summary>
    public static void DrawTexture(FormerTarget ioTarget, FormerTarget inTexture, Rect inSource, Rect inRect, Rect inClip, Color inTint)
    {
        // An empty rect must leave here, since its size divides below.
        if (inRect.width <= 0f || inRect.height <= 0f || Math.Clamp(inTint.a, 0f, 1f) <= 0f)
            return;
        (int x0, int x1, int y0, int y1) = PixelsOf(ioTarget, Intersect(inRect, inClip));
        Color[] pixels = ioTarget.Pixels;
        for (int y = y0; y < y1; y++)
        {
            // Measured from the whole rect, not the clipped one, so a clip cuts the picture
            // instead of squeezing it.
            float v = (y + 0.5f - inRect.yMin) / inRect.height;
            // Rounding can admit a centre on the far edge: in a rect from 0 to 1.5, row 1 has v =
            // 1, which is clamped to the last texel. The source must be at least one texel each
            // way, or Clamp throws.
            int ty = (int)inSource.yMin + Math.Clamp((int)MathF.Floor(v * inSource.height), 0, (int)inSource.height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - inRect.xMin) / inRect.width;
                int tx = (int)inSource.xMin + Math.Clamp((int)MathF.Floor(u * inSource.width), 0, (int)inSource.width - 1);
                Color src = inTexture.GetPixel(tx, ty) * inTint;
                if (src.a <= 0f)
                    continue;
                ref Color p = ref pixels[y * ioTarget.Width + x];
                p = Blend(src, p);
            }
        }
    }

    public static Rect Intersect(Rect inA, Rect inB)
    {
        float xMin = MathF.Max(inA.xMin, inB.xMin), yMin = MathF.Max(inA.yMin, inB.yMin);
        float xMax = MathF.Min(inA.xMax, inB.xMax), yMax = MathF.Min(inA.yMax, inB.yMax);
        // Rects that do not meet give an empty one, not an inverted one: 0 to 10 with 20 to 30
        // becomes 20 to 20.
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    /// <summary>The target's pixel columns and rows a rect covers, ends excluded.</summary>
    private static (int X0, int X1, int Y0, int Y1) PixelsOf(FormerTarget inTarget, Rect inRect) =>
        (Math.Clamp((int)MathF.Round(inRect.xMin), 0, inTarget.Width), Math.Clamp((int)MathF.Round(inRect.xMax), 0, inTarget.Width),
            Math.Clamp((int)MathF.Round(inRect.yMin), 0, inTarget.Height), Math.Clamp((int)MathF.Round(inRect.yMax), 0, inTarget.Height));
}
