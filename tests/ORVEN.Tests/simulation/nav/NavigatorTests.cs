/*
 * Tests walkers end to end: a navigator asks for a path, the navigation manager gives it a job
 * slot and fills the path in its pass, and the navigator then moves along it and announces its
 * progress as messages. Most tests start a PathTo routine through NavWorld, step the engine, and
 * compare the position, the recorded messages and the slot. Walking requests give up their slot on
 * arrival, while following requests keep it so that the walker can set off again. A request is
 * answered during a later frame, so tests have to step before they look at its effect.
 */
using System.Numerics;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Routines;
using Stage.Testing;
using static ORVEN.Simulation.Nav.NavigationMgr;

namespace ORVEN.Tests.Simulation.Nav;

[Collection("Engine")]
public sealed class NavigatorTests : IDisposable
{
    /// <summary>
    /// The grid is 9 by 4 and ids run row by row: a is 0, b 8, c 27, d 31 and e 35. The cell d is
    /// open floor closed in by walls; the other named cells can reach one another.
    /// </summary>
    private const string OFFICE = """
        a.......b
        .........
        ...###...
        c..#d#..e
        """;

    private readonly NavWorld m_World = new(OFFICE);

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Walk_ToAPosition_ArrivesAndAnnouncesItsWay()
    {
        Walker walker = m_World.Walker('a');
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        // A step is 1/60 second, so 1.6 seconds of walking take 96 frames; the range leaves room
        // for the frames around the start and the end.
        int frames = m_World.Session.StepUntil(() => !walk.IsRunning, 200, "the walk to end");

        // 8 units at 5 per second.
        Assert.InRange(frames, 95, 100);
        Assert.Equal(m_World.Centre('b'), walker.Position);
        Assert.Equal(m_World.Picture['b'], walker.Navigator.CurrentNode);
        Assert.Equal(new[] { m_World.Centre('b') }, walker.StaticTargets);
        // The node the walker starts on is not announced, only the eight it enters.
        Assert.Equal(Enumerable.Range(1, 8), walker.Nodes);
        Assert.Equal(new[] { "TargetSetStatic", "StartMoving" }, walker.Messages.Take(2));
        Assert.Equal(new[] { "StopMoving", "TargetCleared" }, walker.Messages.TakeLast(2));
        Assert.Equal(-1, m_World.SlotOf(walker.Navigator));
        Assert.False(walker.Navigator.IsMoving);
    }

