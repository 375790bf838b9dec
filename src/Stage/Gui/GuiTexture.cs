/*
 * Holds a fixed-size grid of colours in one array, row after row; single-pixel access goes through
 * a checked index, while filling and averaging run over the whole array.
 */
namespace Stage.Gui;

/// <summary>A small image drawn behind GUI labels, held as colours.</summary>
public sealed class GuiTexture
{
    private readonly Color[] m_Pixels;

    public GuiTexture(int inWidth, int inHeight)
    {
        if (inWidth <= 0 || inHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(inWidth), "A texture needs at least one pixel.");
        Width = inWidth;
        Height = inHeight;
        m_Pixels = new Color[inWidth * inHeight];
    }

    public int Width { get; }
    public int Height { get; }

    public Color GetPixel(int inX, int inY) => m_Pixels[Index(inX, inY)];

    public void SetPixel(int inX, int inY, Color inColor) => m_Pixels[Index(inX, inY)] = inColor;

    public void Fill(Color inColor) => Array.Fill(m_Pixels, inColor);

    /// <summary>The mean of every pixel: what a stretched background looks like from afar.</summary>
    public Color Average()
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (Color c in m_Pixels)
        {
            r += c.r;
            g += c.g;
            b += c.b;
            a += c.a;
        }
        // At least 1, because the constructor refuses empty sizes, so the divisions below have a
        // real count.
        float n = m_Pixels.Length;
        return new Color(r / n, g / n, b / n, a / n);
    }

    private int Index(int inX, int inY)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison per axis covers
        // both ends. Unchecked, x = 4 in a texture 4 wide would land on the next row.
        if ((uint)inX >= (uint)Width || (uint)inY >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(inX), "Pixel outside the texture.");
        // With a width of 4, pixel (1, 2) is at 2 * 4 + 1 = 9.
        return inY * Width + inX;
    }
}
