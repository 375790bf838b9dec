/*
 * Drives the pair of intake dialogs through whole conversations and checks who hears an answer,
 * what stays on screen and whether the day is held. Seated puts a client in the office, Reach or
 * ReachLawyer opens the dialog, and Click or Badge presses its parts; Following chains these until
 * a client trails the player and the dialog has shrunk to a card. Listeners set up in the
 * constructor fill m_Answers, m_Shown and m_Hidden, which the tests compare. A dialog is free,
 * showing or minimized, and many tests check a move between these states. xUnit builds a new
 * instance per test, so the lists start empty.
 */
using ORVEN.Audio;
using ORVEN.Autoplay;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Simulation;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Testing;
using static ORVEN.UI.Screens.ClientLawyerView;

namespace ORVEN.Tests.UI;

/// <summary>
/// The intake dialog in the small office with a real client, a lawyer and the player's character:
/// the player reaches them as after a click, and every answer is clicked on the dialog's buttons.
/// </summary>
[Collection("Engine")]
public sealed class ClientLawyerViewTests : IDisposable
{
    /// <summary>
    /// Built by a field initializer, so it exists before the constructor body adds the day and the
    /// lawyer to its office.
    /// </summary>
    private readonly PlayerKit m_Kit = new(PlayerKit.DESK_OFFICE);
    private readonly DayCtrl m_Day;
    private readonly LawyerCtrl m_Lawyer;
    /// <summary>
    /// One answer adds an entry per listener that hears it, in the order they are told: the player,
    /// the client, then the lawyer if the dialog was opened with one.
    /// </summary>
    private readonly List<(string Who, Response Answer)> m_Answers = new();
    private readonly List<TutorialTooltipUI.TooltipType> m_Shown = new();
    private readonly List<TutorialTooltipUI.TooltipType> m_Hidden = new();

    /// <summary>
    /// The lawyer must carry Lee's state, because several tests depend on Lee's two amendments, the
    /// first learned and the second still locked. DayStart comes last, so the day begins with the
    /// lawyer in place and the listeners registered.
    /// </summary>
    public ClientLawyerViewTests()
    {
        m_Day = new SceneObject("Day").Add<DayCtrl>();
        m_Lawyer = m_Kit.Office.Lawyer('k');
        m_Lawyer.Transform.Position = m_Kit.Office.Centre('l');
        m_Lawyer.State = m_Kit.Office.Save.Firm.GetLawyer("Lee");
        Listen(m_Kit.Player, "player");
        Listen(m_Lawyer, "lawyer");
        Messenger.Require(new SceneObject("Hears the tooltips"))
            .Register<TutorialTooltipUI.TooltipType>(TutorialTooltipUI.MsgInput_ShowTooltip, m_Shown.Add)
            .Register<TutorialTooltipUI.TooltipType>(TutorialTooltipUI.MsgInput_HideTooltip, m_Hidden.Add);
        m_Kit.DayStart();
    }

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    private ClientLawyerViewMgr Dialogs => m_Kit.Dialogs;

    /// <summary>
    /// Registers on the component itself, so an entry shows that this party was told and not merely
    /// that an answer was sent somewhere.
    /// </summary>
    private void Listen(Component inWho, string inName) =>
        Messenger.Require(inWho).Register<Response>(MsgOutput_OnResponse, r => m_Answers.Add((inName, r)));

    /// <summary>
    /// The client is heard under its own Name, so tests compare with client.Name and not with the
    /// case they asked for.
    /// </summary>
    private ClientCtrl Seated(string inCase = "S1")
    {
        ClientCtrl client = m_Kit.Office.Seated(inCase);
        Listen(client, client.Name);
        return client;
    }

    // The player's character reaches the client, as after a click on it.
    private ClientLawyerView Reach(ClientCtrl inClient)
    {
        // Sending the interaction straight to the client skips the mouse, but the player still has
        // to get there, hence the wait. The extra step gives the opened dialog one more frame
        // before a test looks at it.
        m_Kit.Office.Send(inClient, PlayerCtrl.MsgInput_Interact, m_Kit.Player);
        Session.StepUntil(() => m_Kit.Dialog != null, 5, "the dialog to open");
        Session.Step();
        return m_Kit.Dialog!;
    }

    /// <summary>
    /// Passes no client: the request is made for the one the player already carries, so a test
    /// calls Following first.
    /// </summary>
    private ClientLawyerView ReachLawyer()
    {
        m_Kit.Office.Send(m_Lawyer, PlayerCtrl.MsgInput_Interact, m_Kit.Player);
        Session.StepUntil(() => m_Kit.Dialog != null, 5, "the dialog at the lawyer");
        Session.Step();
        return m_Kit.Dialog!;
    }

