using System.Numerics;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// A flat world sprite kept turned against the camera's yaw and, unless its scale is switched off,
/// stretched upward against the camera's pitch. The manager hands it the values whenever they
/// change.
///
/// Hooks: when enabled it registers and takes the manager's current values; when disabled it
/// leaves the manager (if there still is one); a new parent makes it take the values again.
/// </summary>
public sealed class Billboard : SceneComponent, ITransformParentListener
{
    // Scene data.
    internal bool m_ScaleEnabled = true;

    private Transform? m_Transform;

    protected override void OnEnabled()
    {
        m_Transform = Transform;
        BillboardMgr? manager = BillboardMgr.Instance;
        if (manager is not null)
            manager.RegisterBillboard(this);
    }

    protected override void OnDisabled()
    {
        BillboardMgr? manager = BillboardMgr.Instance;
        if (manager is not null)
            manager.DeregisterBillboard(this);
    }

    void ITransformParentListener.OnTransformParentChanged()
    {
        BillboardMgr? manager = BillboardMgr.Instance;
        if (manager is not null && IsActiveAndEnabled)
            manager.ForceUpdate(this);
    }

    /// <summary>Yaw becomes <paramref name="inRotation"/>, keeping pitch and roll; the height scale <paramref name="inScale"/> when scaling.</summary>
    public void UpdateRotationAndScale(float inRotation, float inScale)
    {
        Transform transform = m_Transform ??= Transform;
        Vector3 euler = transform.GetLocalEulerAngles();
        transform.LocalRotation = MathUtil.Euler(euler.X, inRotation, euler.Z);
        if (m_ScaleEnabled)
        {
            Vector3 scale = transform.LocalScale;
            transform.LocalScale = new Vector3(scale.X, inScale, scale.Z);
        }
    }
}
