using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>Conversions between screen pixels and the local space of interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point, in pixels from the lower left, as a point of the rectangle's local space
    /// (measured from its pivot). Interface rectangles are laid out in screen pixels whether their
    /// canvas is drawn over the screen or by a camera that covers it, so the camera moves nothing;
    /// it is taken for the callers that name the canvas's camera. Always true.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform inRect, Vector2 inScreenPoint, Camera? inCamera, out Vector2 outLocalPoint)
    {
        Rect rect = inRect.WorldRect;
        Vector2 pivot = rect.min + rect.size * inRect.Pivot;
        outLocalPoint = inScreenPoint - pivot;
        return true;
    }
}
