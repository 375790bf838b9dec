using System.Collections;
using System.Numerics;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// A walking character. It asks the office's <see cref="NavigationMgr"/> for a path, walks the
/// answered path at its speed, and announces its node, facing, start and stop on its own messenger.
///
/// Hooks: at creation it takes its transform and messenger and registers for the manager's answers;
/// when enabled it snaps to the node it stands on; when disabled it gives up its job and its walk
/// silently.
/// </summary>
public sealed class Navigator : SceneComponent, INavAgent
{
    public const float ALIGNMENT_THRESHOLD = 0.01f;

    private const string LOG_PREFIX = "[Navigator] ";

    public enum PathMode
    {
        /// <summary>The walk ends at arrival.</summary>
        Walking = 0,

        /// <summary>The job stays alive after arrival; the walker sets off again whenever its target moves.</summary>
        Following = 1,
    }

    public static readonly MsgType MsgOutput_StartMoving = MsgType.Declare("Navigator::StartMoving").Immediate();

    public static readonly MsgType<int> MsgOutput_ChangePosition = MsgType.Declare<int>("Navigator::ChangePosition").Immediate();

    public static readonly MsgType MsgOutput_StopMoving = MsgType.Declare("Navigator::StopMoving").Immediate();

    public static readonly MsgType<Vector3> MsgOutput_ChangeDirection =
        MsgType.Declare<Vector3>("Navigator::ChangeDirection").Immediate().Discard();

    public static readonly MsgType<Navigator> MsgOutput_TargetSetDynamic =
        MsgType.Declare<Navigator>("Navigator::TargetSetDynamic").Immediate().Discard();

    public static readonly MsgType<Vector3> MsgOutput_TargetSetStatic =
        MsgType.Declare<Vector3>("Navigator::TargetSetStatic").Immediate().Discard();

    public static readonly MsgType MsgOutput_TargetCleared = MsgType.Declare("Navigator::TargetCleared").Immediate().Discard();

    private float m_Speed = 5f;
    private NodeFilter m_NodeFilter = NodeFilter.NPC | NodeFilter.Player;

    /// <summary>Factor on the speed (the player's speed boost).</summary>
    public float SpeedMultiplier = 1f;

    private Messenger m_Messenger;
    private Routine m_Movement;
    private bool m_MovementIsWalk;
    private Transform? m_Transform;
    private bool m_Pathing;
    private PathMode m_Mode;
    private NavPath? m_CurrentPath;
    private Navigator? m_CurrentPathTarget;
    private float m_CurrentPercent;
    private float m_PathIncrement;
    private bool m_PathInitialized;

    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    public NodeFilter NodeFilter
    {
        get => m_NodeFilter;
        set => m_NodeFilter = value;
    }

    public int CurrentNode { get; private set; } = -1;

    public int OccupyingNode { get; set; } = -1;

    /// <summary>Where a walker following this one should stand (set by the player's controller).</summary>
    public int? FollowerNode { get; set; }

    public Vector3 CurrentPosition { get; private set; }

    public PathMode Mode => m_Mode;

    public bool IsPathing => m_Pathing;

    public NavPath? CurrentPath => m_CurrentPath;

    /// <summary>
    /// Whether the last walk ended at its goal (the end of its path, or already there). A walk
    /// that found no path, or was stopped or cancelled on the way, leaves it false.
    /// </summary>
    public bool ReachedTarget { get; private set; }

    /// <summary>Pathing, or the movement routine (a walk or a tween) is running.</summary>
    public bool IsMoving => m_Pathing || m_Movement.IsRunning;

    private Transform OwnTransform
    {
        get
        {
            if (m_Transform == null)
                m_Transform = Transform;
            return m_Transform;
        }
    }

    protected override void OnCreate()
    {
        m_Transform = Transform;
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<NavigationMgr.Response>(NavigationMgr.MsgInput_ReceivePath, OnReceivePath);
        m_Messenger.Register(NavigationMgr.MsgInput_IdenticalPath, OnIdenticalPath);
    }

