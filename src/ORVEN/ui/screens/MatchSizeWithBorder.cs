using System.Numerics;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// A frame that fits itself around a picture: the picture takes the target rectangle's height at
/// its sprite's aspect ratio, or its width when that would be too wide, and the frame is that size
/// plus the border on both axes. A picture without a sprite, or of no height, gets no frame.
/// </summary>
public sealed class MatchSizeWithBorder : SceneComponent
{
    // Scene data.
    internal RectTransform? m_Object;
    internal RectTransform? m_TargetObject;
    internal Image? m_TargetImage;
    internal float m_Border = 20f;

    /// <summary>Resizes the frame to the picture now shown.</summary>
    public void Refresh()
    {
        Sprite? sprite = m_TargetImage == null ? null : m_TargetImage.Sprite;
        // Nothing to frame: the aspect ratio of a missing or flat picture has no meaning.
        if (sprite is null || sprite.Rect.height <= 0f || sprite.Rect.width <= 0f)
        {
            m_Object!.SceneObject.SetActive(false);
            return;
        }
        m_Object!.SizeDelta = Fit(sprite.Rect.width, sprite.Rect.height, m_TargetObject!.Size) + new Vector2(m_Border, m_Border);
    }

    /// <summary>The size of a w × h picture in the bounds: the bounds' height at its aspect ratio, narrowed to the bounds' width.</summary>
    public static Vector2 Fit(float inWidth, float inHeight, Vector2 inBounds)
    {
        float aspect = inWidth / inHeight;
        var size = new Vector2(aspect * inBounds.Y, inBounds.Y);
        if (size.X > inBounds.X)
            size = new Vector2(inBounds.X, inBounds.X / aspect);
        return size;
    }
}
