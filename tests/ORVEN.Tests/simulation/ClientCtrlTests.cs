/*
 * Exercises a client's visit from the walk in, through waiting and losing patience, to leaving,
 * following a player or sitting down at a lawyer's desk. The office comes from a ClientKit: Spawn
 * hands over a client still walking in, Seated one that already sits and waits. A test then sends
 * messages or dialog answers, or calls the client directly, steps the session so that they take
 * effect, and checks the client's state, the seat's occupant and the messages heard. Listeners
 * have to be registered before the event they are to catch. Times are measured as frame counts
 * multiplied by the session's Dt, 0.05 seconds unless a test changes it.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using Stage;
using Stage.Routines;
using static ORVEN.UI.Screens.ClientLawyerView;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. The tests need that because they share
/// static state, such as the content set through DataCtrl and Stage.Clock.
/// </summary>
[Collection("Engine")]
public sealed class ClientCtrlTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own office. The field is
    /// not readonly because the tests that need a shut-in seat dispose this kit and put another in
    /// its place; Dispose then releases whichever one is current.
    /// </summary>
    private ClientKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Takes seconds, whereas Session.Step takes a number of frames: Step(2f) covers 40 frames at
    /// 0.05 seconds, Session.Step(2) only two.
    /// </summary>
    private void Step(float inSeconds) => m_Kit.Session.StepSeconds(inSeconds);

    // ---- the visit ----

    [Fact]
    public void Visit_WalksIn_WaitsTheIdleTime_ThenSitsInTheBestSeat_WithItsSounds()
    {
        int walkIns = 0, sits = 0;
        ClientCtrl client = m_Kit.Spawn();
        // Read before any frame is stepped, so the walk-in sound has to start within the spawn
        // itself.
        walkIns = DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_WALK_IN);
        // The expected 1 / 5 + 3 = 3.2 seconds are 64 frames of 0.05. The upper bound of 3.4
        // leaves four more frames for the changes between actions.
        int spawned = m_Kit.Session.Frame;
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 200, "the idle time to pass");
        // 1 unit at 5 per second, then 3 seconds standing.
        Assert.InRange((m_Kit.Session.Frame - spawned) * m_Kit.Session.Dt, 3.2f, 3.4f);

        // IsSitting turns true before the client has slid into place. The sound is therefore
        // counted at this moment, while the exact position is checked only once the action is
        // "Waiting".
        m_Kit.Session.StepUntil(() => client.IsSitting, 200, "the client to sit");
        sits = DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_SIT_DOWN);
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "Waiting", 20, "the slide into the seat");

        Assert.Equal(1, walkIns);
        Assert.Equal(1, sits);
        // All three seats are free and 'a' and 'b' lie nearer to the entrance, so 'c' can only win
        // through the higher priority number of its area.
        Assert.Same(m_Kit.High.Seats[0].Seat, client.Seat);
        Assert.Same(client, m_Kit.High.Seats[0].Occupant);
        Assert.Equal(m_Kit.Centre('c'), client.Transform.Position);
        // Walkers coming for a seated client stop at the seat's entrance.
        Assert.Equal(m_Kit.World.Mesh!.GetNodeForPosition(m_Kit.High.Seats[0].Position), client.Navigator!.FollowerNode);
        Assert.Equal(ClientCtrl.StatusID.Normal, client.Status);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    /// <summary>
    /// The first two rows pin the upper edge: exactly 12 is still no rage, 11.9 already is Low. The
    /// other rows give one value for each of the remaining levels.
    /// </summary>
    [Theory]
    [InlineData(12f, ClientCtrl.RageLevel.None)]
    [InlineData(11.9f, ClientCtrl.RageLevel.Low)]
    [InlineData(8.9f, ClientCtrl.RageLevel.Moderate)]
    [InlineData(5.9f, ClientCtrl.RageLevel.High)]
    [InlineData(0f, ClientCtrl.RageLevel.Extreme)]
    public void Rage_FollowsTheThresholds_AndIsAnnouncedOnlyOnAChange(float inPatience, ClientCtrl.RageLevel inLevel)
    {
        ClientCtrl client = m_Kit.Seated();
        // With patience running, the step below would take 0.05 off before the check, and the row
        // with 12 would be tested at 11.95.
        client.SetPatienceEnabled(false);
        client.UpdatePatience(inPatience);
        m_Kit.Session.Step();

        Assert.Equal(inLevel, client.Rage);
        // The patience jumps straight to its new value, so even the fall from None to Extreme
        // counts as one change and not as one for each level passed.
        Assert.Equal(inLevel == ClientCtrl.RageLevel.None ? 0 : 1, m_Kit.Count(client, ClientCtrl.MsgOutput_RageLevelChanged));
    }

    [Fact]
    public void PatienceAbove12_NeverAnnouncesARage()
    {
        ClientCtrl client = m_Kit.Seated();
        Step(7f);
        // Guards the premise: at one point per second the patience must still be above 12 after 7
        // seconds, or the missing announcement would prove nothing. A client that starts with 20
        // has about 13 left here.
        Assert.InRange(client.Patience, 12.1f, 13.5f);
        Assert.Equal(0, m_Kit.Count(client, ClientCtrl.MsgOutput_RageLevelChanged));
    }

    [Fact]
    public void GraceRunsDownFirst_AndWhatItCannotCoverComesOffThePatience()
    {
        ClientCtrl client = m_Kit.Seated();
        float patience = client.Patience;
        client.SetGracePatience(2f);
        // A single frame longer than the grace is needed to see the split within one update: of 3
        // seconds the grace covers 2, and the remaining 1 comes off the patience. The clock's
        // limit is raised first so that it does not cut the frame short.
        Stage.Clock.MaximumDeltaTime = 5f;
        m_Kit.Session.Dt = 3f;
        m_Kit.Session.Step();

        Assert.Equal(0f, client.GracePatience);
        Assert.Equal(patience - 1f, client.Patience, 3);
    }

    [Fact]
    public void SecondWait_GivesTheNormalGrace_AndNoSecondHelpedNotice()
    {
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Answer(client, Button.Wait);
        m_Kit.Session.Step();
        Assert.Equal(5f, client.GracePatience, 1);

        Step(3f);
        // The second answer sets the grace instead of adding to it: whatever is left of the first
        // 5 seconds, the result may not exceed 3. The first answer alone announces the evaluation,
        // but both send the client to a seat.
        m_Kit.Answer(client, Button.Wait);
        m_Kit.Session.Step(2);

        // 3 seconds, less the frame since.
        Assert.InRange(client.GracePatience, 2.85f, 3f);
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_OnEvaluated));
        Assert.Equal(2, m_Kit.Count(client, ClientCtrl.MsgOutput_OnGoToSeat));
        Assert.True(client.IsSitting);
    }

    [Fact]
    public void PatienceSwitchedOff_Freezes_AndSwitchedOnRunsOnFromTheSameValue()
    {
        ClientCtrl client = m_Kit.Seated();
        client.SetPatienceEnabled(false);
        float frozen = client.Patience;
        Step(2f);
        Assert.Equal(frozen, client.Patience);

        client.SetPatienceEnabled(true);
        Step(1f);
        // Patience falls by one per second, so one second after the restart it is about 1 below
        // the frozen value. The two frozen seconds are not charged afterwards, which would put it
        // about 3 below.
        Assert.InRange(client.Patience, frozen - 1.1f, frozen - 0.9f);
        Assert.Equal("Waiting", client.CurrentActionName);
    }

    [Fact]
    public void RunOutOfPatience_LeavesRaging_AndAtTheDoorCalmsDownAndWaits0Point4Seconds()
    {
        List<ClientState> raged = m_Kit.Hear(ClientMgr.MsgOutput_ClientLeftRaging);
        List<int> atDoor = m_Kit.Frames(ClientCtrl.MsgOutput_OnReachedDoorLeaving);
        ClientCtrl client = m_Kit.Seated();
        // Kept now because the client drops its state when it has left, while the announcement is
        // compared with this very object.
        ClientState state = client.State!;
        // Half a point lasts about 10 frames, well within the 40 allowed.
        client.UpdatePatience(0.5f);
        m_Kit.Session.StepUntil(() => client.Status == ClientCtrl.StatusID.Raging, 40, "the patience to run out");
        Assert.Equal(ClientCtrl.RageLevel.Extreme, client.Rage);
        Assert.False(client.IsSitting);
        Assert.Null(m_Kit.High.Seats[0].Occupant);

        // The rage falling back to None serves as the sign that the door is reached, so the
        // position read right after it is the place of the pause.
        m_Kit.Session.StepUntil(() => client.Rage == ClientCtrl.RageLevel.None, 400, "the client to reach the door");
        int reached = m_Kit.Session.Frame;
        Vector3 door = client.Transform.Position;
        m_Kit.Session.StepUntil(() => client.Transform.Position != door, 40, "the client to walk on");
        // The frame in which the first movement shows is no longer part of the pause, hence the
        // minus one: reached in frame 100 and moved in frame 109 gives 8 frames, or 0.4 seconds.
        // The 0.001 below allows for float rounding, the extra Dt above for a pause that ends
        // between two frames.
        float paused = (m_Kit.Session.Frame - reached - 1) * m_Kit.Session.Dt;

        Assert.InRange(paused, 0.4f - 0.001f, 0.4f + m_Kit.Session.Dt);
        Assert.Same(state, Assert.Single(raged));
        m_Kit.Session.StepUntil(() => client.State is null, 200, "the client to leave");
        Assert.Single(atDoor);
        Assert.Equal(0, m_Kit.Clients.Pool!.OutCount);
        Assert.Empty(m_Kit.Clients.SpawnedClients);
    }

    [Fact]
    public void NoFreeSeat_LeavesAtOnceRagingWithoutASeat()
    {
        // The kit has already enabled both areas, so they are switched off before the client is
        // let in. Spawn is used because Seated would wait for a client that never sits.
        m_Kit.Low.DisableUpgrade();
        m_Kit.High.DisableUpgrade();
        List<ClientState> noSeat = m_Kit.Hear(ClientMgr.MsgOutput_ClientLeftRagingNoSeat);
        ClientCtrl client = m_Kit.Spawn();
        m_Kit.Session.StepUntil(() => client.Status == ClientCtrl.StatusID.RagingNoSeat, 200, "the search for a seat");

        Assert.Equal(ClientCtrl.RageLevel.Extreme, client.Rage);
        Assert.Equal(0f, client.Patience);
        // The status changes as soon as the search fails, but the announcement follows only after
        // the sigh, so it needs a wait of its own.
        m_Kit.Session.StepUntil(() => noSeat.Count > 0, 100, "the sigh and the announcement");
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_OnPreLeave));
    }

    // ---- the player and the dialog ----

    [Fact]
    public void Interact_OpensTheFullDialog_ForAClientNotYetDealtWith()
    {
        ClientCtrl client = m_Kit.Seated();
        PlayerCtrl player = m_Kit.Player();
        m_Kit.Send(client, PlayerCtrl.MsgInput_Interact, player);
        m_Kit.Session.Step();

        Request opened = Assert.Single(m_Kit.Opened);
        Assert.Same(player, opened.Player);
        Assert.Same(client, opened.Client);
        Assert.Null(opened.Lawyer);
        Assert.False(opened.Minimized);
        Assert.False(opened.Following);
        Assert.True(client.IsSitting);
    }

    [Fact]
    public void Interact_WithAReturningClient_OpensTheCardMinimised_AndTheClientFollowsAtOnce()
    {
        // One refused day makes this a returning client, which follows without an answer from the
        // dialog and without an evaluation notice.
        ClientCtrl client = m_Kit.Seated(inDaysRefused: 1);
        PlayerCtrl player = m_Kit.Player();
        m_Kit.Send(client, PlayerCtrl.MsgInput_Interact, player);
        m_Kit.Session.Step();

        Request opened = Assert.Single(m_Kit.Opened);
        Assert.True(opened.Minimized);
        // The client follows by the end of this same frame, yet the request says it does not: it
        // carries the situation at the moment of the interaction.
        Assert.False(opened.Following);
        Assert.Same(client, player.CurrentClient);
        Assert.Same(player, client.FollowingPlayer);
        Assert.Equal("FollowPlayer", client.CurrentActionName);
        Assert.Equal(0, m_Kit.Count(client, ClientCtrl.MsgOutput_OnEvaluated));
    }

    [Fact]
    public void FindLawyer_MakesTheClientFollow_AndAFollowingClientOpensTheFullDialog()
    {
        ClientCtrl client = m_Kit.Seated();
        // The player stands away from the entrance of the client's seat, so the client may get up
        // at once. At the entrance it would stay seated, as the test below shows.
        PlayerCtrl player = m_Kit.Player('a');
        List<ClientCtrl> started = m_Kit.Hear(ClientCtrl.MsgOutput_OnStartFollowingPlayer);
        m_Kit.Answer(client, Button.FindLawyer, player);
        m_Kit.Session.StepUntil(() => started.Count > 0, 30, "the client to set off");

        Assert.Same(player, client.FollowingPlayer);
        Assert.Equal(ClientCtrl.RageLevel.None, client.Rage);
        Assert.Null(m_Kit.High.Seats[0].Occupant);
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_OnEvaluated));
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_StartFollowingPlayer));
        // Gives the client a few frames to get into its walk; either standing still or path
        // following will do before the player speaks to it again.
        m_Kit.Session.StepUntil(() => !client.Navigator!.IsMoving || client.Navigator.Mode == ORVEN.Simulation.Nav.Navigator.PathMode.Following, 5);

        m_Kit.Send(client, PlayerCtrl.MsgInput_Interact, player);
        m_Kit.Session.Step();
        Request opened = Assert.Single(m_Kit.Opened);
        Assert.False(opened.Minimized);
        Assert.True(opened.Following);
    }

    // The player talks to a seated client from the seat's entrance: the client standing up there
    // at once would stand in front of the player's figure, so it gets up as the player sets off.
    [Fact]
    public void FindLawyer_WithThePlayerAtTheSeatsEntrance_KeepsTheClientSeatedUntilThePlayerSetsOff()
    {
        ClientCtrl client = m_Kit.Seated();
        // A seat's Position is its entrance, the cell in front of it, and not the place where the
        // client sits, which is the centre of 'c'.
        PlayerCtrl player = m_Kit.Player(m_Kit.High.Seats[0].Position);
        List<ClientCtrl> started = m_Kit.Hear(ClientCtrl.MsgOutput_OnStartFollowingPlayer);
        m_Kit.Answer(client, Button.FindLawyer, player);
        m_Kit.Session.StepUntil(() => started.Count > 0, 30, "the client to start following");
        // A full second shows that the client really waits for the player and is not just slow to
        // rise. Until then it both follows and sits, so neither state rules out the other.
        Step(1f);
        Assert.Same(player, client.FollowingPlayer);
        Assert.True(client.IsSitting);
        Assert.Same(client, m_Kit.High.Seats[0].Occupant);

        m_Kit.Send(TutorialCtrl.MsgOutput_PlayerWalkTo, m_Kit.Centre('e'));
        m_Kit.Session.StepUntil(() => !client.IsSitting, 60, "the client to stand up");
        Assert.Null(m_Kit.High.Seats[0].Occupant);
        m_Kit.Session.StepUntil(() => client.Navigator!.Mode == ORVEN.Simulation.Nav.Navigator.PathMode.Following, 30, "the client to walk after the player");
        Assert.Same(player, client.FollowingPlayer);
    }

    [Theory]
    [InlineData(ClientCtrl.StatusID.Raging)]
    [InlineData(ClientCtrl.StatusID.NoRight)]
    public void Interact_IsIgnored_ByALeavingClient(ClientCtrl.StatusID inStatus)
    {
        ClientCtrl client = m_Kit.Seated();
        if (inStatus == ClientCtrl.StatusID.Raging)
            client.UpdatePatience(0f);
        else
            m_Kit.Answer(client, Button.NoRight);
        // The client must have begun to leave before the interaction is sent, or it could still
        // answer as a waiting one.
        m_Kit.Session.StepUntil(() => client.Status == inStatus, 20);

        m_Kit.Send(client, PlayerCtrl.MsgInput_Interact, m_Kit.Player());
        m_Kit.Session.Step();
        Assert.Empty(m_Kit.Opened);
    }

    [Fact]
    public void Click_OnAWaitingClient_CallsThePlayer_ButNotWhileItLeaves()
    {
        List<ClientCtrl> clicked = m_Kit.Hear(ClientCtrl.MsgOutput_Clicked);
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Send(client, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Same(client, Assert.Single(clicked));

        m_Kit.Answer(client, Button.ComeBackTomorrow);
        m_Kit.Session.Step();
        m_Kit.Send(client, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        // Still the one entry from the first click; the second adds none because the client is
        // leaving by then.
        Assert.Single(clicked);
    }

    [Fact]
    public void NoRight_SighsAndLeaves_AnnouncedAsRejected()
    {
        List<ClientState> rejected = m_Kit.Hear(ClientMgr.MsgOutput_ClientLeftRejected);
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Answer(client, Button.NoRight);
        m_Kit.Session.Step();
        Assert.Equal(ClientCtrl.StatusID.NoRight, client.Status);
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_NO_RIGHT));
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_STAND_UP));

        m_Kit.Session.StepUntil(() => rejected.Count > 0, 100, "the sigh and the announcement");
        // Checks the order as well as the presence: the sigh's message comes before the leaving
        // one. The literals have to match the names that the kit records through ToString.
        Assert.Equal(new[] { "ClientCtrl::PreLeave", "ClientCtrl::Leaving" },
            m_Kit.Heard(client).Where(h => h is "ClientCtrl::PreLeave" or "ClientCtrl::Leaving"));
        Assert.Equal(0, m_Kit.Count(client, ClientCtrl.MsgOutput_OnEvaluated));
    }

    [Fact]
    public void ComeBackTomorrow_LeavesWithoutASigh_CountsADayRefused_AndIsQueuedForTomorrow()
    {
        List<ClientState> tomorrow = m_Kit.Hear(ClientMgr.MsgOutput_ClientLeftTomorrow);
        ClientCtrl client = m_Kit.Seated();
        ClientState state = client.State!;
        m_Kit.Answer(client, Button.ComeBackTomorrow);
        m_Kit.Session.StepUntil(() => tomorrow.Count > 0, 10, "the announcement");

        Assert.Equal(ClientCtrl.StatusID.Tomorrow, client.Status);
        Assert.Equal(1, state.DaysRefused);
        Assert.Equal(1, m_Kit.Save.Spawner.QueuedCount);
        // The client counts as dealt with although no evaluation message is sent, so the flag and
        // the message must not be taken for the same thing.
        Assert.True(client.HasEvaluated);
        Assert.Equal(0, m_Kit.Count(client, ClientCtrl.MsgOutput_OnEvaluated));
        Assert.Equal(0, m_Kit.Count(client, ClientCtrl.MsgOutput_OnPreLeave));
    }

    [Theory]
    [InlineData(Button.Cancel)]
    [InlineData(Button.HasRight)]
    [InlineData(Button.Amendment2)]
    [InlineData(Button.NoMatch)]
    [InlineData(Button.ReplayVO)]
    public void OtherAnswers_ChangeNothing(Button inButton)
    {
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Answer(client, inButton, m_Kit.Player());
        m_Kit.Session.Step(3);
        Assert.Equal("Waiting", client.CurrentActionName);
        Assert.True(client.IsSitting);
        Assert.False(client.HasEvaluated);
    }

    [Fact]
    public void Dismiss_StopsFollowing_GivesGrace_AndTheClientWaitsThenSitsAgain()
    {
        ClientCtrl client = m_Kit.Seated();
        PlayerCtrl player = m_Kit.Player('a');
        m_Kit.Answer(client, Button.FindLawyer, player);
        m_Kit.Session.Step(10);

        // Called directly, so the state is checked before any frame passes and the grace is still
        // exactly 3. The messages are counted only after a step.
        client.Dismiss();
        Assert.Null(client.FollowingPlayer);
        Assert.Equal("WaitInPlace", client.CurrentActionName);
        Assert.Equal(3f, client.GracePatience);
        Assert.False(client.Navigator!.IsMoving);
        m_Kit.Session.Step();
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_StopFollowingPlayer));
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_OnGoToSeat));

        m_Kit.Session.StepUntil(() => client.CurrentActionName == "Waiting", 200, "the client to sit again");
        Assert.Same(client, m_Kit.High.Seats[0].Occupant);
    }

    [Fact]
    public void Match_WalksToTheLawyersDeskChair_AndTellsTheLawyerOnceSeated()
    {
        ClientCtrl client = m_Kit.Seated();
        PlayerCtrl player = m_Kit.Player('a');
        LawyerCtrl lawyer = m_Kit.Lawyer('b');
        int arrived = 0;
        // Registered on the lawyer's own object, because that is where the arrival is reported.
        Messenger.Require(lawyer).Register(ClientCtrl.MsgOutput_ArrivedAtDesk, () => arrived++);
        m_Kit.Answer(client, Button.FindLawyer, player);
        m_Kit.Session.Step(5);
        m_Kit.Answer(client, Button.Match, player, lawyer);
        m_Kit.Session.Step();
        Assert.Equal(ClientCtrl.StatusID.Lawyer, client.Status);
        Assert.Null(client.FollowingPlayer);

        m_Kit.Session.StepUntil(() => arrived > 0, 200, "the client to reach the desk");
        Assert.Equal(m_Kit.Centre('b'), client.Transform.Position);
        Assert.Equal(1, m_Kit.Count(client, ClientCtrl.MsgOutput_OnArrivedAtDeskChair));
        Assert.Same(lawyer, client.TargetLawyer);
    }

    [Fact]
    public void ClientAtADesk_PassesClicksAndInteractionsToItsLawyer()
    {
        ClientCtrl client = m_Kit.Seated();
        PlayerCtrl player = m_Kit.Player('a');
        LawyerCtrl lawyer = m_Kit.Lawyer('b');
        var toLawyer = new List<string>();
        Messenger.Require(lawyer).Register(InteractElement.MsgOutput_OnClicked, () => toLawyer.Add("clicked"))
            .Register<PlayerCtrl>(PlayerCtrl.MsgInput_Interact, p => toLawyer.Add(p == player ? "interact" : "?"));
        m_Kit.Answer(client, Button.Match, player, lawyer);
        // One frame is too short to reach the desk, so the client passes messages on from the
        // match onwards and not only once it sits there.
        m_Kit.Session.Step();

        m_Kit.Send(client, InteractElement.MsgOutput_OnClicked);
        m_Kit.Send(client, PlayerCtrl.MsgInput_Interact, player);
        m_Kit.Session.Step(2);
        Assert.Equal(new[] { "clicked", "interact" }, toLawyer);
        Assert.Empty(m_Kit.Opened);
    }

    // ---- the tutorial ----

    [Fact]
    public void TutorialHold_KeepsALeavingClientAtTheExit_UntilItIsSentBackToASeat()
    {
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Session.Step();
        // Sent ahead of the answer, so that the hold is in force before the client starts to
        // leave.
        m_Kit.Send(client, TutorialCtrl.MsgOutput_ClientDontLeaveOffice);
        m_Kit.Answer(client, Button.ComeBackTomorrow);
        // The held client has no action left at the exit, which shows as "null". It keeps its
        // state there instead of going back to the pool.
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "null", 200, "the client to reach the exit");
        Assert.Equal(m_Kit.Centre('x'), client.Transform.Position);
        Step(1f);
        Assert.NotNull(client.State);

        m_Kit.Send(client, TutorialCtrl.MsgOutput_ClientReturnToSeat);
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "Waiting", 200, "the client to sit again");
        // The return to the seat also undoes the answer: ComeBackTomorrow had set both the flag
        // and the status, and the client can now be dealt with afresh.
        Assert.False(client.HasEvaluated);
        Assert.Equal(ClientCtrl.StatusID.Normal, client.Status);
    }

    // ---- the walks that find no way ----

    private const string SHUT_IN = """
        d.s.......
        x.e.......
        ..........
        ..........
        ...a..###.
        ......#c#.
        ......#.#.
        ......###.
        """;

    /// <summary>
    /// In this picture 'c' and the cell below it are walled in on all sides, so no path leads
    /// there. As 'c' is the only seat, the client cannot turn to another one.
    /// </summary>
    [Fact]
    public void SeatWithoutAWay_IsTriedAgain_ThenTheClientIsPutAtItsEntranceAndSits()
    {
        m_Kit.Dispose();
        m_Kit = new ClientKit(SHUT_IN, inLowSeats: "", inHighSeats: "c");
        ClientCtrl client = m_Kit.Spawn();
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 200, "the idle time to pass");
        int started = m_Kit.Session.Frame;
        m_Kit.Session.StepUntil(() => client.IsSitting, 200, "the client to be put at the seat");
        float tried = (m_Kit.Session.Frame - started) * m_Kit.Session.Dt;

        // Four walks that each end a frame or two after they start, three half-seconds between them.
        Assert.InRange(tried, 1.5f, 2f);
        Assert.Single(m_Kit.Session.Log.Warnings, w => w.Text.Contains("found no way to the seat"));
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "Waiting", 20, "the slide into the seat");
        Assert.Equal(m_Kit.Centre('c'), client.Transform.Position);
    }

    [Fact]
    public void DeskChairWithoutAWay_StillSeatsTheClient_AndTheLawyerHearsOfIt()
    {
        m_Kit.Dispose();
        m_Kit = new ClientKit(SHUT_IN, inLowSeats: "a", inHighSeats: "");
        ClientCtrl client = m_Kit.Seated();
        LawyerCtrl lawyer = m_Kit.Lawyer('c');
        // The desk chair is entered from the shut-in cell below it.
        lawyer.Desk!.ClientSeat!.Entrance!.Position = m_Kit.Centre('c') + new Vector3(0f, 0f, -1f);
        int arrived = 0;
        Messenger.Require(lawyer).Register(ClientCtrl.MsgOutput_ArrivedAtDesk, () => arrived++);
        m_Kit.Answer(client, Button.Match, m_Kit.Player('e'), lawyer);
        m_Kit.Session.StepUntil(() => arrived > 0, 200, "the lawyer to hear of the client");

        Assert.Equal(m_Kit.Centre('c'), client.Transform.Position);
        // The waiting seat 'a' can be reached, so the only warning comes from the walk to the
        // desk.
        Assert.Single(m_Kit.Session.Log.Warnings, w => w.Text.Contains("found no way to the seat"));
    }

    // ---- the pool ----

    [Fact]
    public void Deactivate_GivesTheClientBack_AndTheNextVisitStartsClean()
    {
        ClientCtrl client = m_Kit.Seated();
        m_Kit.Answer(client, Button.FindLawyer, m_Kit.Player('a'));
        m_Kit.Session.Step(3);
        // Ends the visit while the client follows the player, so the player, the seat and the
        // state all have to be released, not just the scene object switched off.
        client.Deactivate();

        Assert.Null(client.State);
        Assert.Null(client.FollowingPlayer);
        Assert.Null(client.Seat);
        Assert.Equal(0, m_Kit.Clients.Pool!.OutCount);
        Assert.Null(m_Kit.High.Seats[0].Occupant);
        Assert.False(client.SceneObject.ActiveSelf);

        ClientCtrl next = m_Kit.Spawn("N1");
        Assert.Equal(ClientCtrl.StatusID.Normal, next.Status);
        Assert.False(next.HasEvaluated);
        Assert.Equal("WalkIn", next.CurrentActionName);
    }

    [Fact]
    public void DebugText_ShowsCaseActionPatienceWithGraceAndSolvability()
    {
        // U2 needs A4_Search, which the firm's only lawyer neither argues nor can learn, so it
        // shows as Unsolvable. The patience of 7.24 appears as 7.2, rounded to one decimal, with
        // the grace behind it.
        ClientCtrl client = m_Kit.Seated("U2");
        client.SetPatienceEnabled(false);
        client.UpdatePatience(7.24f);
        client.SetGracePatience(2f);
        var root = new SceneObject("Debug");
        var renderer = new ORVEN.Debug.ConsoleDebugRenderer(root.Transform, new SceneObject("Label").Add<Stage.UI.UIText>());
        client.RenderDebugText(renderer);
        renderer.Render();

        string text = renderer.GetLabel(0).Text;
        Assert.Contains("ID=U2", text);
        Assert.Contains("State=Waiting", text);
        Assert.Contains("Patience=7.2 +2.0", text);
        Assert.Contains("Solvability=Unsolvable", text);
    }
}
