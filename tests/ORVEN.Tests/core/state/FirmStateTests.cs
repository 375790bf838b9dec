/*
 * Covers a firm's changing state and the records around it: hiring and desks, upgrades, arguable
 * amendments, histories, clients and level results. TestContent.Firm hires the first lawyer given
 * as the partner and the others after it. Patience level and arguable amendments are derived
 * values, so tests that change their sources call Refresh before reading them. Where amendments
 * matter, a GameDB holding the same LawyerData objects is resolved first, because resolving fills
 * in the links on those shared objects.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Testing;

namespace ORVEN.Tests.Core.State;

[Collection("Engine")]
public class FirmStateTests
{
    [Fact]
    public void NewFirm_HiresThePartnerAtDeskThree_AndTheOthersAtTheFirstFreeDesks()
    {
        FirmState firm = TestContent.Firm(TestContent.Lawyer("P"), TestContent.Lawyer("A"), TestContent.Lawyer("B"));
        Assert.Equal(3, firm.NumLawyers);
        Assert.Equal(3, firm.GetLawyer("P")!.DeskID);
        Assert.True(firm.GetLawyer("P")!.IsPartner);
        // Ordinary hires take the lowest free desk, so A gets 0 and B gets 1 while the partner
        // sits at 3.
        Assert.Equal(0, firm.GetLawyer("A")!.DeskID);
        Assert.Equal(1, firm.GetLawyer("B")!.DeskID);
        Assert.Equal(1, firm.GetLawyer("A")!.Level);
        Assert.Equal(100, firm.Prestige);
        // Desk slots are filled with desk objects whether or not anyone sits there; Occupied tells
        // the two apart.
        Assert.All(firm.DeskSlots(), d => Assert.NotNull(d));
    }

    [Fact]
    public void Hiring_AtAnOccupiedDesk_UsesTheFirstFreeDesk()
    {
        FirmState firm = TestContent.Firm(TestContent.Lawyer("P"));
        // Desk 3 is asked for but the partner has it, so the request falls back to desk 0 instead
        // of failing or moving the partner.
        LawyerState hired = firm.HireLawyer(TestContent.Lawyer("A"), false, 3);
        Assert.Equal(0, hired.DeskID);
        // Lawyers are indexed by order of hire, not by desk: this one is lawyer 1 at desk 0.
        Assert.Same(hired, firm.GetLawyer(1));
        Assert.True(firm.DeskSlots()[0]!.Occupied);
        firm.Refresh();
        Assert.True(firm.IsHired(hired.Data!));
    }

    [Fact]
    public void SeventhHire_IsRefusedWithAnError_AndNoSlotIsOverwritten()
    {
        using var log = new LogCapture();
        // The partner and five others fill the firm, which holds six lawyers.
        FirmState firm = TestContent.Firm(
            TestContent.Lawyer("P"), TestContent.Lawyer("A"), TestContent.Lawyer("B"),
            TestContent.Lawyer("C"), TestContent.Lawyer("D"), TestContent.Lawyer("E"));
        Assert.Equal(6, firm.NumLawyers);
        LawyerState?[] before = firm.LawyerSlots();

        LawyerState seventh = firm.HireLawyer(TestContent.Lawyer("F"), false, -1);
        // A refused hire still returns a LawyerState object, so callers have to test IsHired
        // rather than look for null.
        Assert.False(seventh.IsHired);
        Assert.Equal(6, firm.NumLawyers);
        Assert.Equal(before, firm.LawyerSlots());
        Assert.Single(log.Errors);
        Assert.Contains("[FirmState] ", log.Errors.First().Text);
    }

    /// <summary>
    /// Not all upgrades count towards patience. The five in the second row all do, wifi and dog
    /// among them, so in the first row it is plant that adds nothing and the result is 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "wifi", "dog", "plant" }, 2)]
    [InlineData(new[] { "couch_adv", "table", "wifi", "cat", "dog" }, 5)]
    [InlineData(new string[0], 0)]
    public void Refresh_CountsPatienceUpgrades(string[] inUpgrades, int inExpected)
    {
        FirmState firm = TestContent.Firm(TestContent.Lawyer("P"));
        foreach (string id in inUpgrades)
            firm.PurchaseUpgrade(id);
        firm.Refresh();
        Assert.Equal(inExpected, firm.PatienceUpgradeLevel);
    }

    [Fact]
    public void PurchaseUpgrade_Twice_ReturnsFalseAndKeepsOneCopy()
    {
        var firm = new FirmState();
        Assert.True(firm.PurchaseUpgrade("wifi"));
        Assert.False(firm.PurchaseUpgrade("wifi"));
        // The list starts with an old entry to show that the call clears it before filling it. The
        // desk version below is given null and creates the list.
        List<string>? bought = ["stale"];
        firm.GetPurchasedUpgrades(ref bought);
        Assert.Equal(["wifi"], bought);
        // A desk keeps its own purchases under the same rule as the firm: a repeat is refused and
        // only one copy is stored.
        var desk = new DeskState();
        Assert.True(desk.PurchaseUpgrade("lamp"));
        Assert.False(desk.PurchaseUpgrade("lamp"));
        List<string>? onDesk = null;
        desk.GetPurchasedUpgrades(ref onDesk);
        Assert.Equal(["lamp"], onDesk);
    }

    [Fact]
    public void Refresh_ArguableAmendments_AreTheFirstLevelEntriesOfEachLawyer()
    {
        LawyerData partner = TestContent.Lawyer("P", inAmendments: ["A1_Speech", "A2_Arms", "A4_Search"]);
        GameDB db = TestContent.Database(inLawyers: [partner]);
        db.Resolve();
        FirmState firm = TestContent.Firm(partner);
        // At level 1 only the first entry, A1_Speech, can be argued. Level 2 adds A2_Arms, and
        // A4_Search would need level 3.
        Assert.True(firm.CanResolve(db.GetAmendment("A1_Speech")!));
        Assert.False(firm.CanResolve(db.GetAmendment("A2_Arms")!));
        firm.GetLawyer("P")!.Level = 2;
        // The set of arguable amendments is rebuilt here; the new level has to be in place before
        // this call to be counted.
        firm.Refresh();
        Assert.True(firm.CanResolve(db.GetAmendment("A2_Arms")!));
        // A case without an amendment cannot be argued by anyone, whatever the levels.
        Assert.False(firm.CanResolve(TestContent.Case("C", null)));
    }

    /// <summary>
    /// There are two suits for three genders: Neutral shares LF01 with Female.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, "LM01")]
    [InlineData(Gender.Female, "LF01")]
    [InlineData(Gender.Neutral, "LF01")]
    public void PartnerInTheFancySuit_ShowsTheLawyersSuit(Gender inGender, string inSuit)
    {
        LawyerData partner = TestContent.Lawyer("P", inGender: inGender);
        FirmState firm = TestContent.Firm(partner);
        Assert.Equal("T01", firm.GetPartnerAvatarWithCorrectOutfit()!.Torso);

        firm.GetLawyer("P")!.HasFancySuit = true;
        AvatarData outfit = firm.GetPartnerAvatarWithCorrectOutfit()!;
        // One suit ID dresses both torso and bottom, while the head and the name carry over from
        // the partner's own avatar.
        Assert.Equal(inSuit, outfit.Torso);
        Assert.Equal(inSuit, outfit.Bottom);
        Assert.Equal("H01", outfit.Head);
        Assert.Equal("P Law", outfit.FullName);
        // The outfit is a separate avatar. The partner's content record is shared, so dressing it
        // directly would change that lawyer wherever else the record is used.
        Assert.Equal("T01", partner.Avatar.Torso);
    }

    /// <summary>
    /// The second row differs only in the case of one letter, so the comparison must be
    /// case-sensitive. An ID that is already current passes through unchanged, as does null.
    /// </summary>
    [Theory]
    [InlineData("BrumSprocket", "FennWillowby")]
    [InlineData("PellamTellIt", "PellamTellit")]
    [InlineData("QuillanStrade", "MarrenTowne")]
    [InlineData("FennWillowby", "FennWillowby")]
    [InlineData(null, null)]
    public void CorrectLawyerID_RewritesTheThreeRenamedLawyers(string? inID, string? inExpected)
    {
        FirmState.CorrectLawyerID(ref inID);
        Assert.Equal(inExpected, inID);
    }

    [Fact]
    public void Resolve_RebuildsOccupancy_AndReportsAMissingPartner()
    {
        using var log = new LogCapture();
        LawyerData partner = TestContent.Lawyer("P");
        FirmState firm = TestContent.Firm(partner);
        GameDB empty = TestContent.Database();
        empty.Resolve();
        // The partner's ID is unknown to this database, so Resolve reports failure and logs it.
        // The firm still keeps its lawyer count and marks desk 3 as occupied, and the same firm
        // resolves properly below once the record is available.
        Assert.False(firm.Resolve(empty));
        Assert.Equal(1, firm.NumLawyers);
        Assert.True(firm.DeskSlots()[3]!.Occupied);
        Assert.True(log.Contains("[GameDB] Unable to find lawyer with ID: P"));

        GameDB db = TestContent.Database(inLawyers: [partner]);
        db.Resolve();
        Assert.True(firm.Resolve(db));
    }

    [Fact]
    public void RegisterVariables_WritesNamesAndGenderFlags()
    {
        FirmState firm = TestContent.Firm(TestContent.Lawyer("P", inGender: Gender.Male, inLastName: "Stone"));
        // Only the appearance changes here: the name checks below still find Pat Doe.
        firm.PlayerAvatar!.SetAppearance(Gender.Female, null, null, null, null, null, -1, -1, -1, false);
        firm.PlayerAvatar.Resolve(null);
        var bank = new RecordingBank();
        ORVEN.Text.IStringBank asBank = bank;
        firm.RegisterVariables(ref asBank);
        Assert.Equal("Pat Doe", bank[DynamicMacros.PLAYER_NAME]);
        Assert.Equal("Pat", bank[DynamicMacros.PLAYER_FIRSTNAME]);
        Assert.Equal("Doe", bank[DynamicMacros.PLAYER_LASTNAME]);
        Assert.Equal("Stone", bank[DynamicMacros.PARTNER_LASTNAME]);
        Assert.Equal("", bank[DynamicMacros.PLAYER_GENDER_MALE]);
        Assert.Equal("", bank[DynamicMacros.PLAYER_GENDER_NEUTRAL]);
        // The lawyer flags written by the firm describe the partner, who is male here, and so
        // differ from the player's own flags above.
        Assert.Equal("1", bank[DynamicMacros.LAWYER_GENDER_MALE]);

        // A neutral look is neither a man's nor a woman's.
        firm.PlayerAvatar.SetAppearance(Gender.Neutral, null, null, null, null, null, -1, -1, -1, false);
        // The bank holds text written at the time of the call, so a changed look shows only after
        // the variables are registered again.
        firm.RegisterVariables(ref asBank);
        Assert.Equal(("", "1"), (bank[DynamicMacros.PLAYER_GENDER_MALE], bank[DynamicMacros.PLAYER_GENDER_NEUTRAL]));
    }

    [Fact]
    public void Histories_RecordOnce_AndRemoveWhatWasSeen()
    {
        var news = new NewsHistory();
        var a = new NewsArticleData("A", NewsArticleType.Filler, new ArticleData(), default, false, default);
        var b = new NewsArticleData("B", NewsArticleType.Filler, new ArticleData(), default, false, default);
        news.SeenArticle(a);
        // An article can be marked as seen by record or by ID, and both name the same entry.
        news.SeenArticle("A");
        // The seen article is in the list twice, before and after the unseen one, to show that
        // removal takes out both copies and not just the first.
        var list = new List<NewsArticleData> { a, b, a };
        news.RemoveSeenArticles(ref list);
        Assert.Equal([b], list);

        var spawner = new SpawnerState();
        CaseData c1 = TestContent.Case("C1", null), c2 = TestContent.Case("C2", null);
        spawner.SeenCase(c1);
        spawner.SeenCase(c1);
        var cases = new List<CaseData> { c1, c2 };
        spawner.RemoveSeenCases(ref cases);
        Assert.Equal([c2], cases);
        // Marking a case as seen again adds no second entry.
        Assert.Single(spawner.SeenCases);

        spawner.QueueClient(new ClientState(c2));
        List<ClientState>? back = null;
        // Dequeuing moves the waiting clients into the caller's list, created here from null, and
        // leaves the queue empty, so a client is not handed out twice.
        spawner.DequeueClients(ref back);
        Assert.Single(back);
        Assert.Equal(0, spawner.QueuedCount);
    }

    [Fact]
    public void TryUpgradeSuggestion_OfASeenTutorial_LeavesThePendingSuggestion()
    {
        var history = new TutorialHistory();
        Assert.True(history.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreAds));
        Assert.Equal(TutorialID.UpgradeHelp_BuyMoreAds, history.UpgradeSuggestion);
        history.SeenTutorial(TutorialID.UpgradeHelp_BuyMorePatience);
        // The tutorial was marked as seen just before, so it is refused. The refusal must not
        // touch the earlier suggestion, which remains until it is cleared back to None.
        Assert.False(history.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMorePatience));
        Assert.Equal(TutorialID.UpgradeHelp_BuyMoreAds, history.UpgradeSuggestion);
        history.ClearUpgradeSuggestion();
        Assert.Equal(TutorialID.None, history.UpgradeSuggestion);
    }

    [Fact]
    public void LevelResult_NamesTheAmendmentOfTheNewLevel()
    {
        LawyerData lawyer = TestContent.Lawyer("P", inAmendments: ["A1_Speech", "A4_Search"]);
        GameDB db = TestContent.Database(inLawyers: [lawyer]);
        db.Resolve();
        var result = new LawyerLevelResult(lawyer, 2);
        // Levels count from 1 and amendments from 0, so level 2 names the entry at index 1.
        Assert.Equal("A4_Search", result.AmendmentID);
        Assert.Same(db.GetAmendment("A4_Search"), result.Amendment);
        Assert.True(result.Resolve(db));
    }

    [Fact]
    public void ClientState_ShufflesTheAnswerOrderOnlyBeforeTheAnalyzerIsDone()
    {
        var client = new ClientState(TestContent.Case("C", null));
        // A fixed seed makes the shuffles repeat from run to run, so the check for at least one
        // reversal cannot fail by chance.
        Stage.Util.SharedRandom.Reseed(5);
        bool anyReversed = false;
        for (int i = 0; i < 8; i++)
        {
            client.ShuffleCaseAnalyzer();
            anyReversed |= client.ReverseQuestion1 || client.ReverseQuestion2;
        }
        Assert.True(anyReversed);
        client.CompletedCaseAnalyzer();
        // The order is noted after completion and must survive eight more shuffles, since a
        // finished analyzer no longer changes the order of its answers.
        bool first = client.ReverseQuestion1, second = client.ReverseQuestion2;
        for (int i = 0; i < 8; i++)
            client.ShuffleCaseAnalyzer();
        Assert.Equal((first, second), (client.ReverseQuestion1, client.ReverseQuestion2));
        client.Refused();
        Assert.True(client.PreviouslySeen);
    }

    [Fact]
    public void ClientAndLawyerVariables_NameThePeopleAndTheRight()
    {
        LawyerData lawyer = TestContent.Lawyer("P", inGender: Gender.Male, inLastName: "Stone");
        GameDB db = TestContent.Database(inLawyers: [lawyer], inCases: [TestContent.Case("C", "A4_Search", inGender: Gender.Female)]);
        db.Resolve();
        var client = new ClientState(db.GetCase("C")!);
        // The client is resolved against the same database before its variables are written, as
        // the case texts depend on the linked amendment.
        client.Resolve(db);

        var bank = new RecordingBank();
        ORVEN.Text.IStringBank asBank = bank;
        client.RegisterVariables(ref asBank);
        Assert.Equal("Ana Reyes", bank[DynamicMacros.CLIENT_NAME]);
        Assert.Equal("Reyes", bank[DynamicMacros.CLIENT_LASTNAME]);
        // The right is written as a reference to a text key, not as finished text, so the wording
        // is left to whoever expands it. Contrast the fixed placeholder used for a case with no
        // amendment.
        Assert.Equal("$(A4_Search/Title)", bank[DynamicMacros.ByHash.CASE_RIGHT_TITLE]);
        Assert.Equal("$(A4_Search/Number)", bank[DynamicMacros.ByHash.CASE_RIGHT_NUMBER]);
        Assert.Equal("$(A4_Search/Short)", bank[DynamicMacros.ByHash.CASE_RIGHT_NUMBER_SHORT]);
        Assert.Equal("", bank[DynamicMacros.CLIENT_GENDER_MALE]);

        // The lawyer writes to its own keys in the same bank.
        new LawyerState(lawyer, false).RegisterVariables(ref asBank);
        Assert.Equal("P Stone", bank[DynamicMacros.LAWYER_NAME]);
        Assert.Equal("Stone", bank[DynamicMacros.LAWYER_LASTNAME]);
        Assert.Equal("1", bank[DynamicMacros.LAWYER_GENDER_MALE]);
    }
}
