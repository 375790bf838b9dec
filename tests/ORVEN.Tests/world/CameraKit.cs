using System.Collections;
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>
/// An engine with the bus and a game root, and the content's camera rig: either with the scene's
/// poses, or with two plain poses "A" and "B" (and whatever a test adds) that differ in every field.
/// </summary>
internal sealed class CameraKit : IDisposable
{
    public static readonly Color A_COLOR = new(0.2f, 0.2f, 0.2f);
    public static readonly Color B_COLOR = new(0.9f, 0.8f, 0.7f);

    public readonly EngineSession Session;
    public readonly CameraCtrl Camera;

    public CameraKit(CameraCtrl.Pose[]? inPoses = null, string inStartingPose = CameraRig.TITLE_VIEW, float inDt = 1f / 60f)
    {
        Session = new EngineSession(dt: inDt);
        Messenger.Initialize();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        Camera = CameraRig.Build(null, inPoses, inStartingPose);
    }

    public static CameraCtrl.Pose A => new() { ID = "A", Offset = Vector3.Zero, Rotation = Vector3.Zero, OrthoSize = 4f, BackgroundColor = A_COLOR };

    public static CameraCtrl.Pose B => new() { ID = "B", Offset = new Vector3(10f, 2f, 0f), Rotation = new Vector3(10f, 20f, 0f), OrthoSize = 8f, BackgroundColor = B_COLOR };

    public Camera World => Camera.WorldCamera!;

    public Vector3 Offset => Camera.m_Offset!.LocalPosition;

    public Vector3 Rotation => Camera.m_Rotation!.GetLocalEulerAngles();

    public float Size => World.OrthographicSize;

    public Color Background => World.BackgroundColor;

    /// <summary>Runs the wait as a routine; true when it ended inside its start, in the same call.</summary>
    public static bool EndsAtOnce(IEnumerator inWait) => !Routine.Start(inWait).IsRunning;

    /// <summary>Steps until the wait has ended; the frames it took.</summary>
    public int RunToEnd(IEnumerator inWait, int inMaxFrames = 600)
    {
        Routine routine = Routine.Start(inWait);
        return Session.StepUntil(() => !routine.IsRunning, inMaxFrames, "the camera's wait");
    }

    public void Dispose() => Session.Dispose();
}
