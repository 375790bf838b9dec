using Stage;

namespace ORVEN.Benchmarks.Former;

/// <summary>A picture as the former compositor held one: a float colour per pixel, here top row first.</summary>
internal sealed class FormerTarget(int inWidth, int inHeight)
{
    public readonly int Width = inWidth;
    public readonly int Height = inHeight;
    public readonly Color[] Pixels = new Color[inWidth * inHeight];

    /// <summary>Nearest texel, clamped at the edges.</summary>
    public Color GetPixel(int inX, int inY) => Pixels[Math.Clamp(inY, 0, Height - 1) * Width + Math.Clamp(inX, 0, Width - 1)];

    /// <summary>The pixel at normalized coordinates (v down), nearest sample.</summary>
    public Color Sample(float inU, float inV) => GetPixel((int)MathF.Floor(inU * Width), (int)MathF.Floor(inV * Height));
}
