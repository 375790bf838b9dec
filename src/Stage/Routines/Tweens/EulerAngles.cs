using System.Numerics;

namespace Stage.Routines;

/// <summary>Euler angles in degrees, in the convention of <see cref="MathUtil.Euler(Vector3)"/> (Z, then X, then Y).</summary>
public static class EulerAngles
{
    /// <summary>The angles of a rotation: X in [−90, 90], Y and Z in (−180, 180].</summary>
    public static Vector3 FromQuaternion(Quaternion inRotation)
    {
        Quaternion q = Quaternion.Normalize(inRotation);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Asin(Math.Clamp(sinX, -1f, 1f));
        float y, z;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            // Gimbal lock: only Y ± Z is defined; put it all in Y.
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(x, y, z) * MathUtil.RAD_TO_DEG;
    }

    public static Vector3 GetLocalEulerAngles(this Transform inTransform) => FromQuaternion(inTransform.LocalRotation);
}
