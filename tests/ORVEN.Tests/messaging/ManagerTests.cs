/*
 * Covers the queue and the frame pump: which messages wait for the pump, in what order they leave
 * it, and what happens to those whose target is inactive, destroyed or throws. Tests send through
 * a node, move time on with session.Step, and then check handler counters, the log and the
 * manager's QueueCount. Types marked immediate are delivered inside the call unless the target
 * cannot be reached, in which case they take the queue as well. The bus is reached through static
 * members such as Messenger.Root and Manager.Get, so each test starts a session of its own, and
 * the shared collection keeps these classes from running in parallel.
 */
using ORVEN.Messaging;
using Stage;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class ManagerTests
{
    [Fact]
    public void QueuedMessage_IsDeliveredByThePump_ImmediateInsideTheCall()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int queued = 0, immediate = 0;
        node.Register(TestMsgs.Plain, () => queued++);
        node.Register(TestMsgs.Immediate, () => immediate++);

        node.Send(TestMsgs.Plain).Send(TestMsgs.Immediate);
        Assert.Equal(1, immediate);
        Assert.Equal(0, queued);

        session.Step(1);
        Assert.Equal(1, queued);
        // A second frame must not deliver it again, which shows that the record left the queue.
        session.Step(1);
        Assert.Equal(1, queued);
    }

    /// <summary>
    /// The sender's hook queues its message in the same phase in which the pump runs. Delivery
    /// within a single step is possible only if the pump comes after that hook; otherwise the
    /// message would wait for another frame.
    /// </summary>
    [Fact]
    public void Pump_RunsAfterEveryOtherAfterFrameHook()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Plain, () => delivered++);
        var sender = new SceneObject("Sender").Add<AfterFrameSender>();
        sender.Target = node;

        session.Step(1);

        Assert.Equal(1, delivered);
        SceneObject? host = SceneObject.Find(Manager.HOST_NAME);
        Assert.True(host != null);
        // The pump's host object sits in the persistent scene and not in the scene that the test's
        // own objects use.
        Assert.Same(session.Engine.Scenes.Persistent, host.Scene);
    }

    private sealed class AfterFrameSender : SceneComponent
    {
        public Messenger Target;

        protected override void OnAfterFrame() => Target.Send(TestMsgs.Plain);
    }

    /// <summary>
    /// The 256 mark triggers a warning and is not a limit: all 300 messages go out in one frame,
    /// and passing the mark by 44 still logs a single line.
    /// </summary>
    [Fact]
    public void MoreThan256Messages_WarnOnce_AndAllAreDelivered()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Plain, () => delivered++);
        for (int i = 0; i < 300; i++)
            node.Send(TestMsgs.Plain);

        session.Step(1);

        Assert.Equal(300, delivered);
        Assert.Single(session.Log.Warnings, w => w.Text.Contains("More than 256 messages this frame!"));
    }

    [Fact]
    public void Paused_HoldsTheQueue_ButNotImmediateTypes()
    {
        using var session = Start();
        Messenger node = Node("Node");
        var order = new List<int>();
        int immediate = 0;
        node.Register<int>(TestMsgs.Int, order.Add);
        node.Register(TestMsgs.Immediate, () => immediate++);

        // Pausing stops the pump but not sending. The two Int messages stay queued through three
        // frames and then arrive together, in order, in the first frame after the pause ends.
        Messenger.Settings.Paused = true;
        node.Send(TestMsgs.Int, 1).Send(TestMsgs.Int, 2).Send(TestMsgs.Immediate);
        session.Step(3);
        Assert.Empty(order);
        Assert.Equal(1, immediate);

        Messenger.Settings.Paused = false;
        session.Step(1);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    /// <summary>
    /// Without this rule, two handlers that answer each other through the queue could keep a single
    /// frame from ending.
    /// </summary>
    [Fact]
    public void MessageQueuedDuringThePump_WaitsForTheNextFrame()
    {
        using var session = Start();
        Messenger node = Node("Node");
        var frames = new List<int>();
        node.Register(TestMsgs.Plain, () => { frames.Add(Clock.FrameCount); node.Send(TestMsgs.Other); });
        // The negative sign marks entries of the second type. If Plain arrives in frame 5, the
        // list must read 5, -6, and the check compares 5 + 1 with 6.
        node.Register(TestMsgs.Other, () => frames.Add(-Clock.FrameCount));
        node.Send(TestMsgs.Plain);

        session.Step(2);

        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, -frames[1]);
    }

    [Fact]
    public void QueuedMessage_ToADestroyedNode_IsDroppedSilently()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Plain, () => delivered++);
        node.Send(TestMsgs.Plain);
        // The message is already queued when its target goes away, so the pump itself has to
        // notice this. It drops the record without calling the handler or logging, and the queue
        // ends up empty.
        EngineObject.Destroy(node.GetOwner()!);

        session.Step(1);

        Assert.Equal(0, delivered);
        Assert.Empty(session.Log.Errors);
        Assert.Empty(session.Log.Exceptions);
        Assert.Equal(0, Manager.Get()!.QueueCount);
    }

    /// <summary>
    /// The two Limit3 rows mark the boundary: after two failed pumps the message is still there and
    /// the third attempt delivers it, but a third failure drops it. Plain has no such limit and
    /// survives four.
    /// </summary>
    public static TheoryData<string, int, bool> InactiveNodeCases() => new()
    {
        // type name, pumps before the object is enabled again, delivered in the end
        { "TestMsgs::Plain", 4, true },
        { "TestMsgs::Discard", 1, false },
        { "TestMsgs::Limit1", 1, false },
        { "TestMsgs::Limit3", 2, true },
        { "TestMsgs::Limit3", 3, false },
    };

    [Theory]
    [MemberData(nameof(InactiveNodeCases))]
    public void QueuedMessage_ToAnInactiveNode_IsRetriedDroppedOrLimited(string inType, int inPumpsInactive, bool inDelivered)
    {
        using var session = Start();
        // The rows carry names, and a type is identified by the hash of its name, so the type can
        // be rebuilt here without a table.
        var type = new MsgType(Hash32.Of(inType));
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(type, () => delivered++);
        node.GetOwner()!.SetActive(false);
        node.Send(type);

        session.Step(inPumpsInactive);
        Assert.Equal(0, delivered);
        node.GetOwner()!.SetActive(true);
        session.Step(2);

        Assert.Equal(inDelivered ? 1 : 0, delivered);
        // Holds for every row: whether delivered or dropped, no record may stay behind in the
        // queue.
        Assert.Equal(0, Manager.Get()!.QueueCount);
    }

    [Fact]
    public void ForceType_ReachesAnInactiveNode()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Force, () => delivered++);
        node.GetOwner()!.SetActive(false);
        // Blocks the node in both ways, through its inactive owner and through its own switch; a
        // forced type has to get past both.
        node.SetActive(false);
        node.Send(TestMsgs.Force);
        session.Step(1);
        Assert.Equal(1, delivered);
    }

    /// <summary>
    /// Being immediate decides only whether delivery is tried inside the call. When the node is
    /// switched off the message is kept instead of lost, and the next pump after switching it on
    /// delivers it.
    /// </summary>
    [Fact]
    public void ImmediateMessage_ToAnUnreachableNode_IsQueuedLikeAnyOther()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Immediate, () => delivered++);
        node.SetActive(false);
        node.Send(TestMsgs.Immediate);
        Assert.Equal(0, delivered);

        node.SetActive(true);
        session.Step(1);
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void Broadcast_RequeuesOneRecordPerInactiveNode_AndEachGetsItOnce()
    {
        using var session = Start();
        var calls = new List<string>();
        Messenger awake = Node("Awake");
        Messenger sleepy = Node("Sleepy");
        Messenger dozy = Node("Dozy");
        Messenger belowDozy = Node("BelowDozy", dozy);
        foreach ((Messenger node, string name) in new[] { (awake, "awake"), (sleepy, "sleepy"), (dozy, "dozy"), (belowDozy, "below") })
            node.Register(TestMsgs.Immediate, () => calls.Add(name));
        sleepy.GetOwner()!.SetActive(false);
        dozy.GetOwner()!.SetActive(false);

        awake.Broadcast(TestMsgs.Immediate);
        Assert.Equal(new[] { "awake" }, calls);
        // Three nodes missed the broadcast but two records are enough: the one for Dozy is relayed
        // on to BelowDozy when it is delivered, so a third would call that child twice.
        Assert.Equal(2, Manager.Get()!.QueueCount);

        sleepy.GetOwner()!.SetActive(true);
        dozy.GetOwner()!.SetActive(true);
        calls.Clear();
        session.Step(1);
        // "awake" must be missing here, since it already had the message and the queued records
        // are addressed to single nodes and not to the whole tree.
        Assert.Equal(new[] { "sleepy", "dozy", "below" }, calls);
    }

    [Fact]
    public void Broadcast_WithoutHandlers_DoesNothing_UnlessAListenerIsRequired()
    {
        using var session = Start();
        Messenger node = Node("Node");
        node.Broadcast(TestMsgs.Immediate);
        // Assert.Throws accepts only this exact type, so changing it to a class derived from
        // Exception would fail the test.
        var error = Assert.Throws<Exception>(() => node.Broadcast(TestMsgs.NeedsListener));
        Assert.Equal("MsgType TestMsgs::NeedsListener requires a listener", error.Message);
        Assert.Throws<Exception>(() => node.Send(new SceneObject("Silent"), TestMsgs.NeedsListener));
    }

    [Fact]
    public void WithoutDebugMode_ListenerAndSenderChecksAreSkipped()
    {
        using var session = Start(inDebug: false);
        Messenger sender = Node("Sender");
        Messenger target = Node("Target");
        int delivered = 0;
        target.Register(TestMsgs.Immediate, () => delivered++);

        sender.Broadcast(TestMsgs.NeedsListener);
        sender.Send(new SceneObject("Silent"), TestMsgs.NeedsListener);
        // Destroys the sender and then sends in its name at the implementation level. With debug
        // checks off the message is delivered all the same, which accounts for the one call
        // expected below.
        Impl(sender).Destroy(true);
        Impl(sender).Send(Impl(target), new Message(sender, TestMsgs.Immediate, null));

        Assert.Equal(1, delivered);
    }

    /// <summary>
    /// The first of three queued messages shuts the bus down from inside its handler. The other two
    /// belong to the batch already being pumped and still arrive, while the one sent after the
    /// shutdown does not, so the count ends at 3 and not 4.
    /// </summary>
    [Fact]
    public void ShutdownFromAHandler_FinishesTheBatch_ThenTheBusIsGone()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int delivered = 0;
        node.Register(TestMsgs.Plain, () =>
        {
            delivered++;
            if (delivered == 1)
            {
                Messenger.Shutdown();
                node.Send(TestMsgs.Plain);
            }
        });
        node.Send(TestMsgs.Plain).Send(TestMsgs.Plain).Send(TestMsgs.Plain);

        session.Step(2);

        Assert.Equal(3, delivered);
        Assert.False(Messenger.IsInitialized());
        var error = Assert.Throws<InvalidOperationException>(() => Manager.Get());
        Assert.Equal("ZellCast has been shutdown. Please call Initialize() before anything else.", error.Message);
        // After shutdown the root equals the null messenger and the old node tests as false, so
        // code holding on to either can check before using it.
        Assert.Equal(Messenger.Null, Messenger.Root);
        Assert.False(node);
    }

    [Fact]
    public void Priority_OrdersThePump_HigherFirst_ThenQueueOrder()
    {
        using var session = Start();
        MsgType<int> urgent = MsgType.Declare<int>("ManagerTests::Urgent").Priority(5);
        Messenger node = Node("Node");
        var order = new List<int>();
        node.Register<int>(TestMsgs.Int, order.Add);
        node.Register<int>(urgent, v => order.Add(100 + v));
        // Sent alternately so that sorting is visible. The urgent values are logged with 100
        // added, and equal priorities must keep their queue order, which gives 101, 102, 1, 2.
        node.Send(TestMsgs.Int, 1).Send(urgent, 1).Send(TestMsgs.Int, 2).Send(urgent, 2);

        session.Step(1);

        Assert.True(Manager.GetDatabase().RequiresSorting);
        Assert.Equal(new[] { 101, 102, 1, 2 }, order);
    }

    /// <summary>
    /// An exception is logged and the pump carries on with the rest of the batch. The failed
    /// message is not retried, as 1 is seen only once over three frames, and the updating flag must
    /// be cleared or the manager would seem to be pumping forever.
    /// </summary>
    [Fact]
    public void ThrowingHandler_InThePump_CostsOnlyItsOwnMessage()
    {
        using var session = Start();
        Messenger node = Node("Node");
        var seen = new List<int>();
        node.Register<int>(TestMsgs.Int, v =>
        {
            seen.Add(v);
            if (v == 1)
                throw new InvalidOperationException("handler failed");
        });
        node.Send(TestMsgs.Int, 1).Send(TestMsgs.Int, 2).Send(TestMsgs.Int, 3);

        session.Step(3);

        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Single(session.Log.Exceptions, e => e.Text.Contains("handler failed"));
        Assert.Equal(0, Manager.Get()!.QueueCount);
        Assert.False(Manager.Get()!.IsUpdating());
    }

    [Fact]
    public void Send_DebugChecks()
    {
        using var session = Start();
        Messenger node = Node("Node");
        Assert.Equal("Provided MsgType is null.", Assert.Throws<ArgumentException>(() => node.Send(MsgType.Null)).Message);
        // The cast selects the overload that takes a SceneObject, as a bare null would not say
        // which one is meant.
        Assert.Throws<ArgumentNullException>(() => node.Send((SceneObject)null!, TestMsgs.Plain));
        Assert.Throws<NullReferenceException>(() => node.Send((MsgType)4242));
    }

    [Fact]
    public void Initialize_LogsOnlyInDebugMode()
    {
        // Sets the session up by hand instead of through Start, because Start takes the debug
        // setting as an argument and this test is about the default. Comparing with
        // App.IsDebugBuild lets it pass in both kinds of build.
        using var session = new Stage.Testing.EngineSession(seed: 1);
        Messenger.Initialize();
        bool debug = Manager.Get()!.DebugMode;
        Assert.Equal(App.IsDebugBuild, debug);
        Assert.Equal(debug, session.Log.Contains("[ZellCast] Initialize()"));
    }
}
