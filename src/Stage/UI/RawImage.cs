using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// A whole texture (not a sprite) stretched over its rect, tinted by its colour; a plain box in
/// its colour while it has none.
/// </summary>
public class RawImage : Graphic
{
    private Texture? m_Texture;

    public Texture? Texture { get => m_Texture; set => SetLook(ref m_Texture, value); }

    internal override void Record(DrawList ioList, in Matrix3x2 inTransform, Rect inRect, Rect inScreenRect, Rect inClip, float inAlpha)
    {
        if (Texture is not { } texture)
        {
            base.Record(ioList, inTransform, inRect, inScreenRect, inClip, inAlpha);
            return;
        }
        Color c = Color * Tint;
        c.a *= inAlpha;
        ioList.Image(texture, new Rect(0, 0, texture.Width, texture.Height), inTransform, inRect, c);
    }
}
