/*
 * Exercises the intake dialog by sending it open requests and answering through the kit, then
 * checks who hears the answer, when an answer is refused and how long the day stays held. Every
 * test goes through Open, which sends a request and steps one frame so that it is delivered before
 * anything is asserted. An accepted answer is also a queued message, so its effects are read only
 * after another step. The dialog and office come from the kit, while the day controller is linked
 * here so that its pause count can be read.
 */
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using static ORVEN.UI.Screens.ClientLawyerView;

namespace ORVEN.Tests.Simulation;

/// <summary>The intake dialog's stand-in in the player's small office, opened as clients and lawyers open it.</summary>
[Collection("Engine")]
public sealed class ClientLawyerViewStandInTests : IDisposable
{
    private readonly PlayerKit m_Kit = new();
    private readonly DayCtrl m_Day;

    public ClientLawyerViewStandInTests()
    {
        m_Day = new SceneObject("Day").Add<DayCtrl>();
        GameCtrl.Link(m_Day);
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Replaces whatever request the dialog holds. Without the step the message would still be
    /// waiting and Answer would run against the old state.
    /// </summary>
    private void Open(ClientCtrl inClient, LawyerCtrl? inLawyer = null, bool inbMinimized = false)
    {
        m_Kit.Office.Send(MsgInput_Open, new Request(m_Kit.Player, inClient, inLawyer, inbMinimized, false));
        m_Kit.Session.Step();
    }

    [Fact]
    public void Answer_ReachesThePlayerTheClientAndTheLawyer_InThatOrder_TheFrameAfterTheCall()
    {
        ClientCtrl client = m_Kit.Office.Seated();
        LawyerCtrl lawyer = m_Kit.Office.Lawyer('c');
        var heard = new List<(string Who, Button Result, int Frame)>();
        // All three listeners write to one list, so the order of its entries is the order of
        // delivery.
        foreach ((string who, Component target) in new (string, Component)[] { ("player", m_Kit.Player), ("client", client), ("lawyer", lawyer) })
            Messenger.Require(target).Register<Response>(MsgOutput_OnResponse, r => heard.Add((who, r.Result, Clock.FrameCount)));
        List<int> hidden = m_Kit.Office.Frames(MsgOutput_OnHidden);
        Open(client, lawyer);

        int called = Clock.FrameCount;
        Assert.True(m_Kit.Dialog.Answer(Button.Match, m_Kit.Office.DB.GetAmendment("A1_Speech")));
        Assert.Empty(heard);
        m_Kit.Session.Step();

        Assert.Equal(["player", "client", "lawyer"], heard.Select(h => h.Who));
        Assert.All(heard, h => Assert.Equal((Button.Match, called + 1), (h.Result, h.Frame)));
        Assert.Single(hidden);
        Assert.False(m_Kit.Dialog.IsOpen);
    }

    [Fact]
    public void Match_WithoutALawyer_IsRefused_AndNothingIsAnswered()
    {
        ClientCtrl client = m_Kit.Office.Seated();
        Open(client);
        Assert.False(m_Kit.Dialog.Answer(Button.Match));
        // An accepted answer arrives one frame after the call, so two steps leave time for a
        // wrongly sent one to show up.
        m_Kit.Session.Step(2);
        Assert.True(m_Kit.Dialog.IsOpen);
        Assert.Contains(m_Kit.Session.Log.Warnings, w => w.Text.Contains("A match needs a lawyer.", StringComparison.Ordinal));
        Assert.Equal("Waiting", client.CurrentActionName);
    }

    [Fact]
    public void Match_WithABusyLawyer_IsRefused()
    {
        ClientCtrl first = m_Kit.Office.Seated("S1");
        ClientCtrl second = m_Kit.Office.Seated("S2");
        LawyerCtrl lawyer = m_Kit.Office.Lawyer('x');
        // Occupies the lawyer with the first client by sending the response straight to it,
        // without going through the dialog.
        m_Kit.Office.Send(lawyer, MsgOutput_OnResponse, new Response(m_Kit.Player, first, lawyer, Button.Match, null));
        m_Kit.Session.Step();
        Assert.False(lawyer.IsAvailable);

        Open(second, lawyer);
        Assert.False(m_Kit.Dialog.Answer(Button.Match));
        Assert.Contains(m_Kit.Session.Log.Warnings, w => w.Text.Contains("is busy.", StringComparison.Ordinal));
        Assert.True(m_Kit.Dialog.IsOpen);
    }

    [Fact]
    public void FullRequest_HoldsTheDay_AMinimisedOneOrANewOneInItsPlaceDoesNot_AndTheAnswerLetsGo()
    {
        ClientCtrl first = m_Kit.Office.Seated("S1");
        ClientCtrl second = m_Kit.Office.Seated("S2");
        Open(first);
        Assert.Equal(1, m_Day.PauseCount);
        // A second request replaces the first; the day is held once.
        Open(second);
        Assert.Same(second, m_Kit.Dialog.Current!.Value.Client);
        Assert.Equal(1, m_Day.PauseCount);

        // Replacing a full request with a minimised one has to release the hold, taking the count
        // from 1 to 0.
        Open(first, inbMinimized: true);
        Assert.Equal(0, m_Day.PauseCount);
        Assert.True(m_Kit.Dialog.IsMinimized);

        // Opened in full again so that there is a hold for the answer to release.
        Open(second);
        Assert.True(m_Kit.Dialog.Answer(Button.Wait));
        m_Kit.Session.Step();
        Assert.Equal(0, m_Day.PauseCount);
        Assert.Null(m_Kit.Dialog.Current);
    }
}
