using System.Numerics;
using Stage.EventSystems;
using Stage.Physics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// Where on the screen a player would put the pointer to reach a control or a world object: a
/// point inside its drawn rect (a world object's: its colliders as a physics raycaster's camera
/// sees them) where the event system hits it, not something covering it. Scripted input that
/// clicks there goes the whole real path.
/// </summary>
public static class ScreenPoint
{
    private static readonly List<RaycastResult> s_Results = new();
    private static readonly List<BoxCollider> s_Colliders = new();
    private static readonly List<Renderer> s_Renderers = new();

    /// <summary>A screen point where the event system hits the object; false when nothing of it can be hit.</summary>
    public static bool TryFindOn(SceneObject inTarget, out Vector2 outPoint) => TryFindOn(inTarget, out outPoint, out _);

    /// <summary>A screen point where the event system hits the object, or false with what stands in the way.</summary>
    public static bool TryFindOn(SceneObject inTarget, out Vector2 outPoint, out string outWhy)
    {
        outPoint = default;
        if (!inTarget.ActiveInHierarchy)
        {
            outWhy = inTarget.Name + " is not active.";
            return false;
        }
        EventSystem? system = EventSystem.Current;
        if (system == null)
        {
            outWhy = "No event system is enabled: nothing would take the click.";
            return false;
        }
        Rect rect;
        if (inTarget.RectTransform != null)
        {
            // What the player aims at is the drawn frame, laid out as the render pass does: an
            // element shown this frame has not been moved by its layout group yet.
            Engine.Current.System<LayoutSystem>().RebuildAll();
            rect = UiGeometry.ScreenRect(inTarget.Transform);
        }
        else if (!TryWorldRect(inTarget, out rect))
        {
            outWhy = inTarget.Name + " has no collider that a physics raycaster's camera sees.";
            return false;
        }
        var probe = new PointerEventData(int.MinValue, system!);
        SceneObject? blocker = null;
        // The centre first, then a grid across the rect: a child or a neighbour may cover part of it.
        ReadOnlySpan<float> steps = [0.5f, 0.25f, 0.75f, 0.1f, 0.9f];
        foreach (float fy in steps)
        {
            foreach (float fx in steps)
            {
                var point = new Vector2(rect.xMin + rect.width * fx, rect.yMin + rect.height * fy);
                if (point.X < 0 || point.Y < 0 || point.X >= Screen.Width || point.Y >= Screen.Height)
                    continue;
                probe.Position = point;
                system!.RaycastAll(probe, s_Results);
                SceneObject? top = s_Results.Count > 0 ? s_Results[0].SceneObject : null;
                s_Results.Clear();
                if (top != null && top.Transform.IsChildOf(inTarget.Transform))
                {
                    outPoint = point;
                    outWhy = string.Empty;
                    return true;
                }
                if (blocker == null)
                    blocker = top;
            }
        }
        outWhy = inTarget.Name + " at " + rect + " cannot be hit: " + (blocker == null ? "no raycaster hits anything there" : blocker.Name + " covers it") + ".";
        return false;
    }

    /// <summary>The screen rect of the object's colliders (its own and its children's) through the first physics raycaster's camera.</summary>
    private static bool TryWorldRect(SceneObject inTarget, out Rect outRect)
    {
        outRect = default;
        Camera? camera = null;
        IReadOnlyList<BaseRaycaster> raycasters = UiEvents.Instance.Raycasters;
        for (int i = 0; i < raycasters.Count && camera == null; i++)
            if (raycasters[i] is PhysicsRaycaster { IsActiveAndEnabled: true } physics)
                camera = physics.EventCamera;
        s_Colliders.Clear();
        inTarget.GetAllInChildren(s_Colliders);
        if (camera == null || s_Colliders.Count == 0)
            return false;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (BoxCollider collider in s_Colliders)
        {
            // A collider shaped by a drawing is hit where its renderers draw.
            if (collider.Drawing != null)
            {
                s_Renderers.Clear();
                collider.Drawing.GetAllInChildren(s_Renderers);
                foreach (Renderer renderer in s_Renderers)
                {
                    Bounds b = renderer.Bounds;
                    for (int corner = 0; corner < 8; corner++)
                    {
                        var world = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                        Vector3 seen = camera!.WorldToScreenPoint(world);
                        min = Vector2.Min(min, new Vector2(seen.X, seen.Y));
                        max = Vector2.Max(max, new Vector2(seen.X, seen.Y));
                    }
                }
                s_Renderers.Clear();
                continue;
            }
            Vector3 half = collider.Size * 0.5f;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                Vector3 screen = camera!.WorldToScreenPoint(collider.Transform.TransformPoint(collider.Center + local));
                min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
                max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
            }
        }
        s_Colliders.Clear();
        outRect = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        return true;
    }
}
