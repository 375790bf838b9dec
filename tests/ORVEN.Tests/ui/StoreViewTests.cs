/*
 * Checks how button messages move the store between its main menu, the hire, upgrade and ad
 * panels, and closed. Each test gets a fresh kit, which must be started before the store is
 * opened. Press clicks a button that is on show, while Send and the bare messengers hand the store
 * a value no visible button could give at that moment. Messages arrive after they are sent, so the
 * tests step frames before they look at the result.
 */
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Xunit;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class StoreViewTests : IDisposable
{
    private readonly StoreKit m_Kit = new(inCandidates: 9);

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void ASecondOpen_WhileShown_ChangesNothing()
    {
        m_Kit.Start();
        // Listening starts before the first open, so a repeated announcement would show up as a
        // second entry.
        List<int> opened = m_Kit.Frames(StoreView.MsgOutput_OnOpened);
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Lawyers);
        StoreView.Open();
        m_Kit.Session.Step(3);

        Assert.Single(opened);
        Assert.True(m_Kit.Hire.IsShowing);
        // The panel number is still the hire panel's, so the second open did not throw the player
        // back to the main menu.
        Assert.Equal(LawyerHireView.PANEL_TYPE, m_Kit.Store.GetAnimator().GetInteger("PanelType"));
    }

    [Fact]
    public void Back_WithASpotSelected_OnlyDeselects_ThenClosesTheSubMenus()
    {
        m_Kit.Spot("Couch", new Vector3(-2f, 0f, 1f), [(Mode.Additive, ["couch", "sofa"])]);
        m_Kit.Start();
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Office);
        UpgradeButton button = m_Kit.Upgrades.Buttons[0];
        // The button grows in after the panel opens; the click waits for its full size.
        m_Kit.Session.StepUntil(() => button.Transform.LocalScale.X >= 1f, 30, "the spot's button");
        m_Kit.Click(button);
        Assert.NotNull(m_Kit.Upgrades.SelectedGroup);

        m_Kit.Press(StoreView.Button.Back);
        Assert.Null(m_Kit.Upgrades.SelectedGroup);
        Assert.True(m_Kit.Upgrades.IsShowing);

        m_Kit.Press(StoreView.Button.Back);
        Assert.False(m_Kit.Upgrades.IsShowing);
        Assert.True(m_Kit.Store.IsShowing);
        Assert.Equal(0, m_Kit.Store.GetAnimator().GetInteger("PanelType"));

        // On the main menu it changes nothing.
        m_Kit.Send(StoreView.Button.Back);
        Assert.True(m_Kit.Store.IsShowing);
    }

    [Fact]
    public void Close_AnnouncesClosedBeforeTheHide_AndClosesEverySubMenu()
    {
        m_Kit.Start();
        m_Kit.Open();
        var order = new List<string>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        // Notes whether the store still shows at the moment the message arrives, not when it was
        // sent.
        ears.Register(StoreView.MsgOutput_Closed, () => order.Add("Closed " + m_Kit.Store.IsShowing));
        ears.Register(StoreView.MsgOutput_OnClosed, () => order.Add("OnClosed"));
        ears.Register(LawyerHireView.MsgOutput_OnClosed, () => order.Add("Hire closed"));
        ears.Register(UpgradeView.MsgOutput_OnClose, () => order.Add("Upgrades closed"));
        // Send is used because an open panel takes the main menu's buttons off show. All three
        // panels end up open, so the one Close has to shut each of them.
        m_Kit.Send(StoreView.Button.Lawyers);
        m_Kit.Send(StoreView.Button.Office);
        m_Kit.Send(StoreView.Button.Ad);

        m_Kit.Send(StoreView.Button.Close);
        m_Kit.Session.Step(2);

        Assert.False(m_Kit.Store.IsShowing);
        Assert.False(m_Kit.Hire.IsShowing || m_Kit.Upgrades.IsShowing || m_Kit.Ads.IsShowing);
        // The panels report first, then OnClosed, and Closed comes last, when the store no longer
        // shows.
        Assert.Equal(["Hire closed", "Upgrades closed", "OnClosed", "Closed False"], order);
    }

    [Fact]
    public void Reopened_ShowsTheListAtTheTop_CardsCollapsed_NoSpot_TheFirstAd()
    {
        m_Kit.Spot("Couch", new Vector3(-2f, 0f, 1f), [(Mode.Additive, ["couch"])]);
        m_Kit.Start();
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Lawyers);
        m_Kit.Hire.ExpandAll();
        m_Kit.Hire.ScrollDown();
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Office);
        m_Kit.Session.StepUntil(() => m_Kit.Upgrades.Buttons[0].Transform.LocalScale.X >= 1f, 30, "the spot's button");
        m_Kit.Click(m_Kit.Upgrades.Buttons[0]);
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Ad);
        m_Kit.Click(m_Kit.Ads.NextButton!);
        // Makes sure the ad really moved off index 0, so that finding 0 after the reopening means
        // a reset.
        Assert.Equal(1, m_Kit.Ads.SelectedIndex);
        m_Kit.Press(StoreView.Button.Close);
        // An open while the store still shows changes nothing, so the close has to run out first.
        m_Kit.Session.Step(20);

        m_Kit.Open();

        Assert.Equal(1f, m_Kit.Hire.ScrollRect!.VerticalNormalizedPosition, 3);
        Assert.All(m_Kit.Hire.Slots, s => Assert.False(s.IsExpanded));
        Assert.Null(m_Kit.Upgrades.SelectedGroup);
        Assert.Equal(0, m_Kit.Ads.SelectedIndex);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AClickOutsideTheButtons_IsIgnored(int inValue)
    {
        m_Kit.Start();
        m_Kit.Open();
        // C# casts any int to an enum without a check, so -1 and 5 reach the store as they are. It
        // must neither open a panel nor close.
        Messenger.Require(new SceneObject("Sender")).Send(m_Kit.Store, StoreView.MsgInput_Clicked, (StoreView.Button)inValue);
        m_Kit.Session.Step(2);
        Assert.True(m_Kit.Store.IsShowing);
        Assert.False(m_Kit.Hire.IsShowing || m_Kit.Upgrades.IsShowing || m_Kit.Ads.IsShowing);
    }

    [Fact]
    public void ClicksWhileHidden_AreDropped()
    {
        m_Kit.Start();
        List<int> closed = m_Kit.Frames(StoreView.MsgOutput_Closed);
        // The store is hidden after Start. Were the click kept until the next show, it would close
        // the store in the frames stepped after Open.
        Messenger.Require(new SceneObject("Sender")).Send(m_Kit.Store, StoreView.MsgInput_Clicked, StoreView.Button.Close);
        m_Kit.Session.Step(2);
        m_Kit.Open();
        m_Kit.Session.Step(2);
        Assert.Empty(closed);
        Assert.True(m_Kit.Store.IsShowing);
    }
}
