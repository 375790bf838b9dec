/*
 * Checks what SessionCtrl does to a running game when other controllers and screens report
 * walk-outs, refusals, trials, purchases, hires and small events. A test starts a game in a
 * SessionKit with chosen prestige and lawyers, subscribes to the outputs it cares about, sends the
 * input message and pumps frames. It then compares the firm, the statistics, the announcements
 * heard and the log. Subscribing has to come before sending, and the number of pumps matters:
 * purchases and hires take effect during the send, while client and trial reports are handled in a
 * later pump and most of their announcements arrive one pump after that.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using Command = ORVEN.Debug.Command;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;

namespace ORVEN.Tests.Core;

/// <summary>
/// The console commands and the frame counter are reached through statics, so these tests share a
/// collection with the other engine tests and do not run beside them.
/// </summary>
[Collection("Engine")]
public sealed class SessionCtrlTests
{
    /// <summary>Six amendments, a partner and the lawyers a store offers, a case of each kind, two upgrades and an ad.</summary>
    internal static GameDB Content() => GameDB.Create(
        new[] { "A1", "A2", "A3", "A4", "A5", "A6" }.Select(id => TestContent.Amendment(id)),
        new[]
        {
            TestContent.Lawyer("Pia", 0, ["A1", "A2", "A3"], inbPartner: true),
            TestContent.Lawyer("Quinn", 0, ["A4"], GameMode.ORVEN, inbPartner: true),
            TestContent.Lawyer("Ray", 150, ["A5", "A6"]),
            TestContent.Lawyer("Sol", 50, ["A6"]),
            TestContent.Lawyer("Tess", 300, ["A2"]),
            TestContent.Lawyer("Uma", 200, ["A3"]),
            TestContent.Lawyer("Vic", 250, ["A4"]),
        },
        new[] { SessionKit.Case("C_A1", "A1"), SessionKit.Case("C_A2", "A2"), SessionKit.Case("C_A5", "A5"),
         SessionKit.Case("C_N1", null), SessionKit.Case("C_N2", null), SessionKit.Case("C_Rare", "A1", inRarity: 0) },
        new[] { new NewsArticleData("Feature_Day1", NewsArticleType.FirmStatus, new ArticleData("t", "s", "x"), default, false, Color.White) },
        new[] { new UpgradeData("couch_adv", "n", "d", "e", "", 300), new UpgradeData("laptop_lawyer", "n", "d", "e", "", 100),
         new UpgradeData("Ad_Radio", "n", "d", "e", "", 200) },
        Array.Empty<HelpData>());

    /// <summary>
    /// Makes a new client on each call, so a test that compares references has to keep the one it
    /// sent. The case ID must exist in Content.
    /// </summary>
    private static ClientState Client(SessionKit inKit, string inCaseID) => new(inKit.FullDB.GetCase(inCaseID)!);

    // ---- Prestige, walk-outs, refusals

    [Theory]
    [InlineData(false, "#-1644232428", "#2055752523", "#-205741964")]
    [InlineData(true, "#-614071900", "#-1419003369", "#-1850712486")]
    public void WalkOut_AtPrestige5_FloorsAtZero_AnnouncesTheAskedChange_AndNotifies(bool inbNoSeat, string inPreview, string inHeader, string inBody)
    {
        // The loss is 10 from a prestige of 5, which would give -5. The firm stops at 0, yet the
        // announced change stays -10, the amount asked for and not the 5 really lost.
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 5, inLawyers: "Pia");
        // Listeners go in after the start and before the send, so the lists hold just what the
        // walk-out causes.
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);
        List<FirmState> updates = kit.Hear(SessionCtrl.MsgOutput_PrestigeUpdated);
        List<NotificationData> cards = kit.Hear(NotificationView.MsgInput_Request);
        ClientState client = Client(kit, "C_A1");

        kit.Send(inbNoSeat ? ClientMgr.MsgOutput_ClientLeftRagingNoSeat : ClientMgr.MsgOutput_ClientLeftRaging, client);
        // Two pumps: the report is handled in the first, and what the handler queued is delivered
        // in the second. With one pump the lists could still be empty.
        kit.Pump();
        kit.Pump();

        Assert.Equal(0, kit.Firm.Prestige);
        Assert.Equal([-10], changes);
        Assert.Same(kit.Firm, Assert.Single(updates));
        NotificationData card = Assert.Single(cards);
        // The three text keys are what tells a walk-out without a seat from an ordinary one; the
        // penalty and the statistics are the same for both.
        Assert.Equal((inPreview, inHeader, inBody), (card.Preview, card.Header, card.Body));
        Assert.Same(client.Avatar, card.Avatar);
        Assert.True(card.Negative);
        Assert.False(card.AutoMaximize);
        Assert.Null(card.Image);
        Assert.Equal(0f, card.Duration);
        // The card's text is filled in from this context, so it must hold both the client's name
        // and the title of the right in the case.
        Assert.True(card.Context!.Contains(DynamicMacros.CLIENT_NAME) && card.Context.Contains(DynamicMacros.ByHash.CASE_RIGHT_TITLE));
        Assert.Equal(1, kit.State.Stats.GetStat(GameStats.Type.WalkOuts));
        // Losses are not subtracted from the earned total; it stays at 0 while the walk-out itself
        // is counted.
        Assert.Equal(0, kit.State.Stats.GetStat(GameStats.Type.EarnedPrestige));
    }

    [Fact]
    public void WalkOut_OfClientWithoutCase_StillCostsItsPenalty()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 100, inLawyers: "Pia");

        // Calls the handler directly, so no pump is needed to see the result. A client without a
        // case still costs 10, from 100 to 90, unlike a refusal, which needs the case.
        kit.Session.OnClientExitRage(new ClientState());

        Assert.Equal(90, kit.Firm.Prestige);
        Assert.Equal(1, kit.State.Stats.GetStat(GameStats.Type.WalkOuts));
    }

    /// <summary>
    /// Refusing C_N1, a case without an amendment, is right: 1000 becomes 1200 and the rival loses
    /// 100 with it. Refusing C_A2, which rests on A2, is wrong: 1000 becomes 800 and the rival wins
    /// 300. The 200 gained also counts as earned; the 200 lost does not count at all.
    /// </summary>
    [Theory]
    [InlineData("C_N1", 1200, 200, WinState.LostWithoutRight, -100, "#-1798211770", "#-1240707785", "#-1430054555", false)]
    [InlineData("C_A2", 800, 0, WinState.WonWithRight, 300, "#1993611666", "#554282722", "#1559050973", true)]
    public void Refusal_ChangesPrestigeByTheRefusalRule_AndReportsTheRivalsTrial(string inCaseID, int inPrestige, int inEarned,
        WinState inRivalWin, int inRivalPrestige, string inPreview, string inHeader, string inBody, bool inbNegative)
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 1000, inLawyers: "Pia");
        List<TrialResults> trials = kit.Hear(SessionCtrl.MsgOutput_TrialResults);
        List<NotificationData> cards = kit.Hear(NotificationView.MsgInput_Request);
        ClientState client = Client(kit, inCaseID);

        kit.Send(ClientMgr.MsgOutput_ClientLeftRejected, client);
        kit.Pump();
        kit.Pump();

        Assert.Equal(inPrestige, kit.Firm.Prestige);
        Assert.Equal(inEarned, kit.State.Stats.GetStat(GameStats.Type.EarnedPrestige));
        // A correct refusal is recognised here by a positive gain, which holds for the two rows
        // given; a new row that earns nothing would be expected as an incorrect one.
        Assert.Equal(inEarned > 0 ? 1 : 0, kit.State.Stats.GetStat(GameStats.Type.CasesCorrectlyRefused));
        TrialResults rival = Assert.Single(trials);
        // The rival's trial is decided at once: it has no duration and no lawyer, but carries the
        // same client object.
        Assert.Equal((FirmID.Rival, inRivalWin, inRivalPrestige, 0f), (rival.Firm, rival.Win, rival.Prestige, rival.Duration));
        Assert.Same(client, rival.Client);
        Assert.Null(rival.Lawyer);
        NotificationData card = Assert.Single(cards);
        Assert.Equal((inPreview, inHeader, inBody), (card.Preview, card.Header, card.Body));
        // One flag drives both expectations, because a wrong refusal gives a card that is negative
        // and opens by itself, and a right one gives neither.
        Assert.Equal((inbNegative, inbNegative), (card.Negative, card.AutoMaximize));
        // Unlike the walk-out card, this one shows no avatar.
        Assert.Null(card.Avatar);
        // The rival's record reads the client's bank, the same one the card shows.
        Assert.Same(card.Context, rival.Strings);
        Assert.True(rival.Strings!.Contains(DynamicMacros.CLIENT_NAME) && rival.Strings.Contains(DynamicMacros.ByHash.CASE_RIGHT_TITLE));
    }

    [Fact]
    public void Refusal_Order_PrestigeThenNotificationThenStatistics_TrialResultsInsideTheHandler()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 100, inLawyers: "Pia");
        // HearOrder notes each message as its name, an @ and the frame number, so the list proves
        // both the sequence and the frame of delivery.
        List<string> order = kit.HearOrder(SessionCtrl.MsgOutput_PrestigeModification, SessionCtrl.MsgOutput_PrestigeUpdated,
            NotificationView.MsgInput_Request, SessionCtrl.MsgOutput_TrialResults);
        (int Prestige, int Cases)? seenByTrial = null;
        // Records the game as a listener finds it at the moment the rival's result arrives.
        // Reading the same values after the pumps would hide the order of steps inside the
        // handler.
        Messenger.Require(new SceneObject("Day")).Register(SessionCtrl.MsgOutput_TrialResults,
            (TrialResults _) => seenByTrial = (kit.Firm.Prestige, kit.State.Stats.TotalCases));

        kit.Send(ClientMgr.MsgOutput_ClientLeftRejected, Client(kit, "C_N1"));
        // Read after the send and before the first pump, so the expected frames are counted from
        // the frame in which the message was sent.
        int frame = Stage.Clock.FrameCount;
        kit.Pump();
        kit.Pump();

        // The refusal is handled in the pump of the next frame; the rival's result arrives inside
        // that handler, after the prestige changed and before the statistics counted the case.
        Assert.Equal((300, 0), seenByTrial);
        // The trial result is heard first although the prestige has already changed by then: it is
        // delivered while the handler runs, whereas the other three wait for the following frame.
        Assert.Equal([
            "SessionCtrl::TrialResults@" + (frame + 1),
            "SessionCtrl::PrestigeModification@" + (frame + 2),
            "SessionCtrl::PrestigeUpdated@" + (frame + 2),
            "NotificationView::Request@" + (frame + 2),
        ], order);
        // The case has been counted by the end, so the 0 seen by the listener was a matter of
        // timing.
        Assert.Equal(1, kit.State.Stats.TotalCases);
    }

    [Fact]
    public void Refusal_OfClientWithoutCase_IsAnError_AndChangesNothing()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 100, inLawyers: "Pia");
        List<TrialResults> trials = kit.Hear(SessionCtrl.MsgOutput_TrialResults);
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);

        // A refusal cannot be judged without a case, so it is logged as an error and left without
        // effect: no prestige change, no rival trial and no counted case.
        kit.Session.OnClientExitRejected(new ClientState());
        // Gives queued announcements a frame in which to arrive; without it the empty lists would
        // prove nothing.
        kit.Pump();

        Assert.Contains(kit.Engine.Log.Errors, l => l.Text.StartsWith("[SessionCtrl] A turned-away client has no case", StringComparison.Ordinal));
        Assert.Equal(100, kit.Firm.Prestige);
        Assert.Empty(trials);
        Assert.Empty(changes);
        Assert.Equal(0, kit.State.Stats.TotalCases);
    }

    // ---- Trials of the firm

    [Theory]
    [InlineData(WinState.WonWithRight, 200, 350, 1, 0)]
    [InlineData(WinState.LostWithRight, -200, 0, 0, 1)]
    [InlineData(WinState.LostWithoutRight, -100, 50, 0, 1)]
    public void TrialOfTheFirm_ChangesPrestigeAndCaseCounts_AndIsPassedOn(WinState inWin, int inPrestige, int inFinal, int inWon, int inLost)
    {
        // Starting at 150, a win of 200 gives 350, a loss of 200 stops at 0 instead of -50, and a
        // loss of 100 leaves 50.
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 150, inLawyers: "Pia");
        List<TrialResults> trials = kit.Hear(SessionCtrl.MsgOutput_TrialResults);
        List<FirmState> caseStats = kit.Hear(SessionCtrl.MsgOutput_CaseStatsUpdated);
        // Taken from the firm, so the counts checked below belong to the same object that the
        // result names.
        LawyerState lawyer = kit.Firm.GetLawyer("Pia")!;
        var results = new TrialResults
        {
            Firm = FirmID.Player, Win = inWin, Client = Client(kit, "C_A1"), Lawyer = lawyer, Prestige = inPrestige, Duration = 8f,
        };

        kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, results);
        kit.Pump();
        kit.Pump();

        Assert.Equal(inFinal, kit.Firm.Prestige);
        Assert.Equal((inWon, inLost), (kit.Firm.CasesWon, kit.Firm.CasesLost));
        // The result is counted three times over: for the firm, for the lawyer who argued it, and
        // for the amendment behind the case, here A1 through C_A1.
        Assert.Equal((inWon, inLost), (lawyer.CasesWon, lawyer.CasesLost));
        Assert.Same(kit.Firm, Assert.Single(caseStats));
        Assert.Equal(results, Assert.Single(trials));
        GameStats.PerAmendment entry = kit.State.Stats.GetAmendment("A1")!;
        Assert.Equal((inWon, inLost), (entry.Won, entry.Lost));
        // Just the gains add to the earned total: 200 for the win and 0 for both losses, even
        // though prestige fell.
        Assert.Equal(Math.Max(inPrestige, 0), kit.State.Stats.GetStat(GameStats.Type.EarnedPrestige));
    }

    [Fact]
    public void NoGameRunning_EveryHandlerDoesNothing()
    {
        // The kit is not started, so the session has no state. Messages can still arrive in this
        // condition, and a handler that used the state unchecked would fail here.
        using var kit = new SessionKit(Content());
        List<string> heard = kit.HearOrder(SessionCtrl.MsgOutput_PrestigeModification, SessionCtrl.MsgOutput_PrestigeUpdated,
            SessionCtrl.MsgOutput_TrialResults, SessionCtrl.MsgOutput_CaseStatsUpdated, SessionCtrl.MsgOutput_LawyerWillLevel,
            SessionCtrl.MsgOutput_LawyerHired, SessionCtrl.MsgOutput_UpgradePurchased, NotificationView.MsgInput_Request);
        ClientState client = Client(kit, "C_N1");

        // The purchases and the hire name content that exists, so the missing game is the reason
        // nothing happens and not an unknown ID.
        kit.Send(ClientMgr.MsgOutput_ClientLeftRejected, client);
        kit.Send(ClientMgr.MsgOutput_ClientLeftRaging, client);
        kit.Send(ClientMgr.MsgOutput_ClientLeftRagingNoSeat, client);
        kit.Send(LawyerCtrl.MsgOutput_OnTrialResults, new TrialResults { Client = client, Prestige = 100 });
        kit.Send(FlitterCtrl.MsgOutput_OnFlitterCompleted);
        kit.Send(AnimalCtrl.MsgOutput_OnInteracted);
        kit.Send(DayCtrl.MsgOutput_OnDayPreEnd);
        kit.Send(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(kit.FullDB.GetLawyer("Ray")!, 0));
        kit.Send(AdvertiseView.MsgOutput_PurchasedAd, new AdvertiseView.PurchaseArgs(kit.FullDB.GetUpgrade("Ad_Radio")!, 1));
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("couch_adv"));
        kit.Pump();
        kit.Pump();

        Assert.Empty(heard);
        // Doing nothing includes logging nothing: an input without a game is not treated as an
        // error.
        Assert.Empty(kit.Engine.Log.Problems);
        Assert.Null(kit.Session.State);
    }

    // ---- Purchases

    [Fact]
    public void UpgradePurchase_PaysRecordsThroughTheGroup_AndAnnouncesAtTheEndOfTheFrame()
    {
        // 350 less the 300 for couch_adv leaves 50.
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 350, inLawyers: "Pia");
        List<UpgradeResult> purchased = kit.Hear(SessionCtrl.MsgOutput_UpgradePurchased);
        UpgradeResult offer = UpgradeOffer.Of("couch_adv");

        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, offer);

        // Immediate: paid and recorded when the broadcast returns; the announcement waits.
        Assert.Equal(50, kit.Firm.Prestige);
        Assert.True(kit.State.Upgrades.HasPurchased("couch_adv"));
        // The firm answers for an upgrade that belongs to no desk, and the purchase is also
        // entered in the game's own upgrade record.
        Assert.True(kit.Firm.IsUpgradePurchased("couch_adv"));
        Assert.Empty(purchased);
        // The screen's message acts at once but the announcement is queued, so listeners hear of
        // the upgrade after it has been paid and recorded.
        kit.Pump();
        Assert.Equal(offer, Assert.Single(purchased));
    }

    [Fact]
    public void UpgradePurchase_IsRefusedWhole_WhenShort_AlreadyHeld_OrUnknown()
    {
        // Three refusals are checked on one game: too little prestige, already held, and an ID
        // that the content lacks. None may pay, record or announce anything.
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 50, inLawyers: "Pia");
        List<UpgradeResult> purchased = kit.Hear(SessionCtrl.MsgOutput_UpgradePurchased);
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);

        // Prestige 50 does not buy a 300 upgrade: without the check it ended at 0, partly free.
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("couch_adv"));
        Assert.Contains(kit.Engine.Log.Warnings, l => l.Text.StartsWith("[SessionCtrl] Not enough prestige for the upgrade couch_adv: it costs 300, the firm has 50; nothing was paid.", StringComparison.Ordinal));

        // Gives the upgrade to the firm directly, without paying and without an entry in
        // State.Upgrades. The refusal that follows therefore shows that ownership is asked of the
        // buyer, not of that record.
        kit.Firm.PurchaseUpgrade("couch_adv");
        // Raised well above the price, so a shortage cannot be the cause of the next two refusals.
        kit.Firm.Prestige = 1000;
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("couch_adv"));
        Assert.Contains(kit.Engine.Log.Warnings, l => l.Text.StartsWith("[SessionCtrl] The upgrade couch_adv is already bought there; nothing was paid.", StringComparison.Ordinal));

        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("gold_desk"));
        Assert.Contains(kit.Engine.Log.Errors, l => l.Text.StartsWith("[GameDB] Unable to find upgrade with ID: gold_desk", StringComparison.Ordinal));

        // The announcements would arrive here if a refused purchase had queued any.
        kit.Pump();
        Assert.Equal(1000, kit.Firm.Prestige);
        Assert.False(kit.State.Upgrades.HasPurchased("couch_adv"));
        Assert.Empty(purchased);
        Assert.Empty(changes);
    }

    [Fact]
    public void TwoPurchasesInOneFrame_TheSecondSeesTheFirstDeduction()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 350, inLawyers: "Pia");
        // A group added without setting Desk stands for desk 0, the desk looked at below.
        var group = new SceneObject("Desks").Add<TestDeskGroup>();

        // Both screens saw 350 and offered every purchase; each is checked as it is paid.
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("couch_adv"));
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("laptop_lawyer", group));
        kit.Send(AdvertiseView.MsgOutput_PurchasedAd, new AdvertiseView.PurchaseArgs(kit.FullDB.GetUpgrade("Ad_Radio")!, 2));

        // The first purchase takes 300 of 350. The remaining 50 covers neither the laptop at 100
        // nor the ad at 200, so both are refused with one warning apiece and leave no trace.
        Assert.Equal(50, kit.Firm.Prestige);
        Assert.True(kit.Firm.IsUpgradePurchased("couch_adv"));
        Assert.False(kit.Firm.GetDesk(0)!.IsUpgradePurchased("laptop_lawyer"));
        Assert.False(kit.State.Upgrades.HasPurchased("laptop_lawyer"));
        Assert.Equal(0, kit.State.Spawner.AdLevel);
        Assert.Equal(2, kit.Engine.Log.Warnings.Count());
    }

    [Fact]
    public void DeskUpgrade_IsBoughtPerDesk_SoTheSameIdIsAskedOfItsGroup()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 1000, inLawyers: "Pia");
        var desk0 = new SceneObject("Desk 0").Add<TestDeskGroup>();
        var desk1 = new SceneObject("Desk 1").Add<TestDeskGroup>();
        // Must be set before the sends, since the group is what tells the handler which desk is
        // buying.
        desk1.Desk = 1;

        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("laptop_lawyer", desk0));
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("laptop_lawyer", desk1));
        kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("laptop_lawyer", desk0));

        // Two desks pay 100 each, so 1000 becomes 800. The third offer repeats desk 0 and is
        // refused, which accounts for the single warning.
        Assert.Equal(800, kit.Firm.Prestige);
        Assert.True(kit.Firm.GetDesk(0)!.IsUpgradePurchased("laptop_lawyer"));
        Assert.True(kit.Firm.GetDesk(1)!.IsUpgradePurchased("laptop_lawyer"));
        Assert.Single(kit.Engine.Log.Warnings);
    }

    [Fact]
    public void Hire_PaysPlacesAndRefreshes_ThenAnnouncesTheLawyerAndTheFirm()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 200, inLawyers: "Pia");
        List<LawyerState> hired = kit.Hear(SessionCtrl.MsgOutput_LawyerHired);
        List<string> order = kit.HearOrder(SessionCtrl.MsgOutput_LawyerHired, SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags);
        // Ray costs 150, so a firm with 200 keeps 50.
        LawyerData ray = kit.FullDB.GetLawyer("Ray")!;

        kit.Send(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(ray, 5));

        Assert.Equal(50, kit.Firm.Prestige);
        Assert.True(kit.Firm.IsHired(ray));
        LawyerState state = kit.Firm.GetLawyer("Ray")!;
        // The desk number is the one given in the hire arguments, and a hired lawyer starts at
        // level 1 and not as a partner.
        Assert.Equal((5, 1, false), (state.DeskID, state.Level, state.IsPartner));
        // Pia brings A1 to A3, and A5 comes with Ray. The firm can resolve it before any pump, so
        // its set of amendments is refreshed during the hire.
        Assert.True(kit.Firm.CanResolve(kit.FullDB.GetAmendment("A5")!));
        kit.Pump();
        Assert.Same(state, Assert.Single(hired));
        // Cuts off the frame number, because the sequence matters here and not the frame.
        Assert.Equal(["SessionCtrl::LawyerHired", "SessionCtrl::LawyersUpdatedUpdateFlags"], order.Select(o => o.Split('@')[0]));
    }

    /// <summary>
    /// Each row meets one obstacle: Pia is already in the firm, six lawyers fill it, and 100 does
    /// not cover Ray's 150. The first two have 1000 prestige, so the price cannot be what stops
    /// them.
    /// </summary>
    [Theory]
    [InlineData("Pia", 1000, 1, "[SessionCtrl] Pia is already hired; nothing was paid.")]
    [InlineData("Ray", 1000, 6, "[SessionCtrl] The firm has no free place for Ray; nothing was paid.")]
    [InlineData("Ray", 100, 1, "[SessionCtrl] Not enough prestige for hiring Ray: it costs 150, the firm has 100; nothing was paid.")]
    public void Hire_IsRefusedBeforePaying(string inLawyer, int inPrestige, int inFirmSize, string inWarning)
    {
        using var kit = new SessionKit(Content());
        // Pia has to stay first, as a firm of one must contain her, and Ray must stay out of the
        // list, as he is the one being hired.
        string[] firm = new[] { "Pia", "Quinn", "Sol", "Tess", "Uma", "Vic" }.Take(inFirmSize).ToArray();
        kit.Start(inPrestige: inPrestige, inLawyers: firm);
        List<LawyerState> hired = kit.Hear(SessionCtrl.MsgOutput_LawyerHired);

        kit.Send(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(kit.FullDB.GetLawyer(inLawyer)!, 0));
        kit.Pump();

        // Exactly one warning is allowed, so the checks stop at the first reason found.
        Assert.StartsWith(inWarning, Assert.Single(kit.Engine.Log.Warnings).Text, StringComparison.Ordinal);
        Assert.Equal(inPrestige, kit.Firm.Prestige);
        Assert.Equal(inFirmSize, kit.Firm.NumLawyers);
        Assert.Empty(hired);
        Assert.Empty(kit.Engine.Log.Errors);
    }

    [Fact]
    public void AdPurchase_PaysAndSetsTheAdvertisingLevel()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 250, inLawyers: "Pia");
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);

        // The price of 200 comes from the upgrade and the level from the second argument; the two
        // are independent of each other.
        kit.Send(AdvertiseView.MsgOutput_PurchasedAd, new AdvertiseView.PurchaseArgs(kit.FullDB.GetUpgrade("Ad_Radio")!, 2));
        kit.Pump();

        Assert.Equal(50, kit.Firm.Prestige);
        Assert.Equal(2, kit.State.Spawner.AdLevel);
        Assert.Equal([-200], changes);
    }

    // ---- Statistics events and the console

    [Fact]
    public void FlitterPetAndDrink_CountInTheStatistics()
    {
        // Starts at 0 so that the 10 for the completed flitter can be read off both the prestige
        // and the earned total. The pet and the drink add to their counters without changing
        // prestige.
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 0, inLawyers: "Pia");

        kit.Send(FlitterCtrl.MsgOutput_OnFlitterCompleted);
        kit.Send(AnimalCtrl.MsgOutput_OnInteracted);
        kit.Send(AnimalCtrl.MsgOutput_OnInteracted);
        kit.Send(PlayerCtrl.MsgOutput_OnSpeedBoostStart, new SpeedBuffCtrl());
        // One pump is enough because the game's state is checked and not the announcements that
        // follow from it.
        kit.Pump();

        GameStats stats = kit.State.Stats;
        Assert.Equal(10, kit.Firm.Prestige);
        Assert.Equal(10, stats.GetStat(GameStats.Type.EarnedPrestige));
        Assert.Equal(1, stats.GetStat(GameStats.Type.FlittergramsSent));
        Assert.Equal(2, stats.GetStat(GameStats.Type.PetInteractions));
        Assert.Equal(1, stats.GetStat(GameStats.Type.RefreshmentBreaks));
    }

    /// <summary>
    /// Levels run from 0 to 3: -1 is raised to 0, 9 is lowered to 3, and 2 is kept.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void SetAdLevelCommand_ClampsToTheLevels(int inAsked, int inSet)
    {
        using var kit = new SessionKit(Content());
        kit.Start(inLawyers: "Pia");

        // The invariant culture keeps the minus sign of -1 a plain hyphen whatever the machine's
        // settings.
        Run("set-ad-level", inAsked.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(inSet, kit.State.Spawner.AdLevel);
        // Setting the level from the console is not a purchase, so the firm keeps its starting
        // prestige.
        Assert.Equal(100, kit.Firm.Prestige);
    }

    [Fact]
    public void SetPrestigeCommand_ChangesByTheDifference_WithItsMessagesAndFloor()
    {
        using var kit = new SessionKit(Content());
        kit.Start(inPrestige: 100, inLawyers: "Pia");
        List<int> changes = kit.Hear(SessionCtrl.MsgOutput_PrestigeModification);

        // The command works out a difference and applies it like any other change: 450 from 100 is
        // +350, which is announced and counted as earned.
        Run("set-prestige", "450");
        // The difference from 450 to the smallest int would be -2147484098, which does not fit an
        // int. It is held at -2147483648; a wrapped result would be a gain of 2147483198. The firm
        // then stops at 0.
        Run("set-prestige", "-2147483648");
        kit.Pump();

        Assert.Equal(0, kit.Firm.Prestige);
        Assert.Equal([350, -2147483648], changes);
        Assert.Equal(350, kit.State.Stats.GetStat(GameStats.Type.EarnedPrestige));
    }

    private static void Run(string inCommand, params string[] inArgs)
    {
        // The commands have to be collected before one can be looked up by name. Execute takes its
        // arguments as text, as a console would pass them, and the command has run when it
        // returns.
        Command.Parse();
        Command.GetCommand(inCommand)!.Execute(inArgs);
    }
}