    protected override void OnEnabled() => this.StartRoutine(RefreshOnce());

    protected override void OnDisabled()
    {
        NavigationMgr? manager = NavigationMgr.Get();
        if (manager == null)
            return;

        manager.ClearRequest(this);
        m_Mode = PathMode.Walking;
        m_CurrentPath = null;
        m_CurrentPathTarget = null;
        m_Pathing = false;
        m_PathInitialized = false;

        // Routines run while the object is active, enabled or not: a walk left running would step
        // on the path just dropped.
        if (m_MovementIsWalk)
        {
            m_Movement.Stop();
            m_Movement = Routine.Null;
        }
    }

    // ---- starting and stopping ----

    public IEnumerator PathTo(Navigator inTarget, NavigationMgr.Requirement inRequirements, PathMode inMode)
    {
        NavigationMgr? manager = NavigationMgr.Get();
        bool queued = manager != null && manager.RequestPath(this, inTarget, inRequirements);
        return BeginPathing(queued, inMode, inTarget);
    }

    public IEnumerator PathTo(Vector3 inPosition, NavigationMgr.Requirement inRequirements, PathMode inMode)
    {
        NavigationMgr? manager = NavigationMgr.Get();
        bool queued = manager != null && manager.RequestPath(this, inPosition, inRequirements);
        return BeginPathing(queued, inMode, null);
    }

    public IEnumerator PathTo(int inNodeTarget, NavigationMgr.Requirement inRequirements, PathMode inMode)
    {
        NavigationMgr? manager = NavigationMgr.Get();
        bool queued = manager != null && manager.RequestPath(this, inNodeTarget, inRequirements);
        return BeginPathing(queued, inMode, null);
    }

    /// <summary>Walks to each position in turn, waiting for each walk to end.</summary>
    public IEnumerator PathTo(IReadOnlyList<Vector3> inPositions, NavigationMgr.Requirement inRequirements, PathMode inMode)
    {
        for (int i = 0; i < inPositions.Count; ++i)
            yield return PathTo(inPositions[i], inRequirements, inMode);
    }

    /// <summary>Sets mode and target and marks pathing; the target is not announced.</summary>
    public void StartPathing(PathMode inMode, Navigator? inDynamicTarget)
    {
        m_Mode = inMode;
        m_CurrentPathTarget = inDynamicTarget;
        m_Pathing = true;
        ReachedTarget = false;
        m_PathInitialized = false;
    }

    private IEnumerator BeginPathing(bool inQueued, PathMode inMode, Navigator? inTarget)
    {
        StartPathing(inMode, inTarget);

        // Without a job no answer ever comes; end the walk now rather than wait for ever.
        if (!inQueued)
        {
            if (NavigationMgr.Get() == null)
                Log.Warning(LOG_PREFIX + "No navigation manager for " + Name, this);
            StopPathing();
        }

        return Wait();
    }

    /// <summary>Yields every frame while the walker is pathing or its movement routine runs.</summary>
    public IEnumerator Wait()
    {
        while (IsMoving)
            yield return null;
    }

    public void CancelPath()
    {
        NavigationMgr? manager = NavigationMgr.Get();
        if (manager != null)
            manager.ClearRequest(this);
        StopPathing();
    }

    public void StopPathing()
    {
        m_Mode = PathMode.Walking;
        m_CurrentPath = null;
        m_CurrentPathTarget = null;
        m_Pathing = false;
        m_PathInitialized = false;
        if (m_Movement.IsRunning)
        {
            m_Messenger.Send(MsgOutput_StopMoving);
            m_Movement.Stop();
        }

        m_Movement = Routine.Null;
        m_MovementIsWalk = false;
        m_Messenger.Send(MsgOutput_TargetCleared);
    }

    // ---- answers of the manager ----

