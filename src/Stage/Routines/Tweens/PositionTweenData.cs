using System.Numerics;

namespace Stage.Routines;

/// <summary>A transform's local (or world) position from where it is at the start to a target; unclamped.</summary>
public sealed class PositionTweenData(Transform inTransform, Vector3 inTarget, bool inLocal) : ITweenData
{
    private readonly Transform m_Transform = inTransform ?? throw new ArgumentNullException(nameof(inTransform));
    private Vector3 m_Start;

    public Vector3 Target { get; set; } = inTarget;

    public void OnTweenStart()
    {
        if (m_Transform)
            m_Start = inLocal ? m_Transform.LocalPosition : m_Transform.Position;
    }

    public void ApplyTween(float inPercent)
    {
        // The object may be gone by the time a cancel reverts it.
        if (!m_Transform)
            return;
        Vector3 value = m_Start + (Target - m_Start) * inPercent;
        if (inLocal)
            m_Transform.LocalPosition = value;
        else
            m_Transform.Position = value;
    }

    public void OnTweenEnd() { }

    public override string ToString() => "Position";
}