    /// <summary>
    /// The two steps let the answer reach its listeners and the dialog change state before the
    /// caller asserts.
    /// </summary>
    private void Click(ClientLawyerView inDialog, Button inValue)
    {
        IntakeDriver.Click(Session, inDialog, inValue);
        Session.Step(2);
    }

    /// <summary>
    /// Picking a badge selects an amendment and sends no answer; Match or NoMatch has to follow for
    /// that.
    /// </summary>
    private void Badge(ClientLawyerView inDialog, int inIndex)
    {
        IntakeDriver.Click(Session, IntakeDriver.BadgeOf(inDialog, inIndex));
        Session.Step();
    }

    // A client sent to find a lawyer: it follows the player with its card down.
    private (ClientCtrl Client, ClientLawyerView Dialog) Following(string inCase = "S1")
    {
        // HasRight has to be clicked first, because FindLawyer is hidden until the decision
        // buttons replace the rights buttons. The answers to FindLawyer are cleared at the end, so
        // a test counts just what it causes itself. The returned dialog is no longer showing: it
        // is minimized and holds the client's card.
        ClientCtrl client = Seated(inCase);
        ClientLawyerView dialog = Reach(client);
        Click(dialog, Button.HasRight);
        Click(dialog, Button.FindLawyer);
        Session.StepUntil(() => client.FollowingPlayer != null, 10, "the client to follow");
        m_Answers.Clear();
        return (client, dialog);
    }

    private static bool ShowsPart(Component inPart) => IntakeDriver.Shows(inPart);

    /// <summary>
    /// HasRight is a step inside the dialog and not an answer: it swaps the button set and leaves
    /// the dialog open. The empty m_Answers after three more frames shows that nothing was sent
    /// late either.
    /// </summary>
    [Fact]
    public void HasRight_AnswersNothing_AndShowsTheDecisionButtons()
    {
        ClientCtrl client = Seated();
        ClientLawyerView dialog = Reach(client);
        Assert.Equal(ClientRequestView.BUTTONS_RIGHTS, dialog.ClientView!.Buttons);
        Assert.True(ShowsPart(IntakeDriver.ButtonOf(dialog, Button.NoRight)));
        Assert.False(ShowsPart(IntakeDriver.ButtonOf(dialog, Button.FindLawyer)));

        Click(dialog, Button.HasRight);
        Session.Step(3);

        Assert.Empty(m_Answers);
        Assert.True(dialog.IsShowing);
        Assert.Equal(ClientRequestView.BUTTONS_DECISION, dialog.ClientView.Buttons);
        Assert.False(ShowsPart(IntakeDriver.ButtonOf(dialog, Button.HasRight)));
        Assert.True(ShowsPart(IntakeDriver.ButtonOf(dialog, Button.FindLawyer)));
        // Comparing the whole list also proves that the tooltip was hidden once and that no other
        // one was.
        Assert.Equal([TutorialTooltipUI.TooltipType.TeamReview], m_Hidden);

        // The decision answers; the client's story was on the card.
        Click(dialog, Button.Wait);
        Assert.Equal(["player", client.Name], m_Answers.Select(a => a.Who));
        Assert.All(m_Answers, a => Assert.Equal(Button.Wait, a.Answer.Result));
        Assert.True(dialog.IsFree());
        Assert.Empty(Session.Log.Problems);
    }

    [Fact]
    public void FindLawyer_ShrinksTheDialogToTheClientsCard_AndTheClientFollows()
    {
        (ClientCtrl client, ClientLawyerView dialog) = Following();

        // The dialog and its client panel are separate here: IsShowing turns false on the dialog
        // while ClientView.IsShowing stays true for the card.
        Assert.False(dialog.IsShowing);
        Assert.True(dialog.IsMinimized(client));
        Assert.True(dialog.ClientView!.IsShowing);
        Assert.Equal(ClientRequestView.SUMMARY_SHRUNK, dialog.ClientView.Summary);
        // The expand control comes in with the shrinking animation, so it has to be waited for;
        // the state checked above is set before that.
        Session.StepUntil(() => ShowsPart(IntakeDriver.ExpandOf(dialog)), 20, "the card's summary");
        Assert.False(ShowsPart(IntakeDriver.ButtonOf(dialog, Button.FindLawyer)));
        Assert.Same(m_Kit.Player, client.FollowingPlayer);
        Assert.Same(client, m_Kit.Player.CurrentClient);
    }

