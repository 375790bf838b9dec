/*
 * Drives the player avatar state of the game creation view over a small catalogue and checks which
 * head, outfit, hands and glasses each step selects. Kit builds the catalogue and the lists the
 * player may choose from, and Creator builds the view, fills its part lists and resets the state
 * to a given look. The tests then step through the parts and read the result from the state itself
 * or from the AvatarData that Apply fills. The two theories at the end need neither and call the
 * static name rules directly.
 */
using ORVEN.Content;
using ORVEN.Frontend;
using ORVEN.Tests.World.Avatar;
using ORVEN.World.Avatar;
using Stage;
using static ORVEN.Tests.World.Avatar.Fixture;

namespace ORVEN.Tests.Frontend;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other, so the engine
/// sessions of these tests do not overlap.
/// </summary>
[Collection("Engine")]
public sealed class CharacterCreatorTests
{
    // Two male outfits and one female; glasses with two colours and without colours.
    private static AvatarKit Kit(bool inbWithGlasses = true, bool inbWithFemaleOutfit = true)
    {
        // A torso and a bottom with the same id form one outfit, which m_PlayerBodies names by
        // that single id.
        var torsos = new List<TorsoData> { Torso("TM1", Gender.Male), Torso("TM2", Gender.Male) };
        var bottoms = new List<BottomData> { Bottom("TM1", Gender.Male), Bottom("TM2", Gender.Male) };
        if (inbWithFemaleOutfit)
        {
            torsos.Add(Torso("TF1", Gender.Female));
            bottoms.Add(Bottom("TF1", Gender.Female));
        }
        // G1 has the colour indexes 0 and 1. G2 has no colours, which the state reports as index
        // -1.
        GlassesData[] glasses = inbWithGlasses ? [Glasses("G1", Gender.Neutral, 2), Glasses("G2", Gender.Neutral, 0)] : [];
        AvatarDB db = Catalogue([Head("HM", Gender.Male), Head("HF", Gender.Female)], torsos, bottoms, glasses);
        return new AvatarKit(AvatarKit.WithCatalogue(db, avatars =>
        {
            // The order matters to the tests: one step forward from HM has to land on HF.
            avatars.m_PlayerHeads = ["HM", "HF"];
            avatars.m_PlayerBodies = inbWithFemaleOutfit ? ["TM1", "TM2", "TF1"] : ["TM1", "TM2"];
            avatars.m_PlayerGlasses = inbWithGlasses ? ["G1", "G2"] : [];
        }));
    }

    private static GameCreationView.PlayerAvatarState Creator(AvatarKit inKit, AvatarData inLook)
    {
        GameCreationView view = GameCreationScreen.BuildView(new SceneObject("GameCreationView", null, inRectTransform: true));
        // The lists have to be filled before Reset, which looks up the ids of the look in them and
        // logs those it can't find.
        view.PopulatePartList();
        view.PlayerAvatar.Reset(inLook);
        return view.PlayerAvatar;
    }

