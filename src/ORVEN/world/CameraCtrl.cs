using System.Collections;
using System.Numerics;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// Moves the world camera between the poses authored in the scene (offset, rotation, size and
/// background colour), zooms onto a character with the pose built at run time ("__dynamic"),
/// switches world rendering off behind full-screen screens, and takes screenshots of the world and
/// UI cameras together. At most one transition runs; a new one, instant or tweened, stops it, and
/// the next starts from wherever the last step left the camera.
///
/// Hooks: at creation it links itself to the game root, applies the starting pose (not as a
/// transition), reads the camera's current values and keeps the world camera's culling mask.
/// </summary>
public sealed partial class CameraCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[CameraCtrl] ";

    public const string DYNAMIC_POSE_ID = "__dynamic";

    /// <summary>Right before the screenshot's cameras render.</summary>
    public static readonly MsgType MsgOutput_BeforeScreenshot = MsgType.Declare("CameraCtrl::BeforeScreenshot").Immediate().Discard();

    /// <summary>Right after the screenshot's pixels are read.</summary>
    public static readonly MsgType MsgOutput_RestoreFromScreenshot = MsgType.Declare("CameraCtrl::RestoreFromScreenshot").Immediate().Discard();

    // Scene data.
    internal Camera? m_Camera;
    internal Transform? m_Offset;
    internal Transform? m_Rotation;
    internal Pose[] m_Poses = [];
    internal string m_StartingPoseID = string.Empty;
    internal int m_WorldRenderingDisabledMask;
    internal int m_MaskDisableForScreenshots;
    internal Camera? m_UICamera;

    private Routine m_Transition;
    private readonly Pose m_StartingValues = new();
    private readonly Pose m_CurrentValues = new();
    private readonly Pose m_DynamicPose = new() { ID = DYNAMIC_POSE_ID };
    private Pose? m_TargetValues;
    private string m_TargetID = string.Empty;
    private Vector3 m_CurrentEulerAngles;
    private float m_CurrentOrthoSize;
    private readonly Action<float> m_CachedTweenHandler;
    // One tween serves every transition: a transition replaces the routine, which ends the
    // previous run of the tween before the next one starts it again.
    private readonly Tween m_TransitionTween;
    private int m_WorldRenderingEnabledMask;
    private bool m_WorldRenderingEnabled = true;

    public CameraCtrl()
    {
        m_CachedTweenHandler = OnStateUpdate;
        m_TransitionTween = new Tween(new PercentTweenData(m_CachedTweenHandler), new TweenSettings(1f));
    }

    public Camera? WorldCamera => m_Camera;

    public Camera? UICamera => m_UICamera;

    /// <summary>The ID of the last requested target.</summary>
    public string TargetID => m_TargetID;

    /// <summary>Whether a tweened transition is running.</summary>
    public bool IsTransitioning => m_Transition.IsRunning;

    protected override void OnCreate()
    {
        GameCtrl.Link(this);
        m_TargetID = m_StartingPoseID;
        Pose? start = GetPose(m_StartingPoseID);
        if (start is not null)
            start.Apply(this);
        m_CurrentValues.Refresh(this);
        if (m_Camera != null)
            m_WorldRenderingEnabledMask = m_Camera.CullingMask;
    }

    // ---- transitions ----

    /// <summary>
    /// Moves to the pose of that ID over the time, eased by the curve; a wait that ends with the
    /// move. None when no pose has that ID (nothing moves).
    /// </summary>
    public IEnumerator? TransitionTo(string inPoseID, float inTransitionTime, Curve inCurve)
    {
        Pose? pose = GetPose(inPoseID);
        if (pose is null)
            return null;
        DoTransition(pose, inTransitionTime, inCurve);
        return m_Transition.Wait();
    }

    /// <summary>Moves to the dynamic pose made of the settings; a wait that ends with the move.</summary>
    public IEnumerator TransitionTo(DynamicPoseSettings inDynamicPose, float inTransitionTime, Curve inCurve)
    {
        DoTransition(inDynamicPose, inTransitionTime, inCurve);
        return m_Transition.Wait();
    }

    public void JumpTo(string inPoseID) => TransitionTo(inPoseID, 0f, Curve.Smooth);

    public void JumpTo(DynamicPoseSettings inDynamicPose) => TransitionTo(inDynamicPose, 0f, Curve.Smooth);

    internal Pose? GetPose(string inID)
    {
        foreach (Pose pose in m_Poses)
        {
            if (string.Equals(pose.ID, inID, StringComparison.Ordinal))
                return pose;
        }
        return string.Equals(inID, DYNAMIC_POSE_ID, StringComparison.Ordinal) ? m_DynamicPose : null;
    }

    internal void DoTransition(Pose inPose, float inTime, Curve inCurve)
    {
        // The same target with nothing running: already there. A running move to it restarts.
        if (string.Equals(m_TargetID, inPose.ID, StringComparison.Ordinal) && !m_Transition.IsRunning)
            return;
        m_TargetID = inPose.ID;
        Run(inPose, inTime, inCurve);
    }

    internal void DoTransition(DynamicPoseSettings inDynamicPose, float inTime, Curve inCurve)
    {
        // Before any tween has set a target, absent fields keep where the camera is.
        m_DynamicPose.Refresh(m_TargetValues ?? m_CurrentValues, inDynamicPose);
        m_TargetID = DYNAMIC_POSE_ID;
        Run(m_DynamicPose, inTime, inCurve);
    }

    private void Run(Pose inPose, float inTime, Curve inCurve)
    {
        if (!(inTime > 0f) || !IsActiveAndEnabled)
        {
            DoTransitionInstant(inPose);
            return;
        }
        m_StartingValues.CopyFrom(m_CurrentValues);
        m_TargetValues = inPose;
        m_TransitionTween.Settings = new TweenSettings(inTime, inCurve);
        Routine.Replace(ref m_Transition, this, m_TransitionTween);
    }

    internal void DoTransitionInstant(Pose inPose)
    {
        m_Transition.Stop();
        inPose.Apply(this);
        m_CurrentValues.CopyFrom(inPose);
    }

    internal void OnStateUpdate(float inValue)
    {
        Pose current = m_CurrentValues;
        Pose.Lerp(ref current, m_StartingValues, m_TargetValues!, inValue);
        current.Apply(this);
    }

    // ---- reading the camera back ----

    /// <summary>Reads the rotation transform's angles, a yaw of 180 or more brought down by 360.</summary>
    public void UpdateEulerAngles()
    {
        if (m_Rotation == null)
            return;
        Vector3 angles = m_Rotation.GetLocalEulerAngles();
        if (angles.Y >= 180f)
            angles.Y -= 360f;
        m_CurrentEulerAngles = angles;
    }

    public void UpdateOrthoSize()
    {
        if (m_Camera != null)
            m_CurrentOrthoSize = m_Camera.OrthographicSize;
    }

    public void SetOrthoSize(float inSize)
    {
        if (m_Camera != null)
            m_Camera.OrthographicSize = inSize;
    }

    // ---- world rendering ----

    public void EnableWorldRendering()
    {
        m_WorldRenderingEnabled = true;
        if (m_Camera != null)
            m_Camera.CullingMask = m_WorldRenderingEnabledMask;
    }

    public void DisableWorldRendering()
    {
        m_WorldRenderingEnabled = false;
        if (m_Camera != null)
            m_Camera.CullingMask = m_WorldRenderingDisabledMask;
    }

    public bool IsWorldRenderingEnabled() => m_WorldRenderingEnabled;

    // ---- screenshots ----

    /// <summary>
    /// Renders the world camera, then the UI camera, into a picture of the size (each axis
    /// truncated) at the end of the frame; a wait that ends when the picture is in the cell. A size
    /// under a pixel on an axis is an error: the wait ends with the cell left as it was.
    /// </summary>
    public IEnumerator TakeScreenshot(Ref<Texture2D?> outTexture, Vector2 inSize) =>
        this.StartRoutine(TakeScreenshotRoutine(outTexture, inSize)).Wait();

    private IEnumerator TakeScreenshotRoutine(Ref<Texture2D?> outTexture, Vector2 inSize)
    {
        // The engine's own runner can wait for the end of the frame.
        yield return Routine.StartNative(this, TakeScreenshot_EngineCR(outTexture, inSize)).Wait();
    }

    private IEnumerator TakeScreenshot_EngineCR(Ref<Texture2D?> outTexture, Vector2 inSize)
    {
        int width = (int)inSize.X;
        int height = (int)inSize.Y;
        if (width < 1 || height < 1)
        {
            Log.Error(LOG_PREFIX + "A screenshot of " + inSize.X + " x " + inSize.Y + " pixels has no pixels; none is taken.", this);
            yield break;
        }

        RenderTexture target = RenderTexture.GetTemporary(width, height, 24);
        var texture = new Texture2D(width, height) { Name = "Screenshot" };
        try
        {
            yield return Routine.WaitEndOfFrame();
            Broadcast(MsgOutput_BeforeScreenshot);

            RenderTexture? active = RenderTexture.Active;
            RenderTexture.Active = target;
            SetTarget(m_UICamera, target);
            SetTarget(m_Camera, target);
            RenderWithoutScreenshotLayers(m_Camera);
            RenderWithoutScreenshotLayers(m_UICamera);
            SetTarget(m_UICamera, null);
            SetTarget(m_Camera, null);

            texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            RenderTexture.Active = active;
        }
        finally
        {
            // Also when the routine is stopped while it waits for the end of the frame.
            RenderTexture.ReleaseTemporary(target);
        }
        Broadcast(MsgOutput_RestoreFromScreenshot);
        texture.Apply();
        outTexture.Value = texture;
    }

    private static void SetTarget(Camera? inCamera, RenderTexture? inTarget)
    {
        if (inCamera != null)
            inCamera.TargetTexture = inTarget;
    }

    private void RenderWithoutScreenshotLayers(Camera? inCamera)
    {
        if (inCamera == null)
            return;
        int mask = inCamera.CullingMask;
        inCamera.CullingMask = mask & ~m_MaskDisableForScreenshots;
        inCamera.Render();
        inCamera.CullingMask = mask;
    }

    private static void Broadcast(MsgType inType)
    {
        Messenger root = Messenger.Root;
        if (root)
            root.Broadcast(inType);
    }
}
