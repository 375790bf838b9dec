/*
 * Compares two ways of running the same broadcast: walking the tree node by node, and following
 * the flattened walk a block keeps after quiet broadcasts. Run builds the same tree on a new
 * session for either way, sends 7 and then 8 from the root, and returns the call log together with
 * a text of the final state. During the first broadcast A1 calls Act, which makes the case's
 * change to the tree while the walk is under way. The theory then only has to check that both
 * outcomes are equal, so no expected order is written down per case.
 */
using ORVEN.Messaging;
using Stage;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

/// <summary>
/// A broadcast run from a block's flat walk must do exactly what the node-by-node walk does, also
/// when its handlers change the tree under it. Every case runs twice on a fresh bus: as the first
/// broadcast after set-up (which always walks node by node) and after two quiet broadcasts (which
/// leave the walk flat). Both runs must call the same handlers in the same order and leave the same
/// relay lists, relay counters and queue.
/// </summary>
[Collection("Engine")]
public sealed class FlatWalkTests
{
    private static readonly MsgType<int> s_Type = TestMsgs.IntImmediate;

    /// <summary>
    /// The names are matched as plain strings in Run and Act, so a new case needs the same text in
    /// both places. "quiet" has no branch anywhere and serves as the undisturbed baseline.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "quiet",
        "remove a later sibling's handler",
        "remove the node's own later steps",
        "register a new node",
        "destroy a later node",
        "destroy the parent mid-relay",
        "switch a later node off",
        "disable a later object",
        "broadcast again from inside",
        "change, then broadcast again from inside",
        "unlink and relink a later sibling",
        "re-parent a later node",
        "throw",
        "unreachable before the broadcast",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FlatBroadcast_DoesWhatTheNodeByNodeWalkDoes(string inCase)
    {
        Outcome walked = Run(inCase, inFlat: false);
        Outcome flat = Run(inCase, inFlat: true);

        Assert.Equal(walked.Calls, flat.Calls);
        Assert.Equal(walked.State, flat.State);
    }

    /// <summary>
    /// The list and the string are compared separately by the theory; the record's own equality
    /// would compare the list by reference.
    /// </summary>
    private sealed record Outcome(List<string> Calls, string State);

    /// <summary>
    /// Root → A (A1, A2, A3), B, C (C1). A has a whole-message, an argument-less and a typed
    /// handler; every other node an argument-less one, A1 also the case's action, armed for one broadcast.
    /// </summary>
    private static Outcome Run(string inCase, bool inFlat)
    {
        using var session = Start();
        var calls = new List<string>();
        var objects = new Dictionary<string, SceneObject>();
        var nodes = new Dictionary<string, Messenger>();
        var handlers = new Dictionary<string, MsgActionHandler>();
        // Set just before the measured broadcast, so that the two warm-up broadcasts do not
        // trigger the case's action.
        bool armed = false;

        Messenger Add(string inName, Messenger? inParent)
        {
            var sceneObject = new SceneObject(inName);
            objects[inName] = sceneObject;
            Messenger node = Messenger.Require(sceneObject);
            if (inParent is { } parent)
                node.SetParent(parent);
            nodes[inName] = node;
            // The delegate is kept by name because Act has to pass this same instance to
            // Deregister; a newly written lambda would not match it.
            handlers[inName] = () => calls.Add(inName);
            node.Register(s_Type, handlers[inName]);
            return node;
        }

        Messenger a = Add("A", null);
        Add("A1", a);
        Add("A2", a);
        Add("A3", a);
        Add("B", null);
        Messenger c = Add("C", null);
        Add("C1", c);

        MsgActionHandler typedRemover = () => { };
        MsgTypedHandler<int> typed = v => calls.Add("A typed " + v);
        a.Register(s_Type, (MsgHandler)(m =>
        {
            calls.Add("A message " + m.Args);
            // This case acts from A's whole-message step and not from A1, since the steps to be
            // removed, the argument-less and the typed one, are still ahead at that point. A1
            // later finds no branch for it in Act and only logs.
            if (armed && inCase == "remove the node's own later steps")
            {
                a.Deregister(s_Type, handlers["A"]);
                a.Deregister(s_Type, typed);
            }
        }));
        a.Register(s_Type, typed);

        nodes["A1"].Register(s_Type, () =>
        {
            if (!armed)
                return;
            // Disarmed before acting. Otherwise a case that broadcasts again from inside would
            // re-enter this handler without end, and the "throw" case would throw once more on the
            // broadcast of 8.
            armed = false;
            calls.Add("A1 acts");
            Act(inCase, nodes, objects, handlers, calls);
        });

        // Done before the warm-up, so the flat walk is built with B and C1 already switched off.
        // The warm-up then queues copies for them too, which is why the queue is compared as a
        // difference.
        if (inCase == "unreachable before the broadcast")
        {
            nodes["B"].SetActive(false);
            nodes["C1"].SetActive(false);
        }

        if (inFlat)
        {
            Messenger.Root.Broadcast(s_Type, 1);
            Messenger.Root.Broadcast(s_Type, 2);
            // Guards the test itself: if the walk were not flat here, both runs would go node by
            // node and the comparison would prove nothing.
            Assert.True(Impl(Messenger.Root).Handlers[s_Type].IsFlatWalkCurrent);
        }
        calls.Clear();
        // Nothing steps a frame in Run, so copies queued by the warm-up stay in the queue and have
        // to be subtracted from the final count.
        int queuedBefore = Manager.Get()!.QueueCount;

        armed = true;
        if (inCase == "throw")
            Assert.Throws<InvalidOperationException>(() => Messenger.Root.Broadcast(s_Type, 7));
        else
            Messenger.Root.Broadcast(s_Type, 7);
        // Separates the two broadcasts in the log, so a call that slips from the first into the
        // second shows up as a difference.
        calls.Add("--");
        // A second, undisturbed broadcast shows whether the change left a stale walk behind, for
        // example one still calling a removed handler.
        Messenger.Root.Broadcast(s_Type, 8);

        return new Outcome(calls, Describe(nodes) + " queued " + (Manager.Get()!.QueueCount - queuedBefore));
    }

