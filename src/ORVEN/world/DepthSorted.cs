using System.Numerics;
using Stage;

namespace ORVEN.World;

/// <summary>
/// Sets its object's depth from its height, so that objects higher up the office sort behind
/// lower ones: depth = (y + offset) mapped linearly, unclamped, from <see cref="MIN_Y"/>..<see
/// cref="MAX_Y"/> onto <see cref="MIN_DEPTH"/>..<see cref="MAX_DEPTH"/>. Only a change of y
/// (or a forced update) writes the position, so a changed offset shows at the next one of those.
///
/// Hooks: when enabled it registers with the manager (if it updates itself) and forces its depth
/// once; when disabled it leaves the manager.
/// </summary>
public sealed class DepthSorted : SceneComponent
{
    public const float MIN_Y = -20.0f;
    public const float MAX_Y = 20.0f;
    public const float MIN_DEPTH = 0.0f;
    public const float MAX_DEPTH = 100.0f;

    // Scene data.
    internal float m_YOffset;
    internal bool m_AutoUpdate = true;

    private Transform? m_Transform;
    private float m_LastY = float.NegativeInfinity;

    public float YOffset
    {
        get => m_YOffset;
        set => m_YOffset = value;
    }

    public bool AutoUpdate => m_AutoUpdate;

    protected override void OnEnabled()
    {
        m_Transform = Transform;
        if (m_AutoUpdate)
            DepthSorterMgr.Require().Register(this);
        UpdateDepth(true);
    }

    protected override void OnDisabled()
    {
        if (DepthSorterMgr.Instance is { } manager)
            manager.Deregister(this);
    }

    public void UpdateDepth(bool inbForce)
    {
        Transform transform = m_Transform ??= Transform;
        Vector3 position = transform.Position;
        if (!inbForce && position.Y == m_LastY)
            return;
        m_LastY = position.Y;
        float z = MIN_DEPTH + (position.Y + m_YOffset - MIN_Y) * ((MAX_DEPTH - MIN_DEPTH) / (MAX_Y - MIN_Y));
        transform.Position = new Vector3(position.X, position.Y, z);
    }
}
