namespace Stage.Physics;

/// <summary>Ray casts against the active box colliders of the running engine.</summary>
public static class Physics
{
    public const int ALL_LAYERS = -1;

    /// <summary>The nearest hit along the ray within the distance, on the layers of the mask.</summary>
    public static bool Raycast(in Ray inRay, out RaycastHit outHit, float inMaxDistance = float.PositiveInfinity,
        int inLayerMask = ALL_LAYERS)
    {
        outHit = default;
        bool found = false;
        float nearest = inMaxDistance;
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        for (int i = 0; i < colliders.Count; ++i)
        {
            BoxCollider collider = colliders[i];
            if ((inLayerMask & (1 << collider.SceneObject.Layer)) == 0)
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
        int inLayerMask = ALL_LAYERS)
    {
        int count = 0;
        List<BoxCollider> colliders = Engine.Current.System<PhysicsWorld>().Colliders;
        for (int i = 0; i < colliders.Count && ioBuffer.Length > 0; ++i)
        {
            BoxCollider collider = colliders[i];
            if ((inLayerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.Raycast(inRay, inMaxDistance, out RaycastHit hit))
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
}
