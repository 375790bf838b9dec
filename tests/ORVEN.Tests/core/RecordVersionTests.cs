using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.World.Avatar;
using Stage;
using Stage.Serialization;

namespace ORVEN.Tests.Core;

/// <summary>Hand-written records at older versions read with the defaults the current version gives.</summary>
[Collection("Engine")]
public class RecordVersionTests
{
    private static T Read<T>(string inJson) where T : ISerializedObject, new() => Serializer.ReadString<T>(inJson);

    /// <summary>JSON written with single quotes, for readable fixtures.</summary>
    private static string Q(string inJson) => inJson.Replace('\'', '"');

    /// <summary>
    /// Without a hands key the reader picks the hands from the gender: 1 gives M01, while 2, 3 and
    /// a missing gender give F01.
    /// </summary>
    [Theory]
    [InlineData("""{"@version":2,"firstName":"A","lastName":"B","gender":1}""", "M01")]
    [InlineData("""{"@version":2,"firstName":"A","lastName":"B","gender":2}""", "F01")]
    [InlineData("""{"@version":2,"firstName":"A","lastName":"B","gender":3}""", "F01")]
    [InlineData("""{"@version":2,"firstName":"A","lastName":"B"}""", "F01")]
    public void Avatar_WithoutHands_ReadsTheHandsOfItsGender(string inJson, string inHands)
    {
        AvatarData avatar = Read<AvatarData>(inJson);
        Assert.Equal(inHands, avatar.Hands);
        // A missing torso colour reads as -1, not 0, while missing glasses read as null.
        Assert.Equal(-1, avatar.TorsoColor);
        Assert.Null(avatar.Glasses);
    }

    [Fact]
    public void Avatar_AtVersionOne_IgnoresAWheelchairKey()
    {
        Assert.False(Read<AvatarData>("""{"@version":1,"firstName":"A","lastName":"B","wheelchair":true}""").Wheelchair);
        Assert.True(Read<AvatarData>("""{"@version":2,"firstName":"A","lastName":"B","wheelchair":true}""").Wheelchair);
        // The first name is required: leaving it out throws instead of giving a default.
        Assert.Throws<SerializerException>(() => Read<AvatarData>("""{"@version":2,"lastName":"B"}"""));
    }

    [Fact]
    public void Lawyer_AtVersionOne_IsNoPartner_AndHasMaskZeroWithoutRestriction()
    {
        // The nested actor carries its own version, so it is read by version 2 rules even inside a
        // version 1 lawyer.
        const string actor = """{"@version":2,"firstName":"A","lastName":"B"}""";
        // The partner key is true here on purpose; version 1 has to ignore it.
        LawyerData lawyer = Read<LawyerData>("""{"@version":1,"id":"L","actor":""" + actor +
            ""","amendments":["A1_x"],"bio":"b","description":"d","speed":2,"fame":3,"partner":true}""");
        Assert.False(lawyer.PotentialPartner);
        Assert.Equal(0, lawyer.Cost);
        // An old record without a restriction ends up with mask 0, whereas an empty restrict
        // object at version 2, below, gives Both. Code that tests the mask meets both values.
        Assert.Equal((GameMode)0, lawyer.Restriction.GameMode);

        LawyerData restricted = Read<LawyerData>("""{"@version":2,"id":"L","actor":""" + actor +
            ""","amendments":[],"bio":"b","description":"d","speed":2,"fame":3,"partner":true,"restrict":{}}""");
        Assert.True(restricted.PotentialPartner);
        Assert.Equal(GameMode.Both, restricted.Restriction.GameMode);
    }

    /// <summary>
    /// Written with double quotes, which Q leaves alone, so it can be spliced into fixtures of
    /// either style.
    /// </summary>
    private const string ARTICLE = """{"title":"t","subtitle":"s","text":"x"}""";

