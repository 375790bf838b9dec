using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// Zooms the camera onto the client (or the lawyer) while the intake dialog is open, and back to
/// the office view when it hides; only while its transitions are switched on.
///
/// Hooks: at creation it registers its two handlers on its own messenger.
/// </summary>
public sealed class CameraEffectCtrl : SceneComponent
{
    public const string OFFICE_VIEW = "officeView";

    /// <summary>How to look at a character: where the camera goes from the character, its rotation and size, and the move.</summary>
    public sealed class DynamicParams
    {
        public Vector3 Offset;
        public Vector3 Rotation;
        public float OrthoSize = 5f;
        public TweenSettings Transition = new(0f, Curve.Linear);
    }

    // Scene data.
    internal CameraCtrl? m_CameraCtrl;
    internal bool m_DoTransitions;
    internal DynamicParams m_ClientZoom = new();
    internal DynamicParams m_LawyerZoom = new();
    internal TweenSettings m_ReturnToOfficeTransition = new(0f, Curve.Linear);

    protected override void OnCreate()
    {
        Messenger messenger = Messenger.Require(this);
        messenger.Register(ClientLawyerView.MsgOutput_OnOpened, OnClientLawyerOpened);
        messenger.Register(ClientLawyerView.MsgOutput_OnHidden, OnClientLawyerHidden);
    }

    private void OnClientLawyerOpened(ClientLawyerView.Request inRequest)
    {
        if (!m_DoTransitions)
            return;
        if (inRequest.Lawyer != null)
            DynamicLookAt(inRequest.Lawyer.Transform, m_LawyerZoom);
        else if (inRequest.Client != null)
            DynamicLookAt(inRequest.Client.Transform, m_ClientZoom);
    }

    private void OnClientLawyerHidden()
    {
        if (m_DoTransitions && m_CameraCtrl != null)
            m_CameraCtrl.TransitionTo(OFFICE_VIEW, m_ReturnToOfficeTransition.Time, m_ReturnToOfficeTransition.Curve);
    }

    // The colour is left out, so the zoom keeps the current target's.
    private void DynamicLookAt(Transform inTarget, DynamicParams inParams)
    {
        if (m_CameraCtrl == null)
            return;
        var settings = new CameraCtrl.DynamicPoseSettings(inTarget.Position + inParams.Offset, inParams.Rotation, inParams.OrthoSize);
        m_CameraCtrl.DoTransition(settings, inParams.Transition.Time, inParams.Transition.Curve);
    }
}
