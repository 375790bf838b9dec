using System.Numerics;

namespace Stage.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a quad: its pixel rect, its pivot in pixels from the rect's
/// lower left, and pixels per world unit. Its world height is the rect's height over pixels per unit.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D inTexture, Rect inRect, Vector2 inPivot, float inPixelsPerUnit)
    {
        Texture = inTexture;
        Rect = inRect;
        Pivot = inPivot;
        PixelsPerUnit = inPixelsPerUnit;
    }

    /// <param name="inPivot">Normalized within the rect: (0.5, 0.5) is the centre.</param>
    public static Sprite Create(Texture2D inTexture, Rect inRect, Vector2 inPivot, float inPixelsPerUnit = 100f)
    {
        if (inPixelsPerUnit <= 0f)
            throw new ArgumentOutOfRangeException(nameof(inPixelsPerUnit));
        if (inRect.xMin < 0 || inRect.yMin < 0 || inRect.xMax > inTexture.Width || inRect.yMax > inTexture.Height || inRect.width <= 0 || inRect.height <= 0)
            throw new ArgumentException("The sprite's rect " + inRect + " lies outside its texture.", nameof(inRect));
        return new Sprite(inTexture, inRect, new Vector2(inPivot.X * inRect.width, inPivot.Y * inRect.height), inPixelsPerUnit);
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D inTexture, float inPixelsPerUnit = 100f) =>
        Create(inTexture, new Rect(0, 0, inTexture.Width, inTexture.Height), new Vector2(0.5f, 0.5f), inPixelsPerUnit);

    public string Name { get; set; } = string.Empty;

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>In pixels from the rect's lower left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    private Vector4 m_Border;

    /// <summary>
    /// The frame a sliced image keeps at its size, in the sprite's pixels: left, bottom, right, top
    /// (x, y, z, w). Zero for a sprite that is only ever stretched whole. Set as the sprite is made:
    /// a canvas that has drawn the sprite keeps its drawing until something on it changes.
    /// </summary>
    public Vector4 Border
    {
        get => m_Border;
        set
        {
            if (value.X < 0f || value.Y < 0f || value.Z < 0f || value.W < 0f || value.X + value.Z > Rect.width || value.Y + value.W > Rect.height)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The border must lie inside the sprite's rect.");
            m_Border = value;
        }
    }

    /// <summary>The quad in the sprite's local space, in world units around the pivot.</summary>
    public Bounds Bounds
    {
        get
        {
            Vector2 min = -Pivot / PixelsPerUnit;
            Vector2 max = (new Vector2(Rect.width, Rect.height) - Pivot) / PixelsPerUnit;
            return Bounds.MinMax(new Vector3(min, 0f), new Vector3(max, 0f));
        }
    }

    public override string ToString() => "Sprite " + Name;
}