    [Fact]
    public void TheLawyer_HearsOnlyADialogOpenedWithOne_AndTheAmendmentOnlyAfterABadge()
    {
        // The first client is answered without a lawyer being visited, so two entries are expected
        // and "lawyer" is missing although its listener is registered.
        ClientCtrl first = Seated("S1");
        Click(Reach(first), Button.NoRight);
        Assert.Equal(["player", first.Name], m_Answers.Select(a => a.Who));
        Assert.All(m_Answers, a => Assert.Null(a.Answer.Amendment));
        Session.Step(5);

        (ClientCtrl client, _) = Following("S2");
        // The dialog takes its lawyer from this visit. The client's panel then offers no buttons
        // of its own, and the answers come from the lawyer's panel.
        ClientLawyerView atLawyer = ReachLawyer();
        Assert.Same(m_Lawyer, atLawyer.CurrentRequest.Lawyer);
        Assert.True(atLawyer.LawyerView!.IsShowing);
        Assert.Equal(ClientRequestView.BUTTONS_NONE, atLawyer.ClientView!.Buttons);

        // Cancelled before a badge: the answer goes to the lawyer too, without an amendment.
        Click(atLawyer, Button.Cancel);
        Assert.Equal(["player", client.Name, "lawyer"], m_Answers.Select(a => a.Who));
        Assert.All(m_Answers, a => Assert.Null(a.Answer.Amendment));
        Assert.True(atLawyer.IsMinimized(client));

        // Without this the three entries of the cancelled visit would still be in the list, and
        // the next comparison would see six names.
        m_Answers.Clear();
        ClientLawyerView again = ReachLawyer();
        Badge(again, 0);
        Click(again, Button.Match);
        AmendmentData speech = m_Kit.Office.DB.GetAmendment("A1_Speech")!;
        Assert.Equal(["player", client.Name, "lawyer"], m_Answers.Select(a => a.Who));
        Assert.All(m_Answers, a => Assert.Same(speech, a.Answer.Amendment));
        Assert.All(m_Answers, a => Assert.Same(m_Lawyer, a.Answer.Lawyer));
        // The match closes the dialog for good: the lawyer and the amendment are forgotten.
        Assert.True(again.IsFree());
        Assert.Null(again.CurrentRequest.Lawyer);
        Assert.Null(again.CurrentAmendment);
        Session.StepUntil(() => m_Lawyer.CurrentAction == "PrepareForTrial", 10, "the lawyer to take the case");
    }

    [Fact]
    public void Cancel_ReturnsAnExpandedCardToTheCard_AndFreesAFreshDialog()
    {
        // First half: a dialog that was never a card has nothing to return to, so Cancel frees it
        // and the client does not follow.
        ClientCtrl fresh = Seated("S1");
        ClientLawyerView dialog = Reach(fresh);
        Click(dialog, Button.Cancel);
        Assert.True(dialog.IsFree());
        Assert.False(dialog.ClientView!.IsShowing);
        Assert.Null(fresh.FollowingPlayer);
        Session.Step(5);

        (ClientCtrl client, ClientLawyerView card) = Following("S2");
        // The expand control can be clicked only after the summary has appeared, so the wait has
        // to stay before the click.
        Session.StepUntil(() => ShowsPart(IntakeDriver.ExpandOf(card)), 20, "the card's summary");
        IntakeDriver.Click(Session, IntakeDriver.ExpandOf(card));
        Session.Step();
        Assert.True(card.IsShowing);
        Assert.Equal(ClientRequestView.SUMMARY_FULL, card.ClientView!.Summary);
        // The count goes from 0 to 1 on expanding and back to 0 on Cancel. A pause that was not
        // released would leave it at 1 and hold the day.
        Assert.Equal(1, m_Day.PauseCount);

        Click(card, Button.Cancel);
        Assert.False(card.IsShowing);
        Assert.True(card.IsMinimized(client));
        Assert.True(card.ClientView.IsShowing);
        Assert.Same(m_Kit.Player, client.FollowingPlayer);
        Assert.Equal(0, m_Day.PauseCount);
    }

