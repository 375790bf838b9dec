/*
 * Turns linear progress into eased progress, either through a built-in formula or through an
 * animation curve supplied by the caller. The implicit conversions let code pass an ease or an
 * animation curve where a curve is expected. The instance Evaluate picks the source: a non-null
 * custom curve gets the progress exactly as passed, otherwise the static Evaluate clamps it and
 * switches on the ease, with Bounce and Pow as its arithmetic helpers. The value is immutable, and
 * equality covers both the ease and the custom curve.
 */
namespace Stage.Routines;

/// <summary>
/// An easing curve of the scheduler: one of the built-in <see cref="Routines.Ease"/>s or an
/// <see cref="AnimationCurve"/> read over 0..1. The default value is linear.
/// </summary>
public readonly struct Curve : IEquatable<Curve>
{
    /// <summary>
    /// Sets how far the back eases overshoot: BackIn dips to about -0.1 near t = 0.42 and turns
    /// positive only past BACK / (BACK + 1), about 0.63.
    /// </summary>
    private const float BACK = 1.70158f;
    private const float BACK_IN_OUT = BACK * 1.525f;

    private readonly AnimationCurve? m_Custom;

    public Curve(Ease inEase)
    {
        Ease = inEase;
        m_Custom = null;
    }

    /// <summary>
    /// Ease reads Linear for a custom curve too, so test Custom to tell the two apart. A null curve
    /// throws, also through the implicit conversion, because a null m_Custom means a built-in ease.
    /// </summary>
    public Curve(AnimationCurve inCurve)
    {
        ArgumentNullException.ThrowIfNull(inCurve);
        Ease = Ease.Linear;
        m_Custom = inCurve;
    }

    public Ease Ease { get; }

    /// <summary>The animation curve this eases by, or null for a built-in ease.</summary>
    public AnimationCurve? Custom => m_Custom;

    public static implicit operator Curve(Ease inEase) => new(inEase);
    public static implicit operator Curve(AnimationCurve inCurve) => new(inCurve);

    public static Curve Linear => new(Ease.Linear);
    public static Curve Smooth => new(Ease.Smooth);
    public static Curve QuadIn => new(Ease.QuadIn);
    public static Curve QuadOut => new(Ease.QuadOut);
    public static Curve QuadInOut => new(Ease.QuadInOut);
    public static Curve CubeIn => new(Ease.CubeIn);
    public static Curve CubeOut => new(Ease.CubeOut);
    public static Curve CubeInOut => new(Ease.CubeInOut);
    public static Curve QuartIn => new(Ease.QuartIn);
    public static Curve QuartOut => new(Ease.QuartOut);
    public static Curve QuartInOut => new(Ease.QuartInOut);
    public static Curve SineIn => new(Ease.SineIn);
    public static Curve SineOut => new(Ease.SineOut);
    public static Curve SineInOut => new(Ease.SineInOut);
    public static Curve ExpoIn => new(Ease.ExpoIn);
    public static Curve ExpoOut => new(Ease.ExpoOut);
    public static Curve ExpoInOut => new(Ease.ExpoInOut);
    public static Curve BackIn => new(Ease.BackIn);
    public static Curve BackOut => new(Ease.BackOut);
    public static Curve BackInOut => new(Ease.BackInOut);
    public static Curve ElasticIn => new(Ease.ElasticIn);
    public static Curve ElasticOut => new(Ease.ElasticOut);
    public static Curve ElasticInOut => new(Ease.ElasticInOut);
    public static Curve BounceIn => new(Ease.BounceIn);
    public static Curve BounceOut => new(Ease.BounceOut);
    public static Curve BounceInOut => new(Ease.BounceInOut);

    /// <summary>The eased progress at <paramref name="inT"/> (clamped to 0..1).</summary>
    public float Evaluate(float inT) => m_Custom is not null ? m_Custom.Evaluate(inT) : Evaluate(Ease, inT);

    /// <summary>
    /// The ease at <paramref name="t"/>, clamped to 0..1. The ends are exact: the exponential and
    /// elastic formulas only come near them.
    /// </summary>
    public static float Evaluate(Ease inEase, float t)
    {
        // These guards pin the ends: without them ExpoIn at 0 would give 2^-10, about 0.001. Only
        // the input is limited; back and elastic results still leave 0..1 in between.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (inEase)
        {
            case Ease.Linear: return t;
            case Ease.Smooth: return t * t * (3f - 2f * t);
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return t * (2f - t);
            // The in-out eases run a half-height ease-in up to 0.5, then its mirror image: 0.25
            // gives 0.125 and 0.75 gives 0.875.
            case Ease.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.CubeIn: return t * t * t;
            case Ease.CubeOut: return 1f - Pow(1f - t, 3);
            case Ease.CubeInOut: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.QuartIn: return Pow(t, 4);
            case Ease.QuartOut: return 1f - Pow(1f - t, 4);
            case Ease.QuartInOut: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.ExpoIn: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.ExpoOut: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.ExpoInOut:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.BackIn: return (BACK + 1f) * t * t * t - BACK * t * t;
            case Ease.BackOut: return 1f + (BACK + 1f) * Pow(t - 1f, 3) + BACK * Pow(t - 1f, 2);
            case Ease.BackInOut:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BACK_IN_OUT + 1f) * 2f * t - BACK_IN_OUT) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BACK_IN_OUT + 1f) * (t * 2f - 2f) + BACK_IN_OUT) + 2f) / 2f;
            case Ease.ElasticIn:
                // The sine repeats every 0.3 of t, and the 10.75 offset puts it at -1 when t = 1,
                // so the negated product arrives at exactly 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.ElasticOut:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.ElasticInOut:
            {
                // One oscillation spans 0.225 of t. At t = 0.5 the sine is -1, so both halves give
                // 0.5 and join without a jump.
                const float c5 = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            }
            case Ease.BounceIn: return 1f - Bounce(1f - t);
            case Ease.BounceOut: return Bounce(t);
            case Ease.BounceInOut:
                return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            // An ease value with no case of its own falls back to linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each touching 1 where it meets the next. Since n1 is
    /// d1 squared, the first reaches 1 at t = 1 / 2.75; changing one constant alone breaks the
    /// joins.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1)
            return n1 * t * t;
        if (t < 2f / d1)
        {
            // Recentres t on the low point of this arc: 0.5 becomes about -0.045, giving 0.0156 +
            // 0.75 = 0.7656.
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base, which BackOut needs when it cubes
    /// t - 1. Powers below 1 return inValue unchanged, so pass 1 or more.
    /// </summary>
    private static float Pow(float inValue, int inPower)
    {
        float result = inValue;
        for (int i = 1; i < inPower; i++)
            result *= inValue;
        return result;
    }

    /// <summary>
    /// Custom curves compare by reference, so two separate AnimationCurve objects with identical
    /// keys make unequal curves.
    /// </summary>
    public bool Equals(Curve other) => Ease == other.Ease && ReferenceEquals(m_Custom, other.m_Custom);
    public override bool Equals(object? obj) => obj is Curve c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(Ease, m_Custom);
    public static bool operator ==(Curve inA, Curve inB) => inA.Equals(inB);
    public static bool operator !=(Curve inA, Curve inB) => !inA.Equals(inB);

    public override string ToString() => m_Custom is null ? Ease.ToString() : "AnimationCurve";
}
