/*
 * Plays the grand-opening intro on the title stage and checks its actors, crowd, banner, ribbon
 * and speeches. A test takes its kit from Started, with the story player off, then hands a save to
 * PreparePlayerActors, and broadcasts ShowIntro if the show itself is tested. From there it steps
 * frames until a condition holds. The static properties fetch the live objects from the GameCtrl
 * globals at each read, so they work only while a kit is running. Times are frame counts
 * multiplied by Session.Dt, with a frame or two of tolerance.
 */
using System.Numerics;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Tests.Online;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

/// <summary>The grand-opening intro on the real title stage, after a real start-up.</summary>
[Collection("Engine")]
public sealed class IntroCtrlTests
{
    /// <summary>After the start-up; the test plays the intro itself.</summary>
    private static SaveKit Started()
    {
        // The kit is handed over to the caller, which disposes it.
        SaveKit kit = VoiceoverCtrlTests.Started();
        StoryPlayer.Current!.Enabled = false;
        return kit;
    }

    private static IntroCtrl Intro => GameCtrl.Title!.Intro!;

    private static SaveState Save => GameCtrl.Session!.State!;

    private static IntroSpeechUI Speech => SceneObject.Find(IntroStage.SPEECH)!.Get<IntroSpeechUI>()!;

    /// <summary>
    /// Asks for the whole hierarchy, so a banner switched on under a hidden parent does not count
    /// as shown.
    /// </summary>
    private static bool BannerShown => Intro.m_GrandOpeningBanner!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Each member must be active and within 0.01 of its end point in X and Y; depth is left out.
    /// All also holds for an empty crowd.
    /// </summary>
    private static bool CrowdIn => Intro.Crowd.All(m => m.Root!.SceneObject.ActiveSelf
        && Vector2.Distance(new Vector2(m.Root.Position.X, m.Root.Position.Y), new Vector2(m.End!.Position.X, m.End.Position.Y)) < 0.01f);

    /// <summary>Presses the shown button of the partner's bubble once its line is up.</summary>
    private static void Advance(SaveKit inKit)
    {
        SpeechBubble bubble = Speech.Bubble!;
        // A bubble can be showing before it takes clicks, so the group and one of its buttons must
        // be interactable as well.
        inKit.Session.StepUntil(() => bubble.IsShowing && bubble.m_Group!.Interactable
            && bubble.m_AdvanceButtons.Any(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable()), 900, "the partner's line");
        // Repeats the condition of the wait with no frame in between, so First finds the button
        // that ended it.
        UiDriver.Click(inKit.Session, bubble.m_AdvanceButtons.First(b => b.SceneObject.ActiveInHierarchy && b.IsInteractable()));
    }

