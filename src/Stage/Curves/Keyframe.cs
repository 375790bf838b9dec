/*
 * Plain mutable data compared by value; AnimationCurve sorts keys by time and blends between the
 * two around the time asked for.
 */
namespace Stage;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>
    /// Value change per unit of time, for the segment ending here: a line from (0, 0) to (2, 6) has
    /// 3.
    /// </summary>
    public float InTangent;
    public float OutTangent;

    /// <summary>
    /// Flat tangents, so two such keys give an S-curve, not a line.
    /// </summary>
    public Keyframe(float inTime, float inValue)
        : this(inTime, inValue, 0f, 0f)
    {
    }

    public Keyframe(float inTime, float inValue, float inInTangent, float inOutTangent)
    {
        Time = inTime;
        Value = inValue;
        InTangent = inInTangent;
        OutTangent = inOutTangent;
    }

    /// <summary>
    /// Exact comparison without tolerance; infinite tangents of the same sign are equal.
    /// </summary>
    public readonly bool Equals(Keyframe other) =>
        Time == other.Time && Value == other.Value && InTangent == other.InTangent && OutTangent == other.OutTangent;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe inA, Keyframe inB) => inA.Equals(inB);
    public static bool operator !=(Keyframe inA, Keyframe inB) => !inA.Equals(inB);

    public override readonly string ToString() => $"Key({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