    [Fact]
    public void NoMatchAtTheLawyer_ReachedFromTheCard_ReturnsToTheCard()
    {
        (ClientCtrl client, ClientLawyerView card) = Following();
        ClientLawyerView atLawyer = ReachLawyer();
        // The visit to the lawyer reuses the dialog that holds the card instead of taking the
        // second one, which is why NoMatch has a card to go back to.
        Assert.Same(card, atLawyer);
        // No match shows only once an amendment is selected.
        Assert.False(ShowsPart(IntakeDriver.ButtonOf(atLawyer, Button.NoMatch)));
        Badge(atLawyer, 0);
        Click(atLawyer, Button.NoMatch);

        // The lawyer is told last, so the final entry is the one it heard.
        Assert.Equal(Button.NoMatch, m_Answers[^1].Answer.Result);
        Assert.True(card.IsMinimized(client));
        Assert.True(card.ClientView!.IsShowing);
        Assert.False(card.LawyerView!.IsShowing);
        Assert.Same(m_Kit.Player, client.FollowingPlayer);
        Assert.True(m_Lawyer.IsAvailable);
    }

    [Fact]
    public void ASecondClient_HidesTheFirstCard_WhichComesBackWhenThePlayerSummonsIt()
    {
        (ClientCtrl first, ClientLawyerView card) = Following("S1");
        ClientCtrl second = Seated("S2");
        ClientLawyerView other = Reach(second);
        // There are two dialogs, and the first is kept for the carried client. Its card is hidden
        // while the other shows, yet IsMinimized stays true: it tells what the dialog holds, not
        // what is visible.
        Assert.NotSame(card, other);
        Assert.False(card.ClientView!.IsShowing);
        Assert.True(card.IsMinimized(first));

        // Answered without taking the second along: the player summons the carried client's card.
        List<ClientCtrl> summoned = m_Kit.Office.Hear(MsgInput_SummonMinimized);
        Click(other, Button.NoRight);
        Session.Step(2);
        Assert.Same(first, Assert.Single(summoned));
        Assert.True(card.ClientView.IsShowing);
        Assert.True(other.IsFree());
    }

    [Fact]
    public void BothDialogsInUse_OnlyARequestForACardTakesAnIdleOne_AndAnythingElseIsRefused()
    {
        (ClientCtrl first, ClientLawyerView card) = Following("S1");
        ClientCtrl second = Seated("S2");
        ClientLawyerView open = Reach(second);
        ClientCtrl third = Seated("S3");
        ClientCtrl fourth = Seated("S4");

        // A full request: refused, both dialogs as they were.
        m_Kit.Office.Send(MsgInput_Open, new Request(m_Kit.Player, third, null, false, false));
        Assert.Contains(Session.Log.Warnings, w => w.Text.Contains("[ClientLawyerViewMgr]") && w.Text.Contains(third.Name));
        Assert.Same(second, open.CurrentRequest.Client);
        Assert.True(open.IsShowing);
        Assert.True(card.IsMinimized(first));

        // The showing dialog is never opened again, not even for its own client.
        m_Kit.Office.Send(MsgInput_Open, new Request(m_Kit.Player, second, null, false, true));
        Assert.Contains(Session.Log.Warnings, w => w.Text.Contains(second.Name));
        Assert.Same(second, open.CurrentRequest.Client);

        // A card request takes the idle card: its client is the one the player carries from now on.
        m_Kit.Office.Send(MsgInput_Open, new Request(m_Kit.Player, fourth, null, true, false));
        Assert.True(card.IsMinimized(fourth));
        Assert.False(card.IsMinimized(first));
        Assert.Same(second, open.CurrentRequest.Client);
        // The old card's dismissal, queued by the player, finds nothing to close.
        m_Kit.Office.Send(MsgInput_Dismiss, first);
        Session.Step();
        Assert.True(card.IsMinimized(fourth));
    }

    [Fact]
    public void TheCaseAnalyzerTooltip_ComesOncePerSave_After20Seconds_AlsoWhileTheWorldIsPaused()
    {
        ClientCtrl client = Seated("S1");
        ClientLawyerView dialog = Reach(client);
        // The dialog pauses the World layer while a day runs; its own time goes on.
        PauseGroup.PauseLayer(ObjectLayer.World);
        // The tooltip is due at 20 seconds. Two frames are taken off for those already spent in
        // opening the dialog, which keeps this check just short of the limit; the next 0.2 seconds
        // carry the time past it.
        Session.StepSeconds(19.9f - Session.Dt * 2f);
        Assert.Empty(m_Shown);
        Session.StepSeconds(0.2f);
        Assert.Equal([TutorialTooltipUI.TooltipType.CaseAnalyzer], m_Shown);
        Assert.True(m_Kit.Office.Save.Tutorial.HasSeen(TutorialID.Callout_CaseAnalyzer));
        PauseGroup.ResumeLayer(ObjectLayer.World);

        // The same client is reached again and 25 seconds pass, longer than the 20 needed. The
        // list still holds one entry, because the save remembers that the callout was seen.
        Click(dialog, Button.Cancel);
        Session.Step(5);
        Reach(client);
        Session.StepSeconds(25f);
        Assert.Single(m_Shown);
    }

