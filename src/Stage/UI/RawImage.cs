using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// A whole texture (not a sprite) stretched over its rect, tinted by its colour; a plain box in
/// its colour while it has none.
/// </summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    internal override void DrawBoxes(Texture inTarget, Rect inRect, Rect inClip, float inAlpha)
    {
        if (Texture is not { } texture)
        {
            base.DrawBoxes(inTarget, inRect, inClip, inAlpha);
            return;
        }
        Color c = Color * Tint;
        c.a *= inAlpha;
        UiRaster.DrawTexture(inTarget, texture, new Rect(0, 0, texture.Width, texture.Height), inRect, UiGeometry.Intersect(inRect, inClip), c);
    }
}
