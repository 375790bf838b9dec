/*
 * Runs the game's start-up through a FlowKit until the title is reached, then checks the menu, the
 * podium and the texts they show. A test that needs a save calls Saved once the title is open,
 * because that helper stores the save, loads it and broadcasts the show message; a few stepped
 * frames then let view and podium catch up before the asserts. The views come from the scene's
 * loader, the podium from GameCtrl.Title. Since GameCtrl, the root messenger and the preference
 * store are static, the tests share the Engine collection, which keeps them from running in
 * parallel.
 */
using ORVEN.Audio;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Text;
using ORVEN.World.Avatar;
using ORVEN.UI;
using Stage;
using Stage.Rendering;
using Stage.UI;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;

namespace ORVEN.Tests.Frontend;

/// <summary>The title menu and its podium after the real start-up, with saves put where the tests want them.</summary>
[Collection("Engine")]
public sealed class TitleScreenTests
{
    /// <summary>
    /// Searches the first group of the title's view loader and throws unless exactly one loaded
    /// view carries a T. It therefore works only after the title's views have been loaded.
    /// </summary>
    internal static T TitleViewOf<T>() where T : Component =>
        SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;

    /// <summary>
    /// A plain text component is preferred; without one the object must have a rich text, whose
    /// parsed text is compared instead of its source string.
    /// </summary>
    internal static string Shown(LocalizedText inText) =>
        inText.Get<UIText>() is { } plain ? plain.Text : inText.Get<RichText>()!.ParsedText;

    // The save on the device, read as at a start-up, and the open title brought up to date with it.
    private static SaveState Saved(FlowKit inKit, int inDay, SaveLocation inLocation, bool inbWheelchair = false)
    {
        SaveState save = SaveKit.NewGame();
        save.Day = inDay;
        save.Location = inLocation;
        // The podium test compares the player's head with the "F01" given here, so the two have to
        // change together.
        save.Firm.PlayerAvatar!.SetAppearance(Gender.Female, "F01", "P02", "P02", null, null, -1, -1, -1, inbWheelchair);
        // The order matters: the save must be stored before LoadData can find it, and the show
        // message must come last so that the view reads the loaded state.
        inKit.Saves.PutLocal(save);
        inKit.Saves.Run(inKit.Save.LoadData());
        Messenger.Root.Broadcast(TitleView.MsgInput_Show);
        // This is the state built here, not the one that was loaded from it, so callers compare
        // IDs, names and heads rather than references.
        return save;
    }

    [Fact]
    public void RealStartUp_OpensTheTitleOnce_WithTheMenuOn_TheTitleObjectsShown_AndTheAmbienceLive()
    {
        using var kit = new FlowKit();
        TitleView title = TitleViewOf<TitleView>();
        bool menuOnAtOverlay = false;
        int overlays = 0;
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        // The listener is registered before the first frame runs, or the message could be missed.
        // The animator is read inside the handler because only that moment shows whether the menu
        // was already on; a check after the run would also pass for a menu that came on later.
        ears.Register(Overlay.MsgInput_ShowTitle, () =>
        {
            overlays++;
            menuOnAtOverlay = title.m_Animator!.GetCurrentAnimatorStateInfo(1).IsName(TitleView.OPEN_STATE);
        });

        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        // Twenty more frames give a second opening or a second overlay message the time to show up
        // in the counts below.
        kit.Session.Step(20);

        Assert.Equal(1, title.OpenCount);
        Assert.Equal(1, overlays);
        Assert.True(menuOnAtOverlay);
        Assert.True(title.m_Animator!.GetBool(ANIMATOR_GRAPH_BUILDER_ON));
        TitleCtrl ctrl = GameCtrl.Title!;
        Assert.All(ctrl.m_TitleObjects, o => Assert.True(o!.SceneObject.ActiveInHierarchy));
        Assert.True(ctrl.Ambience.IsPlaying());
        // No save: the large New game only, and nobody on the podium.
        Assert.True(title.m_NewButtonLargeGroup!.ActiveSelf);
        Assert.False(title.m_ContinueButtonGroup!.ActiveSelf);
        Assert.All(ctrl.m_PlayerAvatarObjects, o => Assert.False(o!.SceneObject.ActiveSelf));
        Assert.Empty(kit.Session.Log.Problems);
    }

    private const string ANIMATOR_GRAPH_BUILDER_ON = Stage.Animation.AnimatorGraphBuilder.ON;