    [Fact]
    public void Case_AtVersionOne_GetsEmptyQuestions_AndItsClientNoRarity()
    {
        // Both question1 and avatarRarity are present in the text, yet version 1 ignores them. The
        // questions become objects with null texts, not null themselves, and the rarity becomes 0.
        CaseData caseData = Read<CaseData>(Q("{'@version':1,'id':'C','text':'t','summary':'s'," +
            "'client':{'@version':1,'firstName':'F','lastName':'L','avatarRarity':5}," +
            "'winArticle':" + ARTICLE + ",'loseArticle':" + ARTICLE + ",'rivalArticle':" + ARTICLE + ",'question1':{'question':'q'}}"));
        // The record has no right key, and that key is where the amendment ID is read from.
        Assert.Null(caseData.AmendmentID);
        Assert.False(caseData.IsValid);
        Assert.NotNull(caseData.Question1);
        Assert.Null(caseData.Question1!.Question);
        Assert.Null(caseData.Question2!.Correct);
        Assert.Equal(0, caseData.Client.AvatarRarity);
        Assert.Equal(Gender.Neutral, caseData.Client.Gender);
    }

    [Fact]
    public void Case_AtVersionTwo_ReadsQuestionDefaultsAndFlagNames()
    {
        // Version 2 fills each missing question text with a fixed word. Question1 is empty and
        // gets all of its defaults; question2 gives only the question, so its answers are
        // defaults. Gender and attributes are written as names, and several attributes are joined
        // by commas.
        CaseData caseData = Read<CaseData>(Q("{'@version':2,'id':'C','right':'A4_x','text':'t','summary':'s'," +
            "'client':{'@version':2,'firstName':'F','lastName':'L','gender':'Male','attributes':'DarkSkin, Old','avatarRarity':5}," +
            "'winArticle':" + ARTICLE + ",'loseArticle':" + ARTICLE + ",'rivalArticle':" + ARTICLE + ",'question1':{},'question2':{'question':'q'}}"));
        Assert.Equal("Question", caseData.Question1!.Question);
        Assert.Equal("Correct", caseData.Question1.Correct);
        Assert.Equal("Incorrect", caseData.Question2!.Incorrect);
        Assert.Equal(AvatarAttribute.DarkSkin | AvatarAttribute.Old, caseData.Client.Attributes);
        Assert.Equal(5, caseData.Client.AvatarRarity);
    }

    /// <summary>
    /// The text is the same in each row and holds all the keys but no colour, so only the version
    /// decides. Version 1 leaves the alpha at 0 and later ones give 1; the short label and the
    /// group are still ignored at version 2 and are read at version 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, null, null)]
    [InlineData(2, 1f, null, null)]
    [InlineData(4, 1f, "ns", "g")]
    public void Amendment_OlderVersions_LackColourShortLabelAndGroups(int inVersion, float inAlpha, string? inShort, string? inGroup)
    {
        AmendmentData amendment = Read<AmendmentData>("{\"@version\":" + inVersion +
            ""","id":"A1_x","number":"n","numberShort":"ns","title":"t","description":"d","groupORVEN":"g","groupBOR":"g"}""");
        Assert.Equal(inAlpha, amendment.Color.a);
        Assert.Equal(inShort, amendment.NumberTextShort);
        Assert.Equal(inGroup, amendment.GetAmendmentGroup(GameMode.BoR));
    }

    [Fact]
    public void NewsArticle_AtVersionOne_KeepsAZeroBackground()
    {
        NewsArticleData article = Read<NewsArticleData>("""{"@version":1,"id":"N","type":2,"article":""" + ARTICLE + "}");
        Assert.Equal(new Color(0, 0, 0, 0), article.ImageBGColor);
        // The same record marked as version 2 throws, so the zero background is a default for
        // version 1 only.
        Assert.Throws<SerializerException>(() => Read<NewsArticleData>("""{"@version":2,"id":"N","type":2,"article":""" + ARTICLE + "}"));
    }

