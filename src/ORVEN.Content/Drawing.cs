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
    private readonly Color[] m_Pixels;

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
            m_Pixels[inY * m_Width + inX] = inColor;
        return this;
    }

    /// <summary>The pixels from (x0, y0) up to but not including (x1, y1).</summary>
    public Drawing Rect(int inX0, int inY0, int inX1, int inY1, Color inColor)
    {
        for (int y = inY0; y < inY1; y++)
            for (int x = inX0; x < inX1; x++)
                Dot(x, y, inColor);
        return this;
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

    /// <summary>A ring: the ellipse between two radii.</summary>
    public Drawing Ring(float inCenterX, float inCenterY, float inOuter, float inInner, Color inColor)
    {
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
            {
                float dx = x + 0.5f - inCenterX, dy = y + 0.5f - inCenterY;
                float d = dx * dx + dy * dy;
                if (d <= inOuter * inOuter && d >= inInner * inInner)
                    Dot(x, y, inColor);
            }
        return this;
    }

    public Sprite ToSprite(string inName)
    {
        var texture = new Texture2D(m_Width, m_Height) { Name = inName };
        texture.SetPixels(m_Pixels);
        Sprite sprite = Sprite.Create(texture, PIXELS_PER_UNIT);
        sprite.Name = inName;
        return sprite;
    }

    public static Color Shade(Color inColor, float inFactor) =>
        new(inColor.r * inFactor, inColor.g * inFactor, inColor.b * inFactor, inColor.a);
}
