/*
 * Checks the bus together with scene objects: how a node follows its owner's activity and
 * destruction, how SetMessengerParent and EventMessageHandler set up links and handlers from
 * component fields, and how MsgTarget and MsgCall describe a message to dispatch. Components whose
 * fields must be set before they start are added inside Lifecycle.Suspend(). Dispatch brings the
 * last two together: the target chooses the receiver, and the call supplies the type and the
 * argument.
 */
using ORVEN.Messaging;
using Stage;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class SceneMessagingTests
{
    [Fact]
    public void DisabledObject_ReceivesQueuedMessagesAfterItIsEnabledAgain()
    {
        using var session = Start();
        var owner = new SceneObject("Owner");
        var child = new SceneObject("Child", owner);
        Messenger node = Messenger.Require(child);
        int delivered = 0;
        node.Register(TestMsgs.Plain, () => delivered++);

        // Switches off the parent object, not the child that owns the node. The child is inactive
        // through its parent, and that alone must hold back its messages.
        owner.SetActive(false);
        node.Send(TestMsgs.Plain);
        session.Step(2);
        Assert.Equal(0, delivered);

        owner.SetActive(true);
        session.Step(1);
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void DestroyingTheObject_DestroysItsNode_AndRequireMakesAFreshOne()
    {
        using var session = Start();
        var owner = new SceneObject("Owner");
        Messenger node = Messenger.Require(owner);
        EngineObject.Destroy(owner);
        Assert.False(node);

        // Has the same name as the destroyed object, which must not matter: a node belongs to the
        // object and not to its name.
        var again = new SceneObject("Owner");
        Messenger fresh = Messenger.Require(again);
        Assert.True(fresh);
        Assert.NotEqual(node, fresh);
        Assert.Equal(fresh, Messenger.Find(again));
    }

    [Fact]
    public void SetMessengerParent_HangsTheNodeUnderTheParentObjectsNode()
    {
        using var session = Start();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        var orphan = new SceneObject("Orphan");
        // The components read m_Parent when they start, so their start is held back until the
        // block ends. Without this the child would start with no parent set and land under the
        // root like the orphan.
        using (Lifecycle.Suspend())
        {
            child.Add<SetMessengerParent>().m_Parent = parent;
            orphan.Add<SetMessengerParent>();
        }

        // Nobody called Require here, so the component itself must have made the nodes of both the
        // child and its parent.
        Assert.Equal(Messenger.Find(parent), Messenger.Find(child).GetParent());
        Assert.Equal(Messenger.Root, Messenger.Find(orphan).GetParent());
    }

    [Fact]
    public void EventMessageHandler_RegistersOnlyBindingsWithTypeAndListener()
    {
        using var session = Start();
        var owner = new SceneObject("Owner");
        var received = new List<Message>();
        var withListener = new EventMessageHandler.Binding { Type = TestMsgs.Immediate };
        withListener.Response.AddPersistentListener(received.Add);
        var withoutListener = new EventMessageHandler.Binding { Type = TestMsgs.ImmediateOther };
        var withoutType = new EventMessageHandler.Binding();
        // Shares the received list with the first binding, so a call through this one would show
        // as a second entry below.
        withoutType.Response.AddPersistentListener(received.Add);
        using (Lifecycle.Suspend())
            owner.Add<EventMessageHandler>().m_Listeners = new[] { withListener, withoutListener, withoutType };

        Messenger node = Messenger.Find(owner);
        Assert.False(node.IsRegistered(TestMsgs.ImmediateOther));
        // Sent from the root to tell sender and receiver apart: Source must name the root, not the
        // node that handles the message.
        Messenger.Root.Send(node, TestMsgs.Immediate);
        Assert.Single(received);
        Assert.Equal(Messenger.Root, received[0].Source);
        Assert.Equal(TestMsgs.Immediate, received[0].Type);
    }

    [Fact]
    public void Dispatch_SelfAllAndOther()
    {
        using var session = Start();
        Messenger sender = Node("Sender");
        Messenger other = Node("Other");
        Messenger deep = Node("Deep", other);
        var calls = new List<string>();
        sender.Register(TestMsgs.Text, (MsgHandler)(m => calls.Add("sender " + m.Args)));
        other.Register(TestMsgs.Text, (MsgHandler)(m => calls.Add("other " + m.Args)));
        deep.Register(TestMsgs.Text, (MsgHandler)(m => calls.Add("deep " + m.Args)));

        // The three calls use different overloads, which must all lead to the same delivery:
        // target with type and argument, a bound call, and target with a call.
        sender.Dispatch(MsgTarget.Self(), TestMsgs.Text, "a");
        sender.Dispatch(new MsgBoundCall(MsgTarget.Other(other), new MsgCall { Type = TestMsgs.Text, Args = "b" }));
        sender.Dispatch(MsgTarget.All(), new MsgCall { Type = TestMsgs.Text, Args = "c" });

        // A send to one node also reaches the interested nodes below it.
        Assert.Equal(new[] { "sender a", "other b", "deep b", "sender c", "other c", "deep c" }, calls);
    }

    [Fact]
    public void Dispatch_Failures()
    {
        using var session = Start();
        Messenger sender = Node("Sender");
        var gone = new SceneObject("Gone");
        EngineObject.Destroy(gone);

        // A destroyed object is accepted when the target is built and refused only at dispatch. A
        // null handle, at the end of this test, fails already while the target is built.
        var noTarget = Assert.Throws<ArgumentNullException>(() => sender.Dispatch(MsgTarget.Other(gone), TestMsgs.Plain, null));
        Assert.Equal("Null target for MsgTarget.Mode.Other!", noTarget.Message);
        var unknown = Assert.Throws<InvalidOperationException>(() =>
            sender.Dispatch(new MsgTarget((MsgTarget.Mode)7), TestMsgs.Plain, null));
        Assert.Equal("Unknown value for MsgTarget.Mode: 7", unknown.Message);
        Assert.Throws<NullReferenceException>(() => MsgTarget.Other(Messenger.Null));
    }

    /// <summary>
    /// Bool and enum arguments share m_IntArg: any value but 0 reads as true, and 3 becomes
    /// Mood.Tense with the enum type taken from m_MsgType. With m_SendArg off, the stored 3 is
    /// ignored and the argument is null.
    /// </summary>
    public static TheoryData<string, MsgCall, object?> ArgsReadCases() => new()
    {
        { "bool from 2", new MsgCall { m_SendArg = true, m_ArgType = MsgCall.ArgType.Bool, m_IntArg = 2 }, true },
        { "bool from 0", new MsgCall { m_SendArg = true, m_ArgType = MsgCall.ArgType.Bool, m_IntArg = 0 }, false },
        { "enum from 3", new MsgCall { m_MsgType = TestMsgs.Mood, m_SendArg = true, m_ArgType = MsgCall.ArgType.Enum, m_IntArg = 3 }, LawyerDialog.Mood.Tense },
        { "not sent", new MsgCall { m_SendArg = false, m_ArgType = MsgCall.ArgType.Int, m_IntArg = 3 }, null },
        { "unknown kind", new MsgCall { m_SendArg = true, m_ArgType = (MsgCall.ArgType)42 }, null },
    };

    [Theory]
    [MemberData(nameof(ArgsReadCases))]
    public void MsgCall_ReadsItsArgumentByKind(string inCase, MsgCall inCall, object? inExpected)
    {
        using var session = Start();
        // Equals on boxed values also compares their types, so the enum case passes only if a real
        // Mood comes back, not the number 3.
        Assert.True(Equals(inExpected, inCall.Args), inCase);
    }

    [Fact]
    public void MsgCall_WritingArgs_StoresByKind_AndNoneKeepsTheOldValues()
    {
        using var session = Start();
        var call = new MsgCall { Type = TestMsgs.Text, Args = "text" };
        // Setting Args looks only at the value: a float is stored although the type is Text. The
        // string from before is cleared, so no old value remains beside the new one.
        call.Args = 2.5f;
        Assert.Equal((MsgCall.ArgType.Float, 2.5f, string.Empty, 0), (call.m_ArgType, call.m_FloatArg, call.m_StringArg, call.m_IntArg));

        // Null changes only the kind. The 2.5 stays in its field, but Args reads as null because
        // the kind decides what is read.
        call.Args = null;
        Assert.Equal(MsgCall.ArgType.Null, call.m_ArgType);
        Assert.Equal(2.5f, call.m_FloatArg);
        Assert.Null(call.Args);

        call.Args = LawyerDialog.Mood.Tense;
        Assert.Equal((MsgCall.ArgType.Enum, 3), (call.m_ArgType, call.m_IntArg));

        // A value of a kind that cannot be stored does not throw. It turns sending off and logs an
        // error.
        call.Args = new Stone();
        Assert.False(call.m_SendArg);
        Assert.True(session.Log.Contains("Unable to set message argument: ORVEN.Tests.Messaging.Stone (type 'Stone')"));
    }

    [Fact]
    public void MsgTarget_Equality_LooksAtTheObjectOnlyForOther()
    {
        using var session = Start();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // The object is ignored for Self, so a leftover reference does not make two such targets
        // differ.
        Assert.True(new MsgTarget { Target = MsgTarget.Mode.Self, Object = a } == MsgTarget.Self());
        Assert.True(MsgTarget.Other(a) == MsgTarget.Other(a));
        Assert.True(MsgTarget.Other(a) != MsgTarget.Other(b));
        Assert.Equal(MsgTarget.Other(a).GetHashCode(), a.GetHashCode() ^ 2);
        Assert.True(MsgTarget.All());
        EngineObject.Destroy(a);
        // A target of mode Other is true only while its object lives, whereas All needs no object.
        Assert.False(MsgTarget.Other(a));
        Assert.True(MsgTarget.Other(a) == new MsgTarget(MsgTarget.Mode.Other));
        // A destroyed object counts as none: it adds 0 to the hash, and 0 ^ 2 is 2. The hash thus
        // still agrees with the equality tested just above.
        Assert.Equal(2, MsgTarget.Other(a).GetHashCode());
    }

    private sealed class TypeUser : SceneComponent, IUsesMsgTypes
    {
        private static MsgType[]? s_Types;

        public MsgType[] GetMsgTypes()
        {
            // The array is built on first use and then shared by all TypeUser instances.
            if (s_Types == null)
                MsgUtil.MakeArray(ref s_Types, TestMsgs.Plain, TestMsgs.Other);
            return s_Types!;
        }
    }

    [Fact]
    public void GetAvailableMsgTypes_FollowsTheMessengerParents_AndStopsOnALoop()
    {
        using var session = Start();
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        first.Add<TypeUser>();
        second.Add<TypeUser>();
        // Set after creation, where the links only steer the listing: the two objects name each other.
        first.Add<SetMessengerParent>().m_Parent = second;
        second.Add<SetMessengerParent>().m_Parent = first;

        List<MsgType>? types = null;
        MsgUtil.GetAvailableMsgTypes(first, ref types);
        // First lists its two types, then its parent Second adds the same two, and duplicates are
        // kept. Second points back to First, where the walk has to stop; otherwise it would never
        // end.
        Assert.Equal(new[] { TestMsgs.Plain, TestMsgs.Other, TestMsgs.Plain, TestMsgs.Other }, types);
    }
}
