using System.Numerics;

namespace Stage.UI;

/// <summary>Rect layout without walking the parents again: a child's rect from its parent's.</summary>
internal static class UiGeometry
{
    /// <summary>The screen rect of <paramref name="inTransform"/> inside a parent rect; a plain transform takes the parent's.</summary>
    public static Rect RectIn(Transform inTransform, Rect inParent)
    {
        if (inTransform is not RectTransform rt)
            return inParent;
        Vector2 anchorMin = inParent.min + inParent.size * rt.AnchorMin;
        Vector2 anchorMax = inParent.min + inParent.size * rt.AnchorMax;
        Vector2 size = anchorMax - anchorMin + rt.SizeDelta;
        Vector2 pivotPosition = anchorMin + (anchorMax - anchorMin) * rt.Pivot + rt.AnchoredPosition;
        return new Rect(pivotPosition - rt.Pivot * size, size);
    }

    /// <summary>The screen rect of any transform: a rect transform's own, else its nearest rect parent's, else the screen.</summary>
    public static Rect ScreenRect(Transform inTransform)
    {
        for (Transform? t = inTransform; t != null; t = t.Parent)
            if (t is RectTransform rt)
                return rt.WorldRect;
        return new Rect(0, 0, Screen.Width, Screen.Height);
    }

    public static Rect Intersect(Rect inA, Rect inB)
    {
        float xMin = MathF.Max(inA.xMin, inB.xMin), yMin = MathF.Max(inA.yMin, inB.yMin);
        float xMax = MathF.Min(inA.xMax, inB.xMax), yMax = MathF.Min(inA.yMax, inB.yMax);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    public static readonly Rect Unbounded = Rect.MinMax(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);
}