    [Fact]
    public void TheCaseAnalyzerTooltip_IsNotOffered_ForARequestAnsweredInTime()
    {
        ClientCtrl client = Seated("S1");
        ClientLawyerView dialog = Reach(client);
        // 10 and 15 seconds make 25, so a timer that kept running after the Cancel would have
        // shown the tooltip by the end. The save must not be marked either, or the callout would
        // be lost for a later client.
        Session.StepSeconds(10f);
        Click(dialog, Button.Cancel);
        Session.StepSeconds(15f);
        Assert.Empty(m_Shown);
        Assert.False(m_Kit.Office.Save.Tutorial.HasSeen(TutorialID.Callout_CaseAnalyzer));
    }

    [Fact]
    public void TheDay_IsHeldWhileADialogShows_NeverByACard_AndLetGoWhenTheDialogIsDisabled()
    {
        (ClientCtrl client, ClientLawyerView card) = Following();
        Assert.Equal(0, m_Day.PauseCount);
        Assert.True(card.ClientView!.IsShowing);

        // Expanding the analyzer locks the dialog's controls, so two things are held when it is
        // disabled: the day's pause and the lock.
        ClientLawyerView atLawyer = ReachLawyer();
        Assert.Equal(1, m_Day.PauseCount);
        Messenger.Root.Broadcast(CaseAnalyzerView.MsgOutput_OnExpand);
        Session.Step();
        Assert.False(atLawyer.m_ControlGroup!.Interactable);

        // Disabling skips the normal way of closing. The pause count must still drop to 0 and the
        // controls must be usable again, or the day would stay held by a dialog nobody can see.
        atLawyer.SceneObject.SetActive(false);
        Assert.False(atLawyer.IsShowing);
        Assert.Equal(0, m_Day.PauseCount);
        Assert.True(atLawyer.m_ControlGroup.Interactable);
        _ = client;
    }

    [Fact]
    public void TheCaseAnalyzerPulledOut_StopsTheButtons_UntilItIsPushedBack()
    {
        ClientLawyerView dialog = Reach(Seated());
        Messenger.Root.Broadcast(CaseAnalyzerView.MsgOutput_OnExpand);
        Session.Step();
        // This fails only if the click went through and an answer is already there. The answer
        // could also arrive some frames later, so the steps and the empty list below complete the
        // check.
        Assert.False(UiDriver.TryClick(Session, IntakeDriver.ButtonOf(dialog, Button.NoRight).SceneObject) && m_Answers.Count > 0);
        Session.Step(3);
        Assert.Empty(m_Answers);

        // The same button is clicked again, which shows that the analyzer was what held it back
        // and not the button itself.
        Messenger.Root.Broadcast(CaseAnalyzerView.MsgOutput_OnRetract);
        Session.Step();
        Click(dialog, Button.NoRight);
        Assert.NotEmpty(m_Answers);
    }

    [Fact]
    public void ALevelOneLawyer_UnlocksOnlyTheFirstBadge_AndLeavesBadgesPastItsAmendmentsHidden()
    {
        Following();
        ClientLawyerView atLawyer = ReachLawyer();
        // Badge 0 is the amendment Lee has learned and badge 1 the one still locked; a locked
        // badge is shown, unlike those past the end of the list.
        AmendmentButtonGroupLook(atLawyer, 0, inActive: true);
        AmendmentButtonGroupLook(atLawyer, 1, inActive: false);
        // Lee knows two amendments: the last two badges stay hidden, and their values select nothing.
        for (int i = 2; i < 4; i++)
        {
            var badge = atLawyer.LawyerView!.m_AmendmentButtons[i];
            Assert.False(badge.m_Active.Group!.ActiveSelf || badge.m_Locked.Group!.ActiveSelf);
        }
        // The message is sent directly because the fourth badge is hidden and cannot be clicked.
        // With two amendments its index, 3, is out of range and must leave the selection empty.
        m_Kit.Office.Send(atLawyer, MsgInput_Button, Button.Amendment4);
        Session.Step();
        Assert.Null(atLawyer.CurrentAmendment);
        Assert.False(atLawyer.LawyerView!.m_Animator!.GetBool("AmendmentSelected"));
    }

