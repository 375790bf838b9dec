/*
 * Drives small animator graphs and checks their states, events, transitions and parameters. A test
 * builds a graph, attaches it through Make and steps the session, since it is the first step that
 * binds the animator and enters the starting state. Time then moves either by session steps of a
 * sixtieth of a second or by Animator.Update, which jumps by the seconds it is given. xUnit makes
 * a new instance of the test class for each test, so each has its own session, disposed after it.
 */
using Stage.Animation;
using Stage.Testing;

namespace Stage.Tests.Animation;

public sealed class StepCounter : SceneComponent
{
    public int Steps;
    public float LastValue;
    /// <summary>
    /// Found by name, private as it is: the graphs give "Footstep" as a string, so a rename has to
    /// be made in both places.
    /// </summary>
    private void Footstep() => Steps++;
    public void Weighted(float inValue) => LastValue = inValue;
}

/// <summary>
/// Keeps the calls in the order they came, the layer noted on entering only, as in "enter Pop@0"
/// and then "exit Pop".
/// </summary>
public sealed class JournalScript : StateScript
{
    public readonly List<string> Calls = new();
    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) => Calls.Add("enter " + inState.Name + "@" + inLayerIndex);
    public override void OnStateExit(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) => Calls.Add("exit " + inState.Name);
}

/// <summary>
/// Switches the animator off from inside its own update, at the moment a state is entered.
/// </summary>
public sealed class DisablesAnimator : StateScript
{
    public override void OnStateEnter(Animator inAnimator, AnimatorStateInfo inState, int inLayerIndex) => inAnimator.Enabled = false;
}

