/*
 * Plays the hiring of a lawyer through the store: open the list, click a candidate's hire button,
 * choose a desk, wait for the arrival. StoreKit supplies the store, the firm and the candidates;
 * Start sets the opening prestige and staff and has to run before OpenList. A hire passes through
 * IsChoosingDesk and stays IsHiring until it ends, so tests wait on those flags and then compare
 * the firm, the cards and the store's animator. Other tests cover scrolling, the badges, and hires
 * that are refused or cut short.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.UI;
using Xunit;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class LawyerHireViewTests : IDisposable
{
    /// <summary>
    /// Nine candidates is one more than the list has cards, so the limit can be tested.
    /// </summary>
    private readonly StoreKit m_Kit = new(inCandidates: 9);

    public void Dispose() => m_Kit.Dispose();

    private LawyerHireView Hire => m_Kit.Hire;

    private void OpenList()
    {
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Lawyers);
    }

    /// <summary>
    /// Single throws when no card or more than one card holds the lawyer, so this also checks that
    /// a candidate is shown exactly once.
    /// </summary>
    private LawyerHireSlot SlotOf(LawyerData inLawyer) => Hire.Slots.Single(s => s.Lawyer == inLawyer);

    /// <summary>
    /// Keeps the order of DeskButtons, so the first entry is the offered desk with the lowest
    /// index.
    /// </summary>
    private List<Button> ShownDeskButtons() => Hire.DeskButtons.Where(b => b.SceneObject.ActiveSelf).ToList();

    /// <summary>Clicks the candidate's hire button, then the first desk button, and waits for the list to come back.</summary>
    private void HireAtFirstDesk(LawyerData inLawyer)
    {
        m_Kit.Click(SlotOf(inLawyer).PurchaseButton!);
        m_Kit.Session.StepUntil(() => Hire.IsChoosingDesk, 10, "the desk buttons");
        m_Kit.Session.Step();
        m_Kit.Click(ShownDeskButtons()[0]);
        m_Kit.Session.StepUntil(() => !Hire.IsHiring, 200, "the new lawyer's arrival");
        m_Kit.Session.Step();
    }

    [Fact]
    public void AHire_AtTheFirstDeskButton_SeatsTheLawyerThere_AndShowsTheListAgain()
    {
        m_Kit.Start(inPrestige: 500);
        List<LawyerHireView.HireArgs> hires = m_Kit.Hear(LawyerHireView.MsgOutput_HiredLawyer);
        List<int> opened = m_Kit.Frames(LawyerHireView.MsgOutput_OnOpened);
        OpenList();
        LawyerData first = m_Kit.Candidates[0];

        m_Kit.Click(SlotOf(first).PurchaseButton!);
        m_Kit.Session.StepUntil(() => Hire.IsChoosingDesk, 10, "the desk buttons");
        // Asks for the free desks with the view's own message; the answers are collected in this
        // object. A button's position in DeskButtons is its desk's index, so both lists can be
        // compared directly.
        var offered = new LawyerHireView.SelectSeatArgs();
        ORVEN.Messaging.Messenger.Root.Broadcast(LawyerHireView.MsgInput_SelectAvailableDesks, offered);
        Assert.Equal(offered.AvailableDesks.Select(d => d.Index), ShownDeskButtons().Select(b => Array.IndexOf(Hire.DeskButtons.ToArray(), b)));
        Assert.False(m_Kit.Store.GetAnimator().GetBool("On"));
        Assert.True(m_Kit.Store.GetAnimator().GetBool("HireLawyerButtons"));
        // The store's panel has given way to the desk buttons, yet the hire view still counts as
        // showing.
        Assert.True(Hire.IsShowing);

        m_Kit.Session.Step();
        int desk = offered.AvailableDesks[0].Index;
        m_Kit.Click(Hire.DeskButtons[desk]);
        Assert.Equal([(first, desk)], hires.Select(h => (h.Lawyer, h.DeskID)));
        // The first candidate costs 100, so 500 - 100 = 400. It is already paid here, before the
        // lawyer has arrived.
        Assert.Equal(400, m_Kit.Firm.Prestige);
        Assert.Null(Hire.SelectedLawyer);

        m_Kit.Session.StepUntil(() => !Hire.IsHiring, 200, "the new lawyer's arrival");
        Assert.Same(m_Kit.Kit.Manager.GetDesk(desk), m_Kit.Kit.LawyerOf(first).Desk);
        Assert.True(m_Kit.Store.GetAnimator().GetBool("On"));
        Assert.False(m_Kit.Store.GetAnimator().GetBool("HireLawyerButtons"));
        // Once for OpenList and once when the list came back after the hire.
        Assert.Equal(2, opened.Count);
        Assert.False(SlotOf2(first));
    }

    // The hired candidate's card is cleared and hidden in its place.
    private bool SlotOf2(LawyerData inLawyer) => Hire.Slots.Any(s => s.Lawyer == inLawyer);

    [Fact]
    public void WithFiveLawyers_OneDeskButtonIsOffered_ThenTheFullyStaffedNotice()
    {
        // The firm starts with one lawyer, so four hires make five. Those hires took candidates 0
        // to 3, which makes candidate 4 the next one.
        m_Kit.Start(inPrestige: 5000, inHired: 4);
        OpenList();
        LawyerData next = m_Kit.Candidates[4];

        m_Kit.Click(SlotOf(next).PurchaseButton!);
        m_Kit.Session.StepUntil(() => Hire.IsChoosingDesk, 10, "the desk buttons");
        Assert.Single(ShownDeskButtons());
        m_Kit.Session.Step();
        m_Kit.Click(ShownDeskButtons()[0]);
        m_Kit.Session.StepUntil(() => !Hire.IsHiring, 200, "the new lawyer's arrival");

        Assert.Equal(6, m_Kit.Firm.NumLawyers);
        Assert.True(Hire.FullyStaffedNotice!.ActiveSelf);
        Assert.All(Hire.Slots, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.True(m_Kit.Store.GetAnimator().GetBool("FullyStaffed"));
        Assert.False(m_Kit.Store.GetAnimator().GetBool("ExpandCollapse"));
    }

    [Fact]
    public void AHiredCandidate_LeavesAHiddenCard_TheOthersKeepTheirPlaces_AndTheExpensiveEndIsNotOffered()
    {
        m_Kit.Start(inPrestige: 5000);
        OpenList();
        // Nine candidates, eight cards: the dearest is not offered.
        Assert.Equal(m_Kit.Candidates[..8], Hire.Slots.Select(s => s.Lawyer));
        Assert.DoesNotContain(Hire.Slots, s => s.Lawyer == m_Kit.Candidates[8]);

        HireAtFirstDesk(m_Kit.Candidates[1]);

        Assert.False(Hire.Slots[1].SceneObject.ActiveSelf);
        Assert.Null(Hire.Slots[1].Lawyer);
        // Cards 2 to 7 still hold candidates 2 to 7: the list does not move up to fill the gap at
        // card 1.
        Assert.Equal(m_Kit.Candidates[2..8], Hire.Slots.Skip(2).Select(s => s.Lawyer));
        Assert.Same(m_Kit.Candidates[0], Hire.Slots[0].Lawyer);
    }

    [Fact]
    public void TheHireButtons_FollowThePrestige()
    {
        // Exactly the third candidate's price, so a price equal to the prestige must still be
        // affordable. One point less, below, disables that third button and leaves the cheaper two
        // enabled.
        m_Kit.Start(inPrestige: CandidateCost(2));
        OpenList();
        Assert.Equal([true, true, true, false], Hire.Slots.Take(4).Select(s => s.PurchaseButton!.Interactable));

        GameCtrl.Session!.ChangePrestige(-1);
        m_Kit.Session.Step();
        Assert.Equal([true, true, false, false], Hire.Slots.Take(4).Select(s => s.PurchaseButton!.Interactable));
    }

    private static int CandidateCost(int inIndex) => StoreKit.CandidateCost(inIndex);

    [Fact]
    public void ExpandingByTheToggleOrABadge_ScrollsTheCardIntoView_ExpandAllDoesNot()
    {
        m_Kit.Start();
        OpenList();
        ScrollRect scroll = Hire.ScrollRect!;
        // 1 is the top of the list and smaller values lie further down.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Hire.ExpandAll();
        m_Kit.Session.Step(3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Hire.CollapseAll();
        m_Kit.Session.Step(3);

        // A card far enough down that the list has to scroll to show it whole.
        LawyerHireSlot low = Hire.Slots[6];
        low.ToggleExpansion();
        m_Kit.Session.Step(3);
        float afterToggle = scroll.VerticalNormalizedPosition;
        Assert.True(afterToggle < 0.99f, "the list scrolled down to the opened card: " + afterToggle);
        Rect view = scroll.Viewport!.WorldRect, card = low.SceneObject.RectTransform!.WorldRect;
        // Allows one unit of rounding at either edge.
        Assert.True(card.yMax <= view.yMax + 1f && card.yMin >= view.yMin - 1f, "the card " + card + " is inside the view " + view);

        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Close);
        m_Kit.Session.Step(20);
        // Opening the list again must put it back at the top, which also gives the badge check
        // below a known start.
        OpenList();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Amendment buttons count from 0, so 1 is the second amendment, A2.
        Hire.Slots[7].SelectAmendment(1);
        m_Kit.Session.Step(3);
        Assert.True(scroll.VerticalNormalizedPosition < 0.99f);
        Assert.True(Hire.Slots[7].IsExpanded);
        // A locked badge opens the rights review too.
        Assert.Equal([StoreKit.A2.ID], m_Kit.RightsReviews);
    }

    [Fact]
    public void ABadgeClick_OpensTheRightsReview_AtItsAmendment()
    {
        m_Kit.Start();
        OpenList();
        m_Kit.Click(Hire.Slots[0].m_AmendmentButtons[2].m_Locked.Button!);
        m_Kit.Session.Step(2);
        Assert.Equal([StoreKit.A3.ID], m_Kit.RightsReviews);
        Assert.True(Hire.Slots[0].IsExpanded);
    }

    [Fact]
    public void AHireRefused_BetweenTheClickAndTheDesk_LeavesFirmDesksAndListAsTheyWere()
    {
        // Just enough for the first candidate, so the hire can begin and reach the choice of a
        // desk.
        m_Kit.Start(inPrestige: CandidateCost(0));
        OpenList();
        LawyerData first = m_Kit.Candidates[0];
        m_Kit.Click(SlotOf(first).PurchaseButton!);
        m_Kit.Session.StepUntil(() => Hire.IsChoosingDesk, 10, "the desk buttons");
        // Written straight to the firm's state, after the hire button was accepted, so the price
        // can no longer be paid when the desk is clicked.
        m_Kit.Firm.Prestige = CandidateCost(0) - 1;
        // Desks that the firm does not have count as not occupied, so the same expression can be
        // compared before and after.
        bool[] occupied = Enumerable.Range(0, FirmState.MAX_DESKS).Select(i => m_Kit.Firm.GetDesk(i)?.Occupied ?? false).ToArray();
        m_Kit.Session.Step();

        m_Kit.Click(ShownDeskButtons()[0]);
        m_Kit.Session.StepUntil(() => !Hire.IsHiring, 200, "the hire's end");

        Assert.Equal(1, m_Kit.Firm.NumLawyers);
        Assert.Equal(CandidateCost(0) - 1, m_Kit.Firm.Prestige);
        Assert.Equal(occupied, Enumerable.Range(0, FirmState.MAX_DESKS).Select(i => m_Kit.Firm.GetDesk(i)?.Occupied ?? false));
        Assert.Same(first, Hire.Slots[0].Lawyer);
        Assert.True(m_Kit.Session.Log.Contains("Not enough prestige for hiring " + first.ID));
    }

    [Fact]
    public void WithNoFreeDesk_TheHireEndsAtOnce_WithAWarning_AndSendsNothing()
    {
        m_Kit.Start();
        for (int i = 0; i < FirmState.MAX_DESKS; i++)
            if (m_Kit.Kit.Manager.GetDesk(i) is { State: { } desk })
                desk.Occupied = true;
        List<LawyerHireView.HireArgs> hires = m_Kit.Hear(LawyerHireView.MsgOutput_HiredLawyer);
        OpenList();

        m_Kit.Click(Hire.Slots[0].PurchaseButton!);
        m_Kit.Session.Step(2);

        Assert.False(Hire.IsHiring);
        Assert.Null(Hire.SelectedLawyer);
        Assert.Empty(ShownDeskButtons());
        Assert.True(m_Kit.Store.GetAnimator().GetBool("On"));
        Assert.Empty(hires);
        Assert.True(m_Kit.Session.Log.Contains("[LawyerHireView] No free desk is offered for " + m_Kit.Candidates[0].ID + "; the hire ends."));
        // The list still takes a hire click.
        m_Kit.Click(Hire.Slots[1].PurchaseButton!);
        // A second warning shows that the second click began a hire of its own, so the first one
        // left nothing behind that blocks the list.
        Assert.Equal(2, m_Kit.Session.Log.Count("[LawyerHireView] No free desk is offered"));
    }

    [Fact]
    public void AHireWhoseStoreIsDisabled_ForgetsItsChoice_SoTheNextClickStartsAHire()
    {
        m_Kit.Start();
        OpenList();
        m_Kit.Click(Hire.Slots[0].PurchaseButton!);
        m_Kit.Session.StepUntil(() => Hire.IsChoosingDesk, 10, "the desk buttons");

        // Switches the store off in the middle of the desk choice, so the hire never gets its
        // answer.
        m_Kit.Store.SceneObject.SetActive(false);
        m_Kit.Session.Step();
        Assert.Null(Hire.SelectedLawyer);
        Assert.False(Hire.IsChoosingDesk);
        m_Kit.Store.SceneObject.SetActive(true);
        m_Kit.Session.Step();
        m_Kit.Open();
        m_Kit.Send(StoreView.Button.Lawyers);

        // Called directly rather than through a button. The selection can become the second
        // candidate only if the interrupted hire has been forgotten.
        Hire.ClickedHire(m_Kit.Candidates[1]);
        Assert.Same(m_Kit.Candidates[1], Hire.SelectedLawyer);
    }
}
