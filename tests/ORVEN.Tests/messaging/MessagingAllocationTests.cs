using ORVEN.Messaging;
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            node.Send(TestMsgs.Immediate).Broadcast(TestMsgs.Immediate);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2200, m_Calls);
    }

    [Fact]
    public void ArgumentLessQueuedSends_AndTheFramesThatPumpThem_AllocateNothing()
    {
        using var session = Start();
        Messenger node = Node("Node");
        node.Register(TestMsgs.Plain, OnMessage);
        for (int frame = 0; frame < 10; frame++)
        {
            for (int i = 0; i < 100; i++)
                node.Send(TestMsgs.Plain);
            session.Step(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            for (int i = 0; i < 100; i++)
                node.Send(TestMsgs.Plain);
            session.Step(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(11000, m_Calls);
    }
}
