using System.Numerics;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.UI;
using Stage;
using Stage.Input;
using static ORVEN.UI.Screens.ClientLawyerView;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// A client taken from its seat to a lawyer's desk by clicks of the scripted mouse through the
/// office's camera: collider, raycaster, event system, pointer relay, interaction manager, player.
/// </summary>
[Collection("Engine")]
public sealed class OfficeClicksEndToEndTests : IDisposable
{
    private readonly PlayerKit m_Kit = new(PlayerKit.DESK_OFFICE);

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void ClickedClient_IsTakenToTheLawyerClicked_SitsAtItsDesk_AndTheLawyerPrepares()
    {
        LawyerCtrl lawyer = Lawyer();
        List<Request> opened = m_Kit.Office.Opened;
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Seated();

        Click(client.Transform.Position);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 400, "the player to reach the client");
        Assert.Same(client, Assert.Single(opened).Client);
        Assert.Null(opened[0].Lawyer);

        m_Kit.Answer(Button.FindLawyer);
        m_Kit.Session.StepUntil(() => client.FollowingPlayer != null, 10, "the client to follow");
        Assert.Same(client, m_Kit.Player.CurrentClient);
        Assert.Null(m_Kit.Dialog);
        Assert.NotNull(IntakeDriver.CardOf(m_Kit.Dialogs, client));

