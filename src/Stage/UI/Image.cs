using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// A sprite stretched over its rect (or a plain box without one), tinted by its colour. A sliced
/// image keeps its sprite's border at its size (times <see cref="SliceScale"/>) and stretches only
/// the edges and the middle, so a frame keeps its corners at any size: it is put in the list as
/// up to nine plain images, which every backend already draws.
/// </summary>
public class Image : Graphic
{
    public enum ImageType
    {
        Simple,
        Sliced,
    }

    private float m_FillAmount = 1f;

    public ImageType Type { get; set; }

    /// <summary>Sliced: target pixels per sprite pixel of the border.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Sliced: whether the middle is drawn (a shadow or an outline leaves it out).</summary>
    public bool FillCenter { get; set; } = true;

    public Sprite? Sprite { get; set; }

    /// <summary>Whether the sprite keeps its proportions, centred in the rect, instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        if (Sprite is not { } sprite)
        {
            ioList.Fill(inTransform, inRect, c);
            return;
        }
        Rect r = sprite.Rect;
        Texture2D texture = sprite.Texture;
        var source = new Rect(r.xMin, texture.Height - r.yMax, r.width, r.height);
        if (Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            Sliced(ioList, texture, source, sprite.Border, inTransform, inRect, c);
            return;
        }
        ioList.Image(texture, source, inTransform, PreserveAspect ? UiRaster.Fit(inRect, r.width, r.height) : inRect, c);
    }

    private void Sliced(DrawList ioList, Texture2D inTexture, Rect inSource, Vector4 inBorder, in Matrix3x2 inTransform, Rect inRect, Color inColor)
    {
        // The list is y down: the border's top is the source's first rows and the rect's upper part.
        float left = inBorder.X * SliceScale, right = inBorder.Z * SliceScale;
        float top = inBorder.W * SliceScale, bottom = inBorder.Y * SliceScale;
        // A rect smaller than its frame shrinks the frame, keeping both sides alike.
        float shrinkX = left + right > inRect.width ? inRect.width / (left + right) : 1f;
        float shrinkY = top + bottom > inRect.height ? inRect.height / (top + bottom) : 1f;
        left *= shrinkX;
        right *= shrinkX;
        top *= shrinkY;
        bottom *= shrinkY;
        Span<float> sx = [inSource.xMin, inSource.xMin + inBorder.X, inSource.xMax - inBorder.Z, inSource.xMax];
        Span<float> sy = [inSource.yMin, inSource.yMin + inBorder.W, inSource.yMax - inBorder.Y, inSource.yMax];
        Span<float> dx = [inRect.xMin, inRect.xMin + left, inRect.xMax - right, inRect.xMax];
        Span<float> dy = [inRect.yMin, inRect.yMin + top, inRect.yMax - bottom, inRect.yMax];
        // A middle of one colour is a plain fill: cheaper to draw, and plainly opaque to what hides drawing.
        Color middle = default;
        bool solid = FillCenter && SolidMiddle(inTexture, sx[1], sy[1], sx[2], sy[2], out middle);
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && (!FillCenter || solid))
                {
                    if (solid)
                        ioList.Fill(inTransform, new Rect(dx[1], dy[1], dx[2] - dx[1], dy[2] - dy[1]), middle * inColor);
                    continue;
                }
                float sw = sx[column + 1] - sx[column], sh = sy[row + 1] - sy[row];
                float dw = dx[column + 1] - dx[column], dh = dy[row + 1] - dy[row];
                if (sw <= 0f || sh <= 0f || dw <= 0f || dh <= 0f)
                    continue;
                ioList.Image(inTexture, new Rect(sx[column], sy[row], sw, sh), inTransform, new Rect(dx[column], dy[row], dw, dh), inColor);
            }
    }

    private Texture2D? m_MiddleOf;
    private int m_MiddleVersion;
    private Rect m_MiddleSource;
    private bool m_MiddleSolid;
    private Color m_Middle;

    // Whether the texels of the middle are all one colour; looked at again only when the texture or the part changes.
    private bool SolidMiddle(Texture2D inTexture, float inX0, float inY0, float inX1, float inY1, out Color outColor)
    {
        var source = Rect.MinMax(inX0, inY0, inX1, inY1);
        if (!ReferenceEquals(m_MiddleOf, inTexture) || m_MiddleVersion != inTexture.Version || m_MiddleSource != source)
        {
            m_MiddleOf = inTexture;
            m_MiddleVersion = inTexture.Version;
            m_MiddleSource = source;
            m_MiddleSolid = false;
            int x0 = (int)inX0, x1 = (int)MathF.Ceiling(inX1), y0 = (int)inY0, y1 = (int)MathF.Ceiling(inY1);
            if (x1 > x0 && y1 > y0)
            {
                // The list's source is y down from the top; pixels are read y up.
                Color first = inTexture.GetPixel(x0, inTexture.Height - 1 - y0);
                bool same = true;
                for (int y = y0; y < y1 && same; y++)
                    for (int x = x0; x < x1 && same; x++)
                        same = inTexture.GetPixel(x, inTexture.Height - 1 - y) == first;
                m_MiddleSolid = same;
                m_Middle = first;
            }
        }
        outColor = m_Middle;
        return m_MiddleSolid;
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = MathUtil.Clamp01(value);
    }
}
