using System.Numerics;
using Stage.EventSystems;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// Hits the graphics of the canvas on its object by their rects in screen pixels. It walks the
/// canvas's hierarchy in draw order, so later siblings (drawn on top) come first among the hits;
/// a disabled nested canvas hides its subtree, a nested canvas with its own raycaster is left to
/// it, canvas groups that do not block raycasts and rect masks that clip the point stop hits
/// beneath them. A graphic hits when it is enabled, a raycast target and contains the point.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private struct Hit
    {
        public Graphic Graphic;
        public int Depth;
    }

    private readonly List<Hit> m_Hits = new();
    private Canvas? m_Canvas;
    private int m_Depth;

    public Canvas? Canvas => m_Canvas != null ? m_Canvas : m_Canvas = Get<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            Canvas? canvas = Canvas;
            return canvas != null ? canvas.EventCamera : null;
        }
    }

    public override int SortOrderPriority
    {
        get
        {
            Canvas? canvas = Canvas;
            return canvas != null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? canvas.SortingOrder : int.MinValue;
        }
    }

    public override int RenderOrderPriority => SortOrderPriority;

    public override void Raycast(PointerEventData inEventData, List<RaycastResult> ioResultAppendList)
    {
        Canvas? canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled)
            return;
        Transform root = canvas.Transform;
        // Groups above the canvas still decide whether it can be hit.
        if (root.Parent != null && !CanvasGroup.AllowsRaycasts(root.Parent.SceneObject))
            return;
        Rect parentRect = root.Parent == null ? new Rect(0, 0, Screen.Width, Screen.Height) : UiGeometry.ScreenRect(root.Parent);
        m_Hits.Clear();
        m_Depth = 0;
        Walk(root, parentRect, UiGeometry.Unbounded, inEventData.Position, true);
        int sortingOrder = canvas.SortingOrder;
        // Draw order is ascending in the walk; the topmost hit goes first.
        for (int i = m_Hits.Count - 1; i >= 0; i--)
        {
            ioResultAppendList.Add(new RaycastResult
            {
                SceneObject = m_Hits[i].Graphic.SceneObject,
                Module = this,
                Depth = m_Hits[i].Depth,
                SortingOrder = sortingOrder,
                ScreenPosition = inEventData.Position,
                Index = ioResultAppendList.Count,
            });
        }
        m_Hits.Clear();
    }

    private void Walk(Transform inNode, Rect inParentRect, Rect inClip, Vector2 inPoint, bool inBlocks)
    {
        SceneObject o = inNode.SceneObject;
        Rect rect = UiGeometry.RectIn(inNode, inParentRect);
        // One pass over the components (the transform, always first, skipped): most objects hold
        // one graphic and nothing else of interest, and this walk runs for every pointer every frame.
        // Objects with nothing of interest (most of those without a graphic) are not looked into.
        Graphic? first = null;
        int graphics = 0;
        int count = o.CanvasWalkEnd;
        for (int i = 1; i < count; i++)
        {
            Component c = o.GetComponentAt(i);
            if (c is Graphic g)
            {
                if (graphics++ == 0)
                    first = g;
                continue;
            }
            if (c is CanvasGroup group)
            {
                if (group.IsActiveAndEnabled)
                    inBlocks = group.IgnoreParentGroups ? group.BlocksRaycasts : inBlocks && group.BlocksRaycasts;
            }
            else if (c is RectMask2D mask)
            {
                if (mask.IsActiveAndEnabled)
                    inClip = UiGeometry.Intersect(inClip, rect);
            }
            else if (c is Canvas nested && !ReferenceEquals(nested, m_Canvas))
            {
                if (!nested.IsActiveAndEnabled)
                    return;
                if (nested.Get<GraphicRaycaster>() is { IsActiveAndEnabled: true })
                    return;
            }
        }
        if (graphics > 0)
        {
            bool inside = inBlocks && rect.Contains(inPoint) && inClip.Contains(inPoint);
            TryHit(first!, inside, inPoint);
            for (int i = 1; graphics > 1 && i < count; i++)
                if (o.GetComponentAt(i) is Graphic other && !ReferenceEquals(other, first))
                    TryHit(other, inside, inPoint);
        }
        // Nothing beneath a mask that clips the point, or a group that lets rays through, is hit;
        // skipping it keeps the depths of what is hit in order.
        if (!inBlocks || !inClip.Contains(inPoint))
            return;
        for (int i = 0; i < inNode.ChildCount; i++)
        {
            Transform child = inNode.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                Walk(child, rect, inClip, inPoint, inBlocks);
        }
    }

    private void TryHit(Graphic inGraphic, bool inInside, Vector2 inPoint)
    {
        m_Depth++;
        if (inInside && inGraphic.RaycastTarget && inGraphic.IsActiveAndEnabled && inGraphic.Raycast(inPoint))
            m_Hits.Add(new Hit { Graphic = inGraphic, Depth = m_Depth });
    }
}
