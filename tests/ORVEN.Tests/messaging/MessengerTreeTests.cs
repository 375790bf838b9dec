/*
 * Checks how nodes form a tree under the root and how interest in a message type climbs it. When a
 * node gets its first handler for a type, it is entered in its parent's relay list for that type,
 * and the parent in turn in its own parent's list, up to the root; broadcasts follow these lists
 * down. Removing the last entry unwinds them the same way. The tests build trees with Node(name,
 * parent), change them through SetParent, Deregister or Destroy, and read the lists with Relays
 * and Impl.
 */
using ORVEN.Messaging;
using Stage;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class MessengerTreeTests
{
    /// <summary>
    /// The lambda captures nothing, so the compiler may return the same delegate for each call.
    /// Don't rely on two results being different handlers on one node.
    /// </summary>
    private static MsgActionHandler Nothing() => () => { };

    [Fact]
    public void FirstHandler_ThreeLevelsDown_LinksEveryNodeUpToTheRoot_OnlyOnce()
    {
        using var session = Start();
        Messenger grand = Node("Grand");
        Messenger parent = Node("Parent", grand);
        Messenger node = Node("Node", parent);

        // Only the lowest node has a handler. The two above it have none of their own and must
        // still be linked, or a broadcast from the root would stop before reaching it.
        node.Register(TestMsgs.Plain, Nothing());
        Assert.Equal(new[] { Impl(node) }, Relays(parent, TestMsgs.Plain));
        Assert.Equal(new[] { Impl(parent) }, Relays(grand, TestMsgs.Plain));
        Assert.Equal(new[] { Impl(grand) }, Relays(Messenger.Root, TestMsgs.Plain));

        // A link stands for a node's interest in a type, not for one handler, so a second handler
        // must not add another entry. A duplicate would relay each message twice.
        node.Register(TestMsgs.Plain, Nothing());
        Assert.Single(Relays(parent, TestMsgs.Plain));
        Assert.Single(Relays(Messenger.Root, TestMsgs.Plain));
    }

    [Fact]
    public void Siblings_AreLinkedInRegistrationOrder_AndUnlinkClimbsOnlyWhenBlocksEmpty()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger first = Node("First", parent);
        Messenger second = Node("Second", parent);
        MsgActionHandler a = Nothing(), b = Nothing();
        // Registered in the opposite order to creation, which shows that the relay list follows
        // registration and not the order of the children.
        second.Register(TestMsgs.Plain, b);
        first.Register(TestMsgs.Plain, a);
        Assert.Equal(new[] { Impl(second), Impl(first) }, Relays(parent, TestMsgs.Plain));

        // The parent still relays to First, so its own link at the root must stay. Only when First
        // goes too is the parent's list empty, and then the root's entry is removed as well.
        second.Deregister(TestMsgs.Plain, b);
        Assert.Equal(new[] { Impl(first) }, Relays(parent, TestMsgs.Plain));
        Assert.True(Messenger.Root.IsRegistered(TestMsgs.Plain));

        first.Deregister(TestMsgs.Plain, a);
        Assert.False(parent.IsRegistered(TestMsgs.Plain));
        Assert.False(Messenger.Root.IsRegistered(TestMsgs.Plain));
    }

    [Fact]
    public void Reparenting_MovesEveryTypeLink_AndKeepsTheSubtree()
    {
        using var session = Start();
        Messenger p1 = Node("P1");
        Messenger p2 = Node("P2");
        Messenger node = Node("N", p1);
        Messenger below = Node("Below", node);
        // Gives the moving node two kinds of interest: Plain only because it relays to Below,
        // Other through its own handler. Both must follow it to the new parent.
        below.Register(TestMsgs.Plain, Nothing());
        node.Register(TestMsgs.Other, Nothing());

        node.SetParent(p2);

        Assert.False(p1.IsRegistered(TestMsgs.Plain));
        Assert.False(p1.IsRegistered(TestMsgs.Other));
        Assert.Equal(new[] { Impl(node) }, Relays(p2, TestMsgs.Plain));
        Assert.Equal(new[] { Impl(node) }, Relays(p2, TestMsgs.Other));
        // P1 was the root's only link for both types: its blocks went, and came back holding only P2.
        Assert.Equal(new[] { Impl(p2) }, Relays(Messenger.Root, TestMsgs.Plain));
        Assert.Equal(new[] { Impl(p2) }, Relays(Messenger.Root, TestMsgs.Other));
        Assert.Equal(new[] { Impl(below) }, Relays(node, TestMsgs.Plain));
        Assert.Equal(p2, node.GetParent());
        Assert.DoesNotContain(Impl(node), Impl(p1).m_Children);

        // Setting the parent it already has must not enter the node a second time.
        node.SetParent(p2);
        Assert.Single(Relays(p2, TestMsgs.Plain));

        // A null parent detaches the node completely and does not hang it under the root. P2 loses
        // its last link, and so the root loses its link to P2.
        node.SetParent(Messenger.Null);
        Assert.Equal(Messenger.Null, node.GetParent());
        Assert.False(Messenger.Root.IsRegistered(TestMsgs.Plain));
    }

    [Fact]
    public void DestroyedNode_DetachesItsChildren_WhichStayRegisteredButUnreachable()
    {
        using var session = Start();
        Messenger middle = Node("Middle");
        Messenger left = Node("Left", middle);
        Messenger right = Node("Right", middle);
        int calls = 0;
        left.Register(TestMsgs.Immediate, () => calls++);
        right.Register(TestMsgs.Immediate, () => calls++);

        Impl(middle).Destroy(true);
        // A second destruction must change nothing.
        Impl(middle).Destroy(true);

        // The children are not handed to the root or to the destroyed node's parent. They keep
        // their handlers and can still be found by owner, but a broadcast from the root no longer
        // reaches them.
        Assert.Equal(Messenger.Null, left.GetParent());
        Assert.Equal(Messenger.Null, right.GetParent());
        Assert.True(left.IsRegistered(TestMsgs.Immediate));
        Assert.Equal(left, Messenger.Find(left.GetOwner()!));
        Assert.Equal(Messenger.Null, Messenger.Find(middle.GetOwner()!));
        Messenger.Root.Broadcast(TestMsgs.Immediate);
        Assert.Equal(0, calls);

        // A broadcast from inside the detached sub-tree starts at its new top.
        left.Broadcast(TestMsgs.Immediate);
        // One call and not two: Left and Right are now separate trees, so Right does not hear it.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DestroyWithoutRemoval_KeepsTheRegistryEntry()
    {
        using var session = Start();
        Messenger node = Node("Node");
        // With false the node is destroyed but its owner still leads to it in the manager; with
        // true, as in the test above, the entry goes too.
        Impl(node).Destroy(false);
        Assert.Same(Impl(node), Manager.Get()!.Find(node.GetOwner()!));
    }

    [Fact]
    public void DebugChecks_RefuseRootSelfAndLoops_ChangingNothing()
    {
        using var session = Start();
        Messenger node = Node("Looper");
        Messenger child = Node("Child", node);
        Messenger grandchild = Node("Grandchild", child);

        var root = Assert.Throws<InvalidOperationException>(() => Messenger.Root.SetParent(node));
        Assert.Equal("Cannot set parent of root!", root.Message);
        var self = Assert.Throws<ArgumentException>(() => node.SetParent(node));
        Assert.Equal("Cannot set parent to self!", self.Message);
        // Grandchild already hangs under the node through Child, so this would close a ring and
        // climbing to the root would never end. Assert.Throws wants exactly the type Exception,
        // not a subclass.
        var loop = Assert.Throws<Exception>(() => node.SetParent(grandchild));
        Assert.Equal("Invalid or looping Messenger graph, starting with Looper", loop.Message);
        // Still under the root after the refusals, so the checks come before any change to the
        // tree.
        Assert.Equal(Messenger.Root, node.GetParent());
    }

    [Fact]
    public void DebugChecks_OnRegistration()
    {
        using var session = Start();
        Messenger node = Node("Node");
        Assert.Equal("Provided MsgType is null.", Assert.Throws<ArgumentException>(() => node.Register(MsgType.Null, Nothing())).Message);
        Assert.Equal("Provided handler is null.", Assert.Throws<ArgumentException>(() => node.Register(TestMsgs.Plain, (MsgActionHandler)null!)).Message);
        // The next call goes to the implementation, because a Messenger handle ignores calls on a
        // dead node and would never reach this check.
        Impl(node).Destroy(true);
        Assert.Equal("Messenger has already been destroyed",
            Assert.Throws<InvalidOperationException>(() => Impl(node).Register(TestMsgs.Plain, Nothing())).Message);
    }

    [Fact]
    public void RefusedTypedRegistration_LeavesNoBlock_SoLaterHandlersAreReachable()
    {
        using var session = Start();
        Messenger node = Node("Node");
        // The double cast gives a view of the Response type with the wrong argument type. The cast
        // itself checks nothing, so registration has to refuse it.
        Assert.Throws<ArgumentException>(() => node.Register((MsgType<LawyerDialog.Request>)(MsgType)TestMsgs.Response, _ => { }));
        Assert.False(node.IsRegistered(TestMsgs.Response));

        int received = 0;
        // An empty block left by the refusal would make the node look already linked. This handler
        // would then not be announced to the parent, and the root's broadcast would miss it.
        node.Register<LawyerDialog.Response>(TestMsgs.Response, r => received = r.Value);
        Messenger.Root.Broadcast(TestMsgs.Response, new LawyerDialog.Response { Value = 4 });
        Assert.Equal(4, received);
    }

    [Fact]
    public void NewNode_FollowsTheObjectsActivity()
    {
        using var session = Start();
        var inactive = new SceneObject("Inactive");
        // Switched off before the node exists, so the node has to read the object's state when it
        // is created; no later change would tell it.
        inactive.SetActive(false);
        Assert.False(Impl(Messenger.Require(inactive)).m_EngineActive);
        Assert.NotNull(inactive.Get<MessengerComponent>());
    }
}
