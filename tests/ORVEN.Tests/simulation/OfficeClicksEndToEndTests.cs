using System.Numerics;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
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
    // 'l' the lawyer, 'k' the client's chair at its desk (entered from the row above).
    private const string OFFICE = """
        d.s......p
        x.e.......
        ..........
        ..........
        ...a.b.c..
        ..........
        ..k.....l.
        """;

    private readonly PlayerKit m_Kit = new(OFFICE);

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void ClickedClient_IsTakenToTheLawyerClicked_AndSitsAtItsDesk()
    {
        LawyerCtrl lawyer = Lawyer();
        List<Request> opened = m_Kit.Office.Opened;
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Seated();

        Click(client.Transform.Position);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog.IsOpen, 400, "the player to reach the client");
        Assert.Same(client, Assert.Single(opened).Client);
        Assert.Null(opened[0].Lawyer);

        Assert.True(m_Kit.Dialog.Answer(Button.FindLawyer));
        m_Kit.Session.StepUntil(() => client.FollowingPlayer != null, 10, "the client to follow");
        Assert.Same(client, m_Kit.Player.CurrentClient);
        Assert.True(m_Kit.Dialog.IsMinimized);

        Click(lawyer.Transform.Position);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog.IsOpen, 400, "the player to reach the lawyer");
        Assert.Same(lawyer, opened[^1].Lawyer);
        Assert.Same(client, opened[^1].Client);
        // The carried client walked behind the player.
        Assert.True(Vector3.Distance(client.Transform.Position, m_Kit.Player.Transform.Position) < 2f);

        var arrived = new List<int>();
        Messenger.Require(lawyer).Register(ClientCtrl.MsgOutput_ArrivedAtDesk, () => arrived.Add(Clock.FrameCount));
        Assert.True(m_Kit.Dialog.Answer(Button.Match, m_Kit.Office.DB.GetAmendment("A1_Speech")));
        m_Kit.Session.StepUntil(() => arrived.Count > 0, 400, "the client to sit at the desk");

        Assert.False(m_Kit.Player.HasClient);
        Assert.Null(client.FollowingPlayer);
        Assert.Same(lawyer, client.TargetLawyer);
        Assert.Equal(m_Kit.Office.Centre('k'), client.Transform.Position);
        Assert.Contains(ClientCtrl.MsgOutput_OnArrivedAtDeskChair.ToString(), m_Kit.Office.Heard(client));
        Assert.False(m_Kit.Dialog.IsOpen || m_Kit.Dialog.IsMinimized);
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

    private void Click(Vector3 inWorld)
    {
        Mouse.Click(m_Kit.ScreenPoint(inWorld + new Vector3(0f, 0.5f, 0f)));
        m_Kit.Session.Step();
    }

    // The lawyer's own side of the exchange (its clicks, and the dialog it opens for the carried
    // client) until the lawyers' behaviour lands: what the player and the client do is real.
    private LawyerCtrl Lawyer()
    {
        LawyerCtrl lawyer = m_Kit.Office.Lawyer('k');
        lawyer.Transform.Position = m_Kit.Office.Centre('l');
        OfficeCharacters.Clickable(lawyer.SceneObject, lawyer.SceneObject, new Vector3(0.8f, 1.6f, 0.8f), new Vector3(0f, 0.8f, 0f));
        Messenger messenger = Messenger.Require(lawyer);
        messenger.Register(InteractElement.MsgOutput_OnClicked, () => messenger.Broadcast(LawyerCtrl.MsgOutput_Clicked, lawyer))
            .Register<PlayerCtrl>(PlayerCtrl.MsgInput_Interact, player =>
                messenger.Broadcast(MsgInput_Open, new Request(player, player.CurrentClient, lawyer, false, false)));
        return lawyer;
    }
}
