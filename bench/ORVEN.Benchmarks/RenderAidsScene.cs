using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// The office camera in a transition that lasts for as long as the scene runs, between two poses
/// that differ in every field (so the camera turns, and the billboards follow it every frame), with
/// 200 depth-sorted objects bobbing up and down (so every one of them changes height every frame)
/// and 100 billboards. <see cref="PlainLoops"/> does the same arithmetic on the same transforms
/// without the engine.
/// </summary>
internal sealed class RenderAidsScene : IDisposable
{
    public const int SORTED = 200;
    public const int BILLBOARDS = 100;

    /// <summary>Longer than any run, so the transition is always under way; the yaw turns a degree a second.</summary>
    public const float TRANSITION_SECONDS = 1e6f;

    public readonly EngineSession Session = new();
    public readonly CameraCtrl Camera;
    public readonly Transform[] Sorted = new Transform[SORTED];
    public readonly Transform[] Billboards = new Transform[BILLBOARDS];
    private readonly CameraCtrl.Pose m_From;
    private readonly CameraCtrl.Pose m_To;
    private readonly CameraCtrl.Pose m_Between = new();
    private float m_Time;

    /// <summary>Moves every depth-sorted object each frame, before the sorter reads them.</summary>
    private sealed class Bobbing : SceneComponent
    {
        public Transform[] Targets = [];

        protected override void OnFrame() => Bob(Targets, Clock.FrameCount * 0.05f);
    }

    public RenderAidsScene()
    {
        Messenger.Initialize();
        new SceneObject("GameCtrl").Add<GameCtrl>();
        m_From = new CameraCtrl.Pose { ID = "from", Offset = Vector3.Zero, Rotation = new Vector3(40f, 0f, 0f), OrthoSize = 6f, BackgroundColor = Color.White };
        m_To = new CameraCtrl.Pose { ID = "to", Offset = new Vector3(5f, 0f, 5f), Rotation = new Vector3(30f, TRANSITION_SECONDS, 0f), OrthoSize = 4f, BackgroundColor = Color.Black };
        Camera = CameraRig.Build(null, [m_From, m_To], "from");
        for (int i = 0; i < SORTED; i++)
        {
            var o = new SceneObject("Sorted" + i);
            o.Transform.Position = new Vector3(i % 20, i / 20, 0f);
            o.Add<DepthSorted>();
            Sorted[i] = o.Transform;
        }
        for (int i = 0; i < BILLBOARDS; i++)
        {
            var o = new SceneObject("Billboard" + i);
            o.Add<Billboard>();
            Billboards[i] = o.Transform;
        }
        new SceneObject("Bobbing").Add<Bobbing>().Targets = Sorted;
        Camera.DoTransition(m_To, TRANSITION_SECONDS, Curve.Linear);
        Session.Step(2);
    }

    private static void Bob(Transform[] inTargets, float inPhase)
    {
        for (int i = 0; i < inTargets.Length; i++)
        {
            Vector3 p = inTargets[i].Position;
            inTargets[i].Position = new Vector3(p.X, MathF.Sin(inPhase + i) * 10f, p.Z);
        }
    }

    /// <summary>The frame's work without the engine: a pose lerp, the bobbing and the depths, the billboards' yaw and stretch.</summary>
    public void PlainLoops()
    {
        m_Time += 1f / 60f;
        float p = m_Time / TRANSITION_SECONDS;
        CameraCtrl.Pose between = m_Between;
        CameraCtrl.Pose.Lerp(ref between, m_From, m_To, p);
        Bob(Sorted, m_Time * 3f);
        for (int i = 0; i < Sorted.Length; i++)
        {
            Vector3 s = Sorted[i].Position;
            Sorted[i].Position = new Vector3(s.X, s.Y, (s.Y + 20f) * 2.5f);
        }
        float yaw = between.Rotation.Y;
        float scale = 1f / MathF.Cos(between.Rotation.X * 0.017453292f);
        for (int i = 0; i < Billboards.Length; i++)
        {
            Transform b = Billboards[i];
            b.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
            b.LocalScale = new Vector3(1f, scale, 1f);
        }
    }

    public void Dispose() => Session.Dispose();
}