    [Fact]
    public void Walk_ToAWalledTarget_EndsWithoutArriving()
    {
        Walker walker = m_World.Walker('a');
        // This call names its target by node id instead of position. The target can be stood on,
        // but no path leads to it.
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Picture['d'], Requirement.Closest, Navigator.PathMode.Walking));
        m_World.Session.StepUntil(() => !walk.IsRunning, 10, "the walk to give up");
        Assert.Equal(m_World.Centre('a'), walker.Position);
        // Without a path the walker announces neither a target nor a start, only that the target
        // is gone.
        Assert.Equal(new[] { "TargetCleared" }, walker.Messages);
    }

    // A walk that found no way keeps its job (a follower takes it up again when its leader moves):
    // the same request again (the player clicking the same client twice) is no walk under way to
    // keep, and waited for ever for an answer.
    [Fact]
    public void Walk_ToAWalledTarget_AskedAgain_EndsAgain()
    {
        Walker walker = m_World.Walker('a');
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Picture['d'], Requirement.Closest, Navigator.PathMode.Walking));
            m_World.Session.StepUntil(() => !walk.IsRunning, 10, "walk " + attempt + " to give up");
        }
        Assert.Equal(new[] { "TargetCleared", "TargetCleared" }, walker.Messages);
    }

    [Fact]
    public void Closest_StopsNextToABlockedTarget()
    {
        // Blocked in the mesh after it was built, so e keeps its connections and only its
        // walkability changes.
        m_World.Mesh.Grid[m_World.Picture['e']].Enabled = false;
        Walker walker = m_World.Walker('b');
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Centre('e'), Requirement.Closest, Navigator.PathMode.Walking));
        m_World.Session.StepUntil(() => !walk.IsRunning, 200, "the walk to end");
        // The walker comes down column 8 from b, so of the free cells around e the one directly
        // above it is the nearest.
        Assert.Equal(m_World.Picture.Node(8, 2), walker.Navigator.CurrentNode);
    }

    [Fact]
    public void ZeroLengthPath_EndsAtOnce_WithoutStartingToMove()
    {
        Walker walker = m_World.Walker('a');
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Centre('a'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.StepUntil(() => !walk.IsRunning, 5, "the walk to end");
        // The walk succeeds, yet no start or stop is announced because there is no distance to
        // cover.
        Assert.Equal(new[] { "TargetCleared" }, walker.Messages);
        Assert.Equal(-1, m_World.SlotOf(walker.Navigator));
        Assert.Equal(1f, walker.Navigator.GetPathPercent());
    }

    [Fact]
    public void IdenticalRequest_KeepsTheWalk_AndAnnouncesTheTargetAgain()
    {
        Walker walker = m_World.Walker('a');
        Navigator navigator = walker.Navigator;
        m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        // Twenty frames cover at most 1.67 of the 8 units, so the walk is well under way when the
        // request is repeated.
        m_World.Session.Step(20);
        NavPath? path = navigator.CurrentPath;
        float percent = navigator.GetPathPercent();
        Assert.True(percent > 0f);

        m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        Assert.Single(walker.StaticTargets); // the repeat is answered by the end-of-frame pump
        m_World.Session.Step();

        Assert.Equal(2, walker.StaticTargets.Count);
        Assert.Equal(m_World.Centre('b'), walker.StaticTargets[1]);
        // The same path object, a percentage that went on growing and a single StartMoving show
        // together that the walk was not begun anew.
        Assert.Same(path, navigator.CurrentPath);
        Assert.True(navigator.GetPathPercent() > percent);
        Assert.Equal(1, walker.Count("StartMoving"));
    }

    [Fact]
    public void NewTarget_WhileWalking_ReusesTheSlot_AndSetsOffFromWhereTheWalkerStands()
    {
        Walker walker = m_World.Walker('a');
        Navigator navigator = walker.Navigator;
        m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step(30);
        int slot = m_World.SlotOf(navigator);
        Vector3 standing = walker.Position;

        Routine second = m_World.Run(navigator.PathTo(m_World.Centre('c'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step();
        Assert.Equal(slot, m_World.SlotOf(navigator));
        // The new path has to begin at the walker's exact position; beginning at a node centre
        // would make it jump.
        Assert.Equal(standing, navigator.CurrentPath!.Interpolate(0f));
        // One frame at speed 5 covers 5/60, about 0.083 units; the small addition allows for
        // rounding.
        Assert.InRange(Vector3.Distance(standing, walker.Position), 0f, 5f / 60f + 1e-4f);

        m_World.Session.StepUntil(() => !second.IsRunning, 200, "the second walk to end");
        Assert.Equal(m_World.Centre('c'), walker.Position);
        // The walker never stood still between the two targets, so the change is not announced as
        // a second start.
        Assert.Equal(1, walker.Count("StartMoving"));
    }

    [Fact]
    public void NewRequest_BeforeThePassRefillsThePath_WalkerHoldsStill()
    {
        Walker walker = m_World.Walker('a');
        Navigator navigator = walker.Navigator;
        m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step(90); // almost at b

        // Hold the manager's pass back: the new request empties the path being walked.
        m_World.Manager.SceneObject.SetActive(false);
        Routine second = m_World.Run(navigator.PathTo(m_World.Centre('c'), Requirement.Exact, Navigator.PathMode.Walking));
        Vector3 standing = walker.Position;
        m_World.Session.Step(20);
        // The walker still has its job but no nodes to follow, so it must neither move nor
        // announce a stop until the pass has run.
        Assert.Equal(standing, walker.Position);
        Assert.True(navigator.IsPathing);
        Assert.Equal(0, walker.Count("StopMoving"));

        m_World.Manager.SceneObject.SetActive(true);
        m_World.Session.StepUntil(() => !second.IsRunning, 300, "the walk to c to end");
        Assert.Equal(m_World.Centre('c'), walker.Position);
        Assert.Empty(m_World.Session.Log.Exceptions);
    }

    [Fact]
    public void Follower_ArrivesKeepsItsJob_AndSetsOffWhenTheTargetMoves()
    {
        Walker leader = m_World.Walker('e');
        Walker follower = m_World.Walker('a');
        m_World.Run(follower.Navigator.PathTo(leader.Navigator, Requirement.Closest, Navigator.PathMode.Following));
        m_World.Session.StepUntil(() => follower.Count("StopMoving") == 1, 300, "the follower to arrive");

        Assert.Equal(1, follower.Count("TargetSetDynamic"));
        Assert.NotEqual(leader.Navigator.CurrentNode, follower.Navigator.CurrentNode);
        // A side neighbour is 1 away and a diagonal one about 1.41, so the limit of 1.5 accepts
        // exactly the ring around the leader.
        Assert.True(m_World.Mesh.EstimateTotalDistance(leader.Navigator.CurrentNode, follower.Navigator.CurrentNode) < 1.5f);
        // Unlike a finished walk, an arrived follower still counts as pathing and holds its slot.
        Assert.True(follower.Navigator.IsPathing);
        Assert.NotEqual(-1, m_World.SlotOf(follower.Navigator));

        // While the leader stands still the kept job must not set the follower off again.
        m_World.Session.Step(30);
        Assert.Equal(1, follower.Count("StartMoving"));

        // With a duration of 0 the leader changes its node at once, and a single step is enough
        // for the follower to react.
        leader.Navigator.SetPosition(m_World.Centre('c'), Axis.XZ, 0f, Curve.Linear);
        m_World.Session.Step();
        Assert.Equal(2, follower.Count("StartMoving"));
        m_World.Session.StepUntil(() => follower.Count("StopMoving") == 2, 300, "the follower to arrive again");
        Assert.True(m_World.Mesh.EstimateTotalDistance(m_World.Picture['c'], follower.Navigator.CurrentNode) < 1.5f);
    }

    [Fact]
    public void Follower_WalksToTheTargetsFollowerNode_WhenItHasOne()
    {
        Walker leader = m_World.Walker('e');
        // The follower node is far from where the leader stands, so arriving on b can only come
        // from that setting.
        leader.Navigator.FollowerNode = m_World.Picture['b'];
        Walker follower = m_World.Walker('a');
        m_World.Run(follower.Navigator.PathTo(leader.Navigator, Requirement.Closest, Navigator.PathMode.Following));
        m_World.Session.StepUntil(() => follower.Count("StopMoving") == 1, 300, "the follower to arrive");
        Assert.Equal(m_World.Picture['b'], follower.Navigator.CurrentNode);
    }

    [Fact]
    public void BlockedPathAhead_IsSearchedAgain()
    {
        Walker walker = m_World.Walker('a');
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        // After ten frames the walker has covered less than one unit, so node 5 is still ahead of
        // it.
        m_World.Session.Step(10);

        var owner = new SceneObject("Desk");
        owner.Transform.Position = m_World.Mesh.GetPositionForNode(m_World.Picture.Node(5, 0));
        NavRegion desk = owner.Add<NavRegion>();
        // Half a unit around the centre stays inside one cell. Row 1 remains open, which leaves a
        // way round.
        desk.Size = new Vector2(0.5f, 0.5f);
        desk.Flags = NodeFlags.Disabled;
        desk.Activate();

        m_World.Session.StepUntil(() => !walk.IsRunning, 300, "the walk to end");
        Assert.Equal(m_World.Centre('b'), walker.Position);
        Assert.DoesNotContain(m_World.Picture.Node(5, 0), walker.Nodes);
    }

    [Fact]
    public void DisablingAWalker_DropsItsJobAndWalk_Silently()
    {
        Walker walker = m_World.Walker('a');
        Navigator navigator = walker.Navigator;
        m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step(10);
        // Counted before the switch-off, because dropping the walk this way must add no message,
        // whereas CancelPath announces both the stop and the cleared target.
        int messages = walker.Messages.Count;
        Vector3 stoppedAt = walker.Position;

        navigator.Enabled = false;
        m_World.Session.Step(10);
        Assert.Equal(-1, m_World.SlotOf(navigator));
        Assert.False(navigator.IsMoving);
        Assert.Equal(stoppedAt, walker.Position);
        Assert.Equal(messages, walker.Messages.Count);
        Assert.Empty(m_World.Session.Log.Exceptions);

        navigator.Enabled = true;
        // Switching off must leave nothing behind that would keep a later request from being taken
        // up.
        Routine again = m_World.Run(navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.StepUntil(() => !again.IsRunning, 200, "the walk to end after re-enabling");
        Assert.Equal(m_World.Centre('b'), walker.Position);
    }

    [Fact]
    public void CancelPath_StopsTheWalk_AndFreesTheSlot()
    {
        Walker walker = m_World.Walker('a');
        Routine walk = m_World.Run(walker.Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step(10);
        walker.Navigator.CancelPath();
        Assert.Equal(new[] { "StopMoving", "TargetCleared" }, walker.Messages.TakeLast(2));
        Assert.Equal(-1, m_World.SlotOf(walker.Navigator));
        // Cancelling frees the slot at once, but the routine waiting on the walk only notices when
        // the engine steps.
        m_World.Session.Step();
        Assert.False(walk.IsRunning);
    }

    [Fact]
    public void SeventeenthWalker_IsRefusedWithAWarning_AndDoesNotWait()
    {
        var walkers = new List<Walker>();
        for (int i = 0; i < MAX_JOBS + 1; ++i)
            walkers.Add(m_World.Walker('a'));
        // These requests fill every slot. No step runs before the next request, so none can become
        // free in between.
        for (int i = 0; i < MAX_JOBS; ++i)
            m_World.Run(walkers[i].Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Following));

        Walker last = walkers[MAX_JOBS];
        Routine refused = m_World.Run(last.Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        // The refused routine has ended by the time Run returns, without a frame passing, so a
        // caller waiting on it cannot hang.
        Assert.False(refused.IsRunning);
        Assert.False(last.Navigator.IsPathing);
        Assert.Equal(new[] { "TargetCleared" }, last.Messages);
        Assert.True(m_World.Session.Log.Contains("[NavigationMgr] No free path job for Walker a"));
    }

    [Fact]
    public void DoublingTheSpeedMultiplier_HalvesTheTimeRemaining()
    {
        Walker walker = m_World.Walker('a');
        // With no path there is nothing to arrive at, and the time remaining is infinite, not 0.
        Assert.Equal(float.PositiveInfinity, walker.Navigator.GetTimeRemainingOnPath());
        m_World.Run(walker.Navigator.PathTo(m_World.Centre('b'), Requirement.Exact, Navigator.PathMode.Walking));
        m_World.Session.Step(12);
        float normal = walker.Navigator.GetTimeRemainingOnPath();
        walker.Navigator.SpeedMultiplier = 2f;
        // No step runs between the two readings, so the distance left is the same and only the
        // speed differs.
        Assert.Equal(normal / 2f, walker.Navigator.GetTimeRemainingOnPath(), 5);
    }

    [Fact]
    public void SetPosition_AtOnce_OntoAnotherNode_AnnouncesOnce_AndLeavesNoMovement()
    {
        Walker walker = m_World.Walker('a');
        // The target lies 3 units up, but the axes are limited to x and z, so the walker's height
        // stays 0.
        walker.Navigator.SetPosition(m_World.Centre('e') + new Vector3(0f, 3f, 0f), Axis.XZ, 0f, Curve.Linear);
        Assert.Equal(new[] { "ChangePosition" }, walker.Messages);
        Assert.Equal(new[] { m_World.Picture['e'] }, walker.Nodes);
        Assert.False(walker.Navigator.IsMoving);
        Assert.Equal(0f, walker.Position.Y);
        Assert.Equal(walker.Position, walker.Navigator.CurrentPosition);
        Assert.True(walker.Navigator.IsAlignedWithGrid());
    }

    [Fact]
    public void SetPosition_OverTime_Tweens_AndAnnouncesTheNodeFirst()
    {
        Walker walker = m_World.Walker('a');
        Routine wait = m_World.Run(walker.Navigator.SetPosition(m_World.Centre('b'), Axis.XZ, 0.5f, Curve.QuadIn)!);
        // The node changes when the tween begins, half a second before the walker gets there;
        // listeners must not take the message as an arrival.
        Assert.Equal(new[] { m_World.Picture['b'] }, walker.Nodes);
        m_World.Session.Step(15);
        // Fifteen of thirty frames give 0.5 squared = 0.25, so x should be near 0.5 + 8 * 0.25 =
        // 2.5, between the limits 2.1 and 2.9.
        Assert.InRange(walker.Position.X, 0.5f + 8f * 0.2f, 0.5f + 8f * 0.3f); // eased: a quarter of the way at half time
        Assert.Equal(walker.Position, walker.Navigator.CurrentPosition);
        m_World.Session.StepUntil(() => !wait.IsRunning, 40, "the tween to end");
        Assert.Equal(m_World.Centre('b'), walker.Position);
    }

    [Fact]
    public void Enabling_SnapsTheWalkerToItsNodeCentre()
    {
        // x 2.2 lies in column 2 and z -1.9 in row 1, whose centre is at 2.5 and -1.5.
        Walker walker = m_World.Walker(new Vector3(2.2f, 0f, -1.9f), 5f, "Off centre");
        Assert.Equal(new Vector3(2.5f, 0f, -1.5f), walker.Position);
        Assert.Equal(m_World.Picture.Node(2, 1), walker.Navigator.CurrentNode);
        Assert.True(walker.Navigator.IsAlignedWithGrid());
    }

    [Fact]
    public void ArrivedFollowers_CostNoAllocationPerFrame()
    {
        Walker leader = m_World.Walker('e');
        var followers = new List<Walker> { m_World.Walker('a'), m_World.Walker('c'), m_World.Walker('b') };
        foreach (Walker follower in followers)
            m_World.Run(follower.Navigator.PathTo(leader.Navigator, Requirement.Closest, Navigator.PathMode.Following));
        m_World.Session.StepUntil(() => followers.All(f => f.Count("StopMoving") >= 1), 400, "the followers to arrive");
        // The extra frames let the followers settle, so that work left over from arriving is not
        // measured.
        m_World.Session.Step(30);

        // Arrived followers keep their jobs and are still looked after each frame, so an
        // allocation on that route would recur for as long as they wait.
        Assert.Equal(0, AllocationWindows.LeastOf(3, () => m_World.Session.Step(60)));
    }
}
