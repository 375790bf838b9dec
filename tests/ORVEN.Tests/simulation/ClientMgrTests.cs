/*
 * Drives the client manager through whole days: the queue it builds, how many clients the arrival
 * curve asks for, when each one is let in, how they leave and when the day may end. A test usually
 * fills the save's spawner with returning clients first, calls Prepare to build the queue, then
 * moves the clock with Time or TimeEnd and steps the session. The order matters, because Prepare
 * is what draws the returning clients into the day's queue. Messages are heard a step after they
 * are raised, so checks on them follow a step.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ConsoleStats = ORVEN.Debug.ConsoleStats;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using Stage;
using Stage.Routines;
using Stage.Templates;
using static ORVEN.Core.DayCtrl;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class ClientMgrTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes this kit and builds another with a different office.
    /// Dispose then cleans up whichever kit is current.
    /// </summary>
    private ClientKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private ClientMgr Clients => m_Kit.Clients;

    private static CaseSolvability Solvability(ClientState inClient) => inClient.Case!.Solvability;

    /// <summary>
    /// Must run before Prepare, which empties the spawner into the day's queue. Queueing as many
    /// ids as the day has clients leaves no new cases to be picked, so the queue is fully known.
    /// </summary>
    private void Returning(params string[] inCases)
    {
        foreach (string id in inCases)
            m_Kit.Save.Spawner.QueueClient(m_Kit.Client(id, 1));
    }

    // ---- the queue ----

    [Fact]
    public void FirstDay_AsksForOneSolvableAndOneCaseWithoutARight_AndTheSolvableClientComesFirst()
    {
        // The day is set up for 5 clients, but the first-day condition cuts it to 2 and Prepare
        // writes that back into the parameters.
        DayParams day = ClientKit.Day(0, DayConditions.FirstDay, 5);
        m_Kit.Prepare(day);

        Assert.Equal(2, day.TotalClients);
        Assert.Equal(2, Clients.TotalClients);
        // The queue is let in from its end: the solvable case stands last in the list and is the
        // first to spawn.
        Assert.Equal(new[] { CaseSolvability.NoRight, CaseSolvability.Solvable }, Clients.QueuedClients.Select(Solvability));

        m_Kit.Time(0.6f);
        ClientCtrl first = Assert.Single(Clients.SpawnedClients);
        Assert.Equal(CaseSolvability.Solvable, first.State!.Case!.Solvability);
    }

    [Fact]
    public void LastDay_AsksForNoUnsolvableCase_TheyAreAskedForAsSolvableOnes()
    {
        // Asks the config for the plain split of 6 cases, to compare with what the manager makes
        // of it on the last day.
        var expected = new SessionCtrl.CaseRequest();
        m_Kit.Config.PopulateRequest(ref expected, 6, m_Kit.Save);
        // Guards the test itself: with no unsolvable case in the plain split, the checks below
        // would pass without proving anything.
        Assert.True(expected.UnsolvableCases > 0);

        m_Kit.Prepare(ClientKit.Day(6, DayConditions.LastDay, 6));

        Assert.DoesNotContain(CaseSolvability.Unsolvable, Clients.QueuedClients.Select(Solvability));
        // Unsolvable cases are turned into solvable ones rather than dropped, so the total stays
        // 6.
        Assert.Equal(expected.SolvableCases + expected.UnsolvableCases, Clients.QueuedClients.Count(c => Solvability(c) == CaseSolvability.Solvable));
        Assert.Equal(6, Clients.TotalClients);
    }

    /// <summary>
    /// The numbers are the solvable, unsolvable and no-right counts before and then after. A
    /// solvable client falls back to unsolvable, then no-right; an unsolvable one to no-right, then
    /// solvable; a no-right one to unsolvable, then solvable. For example, an unsolvable client
    /// against (1, 0, 1) gives (1, 0, 0), since no-right is tried before solvable. When all three
    /// are zero nothing is taken, so a count does not go below zero.
    /// </summary>
    [Theory]
    [InlineData(CaseSolvability.Solvable, 1, 1, 1, 0, 1, 1)]
    [InlineData(CaseSolvability.Solvable, 0, 1, 1, 0, 0, 1)]
    [InlineData(CaseSolvability.Solvable, 0, 0, 1, 0, 0, 0)]
    [InlineData(CaseSolvability.Unsolvable, 1, 1, 1, 1, 0, 1)]
    [InlineData(CaseSolvability.Unsolvable, 1, 0, 1, 1, 0, 0)]
    [InlineData(CaseSolvability.Unsolvable, 1, 0, 0, 0, 0, 0)]
    [InlineData(CaseSolvability.NoRight, 1, 1, 1, 1, 1, 0)]
    [InlineData(CaseSolvability.NoRight, 1, 1, 0, 1, 0, 0)]
    [InlineData(CaseSolvability.NoRight, 1, 0, 0, 0, 0, 0)]
    [InlineData(CaseSolvability.NoRight, 0, 0, 0, 0, 0, 0)]
    public void ReturningClient_TakesThePlaceOfItsKind_ElseOfTheNextKindLeft(CaseSolvability inKind, int inSolvable, int inUnsolvable,
        int inNoRight, int outSolvable, int outUnsolvable, int outNoRight)
    {
        var request = new SessionCtrl.CaseRequest { SolvableCases = inSolvable, UnsolvableCases = inUnsolvable, NoRightsCases = inNoRight };
        ClientMgr.TakeFromRequest(inKind, ref request);
        Assert.Equal((outSolvable, outUnsolvable, outNoRight), (request.SolvableCases, request.UnsolvableCases, request.NoRightsCases));
    }

    [Fact]
    public void ReturningClients_AreQueuedWithTheNewCases_InPlaceOfOnesOfTheirKind()
    {
        // Taken before the client is queued, as the split the day would have without anyone
        // returning.
        var planned = new SessionCtrl.CaseRequest();
        m_Kit.Config.PopulateRequest(ref planned, 6, m_Kit.Save);
        Returning("S5");
        ClientState back = m_Kit.Save.Spawner.QueuedCount == 1 ? PeekReturning() : null!;

        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 6));

        Assert.Equal(6, Clients.TotalClients);
        Assert.Contains(back, Clients.QueuedClients);
        Assert.Equal(0, m_Kit.Save.Spawner.QueuedCount);
        // The returning client uses up one solvable place, so the solvable count matches the plan
        // instead of being one higher.
        Assert.Equal(planned.SolvableCases, Clients.QueuedClients.Count(c => Solvability(c) == CaseSolvability.Solvable));
    }

    /// <summary>
    /// Gets at the queued client by taking the queue out and putting its first entry back. That
    /// restores the queue only when it holds exactly one client, which the caller checks first.
    /// </summary>
    private ClientState PeekReturning()
    {
        List<ClientState>? queued = null;
        m_Kit.Save.Spawner.DequeueClients(ref queued);
        m_Kit.Save.Spawner.QueueClient(queued[0]);
        return queued[0];
    }

    [Fact]
    public void ReturningClient_WhoseCaseIsGone_StaysHome_WithAnErrorNamingTheCase()
    {
        // A case id that the database does not hold, so resolving the client leaves it without a
        // usable case.
        var gone = new ClientState(SessionKit.Case("Retired_Case", null));
        gone.Resolve(m_Kit.DB);
        m_Kit.Save.Spawner.QueueClient(gone);
        // Two valid clients fill the day of 2 by themselves, which shows that the one left out
        // neither takes a place nor shrinks the total.
        Returning("S5", "N5");

        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 2));

        Assert.Equal(2, Clients.TotalClients);
        Assert.DoesNotContain(gone, Clients.QueuedClients);
        Assert.Single(m_Kit.Session.Log.Errors, e => e.Text.Contains("[ClientMgr]") && e.Text.Contains("\"Retired_Case\""));
    }

    [Fact]
    public void ClientToldToComeBackTomorrow_IsInTheNextDaysQueue_WithADayRefused()
    {
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 1));
        m_Kit.Time(1f);
        ClientCtrl client = Assert.Single(Clients.SpawnedClients);
        ClientState state = client.State!;
        m_Kit.Answer(client, ORVEN.UI.Screens.ClientLawyerView.Button.ComeBackTomorrow);
        // The client is put back in the spawner on its way out, so the next day may be prepared
        // only after it has left.
        m_Kit.Session.StepUntil(() => Clients.SpawnedClients.Count == 0, 400, "the client to leave");

        m_Kit.Prepare(ClientKit.Day(2, DayConditions.None, 1));

        // The same state object returns, not a new client with the same case, and so the refused
        // day stays counted on it.
        Assert.Same(state, Assert.Single(Clients.QueuedClients));
        Assert.Equal(1, state.DaysRefused);
    }

    // ---- the spawn target ----

    [Fact]
    public void Target_IsTheCurvesShareOfTheDay_Truncated()
    {
        Returning("S1", "S2", "S3", "N1", "N2");
        // A flat curve of 0.39 over 5 clients gives 1.95, which is cut to 1; rounding would let in
        // 2.
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 5, AnimationCurve.Constant(0f, 1f, 0.39f)));
        Assert.Equal(5, Clients.TotalClients);

        m_Kit.Time(0.5f);
        Assert.Equal(1, Clients.DesiredClients);
        Assert.Single(Clients.SpawnedClients);
    }

    [Fact]
    public void CurveAbove1_AsksForNoMoreThanTheQueueHolds()
    {
        Returning("S1", "S2", "N1");
        // A curve of 1.5 over 3 clients would ask for 4.5, so the target has to be capped at the 3
        // in the queue.
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 3, AnimationCurve.Constant(0f, 1f, 1.5f)));
        m_Kit.Time(0.1f);
        Assert.Equal(3, Clients.DesiredClients);
        // Pending clients are those asked for but not yet let in, so together with the spawned
        // ones they make up the target.
        Assert.Equal(3, Clients.PendingClients + Clients.SpawnedClients.Count);

        m_Kit.Session.StepUntil(() => Clients.QueuedClients.Count == 0 && Clients.PendingClients == 0, 400, "every client to be let in");
        // Keeps running after the queue is empty, to show that the spawn routine does not try to
        // take a client that is not there.
        m_Kit.Session.StepSeconds(1f);
        Assert.Empty(m_Kit.Session.Log.Exceptions);
    }

    [Fact]
    public void CurveEndingBelow1_StillLetsTheWholeQueueInOnceTheArrivalSpanIsOver()
    {
        Returning("S1", "S2", "S3", "N1", "N2");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 5, AnimationCurve.Linear(0f, 0f, 1f, 0.6f)));
        // Just before the end the curve gives 0.99 × 0.6 × 5 = 2.97, cut to 2. At 1 the curve
        // alone would give 3, but the whole queue of 5 is asked for, and it stays so past the end.
        // Otherwise two clients would never be let in and the day could not finish.
        m_Kit.Time(0.99f);
        Assert.Equal(2, Clients.DesiredClients);

        m_Kit.Time(1f);
        Assert.Equal(5, Clients.DesiredClients);
        m_Kit.Time(1.2f);
        Assert.Equal(5, Clients.DesiredClients);
    }

    // ---- the spawn routine ----

    private const string SIX_SEATS = """
        d.s.........
        x.e.........
        ............
        ............
        .a.b.c.f.g.h
        ............
        """;

    [Fact]
    public void WithThePoolOut_TheNextClientWaits_AndComesWithinAFifthOfASecondOfOneLeaving()
    {
        m_Kit.Dispose();
        // Rebuilt with six seats and no delay between clients, so that the pool of 6 is the only
        // thing that can hold back the seventh.
        m_Kit = new ClientKit(SIX_SEATS, "abcfgh", "", clients => clients.m_MinDelayBetweenClients = 0);
        m_Kit.Config.m_ClientIdleTime = 0.1f;
        Returning("S1", "S2", "S3", "S4", "N1", "N2", "N3");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 7));
        m_Kit.Time(1f);
        m_Kit.Session.StepUntil(() => Clients.SpawnedClients.Count == 6, 400, "six clients in the office");
        // Two idle seconds with everything else allowing a spawn show that the seventh client is
        // really waiting for the pool.
        m_Kit.Session.StepSeconds(2f);
        Assert.Equal(6, Clients.SpawnedClients.Count);
        Assert.Single(Clients.QueuedClients);

        Clients.SpawnedClients[0].Deactivate();
        int left = m_Kit.Session.Frame;
        m_Kit.Session.StepUntil(() => Clients.SpawnedClients.Count == 6, 20, "the seventh client");
        float waited = (m_Kit.Session.Frame - left) * m_Kit.Session.Dt;
        // The routine looks again within 0.2 seconds, and one step is added because the wait is
        // measured in whole steps.
        Assert.InRange(waited, m_Kit.Session.Dt, 0.2f + m_Kit.Session.Dt);
        Assert.Empty(Clients.QueuedClients);
    }

    [Theory]
    // A client that leaves the entrance quickly: the next one still waits the 3 seconds.
    [InlineData(0.1f)]
    // A client that stands in the entrance for a while holds the next one until it goes.
    [InlineData(5f)]
    public void NextClient_ComesOnlyOnceTheEntranceIsFree_AndNoSoonerThan3SecondsAfter(float inIdle)
    {
        m_Kit.Config.m_ClientIdleTime = inIdle;
        // Must listen before the day starts, or the first client's departure from the entrance
        // could be missed.
        List<int> leftEntrance = m_Kit.Frames(ClientCtrl.MsgOutput_OnLeftEntrance);
        Returning("S1", "S2");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 2));
        m_Kit.Time(1f);
        int first = m_Kit.Session.Frame;
        m_Kit.Session.StepUntil(() => Clients.SpawnedClients.Count == 2, 400, "the second client");
        int second = m_Kit.Session.Frame;

        // Both conditions must hold, so the later one sets the due frame: 3 seconds after the
        // first client, or the frame on which it left the entrance. At 60 steps a second the delay
        // is 180 frames. Two frames of slack allow for the routine noticing the change.
        int due = Math.Max(first + (int)MathF.Round(3f / m_Kit.Session.Dt), leftEntrance[0]);
        Assert.InRange(second, due, due + 2);
    }

    // ---- leaving ----

    [Theory]
    [InlineData(ClientCtrl.StatusID.NoRight, "ClientMgr::ClientLeftRejected")]
    [InlineData(ClientCtrl.StatusID.Raging, "ClientMgr::ClientLeftRaged")]
    [InlineData(ClientCtrl.StatusID.RagingNoSeat, "ClientMgr::ClientLeftRagedNoSeat")]
    [InlineData(ClientCtrl.StatusID.Tomorrow, "ClientMgr::ClientLeftTomorrow")]
    [InlineData(ClientCtrl.StatusID.Lawyer, null)]
    public void LeaveReason_IsAnnouncedByStatus(ClientCtrl.StatusID inStatus, string? inMessage)
    {
        // Collects the message names as text, so the expected strings are the names the types were
        // created with, which differ from the field names: ClientLeftRaging is announced as
        // ClientLeftRaged.
        var heard = new List<string>();
        Messenger leaves = Messenger.Require(new SceneObject("Leaves"));
        foreach (MsgType type in new MsgType[] { ClientMgr.MsgOutput_ClientLeftRejected, ClientMgr.MsgOutput_ClientLeftRaging,
            ClientMgr.MsgOutput_ClientLeftRagingNoSeat, ClientMgr.MsgOutput_ClientLeftTomorrow })
            leaves.Register(type, (Message m) => heard.Add(m.Type.ToString()));
        ClientCtrl client = m_Kit.Spawn();
        client.Status = inStatus;
        // The status has to be set before this call, since the manager picks the announcement from
        // it. A client with a lawyer leaves without one, and only the Tomorrow status puts the
        // client back in the spawner and counts a refused day.
        Clients.StartLeavingOffice(client);
        m_Kit.Session.Step();

        Assert.Equal(inMessage is null ? Array.Empty<string>() : [inMessage], heard);
        Assert.Equal(inStatus == ClientCtrl.StatusID.Tomorrow ? 1 : 0, m_Kit.Save.Spawner.QueuedCount);
        Assert.Equal(inStatus == ClientCtrl.StatusID.Tomorrow ? 1 : 0, client.State!.DaysRefused);
    }

    [Fact]
    public void LeavingInNormalStatus_IsReportedThroughTheAssertionAid_AndAnnouncesNothing()
    {
        List<ClientState> leaves = m_Kit.Hear(ClientMgr.MsgOutput_ClientLeftRejected);
        ClientCtrl client = m_Kit.Spawn();
        // A freshly spawned client is still in normal status, which gives no reason for leaving.
        // The call logs a warning and carries on instead of throwing.
        Clients.StartLeavingOffice(client);
        m_Kit.Session.Step();

        Assert.Contains(m_Kit.Session.Log.Warnings, w => w.Text.Contains("Client cannot leave office while in normal status"));
        Assert.Empty(leaves);
    }

    // ---- all clients with lawyers and the end of the day ----

    [Fact]
    public void AllClientsWithLawyers_OnlyOnceTheClockIsOut_NobodyIsToCome_AndEveryClientIsWithALawyer()
    {
        List<int> told = m_Kit.Frames(ClientMgr.MsgOutput_AllClientsWithLawyers);
        Returning("S1");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 1));
        m_Kit.Time(1f);
        ClientCtrl client = Assert.Single(Clients.SpawnedClients);
        // Two of the conditions fail here, as the clock still runs and the client has no lawyer.
        // TimeEnd then settles the first, and the silence that follows is due to the client alone.
        Clients.EvaluateAllClientsWithLawyer();
        m_Kit.TimeEnd();
        m_Kit.Session.Step();
        Assert.Empty(told);

        client.Status = ClientCtrl.StatusID.Lawyer;
        // Setting the status announces nothing by itself; this call makes the manager check the
        // conditions again.
        Clients.WentToLawyer(client);
        m_Kit.Session.Step();
        Assert.Single(told);

        // Told again whenever it holds: here when the day's end starts waiting for the office to empty.
        Routine wait = Routine.Start(Clients.WaitForNoClients());
        m_Kit.Session.Step();
        Assert.Equal(2, told.Count);
        Assert.True(wait.IsRunning);
        // The last client going away ends the wait and brings the third announcement, since an
        // empty office also counts as everyone being with a lawyer.
        client.Deactivate();
        m_Kit.Session.StepUntil(() => !wait.IsRunning, 12, "the office to empty");
        Assert.Equal(3, told.Count);
    }

    [Fact]
    public void WaitForNoClients_EndsAtOnceInAnEmptyOffice_AfterTellingTheLawyers()
    {
        List<int> told = m_Kit.Frames(ClientMgr.MsgOutput_AllClientsWithLawyers);
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 0));
        m_Kit.TimeEnd();
        m_Kit.Session.Step(2);
        // With no clients at all, the end of the clock is enough for the first announcement. It is
        // cleared so that the next check counts only the one made by the wait.
        Assert.Single(told);
        told.Clear();

        Routine wait = Routine.Start(Clients.WaitForNoClients());
        // A routine runs up to its first pause inside Start, so with nobody to wait for it has
        // finished before any step is taken.
        Assert.False(wait.IsRunning);
        m_Kit.Session.Step();
        Assert.Single(told);
    }

    [Fact]
    public void WaitForNoClients_HoldsWhileAClientIsToCome()
    {
        Returning("S1", "S2");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 2));
        m_Kit.Time(1f);
        Routine wait = Routine.Start(Clients.WaitForNoClients());
        Clients.SpawnedClients[0].Deactivate();
        // One second is less than the 3-second delay between clients, so the office is empty while
        // the second client is still pending. Watching only the spawned clients would end the day
        // too early here.
        m_Kit.Session.StepSeconds(1f);
        Assert.True(wait.IsRunning);
        Assert.Equal(1, Clients.PendingClients);
    }

    // ---- the world and the content ----

    [Fact]
    public void WorldUnload_ForgetsTheDay_StopsLettingClientsIn_AndSwitchesTheWaitingAreasOff()
    {
        Returning("S1", "S2", "S3");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 3));
        m_Kit.Time(1f);
        m_Kit.Send(WorldCtrl.MsgInput_UnloadWorld);

        Assert.Empty(Clients.QueuedClients);
        Assert.Equal((0, 0, 0), (Clients.PendingClients, Clients.DesiredClients, Clients.TotalClients));
        Assert.False(m_Kit.Low.UpgradeEnabled);
        Assert.False(m_Kit.High.UpgradeEnabled);
        // Longer than the 3-second delay, so a second client would have come if the spawn routine
        // were still running. The client already in the office stays.
        m_Kit.Session.StepSeconds(4f);
        Assert.Single(Clients.SpawnedClients);
    }

    [Fact]
    public void Pool_IsLoadedForAnyRequest_WithEveryClientBoundToTheManager_AndUnloadedAgain()
    {
        Assert.Equal(6, Clients.Pool!.Capacity);
        // Loading and unloading work whichever content type is named: the pool goes with one type
        // and comes back with another. The template must be unloaded too, not only the pool
        // reference cleared.
        m_Kit.World.Unload(GameLoader.ContentType.SharedEffects);
        Assert.Null(Clients.Pool);
        Assert.False(TemplateRegistry.Current.IsLoaded<ClientCtrl>());

        m_Kit.World.Load(GameLoader.ContentType.GameAvatars);
        Assert.Equal(6, Clients.Pool!.Capacity);
        ClientCtrl client = m_Kit.Spawn();
        // Deactivating a client is enough to hand it back to the pool, which only works if the
        // reloaded clients were bound to the manager again.
        client.Deactivate();
        Assert.Equal(0, Clients.Pool.OutCount);
        Assert.Empty(m_Kit.Session.Log.Errors);
    }

    [Fact]
    public void Console_ReportsTheDaysTotalAndTheClientsAskedFor()
    {
        Returning("S1", "S2", "S3");
        m_Kit.Prepare(ClientKit.Day(1, DayConditions.None, 3, AnimationCurve.Constant(0f, 1f, 0.5f)));
        m_Kit.Time(0.5f);
        var stats = new ConsoleStats();
        Clients.ReportStats(stats);

        Assert.True(stats.TryGetValue("Total Clients", out object? total));
        Assert.True(stats.TryGetValue("Clients Queued", out object? queued));
        // The queued figure is the number asked for so far, 0.5 × 3 = 1.5 cut to 1, and not the
        // length of the queue.
        Assert.Equal((3, 1), ((int)total!, (int)queued!));
        // Setting the property has no effect, and it goes on reading false.
        Clients.Paused = true;
        Assert.False(Clients.Paused);
    }
}
