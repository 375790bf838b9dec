using System.Numerics;

namespace Stage.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider inCollider, Vector3 inPoint, Vector3 inNormal, float inDistance)
    {
        Collider = inCollider;
        Point = inPoint;
        Normal = inNormal;
        Distance = inDistance;
    }

    public BoxCollider Collider { get; }

    /// <summary>The world point where the ray enters the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>World normal of the face the ray entered through.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
