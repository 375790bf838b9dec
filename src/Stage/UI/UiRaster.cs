using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>How canvases put their graphics in a draw list: each node's transform and rect in the list's coordinates.</summary>
internal static class UiRaster
{
    /// <summary>
    /// The transform of a node under its parent's: its rotation and scale about its pivot, in the
    /// list's coordinates (y down, <paramref name="inHeight"/> the target's height). Layout ignores
    /// both; drawing applies them.
    /// </summary>
    public static Matrix3x2 NodeTransform(Transform inNode, Rect inRect, in Matrix3x2 inParent, float inHeight)
    {
        Quaternion rotation = inNode.LocalRotation;
        Vector3 scale = inNode.LocalScale;
        if (rotation == Quaternion.Identity && scale == Vector3.One)
            return inParent;
        Vector2 pivot = inNode is RectTransform rt ? inRect.min + inRect.size * rt.Pivot : inRect.center;
        var pivotDown = new Vector2(pivot.X, inHeight - pivot.Y);
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        // y flips between the screen and the list: the off-diagonal terms change sign.
        var linear = new Matrix3x2(m.M11, -m.M12, -m.M21, m.M22, 0f, 0f);
        return Matrix3x2.CreateTranslation(-pivotDown) * linear * Matrix3x2.CreateTranslation(pivotDown) * inParent;
    }

    /// <summary>A screen rect (y up) in the list's coordinates (y down).</summary>
    public static Rect Down(Rect inRect, float inHeight) => new(inRect.xMin, inHeight - inRect.yMax, inRect.width, inRect.height);

    /// <summary>The largest rect of the given proportions centred in the rect.</summary>
    public static Rect Fit(Rect inRect, float inWidth, float inHeight)
    {
        if (inWidth <= 0f || inHeight <= 0f || inRect.width <= 0f || inRect.height <= 0f)
            return inRect;
        float scale = MathF.Min(inRect.width / inWidth, inRect.height / inHeight);
        float w = inWidth * scale, h = inHeight * scale;
        return new Rect(inRect.xMin + (inRect.width - w) * 0.5f, inRect.yMin + (inRect.height - h) * 0.5f, w, h);
    }
}
