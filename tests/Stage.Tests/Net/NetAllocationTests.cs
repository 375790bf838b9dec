/*
 * Checks that stepping frames allocates nothing while a web request waits for its answer and a
 * host page is attached but idle.
 */
using Stage.HostPage;
using Stage.Net;
using Stage.Testing;

namespace Stage.Tests.Net;

[Collection("Engine")]
public sealed class NetAllocationTests
{
    [Fact]
    public void FramesWithARequestInFlight_AndAnIdleHostPage_AllocateNothing()
    {
        using var session = new EngineSession();
        using var service = LocalWebService.Start();
        service.Hold("held");
        HostPageBridge.Use(new ScriptedHostPage());
        using WebRequest request = WebRequest.Get(service.UrlOf("held"));
        request.Send();
        // Lets first-time allocations happen before the measurement.
        session.Step(10);

        long allocated = AllocationWindows.LeastOf(3, () => session.Step(100));

        // Shows that the request was in flight during all measured frames.
        Assert.False(request.IsDone);
        Assert.Equal(0, allocated);
    }
}
