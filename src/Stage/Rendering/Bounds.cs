/*
 * Stores a box as centre and size and derives its corners from them on each call, so growing it or
 * testing a point goes through Min and Max.
 */
using System.Numerics;

namespace Stage;

/// <summary>An axis-aligned box: centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 inCenter, Vector3 inSize)
    {
        Center = inCenter;
        Size = inSize;
    }

    /// <summary>
    /// Corners are not reordered: an axis where inMin exceeds inMax gets a negative size, and
    /// Contains is then false for every point.
    /// </summary>
    public static Bounds MinMax(Vector3 inMin, Vector3 inMax) => new((inMin + inMax) * 0.5f, inMax - inMin);

    public readonly Vector3 Extents => Size * 0.5f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 inPoint)
    {
        Vector3 min = Min, max = Max;
        return inPoint.X >= min.X && inPoint.X <= max.X && inPoint.Y >= min.Y && inPoint.Y <= max.Y &&
               inPoint.Z >= min.Z && inPoint.Z <= max.Z;
    }

    /// <summary>
    /// A default box is a point at the origin, which stays inside: adding (4, 2, 0) gives centre
    /// (2, 1, 0), size (4, 2, 0).
    /// </summary>
    public void Encapsulate(Vector3 inPoint)
    {
        // Both corners are taken before Center changes, since Min and Max depend on it.
        Vector3 min = Vector3.Min(Min, inPoint), max = Vector3.Max(Max, inPoint);
        Center = (min + max) * 0.5f;
        Size = max - min;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => "Center: " + Center + ", Size: " + Size;
}