    [Fact]
    public void ANewGamesIntro_DropsTheActors_BringsTheCrowd_AndEndsOnceTheRibbonIsCutAndBothSpeechesAreRead()
    {
        using SaveKit kit = Started();
        // As in a new game: the menu has gone.
        kit.Boot.UntilTitleIn();
        SceneObject.Find(GameScene.TITLE_VIEWS)!.GetInChildren<TitleView>()!.Hide(false);
        // Both listeners are set up before the broadcast, so the lists hold each message from the
        // start of the show.
        List<int> finished = EngineKit.Hear(IntroCtrl.MsgOutput_IntroFinished);
        List<int> cut = EngineKit.Hear(GameCreationView.MsgOutput_TapToCutComplete);
        // The firm's names, as the new game's save gives them to the texts.
        ORVEN.Text.IStringBank variables = DataCtrl.Strings!.Variables;
        // The parameter is passed by ref, which a property cannot be, hence the local variable. It
        // must run before the show, as the sign's text is made from these names.
        Save.Firm.RegisterVariables(ref variables);
        Intro.PreparePlayerActors(Save, true);
        Messenger.Root.Broadcast(IntroCtrl.MsgInput_ShowIntro);

        // The first speech has to be read before the scissors appear.
        Advance(kit);
        SpriteButton scissors = Intro.m_ScissorsButton!;
        kit.Session.StepUntil(() => scissors.SceneObject.ActiveInHierarchy, 120, "the scissors");
        Assert.True(CrowdIn && BannerShown);
        // The banner carries the new firm's name, over its middle.
        IntroSign sign = SceneObject.Find(IntroStage.SPEECH)!.GetInChildren<IntroSign>()!;
        Assert.True(sign.m_Label!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Save.Firm.PlayerAvatar!.LastName + " & " + Save.Firm.PartnerAvatar!.LastName, ORVEN.Tests.UI.OfficeUiKit.Shown(sign.m_Text!));
        // The banner is in the world and the label in the interface, so the banner's position is
        // projected to the screen before the two are compared.
        Vector3 banner = GameCtrl.Camera!.WorldCamera!.WorldToScreenPoint(Intro.m_GrandOpeningBanner!.Position);
        Assert.True(Vector2.Distance(sign.m_Label.WorldRect.center, new Vector2(banner.X, banner.Y)) < 2f);
        Assert.True(Intro.m_Animator!.GetBool(Stage.Animation.Animator.StringToHash(IntroCtrl.RIBBON_ON)));
        LoginViewTests.Capture(kit.Session, "intro-stage-ribbon");
        // The prompt says to click the ribbon: a click on the band near its end, well clear of the
        // scissors, cuts it, through the world camera's raycaster.
        Stage.Rendering.SpriteRenderer band = SceneObject.Find(IntroStage.RIBBON)!.GetInChildren<Stage.Rendering.SpriteRenderer>()!;
        Bounds drawn = band.Bounds;
        // Size is the full width, so 0.4 of it from the centre is 90% of the way to the end: on a
        // band 10 wide, 4 out of 5.
        Vector3 end = GameCtrl.Camera!.WorldCamera!.WorldToScreenPoint(drawn.Center + new Vector3(drawn.Size.X * 0.4f, 0f, 0f));
        Vector3 blades = GameCtrl.Camera.WorldCamera.WorldToScreenPoint(scissors.Transform.Position);
        // Makes sure that the click tests the band: nearer than 60 it might land on the scissors'
        // own button.
        Assert.True(end.X - blades.X > 60f, "the band's end is by the scissors");
        Stage.Input.Mouse.Click(new Vector2(end.X, end.Y));
        kit.Session.StepUntil(() => cut.Count > 0, 5, "the ribbon to be cut");
        // One click must give one message, not one from the band and another from the scissors.
        Assert.Single(cut);
        kit.Session.StepUntil(() => !scissors.SceneObject.ActiveInHierarchy, 5, "the scissors to go");
        Assert.True(Intro.m_ConfettiEfffect!.ActiveSelf);
        // The confetti falls, each piece at its own pace, and stays over the street.
        Transform confetti = Intro.m_ConfettiEfffect.Transform;
        // Heights are local, so a movement of the whole confetti object would not pass for
        // falling.
        float[] before = Enumerable.Range(0, confetti.ChildCount).Select(i => confetti.GetChild(i).LocalPosition.Y).ToArray();
        kit.Session.Step(20);
        float[] after = Enumerable.Range(0, confetti.ChildCount).Select(i => confetti.GetChild(i).LocalPosition.Y).ToArray();
        // More than three quarters must be lower after 20 frames: of 40 pieces at least 31. With
        // no pieces the check fails, as 0 > 0 is false.
        Assert.True(before.Zip(after).Count(p => p.Second < p.First) > before.Length * 3 / 4, "the confetti hangs still");
        // Pieces falling in rows would share heights; more than half of the values must differ, at
        // least 21 of 40.
        Assert.True(after.Distinct().Count() > after.Length / 2, "the confetti falls in step, as a grid");
        LoginViewTests.Capture(kit.Session, "intro-stage-confetti");

        // The second speech follows the cut, and the intro reports its end only after this one is
        // read too.
        Advance(kit);
        kit.Session.StepUntil(() => finished.Count == 1, 120, "the intro's end");
        // The end of the intro does not stop the jumping; that takes the message broadcast next.
        Assert.True(Intro.IsJumping);
        // The office loading hides the title's objects, the stage among them: the jumps end.
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_LoadingWorld);
        kit.Session.Step();
        Assert.False(Intro.IsJumping);
        // Asks the banner itself, so it does not pass merely because a parent is hidden.
        Assert.False(Intro.m_GrandOpeningBanner!.SceneObject.ActiveSelf);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// The order is fixed by position while the members are shuffled, so the test checks each place
    /// for gender and not for a particular avatar.
    /// </summary>
    [Fact]
    public void ACrowdOfSeven_AfterShuffling_IsThreeMenThenFourWomen()
    {
        using SaveKit kit = Started();
        Intro.PreparePlayerActors(Save, false);
        Messenger.Root.Broadcast(IntroCtrl.MsgInput_ShowIntro);
        kit.Session.StepUntil(() => CrowdIn, 900, "the crowd");

        Assert.Equal(7, Intro.Crowd.Count);
        for (int i = 0; i < 7; i++)
        {
            Gender gender = Intro.Crowd[i].Avatar!.Head!.Gender;
            // Both checks exclude one gender, so a head that is neither Male nor Female would pass
            // in either group.
            Assert.True(i < 3 ? gender != Gender.Female : gender != Gender.Male, "position " + i + " is " + gender);
        }
        // The pools are whole again, the player's look no longer withheld.
        Assert.DoesNotContain(Save.Firm.PlayerAvatar!.Head, DataCtrl.Avatars!.ExcludedHeads);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AtMostOneWheelchairOnTheStage(bool inbPlayerInWheelchair, int inCrowdWheelchairs)
    {
        using SaveKit kit = Started();
        AvatarData player = Save.Firm.PlayerAvatar!;
        // Passes the player's present look back unchanged, so the wheelchair is the one thing that
        // differs between the cases.
        player.SetAppearance(player.Gender, player.Head, player.Torso, player.Bottom, player.Glasses, player.Hands,
            player.TorsoColor, player.BottomColor, player.GlassesColor, inbPlayerInWheelchair);
        // At a chance of 1 luck plays no part: a crowd without a wheelchair shows that the
        // player's own counts, and a crowd with one shows that the first rules out more.
        DataCtrl.Avatars!.m_WheelchairChance = 1f;
        Intro.PreparePlayerActors(Save, false);
        Messenger.Root.Broadcast(IntroCtrl.MsgInput_ShowIntro);
        kit.Session.StepUntil(() => CrowdIn, 900, "the crowd");

        Assert.Equal(inCrowdWheelchairs, Intro.Crowd.Count(m => m.Wheelchair));
        Assert.True(Intro.HasWheelchairAvatar);
        Assert.Equal(inbPlayerInWheelchair ? 1.5f : 1f, Intro.Player.Shadow!.LocalScale.X);
    }

    [Theory]
    [InlineData("Doe", true)]
    [InlineData("Rodríguez de la Fuente Montenegro", false)]
    public void TheFirmsName_StandsOnTheClothBetweenItsStars_SetSmallerOnlyWhenItIsLong(string inLastName, bool inbFullSize)
    {
        using SaveKit kit = Started();
        Save.Firm.PlayerAvatar!.SetName("Pat", inLastName);
        ORVEN.Text.IStringBank variables = DataCtrl.Strings!.Variables;
        // Registered after SetName, as the sign reads the name from these variables.
        Save.Firm.RegisterVariables(ref variables);
        Intro.PreparePlayerActors(Save, true);
        Messenger.Root.Broadcast(IntroCtrl.MsgInput_ShowIntro);
        kit.Session.StepUntil(() => BannerShown, 300, "the banner");
        kit.Session.Step(30);

        IntroSign sign = SceneObject.Find(IntroStage.SPEECH)!.GetInChildren<IntroSign>()!;
        Assert.Contains(inLastName, ORVEN.Tests.UI.OfficeUiKit.Shown(sign.m_Text!));
        Stage.UI.UIText text = sign.m_Text!.Get<Stage.UI.UIText>()!;
        Stage.Text.TextLayout layout = text.Layout;
        // A text as wide as it would like to be has not been shrunk; half a unit allows for
        // rounding.
        Assert.Equal(inbFullSize, MathF.Abs(layout.Width - text.PreferredWidth) < 0.5f);
        // The stars' inner edges, 19 texels in from each end of the 256-texel cloth.
        Bounds cloth = sign.m_Cloth!.Bounds;
        // Extents are half the size, so half the cloth is 128 texels and the stars begin 128 - 19
        // = 109 from the centre; 109/128 is 218/256.
        var inner = new Vector3(cloth.Extents.X * 218f / 256f, 0f, 0f);
        Stage.Rendering.Camera world = GameCtrl.Camera!.WorldCamera!;
        float left = world.WorldToScreenPoint(cloth.Center - inner).X, right = world.WorldToScreenPoint(cloth.Center + inner).X;
        Stage.Rect name = layout.InkRect;
        Assert.True(name.xMin > left && name.xMax < right, $"the name spans {name.xMin:0}–{name.xMax:0}, the stars' inner edges are at {left:0} and {right:0}");
        // A shrunk name must still fill more than 80% of the space between the stars; a short name
        // at full size is exempt.
        Assert.True(name.width > 0.8f * (right - left) || inbFullSize, "a long name was set smaller than it needs");
    }

    /// <summary>
    /// Covers both orders: the call made while the actors still drop, which waits for them, and the
    /// call made after they have landed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowIntro_StartsTheBannerWhenTheDropEnds_OrHalfASecondLater(bool inbDuringTheDrop)
    {
        using SaveKit kit = Started();
        Intro.PreparePlayerActors(Save, true);
        if (!inbDuringTheDrop)
            kit.Session.StepUntil(() => !Intro.IsPlacingActors, 300, "the drop");
        int asked = kit.Session.Frame;
        Messenger.Root.Broadcast(IntroCtrl.MsgInput_ShowIntro);
        // StepUntil returns the frames it ran, so adding the starting frame gives the frame of
        // landing: asked at 100 and landing 40 frames later gives 140. Otherwise the time is
        // counted from the call itself.
        int dropEnd = inbDuringTheDrop ? kit.Session.StepUntil(() => !Intro.IsPlacingActors, 300, "the drop") + asked : asked;
        kit.Session.StepUntil(() => BannerShown, 300, "the banner");

        float after = (kit.Session.Frame - dropEnd) * kit.Session.Dt;
        // During the drop the banner must follow within two frames of the landing. Afterwards it
        // comes half a second after the call, from one frame early to two late.
        Assert.InRange(after, inbDuringTheDrop ? 0f : 0.5f - kit.Session.Dt, (inbDuringTheDrop ? 0f : 0.5f) + 2 * kit.Session.Dt);
    }

    [Fact]
    public void WithoutAnimation_BothPopInAtTheirPlaces_FromZeroToPointEight_TwoSecondsAfterTheCall()
    {
        using SaveKit kit = Started();
        Intro.PreparePlayerActors(Save, false);
        kit.Session.Step();
        Transform root = Intro.Player.Root!;
        // The actors already stand at their end points but at scale zero, so they are unseen until
        // the pop-in.
        Assert.Equal(Vector3.Zero, root.LocalScale);
        Assert.Equal(Intro.Player.End!.LocalPosition, root.LocalPosition);
        Assert.Equal(Intro.Partner.End!.LocalPosition, Intro.Partner.Root!.LocalPosition);

        int frames = kit.Session.StepUntil(() => root.LocalScale.X > 0f, 300, "the pop-in to start");
        // One frame has run before the counting starts, so the wait may come out a frame short of
        // two seconds.
        Assert.InRange(frames * kit.Session.Dt, 2f - kit.Session.Dt, 2f + 2 * kit.Session.Dt);
        frames = kit.Session.StepUntil(() => !Intro.IsPlacingActors, 300, "the pop-in to end");
        // The growth from nothing to 0.8 takes a fifth of a second, counted from the first frame
        // with a visible scale.
        Assert.InRange(frames * kit.Session.Dt, 0.2f - 2 * kit.Session.Dt, 0.2f + 2 * kit.Session.Dt);
        Assert.Equal(0.8f, root.LocalScale.X, 3);
        Assert.Equal(0.8f, Intro.Partner.Root.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData("FennWillowby", "#2128940249", "introSpeech_Male_01", "#-126779785", "introSpeech_Male_02")]
    [InlineData("PellamTellit", "#-856197471", "introSpeech_Female_01", "#1115189570", "introSpeech_Female_02")]
    public void ThePartnersGender_PicksTheSpeechesAndTheirVoiceLines(string inPartner, string inFirst, string inFirstVO, string inSecond,
        string inSecondVO)
    {
        using SaveKit kit = Started();
        // A save of its own, so that the firm can be given a partner of known gender, whatever the
        // running game holds.
        SaveState save = SaveKit.NewGame();
        LawyerData partner = DataCtrl.DB!.GetLawyer(inPartner)!;
        save.Firm = new ORVEN.Core.State.FirmState(new SaveCreationParams.FirmParams { Player = new AvatarData("Pat", "Doe"), Partner = partner });
        Intro.PreparePlayerActors(save, false);

        // CreateSpeech is offered both versions and takes the one for the partner given to
        // PreparePlayerActors, so that call must come first.
        SpeechSequence first = Intro.CreateSpeech(IntroCtrl.SPEECH_1_MALE, "introSpeech_Male_01", IntroCtrl.SPEECH_1_FEMALE, "introSpeech_Female_01");
        SpeechSequence second = Intro.CreateSpeech(IntroCtrl.SPEECH_2_MALE, "introSpeech_Male_02", IntroCtrl.SPEECH_2_FEMALE, "introSpeech_Female_02");
        Assert.Equal((inFirst, inFirstVO), (first[0].Text, first[0].m_PartnerVOLine));
        Assert.Equal((inSecond, inSecondVO), (second[0].Text, second[0].m_PartnerVOLine));
        // The speech colours follow the partner's gender too, not only the words and the voice.
        Assert.Equal(DataCtrl.Images!.GetDefaultSpeechColors(partner.Avatar.Gender), first.Colors);
    }
}
