/*
 * Exercises messenger handles from start to end of the bus's life: null, dead and live handles,
 * initialise and shutdown, waiting routines, counting bindings and handler tables. Tests that need
 * the bus open an engine session first, make nodes with Node or Messenger.Require, and then send.
 * Two delivery paths run through the assertions: TestMsgs.Immediate reaches its handlers during
 * the send itself, while TestMsgs.Plain is queued until session.Step runs a frame's pump. The
 * using on the session ends the engine after the test, so a later one finds a fresh bus.
 */
using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

/// <summary>
/// The bus is reached through static members, so tests that touch it must not overlap. xUnit runs
/// the classes of one collection one after another, which is what the shared name buys.
/// </summary>
[Collection("Engine")]
public sealed class MessengerTests
{
    public static TheoryData<string> InstanceOperations() => new(s_Operations.Keys);

    /// <summary>
    /// Feeds two theories with opposite expectations: each operation must throw on Messenger.Null
    /// and be ignored on a destroyed node. An entry added here is tested for both. Only the keys go
    /// to xUnit, and the test looks the delegate up again by its name.
    /// </summary>
    private static readonly Dictionary<string, Action<Messenger>> s_Operations = new()
    {
        ["Register"] = m => m.Register(TestMsgs.Plain, () => { }),
        ["Register<T>"] = m => m.Register<int>(TestMsgs.Int, _ => { }),
        ["Deregister"] = m => m.Deregister(TestMsgs.Plain, (MsgHandler)(_ => { })),
        ["IsRegistered"] = m => m.IsRegistered(TestMsgs.Plain),
        ["RegisterTemp"] = m => m.RegisterTemp(TestMsgs.Plain),
        ["Send"] = m => m.Send(TestMsgs.Plain),
        ["Send<T>"] = m => m.Send(TestMsgs.Int, 1),
        ["Send to no component"] = m => m.Send((Component)null!, TestMsgs.Plain),
        ["Send<T> to no component"] = m => m.Send((Component)null!, TestMsgs.Int, 1),
        ["Broadcast"] = m => m.Broadcast(TestMsgs.Plain),
        ["Dispatch"] = m => m.Dispatch(MsgTarget.Self(), TestMsgs.Plain, null),
        ["WaitFor"] = m => m.WaitFor(TestMsgs.Plain),
        ["GetOwner"] = m => m.GetOwner(),
        ["GetActive"] = m => m.GetActive(),
        ["SetActive"] = m => m.SetActive(true),
        ["GetParent"] = m => m.GetParent(),
        ["SetParent"] = m => m.SetParent(Messenger.Null),
    };

    [Theory]
    [MemberData(nameof(InstanceOperations))]
    public void NullHandle_FailsEveryInstanceOperation(string inOperation)
    {
        using var session = Start();
        Assert.Throws<NullReferenceException>(() => s_Operations[inOperation](Messenger.Null));
    }

    [Fact]
    public void NullHandle_ValueOperations()
    {
        // An unassigned Messenger field equals Messenger.Null, so code may test it without setting
        // it first. None of these value operations needs a running session.
        Assert.True(Messenger.Null == default(Messenger));
        Assert.False(Messenger.Null);
        Assert.Equal(0, Messenger.Null.GetHashCode());
    }

    [Theory]
    [MemberData(nameof(InstanceOperations))]
    public void DeadHandle_IgnoresEveryInstanceOperation(string inOperation)
    {
        using var session = Start();
        Messenger node = Node("Doomed");
        EngineObject.Destroy(node.GetOwner()!);
        s_Operations[inOperation](node);
        // Not throwing is only half of the rule: a call on a dead node must also leave no error in
        // the log.
        Assert.Empty(session.Log.Errors);
    }

