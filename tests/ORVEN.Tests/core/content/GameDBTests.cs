/*
 * Exercises GameDB on small in-memory databases built by TestContent. The usual path is to build a
 * database, call Resolve so that lawyers and cases point at amendment records rather than only
 * naming them by ID, and then look up, filter, list, sort or write text variables. The text-key
 * and avatar-rarity tests work on an unresolved database, since neither needs those links. The
 * Engine collection keeps this class from running in parallel with other classes of that
 * collection.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Text;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

[Collection("Engine")]
public class GameDBTests
{
    [Fact]
    public void Resolve_LinksLawyersAndCasesToTheirAmendments()
    {
        GameDB db = TestContent.Database(
            inLawyers: [TestContent.Lawyer("Ann", inAmendments: ["A1_Speech", "A4_Search"])],
            inCases: [TestContent.Case("C1", "A4_Search"), TestContent.Case("C2", null)]);
        Assert.True(db.Resolve());
        LawyerData lawyer = db.GetLawyer("Ann")!;
        // The highest level equals the number of amendments listed, here two. Amendment indexes
        // start at zero, so index 1 is what a lawyer gains at level 2.
        Assert.Equal(2, lawyer.MaxLevel);
        Assert.Same(db.GetAmendment("A4_Search"), lawyer.GetAmendment(1));
        Assert.Equal(4, lawyer.GetAmendment(1)!.Number);
        Assert.Same(db.GetAmendment("A4_Search"), db.GetCase("C1")!.Amendment);
        // A case with no amendment ID is not an error: Resolve still returned true above, and the
        // link stays null.
        Assert.Null(db.GetCase("C2")!.Amendment);
        Assert.Equal("Ann Law", lawyer.Avatar.FullName);
    }

    [Fact]
    public void Resolve_WithADuplicateId_FailsWithTheDuplicateKeyError()
    {
        GameDB db = TestContent.Database(inLawyers: [TestContent.Lawyer("Ann"), TestContent.Lawyer("Ann")]);
        // A duplicate ID is a hard failure that leaves Resolve as an exception, unlike a missing
        // amendment, which is logged and reported by a false result.
        Assert.Throws<ArgumentException>(() => db.Resolve());
    }

    [Fact]
    public void Resolve_WithAMissingAmendment_LogsIt_ReturnsFalse_AndResolvesTheRest()
    {
        using var log = new LogCapture();
        // The unknown ID comes first to show that resolving carries on past it. Its slot stays
        // null and A1_Speech keeps index 1, so a gap does not shift the amendments of later
        // levels. The case is linked as well, although the call as a whole returns false.
        GameDB db = TestContent.Database(
            inLawyers: [TestContent.Lawyer("Ann", inAmendments: ["A9_Gone", "A1_Speech"])],
            inCases: [TestContent.Case("C1", "A2_Arms")]);
        Assert.False(db.Resolve());
        Assert.True(log.Contains("[GameDB] Unable to find amendment with ID: A9_Gone"));
        Assert.Null(db.GetLawyer("Ann")!.GetAmendment(0));
        Assert.NotNull(db.GetLawyer("Ann")!.GetAmendment(1));
        Assert.NotNull(db.GetCase("C1")!.Amendment);
    }

    /// <summary>
    /// "X14_y" gives 14 from the digits after its first character. The three failing IDs have
    /// nothing before the underscore, a letter among the digits, or no underscore at all; each
    /// leaves Number at 0.
    /// </summary>
    [Theory]
    [InlineData("X14_y", 14, true)]
    [InlineData("A1_Speech", 1, true)]
    [InlineData("B26_Age", 26, true)]
    [InlineData("A_Speech", 0, false)]
    [InlineData("Ax1_Speech", 0, false)]
    [InlineData("A", 0, false)]
    public void AmendmentNumber_IsParsedBetweenTheFirstCharacterAndTheUnderscore(string inID, int inNumber, bool inbResolved)
    {
        var amendment = TestContent.Amendment(inID);
        // An empty database is enough, because the number comes from the ID alone.
        Assert.Equal(inbResolved, amendment.Resolve(new GameDB()));
        Assert.Equal(inNumber, amendment.Number);
    }

    /// <summary>
    /// For BoR the kept amendments are A1 (no mode), A2 (both modes) and A3 (BoR), while A14
    /// belongs to the other mode and drops out, which gives 3. Lawyers and cases each lose one of
    /// three in the same way. Invalid acts as no filter, so the full 4, 3 and 3 remain.
    /// </summary>
    [Theory]
    [InlineData(GameMode.BoR, 3, 2, 2)]
    [InlineData(GameMode.ORVEN, 3, 2, 2)]
    [InlineData(GameMode.Invalid, 4, 3, 3)]
    public void Filter_KeepsTheModeItsSharedAndUnrestrictedRecords(GameMode inMode, int inAmendments, int inLawyers, int inCases)
    {
        // With Invalid this yields BoR, but the conditionals below override it, so that restricted
        // records still name a real mode and the test proves that both modes pass.
        GameMode other = inMode == GameMode.BoR ? GameMode.ORVEN : GameMode.BoR;
        GameDB db = TestContent.Database(
            inAmendments: [TestContent.Amendment("A1_Speech"), TestContent.Amendment("A2_Arms", GameMode.Both),
                TestContent.Amendment("A3_Troops", inMode == GameMode.Invalid ? GameMode.BoR : inMode),
                TestContent.Amendment("A14_Equal", inMode == GameMode.Invalid ? GameMode.ORVEN : other)],
            inLawyers: [TestContent.Lawyer("Ann"), TestContent.Lawyer("Bo", inMode: GameMode.Both),
                TestContent.Lawyer("Cy", inMode: inMode == GameMode.Invalid ? GameMode.ORVEN : other)],
            inCases: [TestContent.Case("C1", null), TestContent.Case("C2", "A1_Speech", GameMode.Both),
                TestContent.Case("C3", "A1_Speech", inMode == GameMode.Invalid ? GameMode.BoR : other)]);
        db.Resolve();

        GameDB filtered = db.Filter(new GameDB.FilterParams(inMode));
        Assert.Equal(inAmendments, filtered.Amendments.Count);
        Assert.Equal(inLawyers, filtered.Lawyers.Count);
        Assert.Equal(inCases, filtered.Cases.Count);
        Assert.Single(filtered.Upgrades);
        Assert.Single(filtered.HelpEntries);
        // Shared records, not copies.
        Assert.Same(db.GetLawyer("Ann"), filtered.GetLawyer("Ann"));
    }

    [Fact]
    public void Lookups_OfUnknownIds_LogTheirOwnLine()
    {
        // Capture starts before the database is built, and the whole error list is compared below,
        // so an error logged by Resolve itself would also fail the test.
        using var log = new LogCapture();
        GameDB db = TestContent.Database();
        db.Resolve();
        Assert.Null(db.GetLawyer("x"));
        Assert.Null(db.GetCase("x"));
        Assert.Null(db.GetArticle("x"));
        Assert.Null(db.GetUpgrade("x"));
        Assert.Null(db.GetHelp("x"));
        Assert.Equal(
            ["[GameDB] Unable to find lawyer with ID: x", "[GameDB] Unable to find case with ID: x",
             "[GameDB] Unable to find article with ID: x", "[GameDB] Unable to find upgrade with ID: x",
             "[GameDB] Unable to find help with ID: x"],
            log.Errors.Select(l => l.Text));
        Assert.NotNull(db.GetHelp("Help_Start"));
    }

    [Fact]
    public void Listings_AppendInFileOrder()
    {
        GameDB db = TestContent.Database(inAmendments:
            [TestContent.Amendment("A1_Speech"), TestContent.Amendment("B1_Press"), TestContent.Amendment("A2_Arms")]);
        db.Resolve();
        // A1 and B1 both carry the number 1, which is listed once.
        Assert.Equal([1, 2], db.NumberList());
        // The caller's list is kept and added to: starting from 2, the call appends 1 and skips
        // the 2 already present. GetAssociatedAmendments below instead replaces what its list
        // held.
        List<int>? numbers = [2];
        db.GetAmendmentNumbers(ref numbers);
        Assert.Equal([2, 1], numbers);
        Assert.Single(db.ArticleList(NewsArticleType.FirmStatus));
        Assert.Empty(db.ArticleList(NewsArticleType.Filler));
    }

    [Fact]
    public void AssociatedAmendments_AreThoseOfTheSameGroupForTheMode()
    {
        // An amendment has one group name per mode. The first name serves ORVEN, where A1 and A14
        // share "Expression"; the second serves BoR, where A1 and A2 share "Freedoms".
        GameDB db = TestContent.Database(inAmendments:
        [
            TestContent.Amendment("A1_Speech", 0, "Expression", "Freedoms"),
            TestContent.Amendment("A2_Arms", GameMode.Both, "Arms", "Freedoms"),
            TestContent.Amendment("A14_Equal", GameMode.ORVEN, "Expression", "Equality"),
        ]);
        db.Resolve();
        List<AmendmentData>? list = null;
        // A null list is created by the call, and the amendment asked about is part of its own
        // result.
        Assert.True(db.GetAssociatedAmendments(GameMode.ORVEN, db.GetAmendment("A1_Speech")!, ref list));
        Assert.Equal(["A1_Speech", "A14_Equal"], list!.Select(a => a.ID));
        Assert.True(db.GetAssociatedAmendments(GameMode.BoR, db.GetAmendment("A1_Speech")!, ref list));
        Assert.Equal(["A1_Speech", "A2_Arms"], list!.Select(a => a.ID));
        // A14_Equal belongs to ORVEN only, so a BoR query finds nothing. The result is false and
        // the two earlier records are cleared from the list.
        Assert.False(db.GetAssociatedAmendments(GameMode.BoR, db.GetAmendment("A14_Equal")!, ref list));
        Assert.Empty(list!);

        // This case is not in the database, so its group has to be found through its amendment ID.
        // With no ID, the call empties the list instead of failing.
        db.GetAssociatedAmendments(GameMode.BoR, TestContent.Case("C", "A2_Arms"), ref list);
        Assert.Equal(["A1_Speech", "A2_Arms"], list!.Select(a => a.ID));
        db.GetAssociatedAmendments(GameMode.BoR, TestContent.Case("C", null), ref list);
        Assert.Empty(list!);
    }

    [Fact]
    public void Lawyers_SortByCost_ThenFirstAmendment_ThenFullNameOrdinally()
    {
        // Cost puts zed last at 200, although its amendment is A1_Speech. Among the three at 100,
        // A1_Speech comes before A4_Search, so amy is third even though that name sorts ahead of
        // bea.
        GameDB db = TestContent.Database(inLawyers:
        [
            TestContent.Lawyer("zed", 200, ["A1_Speech"], inLastName: "Able"),
            TestContent.Lawyer("amy", 100, ["A4_Search"], inLastName: "Zorn"),
            TestContent.Lawyer("Bob", 100, ["A1_Speech"], inLastName: "Zorn"),
            TestContent.Lawyer("bea", 100, ["A1_Speech"], inLastName: "Able"),
        ]);
        db.Resolve();
        List<LawyerData> lawyers = db.LawyerList();
        lawyers.Sort((a, b) => a.CompareTo(b));
        // Equal cost and first amendment: "Bob Zorn" before "bea Able" by ordinal order on every machine.
        Assert.Equal(["Bob", "bea", "amy", "zed"], lawyers.Select(l => l.ID));
    }

    [Fact]
    public void CaseWithoutARight_IsValidContent_WithUnknownAmendmentTexts()
    {
        GameDB db = TestContent.Database(inCases: [TestContent.Case("C", null, inGender: ORVEN.World.Avatar.Gender.Male)]);
        Assert.True(db.Resolve());
        CaseData caseData = db.GetCase("C")!;
        // Resolving without error and being valid are separate: a case with no amendment loads
        // cleanly but reports IsValid as false, and its solvability is NoRight rather than
        // Unsolvable.
        Assert.False(caseData.IsValid);
        caseData.RefreshSolvability(new FirmState());
        Assert.Equal(CaseSolvability.NoRight, caseData.Solvability);

        var bank = new RecordingBank();
        // A ref argument must match the parameter type exactly, hence the variable of interface
        // type. Both variables refer to one bank, so the values written can be read through the
        // first.
        ORVEN.Text.IStringBank asBank = bank;
        caseData.RegisterVariables(ref asBank);
        Assert.Equal("[UNKNOWN AMENDMENT]", bank[DynamicMacros.ByHash.CASE_RIGHT_TITLE]);
        Assert.Equal("[UNKNOWN AMENDMENT]", bank[DynamicMacros.ByHash.CASE_RIGHT_NUMBER]);
        Assert.Equal("[UNKNOWN AMENDMENT]", bank[DynamicMacros.ByHash.CASE_RIGHT_NUMBER_SHORT]);
        // Gender flags are text: "1" for true and an empty string for false.
        Assert.Equal("1", bank[DynamicMacros.CLIENT_GENDER_MALE]);
        Assert.Equal("", bank[DynamicMacros.CLIENT_GENDER_NEUTRAL]);

        GameDB neutral = TestContent.Database(inCases: [TestContent.Case("N", null, inGender: ORVEN.World.Avatar.Gender.Neutral)]);
        neutral.Resolve();
        // The same bank is reused on purpose. It still holds "1" for male from the first case, so
        // the check passes only if false flags are written out too.
        neutral.GetCase("N")!.RegisterVariables(ref asBank);
        Assert.Equal(("", "1"), (bank[DynamicMacros.CLIENT_GENDER_MALE], bank[DynamicMacros.CLIENT_GENDER_NEUTRAL]));
    }

    [Fact]
    public void Solvability_FollowsWhatTheFirmsLawyersCanArgue()
    {
        LawyerData ann = TestContent.Lawyer("Ann", inAmendments: ["A1_Speech", "A4_Search"]);
        GameDB db = TestContent.Database(inLawyers: [ann],
            inCases: [TestContent.Case("C1", "A1_Speech"), TestContent.Case("C4", "A4_Search")]);
        db.Resolve();
        FirmState firm = TestContent.Firm(ann);
        db.GetCase("C1")!.RefreshSolvability(firm);
        db.GetCase("C4")!.RefreshSolvability(firm);
        // Ann argues for the firm at level 1, which covers only her first amendment. A4_Search is
        // her second, so C4 stays unsolvable until level 2.
        Assert.Equal(CaseSolvability.Solvable, db.GetCase("C1")!.Solvability);
        Assert.Equal(CaseSolvability.Unsolvable, db.GetCase("C4")!.Solvability);
        Assert.True(ann.CanResolve(db.GetCase("C4")!, 2));
        Assert.False(ann.CanResolve(db.GetCase("C4")!, 1));
        // A level beyond the two amendments she has is accepted and simply covers both.
        Assert.True(ann.CanResolve(db.GetAmendment("A4_Search")!, 9));
    }

    [Fact]
    public void OptimizeContent_RewritesTextKeysIntoHashForm()
    {
        var amendment = TestContent.Amendment("A1_Speech");
        GameDB db = GameDB.Create([amendment], [], [], [], [], []);
        db.OptimizeContent();
        // The key is replaced by "#" followed by its hash, written into the amendment object
        // itself, which is why the local variable shows the change.
        Assert.Equal("#" + Stage.Hash32.Of("A1_Speech/Title"), amendment.Title);
        Assert.Equal("G", amendment.GetAmendmentGroup(GameMode.BoR));   // not a key: unchanged
    }

    [Fact]
    public void ResolveAvatars_StoresEachClientsRarity()
    {
        var avatars = new ORVEN.World.Avatar.AvatarDB();
        avatars.SetHeads([new ORVEN.World.Avatar.HeadData("F01", ORVEN.World.Avatar.Gender.Female),
            new ORVEN.World.Avatar.HeadData("M01", ORVEN.World.Avatar.Gender.Male)]);
        GameDB db = TestContent.Database(inCases: [TestContent.Case("C", null)]);
        // The heads are set first, because the rarity is worked out from the avatar database
        // passed in. It is stored on the client inside the case record.
        db.ResolveAvatars(avatars);
        Assert.Equal(1, db.Cases[0]!.Client.AvatarRarity);
    }
}
