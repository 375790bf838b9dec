/*
 * Sends the HUD the messages a running game would send and checks its counters, prestige display,
 * tool buttons and sounds. Each test creates an Office, which starts a game on its first day,
 * finds the HudView and waits until its buttons are active. Tell sends one message and steps one
 * frame, so most results can be read soon after it. Tool tests go on to the other screens and the
 * day's pause count, because opening a tool changes those as well.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>
/// The office's HUD in a new game's first day (the day's own run stopped), its tools answered by
/// their stand-ins and clicked through the pointer.
/// </summary>
[Collection("Engine")]
public sealed class HudViewTests
{
    /// <summary>
    /// Owns the game it starts, so each test holds it in a using declaration and the game ends with
    /// the test.
    /// </summary>
    private sealed class Office : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the game is already running
        /// when the constructor looks up the HUD.
        /// </summary>
        public readonly FlowKit Kit = FlowKit.AtFirstDay();
        public readonly HudView Hud;

        public Office()
        {
            Hud = View<HudView>();
            // The HUD exists before its buttons are active. Without this wait a test could click a
            // button that cannot be reached yet.
            Session.StepUntil(() => Hud.m_RightsReviewButton!.SceneObject.ActiveInHierarchy, 20, "the HUD's face");
        }

        public EngineSession Session => Kit.Session;
        public FirmState Firm => GameCtrl.Session!.State!.Firm;

        public T View<T>() where T : Component => FlowKit.GameView<T>();

        /// <summary>The message reaches the HUD alone, as if the game had sent it.</summary>
        public void Tell(MsgType inType)
        {
            // Send addresses the HUD's own messenger rather than broadcasting from the root.
            Messenger.Require(Hud).Send(inType);
            Session.Step();
        }

        public void Tell<T>(MsgType<T> inType, T inArgs)
        {
            Messenger.Require(Hud).Send(inType, inArgs);
            Session.Step();
        }

        /// <summary>
        /// The numbers are totals, not increments. The other fields of this new FirmState keep
        /// their defaults.
        /// </summary>
        public void Stats(int inWon, int inLost) =>
            Tell(SessionCtrl.MsgOutput_CaseStatsUpdated, new FirmState { CasesWon = inWon, CasesLost = inLost });

        public void Dispose() => Kit.Dispose();
    }

    private static float Scale(RichText inLabel) => inLabel.Transform.LocalScale.X;

    [Fact]
    public void CaseStats_BumpOnlyTheCountersThatChanged()
    {
        using var office = new Office();
        HudView hud = office.Hud;
        // Sends the counts that the HUD already knows, so nothing has changed and neither label
        // may grow.
        office.Stats(hud.KnownWon, hud.KnownLost);
        office.Session.Step(2);
        Assert.Equal(1f, Scale(hud.m_WonText!));
        Assert.Equal(1f, Scale(hud.m_LostText!));

        // The counters start at 0 and 0 in a new game, so the labels must read "2" and "1" below.
        office.Stats(hud.KnownWon + 2, hud.KnownLost + 1);
        office.Session.Step(1);

        Assert.Equal(("2", "1"), (hud.m_WonText!.Text, hud.m_LostText!.Text));
        Assert.True(Scale(hud.m_WonText) > 1f);
        Assert.True(Scale(hud.m_LostText) > 1f);
        // The extra 0.1 s lets the bump finish before its scale is read.
        office.Session.StepSeconds(HudView.BUMP_TIME + 0.1f);
        Assert.Equal(1f, Scale(hud.m_WonText), 3);
    }

    [Fact]
    public void ABumpReplacedMidway_PutsTheLabelBackWhereItStarted()
    {
        using var office = new Office();
        HudView hud = office.Hud;
        Vector3 start = hud.m_LostText!.Transform.LocalPosition;
        office.Stats(0, 1);
        office.Session.Step();
        Assert.NotEqual(start, hud.m_LostText.Transform.LocalPosition);

        // Arrives while the first bump still has the label out of place. If the second bump took
        // that position as its base, the label would end away from where it started.
        office.Stats(0, 2);
        office.Session.StepSeconds(HudView.BUMP_TIME + 0.1f);

        Assert.Equal(start.X, hud.m_LostText.Transform.LocalPosition.X, 3);
        Assert.Equal(start.Y, hud.m_LostText.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, Scale(hud.m_LostText), 3);
    }

    /// <summary>
    /// The columns are: within the day or not, the change, the label's text, the animator state and
    /// the sound. A null state means the idle state, and a null sound means none of the prestige
    /// sounds.
    /// </summary>
    public static TheoryData<bool, int, string, string?, int?> PrestigeCases => new()
    {
        { true, 5, "+5", OfficeHud.PRESTIGE_GAINED, AudioResource.EVENTS.GAME_PRESTIGE_GAINED },
        { true, -7, "-7", OfficeHud.PRESTIGE_LOST, AudioResource.EVENTS.GAME_PRESTIGE_LOST },
        { false, -7, "-7", OfficeHud.PRESTIGE_SPENT, AudioResource.EVENTS.GAME_PRESTIGE_SPENT },
        { true, 0, "", null, null },
    };

    [Theory]
    [MemberData(nameof(PrestigeCases))]
    public void APrestigeChange_ShowsItsSignAndLook_ALossBetweenDaysIsASpend(bool inbInDay, int inChange, string inLabel, string? inState, int? inSound)
    {
        using var office = new Office();
        HudView hud = office.Hud;
        if (!inbInDay)
            office.Tell(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        int total = hud.KnownPrestige;
        office.Tell(SessionCtrl.MsgOutput_PrestigeModification, inChange);
        office.Session.Step();

        Assert.Equal(inLabel, hud.m_PrestigeChangeText!.Text);
        // The total comes only with the prestige update.
        Assert.Equal(total, hud.KnownPrestige);
        // The animator gives its state as a hash, so the expected name is hashed before comparing.
        int state = hud.m_Animator!.GetCurrentAnimatorStateInfo(OfficeHud.PRESTIGE_LAYER).ShortNameHash;
        Assert.Equal(Animator.StringToHash(inState ?? OfficeHud.PRESTIGE_IDLE), state);
        int[] prestigeSounds = [AudioResource.EVENTS.GAME_PRESTIGE_GAINED, AudioResource.EVENTS.GAME_PRESTIGE_LOST, AudioResource.EVENTS.GAME_PRESTIGE_SPENT];
        // Other interface sounds may be playing, so they are filtered out. Comparing the whole
        // filtered list also fails if a second prestige sound plays.
        Assert.Equal(inSound is { } sound ? [sound] : [], UiKit.UiSounds().Where(prestigeSounds.Contains));
    }

    [Fact]
    public void ToolButtons_OpenAndCloseTheirScreens_AndClicksWhileHiddenAreDropped()
    {
        using var office = new Office();
        HudView hud = office.Hud;
        RightsReviewView review = office.View<RightsReviewView>();
        TeamView team = office.View<TeamView>();
        // Which tool buttons show their small close button: only an open tool's.
        bool[] Closes() => [.. new[] { hud.m_RightsReviewButton!, hud.m_TeamReviewButton!, hud.m_GlossaryButton! }
            .Select(b => b.Transform.Find("Close")!.SceneObject.ActiveInHierarchy)];
        Assert.Equal([false, false, false], Closes());

        UiDriver.Click(office.Session, hud.m_RightsReviewButton!);
        office.Session.Step(2);
        Assert.True(review.IsShowing);
        // An open tool's own button stops being usable, and the open tool holds one pause on the
        // day.
        Assert.False(hud.IsToolUsable(HudView.Tool.RightsReview));
        Assert.Equal(1, GameCtrl.Day!.PauseCount);
        Assert.Equal([true, false, false], Closes());

        // Another tool's open closes the first.
        UiDriver.Click(office.Session, hud.m_TeamReviewButton!);
        // The first tool's button comes back some frames after the second tool's click, so the
        // test waits for it instead of counting frames.
        office.Session.StepUntil(() => hud.IsToolUsable(HudView.Tool.RightsReview), 5, "the review's button back");
        Assert.False(review.IsShowing);
        Assert.True(team.IsShowing);
        Assert.Equal([false, true, false], Closes());

        UiDriver.Click(office.Session, hud.m_TeamReviewButton!.Transform.Find("Close")!.SceneObject);
        office.Session.Step(2);
        Assert.False(team.IsShowing);
        Assert.True(hud.IsToolUsable(HudView.Tool.TeamReview));
        // Zero after two openings and a switch between them shows that each pause taken was given
        // back.
        Assert.Equal(0, GameCtrl.Day!.PauseCount);
        // The buttons taking no input (the desk flag's hold) is no tool open.
        office.Tell(HudView.MsgInput_DisableTools);
        office.Session.Step(2);
        Assert.Equal([false, false, false], Closes());
        office.Tell(HudView.MsgInput_ReenableTools);

        hud.Hide(false);
        // The message is the one that opens the review in the newspaper test; here the HUD is
        // hidden, so it must have no effect.
        office.Tell(HudView.MsgInput_OpenTool, HudView.Tool.RightsReview);
        office.Session.Step(2);
        Assert.False(review.IsShowing);
    }

    [Fact]
    public void TheNewspaper_HidesAHiddenHudAgain_WithItsClosingSound_AndItsToolsStillWorkWhenShown()
    {
        using var office = new Office();
        HudView hud = office.Hud;
        hud.Hide(false);
        // A closing sound left over from the hide above has to end first, or the check after the
        // newspaper opens would pass on the old sound.
        office.Session.StepUntil(() => !UiKit.UiSounds().Contains(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE), 300, "the closing sound to end");

        office.Tell(NewsView.MsgInput_Open);
        office.Session.Step();
        Assert.Contains(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE, UiKit.UiSounds());

        hud.Show(false);
        // Shows that hiding the HUD a second time did not leave its tools blocked once it is shown
        // again.
        office.Tell(HudView.MsgInput_OpenTool, HudView.Tool.RightsReview);
        office.Session.Step(2);
        Assert.True(office.View<RightsReviewView>().IsShowing);
    }
}
