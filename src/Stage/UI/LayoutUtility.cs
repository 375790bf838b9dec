/*
 * Works out, one axis at a time, how large an object must be, would like to be and may grow, and
 * writes chosen sizes and positions into its rect. The three queries look the components up afresh
 * on each call and store nothing. A negative value in a layout element means unset, so the query
 * falls through to its next source. The two setters change a single axis and leave the other as it
 * was.
 */
using System.Numerics;

namespace Stage.UI;

/// <summary>
/// The sizes layout asks of an object along an axis (0 horizontal, 1 vertical): a layout
/// element's values first, then a layout group's, then a text's; otherwise nothing preferred and
/// nothing flexible.
/// </summary>
public static class LayoutUtility
{
    /// <summary>
    /// Groups and texts add no minimum here: without an enabled element that sets one, the answer
    /// is 0.
    /// </summary>
    public static float GetMinSize(RectTransform inRect, int inAxis)
    {
        LayoutElement? element = inRect.SceneObject.Get<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled)
        {
            float min = inAxis == 0 ? element.MinWidth : element.MinHeight;
            if (min >= 0f)
                return min;
        }
        return 0f;
    }

    /// <summary>
    /// The minimum is a floor under each source: a minimum of 50 with a preferred 30 gives 50. An
    /// enabled group hides a text on the same object.
    /// </summary>
    public static float GetPreferredSize(RectTransform inRect, int inAxis)
    {
        SceneObject o = inRect.SceneObject;
        float min = GetMinSize(inRect, inAxis);
        LayoutElement? element = o.Get<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled)
        {
            float preferred = inAxis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (preferred >= 0f)
                return MathF.Max(min, preferred);
        }
        LayoutGroup? group = o.Get<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled)
            return MathF.Max(min, group.GetPreferredSize(inAxis));
        UIText? text = o.Get<UIText>();
        if (text != null && text.IsActiveAndEnabled)
            return MathF.Max(min, inAxis == 0 ? text.PreferredWidth : text.PreferredHeight);
        return min;
    }

    public static float GetFlexibleSize(RectTransform inRect, int inAxis)
    {
        LayoutElement? element = inRect.SceneObject.Get<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled)
        {
            float flexible = inAxis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            if (flexible >= 0f)
                return flexible;
        }
        return 0f;
    }

    /// <summary>Places a child along one axis: <paramref name="inPosition"/> from the parent's left or top edge.</summary>
    internal static void SetChildAlongAxis(RectTransform inChild, int inAxis, float inPosition, float inSize)
    {
        // Vertical positions count down from the top edge, so both anchors go to 1 there.
        float anchor = inAxis == 0 ? 0f : 1f;
        Vector2 anchorMin = inChild.AnchorMin, anchorMax = inChild.AnchorMax, sizeDelta = inChild.SizeDelta, position = inChild.AnchoredPosition;
        Vector2 pivot = inChild.Pivot;
        if (inAxis == 0)
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = inSize;
            // The anchored position places the pivot, not the edge: position 10, size 40 and pivot
            // 0.5 give 30, or -30 vertically.
            position.X = inPosition + inSize * pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = inSize;
            position.Y = -inPosition - inSize * (1f - pivot.Y);
        }
        inChild.AnchorMin = anchorMin;
        inChild.AnchorMax = anchorMax;
        inChild.SizeDelta = sizeDelta;
        inChild.AnchoredPosition = position;
    }

    /// <summary>Makes a rect's size along an axis <paramref name="inSize"/>, whatever its anchors.</summary>
    internal static void SetSizeAlongAxis(RectTransform inRect, int inAxis, float inSize)
    {
        // What remains is the span between the anchors. A stretched rect of size 180 with a delta
        // of -20 spans 200, so asking for 150 stores -50.
        Vector2 parentSize = inRect.Size - inRect.SizeDelta;
        Vector2 sizeDelta = inRect.SizeDelta;
        if (inAxis == 0)
            sizeDelta.X = inSize - parentSize.X;
        else
            sizeDelta.Y = inSize - parentSize.Y;
        inRect.SizeDelta = sizeDelta;
    }
}
