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
    private ImageType m_Type;
    private float m_SliceScale = 1f;
    private bool m_FillCenter = true;
    private Sprite? m_Sprite;
    private bool m_PreserveAspect;

    public ImageType Type { get => m_Type; set => SetLook(ref m_Type, value); }

    /// <summary>Sliced: target pixels per sprite pixel of the border.</summary>
    public float SliceScale { get => m_SliceScale; set => SetLook(ref m_SliceScale, value); }

    /// <summary>Sliced: whether the middle is drawn (a shadow or an outline leaves it out).</summary>
    public bool FillCenter { get => m_FillCenter; set => SetLook(ref m_FillCenter, value); }

    public Sprite? Sprite { get => m_Sprite; set => SetLook(ref m_Sprite, value); }

    /// <summary>Whether the sprite keeps its proportions, centred in the rect, instead of stretching.</summary>
    public bool PreserveAspect { get => m_PreserveAspect; set => SetLook(ref m_PreserveAspect, value); }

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
        // On the stack: a frame is listed every frame and must allocate nothing.
        Span<float> sx = stackalloc float[4], sy = stackalloc float[4], dx = stackalloc float[4], dy = stackalloc float[4];
        (sx[0], sx[1], sx[2], sx[3]) = (inSource.xMin, inSource.xMin + inBorder.X, inSource.xMax - inBorder.Z, inSource.xMax);
        (sy[0], sy[1], sy[2], sy[3]) = (inSource.yMin, inSource.yMin + inBorder.W, inSource.yMax - inBorder.Y, inSource.yMax);
        (dx[0], dx[1], dx[2], dx[3]) = (inRect.xMin, inRect.xMin + left, inRect.xMax - right, inRect.xMax);
        (dy[0], dy[1], dy[2], dy[3]) = (inRect.yMin, inRect.yMin + top, inRect.yMax - bottom, inRect.yMax);
        // Pieces of plain bands (an edge whose every texel row, or column, is one colour along its
        // stretch, a middle of one colour) go in the list as fills: cheaper for every backend than
        // a stretched image, and plainly opaque to the pass that leaves hidden drawing out.
        Bands bands = BandsOf(inTexture, sx, sy);
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !FillCenter)
                    continue;
                float sw = sx[column + 1] - sx[column], sh = sy[row + 1] - sy[row];
                float dw = dx[column + 1] - dx[column], dh = dy[row + 1] - dy[row];
                if (sw <= 0f || sh <= 0f || dw <= 0f || dh <= 0f)
                    continue;
                Color[]? plain = bands.Piece(row, column);
                if (plain is null)
                {
                    ioList.Image(inTexture, new Rect(sx[column], sy[row], sw, sh), inTransform, new Rect(dx[column], dy[row], dw, dh), inColor);
                    continue;
                }
                // Rows across a stretched width (the top, the foot, the middle), or columns down a stretched height.
                bool rows = column == 1;
                float step = (rows ? dh : dw) / plain.Length;
                for (int k = 0; k < plain.Length; k++)
                {
                    Rect band = rows ? new Rect(dx[column], dy[row] + k * step, dw, step) : new Rect(dx[column] + k * step, dy[row], step, dh);
                    ioList.Fill(inTransform, band, plain[k] * inColor);
                }
            }
    }

    /// <summary>Which pieces of a sliced sprite are plain bands, and their colours, texel by texel across the band.</summary>
    private sealed class Bands
    {
        public Texture2D? Texture;
        public int Version;
        public Vector4 Source;
        public Vector4 Inner;
        // Indexed row * 3 + column; null where a piece is drawn as an image.
        public readonly Color[]?[] Pieces = new Color[]?[9];

        public Color[]? Piece(int inRow, int inColumn) => Pieces[inRow * 3 + inColumn];
    }

    private Bands? m_Bands;

    // Looked at again only when the texture, its version or the part changes: a steady frame allocates nothing.
    private Bands BandsOf(Texture2D inTexture, ReadOnlySpan<float> inX, ReadOnlySpan<float> inY)
    {
        var source = new Vector4(inX[0], inY[0], inX[3], inY[3]);
        var inner = new Vector4(inX[1], inY[1], inX[2], inY[2]);
        Bands bands = m_Bands ??= new Bands();
        if (ReferenceEquals(bands.Texture, inTexture) && bands.Version == inTexture.Version && bands.Source == source && bands.Inner == inner)
            return bands;
        bands.Texture = inTexture;
        bands.Version = inTexture.Version;
        bands.Source = source;
        bands.Inner = inner;
        Array.Clear(bands.Pieces);
        for (int i = 0; i < 4; i++)
            if (inX[i] != MathF.Floor(inX[i]) || inY[i] != MathF.Floor(inY[i]))
                return bands;
        // The corners keep their texels; the edges and the middle are stretched.
        bands.Pieces[0 * 3 + 1] = Plain(inTexture, (int)inX[1], (int)inY[0], (int)inX[2], (int)inY[1], true);
        bands.Pieces[2 * 3 + 1] = Plain(inTexture, (int)inX[1], (int)inY[2], (int)inX[2], (int)inY[3], true);
        bands.Pieces[1 * 3 + 0] = Plain(inTexture, (int)inX[0], (int)inY[1], (int)inX[1], (int)inY[2], false);
        bands.Pieces[1 * 3 + 2] = Plain(inTexture, (int)inX[2], (int)inY[1], (int)inX[3], (int)inY[2], false);
        // The middle is stretched both ways: one colour only. (No lambda here: its captured local
        // would be made on every call, the fast way out above included.)
        if (Plain(inTexture, (int)inX[1], (int)inY[1], (int)inX[2], (int)inY[2], true) is { } middle && OneColour(middle))
            bands.Pieces[1 * 3 + 1] = [middle[0]];
        return bands;
    }

    private static bool OneColour(Color[] inColors)
    {
        foreach (Color c in inColors)
            if (c != inColors[0])
                return false;
        return true;
    }

    // The colour of each texel row (or column) of a part when each is one colour along it; null otherwise.
    // The part is in the list's texels, y down from the top; pixels are read y up.
    private static Color[]? Plain(Texture2D inTexture, int inX0, int inY0, int inX1, int inY1, bool inRows)
    {
        if (inX1 <= inX0 || inY1 <= inY0)
            return null;
        int across = inRows ? inY1 - inY0 : inX1 - inX0, along = inRows ? inX1 - inX0 : inY1 - inY0;
        var colors = new Color[across];
        for (int k = 0; k < across; k++)
        {
            Color Texel(int inAlong) => inRows
                ? inTexture.GetPixel(inX0 + inAlong, inTexture.Height - 1 - (inY0 + k))
                : inTexture.GetPixel(inX0 + k, inTexture.Height - 1 - (inY0 + inAlong));
            Color first = Texel(0);
            for (int a = 1; a < along; a++)
                if (Texel(a) != first)
                    return null;
            colors[k] = first;
        }
        return colors;
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => SetLook(ref m_FillAmount, MathUtil.Clamp01(value));
    }
}
