/*
 * Checks the small value types and the character record behind the avatars: choosing a side from
 * an orientation, the front and back pairs, and AvatarData's appearance, copying and names.
 * AvatarData keeps the first and last name apart from FullName, which Resolve builds, so the name
 * tests turn on when Resolve is called.
 */
using ORVEN.World.Avatar;

namespace ORVEN.Tests.World.Avatar;

public class AvatarDataTests
{
    /// <summary>
    /// Invalid and the undefined value 5 fall back to Front instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(AvatarOrientation.Invalid, AvatarSide.Front)]
    [InlineData(AvatarOrientation.East, AvatarSide.Front)]
    [InlineData(AvatarOrientation.South, AvatarSide.Front)]
    [InlineData(AvatarOrientation.West, AvatarSide.Back)]
    [InlineData(AvatarOrientation.North, AvatarSide.Back)]
    [InlineData((AvatarOrientation)5, AvatarSide.Front)]
    public void GetSide_ShowsTheBackOnlyForWestAndNorth(AvatarOrientation inOrientation, AvatarSide inExpected) =>
        Assert.Equal(inExpected, AvatarUtils.GetSide(inOrientation));

    [Fact]
    public void SidePair_IndexesBothSides_AndRejectsAnyOther()
    {
        var pair = new EnabledData(true, false);
        Assert.True(pair[AvatarSide.Front]);
        Assert.False(pair[AvatarSide.Back]);
        pair[AvatarSide.Back] = true;
        Assert.True(pair.Back);

        // Reading and writing through the indexer are tried separately, since each has to reject
        // an unknown side by itself.
        var error = Assert.Throws<ArgumentException>(() => new FloatData(1, 2)[(AvatarSide)2]);
        Assert.Equal("Unrecognized side 2", error.Message);
        Assert.Throws<ArgumentException>(() => { var o = new OffsetData(); o[(AvatarSide)(-1)] = default; });
    }

    /// <summary>
    /// Null and empty hands both count as not given: Male then gets M01 and the other genders F01.
    /// A given id is kept whatever the gender, as M07 for Female shows.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, null, "M01")]
    [InlineData(Gender.Male, "", "M01")]
    [InlineData(Gender.Female, "", "F01")]
    [InlineData(Gender.Neutral, null, "F01")]
    [InlineData(Gender.Invalid, null, "F01")]
    [InlineData(Gender.Female, "M07", "M07")]
    public void SetAppearance_FillsDefaultHandsByGender(Gender inGender, string? inHands, string inExpected)
    {
        var avatar = new AvatarData("Ana", "Reyes");
        avatar.SetAppearance(inGender, "H01", "T01", "B01", null, inHands, 2, -1, -1, false);
        Assert.Equal(inExpected, avatar.Hands);
        Assert.Equal("Ana", avatar.FirstName);
    }

    [Fact]
    public void CopyConstructor_KeepsTheLook_ButTheFullNameWaitsForResolve()
    {
        var original = new AvatarData("Ana", "Reyes");
        original.SetAppearance(Gender.Female, "H01", "T01", "B01", "G01", null, 1, 2, 3, true);
        original.Resolve(null);

        var copy = new AvatarData(original);
        Assert.True(copy.Wheelchair);
        Assert.Equal(3, copy.GlassesColor);
        // The copy takes the appearance and the two names but not the resolved one, so it needs a
        // Resolve of its own.
        Assert.Null(copy.FullName);

        Assert.True(copy.Resolve(null));
        Assert.Equal("Ana Reyes", copy.FullName);
    }

    [Fact]
    public void SetName_ChangesTheFullNameOnlyAtTheNextResolve()
    {
        var avatar = new AvatarData("Ana", "Reyes");
        avatar.Resolve(null);
        avatar.SetName("Eva", "Luna");
        // FullName is a stored result, not worked out on reading, so code that renames a character
        // has to call Resolve before showing the name.
        Assert.Equal("Ana Reyes", avatar.FullName);
        avatar.Resolve(null);
        Assert.Equal("Eva Luna", avatar.FullName);
    }
}
