using ORVEN.Core;
using ORVEN.Host;
using Stage;
using Stage.Analytics;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The working day's steady frames in the whole game, as the host plays it, allocate nothing. The
/// one site left is the analytics keep-alive, every 30 s of the day: its event is recorded by the
/// client (this build's sink writes it to the log as a line), which is allowed on the frame it is
/// sent and on no other.
/// </summary>
[Collection("Engine")]
public sealed class WorkingDayAllocationTests
{
    /// <summary>The build's own sink, which also remembers the frame of the last event.</summary>
    private sealed class FrameMarkingSink : IAnalyticsSink
    {
        public int LastFrame = -1;

        public void Record(in AnalyticsEvent inEvent)
        {
            LastFrame = Clock.FrameCount;
            LogAnalyticsSink.Instance.Record(inEvent);
        }
    }

    [Fact]
    public void TheFirstWorkingDaysSteadyFrames_AfterWarmUp_AllocateNothing_ButTheAnalyticsKeepAlive()
    {
        var sink = new FrameMarkingSink();
        // The session's end resets the client's sink.
        using var session = new EngineSession(dt: 1f / 60f);
        AnalyticsClient.Use(sink);
        using AutoPlayer player = TheGame.PlayToTheFirstWorkingDay(session);
        // Past the day's intro and its first seconds, and past the first client's arrival: its walk
        // in and sit-down allocate at their events (the day's busiest stretch counts such sites by
        // phase in OfficeDayAllocationTests); seated and waiting, with nobody walking, the office's
        // frames are steady.
        session.Step(300);
        ORVEN.Simulation.ClientMgr clients = GameCtrl.World!.Clients!;
        session.StepUntil(() =>
        {
            player.Frame();
            return clients.SpawnedClients.Count > 0 && clients.SpawnedClients.All(c => c.IsSitting && c.CurrentActionName == "Waiting");
        }, 6000, "a client to sit and wait");
        session.Step(60);

        long allocated = 0;
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            if (sink.LastFrame != Clock.FrameCount)
                allocated += frame;
        }

        Assert.True(GameCtrl.Day!.IsDayRunning);
        Assert.Equal(0, allocated);
    }
}
