using System.Diagnostics.CodeAnalysis;

namespace Stage.Rendering;

/// <summary>
/// Base of images: a size and RGBA pixels stored bottom row first (pixel (0, 0) is the lower left),
/// as the compositor and read-back address them.
/// </summary>
public abstract class Texture
{
    private Color[] m_Pixels;

    protected Texture(int inWidth, int inHeight) => Resize(inWidth, inHeight);

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    internal Color[] Pixels => m_Pixels;

    public Color GetPixel(int inX, int inY)
    {
        inX = Math.Clamp(inX, 0, Width - 1);
        inY = Math.Clamp(inY, 0, Height - 1);
        return m_Pixels[inY * Width + inX];
    }

    /// <summary>The pixel at normalized coordinates, nearest sample, clamped at the edges.</summary>
    public Color Sample(float inU, float inV) => GetPixel((int)MathF.Floor(inU * Width), (int)MathF.Floor(inV * Height));

    [MemberNotNull(nameof(m_Pixels))]
    internal void Resize(int inWidth, int inHeight)
    {
        if (inWidth <= 0 || inHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(inWidth), "A texture needs a positive size.");
        Width = inWidth;
        Height = inHeight;
        m_Pixels = new Color[inWidth * inHeight];
    }

    internal void Fill(Color inColor) => Array.Fill(m_Pixels, inColor);

    public override string ToString() => GetType().Name + " " + Name + " " + Width + "x" + Height;
}
