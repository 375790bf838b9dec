/*
 * Walks the new-game wizard from the title through game mode, look, names and partner, up to the
 * running game or to the error box. Each test builds its own nested Wizard, which starts a
 * FlowKit, waits for the title and clicks New Game; disposing the Wizard disposes the kit. Clicks,
 * typing and key taps each run one session frame, so an assertion reads the state after that
 * frame, while fades and moving highlights need a longer Settle. The look is checked both in the
 * view's fields and, through DrawnLook, in what was drawn. The tests that limit the partners
 * change content shared with other tests, so they pair OnlyPartners with a Restore.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.World.Avatar;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;
using static ORVEN.Tests.Frontend.TitleScreenTests;

namespace ORVEN.Tests.Frontend;

/// <summary>The new-game wizard after the real start-up, clicked through the event system and typed on the scripted keyboard.</summary>
[Collection("Engine")]
public sealed class GameCreationWizardTests
{
    private sealed class Wizard : IDisposable
    {
        public readonly FlowKit Kit;
        public readonly GameCreationView View;

        /// <summary>
        /// The callback runs once the title is up and before New Game is clicked, so a change it
        /// makes to the content is in place when the wizard opens.
        /// </summary>
        public Wizard(Action<FlowKit>? inBeforeNewGame = null)
        {
            Kit = new FlowKit();
            Kit.RunUntil(() => Kit.TitleVisits == 1, 200, "the title");
            inBeforeNewGame?.Invoke(Kit);
            View = TitleViewOf<GameCreationView>();
            Click(TitleViewOf<TitleView>().NewGameButton);
            // Normally this waits for the mode button to become active. The first condition also
            // ends the wait when the wizard is on no game-mode panel, so that a test where it
            // closes at once gets its Wizard back instead of a timeout.
            Kit.RunUntil(() => View.CurrentPanel != GameCreationView.PanelType.GameMode || View.m_GameModePanel.FullMode!.IsActiveAndEnabled,
                60, "the game-mode panel");
        }

        public EngineSession Session => Kit.Session;

        /// <summary>
        /// Looked up through GameCtrl at each read, not kept in a field, so it needs the title
        /// stage to be there at that moment.
        /// </summary>
        public GameCreationWorldView World => GameCtrl.Title!.CreateView!;

        // A panel shows from the animator's next update: a frame after the click that opened it.
        public void Click(Selectable inTarget)
        {
            UiDriver.Click(Session, inTarget);
            Session.Step();
        }

        public void Type(string inText)
        {
            Keyboard.Type(inText);
            Session.Step();
        }

        public void Tap(KeyCode inKey)
        {
            Keyboard.Tap(inKey);
            Session.Step();
        }

        /// <summary>
        /// Truncates to whole frames and adds one, so at least one frame runs and the time asked
        /// for is covered: with a Dt of 0.04, 0.3 s gives (int)7.5 + 1 = 8 frames.
        /// </summary>
        public void Settle(float inSeconds = 0.5f) => Session.Step((int)(inSeconds / Session.Dt) + 1);

        // Mode, look and names as the player would give them; the partner panel is then in force.
        public void ToPartnerPanel(string inFirst = "ann", string inLast = "lee")
        {
            // Must be called on the game-mode panel. A mode is chosen first because Continue stays
            // off until then; the look is left as the creator offers it.
            Click(View.m_GameModePanel.FullMode!);
            Click(View.m_GameModePanel.ContinueButton!);
            Click(View.m_CreateCharacterPanel.ContinueButton!);
            Click(View.m_InputNamePanel.FirstNameField!);
            Type(inFirst);
            // Tab moves the focus to the last-name field, so the next text lands there without a
            // click.
            Tap(KeyCode.Tab);
            Type(inLast);
            Click(View.m_InputNamePanel.ContinueButton!);
            // Stops here if any step above did not take, so that a caller does not fail later for
            // a reason that is hard to trace.
            Assert.Equal(GameCreationView.PanelType.SelectLawyer, View.CurrentPanel);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Checks the first panel before and after a choice, then the step to the creator. The
    /// highlight is hidden until the first choice and then travels, which is why its place is read
    /// only after a pause.
    /// </summary>
    [Fact]
    public void GameMode_ContinueWaitsForAMode_AndTheHighlightMovesInAQuarterSecond()
    {
        using var wizard = new Wizard();
        GameCreationView.GameModePanel panel = wizard.View.m_GameModePanel;
        Assert.Equal(GameCreationView.PanelType.GameMode, wizard.View.CurrentPanel);
        Assert.False(panel.ContinueButton!.IsInteractable());
        Assert.False(panel.SelectedGraphic!.SceneObject.ActiveSelf);
        // The world behind the panels follows them through its own animator: background 1 belongs
        // to this panel and 2 to the creator.
        Assert.Equal(1, wizard.World.Animator!.GetInteger(GameCreationWorldView.ANIM_BACKGROUND));
        Assert.Equal("Choose the amendments your firm will take cases on.", Shown(panel.Description!));

        wizard.Click(panel.FullMode!);
        Assert.True(panel.ContinueButton.IsInteractable());
        Assert.StartsWith("Cases on twelve amendments", Shown(panel.Description!), StringComparison.Ordinal);
        // The highlight takes a quarter of a second to arrive, so 0.3 s is just long enough to
        // find it at rest.
        wizard.Settle(0.3f);
        AssertFramed(panel.FullMode!);
        wizard.Click(panel.BorMode!);
        Assert.StartsWith("Cases on seven of the ten amendments of the Bill of Rights", Shown(panel.Description!), StringComparison.Ordinal);
        wizard.Settle(0.3f);
        AssertFramed(panel.BorMode!);
        Assert.Equal(GameMode.BoR, wizard.View.Params.Mode);

        wizard.Click(panel.ContinueButton);
        Assert.Equal(GameCreationView.PanelType.CreateCharacter, wizard.View.CurrentPanel);
        Assert.Equal(2, wizard.View.m_Animator!.GetInteger(GameCreationView.ANIM_PANEL));
        // Leaving the mode panel also brings the avatar in: the flag goes on and its position
        // becomes 1, together with the change of background.
        Assert.Equal((2, 1, true), (wizard.World.Animator.GetInteger(GameCreationWorldView.ANIM_BACKGROUND),
            wizard.World.Animator.GetInteger(GameCreationWorldView.ANIM_AVATAR_POSITION), wizard.World.Animator.GetBool(GameCreationWorldView.ANIM_AVATAR)));
        // A late click on the earlier panel does nothing.
        wizard.View.GameMode_OnClickFullMode();
        // The handler was called directly, past the event system, so it is not the button's state
        // that keeps the earlier choice.
        Assert.Equal(GameMode.BoR, wizard.View.Params.Mode);
    }

    // The gold frame as the screen draws it: one, round the chosen button.
    private static void AssertFramed(Selectable inChosen)
    {
        // Both rectangles are in screen space, so the button's layout can be compared with what
        // was drawn.
        Rect button = inChosen.TargetGraphic!.ScreenRect;
        // Single fails on no frame as well as on two, so a frame left behind on the earlier choice
        // is caught too.
        Rect frame = Assert.Single(DrawnLook.RectsOf(HouseStyle.Choice.FRAME));
        Assert.True(Vector2.Distance(frame.center, button.center) < 1f, $"the frame is drawn at {frame}, the chosen button at {button}");
        // Larger on both axes, because a frame of the button's own size would not stand round it.
        Assert.True(frame.width > button.width && frame.height > button.height, $"the frame {frame} stands round the button {button}");
    }

    /// <summary>
    /// Compares three things that must agree: the parameters being built, the avatar previewed in
    /// the world, and the panel's controls.
    /// </summary>
    [Fact]
    public void Creator_StartsFromTheFreshLook_WithoutGlasses_AndTheWheelchairEnlargesTheShadow()
    {
        using var wizard = new Wizard();
        wizard.Click(wizard.View.m_GameModePanel.FullMode!);
        wizard.Click(wizard.View.m_GameModePanel.ContinueButton!);
        GameCreationView.CreateCharacterPanel panel = wizard.View.m_CreateCharacterPanel;
        AvatarAnimator preview = wizard.World.Player!;
        Assert.Equal(wizard.View.Params.Firm.Player!.Head, preview.Head!.ID);
        // No glasses on the avatar means nothing to step through, so the next button is off and
        // the fader covers the controls.
        Assert.Null(preview.Glasses);
        Assert.False(panel.GlassesNextButton!.IsInteractable());
        Assert.True(panel.GlassesDisabledFader!.SceneObject.ActiveSelf);

        // Switching the type from none puts a pair on, which turns the next button on and removes
        // the fader.
        wizard.Click(panel.GlassesSwitchTypeButton!);
        wizard.Settle(0.3f);
        Assert.NotNull(preview.Glasses);
        Assert.True(panel.GlassesNextButton.IsInteractable());
        Assert.False(panel.GlassesDisabledFader.SceneObject.ActiveSelf);

        wizard.Click(panel.WheelchairToggleButton!);
        wizard.Settle(0.3f);
        // The wheelchair group is at full alpha while on and at half while off; the shadow is
        // scaled 1.5 against 1 to match.
        Assert.Equal(1f, panel.WheelchairGroup!.Alpha);
        Assert.Equal(1.5f, wizard.World.m_PlayerShadow!.LocalScale.X);
        Assert.True(preview.Wheelchair);
        // The second button flips the same setting back, so either of the two can undo the other.
        wizard.Click(panel.WheelchairToggleAltButton!);
        wizard.Settle(0.3f);
        // Compared to three decimals because the value is reached by a fade.
        Assert.Equal(0.5f, panel.WheelchairGroup.Alpha, 3);
        Assert.Equal(1f, wizard.World.m_PlayerShadow.LocalScale.X);
    }

    // A toggle as drawn: a green face with a plus while off (a click puts it on), a red one with a cross while on.
    private static void AssertToggleReads(Selectable inToggle, bool inbOn)
    {
        Rect face = inToggle.TargetGraphic!.ScreenRect;
        Color drawn = DrawnLook.ColorAt(face.center)!.Value;
        Assert.True(DrawnLook.Near(drawn, inbOn ? HouseStyle.NO : HouseStyle.YES), $"the toggle's face is drawn {drawn}");
        // Requires exactly one piece of text inside the face, so a second symbol drawn over the
        // first fails.
        DrawnLook.Run symbol = Assert.Single(DrawnLook.RunsIn(face));
        // The cross turned by 45 degrees is a plus.
        Assert.Equal("×", symbol.Text);
        // Both states use the same character and differ only in its rotation: 0 degrees when on,
        // -45 when off, within one degree.
        Assert.Equal(inbOn ? 0f : -45f, symbol.Degrees, 1f);
    }

    [Fact]
    public void Creator_Toggles_ReadPlainly_AndTheWheelchairButtonsStayBrightWhileOff()
    {
        using var wizard = new Wizard();
        wizard.Click(wizard.View.m_GameModePanel.FullMode!);
        wizard.Click(wizard.View.m_GameModePanel.ContinueButton!);
        GameCreationView.CreateCharacterPanel panel = wizard.View.m_CreateCharacterPanel;
        // The colours are read from the drawn frame, so the panel is given time to finish its
        // opening fade.
        wizard.Settle(0.3f);
        AssertToggleReads(panel.GlassesToggleButton!, false);
        AssertToggleReads(panel.WheelchairToggleButton!, false);
        // Off, the wheelchair's buttons are drawn at full strength, as buttons that work.
        foreach (Selectable button in (Selectable[])[panel.WheelchairToggleButton!, panel.WheelchairToggleAltButton!])
            Assert.Equal(1f, DrawnLook.ColorAt(button.TargetGraphic!.ScreenRect.center)!.Value.a, 2);

        // The glasses go on by their own toggle and the wheelchair by its second button. Both main
        // toggles must then read as on, which shows that the wheelchair's two buttons share one
        // state.
        wizard.Click(panel.GlassesToggleButton!);
        wizard.Click(panel.WheelchairToggleAltButton!);
        wizard.Settle(0.5f);
        AssertToggleReads(panel.GlassesToggleButton!, true);
        AssertToggleReads(panel.WheelchairToggleButton!, true);
    }

    /// <summary>
    /// One pass through the whole wizard. What is chosen on each panel is kept in a local or typed
    /// as a known text and compared at the end with the save of the running game.
    /// </summary>
    [Fact]
    public void Names_AreCapitalisedAsTyped_TabAndReturnMoveBetweenThem_AndTheGameStartsWithWhatWasChosen()
    {
        using var wizard = new Wizard();
        GameCreationView view = wizard.View;
        wizard.Click(view.m_GameModePanel.BorMode!);
        wizard.Click(view.m_GameModePanel.ContinueButton!);
        wizard.Click(view.m_CreateCharacterPanel.HeadNextButton!);
        // Kept to be compared with the saved head, since the step forward changes it from the
        // fresh look.
        string head = wizard.World.Player!.Head!.ID;
        wizard.Click(view.m_CreateCharacterPanel.ContinueButton!);

        GameCreationView.InputNamePanel names = view.m_InputNamePanel;
        Assert.False(names.ContinueButton!.IsInteractable());
        wizard.Click(names.FirstNameField!);
        // The leading space is dropped before the first letter is raised, so " ann" ends as "Ann".
        wizard.Type(" ann");
        Assert.Equal("Ann", names.FirstNameField!.Text);
        // Return on the first name moves to the last; Tab goes back and forth.
        wizard.Tap(KeyCode.Return);
        Assert.True(names.LastNameField!.IsFocused);
        wizard.Tap(KeyCode.Tab);
        Assert.True(names.FirstNameField.IsFocused);
        // The second Tab leaves the focus on the last name, where the next text must go.
        wizard.Tap(KeyCode.Tab);
        wizard.Type("a bc");
        // Only the first letter is raised; a space inside the name and the letters after it stay
        // as typed.
        Assert.Equal("A bc", names.LastNameField.Text);
        Assert.True(names.ContinueButton.IsInteractable());
        // Its first letter deleted: the space goes and the next letter is upper-cased.
        wizard.Tap(KeyCode.Home);
        // Home has put the caret before the A, so Delete leaves " bc", which the same clean-up
        // turns into "Bc".
        wizard.Tap(KeyCode.Delete);
        Assert.Equal("Bc", names.LastNameField.Text);
        Assert.Equal("Bc", view.PlayerLastName);

        // Return on the last name presses Continue.
        wizard.Tap(KeyCode.Return);
        // Tap has already run a frame; the press of Continue gets one more before the panel is
        // read.
        wizard.Session.Step();
        Assert.Equal(GameCreationView.PanelType.SelectLawyer, view.CurrentPanel);

        GameCreationView.SelectLawyerPanel partner = view.m_SelectLawyerPanel;
        Assert.Equal(("Ann", "Bc"), (partner.FirstNameField!.Text, partner.LastNameField!.Text));
        // Kept by reference: the swaps below must lead to a different object and then back to this
        // very one, with the carousel at 2 and then at 1.
        LawyerData first = view.Params.Firm.Partner!;
        Assert.Equal(first.Avatar.LastName, Shown(partner.PartnerLastNameText!));
        wizard.Click(partner.SwapLawyerButton!);
        LawyerData second = view.Params.Firm.Partner!;
        Assert.NotSame(first, second);
        Assert.Equal(2, wizard.World.Animator!.GetInteger(GameCreationWorldView.ANIM_LAWYER_CAROUSEL));
        Assert.Equal(second.Avatar.LastName, Shown(partner.PartnerLastNameText!));
        wizard.Click(partner.SwapLawyerButton!);
        Assert.Same(first, view.Params.Firm.Partner);
        Assert.Equal(1, wizard.World.Animator.GetInteger(GameCreationWorldView.ANIM_LAWYER_CAROUSEL));

        // Corrected here: the names stored last are used. Return on the last name only deselects.
        wizard.Click(partner.EditNameButton!);
        Assert.True(partner.FirstNameField.IsFocused);
        // Three backspaces empty "Ann", and Continue must go off at once on an empty first name.
        wizard.Type("\b\b\b");
        Assert.False(partner.ContinueButton!.IsInteractable());
        wizard.Type("zoe");
        // The first Return moves on to the last name and the second leaves that field. Unlike on
        // the name panel, it does not press Continue, so the player stays here.
        wizard.Tap(KeyCode.Return);
        wizard.Tap(KeyCode.Return);
        Assert.False(partner.LastNameField.IsFocused);
        Assert.Equal(GameCreationView.PanelType.SelectLawyer, view.CurrentPanel);
        wizard.Click(partner.ContinueButton);

        Assert.Equal(GameCreationView.PanelType.None, view.CurrentPanel);
        // The save is read only after this message is heard, when the new game is running.
        wizard.Kit.RunUntilHeard("IntroCtrl::ShowIntro", 600);
        SaveState game = wizard.Kit.Running!;
        AvatarData player = game.Firm.PlayerAvatar!;
        Assert.Equal((GameMode.BoR, "Zoe", "Bc", "Zoe Bc", 100), (game.Mode, player.FirstName, player.LastName, player.FullName, game.Firm.Prestige));
        // A save without a partner avatar makes the right side null, which then differs from the
        // chosen partner's ID.
        Assert.Equal(first.ID, game.Firm.PartnerAvatar is null ? null : view.Params.Firm.Partner!.ID);
        // Only the head was changed in the creator, so the remaining values are those of the fresh
        // look, with the hands that belong to the player's gender.
        Assert.Equal((head, -1, -1, AvatarData.DefaultHands(player.Gender), (string?)null, false),
            (player.Head, player.TorsoColor, player.BottomColor, player.Hands, player.Glasses, player.Wheelchair));
        Assert.Empty(wizard.Session.Log.Problems);
    }

    /// <summary>
    /// The swap button and the two cards are two ways to the same choice; after each one the drawn
    /// frame and the firm's partner must agree.
    /// </summary>
    [Fact]
    public void PartnerCards_FrameTheChosenPartner_AndAClickOnACardChoosesThatPartner()
    {
        using var wizard = new Wizard();
        wizard.ToPartnerPanel();
        GameCreationView view = wizard.View;
        GameCreationView.SelectLawyerPanel partner = view.m_SelectLawyerPanel;
        Button firstCard = wizard.World.FirstLawyer.CardButton!, secondCard = wizard.World.SecondLawyer.CardButton!;
        LawyerData first = view.Params.Firm.Partner!;
        // One frame more than the click itself runs, so that the drawn frame is read after the
        // panel has shown.
        wizard.Session.Step();
        AssertFramed(firstCard);

        wizard.Click(partner.SwapLawyerButton!);
        wizard.Session.Step();
        AssertFramed(secondCard);
        LawyerData second = view.Params.Firm.Partner!;
        Assert.NotSame(first, second);

        // The chosen card clicked again changes nothing; the other card chooses its candidate.
        wizard.Click(secondCard);
        wizard.Session.Step();
        Assert.Same(second, view.Params.Firm.Partner);
        AssertFramed(secondCard);
        wizard.Click(firstCard);
        wizard.Session.Step();
        Assert.Same(first, view.Params.Firm.Partner);
        Assert.Equal(first.Avatar.LastName, Shown(partner.PartnerLastNameText!));
        AssertFramed(firstCard);
    }

    [Theory]
    [InlineData("#206794343")]
    [InlineData("$(UI/Common/Continue)")]
    [InlineData("<color=red>Ann</color>")]
    [InlineData("<link=Warrant>Bo</link>")]
    public void ANameThatLooksLikeAKeyOrMarkup_IsShownExactlyAsTyped_AndMakesNoLink(string inName)
    {
        // Each name starts with a character that has no upper case, so the capitalising leaves it
        // alone and it can be compared exactly.
        using var wizard = new Wizard();
        wizard.ToPartnerPanel("ann", inName);

        GameCreationView.SelectLawyerPanel partner = wizard.View.m_SelectLawyerPanel;
        // A plain text: no markup read, so no link either.
        UIText shown = partner.PlayerLastNameText!.Get<UIText>()!;
        // The stored name and the shown one are checked apart, since either could be translated or
        // parsed without the other.
        Assert.Equal(inName, wizard.View.PlayerLastName);
        Assert.Equal(inName, shown.ShownText);

        // The firm keeps it as typed for every later text.
        wizard.Click(partner.ContinueButton!);
        wizard.Kit.RunUntilHeard("IntroCtrl::ShowIntro", 600);
        Assert.Equal(inName, wizard.Kit.Running!.Firm.PlayerAvatar!.LastName);
        // Later texts take the name from this variable, so it must hold the raw characters too.
        Assert.True(ORVEN.Text.StringMgr.Instance!.TryTranslate(ORVEN.Text.DynamicMacros.PLAYER_LASTNAME, out string variable));
        Assert.Equal(inName, variable);
    }

    [Fact]
    public void NoLastName_ShowsTheNoNameDisplay_AndKeepsContinueOff()
    {
        using var wizard = new Wizard();
        wizard.ToPartnerPanel();
        GameCreationView.SelectLawyerPanel partner = wizard.View.m_SelectLawyerPanel;
        wizard.Click(partner.LastNameField!);
        // Clears the three letters of "Lee", the last name that ToPartnerPanel gives by default.
        wizard.Type("\b\b\b");

        // An emptied name is stored as an empty string, not null, and the no-name display takes
        // the place of the name's text.
        Assert.Equal("", wizard.View.PlayerLastName);
        Assert.True(partner.PlayerNoNameDisplay!.ActiveSelf);
        Assert.False(partner.PlayerLastNameText!.SceneObject.ActiveSelf);
        Assert.False(partner.ContinueButton!.IsInteractable());
    }

    // The content offers only so many starting partners; the others are restored afterwards, whoever else shares the content.
    private static readonly List<LawyerData> s_Withdrawn = new();

    /// <summary>
    /// Keeps the first inCount potential partners in database order and withdraws the rest. The
    /// counter moves only for potential partners, because &amp;&amp; stops at the pattern, which
    /// also skips null entries. With 1, the first compares 0 &gt;= 1 and stays, the second 1 &gt;=
    /// 1 and goes; with 0 all of them go.
    /// </summary>
    private static void OnlyPartners(int inCount)
    {
        int kept = 0;
        foreach (LawyerData? lawyer in DataCtrl.DB!.Lawyers)
            if (lawyer is { PotentialPartner: true } && kept++ >= inCount)
            {
                lawyer.m_PotentialPartner = false;
                // Noted so that RestorePartners sets the flag again only on lawyers that had it.
                s_Withdrawn.Add(lawyer);
            }
    }

    /// <summary>
    /// Ties the restoring to a using declaration, so it also happens when an assertion throws.
    /// </summary>
    private sealed class Restore : IDisposable
    {
        public void Dispose() => RestorePartners();
    }

    private static void RestorePartners()
    {
        foreach (LawyerData lawyer in s_Withdrawn)
            lawyer.m_PotentialPartner = true;
        // The list is static and outlives the test; emptied, it makes a later restore start from
        // nothing.
        s_Withdrawn.Clear();
    }

    [Fact]
    public void OnePartner_IsOfferedAlone_WithTheSwapOff()
    {
        using var wizard = new Wizard(_ => OnlyPartners(1));
        // Declared after the wizard and therefore disposed before it: the partners are back by the
        // time the kit is torn down.
        using var restore = new Restore();
        wizard.ToPartnerPanel();

        Assert.False(wizard.View.m_SelectLawyerPanel.SwapLawyerButton!.IsInteractable());
        Assert.NotNull(wizard.View.Params.Firm.Partner);
        // The button is off, so the handler is called directly; with no second candidate it must
        // leave the partner in place.
        wizard.View.SelectLawyer_OnClickSwapLawyers();
        Assert.NotNull(wizard.View.Params.Firm.Partner);
        Assert.True(wizard.View.m_SelectLawyerPanel.ContinueButton!.IsInteractable());
    }

    [Fact]
    public void NoPartnerInAnyMode_ShowsAnErrorBox_AndTheTitleComesBack()
    {
        using var wizard = new Wizard(_ => OnlyPartners(0));
        using var restore = new Restore();
        // With no candidates in any mode the wizard gives up by itself, so the test only waits for
        // the title to be shown again.
        wizard.Kit.RunUntilHeard("TitleView::Show", 300);

        Assert.True(wizard.Kit.Boot.LastBox!.IsError);
        Assert.Equal(GameCreationView.NO_PARTNERS_TITLE, wizard.Kit.Boot.LastBox.Title);
        Assert.False(wizard.View.m_GameModePanel.FullMode!.IsInteractable());
        // Exactly one log entry, so the failure is neither silent nor reported again for each
        // mode.
        Assert.Equal(1, wizard.Session.Log.Count("[GameCreationView] No game mode offers a starting partner"));
        // The message is heard before this wait, so the view's own state is waited for separately.
        wizard.Kit.RunUntil(() => TitleViewOf<TitleView>().IsShowing, 100, "the title");
    }
}
