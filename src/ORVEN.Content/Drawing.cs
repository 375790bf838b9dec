using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// A small pixel canvas for the drawings made in code: filled rectangles, ellipses and outlines on a
/// transparent ground, turned into a sprite with a centre pivot. Coordinates are pixels from the
/// lower left, as textures store them.
/// </summary>
internal sealed class Drawing
{
    public const float PIXELS_PER_UNIT = 32f;

    private readonly int m_Width;
    private readonly int m_Height;
    private Color[] m_Pixels;
    // The pixels are a sprite's now: drawing again starts from a copy of them.
    private bool m_Given;

    public Drawing(int inWidth, int inHeight)
    {
        m_Width = inWidth;
        m_Height = inHeight;
        m_Pixels = new Color[inWidth * inHeight];
    }

    public int Width => m_Width;

    public int Height => m_Height;

    public Color this[int inX, int inY] => m_Pixels[inY * m_Width + inX];

    public Drawing Dot(int inX, int inY, Color inColor)
    {
        if ((uint)inX < (uint)m_Width && (uint)inY < (uint)m_Height)
            Writable()[inY * m_Width + inX] = inColor;
        return this;
    }

    /// <summary>The pixels from (x0, y0) up to but not including (x1, y1); those outside the drawing are left out.</summary>
    public Drawing Rect(int inX0, int inY0, int inX1, int inY1, Color inColor)
    {
        int x0 = Math.Max(inX0, 0), x1 = Math.Min(inX1, m_Width);
        if (x0 >= x1)
            return this;
        Color[] pixels = Writable();
        for (int y = Math.Max(inY0, 0); y < Math.Min(inY1, m_Height); y++)
            pixels.AsSpan(y * m_Width + x0, x1 - x0).Fill(inColor);
        return this;
    }

    private Color[] Writable()
    {
        if (m_Given)
        {
            m_Pixels = (Color[])m_Pixels.Clone();
            m_Given = false;
        }
        return m_Pixels;
    }

    /// <summary>The outline of a rectangle, one pixel wide.</summary>
    public Drawing Frame(int inX0, int inY0, int inX1, int inY1, Color inColor)
    {
        Rect(inX0, inY0, inX1, inY0 + 1, inColor);
        Rect(inX0, inY1 - 1, inX1, inY1, inColor);
        Rect(inX0, inY0, inX0 + 1, inY1, inColor);
        return Rect(inX1 - 1, inY0, inX1, inY1, inColor);
    }

    /// <summary>The pixels whose centres lie inside the ellipse, optionally only those from a height up.</summary>
    public Drawing Ellipse(float inCenterX, float inCenterY, float inRadiusX, float inRadiusY, Color inColor,
        float inFromY = float.NegativeInfinity)
    {
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
            {
                float dx = (x + 0.5f - inCenterX) / inRadiusX, dy = (y + 0.5f - inCenterY) / inRadiusY;
                if (dx * dx + dy * dy <= 1f && y + 0.5f >= inFromY)
                    Dot(x, y, inColor);
            }
        return this;
    }

    /// <summary>A ring: the circle between two radii, optionally only from a height up (an arch).</summary>
    public Drawing Ring(float inCenterX, float inCenterY, float inOuter, float inInner, Color inColor, float inFromY = float.NegativeInfinity)
    {
        for (int y = 0; y < m_Height; y++)
        {
            if (y + 0.5f < inFromY)
                continue;
            for (int x = 0; x < m_Width; x++)
            {
                float dx = x + 0.5f - inCenterX, dy = y + 0.5f - inCenterY;
                float d = dx * dx + dy * dy;
                if (d <= inOuter * inOuter && d >= inInner * inInner)
                    Dot(x, y, inColor);
            }
        }
        return this;
    }

    // Digits 0 to 9 in three columns and five rows, the top row first, the left column the high bit.
    private static readonly ushort[] DIGITS =
    [
        0b111_101_101_101_111, 0b010_110_010_010_111, 0b111_001_111_100_111, 0b111_001_111_001_111, 0b101_101_111_001_001,
        0b111_100_111_001_111, 0b111_100_111_101_111, 0b111_001_010_010_010, 0b111_101_111_101_111, 0b111_101_111_001_111,
    ];

    /// <summary>A non-negative number in blocky digits, each pixel of the font a square of <paramref name="inScale"/>, from its lower left.</summary>
    public Drawing Number(int inX, int inY, int inValue, Color inColor, int inScale = 1)
    {
        string digits = inValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int d = 0; d < digits.Length; d++)
        {
            ushort glyph = DIGITS[digits[d] - '0'];
            int left = inX + d * 4 * inScale;
            for (int row = 0; row < 5; row++)
                for (int column = 0; column < 3; column++)
                    if ((glyph >> ((4 - row) * 3 + (2 - column)) & 1) != 0)
                        Rect(left + column * inScale, inY + (4 - row) * inScale, left + (column + 1) * inScale, inY + (5 - row) * inScale, inColor);
        }
        return this;
    }

    /// <summary>A triangle pointing down: rows from the wide top edge to its tip.</summary>
    public Drawing Chevron(int inCenterX, int inTopY, int inHalfWidth, Color inColor) => Triangle(inCenterX, inTopY, inHalfWidth, -1, inColor);

    /// <summary>A triangle pointing up: rows from the wide bottom edge to its tip.</summary>
    public Drawing UpChevron(int inCenterX, int inBottomY, int inHalfWidth, Color inColor) => Triangle(inCenterX, inBottomY, inHalfWidth, 1, inColor);

    private Drawing Triangle(int inCenterX, int inBaseY, int inHalfWidth, int inTowardsTip, Color inColor)
    {
        for (int row = 0; row <= inHalfWidth; row++)
        {
            int y = inBaseY + inTowardsTip * row;
            Rect(inCenterX - inHalfWidth + row, y, inCenterX + inHalfWidth - row + 1, y + 1, inColor);
        }
        return this;
    }

    /// <summary>Width in pixels of a number drawn by <see cref="Number"/>.</summary>
    public static int NumberWidth(int inValue, int inScale = 1) =>
        (inValue.ToString(System.Globalization.CultureInfo.InvariantCulture).Length * 4 - 1) * inScale;

    public Sprite ToSprite(string inName)
    {
        // The first sprite takes the pixels themselves (a street's drawings are megabytes); another, a copy.
        Texture2D texture = Texture2D.FromPixels(m_Width, m_Height, m_Given ? (Color[])m_Pixels.Clone() : m_Pixels);
        texture.Name = inName;
        m_Given = true;
        Sprite sprite = Sprite.Create(texture, PIXELS_PER_UNIT);
        sprite.Name = inName;
        return sprite;
    }

    public static Color Shade(Color inColor, float inFactor) =>
        new(inColor.r * inFactor, inColor.g * inFactor, inColor.b * inFactor, inColor.a);
}
