/*
 * Checks how avatar part records match a request, and how the catalogue counts fitting heads,
 * looks ids up and reports missing content. The record tests build a HeadData or TorsoData
 * directly, while the catalogue tests start from Catalogue(), which fills heads and hands and then
 * calls Preprocess. Setting a list afterwards makes the catalogue unprocessed again, so Preprocess
 * has to follow the last setter.
 */
using System.Text;
using ORVEN.World.Avatar;

namespace ORVEN.Tests.World.Avatar;

public class AvatarDBTests
{
    /// <summary>
    /// Restriction and request are compared as bit sets: Neutral overlaps both Male and Female,
    /// while those two share nothing. Invalid is not symmetric: an Invalid request accepts each
    /// restriction tried here, but an Invalid restriction fails a Neutral request.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, Gender.Invalid, true)]
    [InlineData(Gender.Female, Gender.Invalid, true)]
    [InlineData(Gender.Invalid, Gender.Invalid, true)]
    [InlineData(Gender.Male, Gender.Neutral, true)]
    [InlineData(Gender.Female, Gender.Neutral, true)]
    [InlineData(Gender.Neutral, Gender.Neutral, true)]
    [InlineData(Gender.Invalid, Gender.Neutral, false)]
    [InlineData(Gender.Neutral, Gender.Male, true)]
    [InlineData(Gender.Neutral, Gender.Female, true)]
    [InlineData(Gender.Male, Gender.Female, false)]
    [InlineData(Gender.Female, Gender.Male, false)]
    public void MatchesGender_SharesABit(Gender inRestriction, Gender inDesired, bool inExpected) =>
        Assert.Equal(inExpected, new HeadData("H", inRestriction).MatchesGender(inDesired));

    /// <summary>
    /// A record has to hold the whole request, so DarkSkin alone fails DarkSkin | Old. A record
    /// without attributes is the exception and fits as unrestricted. An empty request asks for
    /// nothing, so RedHair passes.
    /// </summary>
    [Theory]
    [InlineData(AvatarAttribute.None, AvatarAttribute.DarkSkin | AvatarAttribute.Old, true)]
    [InlineData(AvatarAttribute.DarkSkin | AvatarAttribute.Old | AvatarAttribute.HasHair, AvatarAttribute.DarkSkin | AvatarAttribute.Old, true)]
    [InlineData(AvatarAttribute.DarkSkin, AvatarAttribute.DarkSkin | AvatarAttribute.Old, false)]
    [InlineData(AvatarAttribute.RedHair, AvatarAttribute.None, true)]
    public void MatchesAttributes_NeedsEveryDesiredBit(AvatarAttribute inRecord, AvatarAttribute inDesired, bool inExpected)
    {
        var head = new HeadData("H", Gender.Neutral) { Attributes = inRecord };
        Assert.Equal(inExpected, head.MatchesAttributes(inDesired));
    }

    private static AvatarDB Catalogue()
    {
        var db = new AvatarDB();
        // The heads are out of id order, which lets the listing test show that they get sorted.
        // LM01 and lM09 differ in the case of the first letter: the capital L keeps a head out of
        // the rarity count, the small one does not.
        db.SetHeads([
            new HeadData("M02", Gender.Male) { Attributes = AvatarAttribute.Old | AvatarAttribute.DarkSkin },
            new HeadData("LM01", Gender.Male),
            new HeadData("lM09", Gender.Male) { Attributes = AvatarAttribute.Old },
            new HeadData("F01", Gender.Female),
            new HeadData("N01", Gender.Neutral) { Attributes = AvatarAttribute.Young },
        ]);
        db.SetHands([new HandData("M01", Gender.Male), new HandData("F01", Gender.Female)]);
        db.Preprocess();
        return db;
    }

    [Theory]
    [InlineData(Gender.Male, AvatarAttribute.None, 3)]        // M02, lM09, N01; not the lawyer head LM01
    [InlineData(Gender.Male, AvatarAttribute.Old, 2)]         // M02, lM09 (N01 has other traits)
    [InlineData(Gender.Female, AvatarAttribute.None, 2)]      // F01, N01
    [InlineData(Gender.Invalid, AvatarAttribute.None, 4)]     // counted as Neutral: everyone but LM01
    [InlineData(Gender.Female, AvatarAttribute.Old, 1)]       // F01 has no traits, so it fits any request
    public void CalculateRarity_CountsFittingClientHeads(Gender inGender, AvatarAttribute inAttributes, int inExpected) =>
        Assert.Equal(inExpected, Catalogue().CalculateRarity(inGender, inAttributes));

    [Fact]
    public void Lookups_ReturnNoneForEmptyOrUnknownIds_AndListingsAppendInIdOrder()
    {
        AvatarDB db = Catalogue();
        Assert.Null(db.GetHead(""));
        Assert.Null(db.GetHead(null));
        Assert.Null(db.GetHead("nope"));
        Assert.Equal("F01", db.GetHead("F01")!.ID);
        Assert.Equal("M01", db.GetHand("M01")!.ID);

        // GetHeads appends to the list it is given, so "keep" stays in front, and GetHands creates
        // a list when passed null. The order is ordinal, which puts the lower-case lM09 after N01.
        List<string>? ids = ["keep"];
        db.GetHeads(ref ids);
        Assert.Equal(["keep", "F01", "LM01", "M02", "N01", "lM09"], ids);
        List<string>? hands = null;
        db.GetHands(ref hands);
        Assert.Equal(["F01", "M01"], hands);
    }

    [Fact]
    public void Setter_SortsAndClearsTheProcessedFlag_AndADuplicateIdFailsPreprocess()
    {
        AvatarDB db = Catalogue();
        Assert.True(db.IsProcessed);
        // The duplicate G02 passes the setter, which just drops the processed state; the clash
        // surfaces when Preprocess runs.
        db.SetGlasses([new GlassesData("G02", Gender.Neutral), new GlassesData("G02", Gender.Male)]);
        Assert.False(db.IsProcessed);
        Assert.Throws<ArgumentException>(db.Preprocess);
    }

    [Fact]
    public void Validate_ListsTheMissingIdAndEachMissingSprite()
    {
        var text = new StringBuilder();
        new HeadData("", Gender.Male).Validate(text);
        // The body has a front sprite but a null back, so it yields one line, while each unset arm
        // yields two. The head above has an empty id, which leaves two spaces before its arrows.
        new TorsoData("T1", Gender.Male, false) { Body = new PartData(Stage.Rendering.Sprite.Create(new Stage.Rendering.Texture2D(1, 1)), null) }.Validate(text);
        Assert.Equal(
            "Missing ID!\n[Head]  -> Missing Front\n[Head]  -> Missing Back\n" +
            "[Torso] T1 -> Missing Body Back\n[Torso] T1 -> Missing ArmClose Front\n[Torso] T1 -> Missing ArmClose Back\n" +
            "[Torso] T1 -> Missing ArmFar Front\n[Torso] T1 -> Missing ArmFar Back\n",
            text.ToString());
    }
}
