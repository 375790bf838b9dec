/*
 * Fills quads in software by testing pixel centres against two triangles. Quad walks the clipped
 * bounding box, Weights gives a pixel's barycentric weights or refuses it, Shade uses them to
 * interpolate the UVs and sample the texture, and Blend mixes the tinted colour into the target's
 * pixel array. There is no depth test, so the order of calls decides what lies on top.
 */
using System.Numerics;

namespace Stage.Rendering;

/// <summary>Textured, tinted quads with source-over blending, sampled at pixel centres.</summary>
internal static class Raster
{
    /// <summary>
    /// Draws the quad a-b-c-d (screen positions with UVs) as the triangles a-b-c and a-c-d; a pixel
    /// on their shared edge is drawn once.
    /// </summary>
    public static void Quad(Texture inTarget, Texture2D inTexture, Color inTint,
        Vector3 inA, Vector2 inUvA, Vector3 inB, Vector2 inUvB, Vector3 inC, Vector2 inUvC, Vector3 inD, Vector2 inUvD)
    {
        // The box is clamped to the target, so a quad wholly outside gives an empty loop and the
        // pixel indices stay in range.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(inA.X, inB.X), MathF.Min(inC.X, inD.X))));
        int maxX = Math.Min(inTarget.Width - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(inA.X, inB.X), MathF.Max(inC.X, inD.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(MathF.Min(inA.Y, inB.Y), MathF.Min(inC.Y, inD.Y))));
        int maxY = Math.Min(inTarget.Height - 1, (int)MathF.Ceiling(MathF.Max(MathF.Max(inA.Y, inB.Y), MathF.Max(inC.Y, inD.Y))));
        Color[] pixels = inTarget.Pixels;
        int width = inTarget.Width;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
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

    private static void Shade(Color[] ioPixels, int inIndex, Texture2D inTexture, Color inTint,
        float inW0, Vector2 inUv0, float inW1, Vector2 inUv1, float inW2, Vector2 inUv2)
    {
        float u = inW0 * inUv0.X + inW1 * inUv1.X + inW2 * inUv2.X;
        float v = inW0 * inUv0.Y + inW1 * inUv1.Y + inW2 * inUv2.Y;
        Color src = inTexture.Sample(u, v) * inTint;
        if (src.a <= 0f)
            return;
        ioPixels[inIndex] = Blend(src, ioPixels[inIndex]);
    }

    /// <summary>
    /// Dividing by the signed area makes the weights positive inside for either winding. For (0,0),
    /// (4,0), (0,4) and the point (1,1) the area term is 16 and the weights are 0.5, 0.25 and 0.25.
    /// </summary>
    private static bool Weights(Vector3 inP0, Vector3 inP1, Vector3 inP2, float inX, float inY, out float outW0, out float outW1, out float outW2)
    {
        float area = Edge(inP0.X, inP0.Y, inP1.X, inP1.Y, inP2.X, inP2.Y);
        outW0 = outW1 = outW2 = 0f;
        // A triangle squeezed to a line covers nothing, and the division below would blow up.
        if (MathF.Abs(area) < 1e-8f)
            return false;
        float inv = 1f / area;
        outW0 = Edge(inP1.X, inP1.Y, inP2.X, inP2.Y, inX, inY) * inv;
        outW1 = Edge(inP2.X, inP2.Y, inP0.X, inP0.Y, inX, inY) * inv;
        outW2 = 1f - outW0 - outW1;
        return outW0 >= 0f && outW1 >= 0f && outW2 >= 0f;
    }

    /// <summary>
    /// Only the source alpha is clamped. Red 1 at alpha 0.25 over opaque red 0.2 gives 0.25 + 0.15
    /// = 0.4.
    /// </summary>
    public static Color Blend(Color inSrc, Color inDst)
    {
        float a = MathUtil.Clamp01(inSrc.a);
        float keep = 1f - a;
        return new Color(inSrc.r * a + inDst.r * keep, inSrc.g * a + inDst.g * keep, inSrc.b * a + inDst.b * keep, a + inDst.a * keep);
    }

    /// <summary>
    /// Twice the signed area of the triangle A, B, P; its sign tells on which side of A-B the point
    /// P lies.
    /// </summary>
    private static float Edge(float inAx, float inAy, float inBx, float inBy, float inPx, float inPy) =>
        (inBx - inAx) * (inPy - inAy) - (inBy - inAy) * (inPx - inAx);
}
