/*
 * A mutable value type that stores one corner and a size; the far corner, centre and other views
 * are computed from those fields on each read, so they follow a field change at once. Contains and
 * Overlaps test against these derived edges, and equality compares the four stored fields exactly.
 */
using System.Globalization;
using System.Numerics;

namespace Stage;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float inX, float inY, float inWidth, float inHeight)
    {
        x = inX; y = inY; width = inWidth; height = inHeight;
    }

    public Rect(Vector2 inPosition, Vector2 inSize) : this(inPosition.X, inPosition.Y, inSize.X, inSize.Y) { }

    /// <summary>
    /// Corners are not reordered: a maximum below its minimum gives a negative size, and Contains
    /// is then false for every point.
    /// </summary>
    public static Rect MinMax(float inXMin, float inYMin, float inXMax, float inYMax) =>
        new(inXMin, inYMin, inXMax - inXMin, inYMax - inYMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on the border shared by two
    /// adjoining rectangles belongs to only one: with x 0 and width 10, 0 is in and 10 is out.
    /// </summary>
    public readonly bool Contains(Vector2 inPoint) =>
        inPoint.X >= xMin && inPoint.X < xMax && inPoint.Y >= yMin && inPoint.Y < yMax;

    /// <summary>
    /// Strict comparisons mean that rectangles which only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect inOther) =>
        inOther.xMax > xMin && inOther.xMin < xMax && inOther.yMax > yMin && inOther.yMin < yMax;

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