    /// <summary>
    /// Counterpart of the dead-handle theory, where the same two calls with a null component pass
    /// unnoticed. A live node does read the component, so the missing target shows.
    /// </summary>
    [Fact]
    public void LiveHandle_SendingToNoComponent_FailsWithNullReference()
    {
        using var session = Start();
        Messenger node = Node("Sender");
        Assert.Throws<NullReferenceException>(() => node.Send((Component)null!, TestMsgs.Plain));
        Assert.Throws<NullReferenceException>(() => node.Send((Component)null!, TestMsgs.Int, 1));
    }

    [Fact]
    public void DeadHandle_Answers()
    {
        using var session = Start();
        var owner = new SceneObject("Doomed");
        Messenger node = Messenger.Require(owner);
        // Registered while the node lives, so that the later IsRegistered result comes from the
        // destruction and not from a handler that was never there.
        node.Register(TestMsgs.Immediate, () => { });
        EngineObject.Destroy(owner);

        Assert.False(node);
        // Register, Send and Broadcast hand back the same handle even when it is dead, so a call
        // chain needs no check between its links.
        Assert.Equal(node, node.Register(TestMsgs.Immediate, () => { }).Send(TestMsgs.Immediate).Broadcast(TestMsgs.Immediate));
        Assert.False(node.IsRegistered(TestMsgs.Immediate));
        Assert.False(node.GetActive());
        Assert.Equal(Messenger.Null, node.GetParent());
        Assert.Null(node.RegisterTemp(TestMsgs.Immediate));
        // A dead node still gives a usable enumerator, one that ends at its first MoveNext. A
        // routine waiting on it finishes instead of waiting for a message that cannot come.
        Assert.False(node.WaitFor(TestMsgs.Immediate).MoveNext());
        // The handle keeps the reference to its destroyed owner, but the look-up from owner to
        // node no longer finds anything.
        Assert.Same(owner, node.GetOwner());
        Assert.Equal(Messenger.Null, Messenger.Find(owner));
    }