[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The frame counts below rest on this step: half a second is 30 frames.
    /// </summary>
    private const float DT = 1f / 60f;
    private readonly EngineSession m_Session = new(dt: DT);

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// The animator is not bound yet on return, so a test can still add an event receiver to the
    /// object before its first step.
    /// </summary>
    private static Animator Make(AnimatorGraph inGraph, out SceneObject outObject)
    {
        outObject = new SceneObject("Animated");
        var animator = outObject.Add<Animator>();
        animator.Graph = inGraph;
        return animator;
    }

    [Fact]
    public void Panel_ClearingOn_ReachesTheOffStateAfterItsDuration()
    {
        Animator animator = Make(AnimatorGraphBuilder.Panel("Door", 0.25f, 0.5f), out _);
        Assert.False(animator.IsInitialized);
        m_Session.Step();
        Assert.True(animator.IsInitialized);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Door_off"));

        animator.SetBool("On", true);
        m_Session.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Door_on"));
        m_Session.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f, 60, "the door to open");

        animator.SetBool(Animator.StringToHash("On"), false);
        m_Session.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Door_off"));
        // The closing state lasts 0.5 s, which is 30 steps of 1/60 s, or 29 more if the step that
        // entered it counted already. The limit lies just under 1 because the summed float steps
        // may fall short of it.
        int frames = m_Session.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.9999f, 120, "the door to close");
        // Half a second of real frames, not at once.
        Assert.InRange(frames, 29, 30);
    }

    [Fact]
    public void EventAtHalfTime_CallsTheMethodByName_OncePerLoop()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Walker")
            .State("Walk", 0.5f, inLoop: true)
            .Event("Walk", 0.5f, "Footstep")
            .Build();
        Animator animator = Make(graph, out SceneObject owner);
        var counter = owner.Add<StepCounter>();
        m_Session.Step(); // enters the state

        // The event lies at the middle of each loop, so it fires at about 0.25, 0.75 and 1.25 s.
        m_Session.StepSeconds(1.5f); // three loops of half a second
        Assert.Equal(3, counter.Steps);

        // A forced update of several loops still calls once per loop.
        animator.Update(1.0f);
        // One second more is two loops of half a second, so two calls join the first three.
        Assert.Equal(5, counter.Steps);
        Assert.Empty(m_Session.Log.Errors);
    }

    [Fact]
    public void EventReceiversFoundAtTheBind_GiveWayToAReceiverSwappedInBeforeTheFirstFiring()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Walker")
            .State("Walk", 0.5f, inLoop: true)
            .Event("Walk", 0.5f, "Footstep")
            .Build();
        Animator animator = Make(graph, out SceneObject owner);
        var first = owner.Add<StepCounter>();
        m_Session.Step(); // binds, the receivers found

        // One receiver for another: the same number of components, not the same ones.
        EngineObject.Destroy(first);
        m_Session.Step();
        var second = owner.Add<StepCounter>();
        m_Session.StepSeconds(0.5f);

        Assert.Equal(0, first.Steps);
        Assert.Equal(1, second.Steps);
        Assert.Empty(m_Session.Log.Errors);
    }

    // A pooled effect's animator is rebound each time the effect goes back to its pool, in the
    // middle of steady play.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rebind_KeepsTheEventReceivers_AllocatingNothing_UnlessAComponentCameOrWent(bool inbSwapReceiver)
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Cup")
            .Bool("Full")
            .State("Walk", 0.5f, inLoop: true)
            .Event("Walk", 0.5f, "Footstep")
            .Build();
        Animator animator = Make(graph, out SceneObject owner);
        var first = owner.Add<StepCounter>();
        // Half a second is one loop and so one call. The rebind after it starts the state again,
        // and the event fires once more in the next half second.
        m_Session.StepSeconds(0.5f);
        Assert.Equal(1, first.Steps);
        animator.Rebind();

        StepCounter listening = first;
        if (inbSwapReceiver)
        {
            EngineObject.Destroy(first);
            m_Session.Step();
            listening = owner.Add<StepCounter>();
        }
        // Measured in both cases but asserted only without a swap, as receivers may have to be
        // looked up again after one.
        long allocated = AllocationWindows.LeastOf(3, () => animator.Rebind());
        m_Session.StepSeconds(0.5f);

        if (!inbSwapReceiver)
            Assert.Equal(0, allocated);
        // The receiver of each event is the one on the object now; a destroyed one hears no more.
        Assert.Equal(inbSwapReceiver ? 1 : 2, listening.Steps);
        Assert.Equal(inbSwapReceiver ? 1 : 2, first.Steps);
        Assert.Empty(m_Session.Log.Errors);
    }

    [Fact]
    public void Trigger_IsConsumedByItsTransition()
    {
        // Both transitions wait for the same trigger, so one left set after its use would send the
        // layer straight back to Stand.
        AnimatorGraph graph = new AnimatorGraphBuilder("Sitter")
            .Trigger("ToSit")
            .State("Stand", 1f, inLoop: true)
            .State("Sit", 1f, inLoop: true)
            .Transition("Stand", "Sit", t => t.When(AnimatorConditionMode.If, "ToSit"))
            .Transition("Sit", "Stand", t => t.When(AnimatorConditionMode.If, "ToSit"))
            .Build();
        Animator animator = Make(graph, out _);
        m_Session.Step();

        animator.SetTrigger("ToSit");
        Assert.True(animator.IsTriggerSet("ToSit"));
        m_Session.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
        Assert.False(animator.IsTriggerSet("ToSit"));
        m_Session.Step(5);
        // Used once, it does not carry the layer back.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
    }

    [Fact]
    public void TransitionWithExitTimeAndDuration_PlaysBothStates_ThenSettles()
    {
        var script = new JournalScript();
        AnimatorGraph graph = new AnimatorGraphBuilder("Pop")
            .State("Idle", 1f, inLoop: true)
            .State("Pop", 0.5f)
            .State("Done", 0f)
            .Script("Pop", script)
            .Transition("Idle", "Pop", t => t.WithExitTime(0.5f))
            .Transition("Pop", "Done", t => t.WithExitTime(1f).WithDuration(0.25f))
            .Build();
        Animator animator = Make(graph, out _);
        m_Session.Step();
        // Idle is left halfway through its 1 s loop, after about 30 frames. Pop plays its 0.5 s to
        // the end, another 30, and blends for 0.25 s, about 15. The limits leave room above each.
        m_Session.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Pop"), 60, "the pop");
        m_Session.StepUntil(() => animator.IsInTransition(0), 60, "the transition out");
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Done"));
        m_Session.StepUntil(() => !animator.IsInTransition(0), 30, "the transition end");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Done"));
        // Read after the blend has ended, so the test holds the order of the calls but not whether
        // the exit comes at the start or the end of the blend.
        Assert.Equal(new[] { "enter Pop@0", "exit Pop" }, script.Calls);
    }

    [Fact]
    public void Play_AtANormalizedTime_AndSpeedZero_HoldsTheTime()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Idle")
            .Layer("Base").State("A", 1f, inLoop: true)
            .Layer("Movement").State("Idle", 2f, inLoop: true, inTag: "Idle").State("Walk", 1f, inLoop: true)
            .Build();
        Animator animator = Make(graph, out _);
        m_Session.Step();

        // Layer 1 is Movement, Base having been declared first. Play acts at once: the state is
        // read back with no step between.
        animator.Play(Animator.StringToHash("Walk"), 1, 0.25f);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(1);
        // A state answers to its bare name and to its name with the layer in front.
        Assert.True(info.IsName("Walk") && info.IsName("Movement.Walk"));
        Assert.Equal(0.25f, info.NormalizedTime);

        animator.Speed = 0f;
        m_Session.Step(10);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime);

        animator.Speed = 1f;
        animator.Update(0.5f);
        // 0.25 plus 0.5 s of a 1 s state is 0.75, compared to four decimals because the time is a
        // float.
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);

        // With no layer given, the state is found in Movement, though Base comes first and has no
        // Idle.
        animator.Play("Idle");
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsTag("Idle"));
        Assert.Equal(1, animator.GetLayerIndex("Movement"));
    }

    [Fact]
    public void Rebind_RestoresDefaults_AndAStateScriptCanDisableTheAnimator()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Station")
            .Bool("On")
            .Int("Facing", 2)
            .State("Off", 0.1f)
            .State("Frozen", 1f, inLoop: true)
            .Script("Frozen", new DisablesAnimator())
            .Transition("Off", "Frozen", t => t.When(AnimatorConditionMode.If, "On"))
            .Build();
        Animator animator = Make(graph, out _);
        m_Session.Step();
        Assert.Equal(2, animator.GetInteger("Facing"));
        animator.SetInteger("Facing", 4);
        animator.SetBool("On", true);
        m_Session.Step();

        // The step took the layer to Frozen, whose script disabled the animator on entry. A
        // disabled animator reports itself as not initialized, yet its state can still be read.
        Assert.False(animator.Enabled);
        Assert.False(animator.IsInitialized);
        float frozenAt = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        m_Session.Step(5);
        Assert.Equal(frozenAt, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Called while the animator is disabled. Facing goes from 4 back to its declared 2, and On
        // back to false, so nothing leads out of Off again.
        animator.Rebind();
        Assert.Equal(2, animator.GetInteger("Facing"));
        Assert.False(animator.GetBool("On"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Off"));
    }

    [Fact]
    public void UnknownParameterOrWrongType_IsAWarning()
    {
        Animator animator = Make(AnimatorGraphBuilder.Panel("P", 0.1f, 0.1f), out _);
        // The graph has no Missing, and its On is a bool, not an integer. Each call leaves a
        // warning and changes nothing.
        animator.SetFloat("Missing", 1f);
        animator.SetInteger("On", 1);
        Assert.Equal(2, m_Session.Log.Warnings.Count());
        Assert.False(animator.GetBool("On"));
    }

    [Fact]
    public void LoopingExitTime_IsOfferedOncePerLoop_WhenConditionsHoldLate()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Idle")
            .Bool("Go")
            .State("Loop", 1f, inLoop: true)
            .State("Out", 1f)
            .Transition("Loop", "Out", t => t.When(AnimatorConditionMode.If, "Go").WithExitTime(0.5f))
            .Build();
        Animator animator = Make(graph, out _);
        m_Session.Step();
        // Passes the exit point at 0.5 while Go is still false, which uses up this loop's chance.
        // The next one is at 1.5, reached by 0.75 + 0.5 + 0.3 = 1.55.
        animator.Update(0.75f);
        animator.SetBool("Go", true);
        animator.Update(0.5f); // 0.75 -> 1.25: the exit point of this loop is still ahead
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Loop"));
        animator.Update(0.3f); // passes 1.5
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Out"));
    }

    [Fact]
    public void SettledLayer_TakesItsTransitionOnceAParameterChanges_AfterAPlayOrARebindToo()
    {
        AnimatorGraph graph = new AnimatorGraphBuilder("Guard")
            .Float("Alert")
            .Trigger("Hit")
            .Bool("Calm")
            .State("Idle", 1f, inLoop: true)
            .State("Watch", 1f, inLoop: true)
            .State("Hurt", 1f, inLoop: true)
            .Transition("Idle", "Watch", t => t.When(AnimatorConditionMode.Greater, "Alert", 0.5f))
            .Transition("Hurt", "Idle", t => t.When(AnimatorConditionMode.If, "Calm"))
            .AnyState("Hurt", t => t.When(AnimatorConditionMode.If, "Hit"))
            .Build();
        Animator animator = Make(graph, out _);
        void Expect(string inState, string inWhen) =>
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(inState), "Not in " + inState + " " + inWhen + ".");

        // Ten quiet steps let the layer settle, so that the changes below have to wake it.
        m_Session.Step(10);
        // Greater is strict: 0.5 is not above a threshold of 0.5, so the layer stays.
        animator.SetFloat("Alert", 0.5f);
        m_Session.Step(10);
        Expect("Idle", "at the threshold");
        animator.SetFloat("Alert", 0.75f);
        m_Session.Step();
        Expect("Watch", "past the threshold");

        // The any-state transition takes the layer from Watch to Hurt and uses the trigger up.
        // Calm is still false, so there is no way out of Hurt yet.
        animator.SetTrigger("Hit");
        m_Session.Step();
        Expect("Hurt", "after the trigger");
        m_Session.Step(5);
        Expect("Hurt", "with nothing changed");

        // Played back to a state whose condition already holds, the layer tests it again.
        animator.Play("Idle");
        m_Session.Step();
        Expect("Watch", "after the play");

        animator.SetTrigger("Hit");
        m_Session.Step(3);
        // Hurt leads to Idle in one step and Idle to Watch in the next: the layer does not run
        // through both in a single step.
        animator.SetBool("Calm", true);
        m_Session.Step();
        Expect("Idle", "once calm");
        m_Session.Step();
        Expect("Watch", "with the alert still high");

        // The defaults come back with a rebind, and the layer settles on them.
        animator.Rebind();
        m_Session.Step(5);
        // Alert is back at its default, below the threshold, so this time Idle holds.
        Expect("Idle", "after the rebind");
        animator.SetTrigger("Hit");
        m_Session.Step();
        Expect("Hurt", "after a trigger following the rebind");
    }
}
