/*
 * Checks that steady message traffic allocates no managed memory, for queued and immediate sends,
 * with and without a typed value. Most tests first repeat the traffic to warm the path up, then
 * measure the same traffic with AllocationWindows.LeastOf, and finally check a call count or sum
 * to show that the messages really arrived. The last test is different: it measures the very first
 * deliveries of a type, so it reads the thread's allocation counter directly and only once.
 */
using ORVEN.Messaging;
using Stage.Testing;
using static ORVEN.Tests.Messaging.BusKit;

namespace ORVEN.Tests.Messaging;

[Collection("Engine")]
public sealed class MessagingAllocationTests
{
    private int m_Calls;

    private void OnMessage() => m_Calls++;

    [Fact]
    public void ArgumentLessImmediateSend_AndItsDelivery_AllocateNothing()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger node = Node("Node", parent);
        node.Register(TestMsgs.Immediate, OnMessage);
        for (int i = 0; i < 100; i++)
            node.Send(TestMsgs.Immediate).Broadcast(TestMsgs.Immediate);

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
                node.Send(TestMsgs.Immediate).Broadcast(TestMsgs.Immediate);
        });

        Assert.Equal(0, allocated);
        // Each round makes two deliveries: 100 warm-up rounds give 200 and 1000 measured ones give
        // 2000. The total fits only if the measured block ran once, so a change in how often
        // LeastOf repeats it would show here.
        Assert.Equal(2200, m_Calls);
    }

    [Fact]
    public void ArgumentLessQueuedSends_AndTheFramesThatPumpThem_AllocateNothing()
    {
        using var session = Start();
        Messenger node = Node("Node");
        node.Register(TestMsgs.Plain, OnMessage);
        // The warm-up uses the same load of 100 messages per frame as the measurement, so storage
        // that grows with the queue has reached its size beforehand.
        for (int frame = 0; frame < 10; frame++)
        {
            for (int i = 0; i < 100; i++)
                node.Send(TestMsgs.Plain);
            session.Step(1);
        }

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                for (int i = 0; i < 100; i++)
                    node.Send(TestMsgs.Plain);
                session.Step(1);
            }
        });

        Assert.Equal(0, allocated);
        // 10 warm-up frames and 100 measured ones, with 100 messages each: 1000 + 10000.
        Assert.Equal(11000, m_Calls);
    }

    private static readonly MsgType<float> s_Value = MsgType.Declare<float>("AllocationTests::Value").Immediate();

    [Fact]
    public void RepeatedTypedSends_OfOneValue_AllocateNothing_AndEveryValueArrivesAsSent()
    {
        using var session = Start();
        Messenger node = Node("Node");
        // Sized in advance for the 10 warm-up values and the 1000 measured ones, because the list
        // growing inside the window would be counted as an allocation.
        var received = new List<float>(2048);
        node.Register<float>(s_Value, received.Add);
        for (int i = 0; i < 10; i++)
            node.Send(s_Value, 0.5f);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
                node.Send(s_Value, 0.5f);
        }));

        // A shared box must never blur values that compare equal but differ in their bits.
        received.Clear();
        // 0f and -0f are equal under ==, so reusing a box on that comparison would deliver the
        // wrong sign; NaN does not even equal itself. The sign and NaN checks below tell these
        // apart where a plain comparison could not.
        node.Send(s_Value, 0f).Send(s_Value, -0f).Send(s_Value, 2f).Send(s_Value, float.NaN);
        Assert.Equal(4, received.Count);
        Assert.False(float.IsNegative(received[0]));
        Assert.True(float.IsNegative(received[1]));
        Assert.Equal(2f, received[2]);
        Assert.True(float.IsNaN(received[3]));
    }

    /// <summary>
    /// Here the value changes with every send, so reusing the last box would not help: the value
    /// has to reach typed handlers without being boxed at all.
    /// </summary>
    [Fact]
    public void ImmediateTypedSendsAndBroadcasts_OfChangingValues_AllocateNothing_WhenOnlyTypedHandlersListen()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        Messenger node = Node("Node", parent);
        long sum = 0;
        node.Register<int>(TestMsgs.IntImmediate, v => sum += v);
        for (int i = 0; i < 100; i++)
        {
            node.Send(TestMsgs.IntImmediate, i);
            Messenger.Root.Broadcast(TestMsgs.IntImmediate, i);
        }

        sum = 0;
        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                node.Send(TestMsgs.IntImmediate, i);
                Messenger.Root.Broadcast(TestMsgs.IntImmediate, -2 * i);
            }
        });

        Assert.Equal(0, allocated);
        // Each round adds i and then -2 * i, a net -i, so the sum over 0 to 999 is -499500. The
        // differing factors make a lost or swapped value change the result.
        Assert.Equal(-999 * 1000 / 2, sum);
    }

    // A type first heard in a steady frame (a timer's first tick, a rare event) goes through relays
    // that have never delivered it: their first deliveries must find what they need made already.
    [Fact]
    public void TheFirstBroadcastsOfAType_ThroughRelaysThatNeverDeliveredIt_AllocateNothing()
    {
        using var session = Start();
        Messenger parent = Node("Parent");
        var children = new Messenger[20];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = Node("Child" + i, parent);
            children[i].Register(TestMsgs.Immediate, OnMessage);
            children[i].Register(TestMsgs.ImmediateOther, OnMessage);
        }
        // Another type, delivered through the same nodes, warms the delivery path itself up.
        for (int i = 0; i < 10; i++)
            Messenger.Root.Broadcast(TestMsgs.ImmediateOther);

        // Measured once: only the first deliveries are in question.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
            Messenger.Root.Broadcast(TestMsgs.Immediate);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Ten warm-up and three measured broadcasts reach each of the 20 children, which makes 260
        // calls.
        Assert.Equal(13 * children.Length, m_Calls);
    }
}
