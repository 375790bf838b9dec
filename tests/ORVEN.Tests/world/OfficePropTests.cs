/*
 * Tests the small office and title props one at a time: posting station, balloons, dancing coffee,
 * title cloud, ending effects and two animator state behaviours. Each test makes its own PropKit,
 * builds a prop, and drives it with the messages the game would send, stepping frames because most
 * answers come in a later one. Props put together by hand are built inside Lifecycle.Suspend,
 * which holds back their waking until the fields are filled in. Message lists made by Hear hold
 * frame numbers, so they show order and duration as well as count.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Particles;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class OfficePropTests
{
    private static readonly int ON = Animator.StringToHash("On");

    /// <summary>
    /// Broadcasts without arguments and then runs one frame, which is enough for handlers and the
    /// routines they start to act once.
    /// </summary>
    private static void Step(PropKit inKit, MsgType inType)
    {
        inKit.Broadcast(inType);
        inKit.Session.Step();
    }

    // ---- the posting station ----

    private sealed class Station
    {
        public readonly FlitterCtrl Ctrl;
        public readonly List<int> Started;
        public readonly List<int> Completed;
        public readonly List<int> Cancelled;

        /// <summary>
        /// The station is enabled before it is returned, and the three lists listen from then on,
        /// so a test sees all that is announced after this.
        /// </summary>
        public Station(PropKit inKit)
        {
            Ctrl = OfficeProps.FlitterStation(null, Vector3.Zero);
            Ctrl.EnableUpgrade(false);
            Started = inKit.Hear(FlitterCtrl.MsgOutput_OnFlitterStarted);
            Completed = inKit.Hear(FlitterCtrl.MsgOutput_OnFlitterCompleted);
            Cancelled = inKit.Hear(FlitterCtrl.MsgOutput_OnFlitterCancelled);
        }

        public Animator Animator => Ctrl.m_Animator!;

        /// <summary>
        /// Whether a tap can reach the station is read from its collider's object, which is
        /// switched on and off as a whole.
        /// </summary>
        public bool Tappable => Ctrl.m_Collider!.SceneObject.ActiveSelf;
    }

    /// <summary>
    /// Stands for the player reaching the prop: the message goes to that prop alone with a bare
    /// PlayerCtrl, and one frame follows.
    /// </summary>
    private static void Arrive(PropKit inKit, Component inProp)
    {
        inKit.Send(inProp, PlayerCtrl.MsgInput_Interact, new PlayerCtrl());
        inKit.Session.Step();
    }

    [Fact]
    public void TwoQuickVisitsToTheStation_RunOneEightSecondPost_WithOneStartAndOneCompletion()
    {
        using var kit = new PropKit();
        // Longer frames keep the test short: at 0.1 s each, the eight-second post takes 80 frames,
        // hence the 79 to 81 below.
        kit.Session.Dt = 0.1f;
        var station = new Station(kit);
        Assert.False(station.Tappable);
        Step(kit, DayCtrl.MsgOutput_OnDayStart);
        Assert.True(station.Tappable);

        Arrive(kit, station.Ctrl);
        // The second visit comes one frame later, while the first post is running, and must be
        // dropped and not queued.
        Arrive(kit, station.Ctrl);
        Assert.True(station.Animator.GetBool(ON));
        kit.Session.StepUntil(() => station.Completed.Count > 0, 100, "the post's completion");
        // Nine seconds is longer than a whole post, so a second one that had been queued would
        // have completed by now.
        kit.Session.StepSeconds(9f);
        Assert.Single(station.Started);
        Assert.Single(station.Completed);
        Assert.InRange(station.Completed[0] - station.Started[0], 79, 81);
        Assert.False(station.Animator.GetBool(ON));
        Assert.Empty(station.Cancelled);
    }

    [Fact]
    public void DayEndingDuringAPost_CancelsIt_WithoutCompletion_AnnouncingTheCancelAfterTheStart()
    {
        using var kit = new PropKit();
        var station = new Station(kit);
        Step(kit, DayCtrl.MsgOutput_OnDayStart);
        Arrive(kit, station.Ctrl);
        // Three of the eight seconds have passed, so the day ends in the middle of the post.
        kit.Session.StepSeconds(3f);
        Assert.Equal("Playing", station.Animator.GetCurrentAnimatorStateInfo(0).Name);

        kit.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        // The cancellation need not be announced within the broadcast itself, so two frames are
        // given before it is counted.
        kit.Session.Step(2);
        Assert.Single(station.Cancelled);
        Assert.True(station.Cancelled[0] > station.Started[0]);
        Assert.False(station.Ctrl.IsPosting);
        Assert.False(station.Animator.GetBool(ON));
        Assert.Equal("Off", station.Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(station.Tappable);
        // Three seconds and these eight go past the time the post would have ended, so a
        // completion left pending would show.
        kit.Session.StepSeconds(8f);
        Assert.Empty(station.Completed);

        // A day end with no post running announces nothing.
        kit.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        kit.Session.Step(2);
        Assert.Single(station.Cancelled);
    }

    [Fact]
    public void DisabledStation_KeepsNoHandler_SoTheNextDayCannotTapIt_AndAPostItRanIsCancelled()
    {
        using var kit = new PropKit();
        var station = new Station(kit);
        var targets = new List<Transform>();
        // A separate object listens as the player, recording which transform a click on the
        // station asks it to walk to.
        Messenger.Require(new SceneObject("Player")).Register(PlayerCtrl.MsgInput_ClickedGenericTarget, (Transform t) => targets.Add(t));
        kit.Send(station.Ctrl, InteractElement.MsgOutput_OnClicked);
        kit.Session.Step();
        Assert.Equal([station.Ctrl.Transform], targets);
        Arrive(kit, station.Ctrl);

        // Disabling has to do two things: cancel the running post and drop the handlers. The rest
        // of the test repeats day start, visit and click, and finds no new start and no new
        // target.
        station.Ctrl.DisableUpgrade();
        kit.Session.Step();
        Assert.Single(station.Cancelled);
        Step(kit, DayCtrl.MsgOutput_OnDayStart);
        Assert.False(station.Tappable);
        Arrive(kit, station.Ctrl);
        kit.Send(station.Ctrl, InteractElement.MsgOutput_OnClicked);
        kit.Session.Step();
        Assert.Single(station.Started);
        Assert.Single(targets);
        Assert.False(station.Ctrl.SceneObject.Get<FlitterCtrl>()!.m_Renderers[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void PostingAnimation_PlaysThePostsSound_ThroughItsAnimationEvent()
    {
        using var kit = new PropKit();
        var station = new Station(kit);
        Arrive(kit, station.Ctrl);
        // The sound is awaited and not expected at once, because it hangs on an event partway
        // through the animation and not on the visit itself.
        kit.Session.StepUntil(() => PropKit.Playing(AudioResource.EVENTS.GAME_FLITTER_POST) > 0, 90, "the post's sound");
        Assert.Empty(kit.Session.Log.Problems);
    }

    // ---- the balloons ----

    [Fact]
    public void ThreeQuickTaps_PopThreeDifferentColours_AFourthDoesNothing_AndEachComesBackAfterItsPop()
    {
        using var kit = new PropKit();
        BalloonPopper balloons = OfficeProps.Balloons(null, Vector3.Zero);
        kit.Session.Step();
        // All three taps fall in the same frame, before any pop animation can run. Since no colour
        // is left afterwards, each tap must have taken a different one.
        for (int tap = 0; tap < 3; tap++)
            kit.Send(balloons, PointerEvents.MsgOutput_OnClick);
        Assert.Empty(balloons.AvailableColors);
        Assert.Equal(3, PropKit.Playing(AudioResource.EVENTS.GAME_BALLOON_POP));

        kit.Send(balloons, PointerEvents.MsgOutput_OnClick);
        // The count stays at 3, so a tap with no colour available makes no sound either.
        Assert.Equal(3, PropKit.Playing(AudioResource.EVENTS.GAME_BALLOON_POP));

        kit.Session.Step();
        Animator animator = balloons.m_Animator!;
        // Each balloon has its own layer, so all three can be in their pop state together.
        foreach ((_, string state, int layer) in OfficeProps.BALLOONS)
            Assert.Equal(state, animator.GetCurrentAnimatorStateInfo(layer).Name);
        kit.Session.StepUntil(() => balloons.AvailableColors.Count == 3, 90, "the colours to come back");
        // The names are sorted because the order in which the colours return is not part of the
        // rule.
        Assert.Equal(["Blue", "Green", "Red"], balloons.AvailableColors.Order());
    }

    // ---- dancing coffee ----

    private static DancingCoffee Dancers()
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var holder = new SceneObject("Coffee");
        var root = new SceneObject("Figures", holder);
        // The figures' root starts inactive, as the prop expects to show it itself; the holder
        // stays active so that it can hear messages.
        root.SetActive(false);
        var figures = new[] { new SceneObject("Cup1", root).Transform, new SceneObject("Cup2", root).Transform };
        DancingCoffee coffee = holder.Add<DancingCoffee>();
        coffee.m_Root = root.Transform;
        coffee.m_Dancers = figures;
        return coffee;
    }

    [Fact]
    public void SlowMotion_ShowsTheDancingFiguresOnce_AFrameLater_AndItsEndHidesThemAndResetsThem()
    {
        using var kit = new PropKit();
        DancingCoffee coffee = Dancers();
        // An end without a beginning must change nothing.
        Step(kit, PlayerCtrl.MsgOutput_OnSlowdownEnd);
        Assert.False(coffee.Visible);

        kit.Broadcast(PlayerCtrl.MsgOutput_OnSlowdown);
        // The second broadcast comes before any frame has run, and must not start a second show.
        kit.Broadcast(PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.Step();
        Assert.True(coffee.Visible);
        // Visible changes first and the figures' object follows a frame later, so the two are
        // checked a frame apart.
        Assert.False(coffee.m_Root!.SceneObject.ActiveSelf);
        kit.Session.Step();
        Assert.True(coffee.m_Root.SceneObject.ActiveSelf);
        int routines = Routine.RunningCount;
        kit.Session.StepSeconds(1f);
        Assert.NotEqual(Vector3.Zero, coffee.m_Dancers[0].LocalPosition);
        // The dance goes on without adding routines, so the count after a second equals the one
        // taken when it began.
        Assert.Equal(routines, Routine.RunningCount);

        Step(kit, PlayerCtrl.MsgOutput_OnSlowdownEnd);
        kit.Session.Step();
        Assert.False(coffee.m_Root.SceneObject.ActiveSelf);
        Assert.False(coffee.IsDancing);
        // Positions and angles go back to zero when the dance is over, so the next one starts from
        // rest and not from wherever this one stopped.
        Assert.Equal(Vector3.Zero, coffee.m_Dancers[0].LocalPosition);
        Assert.Equal(0f, coffee.m_Dancers[0].GetLocalEulerAngles().Z, 4);
    }

    [Fact]
    public void DisablingTheDancers_HidesThemAtOnce_AndTheyNoLongerHearTheSlowMotion()
    {
        using var kit = new PropKit();
        DancingCoffee coffee = Dancers();
        Step(kit, PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.StepSeconds(0.5f);
        coffee.Enabled = false;
        // No frame runs between the disabling and these checks: hiding and resetting must happen
        // within the disabling itself.
        Assert.False(coffee.Visible);
        Assert.False(coffee.m_Root!.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, coffee.m_Dancers[1].LocalPosition);
        Step(kit, PlayerCtrl.MsgOutput_OnSlowdown);
        kit.Session.Step();
        Assert.False(coffee.Visible);
    }

    // ---- title clouds, the ending's effects, the state behaviours ----

    [Fact]
    public void CloudPass_StartsAtTheRightEndForNoProgress_AndAtTheLeftEndForAll_WhichIsAMoveOfNoLength()
    {
        using var kit = new PropKit();
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject("Cloud");
        o.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        TitleCloud cloud = o.Add<TitleCloud>();
        cloud.m_Renderer = renderer;
        (cloud.m_LeftX, cloud.m_RightX, cloud.m_MinY, cloud.m_MaxY, cloud.m_MinSpeed, cloud.m_MaxSpeed) = (-10f, 10f, 1f, 2f, 2f, 4f);
        // Disabled before the scope ends, so the cloud's own loop never starts and only the passes
        // run by hand move it.
        cloud.Enabled = false;
        scope.Dispose();

        int idle = Routine.RunningCount;
        Routine pass = Routine.Start(cloud, cloud.MoveAnimation(0f));
        Assert.Equal(10f, o.Transform.LocalPosition.X);
        // The height is drawn between 1 and 2; the extra 0.5 on each side leaves room for the
        // hover.
        Assert.InRange(o.Transform.LocalPosition.Y, 0.5f, 2.5f);
        Assert.Equal(3f, o.Transform.LocalPosition.Z);
        Assert.True(renderer.Enabled);
        kit.Session.StepSeconds(1f);
        // From 10, one second at a speed of 2 to 4 leads to between 8 and 6 moving left, with 0.1
        // to spare for frame timing.
        Assert.InRange(o.Transform.LocalPosition.X, 5.9f, 8.1f);
        pass.Stop();

        // Full progress starts the cloud at -10 with no way left to go. The pass must then end in
        // the next frame, and the routine count must be back at its idle value.
        Routine none = Routine.Start(cloud, cloud.MoveAnimation(1f));
        Assert.Equal(-10f, o.Transform.LocalPosition.X);
        kit.Session.Step();
        Assert.False(none.IsRunning);
        Assert.Equal(idle, Routine.RunningCount);
    }

    [Fact]
    public void ADriftingCloud_PassAfterPassWithItsBreaks_AllocatesNothing_AndStoppingItEndsItsHover()
    {
        using var kit = new PropKit();
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject("Cloud");
        SpriteRenderer renderer = o.Add<SpriteRenderer>();
        TitleCloud cloud = o.Add<TitleCloud>();
        cloud.m_Renderer = renderer;
        // Short and quick: a pass of one to two seconds, so a few seconds hold several passes and breaks.
        (cloud.m_LeftX, cloud.m_RightX, cloud.m_MinY, cloud.m_MaxY, cloud.m_MinSpeed, cloud.m_MaxSpeed) = (-1f, 1f, 0f, 1f, 1f, 2f);
        // Counted while the cloud is still held back from waking, so its own routines are not in
        // the number.
        int idle = Routine.RunningCount;
        scope.Dispose();
        // Running in first lets one-time work happen before anything is measured.
        kit.Session.StepSeconds(3f);

        // The least of three stretches alike: a steady allocation shows in each of them, while
        // something made once (this test may be the first to reach it) shows in one.
        var lefts = 0;
        long allocated = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            lefts = 0;
            float last = o.Transform.LocalPosition.X;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 600; frame++)
            {
                kit.Session.Step();
                float x = o.Transform.LocalPosition.X;
                // The cloud drifts left and its whole track is 2 wide, so a jump of more than 0.5
                // to the right within one frame can only be a new pass beginning.
                if (x > last + 0.5f)
                    lefts++;
                last = x;
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Without several restarts in the stretch, an allocation made at the start of a pass could
        // go unmeasured.
        Assert.True(lefts >= 3, lefts + " passes begun again");
        Assert.Equal(0, allocated);

        // The loop and the hover: both end with the cloud's disabling.
        Assert.Equal(idle + 2, Routine.RunningCount);
        cloud.Enabled = false;
        kit.Session.Step();
        Assert.Equal(idle, Routine.RunningCount);
    }

    [Fact]
    public void EndingEffects_ShowTheFullTeam_ThenTheConfetti_StopIt_AndTheWorldsUnloadHidesBoth()
    {
        using var kit = new PropKit();
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var o = new SceneObject("Ending");
        var team = new SceneObject("FullTeam", o);
        var confetti = new SceneObject("Confetti", o);
        team.SetActive(false);
        confetti.SetActive(false);
        ParticleSystem particles = new SceneObject("Particles", confetti).Add<ParticleSystem>();
        // Must not play by itself, or IsPlaying would not show that the confetti message started
        // it.
        particles.PlayOnAwake = false;
        EndingEffects effects = o.Add<EndingEffects>();
        effects.m_FullTeamEffect = team.Transform;
        effects.m_ContinuousEffect = confetti.Transform;
        effects.m_ContinuousParticles = [particles];
        scope.Dispose();

        Step(kit, EndingView.MsgOutput_FullTeamBonus);
        Assert.True(team.ActiveSelf);
        Step(kit, EndingView.MsgOutput_StartConfetti);
        // Starting the confetti also hides the full-team effect, so the two do not show together
        // here.
        Assert.False(team.ActiveSelf);
        Assert.True(confetti.ActiveSelf);
        Assert.True(particles.IsPlaying);
        Step(kit, EndingView.MsgOutput_StopConfetti);
        Assert.False(particles.IsPlaying);
        // Stopping ends the particle system's playing but leaves its object active; only the
        // world's unload hides it.
        Assert.True(confetti.ActiveSelf);
        // The team is shown again while the confetti's object is still active, so the unload has
        // both to hide.
        Step(kit, EndingView.MsgOutput_FullTeamBonus);
        Step(kit, FlowCtrl.MsgOutput_OnWorldUnload);
        Assert.False(team.ActiveSelf);
        Assert.False(confetti.ActiveSelf);
    }

    [Fact]
    public void RandomizedPlayback_PlaysTheStateItsTagNames_FromARandomPoint()
    {
        using var kit = new PropKit();
        var starts = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Animator animator = new SceneObject("Pet" + i).Add<Animator>();
            animator.Graph = OfficeProps.PetGraph.Value;
            kit.Session.Step();
            AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal("Idle", state.Name);
            starts.Add(state.NormalizedTime);
        }
        // The starting point lies between 0 and 1, and the frame already run adds a little, hence
        // the upper bound of 1.1.
        Assert.All(starts, t => Assert.InRange(t, 0f, 1.1f));
        // Chance may repeat a value, so it is enough that the six starts are not all alike.
        Assert.True(starts.Distinct().Count() > 1);
    }

    [Fact]
    public void StateThatDisablesTheAnimator_FreezesItWhenEntered()
    {
        using var kit = new PropKit();
        var b = new AnimatorGraphBuilder("Frozen").Trigger("Freeze");
        b.Layer("Base").State("Moving", 1f, true).State("Still", 1f, true)
            .Script("Still", new StateDisablesAnimator())
            .Transition("Moving", "Still", t => t.When(AnimatorConditionMode.If, "Freeze"));
        Animator animator = new SceneObject("Sign").Add<Animator>();
        animator.Graph = b.Build();
        kit.Session.Step();
        // The animator runs while in "Moving", which shows that entering "Still" is what turns it
        // off and not the script merely being in the graph.
        Assert.True(animator.Enabled);
        animator.SetTrigger("Freeze");
        kit.Session.Step();
        Assert.False(animator.Enabled);
    }
}
