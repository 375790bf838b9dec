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
