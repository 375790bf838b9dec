using System.Collections;
using System.Numerics;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// The office's path jobs: one slot per walker in a table of <see cref="MAX_JOBS"/>. New jobs are
/// searched and running ones re-checked once per frame by a looping routine; answers go to the
/// walker by message. A slot's path object is cleared and refilled, never replaced, and the walker
/// walks on that same object.
/// </summary>
public sealed class NavigationMgr : SceneComponent
{
    public const int MAX_JOBS = 16;

    private const string LOG_PREFIX = "[NavigationMgr] ";

    // What the slot search gives besides a slot index.
    private const int NO_SLOT = -1;
    private const int IDENTICAL = -2;

    public enum Requirement
    {
        /// <summary>Walk to the target node itself.</summary>
        Exact = 0,

        /// <summary>Walk to the best walkable node at the target.</summary>
        Closest = 1,
    }

    public enum PathJobState
    {
        Inactive = 0,
        Queued = 1,
        Processing = 2,
    }

    public struct Request
    {
        public Navigator? Navigator;
        public Requirement Requirements;
        public Navigator? DynamicTarget;
        public int FixedTarget;
        public bool IsDynamic;

        public readonly bool Matches(in Request inOther) =>
            Navigator == inOther.Navigator && Requirements == inOther.Requirements && DynamicTarget == inOther.DynamicTarget
            && FixedTarget == inOther.FixedTarget && IsDynamic == inOther.IsDynamic;
    }

    public struct Response
    {
        public NavPath? Path;
        public bool HasPath;
    }

    public struct PathJob
    {
        public Request Request;
        public PathJobState Status;
        public Response Response;
        public int m_CurrentTarget;
        public int m_CurrentTargetClosest;

        /// <summary>The node the job heads for now: the followed walker's follower node or node, or the fixed node.</summary>
        public readonly int GetTargetNode()
        {
            if (!Request.IsDynamic)
                return Request.FixedTarget;
            Navigator target = Request.DynamicTarget!;
            return target.FollowerNode ?? target.CurrentNode;
        }

        public void Evaluate(NavMesh inGrid)
        {
            Navigator walker = Request.Navigator!;
            m_CurrentTarget = GetTargetNode();

            if (Request.Requirements == Requirement.Closest)
            {
                // A walker without a follower node stands on its own node: go next to it, not onto it.
                bool includeTarget = !Request.IsDynamic || Request.DynamicTarget!.FollowerNode.HasValue;
                m_CurrentTargetClosest = inGrid.GetClosestAvailableNode(walker, m_CurrentTarget, includeTarget);
            }
            else
            {
                m_CurrentTargetClosest = m_CurrentTarget;
            }

            Response.HasPath = inGrid.FindPath(ref Response.Path, walker.CurrentNode, m_CurrentTargetClosest, walker);
        }

        public readonly bool NeedsRecalculate(NavMesh inGrid)
        {
            if (Request.IsDynamic && GetTargetNode() != m_CurrentTarget)
                return true;

            NavPath? path = Response.Path;
            if (path == null || path.Count < 2)
                return false;
            Navigator walker = Request.Navigator!;
            return !inGrid.IsPathValid(path, path.GetNextIndex(walker.GetPathPercent()), walker);
        }
    }

    public static readonly MsgType<Response> MsgInput_ReceivePath =
        MsgType.Declare<Response>("NavigationMgr::ReceivePath").Immediate();

    public static readonly MsgType MsgInput_IdenticalPath = MsgType.Declare("NavigationMgr::IdenticalPath");

    [ResetOnShutdown] private static NavigationMgr? s_Current;

    private NavMesh? m_Grid;
    private Messenger m_Messenger;
    private readonly PathJob[] m_Jobs = new PathJob[MAX_JOBS];

    public NavigationMgr()
    {
        for (int i = 0; i < MAX_JOBS; ++i)
            ResetJob(ref m_Jobs[i]);
    }

    /// <summary>
    /// The office world's manager. The world registers one; walkers reach it here.
    /// </summary>
    public static NavigationMgr? Get() => s_Current;

    /// <summary>The grid, set in the scene; the office's mesh when left unset.</summary>
    public NavMesh? Grid
    {
        get => m_Grid;
        set => m_Grid = value;
    }

    /// <summary>A copy of one slot (tests and debugging).</summary>
    public PathJob GetJob(int inIndex) => m_Jobs[inIndex];

    protected override void OnCreate()
    {
        if (s_Current == null)
            s_Current = this;
        m_Messenger = Messenger.Require(this);
        this.StartRoutine(ProcessJobs());
    }

    protected override void OnDestroyed()
    {
        if (s_Current == this)
            s_Current = null;
    }

    /// <summary>
    /// Asks for a path to a fixed node. True when the walker holds a slot for it (a new job, or the
    /// same job already running); false when every slot belongs to other walkers (logged).
    /// </summary>
    public bool RequestPath(Navigator inNavigator, int inNodeIndex, Requirement inRequirement) =>
        Submit(new Request
        {
            Navigator = inNavigator,
            Requirements = inRequirement,
            DynamicTarget = null,
            FixedTarget = inNodeIndex,
            IsDynamic = false,
        });