    /// <summary>
    /// Each row shows a field just before or after it starts to count: the days from version 2, the
    /// partner flag from version 4 and the fancy suit from version 5. Earlier versions ignore the
    /// key even when it is true, and the old exp value does no harm.
    /// </summary>
    [Theory]
    [InlineData(1, """ "exp":3.5, """, 0, false, false)]
    [InlineData(2, """ "exp":1.0,"daysSinceLastLevel":4, """, 4, false, false)]
    [InlineData(3, """ "daysSinceLastLevel":4,"isPartner":true, """, 4, false, false)]
    [InlineData(4, """ "daysSinceLastLevel":4,"isPartner":true,"fancySuit":true, """, 4, true, false)]
    [InlineData(5, """ "daysSinceLastLevel":4,"isPartner":true,"fancySuit":true, """, 4, true, true)]
    public void LawyerState_OlderVersions_GetTheirDefaults(int inVersion, string inKeys, int inDays, bool inbPartner, bool inbSuit)
    {
        LawyerState lawyer = Read<LawyerState>("{\"@version\":" + inVersion + ",\"lawyerID\":\"Ann\"," + inKeys + "\"level\":1,\"deskID\":2}");
        Assert.Equal((inDays, inbPartner, inbSuit), (lawyer.DaysSinceLastLevel, lawyer.IsPartner, lawyer.HasFancySuit));
        // The stored level is one lower than the property: 1 in the record reads as Level 2. The
        // desk ID is taken as it stands.
        Assert.Equal(2, lawyer.Level);
        Assert.Equal(2, lawyer.DeskID);
    }

    /// <summary>
    /// Three old IDs are replaced on reading, one of them differing from its new form only in the
    /// case of a letter. The last row is a current ID and must stay as it is.
    /// </summary>
    [Theory]
    [InlineData("BrumSprocket", "FennWillowby")]
    [InlineData("PellamTellIt", "PellamTellit")]
    [InlineData("QuillanStrade", "MarrenTowne")]
    [InlineData("MarrenTowne", "MarrenTowne")]
    public void SavedLawyerIds_AreMigratedOnRead(string inStored, string inExpected)
    {
        // The same replacement has to work in both places that store an ID: the lawyer's own
        // record here, and the firm's partner below.
        Assert.Equal(inExpected, Read<LawyerState>("{\"@version\":5,\"lawyerID\":\"" + inStored + "\",\"deskID\":3}").LawyerID);
        // Empty slots are stored as null, so the lawyer at index 3 keeps that position and all six
        // slots survive the read.
        FirmState firm = Read<FirmState>(Q("{'player':{'@version':2,'firstName':'P','lastName':'Q'},'partnerID':'" + inStored +
            "','lawyers':[null,null,null,{'@version':5,'lawyerID':'x','deskID':3},null,null],'desks':[{'purchased':[]}],'casesWon':1,'casesLost':2,'prestige':300}"));
        Assert.Equal(inExpected, firm.PartnerID);
        Assert.Equal(300, firm.Prestige);
        Assert.Equal(6, firm.DeskSlots().Length);
        Assert.NotNull(firm.GetLawyer(3));
    }

    /// <summary>
    /// The reverse flags are true in the text of each row but count only at version 2, and only
    /// while the analyzer is not completed. One row each covers version 1, a completed version 2
    /// record and version 3, and all of those read them as false.
    /// </summary>
    [Theory]
    [InlineData(1, false, """ "completedCaseAnalyzer":false,"caseAnalyzerReverseAnswers1":true,"caseAnalyzerReverseAnswers2":true """, false, false)]
    [InlineData(2, false, """ "completedCaseAnalyzer":false,"caseAnalyzerReverseAnswers1":true,"caseAnalyzerReverseAnswers2":true """, true, true)]
    [InlineData(2, true, """ "completedCaseAnalyzer":true,"caseAnalyzerReverseAnswers1":true,"caseAnalyzerReverseAnswers2":true """, false, false)]
    [InlineData(3, false, """ "completedCaseAnalyzer":false,"caseAnalyzerReverseAnswers1":true,"caseAnalyzerReverseAnswers2":true """, false, false)]
    public void ClientState_ReadsTheAnswerOrderOnlyFromUnfinishedVersionTwoRecords(int inVersion, bool inbCompleted, string inKeys, bool inbReverse1, bool inbReverse2)
    {
        ClientState client = Read<ClientState>("{\"@version\":" + inVersion +
            ""","actor":{"@version":2,"firstName":"A","lastName":"B"},"caseID":"C","daysRefused":2,""" + inKeys + "}");
        // Version 1 records read as not completed, whatever the key says.
        Assert.Equal(inVersion >= 2 && inbCompleted, client.HasCompletedCaseAnalyzer);
        Assert.Equal((inbReverse1, inbReverse2), (client.ReverseQuestion1, client.ReverseQuestion2));
        Assert.Equal(2, client.DaysRefused);
    }