    [Fact]
    public void SwitchedOffNode_KeepsQueuedMessagesUntilSwitchedOn()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Plain, () => delivered++);
        node.SetActive(false);
        Assert.False(node.GetActive());
        // The send is accepted while the node is off. Three frames pass with nothing delivered,
        // then the first frame after switching on delivers the message exactly once, so being off
        // delays messages and does not drop them.
        node.Send(TestMsgs.Plain);
        session.Step(3);
        Assert.Equal(0, delivered);

        node.SetActive(true);
        Assert.True(node.GetActive());
        session.Step(1);
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void Lifecycle_ExistsBeforeInitialize_GoneAfterShutdown_BackAfterInitialize()
    {
        // Opens the engine directly instead of through Start(), to show that the bus is up before
        // this test calls Initialize. The call below then has to tolerate a bus that is already
        // initialised.
        using var session = new Stage.Testing.EngineSession(seed: 1);
        Assert.True(Messenger.IsInitialized());

        Messenger.Initialize();
        Messenger.Shutdown();
        Assert.False(Messenger.IsInitialized());
        Assert.Equal(Messenger.Null, Messenger.Root);
        // The scene object can still be created after the shutdown; it is asking for its node that
        // needs a running bus.
        var error = Assert.Throws<InvalidOperationException>(() => Messenger.Require(new SceneObject("Late")));
        Assert.Equal("ZellCast has been shutdown. Please call Initialize() before anything else.", error.Message);

        Messenger.Initialize();
        Assert.True(Messenger.Root);
        Assert.True(Messenger.Require(new SceneObject("Again")));
    }

    [Fact]
    public void WhileQuitting_AfterTheShutdown_GetYieldsNone_AndRequireFailsWithNullReference()
    {
        using var session = Start();
        // Quitting changes how the failure looks. After a plain shutdown the manager is still
        // there and Require reports an InvalidOperationException; once the application quits, Get
        // returns null and Require fails on that null.
        Manager.OnApplicationQuit();
        Messenger.Shutdown();

        Assert.Null(Manager.Get());
        Assert.Equal(Messenger.Null, Messenger.Root);
        Assert.Throws<NullReferenceException>(() => Messenger.Require(new SceneObject("Late")));
    }

    [Fact]
    public void EngineShutdown_TakesTheBusDown_AndTheNextEngineFindsAFreshOne()
    {
        // Declared outside the using block so that the handle outlives its engine and can be
        // tested afterwards.
        Messenger node;
        using (Start())
            node = Node("Node");

        Assert.False(node);
        Assert.True(Manager.Exists());
        Assert.False(Manager.Get()!.IsInitialized);
        // If the quitting state survived the engine, Get would keep returning null and the next
        // session's Require would fail.
        Assert.False(Manager.IsAppQuitting);
        using var session = Start();
        Assert.True(Messenger.Require(new SceneObject("Next")));
    }

    [Fact]
    public void AfterShutdown_OldHandlesStayDead_AndRequireMakesANewNodeWithTheSameComponent()
    {
        using var session = Start();
        var owner = new SceneObject("Owner");
        Messenger before = Messenger.Require(owner);
        Messenger.Shutdown();
        Messenger.Initialize();

        // The owner outlives the restart, so Require finds its old component and points it at the
        // new node. Adding a second component would leave one tied to the dead node, hence the
        // count of one below.
        Messenger after = Messenger.Require(owner);
        Assert.False(before);
        Assert.True(after);
        Assert.NotEqual(before, after);
        var components = new List<MessengerComponent>();
        owner.GetAll(components);
        Assert.Single(components);
        Assert.Same(Impl(after), components[0].Messenger);
    }

    [Fact]
    public void WaitFor_Queued_EndsTheFrameAfterThePumpThatDeliveredIt()
    {
        using var session = Start();
        var waiter = new SceneObject("Waiter").Add<Waiter>();
        Messenger node = Messenger.Require(waiter);
        Routine routine = waiter.StartRoutine(node.WaitFor(TestMsgs.Plain));
        node.Send(TestMsgs.Plain);

        // Within a frame, routines run before the pump. In frame 1 the routine sees no hit and
        // then the pump delivers; in frame 2 it sees the hit, ends and takes its handler off the
        // node.
        session.Step(1);
        Assert.True(routine.IsRunning, "the pump of frame 1 delivered it after the routines ran");
        session.Step(1);
        Assert.False(routine.IsRunning);
        Assert.False(node.IsRegistered(TestMsgs.Plain));
    }

    [Fact]
    public void WaitFor_Immediate_EndsAtTheNextStep_AndOnlyCountsMessagesAfterItsStart()
    {
        using var session = Start();
        var waiter = new SceneObject("Waiter").Add<Waiter>();
        Messenger node = Messenger.Require(waiter);
        // Sent before the wait exists, so it must not count: the routine is still running two
        // frames later.
        node.Send(TestMsgs.Immediate);
        Routine routine = waiter.StartRoutine(node.WaitFor(TestMsgs.Immediate));
        session.Step(2);
        Assert.True(routine.IsRunning);

        node.Send(TestMsgs.Immediate);
        // The second message was handled during Send, so the routine's next turn already sees it.
        // That takes one frame where a queued message takes two.
        session.Step(1);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WaitFor_Stopped_RemovesItsBinding_AndCannotBeReset()
    {
        using var session = Start();
        var waiter = new SceneObject("Waiter").Add<Waiter>();
        Messenger node = Messenger.Require(waiter);
        IEnumerator step = node.WaitFor(TestMsgs.Plain);
        Routine routine = waiter.StartRoutine(step);
        // The handler is in place as soon as StartRoutine returns, without a frame step, so a
        // message sent right after it is not missed.
        Assert.True(node.IsRegistered(TestMsgs.Plain));

        // No message has arrived, so the handler has to be removed by the stop itself and not by a
        // wait that completed.
        routine.Stop();

        Assert.False(node.IsRegistered(TestMsgs.Plain));
        Assert.Throws<NotSupportedException>(() => step.Reset());
    }

    /// <summary>
    /// Gives the tests a component on which routines can be started; it needs no behaviour of its
    /// own.
    /// </summary>
    private sealed class Waiter : SceneComponent
    {
    }

    [Fact]
    public void Binding_CountsRelayedBroadcasts_UntilDisposed()
    {
        using var session = Start();
        Messenger node = Node("Node");
        var forwarded = new List<Messenger>();
        // The cast picks the overload whose handler receives the whole message, which is needed to
        // read Source.
        Messenger.Binding binding = node.RegisterTemp(TestMsgs.Immediate, (MsgHandler)(m => forwarded.Add(m.Source)))!;

        // The root's broadcast is relayed down to the node and counts as one hit, the node's own
        // send as the second. Source stays the original sender in both cases.
        Messenger.Root.Broadcast(TestMsgs.Immediate);
        node.Send(TestMsgs.Immediate);
        Assert.Equal(2, binding.Counter);
        Assert.True(binding.WasHit);
        Assert.Equal(new[] { Messenger.Root, node }, forwarded);

        // Disposing twice must be harmless. It also clears the counter from 2 to 0, and the send
        // that follows is no longer counted.
        binding.Dispose();
        binding.Dispose();
        node.Send(TestMsgs.Immediate);
        Assert.Equal(0, binding.Counter);
        Assert.False(node.IsRegistered(TestMsgs.Immediate));
    }

    [Fact]
    public void Binding_TypedAndArgumentLessForms()
    {
        using var session = Start();
        Messenger node = Node("Node");
        string? text = null;
        int actions = 0;
        using Messenger.Binding typed = node.RegisterTemp<string>(TestMsgs.Text, v => text = v)!;
        using Messenger.Binding action = node.RegisterTemp(TestMsgs.Text, () => actions++)!;
        node.Send(TestMsgs.Text, "hello");
        Assert.Equal("hello", text);
        Assert.Equal(1, actions);
        typed.Reset();
        Assert.Equal(0, typed.Counter);
    }

    [Fact]
    public void Binding_DebugChecks()
    {
        using var session = Start();
        // EmptyHandler is a valid handler, so only the node can be at fault here. The texts match
        // exactly because no parameter name is attached, which .NET would append to the message.
        Assert.Equal("MsgNode is null!",
            Assert.Throws<ArgumentException>(() => new Messenger.Binding(Messenger.Null, TestMsgs.Plain, MsgUtil.EmptyHandler)).Message);
        Assert.Equal("Handler is null!",
            Assert.Throws<ArgumentException>(() => new Messenger.Binding(Messenger.Root, TestMsgs.Plain, null!)).Message);
    }

    [Fact]
    public void MsgTable_AppliedTwice_CallsTwice_RemovedOnceLeavesOne()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int plain = 0, typed = 0;
        MsgTable table = new MsgTable(32)
            .Batch(TestMsgs.Immediate, () => plain++)
            .Batch<int>(TestMsgs.IntImmediate, _ => typed++);

        // Applying a table does not check for earlier applications, so each handler is registered
        // twice and one send raises each counter to 2. Deregistering removes one registration per
        // entry, and the next send brings them to 3.
        node.Register(table).Register(table);
        node.Send(TestMsgs.Immediate).Send(TestMsgs.IntImmediate, 1);
        Assert.Equal((2, 2), (plain, typed));

        node.Deregister(table);
        node.Send(TestMsgs.Immediate).Send(TestMsgs.IntImmediate, 1);
        Assert.Equal((3, 3), (plain, typed));

        Assert.Throws<NullReferenceException>(() => node.Register((MsgTable)null!));
    }

    [Fact]
    public void MsgTable_ClearWithoutAList_DoesNothing()
    {
        var table = new MsgTable();
        // Clear has to work on a table that never received an entry, and again on one that was
        // just emptied.
        table.Clear();
        table.Batch(TestMsgs.Plain, () => { });
        table.Clear();
        table.Clear();
        Assert.Equal(0, table.Count);
        // Without entries even the null handle is never read.
        table.Apply(Messenger.Null);
    }
}