    /// <summary>
    /// Checks both groups, so a badge that shows its active and locked looks together, or neither,
    /// fails.
    /// </summary>
    private static void AmendmentButtonGroupLook(ClientLawyerView inDialog, int inIndex, bool inActive)
    {
        var badge = inDialog.LawyerView!.m_AmendmentButtons[inIndex];
        Assert.Equal(inActive, badge.m_Active.Group!.ActiveSelf);
        Assert.Equal(!inActive, badge.m_Locked.Group!.ActiveSelf);
    }

    [Fact]
    public void ALockedPick_DisablesMatchAndNoMatch_ShowsWhyAndPlaysTheLockedSound()
    {
        Following();
        ClientLawyerView atLawyer = ReachLawyer();
        LawyerMatchView panel = atLawyer.LawyerView!;
        // A locked badge can still be picked: it becomes the current amendment and its details are
        // shown, but neither answer can be given for it.
        Badge(atLawyer, 1);
        Session.Step();

        Assert.Equal(m_Kit.Office.DB.GetAmendment("A2_Arms"), atLawyer.CurrentAmendment);
        Assert.Equal(LawyerMatchView.LOCKED, panel.m_Animator!.GetInteger("AmendmentUnlocked"));
        // The arrow position counts from 1 while the badges count from 0, so badge 1 gives 2.
        Assert.Equal(2, panel.m_Animator.GetInteger("AmendmentArrowPosition"));
        Assert.False(panel.m_MatchButton!.Interactable);
        Assert.False(panel.m_NoMatchButton!.Interactable);
        Assert.True(ShowsPart(panel.m_NotSkilledText!));
        Assert.True(panel.StringContext.Contains(ORVEN.Text.DynamicMacros.LAWYER_FIRSTNAME));
        Assert.Contains(AudioResource.EVENTS.GAME_UI_LAWYER_MATCH_PANEL_LOCKED, UiKit.UiSounds());
        Assert.Same(m_Kit.Office.DB.GetAmendment("A2_Arms"), panel.m_AmendmentDetails!.CurrentAmendment);

        // A disabled Match clicked does nothing.
        Assert.False(UiDriver.TryClick(Session, panel.m_MatchButton.SceneObject) && m_Answers.Count > 0);
        Session.Step(3);
        Assert.Empty(m_Answers);
    }

    [Fact]
    public void UnlockedPicks_Give2ForTheFirst_Then1()
    {
        // Raised before the visit, because the panel takes its badges from the lawyer when it
        // opens. At level 2 both of Lee's amendments are unlocked.
        m_Lawyer.State!.Level = 2;
        Following();
        ClientLawyerView atLawyer = ReachLawyer();
        Animator animator = atLawyer.LawyerView!.m_Animator!;
        // The animator holds the first-pick value before anything is picked and keeps it through
        // the first badge; the second pick changes it to UNLOCKED.
        Assert.Equal(LawyerMatchView.FIRST_UNLOCKED, animator.GetInteger("AmendmentUnlocked"));

        Badge(atLawyer, 1);
        Assert.Equal(LawyerMatchView.FIRST_UNLOCKED, animator.GetInteger("AmendmentUnlocked"));
        Assert.True(atLawyer.LawyerView.m_MatchButton!.Interactable);
        Badge(atLawyer, 0);
        Assert.Equal(LawyerMatchView.UNLOCKED, animator.GetInteger("AmendmentUnlocked"));
        Assert.Equal(1, animator.GetInteger("AmendmentArrowPosition"));
        Assert.False(ShowsPart(atLawyer.LawyerView.m_NotSkilledText!));
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_LAWYER_MATCH_PANEL_LOCKED, UiKit.UiSounds());

        // Hidden again, the panel is ready for its next first pick.
        Click(atLawyer, Button.Cancel);
        // Without this reset the first pick of the next visit would be treated as a later one.
        Assert.Equal(LawyerMatchView.FIRST_UNLOCKED, animator.GetInteger("AmendmentUnlocked"));
        Assert.Null(atLawyer.LawyerView.Lawyer);
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so a message can carry a value that no button has. Such
    /// a value must leave the dialog open with its first button set.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(99)]
    public void ButtonValuesThatNameNoButton_AreIgnored(int inValue)
    {
        ClientLawyerView dialog = Reach(Seated());
        m_Kit.Office.Send(dialog, MsgInput_Button, (Button)inValue);
        Session.Step(3);
        Assert.Empty(m_Answers);
        Assert.True(dialog.IsShowing);
        Assert.Equal(ClientRequestView.BUTTONS_RIGHTS, dialog.ClientView!.Buttons);
    }

