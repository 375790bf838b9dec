/*
 * Stateless arithmetic for blending, stepping, comparing and wrapping values, with angles in
 * degrees. Clamp01 bounds the weight in Lerp, InverseLerp and SmoothStep, and Repeat does the
 * wrapping that PingPong and DeltaAngle build on.
 */
using System.Numerics;

namespace Stage;

/// <summary>Small float helpers the game's arithmetic leans on (all single precision).</summary>
public static class MathUtil
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;
    public const float EPSILON = 1e-6f;

    public static float Clamp01(float inValue) => inValue < 0f ? 0f : inValue > 1f ? 1f : inValue;

    public static float Lerp(float inA, float inB, float inT) => inA + (inB - inA) * Clamp01(inT);

    public static float LerpUnclamped(float inA, float inB, float inT) => inA + (inB - inA) * inT;

    /// <summary>
    /// Equal ends give 0 instead of dividing by zero; descending ends work, so (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float inA, float inB, float inValue) =>
        inA == inB ? 0f : Clamp01((inValue - inA) / (inB - inA));

    public static float MoveTowards(float inCurrent, float inTarget, float inMaxDelta) =>
        MathF.Abs(inTarget - inCurrent) <= inMaxDelta ? inTarget : inCurrent + MathF.Sign(inTarget - inCurrent) * inMaxDelta;

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000, and has a floor near
    /// 9.5e-7 so values around zero can still match.
    /// </summary>
    public static bool Approximately(float inA, float inB) =>
        MathF.Abs(inB - inA) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(inA), MathF.Abs(inB)), 1.1920929e-7f * 8f);

    public static float SmoothStep(float inFrom, float inTo, float inT)
    {
        inT = Clamp01(inT);
        inT = -2f * inT * inT * inT + 3f * inT * inT;
        return inTo * inT + inFrom * (1f - inT);
    }

    /// <summary>
    /// Floor wraps negatives upwards: (-30, 360) gives 330. The clamp absorbs rounding, and throws
    /// if inLength is negative.
    /// </summary>
    public static float Repeat(float inT, float inLength) =>
        Math.Clamp(inT - MathF.Floor(inT / inLength) * inLength, 0f, inLength);

    public static float PingPong(float inT, float inLength)
    {
        inT = Repeat(inT, inLength * 2f);
        return inLength - MathF.Abs(inT - inLength);
    }

    public static float DeltaAngle(float inCurrent, float inTarget)
    {
        // The wrapped difference is folded into the shorter turn: 350 to 10 gives 20, 10 to 350
        // gives -20, and a half turn stays +180.
        float delta = Repeat(inTarget - inCurrent, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    public static Vector3 MoveTowards(Vector3 inCurrent, Vector3 inTarget, float inMaxDistance)
    {
        Vector3 delta = inTarget - inCurrent;
        float distance = delta.Length();
        // The zero test keeps a negative inMaxDistance from dividing by a zero length.
        return distance <= inMaxDistance || distance == 0f ? inTarget : inCurrent + delta / distance * inMaxDistance;
    }

    /// <summary>Rotation from Euler angles in degrees (applied Z, then X, then Y).</summary>
    public static Quaternion Euler(float inX, float inY, float inZ) =>
        Quaternion.CreateFromYawPitchRoll(inY * DEG_TO_RAD, inX * DEG_TO_RAD, inZ * DEG_TO_RAD);

    public static Quaternion Euler(Vector3 inDegrees) => Euler(inDegrees.X, inDegrees.Y, inDegrees.Z);
}