    public void OnReceivePath(NavigationMgr.Response inResponse)
    {
        m_CurrentPath = inResponse.Path;
        if (!inResponse.HasPath || m_CurrentPath == null)
        {
            StopPathing();
            return;
        }

        if (m_CurrentPath.Distance <= 0f)
        {
            // Already on the searched node.
            m_CurrentPercent = 1f;
            ReachedTarget = true;
            if (m_Mode == PathMode.Walking)
                CancelPath();

            return;
        }

        if (!m_PathInitialized)
        {
            m_PathInitialized = true;
            if (m_CurrentPathTarget != null)
                m_Messenger.Send(MsgOutput_TargetSetDynamic, m_CurrentPathTarget);
            else if (m_CurrentPath.TryGetEnd(out Vector3 end))
                m_Messenger.Send(MsgOutput_TargetSetStatic, end);
        }

        m_CurrentPercent = 0f;
        m_PathIncrement = m_Speed / m_CurrentPath.Distance;

        // A running walk simply continues on the refilled path, which starts where the walker stands.
        // A running tween would leave the walker pathing with nothing moving it: the walk replaces it.
        if (m_Movement.IsRunning && m_MovementIsWalk)
            return;
        m_Movement.Stop();
        m_MovementIsWalk = true;
        m_Movement = this.StartRoutine(MoveOnPath());
    }

    public void OnIdenticalPath()
    {
        if (m_PathInitialized)
            return;
        m_PathInitialized = true;
        if (m_CurrentPathTarget != null)
            m_Messenger.Send(MsgOutput_TargetSetDynamic, m_CurrentPathTarget);
        else if (m_CurrentPath != null && m_CurrentPath.TryGetEnd(out Vector3 end))
            m_Messenger.Send(MsgOutput_TargetSetStatic, end);
    }

    // ---- walking ----

    private IEnumerator MoveOnPath()
    {
        m_Messenger.Send(MsgOutput_StartMoving);
        while (true)
        {
            NavPath? path = m_CurrentPath;
            if (path == null)
                yield break;

            // A new request empties the job's path until the manager's next pass refills it; the
            // walker holds still meanwhile rather than read (or arrive on) the emptied path.
            if (path.Count == 0 || path.IsDirty)
            {
                yield return null;
                continue;
            }

            if (m_CurrentPercent >= 1f)
            {
                ReachedTarget = true;
                m_Messenger.Send(MsgOutput_StopMoving);
                m_Movement = Routine.Null;
                m_MovementIsWalk = false;
                if (m_Mode != PathMode.Following)
                    CancelPath();

                yield break;
            }

            m_CurrentPercent = MathF.Min(1f, m_CurrentPercent + Engine.Current.Routines.DeltaTime * m_PathIncrement * SpeedMultiplier);

            Transform transform = OwnTransform;
            Vector3 oldPosition = transform.LocalPosition;
            Vector3 position = path.Interpolate(m_CurrentPercent);
            int oldNode = CurrentNode;
            NavMesh? mesh = NavMesh.Get();
            CurrentNode = mesh != null ? mesh.GetNodeForPosition(position) : -1;
            CurrentPosition = position;

            Vector3 delta = position - oldPosition;
            float length = delta.Length();
            Vector3 direction = length > 0f ? delta / length : Vector3.Zero;

            transform.LocalPosition = new Vector3(position.X, oldPosition.Y, position.Z);

            m_Messenger.Send(MsgOutput_ChangeDirection, direction);
            if (CurrentNode != oldNode)
                m_Messenger.Send(MsgOutput_ChangePosition, CurrentNode);

            yield return null;
        }
    }

    // ---- placing ----

