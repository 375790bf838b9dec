using System.Numerics;
using Stage;

namespace ORVEN.Content;

/// <summary>Interface objects laid out in code: filling their parent, or of a size at an anchor.</summary>
internal static class UiRects
{
    public static SceneObject Stretched(string inName, SceneObject inParent)
    {
        var child = new SceneObject(inName, inParent, inRectTransform: true);
        child.RectTransform!.Stretch();
        return child;
    }

    /// <summary>A rect of the size whose centre sits at the anchor (0..1 of the parent) plus the offset.</summary>
    public static SceneObject Placed(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize, Vector2 inOffset = default)
    {
        var child = new SceneObject(inName, inParent, inRectTransform: true);
        RectTransform rect = child.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = inAnchor;
        rect.SizeDelta = inSize;
        rect.AnchoredPosition = inOffset;
        return child;
    }
}