    private static void Act(string inCase, Dictionary<string, Messenger> inNodes, Dictionary<string, SceneObject> inObjects,
        Dictionary<string, MsgActionHandler> inHandlers, List<string> ioCalls)
    {
        switch (inCase)
        {
            case "remove a later sibling's handler":
                inNodes["A2"].Deregister(s_Type, inHandlers["A2"]);
                break;
            case "register a new node":
                // D is not added to the dictionaries, so it shows up in the outcome through its
                // calls and through the root's relay list.
                Messenger.Require(new SceneObject("D")).Register(s_Type, () => ioCalls.Add("D"));
                break;
            case "destroy a later node":
                EngineObject.Destroy(inObjects["B"]);
                break;
            case "destroy the parent mid-relay":
                EngineObject.Destroy(inObjects["A"]);
                break;
            case "switch a later node off":
                inNodes["C"].SetActive(false);
                break;
            case "disable a later object":
                inObjects["C1"].SetActive(false);
                break;
            case "broadcast again from inside":
                Messenger.Root.Broadcast(s_Type, 70);
                break;
            case "change, then broadcast again from inside":
                inNodes["A3"].Deregister(s_Type, inHandlers["A3"]);
                Messenger.Root.Broadcast(s_Type, 71);
                break;
            case "unlink and relink a later sibling":
                inNodes["A2"].Deregister(s_Type, inHandlers["A2"]).Register(s_Type, inHandlers["A2"]);
                break;
            case "re-parent a later node":
                inNodes["B"].SetParent(inNodes["A"]);
                break;
            case "throw":
                throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>Every node's relay list for the type (cleared slots as "_") and relay counter.</summary>
    private static string Describe(Dictionary<string, Messenger> inNodes)
    {
        var parts = new List<string> { "Root " + DescribeBlock(Messenger.Root) };
        // Both runs add the nodes in the same order, so the joined texts can be compared directly.
        // A destroyed node tests as false and must not be asked for its block.
        foreach ((string name, Messenger node) in inNodes)
            parts.Add(name + " " + (node ? DescribeBlock(node) : "destroyed"));
        return string.Join("; ", parts);
    }

    private static string DescribeBlock(Messenger inNode)
    {
        if (!Impl(inNode).Handlers.TryGetValue(s_Type, out DelegateBlock? block))
            return "no block";
        // A block without children may have no list at all; it is shown as "[]", the same as an
        // empty list.
        IReadOnlyList<MessengerImpl?> relays = block.Children ?? Array.Empty<MessengerImpl?>();
        return "[" + string.Join(",", relays.Select(r => r == null ? "_" : r.ToString())) + "] counter " + block.DispatchChildren
            + " count " + block.Count;
    }
}
