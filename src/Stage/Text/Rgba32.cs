/*
 * Packs a colour into four bytes that compare by value, alpha included; both conversions go
 * through Color, so any rounding of a channel is decided there.
 */
namespace Stage.Text;

/// <summary>A vertex colour with 8-bit channels, as a text mesh stores it.</summary>
public struct Rgba32 : IEquatable<Rgba32>
{
    public byte r, g, b, a;

    public Rgba32(byte inR, byte inG, byte inB, byte inA)
    {
        r = inR; g = inG; b = inB; a = inA;
    }

    public static Rgba32 From(Color inColor)
    {
        (byte red, byte green, byte blue, byte alpha) = inColor.ToBytes();
        return new Rgba32(red, green, blue, alpha);
    }

    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);

    public readonly bool Equals(Rgba32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    /// <summary>
    /// Null or a boxed value of another type fails the pattern, giving false rather than a cast
    /// error.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Rgba32 c && Equals(c);
    /// <summary>
    /// Hash only what Equals compares, or equal colours could hash apart.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba32 inA, Rgba32 inB) => inA.Equals(inB);
    public static bool operator !=(Rgba32 inA, Rgba32 inB) => !inA.Equals(inB);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}
