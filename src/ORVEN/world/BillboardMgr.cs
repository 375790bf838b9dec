using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// Keeps every registered <see cref="Billboard"/> facing the camera: after each frame's updates it
/// reads the reference transform (the one that carries the camera's rotation) and, only when its
/// pitch or yaw changed, passes the yaw and 1 / cos(pitch) to the billboards, last registered
/// first. Frames in which the camera did not turn touch no billboard.
///
/// Hooks: the singleton base registers the instance at creation; the work runs after each frame.
/// </summary>
public sealed class BillboardMgr : SingletonComponent<BillboardMgr>
{
    // The angles are read back from the rotation, so a roll alone moves pitch and yaw by rounding
    // noise; less than this is no change.
    private const float ANGLE_NOISE = 1e-3f;

    // Scene data.
    internal Transform? m_Reference;

    private Vector3 m_PrevEuler;
    private float m_Rotation;
    // The scale of an unturned camera: a billboard registered before the camera first turns (or one
    // that never turns) keeps its height instead of being flattened to nothing.
    private float m_Scale = 1f;
    private readonly List<Billboard> m_Billboards = new(16);

    public float Rotation => m_Rotation;

    public float Scale => m_Scale;

    public int Count => m_Billboards.Count;

    public void RegisterBillboard(Billboard inBillboard)
    {
        m_Billboards.Add(inBillboard);
        inBillboard.UpdateRotationAndScale(m_Rotation, m_Scale);
    }

    public void DeregisterBillboard(Billboard inBillboard) => m_Billboards.Remove(inBillboard);

    public void ForceUpdate(Billboard inBillboard) => inBillboard.UpdateRotationAndScale(m_Rotation, m_Scale);

    protected override void OnAfterFrame() => UpdateRotationAndScale();

    public void UpdateRotationAndScale()
    {
        if (m_Reference == null)
            return;
        Vector3 euler = m_Reference.GetLocalEulerAngles();
        if (MathF.Abs(euler.X - m_PrevEuler.X) < ANGLE_NOISE && MathF.Abs(euler.Y - m_PrevEuler.Y) < ANGLE_NOISE)
            return;
        m_PrevEuler = euler;
        m_Rotation = euler.Y;
        m_Scale = 1f / MathF.Cos(euler.X * 0.017453292f);
        for (int i = m_Billboards.Count - 1; i >= 0; i--)
            m_Billboards[i].UpdateRotationAndScale(m_Rotation, m_Scale);
    }
}
