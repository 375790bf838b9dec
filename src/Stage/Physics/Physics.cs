using System.Numerics;
using Stage.Rendering;

namespace Stage.Physics;

/// <summary>Ray casts against the active box colliders of the running engine.</summary>
public static class Physics
{
    public const int ALL_LAYERS = -1;

    /// <summary>The nearest hit along the ray within the distance, on the layers of the mask.</summary>
    public static bool Raycast(in Ray inRay, out RaycastHit outHit, float inMaxDistance = float.PositiveInfinity,
        int inLayerMask = ALL_LAYERS) => Raycast(inRay, out outHit, inMaxDistance, inLayerMask, false);

    /// <summary>As above; <paramref name="inbBoxesOnly"/> leaves out the colliders that a drawing shapes.</summary>
    public static bool Raycast(in Ray inRay, out RaycastHit outHit, float inMaxDistance, int inLayerMask, bool inbBoxesOnly)
    {
        outHit = default;
        bool found = false;
        float nearest = inMaxDistance;
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        for (int i = 0; i < colliders.Count; ++i)
        {
            BoxCollider collider = colliders[i];
            if ((inLayerMask & (1 << collider.SceneObject.Layer)) == 0 || (inbBoxesOnly && collider.Drawing != null))
                continue;
            if (collider.Raycast(inRay, nearest, out RaycastHit hit) && (!found || hit.Distance < nearest))
            {
                outHit = hit;
                nearest = hit.Distance;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit along the ray within the distance, nearest first, into <paramref name="ioHits"/>.</summary>
    public static int RaycastAll(in Ray inRay, List<RaycastHit> ioHits, float inMaxDistance = float.PositiveInfinity,
        int inLayerMask = ALL_LAYERS)
    {
        ioHits.Clear();
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        for (int i = 0; i < colliders.Count; ++i)
        {
            BoxCollider collider = colliders[i];
            if ((inLayerMask & (1 << collider.SceneObject.Layer)) != 0 && collider.Raycast(inRay, inMaxDistance, out RaycastHit hit))
                ioHits.Add(hit);
        }

        ioHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return ioHits.Count;
    }

    /// <summary>
    /// The nearest hits along the ray, nearest first, into a caller's buffer; as many as it holds.
    /// Returns how many were written. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(in Ray inRay, RaycastHit[] ioBuffer, float inMaxDistance = float.PositiveInfinity,
        int inLayerMask = ALL_LAYERS, bool inbBoxesOnly = false)
    {
        int count = 0;
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        for (int i = 0; i < colliders.Count && ioBuffer.Length > 0; ++i)
        {
            BoxCollider collider = colliders[i];
            if ((inLayerMask & (1 << collider.SceneObject.Layer)) == 0 || (inbBoxesOnly && collider.Drawing != null)
                || !collider.Raycast(inRay, inMaxDistance, out RaycastHit hit))
                continue;
            // Insertion into the sorted prefix; a full buffer drops its farthest hit.
            int at = count < ioBuffer.Length ? count++ : ioBuffer.Length;
            if (at == ioBuffer.Length)
            {
                if (hit.Distance >= ioBuffer[at - 1].Distance)
                    continue;
                at--;
            }
            while (at > 0 && ioBuffer[at - 1].Distance > hit.Distance)
            {
                ioBuffer[at] = ioBuffer[at - 1];
                at--;
            }
            ioBuffer[at] = hit;
        }
        return count;
    }

    /// <summary>
    /// The colliders shaped by drawings that the camera draws at the pixel (y down, the camera's
    /// target pixels), front-most first, into a caller's buffer with the renderer drawn there; as
    /// many as it holds. With a reach, when none is drawn at the pixel, those drawn within that
    /// many pixels of it instead: a pointer in the gap between a figure's legs, or a hair off its
    /// outline, is on the figure. Returns how many were written. Allocates nothing.
    /// </summary>
    public static int DrawnAt(Camera inCamera, Vector2 inPixel, (BoxCollider Collider, Renderer Front)[] ioBuffer,
        int inLayerMask = ALL_LAYERS, float inReach = 0f)
    {
        int count = 0;
        // Whether the buffer holds colliders drawn at the pixel itself; until one comes, those near it.
        bool at = false;
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        var projection = new Camera.Projection(inCamera, inCamera.PixelWidth, inCamera.PixelHeight);
        for (int i = 0; i < colliders.Count && ioBuffer.Length > 0; ++i)
        {
            BoxCollider collider = colliders[i];
            if (collider.Drawing == null || (inLayerMask & (1 << collider.SceneObject.Layer)) == 0
                || collider.DrawnAt(inCamera, projection, inPixel, at ? 0f : inReach, out bool near) is not { } front)
                continue;
            if (!near && !at)
            {
                count = 0;
                at = true;
            }
            int slot = count < ioBuffer.Length ? count++ : ioBuffer.Length;
            if (slot == ioBuffer.Length)
            {
                if (!Compositor.Current.DrawsOver(front, ioBuffer[slot - 1].Front, inCamera))
                    continue;
                slot--;
            }
            while (slot > 0 && Compositor.Current.DrawsOver(front, ioBuffer[slot - 1].Front, inCamera))
            {
                ioBuffer[slot] = ioBuffer[slot - 1];
                slot--;
            }
            ioBuffer[slot] = (collider, front);
        }
        return count;
    }
}