    [Fact]
    public void DismissSummonAndExpand_ForAnotherClientOrAnotherDialog_AreIgnored_AndAnOpenWithoutAClientWarns()
    {
        (ClientCtrl client, ClientLawyerView card) = Following("S1");
        ClientCtrl other = Seated("S2");
        // The dismissal names a client who has no card, so the card of the first one must stay.
        m_Kit.Office.Send(MsgInput_Dismiss, other);
        Session.Step(2);
        Assert.True(card.IsMinimized(client));
        Assert.True(card.ClientView!.IsShowing);

        // HideMinimized takes the card off the screen but keeps its client. A summons therefore
        // restores it for that client and does nothing for another.
        card.HideMinimized();
        m_Kit.Office.Send(MsgInput_SummonMinimized, other);
        Session.Step(2);
        Assert.False(card.ClientView.IsShowing);
        m_Kit.Office.Send(MsgInput_SummonMinimized, client);
        Session.Step(2);
        Assert.True(card.ClientView.IsShowing);

        // The other dialog is free: its expand request opens nothing.
        ClientLawyerView free = card == Dialogs.First ? Dialogs.Second! : Dialogs.First!;
        m_Kit.Office.Send(free, MsgInput_Expand);
        Session.Step(2);
        Assert.False(free.IsShowing);

        m_Kit.Office.Send(MsgInput_Open, new Request(m_Kit.Player, null, null, false, false));
        Assert.Contains(Session.Log.Warnings, w => w.Text.Contains("[ClientLawyerViewMgr]") && w.Text.Contains("names no client"));
        Assert.True(free.IsFree());

        // The real dismissal closes the card.
        m_Kit.Office.Send(MsgInput_Dismiss, client);
        Session.Step(2);
        Assert.True(card.IsFree());
        Assert.False(card.ClientView.IsShowing);
    }

    [Theory]
    [InlineData("F01", true)]
    [InlineData("", false)]
    [InlineData("H99", false)]
    public void TheLawyersPortrait_IsItsHead_NoneWithoutAHeadOrForAnUnknownOne(string inHead, bool inbPortrait)
    {
        // The lawyer's panel is opened with Lee and then populated directly with a new state, so
        // the portrait checked belongs to the appearance set here. A head that cannot be found
        // leaves the sprite null and logs no problem.
        Following();
        LawyerMatchView panel = ReachLawyer().LawyerView!;
        var lawyer = new ORVEN.Core.State.LawyerState(ORVEN.Tests.Core.TestContent.Lawyer("Ann"), false);
        lawyer.Data!.Avatar.SetAppearance(ORVEN.World.Avatar.Gender.Female, inHead, "T01", "B01", null, null, -1, -1, -1, false);
        panel.Populate(lawyer);
        Assert.Equal(inbPortrait, panel.m_LawyerHead!.Sprite != null);
        Assert.Empty(Session.Log.Problems);
    }

    [Fact]
    public void AClientMetBefore_OpensStraightAsItsCard_ShownAtOnceWithoutTheShrinking()
    {
        ClientCtrl client = Seated();
        // HasRight followed by Wait ends the first meeting without the client following, and the
        // second has passed before the client is approached again.
        Click(Reach(client), Button.HasRight);
        Click(m_Kit.Dialog!, Button.Wait);
        Session.StepSeconds(1f);
        Assert.Equal(ClientCtrl.StatusID.Normal, client.Status);
        Assert.Equal(0, m_Day.PauseCount);

        // Opened as a card (at the pump): the summary is there before the card's animator steps again.
        m_Kit.Office.Send(client, PlayerCtrl.MsgInput_Interact, m_Kit.Player);
        Session.Step();
        ClientLawyerView card = IntakeDriver.CardOf(Dialogs, client)!;
        Assert.NotNull(card);
        Assert.False(card.IsShowing);
        Assert.True(card.ClientView!.IsShowing);
        // The animator is already in the minimized state one frame after the interaction, so the
        // shrinking was not played. The day is not paused at any of the points checked, as a card
        // does not hold it.
        Assert.True(card.ClientView.m_Animator!.GetCurrentAnimatorStateInfo(2).IsName(ORVEN.Content.IntakeDialog.SUMMARY_MINIMIZED));
        Assert.Equal(0, m_Day.PauseCount);
        Session.Step();
        Assert.True(ShowsPart(IntakeDriver.ExpandOf(card)));
        Assert.Same(m_Kit.Player, client.FollowingPlayer);
    }