    /// <summary>Asks for a path to another walker, re-searched whenever that walker's node changes.</summary>
    public bool RequestPath(Navigator inNavigator, Navigator inTarget, Requirement inRequirement) =>
        Submit(new Request
        {
            Navigator = inNavigator,
            Requirements = inRequirement,
            DynamicTarget = inTarget,
            FixedTarget = -1,
            IsDynamic = true,
        });

    /// <summary>Asks for a path to the node under a position (-1 outside the grid, which fails the search).</summary>
    public bool RequestPath(Navigator inNavigator, Vector3 inWorldPosition, Requirement inRequirement)
    {
        NavMesh? grid = ResolveGrid();
        int node = grid != null ? grid.GetNodeForPosition(inWorldPosition) : -1;
        return RequestPath(inNavigator, node, inRequirement);
    }

    public void ClearRequest(Navigator inNavigator)
    {
        for (int i = 0; i < MAX_JOBS; ++i)
        {
            if (m_Jobs[i].Status != PathJobState.Inactive && m_Jobs[i].Request.Navigator == inNavigator)
            {
                ClearJob(i);
                return;
            }
        }
    }

    public void ClearJob(int inIndex) => ResetJob(ref m_Jobs[inIndex]);

    private bool Submit(in Request inRequest)
    {
        int slot = FindSlot(inRequest);
        if (slot < 0)
            return slot == IDENTICAL;

        ref PathJob job = ref m_Jobs[slot];
        job.Request = inRequest;
        Queue(ref job);
        return true;
    }

    /// <summary>
    /// The walker's own slot, else the first free one. A repeat of the request the walker's slot
    /// already holds, while the walker still paths on it, is answered with
    /// "NavigationMgr::IdenticalPath" and gives <see cref="IDENTICAL"/>; a walker that stopped (its
    /// search found no way, and the job stays for a follower to take up again) is searched anew, as
    /// no answer would ever come to it otherwise.
    /// </summary>
    private int FindSlot(in Request inRequest)
    {
        Navigator navigator = inRequest.Navigator!;
        int firstFree = NO_SLOT;
        for (int i = 0; i < MAX_JOBS; ++i)
        {
            ref PathJob job = ref m_Jobs[i];
            if (job.Status == PathJobState.Inactive)
            {
                if (firstFree < 0)
                    firstFree = i;
                continue;
            }

            if (job.Request.Navigator != navigator)
                continue;

            if (job.Request.Matches(inRequest) && navigator.IsMoving)
            {
                m_Messenger.Send(navigator, MsgInput_IdenticalPath);
                return IDENTICAL;
            }

            return i;
        }

        if (firstFree < 0)
        {
            // The walker would wait for an answer that never comes; say why instead.
            Log.Warning(LOG_PREFIX + "No free path job for " + navigator.Name + ": all " + MAX_JOBS
                + " slots belong to other walkers", navigator);
        }

        return firstFree;
    }

    /// <summary>The grid set in the scene, else the office's mesh once one exists (it may be created after the manager).</summary>
    private NavMesh? ResolveGrid()
    {
        if (m_Grid == null)
            m_Grid = NavMesh.Get();
        return m_Grid;
    }

    private static void Queue(ref PathJob ioJob)
    {
        if (ioJob.Response.Path != null)
            ioJob.Response.Path.Clear();
        ioJob.Response.HasPath = false;
        ioJob.Status = PathJobState.Queued;
    }

    private static void ResetJob(ref PathJob ioJob)
    {
        ioJob.Request = new Request { Requirements = Requirement.Exact, FixedTarget = -1 };
        if (ioJob.Response.Path != null)
            ioJob.Response.Path.Clear();
        ioJob.Response.HasPath = false;
        ioJob.Status = PathJobState.Inactive;
    }

    private IEnumerator ProcessJobs()
    {
        while (true)
        {
            for (int i = 0; i < MAX_JOBS; ++i)
                EvaluateJob(i);
            yield return null;
        }
    }

    private void EvaluateJob(int inIndex)
    {
        ref PathJob job = ref m_Jobs[inIndex];
        if (job.Status == PathJobState.Inactive)
            return;
        NavMesh? grid = ResolveGrid();
        if (grid == null)
            return;

        // A walker destroyed without being disabled first (its scene unloaded) leaves its slot behind.
        if (job.Request.Navigator == null)
        {
            ClearJob(inIndex);
            return;
        }

        if (job.Status == PathJobState.Queued)
        {
            job.Evaluate(grid);
            job.Status = PathJobState.Processing;
        }
        else if (!job.NeedsRecalculate(grid))
        {
            return;
        }
        else
        {
            job.Evaluate(grid);
        }

        // The answer is delivered at once, and its handler may clear or reuse this slot: the job is
        // not touched after the send.
        m_Messenger.Send(job.Request.Navigator, MsgInput_ReceivePath, job.Response);
    }
}