    [Fact]
    public void TutorialHistory_VersionOneNames_AreDropped_AndLaterOnesRead()
    {
        // Version 1 stored the seen tutorials by name; those entries are dropped without an error,
        // and so is the suggestion.
        TutorialHistory old = Read<TutorialHistory>("""{"@version":1,"seen":["FirstClient","LevelUp"],"upgradeSuggestion":3}""");
        Assert.False(old.HasSeen(TutorialID.FirstClient));
        Assert.Equal(TutorialID.None, old.UpgradeSuggestion);

        // From version 2 the seen list holds numbers, where 7 is LevelUp. The suggestion is still
        // read as None here and is taken up in version 3.
        TutorialHistory two = Read<TutorialHistory>("""{"@version":2,"seen":[0,7],"upgradeSuggestion":3}""");
        Assert.True(two.HasSeen(TutorialID.LevelUp));
        Assert.Equal(TutorialID.None, two.UpgradeSuggestion);

        TutorialHistory three = Read<TutorialHistory>("""{"@version":3,"seen":[],"upgradeSuggestion":15}""");
        Assert.Equal(TutorialID.UpgradeHelp_BuyMoreLawyers, three.UpgradeSuggestion);
    }

    [Fact]
    public void Records_RoundTripInEveryForm()
    {
        var firm = TestContent.Firm(TestContent.Lawyer("P"), TestContent.Lawyer("A"));
        firm.PurchaseUpgrade("cat");
        firm.DeskSlots()[3]!.PurchaseUpgrade("lamp");
        var stats = new GameStats();
        stats.IncrementStat(GameStats.Type.EarnedPrestige, 250);
        var tutorials = new TutorialHistory();
        // Making a suggestion also marks it as seen, which is what the loop checks after reading
        // back.
        tutorials.TryUpgradeSuggestion(TutorialID.UpgradeHelp_BuyMoreAds);
        var spawner = new SpawnerState { AdLevel = 2 };
        spawner.QueueClient(new ClientState(TestContent.Case("C", null)));

        foreach (SerializerFormat format in new[] { SerializerFormat.JSON, SerializerFormat.XML, SerializerFormat.Binary, SerializerFormat.GZip })
        {
            // Read is not told the format; it has to recognise it from the written data.
            FirmState firmBack = Serializer.Read<FirmState>(Serializer.Write(firm, format));
            // The lawyer in slot 0 sits at desk 3, so the slot index and the desk ID are separate
            // numbers and both must survive.
            Assert.Equal(3, firmBack.GetLawyer(0)!.DeskID);
            Assert.Null(firmBack.GetLawyer(2));
            Assert.True(firmBack.IsUpgradePurchased("cat"));
            Assert.True(firmBack.DeskSlots()[3]!.IsUpgradePurchased("lamp"));
            Assert.Equal(250, Serializer.Read<GameStats>(Serializer.Write(stats, format)).GetStat(GameStats.Type.EarnedPrestige));
            Assert.True(Serializer.Read<TutorialHistory>(Serializer.Write(tutorials, format)).HasSeen(TutorialID.UpgradeHelp_BuyMoreAds));
            SpawnerState spawnerBack = Serializer.Read<SpawnerState>(Serializer.Write(spawner, format));
            // Ad level 2 and the one client queued above.
            Assert.Equal((2, 1), (spawnerBack.AdLevel, spawnerBack.QueuedCount));
        }
    }
}
