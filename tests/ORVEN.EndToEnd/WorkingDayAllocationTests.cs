using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Simulation;
using Stage;
using Stage.Analytics;
using Stage.Input;
using Stage.Routines;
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

        // The least of a few windows: a one-off of the runtime's lands in one, the frames' own allocations in each.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated > 0; window++)
        {
            long bytes = 0;
            for (int i = 0; i < 600; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Step();
                long frame = GC.GetAllocatedBytesForCurrentThread() - before;
                if (sink.LastFrame != Clock.FrameCount)
                    bytes += frame;
            }
            allocated = Math.Min(allocated, bytes);
        }

        Assert.True(GameCtrl.Day!.IsDayRunning);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// What the test sees of the office's characters: how many clients, and each one's action,
    /// walking and seat, each lawyer's action, the player's action and walking. A change means
    /// something happened to a character around this frame.
    /// </summary>
    private sealed class CharacterWatch
    {
        private readonly List<object?> m_Last = new();
        private readonly List<object?> m_Now = new();

        public bool Changed()
        {
            m_Now.Clear();
            WorldCtrl world = GameCtrl.World!;
            IReadOnlyList<ClientCtrl> clients = world.Clients!.SpawnedClients;
            m_Now.Add(clients.Count);
            foreach (ClientCtrl client in clients)
            {
                m_Now.Add(client.CurrentActionName);
                m_Now.Add(client.Navigator != null && client.Navigator.IsMoving);
                m_Now.Add(client.IsSitting);
            }
            foreach (LawyerCtrl lawyer in world.Lawyers!.ActiveLawyers)
                m_Now.Add(lawyer.CurrentAction);
            PlayerCtrl player = world.Player!;
            m_Now.Add(player.IsActing);
            m_Now.Add(player.Navigator != null && player.Navigator.IsMoving);
            bool changed = !m_Now.SequenceEqual(m_Last);
            m_Last.Clear();
            m_Last.AddRange(m_Now);
            return changed;
        }

        public static bool AnyoneWalking()
        {
            WorldCtrl world = GameCtrl.World!;
            foreach (ClientCtrl client in world.Clients!.SpawnedClients)
                if (client.Navigator != null && client.Navigator.IsMoving)
                    return true;
            return world.Player!.Navigator is { } walker && walker.IsMoving;
        }
    }

    /// <summary>Frames a character's change of action, walk or seat stays in view: its first-frame hooks, the parts its animator shows, the door it reaches.</summary>
    private const int AFTER_A_CHANGE = 3;

    /// <summary>
    /// The second working day of the host's game (and the third, should a one-off land in the second), clients walking in, waiting, served and walking
    /// out, lawyers preparing and at trial, after the first day and the day's first seconds as
    /// warm-up. A frame on which something begins is set aside, and only those frames allocate: a
    /// routine or a nested step begun (its enumerator is made by the code that begins it, as a
    /// character's next action or a door's swing), an object made (a client's avatar, an effect), a
    /// click on its way (the scripted player's, and the event system's answer to it), the frames
    /// just after a character's change of action, walk or seat (the first-frame hooks of what it
    /// turned on, the parts its animator shows, the door it reaches), the case analyzer the player
    /// asks once a day while it is out and just after (its scan's steps write its texts; the intake
    /// takes its input back and its answer), and the analytics keep-alive.
    /// Every other frame, many with someone walking, allocates nothing.
    /// </summary>
    [Fact]
    public void TheSecondWorkingDaysSteadyFrames_WithClientsInTheOffice_AllocateNothing()
    {
        var sink = new FrameMarkingSink();
        using var session = new EngineSession(seed: 1, dt: 1f / 60f);
        AnalyticsClient.Use(sink);
        // The player at the office serves the clients, as in the host.
        ORVEN.Autoplay.ScriptedPlayer.Playing = true;
        using AutoPlayer player = TheGame.PlayToTheFirstWorkingDay(session);
        bool DayRunning()
        {
            DayCtrl? day = GameCtrl.Day;
            return day != null && day.IsDayRunning;
        }
        // On to the next working day's start, and through its first seconds as warm-up.
        void IntoTheNextDay(string inWhat)
        {
            session.StepUntil(() =>
            {
                player.Frame();
                return DayRunning();
            }, 20000, inWhat);
            for (int i = 0; i < 300; i++)
            {
                session.Step();
                player.Frame();
            }
        }
        session.StepUntil(() =>
        {
            player.Frame();
            return !DayRunning();
        }, 20000, "the first working day's end");
        IntoTheNextDay("the second working day");

        RoutineScheduler routines = session.Engine.System<RoutineScheduler>();
        PointerInputSystem pointer = session.Engine.System<PointerInputSystem>();
        var watch = new CharacterWatch();
        ORVEN.UI.Screens.CaseAnalyzerView analyzer = ORVEN.Content.GameScene.FindGameView<ORVEN.UI.Screens.CaseAnalyzerView>()!;
        // One working day's steady frames, to its end.
        (long Bytes, int Steady, int Walking, string Where) SteadyFramesOfTheDay()
        {
            watch.Changed();
            int lastChange = Clock.FrameCount, steady = 0, walking = 0, lastAnalyzer = int.MinValue / 2;
            long allocated = 0;
            var allocating = new List<string>();
            for (int i = 0; DayRunning(); i++)
            {
                Assert.True(i < 20000, "The working day did not end within 20000 frames.");
                int begun = routines.BegunCount, made = session.Engine.MadeCount;
                bool clicking = pointer.PendingFrames > 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Step();
                long frame = GC.GetAllocatedBytesForCurrentThread() - before;
                if (watch.Changed())
                    lastChange = Clock.FrameCount;
                if (analyzer.IsExpanded)
                    lastAnalyzer = Clock.FrameCount;
                bool setAside = routines.BegunCount != begun || session.Engine.MadeCount != made || clicking || pointer.PendingFrames > 0
                    || Clock.FrameCount - lastChange <= AFTER_A_CHANGE || Clock.FrameCount - lastAnalyzer <= AFTER_A_CHANGE
                    || sink.LastFrame == Clock.FrameCount;
                if (!setAside)
                {
                    steady++;
                    if (CharacterWatch.AnyoneWalking())
                        walking++;
                    allocated += frame;
                    if (frame > 0 && allocating.Count < 10)
                        allocating.Add("frame " + Clock.FrameCount + ": " + frame + " B");
                }
                player.Frame();
            }
            return (allocated, steady, walking, string.Join(", ", allocating));
        }

        // The least of two days: a one-off of the runtime's, which a loaded machine can put inside
        // the frames, lands in one day only; the office's own allocations show on both.
        (long Bytes, int Steady, int Walking, string Where) day = SteadyFramesOfTheDay();
        if (day.Bytes > 0)
        {
            IntoTheNextDay("the third working day");
            (long Bytes, int Steady, int Walking, string Where) next = SteadyFramesOfTheDay();
            if (next.Bytes < day.Bytes)
                day = next;
        }

        Assert.True(day.Steady > 1000, "only " + day.Steady + " steady frames in the day");
        Assert.True(day.Walking > 300, "only " + day.Walking + " steady frames with someone walking");
        Assert.True(day.Bytes == 0, day.Bytes + " B over " + day.Steady + " steady frames: " + day.Where);
    }
}
