/*
 * Pins down what a node does with one message type: the order in which its handler kinds run, how
 * its children are linked, relayed to and unlinked, and when the block holding all this goes away.
 * Each test starts its own session, builds a small tree with Node, and registers handlers that log
 * to a local list or counter. The types sent are delivered inside the call, so results can be
 * checked at once; a frame is stepped only where a switched-off node has a copy waiting. Tests
 * about relaying also read the block's slots and counter through Relays and Block, some of them
 * from inside a running handler.
 */
using ORVEN.Messaging;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class DelegateBlockTests
{
    /// <summary>
    /// Handlers are registered in the reverse of the order they must run in on the parent, so the
    /// result cannot come from registration order across kinds. Children do follow registration:
    /// "second" registers before "first" and is therefore linked and called earlier, although its
    /// node was created later.
    /// </summary>
    [Fact]
    public void Delivery_RunsWholeMessage_ThenArgumentLess_ThenTyped_ThenChildrenInLinkOrder()
    {
        using var session = Start();
        var calls = new List<string>();
        Messenger parent = Node("Parent");
        Messenger first = Node("First", parent);
        Messenger second = Node("Second", parent);
        second.Register(TestMsgs.IntImmediate, (MsgActionHandler)(() => calls.Add("second")));
        first.Register(TestMsgs.IntImmediate, (MsgActionHandler)(() => calls.Add("first")));
        parent.Register<int>(TestMsgs.IntImmediate, v => calls.Add("typed " + v));
        parent.Register(TestMsgs.IntImmediate, (MsgActionHandler)(() => calls.Add("action")));
        parent.Register(TestMsgs.IntImmediate, (MsgHandler)(m => calls.Add("message " + m.Args)));

        Messenger.Root.Broadcast(TestMsgs.IntImmediate, 7);

        Assert.Equal(new[] { "message 7", "action", "typed 7", "second", "first" }, calls);
    }

    [Fact]
    public void ImmediateTypedValue_ReachesEveryHandlerKind_AndARequeuedCopyKeepsItsOwnValue()
    {
        using var session = Start();
        var calls = new List<string>();
        Messenger parent = Node("Parent");
        Messenger child = Node("Child", parent);
        parent.Register(TestMsgs.IntImmediate, (MsgHandler)(m => calls.Add("parent message " + m.Args)));
        parent.Register<int>(TestMsgs.IntImmediate, v => calls.Add("parent typed " + v));
        child.Register<int>(TestMsgs.IntImmediate, v => calls.Add("child typed " + v));
        child.SetActive(false);

        // Each broadcast requeues a copy for the switched-off child; the next value must not leak into it.
        Messenger.Root.Broadcast(TestMsgs.IntImmediate, 42);
        Messenger.Root.Broadcast(TestMsgs.IntImmediate, 43);
        child.SetActive(true);
        // Both waiting copies go out in this one pump, in the order they were queued: 42, then 43.
        session.Step(1);

        Assert.Equal(new[]
        {
            "parent message 42", "parent typed 42", "parent message 43", "parent typed 43", "child typed 42", "child typed 43",
        }, calls);
    }

    /// <summary>
    /// The relay step reads the relay list when it comes to it, so a child linked by a typed handler
    /// receives the same message; a node with typed handlers only must do the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChildLinkedByATypedHandler_ReceivesTheSameMessage(bool inAlsoArgumentLess)
    {
        using var session = Start();
        var calls = new List<string>();
        Messenger node = Node("Node");
        if (inAlsoArgumentLess)
            node.Register(TestMsgs.IntImmediate, (MsgActionHandler)(() => calls.Add("action")));
        // Only the value 5 creates the child, and it does so while the parent's delivery is still
        // running. The later send of 6 finds the child already linked, so each value must reach it
        // exactly once.
        node.Register<int>(TestMsgs.IntImmediate, v =>
        {
            calls.Add("typed " + v);
            if (v == 5)
                Node("Child", node).Register<int>(TestMsgs.IntImmediate, c => calls.Add("child " + c));
        });

        node.Send(TestMsgs.IntImmediate, 5);
        node.Send(TestMsgs.IntImmediate, 6);

        string[] expected = { "typed 5", "child 5", "typed 6", "child 6" };
        // With the extra handler, "action" comes before each typed call, giving action, typed 5,
        // child 5, action, typed 6, child 6.
        Assert.Equal(inAlsoArgumentLess ? new[] { "action", expected[0], expected[1], "action", expected[2], expected[3] } : expected, calls);
    }

    [Fact]
    public void DuplicateHandler_IsCalledTwice_AndOneRemovalLeavesOne()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int calls = 0;
        MsgActionHandler handler = () => calls++;
        // Registering the same delegate again adds a second entry instead of being ignored, so one
        // send raises the counter by two.
        node.Register(TestMsgs.Immediate, handler).Register(TestMsgs.Immediate, handler);
        node.Send(TestMsgs.Immediate);
        Assert.Equal(2, calls);

        node.Deregister(TestMsgs.Immediate, handler);
        // Removing a handler that was never registered must change nothing. The next send then
        // calls the one remaining entry, taking the counter from 2 to 3.
        node.Deregister(TestMsgs.Immediate, (MsgActionHandler)(() => { }));
        node.Send(TestMsgs.Immediate);
        Assert.Equal(3, calls);
        // One entry is still left on the node, so the link up to the root must have survived both
        // removals.
        Assert.True(Messenger.Root.IsRegistered(TestMsgs.Immediate));
    }

    /// <summary>
    /// Shows when each step reads its handlers. A removal made in the whole-message step still
    /// affects the argument-less step that comes after it, while a handler added to the
    /// whole-message step already running is first called on the next delivery.
    /// </summary>
    [Fact]
    public void ChangesDuringInvocation_FollowTheStepOrder()
    {
        using var session = Start();
        Messenger node = Node("Node");
        int actions = 0, late = 0;
        MsgActionHandler action = () => actions++;
        MsgHandler lateHandler = _ => late++;
        bool changed = false;
        node.Register(TestMsgs.Immediate, (MsgHandler)(_ =>
        {
            // Without this guard the second send would register lateHandler again, and later
            // deliveries would call it twice.
            if (changed)
                return;
            changed = true;
            node.Deregister(TestMsgs.Immediate, action);
            node.Register(TestMsgs.Immediate, lateHandler);
        }));
        node.Register(TestMsgs.Immediate, action);

        node.Send(TestMsgs.Immediate);
        Assert.Equal(0, actions);
        Assert.Equal(0, late);

        node.Send(TestMsgs.Immediate);
        Assert.Equal(1, late);
    }

    /// <summary>
    /// While a parent is relaying, unlinking a child must not shift the list being walked. The slot
    /// is set to null and skipped, and the list is shortened only once the relay is over.
    /// </summary>
    [Fact]
    public void ChildUnlinkedDuringRelay_LeavesAClearedSlot_CompactedWhenTheRelayEnds()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger first = Node("First", parent);
        Messenger second = Node("Second", parent);
        int secondCalls = 0;
        MsgActionHandler secondHandler = () => secondCalls++;
        int slotsDuring = -1, counterDuring = -1;
        bool clearedDuring = false;
        first.Register(TestMsgs.Immediate, (MsgActionHandler)(() =>
        {
            // This is the last handler of "second", so removing it also unlinks that node from the
            // parent, whose relay is at this moment standing on slot 0.
            second.Deregister(TestMsgs.Immediate, secondHandler);
            slotsDuring = Relays(parent, TestMsgs.Immediate).Count;
            clearedDuring = Relays(parent, TestMsgs.Immediate)[1] == null;
            counterDuring = Block(parent, TestMsgs.Immediate).DispatchChildren;
        }));
        second.Register(TestMsgs.Immediate, secondHandler);

        Messenger.Root.Broadcast(TestMsgs.Immediate);

        // The relay comes to slot 1 after it was cleared, so "second" is no longer called by this
        // broadcast.
        Assert.Equal(0, secondCalls);
        Assert.Equal(2, slotsDuring);
        Assert.True(clearedDuring);
        Assert.Equal(2, counterDuring);
        // After the relay only "first" remains and the counter is back at 0, so later unlinks can
        // take effect directly.
        Assert.Equal(new[] { Impl(first) }, Relays(parent, TestMsgs.Immediate));
        Assert.Equal(0, Block(parent, TestMsgs.Immediate).DispatchChildren);
    }

    /// <summary>
    /// Covers a child that removes its own only handler while the parent relays to it. The cleared
    /// slot still counts as an entry, so the parent's block may not be treated as empty and dropped
    /// in the middle of its own relay.
    /// </summary>
    [Fact]
    public void BlockOfClearedSlotsOnly_IsNotEmpty_AndStaysUntilTheNextDeregistration()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger child = Node("Child", parent);
        bool emptyDuring = true;
        int countDuring = -1;
        // Declared before it is assigned because the lambda has to refer to itself in order to
        // deregister.
        MsgActionHandler handler = null!;
        handler = () =>
        {
            child.Deregister(TestMsgs.Immediate, handler);
            emptyDuring = Block(parent, TestMsgs.Immediate).IsEmpty();
            countDuring = Block(parent, TestMsgs.Immediate).Count;
        };
        child.Register(TestMsgs.Immediate, handler);

        parent.Broadcast(TestMsgs.Immediate);

        Assert.False(emptyDuring);
        Assert.Equal(1, countDuring);
        // The left-over empty block keeps the parent registered and linked...
        Assert.True(parent.IsRegistered(TestMsgs.Immediate));
        // Compaction has removed the cleared slot by now, but ending a relay does not remove the
        // block from the node, so parent and root both still report the type as registered.
        Assert.True(Block(parent, TestMsgs.Immediate).IsEmpty());
        Assert.True(Messenger.Root.IsRegistered(TestMsgs.Immediate));
        // ...until a deregistration on it finds it empty.
        parent.Deregister(TestMsgs.Immediate, handler);
        Assert.False(parent.IsRegistered(TestMsgs.Immediate));
        Assert.False(Messenger.Root.IsRegistered(TestMsgs.Immediate));
    }

    /// <summary>
    /// The relay counter decides whether an unlink clears a slot or removes it. If an exception
    /// left it above zero, later unlinks would keep clearing slots that no relay comes back to
    /// compact, so it must be restored at each level the exception passes through, here both the
    /// parent and the root.
    /// </summary>
    [Fact]
    public void ThrowingHandler_BelowARelay_StillRestoresTheRelayCounter()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger child = Node("Child", parent);
        MsgActionHandler boom = () => throw new InvalidOperationException("boom");
        child.Register(TestMsgs.Immediate, boom);

        Assert.Throws<InvalidOperationException>(() => Messenger.Root.Broadcast(TestMsgs.Immediate));

        Assert.Equal(0, Block(parent, TestMsgs.Immediate).DispatchChildren);
        Assert.Equal(0, Block(Messenger.Root, TestMsgs.Immediate).DispatchChildren);
        // Outside a relay an unlink is immediate again, so the blocks empty and go.
        child.Deregister(TestMsgs.Immediate, boom);
        Assert.False(parent.IsRegistered(TestMsgs.Immediate));
        Assert.False(Messenger.Root.IsRegistered(TestMsgs.Immediate));
    }

    [Fact]
    public void TypedRegistration_WithTheWrongPayload_FailsWithTheTypeNames()
    {
        using var session = Start();
        Messenger node = Node("Node");

        // The detour through the untyped MsgType gets the wrong payload type past the compiler, so
        // the check at registration is what has to catch it.
        var wrong = Assert.Throws<ArgumentException>(() =>
            node.Register((MsgType<LawyerDialog.Request>)(MsgType)TestMsgs.Response, _ => { }));
        Assert.Equal("Message type 'LawyerDialog::OnResponse' accepts arguments of type 'Response', but handler for type 'Request' provided!", wrong.Message);

        var none = Assert.Throws<ArgumentException>(() => node.Register((MsgType<int>)TestMsgs.Immediate, _ => { }));
        Assert.Equal("Message type 'TestMsgs::Immediate' does not accept arguments, but handler for type 'Int32' provided!", none.Message);

        // A refused registration must leave nothing behind, neither a block nor a link.
        Assert.False(node.IsRegistered(TestMsgs.Response));
        Assert.False(node.IsRegistered(TestMsgs.Immediate));
    }

    [Fact]
    public void TypedDelivery_WithoutArgument_ValueFailsAndReferenceGetsNone()
    {
        // Without debug checks the argument check does not stop the message before the handler.
        using var session = Start(inDebug: false);
        Messenger node = Node("Node");
        node.Register<int>(TestMsgs.IntImmediate, _ => { });
        // Starts as a non-null text so that a handler called with null can be told apart from one
        // that was not called.
        string? received = "unset";
        node.Register<string>(TestMsgs.Text, v => received = v);

        // Going through the untyped MsgType sends no argument. A missing argument cannot be
        // unboxed to an int and throws, whereas null is a valid string and reaches the handler.
        Assert.Throws<NullReferenceException>(() => node.Send((MsgType)TestMsgs.IntImmediate));
        node.Send((MsgType)TestMsgs.Text);
        Assert.Null(received);
    }
}
