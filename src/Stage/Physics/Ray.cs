/*
 * Scales a nonzero direction to unit length on construction, so the number GetPoint takes is a
 * distance.
 */
using System.Numerics;

namespace Stage.Physics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 inOrigin, Vector3 inDirection)
    {
        Origin = inOrigin;
        float length = inDirection.Length();
        // Dividing a zero vector by its length would give NaN; kept zero, GetPoint returns Origin
        // for any finite distance.
        Direction = length > 0f ? inDirection / length : Vector3.Zero;
    }

    public Vector3 GetPoint(float inDistance) => Origin + Direction * inDistance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
