using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>A sprite stretched over its rect (or a plain box without one), tinted by its colour.</summary>
public class Image : Graphic
{
    private float m_FillAmount = 1f;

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
        ioList.Image(texture, source, inTransform, PreserveAspect ? UiRaster.Fit(inRect, r.width, r.height) : inRect, c);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = MathUtil.Clamp01(value);
    }
}