    [Fact]
    public void SteppingHeads_SwitchesGenderOutfitAndHands_AndEachGenderKeepsItsOutfit()
    {
        using AvatarKit kit = Kit();
        GameCreationView.PlayerAvatarState state = Creator(kit, AvatarKit.Look(Gender.Male, "HM", "TM1", "TM1"));
        state.NextBody();
        Assert.Equal("TM2", state.Torso!.ID);
        Assert.Equal("TM2", state.Bottom!.ID);

        // HF is a female head, so the step also changes the gender, and with it the outfit to TF1
        // and the hands to F01.
        state.NextHead();
        Assert.Equal((Gender.Female, "HF", "TF1", "TF1", "F01"), (state.Gender, state.Head!.ID, state.Torso!.ID, state.Bottom!.ID, state.Hands!.ID));
        // There is one female outfit, so stepping on from TF1 comes round to TF1 again.
        state.NextBody();
        Assert.Equal("TF1", state.Torso!.ID);

        // Back on the male head the outfit is TM2, the one reached before the switch, and not the
        // TM1 of the starting look.
        state.PrevHead();
        Assert.Equal((Gender.Male, "HM", "TM2", "M01"), (state.Gender, state.Head!.ID, state.Torso!.ID, state.Hands!.ID));
        // With two male outfits, two steps back go from TM2 to TM1 and round to TM2.
        state.PrevBody();
        state.PrevBody();
        Assert.Equal("TM2", state.Torso!.ID);

        // The look starts with a name only, so the parts compared below come from Apply. A look
        // without glasses gets a null id, and -1 stands for no colour.
        var look = new AvatarData("Ann", "Lee");
        state.NextHead();
        state.Apply(ref look);
        Assert.Equal((Gender.Female, "HF", "TF1", "TF1", "F01", -1, -1, (string?)null, false),
            (look.Gender, look.Head, look.Torso, look.Bottom, look.Hands, look.TorsoColor, look.BottomColor, look.Glasses, look.Wheelchair));
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void Glasses_WalkEveryColourOfEveryModel_AndTheSwitchTurnsThemOnAndOff()
    {
        using AvatarKit kit = Kit();
        GameCreationView.PlayerAvatarState state = Creator(kit, AvatarKit.Look(Gender.Male, "HM", "TM1", "TM1", "G1", inGlassesColor: 0));
        Assert.True(state.HasGlasses());

        // Each entry holds what the step returned, then the model and colour after it. The step
        // returns true when it moved to another model and false when only the colour changed: G1
        // goes from colour 0 to 1 (false), then to G2 (true), then round to G1 at colour 0 (true).
        var walk = new List<(bool, string, int)>();
        for (int i = 0; i < 3; i++)
            walk.Add((state.NextGlasses(), state.GetGlasses()!.ID, state.GlassesColor));
        Assert.Equal([(false, "G1", 1), (true, "G2", -1), (true, "G1", 0)], walk);
        // Walking backwards enters a model at its last colour, so G2 is followed by G1 at colour 1
        // and then colour 0.
        walk.Clear();
        for (int i = 0; i < 3; i++)
            walk.Add((state.PrevGlasses(), state.GetGlasses()!.ID, state.GlassesColor));
        Assert.Equal([(true, "G2", -1), (true, "G1", 1), (false, "G1", 0)], walk);

        // The colour button on a model without colours changes nothing, and its patch is white.
        state.NextGlassesType();
        state.NextGlassesColor();
        Assert.Equal(("G2", -1, Color.White), (state.GetGlasses()!.ID, state.GlassesColor, state.GetGlassesColor()));

        // On the last model the switch puts the first model in place and turns the glasses off; pressed again, on.
        state.NextGlassesTypeAllowDisable();
        Assert.Equal(("G1", 0, false), (state.GetGlasses()!.ID, state.GlassesColor, state.HasGlasses()));
        // While the glasses are off the model stays selected, so GetGlasses still gives G1 and
        // HasGlasses alone tells whether they are worn.
        state.NextGlassesTypeAllowDisable();
        Assert.Equal(("G1", true), (state.GetGlasses()!.ID, state.HasGlasses()));

        // Moves G1 from colour 0 to 1, the value that Apply has to write into the look.
        state.NextGlassesColor();
        state.EnableWheelchair();
        var look = new AvatarData();
        state.Apply(ref look);
        Assert.Equal(("G1", 1, true), (look.Glasses, look.GlassesColor, look.Wheelchair));
    }

    [Fact]
    public void ALookTheListsLack_IsLoggedPartByPart_AndGetsRandomParts()
    {
        using AvatarKit kit = Kit();
        // None of these ids is in the lists. The replacements are random, so the checks ask only
        // that a part is there and don't name one. The glasses get a model too but stay off.
        GameCreationView.PlayerAvatarState state = Creator(kit, AvatarKit.Look(Gender.Male, "Gone", "Lost", "Lost", "G9"));
        Assert.NotNull(state.Head);
        Assert.NotNull(state.Torso);
        Assert.False(state.HasGlasses());
        Assert.NotNull(state.GetGlasses());
        Assert.Equal(1, kit.Session.Log.Count("[GameCreationView] Unable to find player glasses with id: G9"));
        Assert.Equal(1, kit.Session.Log.Count("[GameCreationView] Unable to find player head with id: Gone"));
        Assert.Equal(1, kit.Session.Log.Count("[GameCreationView] Unable to find player torso with id: Lost"));

        // Here the model is found and only its colour is wrong: G1 has two colours, so 5 lies
        // outside 0 to 1. The colour is replaced and the glasses stay on.
        state.Reset(AvatarKit.Look(Gender.Male, "HM", "TM1", "TM1", "G1", inGlassesColor: 5));
        Assert.Equal(1, kit.Session.Log.Count("[GameCreationView] Player glasses color ids out of range: 5 on G1 with 2 colors"));
        Assert.InRange(state.GlassesColor, 0, 1);
        Assert.True(state.HasGlasses());
    }

    [Fact]
    public void EmptyLists_KeepTheLooksOwnParts_AndPassOverAHeadWithoutOutfits()
    {
        using AvatarKit kit = Kit(inbWithGlasses: false, inbWithFemaleOutfit: false);
        // The empty groups are reported once each while the creator is set up, and the last check
        // shows that these reports don't count as problems.
        GameCreationView.PlayerAvatarState state = Creator(kit, AvatarKit.Look(Gender.Male, "HM", "TM1", "TM1"));
        Assert.Equal(1, kit.Session.Log.Count("offers the player no glasses"));
        Assert.Equal(1, kit.Session.Log.Count("offers the player no female outfits"));

        // With no model to move to, both steps return false and the other glasses calls leave
        // everything as it was.
        Assert.False(state.NextGlasses());
        Assert.False(state.PrevGlasses());
        state.NextGlassesTypeAllowDisable();
        state.NextGlassesColor();
        state.EnableGlasses();
        Assert.False(state.HasGlasses());
        Assert.Null(state.GetGlasses());

        // HF has no female outfit to wear, so the step passes over it and comes round to HM with
        // the gender unchanged.
        state.NextHead();
        Assert.Equal((Gender.Male, "HM"), (state.Gender, state.Head!.ID));
        var look = new AvatarData();
        state.Apply(ref look);
        Assert.Equal(("HM", "TM1", (string?)null, -1), (look.Head, look.Torso, look.Glasses, look.GlassesColor));
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// The arguments are the text so far, the position of the typed character and the character
    /// itself; a result of '\0' refuses it. The position decides, not whether the text is empty:
    /// 'x' typed at 0 in front of "bc" becomes 'X', while 'n' at 1 stays small.
    /// </summary>
    [Theory]
    [InlineData("", 0, 'a', 'A')]
    [InlineData("", 0, ' ', '\0')]
    [InlineData("", 0, '\t', '\0')]
    [InlineData("", 0, 'é', 'É')]
    [InlineData("A", 1, 'n', 'n')]
    [InlineData("A", 1, ' ', ' ')]
    [InlineData("bc", 0, 'x', 'X')]
    public void NameFieldValidator_UpperCasesAndRefusesWhiteSpaceOnlyFirst(string inText, int inIndex, char inTyped, char inExpected) =>
        Assert.Equal(inExpected, GameCreationView.CapitalizeFirstLetter(inText, inIndex, inTyped));

    /// <summary>
    /// Spaces at the end go only when the name also starts with one: " b " becomes "B", but "Ann  "
    /// keeps both of its spaces. A first character that is no letter stays as it is.
    /// </summary>
    [Theory]
    [InlineData("ann", "Ann")]
    [InlineData(" bc", "Bc")]
    [InlineData(" b ", "B")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData("Ann  ", "Ann  ")]
    [InlineData("1st", "1st")]
    [InlineData("#206794343", "#206794343")]
    public void NameRule_TrimsALeadingSpaceAndUpperCasesTheFirstLetter(string inName, string inExpected) =>
        Assert.Equal(inExpected, GameCreationView.CapitalizeName(inName));
}
