/*
 * OnTweenStart captures the scale that every ApplyTween blends from, so it must run first; a
 * Target replaced midway takes effect at the next step.
 */
using System.Numerics;

namespace Stage.Routines;

/// <summary>A transform's local scale from its value at the start to a target; unclamped.</summary>
public sealed class ScaleTweenData(Transform inTransform, Vector3 inTarget) : ITweenData
{
    private readonly Transform m_Transform = inTransform ?? throw new ArgumentNullException(nameof(inTransform));
    private Vector3 m_Start;

    public Vector3 Target { get; set; } = inTarget;

    public void OnTweenStart()
    {
        if (m_Transform)
            m_Start = m_Transform.LocalScale;
    }

    public void ApplyTween(float inPercent)
    {
        // From 2 to 4, progress 1.1 gives 4.2.
        if (m_Transform)
            m_Transform.LocalScale = m_Start + (Target - m_Start) * inPercent;
    }

    public void OnTweenEnd() { }

    public override string ToString() => "Scale";
}