    /// <summary>
    /// The stored day counts from zero and the line from one, so day 0 reads "DAY 1" and day 6
    /// reads "DAY 7". Intro and Ending replace the number with a text of their own, and of these
    /// locations only the intro leaves the podium empty.
    /// </summary>
    [Theory]
    [InlineData(SaveLocation.UpgradesScreen, 0, "DAY 1", true)]
    [InlineData(SaveLocation.Day, 0, "DAY 1", true)]
    [InlineData(SaveLocation.Day, 6, "DAY 7", true)]
    [InlineData(SaveLocation.Intro, 0, "The grand opening awaits", false)]
    [InlineData(SaveLocation.Ending, 6, "Game complete", true)]
    public void ASave_ShowsContinue_ItsProgressLine_AndThePodiumUnlessAtTheIntro(SaveLocation inLocation, int inDay, string inLine, bool inbPodium)
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        SaveState save = Saved(kit, inDay, inLocation);
        kit.Session.Step(5);

        TitleView title = TitleViewOf<TitleView>();
        Assert.True(title.m_ContinueButtonGroup!.ActiveSelf);
        Assert.True(title.m_NewButtonSmallGroup!.ActiveSelf);
        Assert.False(title.m_NewButtonLargeGroup!.ActiveSelf);
        Assert.Equal(inLine, Shown(title.m_ContinueProgressText!));
        // The partner's name is taken from the save, so the check holds whichever partner the new
        // game was given.
        Assert.Equal("Doe & " + save.Firm.PartnerAvatar!.LastName, Shown(title.m_ContinueFirmText!));
        TitleCtrl ctrl = GameCtrl.Title!;
        Assert.All(ctrl.m_PlayerAvatarObjects.Concat(ctrl.m_PartnerAvatarObjects), o => Assert.Equal(inbPodium, o!.SceneObject.ActiveSelf));
        if (inbPodium)
        {
            Assert.Equal("F01", ctrl.m_PlayerAvatar!.Head!.ID);
            Assert.Equal(save.Firm.PartnerAvatar.Head, ctrl.m_PartnerAvatar!.Head!.ID);
        }
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void Podium_StandsBehindTheMenuAnchors_AndAWheelchairMakesTheShadowHalfAgainAsLarge()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        // Only the player gets the wheelchair; the partner's shadow, still at scale 1, shows that
        // the enlargement is applied to each figure separately.
        Saved(kit, 2, SaveLocation.UpgradesScreen, inbWheelchair: true);
        kit.Session.Step(5);