    [Fact]
    public void Closing_ClosesTheToolScreens_AndTheAnswerReachesThePlayerThenTheClient()
    {
        // Registered before the dialog opens, so the single entry covers both opening and
        // answering.
        var tools = new List<int>();
        Messenger.Require(new SceneObject("Hears the tools")).Register(HudView.MsgInput_HideAllTools, () => tools.Add(Session.Frame));
        ClientCtrl client = Seated();
        ClientLawyerView dialog = Reach(client);
        Click(dialog, Button.NoRight);
        Assert.Single(tools);
        Assert.Equal(["player", client.Name], m_Answers.Select(a => a.Who));
    }

    [Fact]
    public void TheDialog_ListsTheMessagesItsSceneButtonsSend_OnceForEveryCall()
    {
        // Both dialogs return the same array instance, so it is shared and a caller must not
        // change its contents.
        MsgType[] types = Dialogs.First!.GetMsgTypes();
        Assert.Equal([(MsgType)MsgInput_Button, MsgInput_Expand], types);
        Assert.Same(types, Dialogs.Second!.GetMsgTypes());
        Assert.Equal("ClientLawyerView::Clicked", MsgInput_Button.ToString());
        Assert.Equal("OnOpened", MsgOutput_OnOpened.ToString());
    }

    [Fact]
    public void WhileTheDialogShows_AClickOnTheOffice_ReachesNothingBehindIt_ButItDoesUnderACard()
    {
        ClientCtrl first = Seated("S1");
        ClientCtrl other = Seated("S2");
        Reach(first);
        // The point lies half a unit above the client's position, so the click lands on its body.
        // The same click is repeated under the card, where it must set the player going.
        Stage.Input.Mouse.Click(m_Kit.ScreenPoint(other.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f)));
        Session.Step(3);
        Assert.False(m_Kit.Player.IsActing);

        Click(m_Kit.Dialog!, Button.HasRight);
        Click(m_Kit.Dialog!, Button.FindLawyer);
        Session.StepUntil(() => first.FollowingPlayer != null, 10, "the client to follow");
        Stage.Input.Mouse.Click(m_Kit.ScreenPoint(other.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f)));
        Session.StepUntil(() => m_Kit.Player.IsActing, 10, "the player to go to the other client");
    }

    [Fact]
    public void IntakeClicks_AnswersWithTheMouseOnTheButtons_AndRefusesWhatTheDialogDoesNotOffer()
    {
        var clicks = new IntakeClicks(Dialogs);
        // No dialog is open yet, so there is nothing to answer.
        Assert.False(clicks.Answer(Button.Wait));
        ClientCtrl client = Seated();
        Reach(client);
        Assert.True(clicks.IsOpen);
        Assert.Same(client, clicks.Current!.Value.Client);
        // Match needs a lawyer, and HasRight is refused because it sends no answer of its own.
        Assert.False(clicks.Answer(Button.Match));
        Assert.False(clicks.Answer(Button.HasRight));

        // One call leads to two clicks, HasRight and then FindLawyer, made as Step is called. A
        // second answer is refused while the first is still under way.
        Assert.True(clicks.Answer(Button.FindLawyer));
        Assert.False(clicks.Answer(Button.Wait));
        Session.StepUntil(() => { clicks.Step(); return !clicks.IsAnswering; }, 30, "the answer's clicks");
        // Two entries come from one answer, heard by the player and the client; the HasRight click
        // leaves no trace here.
        Assert.Equal([Button.FindLawyer, Button.FindLawyer], m_Answers.Select(a => a.Answer.Result));
        Assert.True(clicks.IsMinimized);
        Assert.Same(client, clicks.Current!.Value.Client);

        ReachLawyer();
        // Lee has not learned A2_Arms: no match is offered for it.
        Assert.False(clicks.Answer(Button.Match, m_Kit.Office.DB.GetAmendment("A2_Arms")));
        Assert.True(clicks.Answer(Button.Match, m_Kit.Office.DB.GetAmendment("A1_Speech")));
        Session.StepUntil(() => { clicks.Step(); return !clicks.IsAnswering; }, 30, "the answer's clicks");
        Assert.Equal(Button.Match, m_Answers[^1].Answer.Result);
        Assert.Same(m_Kit.Office.DB.GetAmendment("A1_Speech"), m_Answers[^1].Answer.Amendment);
        // A match ends the conversation for good, so no dialog, card or current request is left.
        Assert.False(clicks.IsOpen || clicks.IsMinimized);
        Assert.Null(clicks.Current);
    }
}
