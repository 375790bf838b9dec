using System.Numerics;

namespace Stage.Routines;

/// <summary>
/// A transform's local rotation towards Euler angles in degrees. Shortest: a spherical
/// interpolation to the target orientation. Absolute: the Euler angles are interpolated from the
/// start's (as <see cref="EulerAngles.FromQuaternion"/> reads them), so a target of −360 about Z
/// is a whole turn.
/// </summary>
public sealed class RotationTweenData(Transform inTransform, Vector3 inEulerTarget, RotationMode inMode) : ITweenData
{
    private readonly Transform m_Transform = inTransform ?? throw new ArgumentNullException(nameof(inTransform));
    private Quaternion m_StartRotation;
    private Vector3 m_StartEuler;

    public Vector3 Target { get; set; } = inEulerTarget;

    public RotationMode Mode { get; } = inMode;

    public void OnTweenStart()
    {
        if (!m_Transform)
            return;
        m_StartRotation = m_Transform.LocalRotation;
        m_StartEuler = EulerAngles.FromQuaternion(m_StartRotation);
    }

    public void ApplyTween(float inPercent)
    {
        if (!m_Transform)
            return;
        m_Transform.LocalRotation = Mode == RotationMode.Absolute
            ? MathUtil.Euler(m_StartEuler + (Target - m_StartEuler) * inPercent)
            : Quaternion.Normalize(Quaternion.Slerp(m_StartRotation, MathUtil.Euler(Target), inPercent));
    }

    public void OnTweenEnd() { }

    public override string ToString() => "Rotation";
}
