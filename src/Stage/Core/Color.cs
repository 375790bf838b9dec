/*
 * Holds a colour as four floats that nothing limits on the way in, so products and unclamped
 * blends may leave 0..1. Lerp limits only its factor, and ToBytes limits its result.
 */
using System.Globalization;

namespace Stage;

/// <summary>An RGBA colour with float channels, usually in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float inR, float inG, float inB, float inA = 1f)
    {
        r = inR; g = inG; b = inB; a = inA;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// The fractions are 235 / 255 and 4 / 255, so ToBytes gives (255, 235, 4, 255).
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color inA, Color inB, float inT)
    {
        // A factor of 1.5 counts as 1 and one of -1 as 0, so the blend stays between the two
        // colours.
        inT = Math.Clamp(inT, 0f, 1f);
        return LerpUnclamped(inA, inB, inT);
    }

    public static Color LerpUnclamped(Color inA, Color inB, float inT) =>
        new(inA.r + (inB.r - inA.r) * inT, inA.g + (inB.g - inA.g) * inT,
            inA.b + (inB.b - inA.b) * inT, inA.a + (inB.a - inA.a) * inT);

    public Color WithAlpha(float inAlpha) => new(r, g, b, inAlpha);

    public static Color operator *(Color inA, Color inB) => new(inA.r * inB.r, inA.g * inB.g, inA.b * inB.b, inA.a * inB.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is (0.5, 0.5, 0.5, 0.5), half transparent and not just
    /// darker.
    /// </summary>
    public static Color operator *(Color inA, float inS) => new(inA.r * inS, inA.g * inS, inA.b * inS, inA.a * inS);
    public static bool operator ==(Color inA, Color inB) => inA.Equals(inB);
    public static bool operator !=(Color inA, Color inB) => !inA.Equals(inB);

    /// <summary>
    /// The comparison is exact: colours a rounding error apart differ, and a NaN channel makes a
    /// colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>8-bit channels, rounded, clamped.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds first, then clamps: 1.2 becomes 306 and then 255. Halves go to the even number, so
    /// 0.5 gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float inValue) => (byte)Math.Clamp((int)MathF.Round(inValue * 255f), 0, 255);

    public static Color FromBytes(byte inR, byte inG, byte inB, byte inA = 255) =>
        new(inR / 255f, inG / 255f, inB / 255f, inA / 255f);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
