/*
 * Checks which path and element the upgrade screen picks for a spot, what its buy button, path
 * dots and pooled spot buttons show, and how these follow purchases and pointer messages. Each
 * test places its spots first, then OpenOffice starts the firm and enters the office panel, and
 * Select clicks the button bound to a group. A purchase changes the firm and the selected element
 * at once, but the group's button catches up a frame later, so the order of steps and asserts
 * matters.
 */
using System.Numerics;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Xunit;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class UpgradeViewTests : IDisposable
{
    private readonly StoreKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private UpgradeView View => m_Kit.Upgrades;

    /// <summary>
    /// The setup runs on the firm before the store opens, after the prestige is set. The 20 frames
    /// at the end give the spot buttons time to grow in before they are clicked.
    /// </summary>
    private void OpenOffice(int inPrestige = 1000, Action<ORVEN.Core.State.FirmState>? inSetup = null)
    {
        m_Kit.Start(inPrestige, inSetup: inSetup);
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Office);
        m_Kit.Session.Step(20);
    }

    /// <summary>
    /// Single throws when no button, or more than one, holds the group, so each lookup also checks
    /// that the group has exactly one.
    /// </summary>
    private UpgradeButton ButtonOf(UpgradeGroup inGroup) => View.Buttons.Single(b => b.Group == inGroup);

    /// <summary>
    /// Call it for a group that is not selected yet, as the selected one's button is not clickable.
    /// </summary>
    private void Select(UpgradeGroup inGroup)
    {
        m_Kit.Click(ButtonOf(inGroup));
        m_Kit.Session.Step();
    }

    [Fact]
    public void AGroupWithEveryPathComplete_ShowsItsFirstPathsLastElementBought_NoPreview_BuyOff()
    {
        OfficeUpgradeGroup group = m_Kit.Spot("Lamps", new Vector3(-2f, 0f, 0f),
            [(Mode.Additive, ["lamp_a", "lamp_b"]), (Mode.Replace, ["plant"])]);
        OpenOffice(inSetup: firm =>
        {
            foreach (string id in new[] { "lamp_a", "lamp_b", "plant" })
                firm.PurchaseUpgrade(id);
        });
        Assert.True(ButtonOf(group).Complete);

        Select(group);

        Assert.Equal(0, View.SelectedPathIndex);
        // With nothing left to buy there is no cheapest next element, so the first path is taken
        // and its last element shown, here lamp_b.
        Assert.Same(group.UpgradePaths[0][1], View.SelectedUpgrade);
        Assert.True(View.SelectedUpgradeIsPurchased);
        Assert.False(View.ShowingPreview);
        Assert.False(View.PurchaseButton!.Interactable);
    }

    [Fact]
    public void TheCheapestNextElement_ChoosesThePath_AndEqualCostsTakeTheFirst()
    {
        // plant and couch cost the same; the lamp is cheaper but on the last path of the other spot.
        OfficeUpgradeGroup tie = m_Kit.Spot("Tie", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["plant"]), (Mode.Additive, ["couch"])]);
        // The next elements cost 250, 300 and 80, so the path at index 2 wins.
        OfficeUpgradeGroup cheap = m_Kit.Spot("Cheap", new Vector3(2f, 0f, 0f),
            [(Mode.Additive, ["tree"]), (Mode.Additive, ["sofa"]), (Mode.Additive, ["lamp_a"])]);
        OpenOffice();

        Select(tie);
        // Both paths start at 150, and the tie goes to the lower index.
        Assert.Equal(0, View.SelectedPathIndex);
        Assert.True(View.DisplayingCarousel);
        Assert.Equal(0, View.SelectedCarouselIndex);
        Assert.True(View.ShowingPreview);

        Select(cheap);
        Assert.Equal(2, View.SelectedPathIndex);
        Assert.Equal(3, View.CarouselDots.Count(d => d.SceneObject.ActiveSelf));
        // Selecting the second spot also released the first, without a Back in between.
        Assert.Equal(UpgradeButton.State.Idle, ButtonOf(tie).CurrentState);
    }

    [Fact]
    public void BuyingTheLastElement_ShowsItBoughtAtOnce_TheCompleteFaceAfterTheQueuedPurchase()
    {
        OfficeUpgradeGroup group = m_Kit.Spot("Lamp", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["lamp_a"])]);
        // lamp_a costs exactly 80, so this also covers the edge where the prestige just suffices
        // and ends at 0.
        OpenOffice(inPrestige: 80);
        Select(group);
        Assert.True(View.PurchaseButton!.Interactable);

        m_Kit.Click(View.PurchaseButton);

        Assert.True(View.SelectedUpgradeIsPurchased);
        Assert.Equal(0, m_Kit.Firm.Prestige);
        // The button is still incomplete here although the firm has paid; the next step delivers
        // the purchase to it.
        Assert.False(ButtonOf(group).Complete);
        m_Kit.Session.Step();
        Assert.True(ButtonOf(group).Complete);
        Assert.False(View.PurchaseButton.Interactable);
    }

    [Fact]
    public void AfterABuy_APathsDotTurnsBought_OnlyOnceThePathIsComplete()
    {
        OfficeUpgradeGroup group = m_Kit.Spot("Seats", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["couch", "sofa"]), (Mode.Additive, ["plant"])]);
        OpenOffice();
        Select(group);
        Assert.Equal(0, View.SelectedPathIndex);

        m_Kit.Click(View.PurchaseButton!);
        Assert.Equal(StoreKit_DOT, View.CarouselDots[0].Color);
        // The screen stays on the path just bought from: it moves on to sofa at 300 although plant
        // on the other path costs only 150.
        Assert.Same(group.UpgradePaths[0][1], View.SelectedUpgrade);

        m_Kit.Click(View.PurchaseButton!);
        Assert.Equal(ORVEN.Content.StoreScreen.DOT_BOUGHT, View.CarouselDots[0].Color);
    }

    /// <summary>
    /// The colour of a dot whose path still has something to buy.
    /// </summary>
    private static readonly Stage.Color StoreKit_DOT = ORVEN.Content.StoreScreen.DOT;

    [Fact]
    public void BuyingADependency_AddsTheDependentGroupsButton_WhileTheScreenIsOpen()
    {
        OfficeUpgradeGroup first = m_Kit.Spot("First", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["dep"])]);
        // The last argument names the upgrade that must be owned before this spot is offered.
        OfficeUpgradeGroup second = m_Kit.Spot("Second", new Vector3(2f, 0f, 0f), [(Mode.Additive, ["after_dep"])], ["dep"]);
        OpenOffice();
        // The partner's desk is on offer too.
        int before = View.ActiveButtonCount;
        Assert.DoesNotContain(View.Buttons, b => b.Group == second);

        Select(first);
        m_Kit.Click(View.PurchaseButton!);
        m_Kit.Session.Step();

        // One more, not the same number: the first spot keeps its button although its only element
        // is now bought.
        Assert.Equal(before + 1, View.ActiveButtonCount);
        Assert.Contains(View.Buttons, b => b.Group == second);
    }

    [Fact]
    public void OfficeHoversAndClicks_DriveTheButtons_ASelectedOneIncluded()
    {
        OfficeUpgradeGroup a = m_Kit.Spot("A", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["couch"])]);
        OfficeUpgradeGroup b = m_Kit.Spot("B", new Vector3(2f, 0f, 0f), [(Mode.Additive, ["plant"])]);
        OpenOffice();
        var sender = Messenger.Require(new Stage.SceneObject("Pointer"));

        // The pointer messages go straight to the spot's object, as if the mouse were over the
        // office itself and not over the screen button.
        sender.Send(b, PointerEvents.MsgOutput_OnEnter);
        m_Kit.Session.Step(2);
        Assert.Equal(UpgradeButton.State.Hover, ButtonOf(b).CurrentState);
        sender.Send(b, PointerEvents.MsgOutput_OnExit);
        m_Kit.Session.Step(2);
        Assert.Equal(UpgradeButton.State.Idle, ButtonOf(b).CurrentState);

        Select(a);
        Assert.False(ButtonOf(a).IsClickable);
        sender.Send(a, PointerEvents.MsgOutput_OnEnter);
        m_Kit.Session.Step(2);
        // Entering a selected spot must not turn its button to Hover, which would lose the
        // selected look.
        Assert.Equal(UpgradeButton.State.Selected, ButtonOf(a).CurrentState);

        // A click on another spot in the office moves the selection directly, with no need to
        // deselect first.
        sender.Send(b, PointerEvents.MsgOutput_OnClick);
        m_Kit.Session.Step(2);
        Assert.Same(b, View.SelectedGroup);
        Assert.Equal(UpgradeButton.State.Selected, ButtonOf(b).CurrentState);
        Assert.Equal(UpgradeButton.State.Idle, ButtonOf(a).CurrentState);
    }

    [Fact]
    public void MoreGroupsThanButtons_LeaveTheRestWithoutOne_SaidOnce()
    {
        // Two spots more than the pool holds; the partner's desk wants a button as well, so the
        // pool is sure to run out.
        for (int i = 0; i < ORVEN.Content.StoreScreen.UPGRADE_BUTTONS + 2; i++)
            m_Kit.Spot("Spot" + i, new Vector3(i * 0.2f - 2f, 0f, 0f), [(Mode.Additive, ["couch"])]);
        OpenOffice();
        Assert.Equal(ORVEN.Content.StoreScreen.UPGRADE_BUTTONS, View.ActiveButtonCount);
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Office);
        // Entering the panel again meets the same shortage, yet the log still holds a single
        // entry.
        Assert.Equal(1, m_Kit.Session.Log.Count("upgrade buttons, fewer than the office's groups"));
    }

    [Fact]
    public void SelectingTheSelectedGroupAgain_ChangesNothing()
    {
        OfficeUpgradeGroup group = m_Kit.Spot("Couch", new Vector3(-2f, 0f, 0f), [(Mode.Additive, ["couch"])]);
        OpenOffice();
        Select(group);
        UpgradeElement? shown = View.SelectedUpgrade;
        // Called directly because the button of a selected group takes no clicks.
        View.SelectGroup(group);
        Assert.Same(shown, View.SelectedUpgrade);
        Assert.True(View.ShowingPreview);
    }
}
