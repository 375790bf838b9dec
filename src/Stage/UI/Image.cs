using Stage.Rendering;

namespace Stage.UI;

/// <summary>A sprite stretched over its rect (or a plain box without one), tinted by its colour.</summary>
public class Image : Graphic
{
    private float m_FillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }

    internal override void DrawBoxes(Texture inTarget, Rect inRect, Rect inClip, float inAlpha)
    {
        Color c = Color * Tint;
        c.a *= inAlpha;
        if (Sprite is { } sprite)
            UiRaster.DrawSprite(inTarget, sprite, inRect, UiGeometry.Intersect(inRect, inClip), c);
        else
            UiRaster.Fill(inTarget, UiGeometry.Intersect(inRect, inClip), c);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = MathUtil.Clamp01(value);
    }
}
