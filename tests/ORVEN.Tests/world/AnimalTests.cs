/*
 * Tests the office's cat and dog, first a single pet, then the manager that gives the pets their
 * places. Pet builds an animal and by default enables its upgrade, which shows it and makes it
 * answer messages. Messages go out through PropKit, and most tests step a frame before reading the
 * result. For the manager, Pets builds both animals with their places and starts a firm with the
 * bought upgrades, and NextDay makes it choose again. xUnit creates the class anew for each test,
 * so no pet or place carries over.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Rendering;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class AnimalTests : IDisposable
{
    private readonly DisplayKit m_Kit = new();
    private readonly PropKit m_Props;

    public AnimalTests()
    {
        // The props work in the kit's session, so the kit has to exist first.
        m_Props = new PropKit(m_Kit.Session);
        m_Kit.Grid("""
            ........
            ........
            ........
            ........
            """);
    }

    public void Dispose() => m_Kit.Dispose();

    private AnimalCtrl Pet(AnimalCtrl.AnimalType inType = AnimalCtrl.AnimalType.Cat, bool inOwned = true)
    {
        AnimalCtrl pet = OfficeProps.Pet(inType, null, new Vector3(2.5f, 0f, -1.5f));
        // Without the upgrade the pet exists in the scene but is hidden and ignores taps.
        if (inOwned)
            pet.EnableUpgrade(false);
        return pet;
    }

    private void Interact(AnimalCtrl inPet)
    {
        m_Props.Send(inPet, PlayerCtrl.MsgInput_Interact, new PlayerCtrl());
        m_Kit.Session.Step();
    }

    /// <summary>
    /// Visibility is read from the animator's object, since that is what gets switched while the
    /// pet's own object stays in the scene.
    /// </summary>
    private bool BodyShown(AnimalCtrl inPet) => inPet.m_Animator!.SceneObject.ActiveSelf;

    // ---- one pet ----

    [Fact]
    public void NotOwned_IsHiddenAndDeaf_AndOwned_AnswersATapByCallingThePlayerOver()
    {
        AnimalCtrl pet = Pet(inOwned: false);
        var targets = new List<Transform>();
        Messenger.Require(new SceneObject("Player")).Register(PlayerCtrl.MsgInput_ClickedGenericTarget, (Transform t) => targets.Add(t));
        Assert.False(BodyShown(pet));
        // The same tap is sent before and after the upgrade, so ownership is the only thing that
        // differs.
        m_Props.Send(pet, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Empty(targets);

        pet.EnableUpgrade(false);
        Assert.True(BodyShown(pet));
        Assert.Equal(1f, pet.m_Animator!.Speed);
        m_Props.Send(pet, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Equal([pet.Transform], targets);
    }

    [Fact]
    public void Visit_AnnouncesTheInteraction_PlaysTheSound_AndShowsAHeart_ButNeverMoreThanFiveAtOnce()
    {
        AnimalCtrl pet = Pet();
        List<int> interactions = m_Props.Hear(AnimalCtrl.MsgOutput_OnInteracted);
        for (int i = 1; i <= 6; i++)
        {
            Interact(pet);
            m_Kit.Session.Step();
            Assert.Equal(i, interactions.Count);
            // The sixth visit is still announced and heard but adds no heart: Min(6, 5) = 5.
            Assert.Equal(Math.Min(i, 5), pet.HeartCount);
            // One instance plays after every visit, so repeated visits do not pile up sounds.
            Assert.Equal(1, PropKit.Playing(AudioResource.EVENTS.GAME_PET_CAT_INTERACT, pet.Get<AudioObject>()));
        }
        Assert.Equal(5, m_Kit.Out(Effect.Type.PetFriendship));

        // Hearts fade away by themselves, and each leaves the list as it goes.
        m_Kit.Session.StepUntil(() => pet.HeartCount == 0, 300, "the hearts to expire");
        // The pet's own list and the count of effects in use must both reach zero; a heart dropped
        // from the list alone would still be out.
        Assert.Equal(0, m_Kit.Out(Effect.Type.PetFriendship));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void Hearts_AreOrderedOldestFirst()
    {
        AnimalCtrl pet = Pet();
        Interact(pet);
        Interact(pet);
        Interact(pet);
        var sprites = new List<SpriteRenderer>();
        pet.m_HeartGroup!.SceneObject.GetAllInChildren(sprites);
        Assert.Equal([0, 1, 2], sprites.Select(s => s.SortingOrder).Order());
    }

    [Fact]
    public void FirstFidget_ComesEightToFifteenSecondsAfterTheUpgradeIsEnabled()
    {
        // Set before the pet is made, because the wait begins when the upgrade is enabled. At 0.1
        // s a frame, 8 to 15 seconds are 80 to 150 frames, and the limit of 160 leaves a little
        // room.
        m_Kit.Session.Dt = 0.1f;
        AnimalCtrl pet = Pet(AnimalCtrl.AnimalType.Dog);
        AudioObject audio = pet.Get<AudioObject>()!;
        int frames = m_Kit.Session.StepUntil(() => PropKit.Playing(AudioResource.EVENTS.GAME_PET_DOG_FIDGET, audio) > 0, 160, "the first fidget");
        // One frame of tolerance on either side of the 8 to 15 seconds.
        Assert.InRange(frames * 0.1f, 7.9f, 15.1f);
    }

    [Fact]
    public void WorkingDay_BlocksTheFloorUnderTheCurrentFacing_AndItsEndFreesIt()
    {
        AnimalCtrl pet = Pet();
        pet.SetScale(-1);
        Assert.Equal(-1f, pet.m_Animator!.Transform.LocalScale.X);
        // A scale of -1 mirrors the body to the left, so only the left collider and navigation
        // region may block the floor.
        AnimalCtrl.FacingGroup left = pet.m_FacingLeft;
        m_Props.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        Assert.True(left.Collider!.SceneObject.ActiveSelf);
        Assert.True(left.NavRegion!.IsActive);
        Assert.False(pet.m_FacingRight.Collider!.SceneObject.ActiveSelf);

        m_Props.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        m_Kit.Session.Step();
        Assert.False(left.Collider.SceneObject.ActiveSelf);
        Assert.False(left.NavRegion.IsActive);
    }

    [Fact]
    public void Disabling_TakesThePetBackWhereItStood_WithoutHeartsOrBlocks_AndItHearsNothingMore()
    {
        AnimalCtrl pet = Pet();
        // Kept before the pet is moved, since disabling has to bring it back to exactly this
        // point.
        Vector3 original = pet.Transform.Position;
        pet.SetPosition(new Vector3(5f, 0f, -2f), 3);
        // Two hearts and a blocked floor give the disabling something to clear away.
        Interact(pet);
        Interact(pet);
        m_Props.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();

        pet.DisableUpgrade();
        Assert.Equal(original, pet.Transform.Position);
        Assert.Equal(0, pet.HeartCount);
        Assert.Equal(0, m_Kit.Out(Effect.Type.PetFriendship));
        Assert.False(pet.m_FacingRight.NavRegion!.IsActive);
        Assert.False(pet.m_FacingRight.Collider!.SceneObject.ActiveSelf);
        Assert.False(BodyShown(pet));

        // Listening starts only after the disabling, so the two earlier visits are not counted.
        List<int> interactions = m_Props.Hear(AnimalCtrl.MsgOutput_OnInteracted);
        Interact(pet);
        m_Props.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        Assert.Empty(interactions);
        Assert.False(pet.m_FacingRight.Collider.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Preview_ShowsThePetFrozenAndFacingRight_Outlined()
    {
        AnimalCtrl pet = Pet(inOwned: false);
        // Mirrored by hand first, so that the preview has to turn the pet to the right itself.
        pet.m_Animator!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        pet.EnablePreview();
        Assert.True(BodyShown(pet));
        // Speed 0 holds the animation still; an owned pet runs at 1.
        Assert.Equal(0f, pet.m_Animator.Speed);
        Assert.Equal(1f, pet.m_Animator.Transform.LocalScale.X);
        Assert.True(pet.m_PreviewHighlights[0].Enabled);
        // Order -1 draws the outline beneath parts of order 0.
        Assert.Equal(-1, pet.m_PreviewHighlights[0].SortingOrder);
        Assert.Equal(DataCtrl.Images!.SelectedUpgradeHighlightColor, pet.m_PreviewHighlights[0].Color);
        pet.DisablePreview();
        Assert.False(BodyShown(pet));
        Assert.False(pet.m_PreviewHighlights[0].Enabled);
    }

    /// <summary>
    /// The pet takes the order as given. Shadow and tap circle stay at 0 for 1 and 4, but for -1
    /// they go one below the pet, to -2, so that they do not lie over furniture the pet is behind.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, -2)]
    [InlineData(1, 1, 0)]
    [InlineData(4, 4, 0)]
    public void PlacedWithASortingOrder_BehindTheFurnitureMovesShadowAndTapCircleBehindToo(int inOrder, int inPet, int inUnder)
    {
        AnimalCtrl pet = Pet();
        pet.SetPosition(new Vector3(1f, 0f, -1f), inOrder);
        Assert.Equal(inPet, pet.m_AnimalSortingGroup!.SortingOrder);
        Assert.Equal(inUnder, pet.m_ShadowRenderer!.SortingOrder);
        Assert.Equal(inUnder, pet.m_TargetEffect!.SortingOrder);
    }

    [Fact]
    public void SortingFix_PutsFloorPartsAtHeightZero_AndRaisesTheOthersAboveThePet()
    {
        AnimalCtrl pet = Pet();
        var floor = new SceneObject("Floor part", pet.SceneObject);
        var raised = new SceneObject("Raised part", pet.SceneObject);
        // Lifted off the floor on purpose: the pet goes to height 2, and this part must still end
        // at 0.
        floor.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        pet.m_YAdjustZero = [floor.Transform];
        pet.m_YAdjustShift = [raised.Transform];
        pet.SetPosition(new Vector3(1f, 2f, -1f));
        Assert.Equal(0f, floor.Transform.Position.Y, 5);
        // The raised part sits at the pet's height of 2 plus a shift of 0.174.
        Assert.Equal(2.174f, raised.Transform.Position.Y, 4);
    }

    // ---- the manager ----

    private sealed class Office
    {
        /// <summary>
        /// Null only until Pets has filled the fields, which it does before handing the object out.
        /// </summary>
        public AnimalCtrl Cat = null!;
        public AnimalCtrl Dog = null!;
        public AnimalPositionGroup[] CatPlaces = null!;
        public AnimalPositionGroup[] DogPlaces = null!;
        public AnimalMgr Manager = null!;
    }

    private Office Pets(int inCatPlaces = 4, int inDogPlaces = 2, params string[] inBought)
    {
        var office = new Office
        {
            Cat = Pet(AnimalCtrl.AnimalType.Cat),
            Dog = Pet(AnimalCtrl.AnimalType.Dog),
            CatPlaces = Enumerable.Range(0, inCatPlaces).Select(i => OfficeProps.PetPlace(null, AnimalCtrl.AnimalType.Cat, new Vector3(i, 0f, -1f))).ToArray(),
            DogPlaces = Enumerable.Range(0, inDogPlaces).Select(i => OfficeProps.PetPlace(null, AnimalCtrl.AnimalType.Dog, new Vector3(i, 0f, -3f))).ToArray(),
        };
        office.Manager = OfficeProps.PetManager(null, office.Cat, office.Dog, office.CatPlaces, office.DogPlaces);
        // With no upgrade named, both count as bought; a test that wants only one has to name it.
        m_Kit.Start(new FirmState(), inBought.Length == 0 ? [AnimalMgr.CAT_UPGRADE, AnimalMgr.DOG_UPGRADE] : inBought);
        m_Kit.Session.Step();
        return office;
    }

    private void NextDay()
    {
        m_Props.Broadcast(FlowCtrl.MsgOutput_OnNextDay);
        m_Kit.Session.Step();
    }

    /// <summary>
    /// Positions are compared exactly, which works because a pet is set onto its place's own
    /// position. The result is -1 when the pet stands on none, as at its start of (2.5, 0, -1.5),
    /// which matches no place made by Pets.
    /// </summary>
    private static int PlaceOf(AnimalCtrl inPet, AnimalPositionGroup[] inPlaces) =>
        Array.FindIndex(inPlaces, p => p.Transform.Position == inPet.Transform.Position);

    [Fact]
    public void FourUsableCatPlaces_GiveFourDifferentPlacesInFourDays()
    {
        Office office = Pets();
        var visited = new List<int>();
        for (int day = 0; day < 4; day++)
        {
            NextDay();
            visited.Add(PlaceOf(office.Cat, office.CatPlaces));
        }
        // The order is random, so the visits are sorted: each place must come up once, since a
        // place already drawn is not drawn again in the same pass.
        Assert.Equal([0, 1, 2, 3], visited.OrderBy(i => i));
        // Two places last the dog two days, so by the fourth it must have begun another pass and
        // not run out.
        Assert.Contains(PlaceOf(office.Dog, office.DogPlaces), new[] { 0, 1 });
    }

    [Fact]
    public void PlaceDependingOnAnInactiveObject_IsSkippedWithinTheSameCall()
    {
        Office office = Pets(inCatPlaces: 2);
        var couch = new SceneObject("Couch");
        couch.SetActive(false);
        office.CatPlaces[0].DependsOn = couch.Transform;
        for (int day = 0; day < 5; day++)
        {
            NextDay();
            // With one usable place the cat is there on all five days: a draw of the blocked place
            // leads to another draw at once, not to a day without a place.
            Assert.Equal(1, PlaceOf(office.Cat, office.CatPlaces));
        }
        couch.SetActive(true);
        var visited = new HashSet<int>();
        // Six days cover several passes over two places, so both come up wherever the current pass
        // stood when the couch returned.
        for (int day = 0; day < 6; day++)
        {
            NextDay();
            visited.Add(PlaceOf(office.Cat, office.CatPlaces));
        }
        Assert.Equal(2, visited.Count);
    }

    [Fact]
    public void CatWithoutAUsablePlace_IsReportedAndStays_WhileTheDogAfterItStillMoves()
    {
        Office office = Pets(inCatPlaces: 3);
        foreach (AnimalPositionGroup place in office.CatPlaces)
            place.Enabled = false;
        Vector3 catBefore = office.Cat.Transform.Position;
        NextDay();
        Assert.Equal(catBefore, office.Cat.Transform.Position);
        // Only the end of the warning is compared, as the assertion puts its own text before the
        // message.
        Assert.Single(m_Kit.Session.Log.Warnings, w => w.Text.EndsWith("\n\nNo positions left!", StringComparison.Ordinal));
        // A cat without a place must not end the manager's round before the dog has its turn.
        Assert.NotEqual(-1, PlaceOf(office.Dog, office.DogPlaces));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void EmptyListOrAnEntryNamingNoPlace_GivesNoPlace_WithoutAnIndexError()
    {
        Office office = Pets(inCatPlaces: 2);
        var empty = new List<int>();
        int index = -1;
        // List and index are passed by reference, so the test can set up a pass of its own in
        // place of the manager's.
        Assert.Null(office.Manager.GetRandomPosition(ref empty, ref index, office.CatPlaces));

        // With two places only 0 and 1 are valid: 5 is too high and -2 negative, so both are
        // passed over and nothing is left.
        var wrong = new List<int> { 5, -2 };
        index = -1;
        Assert.Null(office.Manager.GetRandomPosition(ref wrong, ref index, office.CatPlaces));

        var mixed = new List<int> { 9, 1 };
        index = -1;
        // The 9 names no place and is skipped whichever is drawn first, so the result is the place
        // at index 1.
        Assert.Same(office.CatPlaces[1], office.Manager.GetRandomPosition(ref mixed, ref index, office.CatPlaces));
        // One report each for the empty and the wrong list; the mixed one found its place.
        Assert.Equal(2, m_Kit.Session.Log.Count("No positions left!"));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void UnknownAnimalType_FailsTheAssertionNamingIt_AndGivesNoPlace()
    {
        Office office = Pets();
        // The cast makes a value that names no animal; the call must report it and return null
        // without throwing.
        Assert.Null(office.Manager.GetRandomPosition((AnimalCtrl.AnimalType)7));
        Assert.Single(m_Kit.Session.Log.Warnings, w => w.Text.EndsWith("\n\nUnknown animal type: 7", StringComparison.Ordinal));
    }

    [Fact]
    public void WorldRefresh_PutsThePetsBackAtTheirStart_AndPlacesOnlyTheBoughtOnes()
    {
        Office office = Pets(inBought: [AnimalMgr.DOG_UPGRADE]);
        Vector3 catStart = office.Cat.Transform.Position;
        // Moved away by hand, so that standing at the start again can only come from the refresh.
        office.Cat.SetPosition(new Vector3(7f, 0f, -2f));
        // No frame is stepped before the checks: a broadcast on the root has done its work when it
        // returns.
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        Assert.Equal(catStart, office.Cat.Transform.Position);
        Assert.NotEqual(-1, PlaceOf(office.Dog, office.DogPlaces));

        // After an unload the next pick starts a new pass.
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_UnloadWorld);
        NextDay();
        Assert.NotEqual(-1, PlaceOf(office.Dog, office.DogPlaces));
    }
}