        Click(lawyer.Transform.Position);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 400, "the player to reach the lawyer");
        Assert.Same(lawyer, opened[^1].Lawyer);
        Assert.Same(client, opened[^1].Client);
        // The carried client walked behind the player.
        Assert.True(Vector3.Distance(client.Transform.Position, m_Kit.Player.Transform.Position) < 2f);

        var preparing = new List<int>();
        Messenger.Require(lawyer).Register(LawyerCtrl.MsgOutput_OnStartProcessing, () => preparing.Add(Clock.FrameCount));
        // Lee argues A1_Speech, the first badge.
        m_Kit.Answer(Button.Match, 0);
        m_Kit.Session.StepUntil(() => preparing.Count > 0, 400, "the lawyer to start preparing");

        Assert.False(m_Kit.Player.HasClient);
        Assert.Null(client.FollowingPlayer);
        Assert.Same(lawyer, client.TargetLawyer);
        Assert.Equal(m_Kit.Office.Centre('k'), client.Transform.Position);
        Assert.Contains(ClientCtrl.MsgOutput_OnArrivedAtDeskChair.ToString(), m_Kit.Office.Heard(client));
        Assert.Equal("PrepareForTrial", lawyer.CurrentAction);
        Assert.False(lawyer.IsAvailable);
        Assert.True(m_Kit.Dialogs.First!.IsFree() && m_Kit.Dialogs.Second!.IsFree());
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void FloorClicks_WalkThePlayerThere_OnlyDuringTheDay()
    {
        Vector3 start = m_Kit.Player.Transform.Position;
        Click(m_Kit.Office.Centre('k'));
        m_Kit.Session.Step(10);
        Assert.False(m_Kit.Player.IsActing);
        Assert.Equal(start, m_Kit.Player.Transform.Position);

        m_Kit.DayStart();
        m_Kit.ClickFloor(m_Kit.Office.Centre('k'));
        m_Kit.Session.StepUntil(() => !m_Kit.Player.IsActing, 400, "the walk");
        Assert.Equal(m_Kit.Office.Centre('k'), m_Kit.Player.Transform.Position);

        m_Kit.DayEnd();
        Click(start);
        m_Kit.Session.Step(10);
        Assert.False(m_Kit.Player.IsActing);
        Assert.Equal(m_Kit.Office.Centre('k'), m_Kit.Player.Transform.Position);
    }

    // The client's moment at the door: 3 seconds of 0.05 s frames.
    private const int IDLE_FRAMES = 60;

    // Walked in, standing at the door where it stays a moment before it looks for a seat.
    private ClientCtrl AtTheDoor()
    {
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Spawn();
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitInPlace", 400, "the client to walk in");
        return client;
    }

    [Fact]
    public void ClientClickedAsItsMomentAtTheDoorEnds_WaitsThereForThePlayer_WhoseCardOpensThere()
    {
        ClientCtrl client = AtTheDoor();
        Vector3 door = client.Transform.Position;
        // The player's character, seven cells off, is still on its way when the moment is over.
        m_Kit.Session.Step(IDLE_FRAMES - 5);
        Click(door);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 400, "the player to reach the client");

        Assert.Same(client, m_Kit.Dialog!.CurrentRequest.Client);
        Assert.Equal(door, client.Transform.Position);
        Assert.False(client.IsSitting);
        // Met, it goes on as before: the rest of its moment, then a seat.
        m_Kit.Session.StepUntil(() => client.IsSitting, 400, "the client to sit");
    }

    [Fact]
    public void ClientWhosePlayerTurnsAway_SetsOffWhenItsMomentIsOver()
    {
        ClientCtrl client = AtTheDoor();
        m_Kit.Session.Step(IDLE_FRAMES - 5);
        Click(client.Transform.Position);
        m_Kit.Session.StepUntil(() => m_Kit.Player.IsActing, 10, "the player to set off");
        m_Kit.ClickFloor(m_Kit.Office.Centre('k'));
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 10, "the client to set off");
        Assert.Empty(m_Kit.Office.Opened);
    }

    [Fact]
    public void PressOnAClientAsItsMomentEnds_StillClicksIt()
    {
        ClientCtrl client = AtTheDoor();
        Vector3 door = client.Transform.Position;
        m_Kit.Session.Step(IDLE_FRAMES - 3);
        // A child's press lasts a few frames: the moment is over before the button is let go.
        Mouse.Move(m_Kit.ScreenPoint(door + new Vector3(0f, 0.5f, 0f)));
        m_Kit.Session.Step();
        Mouse.Press();
        m_Kit.Session.Step(6);
        Mouse.Release();
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 400, "the player to reach the client");

        Assert.Same(client, m_Kit.Dialog!.CurrentRequest.Client);
        Assert.Equal(door, client.Transform.Position);
    }

    // A click pressed and let go in place on a client walking to its seat, which moves out from
    // under the pointer between the two: the player goes after it and its card opens.
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void ClientClickedOnItsWayToASeat_IsFollowed_AndItsCardOpens(int inFramesOnItsWay)
    {
        ClientCtrl client = AtTheDoor();
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 2 * IDLE_FRAMES, "the client to set off");
        m_Kit.Session.Step(inFramesOnItsWay);
        Mouse.Move(m_Kit.ScreenPoint(client.Transform.Position + new Vector3(0f, 0.5f, 0f)));
        m_Kit.Session.Step();
        Mouse.Press();
        m_Kit.Session.Step(4);
        Mouse.Release();
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 600, "the player to reach the client");
        Assert.Same(client, m_Kit.Dialog!.CurrentRequest.Client);
    }

    [Fact]
    public void PressWhereAClientWalkedByAWhileAgo_IsAClickOnTheFloor()
    {
        ClientCtrl client = AtTheDoor();
        m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 2 * IDLE_FRAMES, "the client to set off");
        Mouse.Move(m_Kit.ScreenPoint(client.Transform.Position + new Vector3(0f, 0.5f, 0f)));
        // Half a second later the pointer has rested on bare floor for longer than a frame's lag.
        m_Kit.Session.Step(10);
        Mouse.Press();
        m_Kit.Session.Step();
        Mouse.Release();
        m_Kit.Session.StepUntil(() => m_Kit.Player.IsActing, 10, "the player to set off");
        m_Kit.Session.StepUntil(() => !m_Kit.Player.IsActing, 400, "the walk");
        Assert.Empty(m_Kit.Office.Opened);
    }

    [Fact]
    public void PointerRestingOnAClientAtTheDoor_HoldsItThereForOneMoreMomentAtMost()
    {
        ClientCtrl client = AtTheDoor();
        Mouse.Move(m_Kit.ScreenPoint(client.Transform.Position + new Vector3(0f, 0.5f, 0f)));
        int frames = m_Kit.Session.StepUntil(() => client.CurrentActionName == "WaitingArea", 2 * IDLE_FRAMES + 5, "the client to set off");

        Assert.True(frames > IDLE_FRAMES + 5, frames + " frames");
        Assert.False(m_Kit.Player.IsActing);
    }

    private void Click(Vector3 inWorld)
    {
        Mouse.Click(m_Kit.ScreenPoint(inWorld + new Vector3(0f, 0.5f, 0f)));
        m_Kit.Session.Step();
    }

    // The partner at a desk whose client chair is 'k', clickable where it stands at 'l'.
    private LawyerCtrl Lawyer()
    {
        LawyerCtrl lawyer = m_Kit.Office.Lawyer('k');
        lawyer.Transform.Position = m_Kit.Office.Centre('l');
        lawyer.State = m_Kit.Office.Save.Firm.GetLawyer("Lee");
        OfficeCharacters.Clickable(lawyer.SceneObject, lawyer.SceneObject, null, new Vector3(0.8f, 1.6f, 0.8f), new Vector3(0f, 0.8f, 0f));
        return lawyer;
    }
}
