using System.Numerics;
using Stage;

namespace ORVEN.World;

public sealed partial class CameraCtrl
{
    /// <summary>Where the camera stands: an offset, a rotation (Euler degrees), a size and a background colour.</summary>
    public sealed class Pose
    {
        public string ID = string.Empty;
        public Vector3 Offset;
        public Vector3 Rotation;
        public float OrthoSize;
        public Color BackgroundColor = Color.White;

        public void Apply(CameraCtrl inCtrl)
        {
            if (inCtrl.m_Offset != null)
                inCtrl.m_Offset.LocalPosition = Offset;
            inCtrl.m_CurrentEulerAngles = Rotation;
            if (inCtrl.m_Rotation != null)
                inCtrl.m_Rotation.LocalRotation = MathUtil.Euler(Rotation);
            inCtrl.m_CurrentOrthoSize = OrthoSize;
            if (inCtrl.m_Camera != null)
            {
                inCtrl.m_Camera.OrthographicSize = OrthoSize;
                inCtrl.m_Camera.BackgroundColor = BackgroundColor;
            }
        }

        /// <summary>Reads the camera as it now is; the rotation is the last one applied.</summary>
        public void Refresh(CameraCtrl inCtrl)
        {
            if (inCtrl.m_Offset != null)
                Offset = inCtrl.m_Offset.LocalPosition;
            Rotation = inCtrl.m_CurrentEulerAngles;
            if (inCtrl.m_Camera != null)
            {
                OrthoSize = inCtrl.m_Camera.OrthographicSize;
                BackgroundColor = inCtrl.m_Camera.BackgroundColor;
            }
        }

        /// <summary>Takes each field the settings hold; every absent one comes from the current target.</summary>
        public void Refresh(Pose inCurrentTarget, DynamicPoseSettings inDynamicPose)
        {
            Offset = inDynamicPose.Target ?? inCurrentTarget.Offset;
            Rotation = inDynamicPose.Rotation ?? inCurrentTarget.Rotation;
            OrthoSize = inDynamicPose.OrthoSize ?? inCurrentTarget.OrthoSize;
            BackgroundColor = inDynamicPose.BackgroundColor ?? inCurrentTarget.BackgroundColor;
        }

        public void CopyFrom(Pose inOther)
        {
            ID = inOther.ID;
            Offset = inOther.Offset;
            Rotation = inOther.Rotation;
            OrthoSize = inOther.OrthoSize;
            BackgroundColor = inOther.BackgroundColor;
        }

        /// <summary>
        /// Every field from A toward B at p; offset, rotation (component by component, no wrapping)
        /// and size are not clamped, so overshooting curves overshoot, the colour is. The ID stays.
        /// </summary>
        public static void Lerp(ref Pose ioTarget, Pose inStateA, Pose inStateB, float inPercent)
        {
            ioTarget.Offset = inStateA.Offset + (inStateB.Offset - inStateA.Offset) * inPercent;
            ioTarget.Rotation = inStateA.Rotation + (inStateB.Rotation - inStateA.Rotation) * inPercent;
            ioTarget.OrthoSize = MathUtil.LerpUnclamped(inStateA.OrthoSize, inStateB.OrthoSize, inPercent);
            ioTarget.BackgroundColor = Color.Lerp(inStateA.BackgroundColor, inStateB.BackgroundColor, inPercent);
        }

        public void Reset()
        {
            ID = string.Empty;
            Offset = Vector3.Zero;
            Rotation = Vector3.Zero;
            OrthoSize = 0f;
            BackgroundColor = Color.White;
        }

        public override string ToString() => "Pose " + ID;
    }

    /// <summary>A zoom's target: each field optional, an absent one keeping the current target's value.</summary>
    public readonly struct DynamicPoseSettings
    {
        public DynamicPoseSettings(Vector3? inTarget = null, Vector3? inRotation = null, float? inOrthoSize = null, Color? inBackgroundColor = null)
        {
            Target = inTarget;
            Rotation = inRotation;
            OrthoSize = inOrthoSize;
            BackgroundColor = inBackgroundColor;
        }

        /// <summary>Becomes the pose's offset.</summary>
        public Vector3? Target { get; }

        public Vector3? Rotation { get; }

        public float? OrthoSize { get; }

        public Color? BackgroundColor { get; }
    }
}