    /// <summary>
    /// Places the walker: at once for a duration of 0 or less (returns null), else by a tween that
    /// replaces any walk (returns the wait for it). The node is announced at once either way.
    /// </summary>
    public IEnumerator? SetPosition(Vector3 inPosition, Axis inAxis, float inTransitionDuration, Curve inTransitionCurve)
    {
        int oldNode = CurrentNode;
        NavMesh? mesh = NavMesh.Get();
        CurrentNode = mesh != null ? mesh.GetNodeForPosition(inPosition) : -1;

        IEnumerator? wait = null;
        if (inTransitionDuration <= 0f)
        {
            Transform transform = OwnTransform;
            transform.LocalPosition = Apply(transform.LocalPosition, inPosition, inAxis);
            CurrentPosition = transform.LocalPosition;
            m_Movement.Stop();
            m_Movement = Routine.Null;
            m_MovementIsWalk = false;
        }
        else
        {
            m_Movement.Stop();
            m_MovementIsWalk = false;
            m_Movement = this.StartRoutine(TweenTo(inPosition, inAxis, inTransitionDuration, inTransitionCurve));
            wait = Wait();
        }

        if (CurrentNode != oldNode)
            m_Messenger.Send(MsgOutput_ChangePosition, CurrentNode);
        return wait;
    }

    /// <summary>Moves the local position to the target on the given axes over the duration, eased by the curve.</summary>
    public IEnumerator TweenTo(Vector3 inPosition, Axis inAxis, float inDuration, Curve inCurve)
    {
        yield return new Tween(new PlacementTween(this, inPosition, inAxis), new TweenSettings(inDuration, inCurve));
    }

    /// <summary>The tween of a placement: local position on some axes, the walker's position kept current.</summary>
    private sealed class PlacementTween(Navigator inNavigator, Vector3 inTarget, Axis inAxis) : ITweenData
    {
        private Vector3 m_Start;

        public void OnTweenStart() => m_Start = inNavigator.OwnTransform.LocalPosition;

        public void ApplyTween(float inPercent)
        {
            if (!inNavigator)
                return;
            Transform transform = inNavigator.OwnTransform;
            transform.LocalPosition = Apply(transform.LocalPosition, Vector3.Lerp(m_Start, inTarget, inPercent), inAxis);
            inNavigator.RefreshCurrentPosition(inPercent);
        }

        public void OnTweenEnd() { }
    }

    /// <summary>Snaps the walker to the centre of the node it stands on.</summary>
    public void RefreshPosition()
    {
        Transform transform = OwnTransform;
        int oldNode = CurrentNode;
        NavMesh? mesh = NavMesh.Get();
        Vector3 local = transform.LocalPosition;
        CurrentNode = mesh != null ? mesh.GetNodeForPosition(local) : -1;
        if (mesh != null && CurrentNode >= 0)
        {
            Vector3 centre = mesh.GetPositionForNode(CurrentNode);
            transform.LocalPosition = new Vector3(centre.X, local.Y, centre.Z);
        }

        CurrentPosition = transform.LocalPosition;
        if (CurrentNode != oldNode)
            m_Messenger.Send(MsgOutput_ChangePosition, CurrentNode);
    }

    public void RefreshCurrentPosition(float inUnused) => CurrentPosition = OwnTransform.LocalPosition;

    private IEnumerator RefreshOnce()
    {
        RefreshPosition();
        yield break;
    }

    // ---- queries ----

    /// <summary>Seconds left on the current path at the current speed; infinity without a path.</summary>
    public float GetTimeRemainingOnPath()
    {
        if (m_CurrentPath == null)
            return float.PositiveInfinity;
        return (1f - m_CurrentPercent) * m_CurrentPath.Distance / (m_Speed * SpeedMultiplier);
    }

    /// <summary>Progress along the current path by distance, 0 to 1.</summary>
    public float GetPathPercent() => m_CurrentPercent;

    public bool IsAlignedWithGrid()
    {
        NavMesh? mesh = NavMesh.Get();
        if (mesh == null || CurrentNode < 0)
            return false;
        return Vector3.DistanceSquared(CurrentPosition, mesh.GetPositionForNode(CurrentNode)) < ALIGNMENT_THRESHOLD;
    }

    private static Vector3 Apply(Vector3 inCurrent, Vector3 inTarget, Axis inAxis) => new(
        (inAxis & Axis.X) != 0 ? inTarget.X : inCurrent.X,
        (inAxis & Axis.Y) != 0 ? inTarget.Y : inCurrent.Y,
        (inAxis & Axis.Z) != 0 ? inTarget.Z : inCurrent.Z);
}