        TitleCtrl ctrl = GameCtrl.Title!;
        TitleView title = TitleViewOf<TitleView>();
        Assert.Equal(1.5f, ctrl.m_PlayerShadow!.LocalScale.X);
        Assert.Equal(1f, ctrl.m_PartnerShadow!.LocalScale.X);
        // The group stands where the world camera sees the anchor's screen point.
        System.Numerics.Vector2 anchor = title.m_PlayerMount!.WorldRect.center;
        System.Numerics.Vector3 seen = GameCtrl.Camera!.WorldCamera!.WorldToScreenPoint(ctrl.m_PlayerAvatarGroup!.Position);
        // One screen unit of tolerance on either axis absorbs rounding in the projection. The
        // depth in Z is not compared.
        Assert.InRange(seen.X - anchor.X, -1f, 1f);
        Assert.InRange(seen.Y - anchor.Y, -1f, 1f);
    }

    [Fact]
    public void Podium_WaitsABoundedTimeForThePlayerRig_ThenWarnsAndStaysEmpty()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        TitleCtrl ctrl = GameCtrl.Title!;
        // The rig is taken away before Saved broadcasts the show message, so the podium begins its
        // wait without one.
        ctrl.m_PlayerAvatar = null;
        Saved(kit, 2, SaveLocation.Day);

        // The wait is converted from seconds to frames; the cast drops any fraction, and the five
        // extra frames carry the run past the limit.
        kit.Session.Step((int)(TitleCtrl.PODIUM_WAIT_SECONDS / kit.Session.Dt) + 5);

        Assert.Equal(1, kit.Session.Log.Count("[TitleCtrl] The podium's player rig was not ready"));
        // The partner stays hidden too, although only the player's rig is missing.
        Assert.All(ctrl.m_PlayerAvatarObjects.Concat(ctrl.m_PartnerAvatarObjects), o => Assert.False(o!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void NewGame_OverASave_AnsweredYes_OpensTheWizard_AndKeepsTheSaveUntilTheNewGameIsSaved()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        SaveState save = Saved(kit, 3, SaveLocation.UpgradesScreen);
        // The answer has to be in place before the flow runs, because the confirmation box comes
        // up while RunUntil is stepping towards the wizard.
        kit.Boot.BoxAnswer = GenericPopupView.Result.Yes;
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        GameCreationView wizard = TitleViewOf<GameCreationView>();

        kit.RunUntil(() => wizard.CurrentPanel == GameCreationView.PanelType.GameMode, 200, "the wizard");

        Assert.Contains("GenericPopupView::Open #206794343", kit.Heard);
        Assert.False(TitleViewOf<TitleView>().IsShowing);
        // Reaching the wizard leaves the local save as it was, so a player who gives up there
        // still has the old game.
        Assert.Equal(save.ID, kit.Saves.Local!.ID);
        // The wizard empties the podium.
        Assert.All(GameCtrl.Title!.m_PlayerAvatarObjects, o => Assert.False(o!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void LanguageSwitch_ChangesTheLogo_AndRendersTheFirmLineAgain()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        Saved(kit, 1, SaveLocation.Day);
        TitleView title = TitleViewOf<TitleView>();
        // Kept from before the switch, as the test compares sprite references. The null check
        // below is needed because a missing first sprite would also differ from the new one.
        Sprite? english = title.m_Icon!.Sprite;

        DataCtrl.UserSettings!.SetLanguage("es");
        // The switch is not finished when SetLanguage returns, so the test waits for the Spanish
        // "y" in the firm line and then gives the remaining texts and the logo five frames.
        kit.RunUntil(() => Shown(title.m_ContinueFirmText!).StartsWith("Doe y ", StringComparison.Ordinal), 200, "the language switch");
        kit.Session.Step(5);

        Assert.NotNull(english);
        Assert.NotSame(english, title.m_Icon.Sprite);
        Assert.StartsWith("Doe y ", Shown(title.m_ContinueFirmText!), StringComparison.Ordinal);
        Assert.Equal("DÍA 2", Shown(title.m_ContinueProgressText!));
    }

    [Fact]
    public void AStoredAccountTheBootCouldNotReach_IsSaidOnTheTitle_AndItsSessionKeptForTheNextStart()
    {
        // The fault is injected from the kit's setup callback so that the connection made during
        // the start-up already meets it.
        using var kit = new FlowKit(true, k => k.Service.Inject(Stage.Testing.LocalTrackingService.CONNECT,
            Stage.Testing.LocalTrackingService.Fault.ServerError));
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        kit.Session.Step(5);

        TitleView title = TitleViewOf<TitleView>();
        Assert.True(title.m_InfoText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("Your account could not be reached. You will be asked again at the next start.", Shown(title.m_InfoText));
        // The two checks belong together: this session goes on as the anonymous user, while the
        // stored session stays in the preferences for the next start.
        Assert.True(Stage.Prefs.PrefStore.HasKey("mirador.persistentdata"));
        Assert.Equal("anon", ORVEN.Online.WebCtrl.Instance!.UserID);
    }

    [Fact]
    public void TheOnlyCopyOfASaveUnreadable_TheTitleSaysSoOnce_InAMessageBox()
    {
        // Forty characters are only the beginning of a save, so the text cannot be read back. It
        // is stored from the setup callback, before the start-up looks for it.
        string bad = SaveState.WriteText(SaveKit.NewGame())[..40];
        using var kit = new FlowKit(false, k => Stage.Prefs.PrefStore.SetString("ORVEN_anon", bad));
        kit.RunUntil(() => kit.TitleVisits == 1, 200, "the title");
        kit.Session.Step(5);

        // The box holds the unresolved text key, so the comparison does not depend on the
        // language.
        Assert.Equal("$(UI/Save/Unreadable/Text)", kit.Boot.LastBox?.Content);
        Assert.False(TitleViewOf<TitleView>().m_InfoText!.SceneObject.ActiveInHierarchy);
        // Showing the title again must not bring the box back: the count covers everything heard
        // since the start and has to remain 1.
        Messenger.Root.Broadcast(TitleView.MsgInput_Show);
        kit.Session.Step(5);
        Assert.Equal(1, kit.Boot.Heard.Count(h => h.StartsWith("GenericPopupView::Open $(UI/Save/Unreadable/Title)", StringComparison.Ordinal)));
    }
}
