using System.Numerics;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Capture;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Button = ORVEN.UI.Screens.ClientLawyerView.Button;

namespace ORVEN.EndToEnd;

/// <summary>
/// The glossary and the help page on the real content, in the game scene's office reached through
/// the real flow: the second day's first client walked to the partner, a linked word of the match panel's
/// amendment details clicked, the links switched off on the settings screen, then the corner
/// overlay's help button mid-day and over the second night's newspaper.
/// </summary>
[Collection("Engine")]
public sealed class GlossaryAndHelpTests
{
    private const int SEED = 3;

    // From a client's answer to the night's paper: the rest of the day, the outro and the evening.
    private const int TO_THE_NEWSPAPER_FRAMES = 30 * 60 * 15;

    public const string GLOSSARY_CAPTURE = "office-glossary-word";
    public const string HELP_CAPTURE = "office-help-reference";

    [Fact]
    public void ALinkedWordOfTheMatchPanel_OpensTheRightGlossaryAtIt_TheSettingsTakeTheLinksAway_AndTheHelpButtonOpensTheHelpPage()
    {
        // The first day (twelve seconds of clock) is the scripted player's; the second is this test's.
        using var office = new OfficeKit(SEED, inbScriptedPlayer: true);
        EngineSession session = office.Session;
        office.RunUntil(() => office.TimeStarts == 2, 2 * TO_THE_NEWSPAPER_FRAMES, "the second day's clock");
        ScriptedPlayer.Playing = false;
        WorldCtrl world = office.World;
        DayCtrl day = GameCtrl.Day!;
        var updates = new List<float>();
        Messenger.Require(new SceneObject("Hears the clock"))
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, u => updates.Add(u.Remaining));
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        var dialogs = GameScene.FindGameView<ClientLawyerViewMgr>()!;
        var clicks = new IntakeClicks(dialogs);
        void Answer(Button inButton, Core.Content.AmendmentData? inAmendment = null)
        {
            Assert.True(clicks.Answer(inButton, inAmendment));
            session.StepUntil(() =>
            {
                clicks.Step();
                return !clicks.IsAnswering;
            }, 60, "the " + inButton + " clicks");
        }

        // The first seated client is walked to the partner, whose panel offers its amendments.
        office.RunUntil(() => world.Clients!.SpawnedClients.Any(c => c.IsSitting), 1800, "a client to sit");
        ClientCtrl client = world.Clients!.SpawnedClients.First(c => c.IsSitting);
        LawyerCtrl partner = world.Lawyers!.ActiveLawyers[0];
        UiDriver.Click(session, client);
        office.RunUntil(() => clicks.IsOpen && clicks.Current?.Client == client, ScriptedPlayer.PATIENCE_FRAMES, "the client's dialog");
        Answer(Button.FindLawyer);
        office.RunUntil(() => client.FollowingPlayer == world.Player && !GameCtrl.Camera!.IsTransitioning, 120, "the client to follow");
        // At the middle of the partner's own click box: a chat bubble over its head takes clicks of its own.
        ClickAtBox(partner);
        office.RunUntil(() => clicks.IsOpen && clicks.Current?.Lawyer == partner, ScriptedPlayer.PATIENCE_FRAMES, "the partner's panel");
        ClientLawyerView dialog = dialogs.Showing!;
        LawyerMatchView panel = dialog.LawyerView!;
        session.StepUntil(() => panel.BadgeButton(0) is { } b && b.SceneObject.ActiveInHierarchy && b.IsInteractable(), 60, "the partner's first badge");
        session.Step(10);
        UiDriver.Click(session, panel.BadgeButton(0)!);
        session.Step(2);
        Assert.NotNull(dialog.CurrentAmendment);

        // The details block stands in the lower left; its word opens the right panel at it and holds the day.
        RichText text = panel.m_AmendmentDetails!.m_DescriptionText!.Get<RichText>()!;
        Assert.True(text.LinkCount > 0, "the match panel's details carry no linked word: \"" + text.ParsedText + "\"");
        Assert.Equal(GlossaryViewSelector.ScreenLocation.LowerLeft, panel.m_AmendmentDetails.m_DescriptionText!.Get<GlossaryEnabledText>()!.m_Location);
        string word = text.GetLink(0).Id, words = text.ParsedText;
        GlossaryViewSelector selector = GameScene.FindGameView<GlossaryViewSelector>()!;
        GlossaryView right = selector.m_RightGlossary!;
        int pausesBefore = day.PauseCount;
        Assert.True(office.LastTime.Remaining > 5f, "the day's clock is up already: " + office.LastTime);
        UiDriver.ClickLink(session, text, word);
        session.StepUntil(() => right.IsShowing, 5, "the right glossary panel");
        Assert.False(selector.m_LowerLeftGlossary!.IsShowing);
        Assert.Equal(word, right.WordList[right.CurrentState.WordSelection]);
        Assert.True(day.PauseCount > pausesBefore);
        session.Step(2);
        updates.Clear();
        session.Step(30);
        Assert.Empty(updates);
        session.Step(20);
        // Beside the details block, not over it: the word's definition and the text it came from read at once.
        Rect details = panel.m_AmendmentDetails.SceneObject.RectTransform!.WorldRect, glossary = right.SceneObject.RectTransform!.WorldRect;
        Assert.True(details.xMax <= glossary.xMin || details.yMax <= glossary.yMin, $"the right glossary {glossary} covers the match panel's details {details}");
        Capture(session, GLOSSARY_CAPTURE);

        // The settings' glossary switch: the description comes back as the same words without links.
        SettingsView settings = SettingsView();
        UiDriver.Click(session, overlay.NormalGroup.Settings!);
        session.StepUntil(() => settings.IsShowing && settings.m_GlossarySettings.ToggleButton!.SceneObject.ActiveInHierarchy, 60, "the settings");
        session.StepSeconds(1f);
        UiDriver.Click(session, settings.m_GlossarySettings.ToggleButton!);
        Assert.False(DataCtrl.UserSettings!.GetGlossaryEnabled());
        session.Step();
        Assert.Equal(0, text.LinkCount);
        Assert.DoesNotContain("<link", text.Text);
        Assert.Equal(words, text.ParsedText);
        UiDriver.Click(session, settings.m_CloseButton!);
        session.StepUntil(() => !settings.SceneObject.ActiveSelf, 60, "the settings to close");

        // The glossary closed, the client goes to the partner with the amendment picked.
        UiDriver.Click(session, right.m_CloseButton!);
        session.StepUntil(() => !right.IsShowing, 30, "the glossary to close");
        Answer(Button.Match, dialog.CurrentAmendment);
        office.RunUntil(() => !clicks.IsOpen && !GameCtrl.Camera!.IsTransitioning, 120, "the dialog to close");
        session.StepUntil(() => day.PauseCount == 0, 30, "the day to run again");

        // The corner overlay's help button mid-day: the page shows and holds the day until it is closed.
        HelpReference help = HelpPage();
        UiDriver.Click(session, overlay.NormalGroup.Help!);
        session.StepUntil(() => help.IsShowing, 5, "the help page");
        Assert.True(day.PauseCount > 0);
        session.Step(30);
        updates.Clear();
        session.Step(30);
        Assert.Empty(updates);
        Capture(session, HELP_CAPTURE);
        UiDriver.Click(session, help.m_CloseButton!);
        session.StepUntil(() => !help.IsShowing && day.PauseCount == 0, 30, "the help page to close");
        session.Step(30);
        Assert.NotEmpty(updates);

        // Over the second night's paper, the help button of the paper's look: the overlay takes the
        // help page's look and gives the paper's back.
        NewsPlayer reader = NewsPlayer.Current!;
        reader.Enabled = false;
        ScriptedPlayer.Playing = true;
        NewsView paper = reader.View!;
        office.RunUntil(() => paper.IsShowing && paper.IsPageShown && overlay.m_NewspaperGroup.Help!.SceneObject.ActiveInHierarchy,
            TO_THE_NEWSPAPER_FRAMES, "the second night's paper");
        session.StepSeconds(1f);
        Assert.Equal((Overlay.VisibilityFlags.None, Overlay.VisibilityFlags.AllRegular), (overlay.NormalGroup.CurrentFlags, overlay.m_NewspaperGroup.CurrentFlags));
        UiDriver.Click(session, overlay.m_NewspaperGroup.Help!);
        session.StepUntil(() => help.IsShowing, 5, "the help page over the paper");
        session.Step(2);
        Assert.Equal((Overlay.VisibilityFlags.AllRegular, Overlay.VisibilityFlags.None), (overlay.NormalGroup.CurrentFlags, overlay.m_NewspaperGroup.CurrentFlags));
        Assert.True(overlay.NormalGroup.Help!.SceneObject.ActiveInHierarchy);
        UiDriver.Click(session, help.m_CloseButton!);
        session.StepUntil(() => !help.IsShowing, 30, "the help page to close over the paper");
        session.Step(2);
        Assert.Equal((Overlay.VisibilityFlags.None, Overlay.VisibilityFlags.AllRegular), (overlay.NormalGroup.CurrentFlags, overlay.m_NewspaperGroup.CurrentFlags));
        Assert.True(paper.IsShowing);
        reader.Enabled = true;
        session.StepUntil(() => !paper.IsShowing, 30 * (int)(NewsPlayer.READ_SECONDS + 5), "the paper to close");

        Assert.True(File.Exists(Path.Combine(TestArtifacts.Folder, GLOSSARY_CAPTURE + ".png")));
        Assert.True(File.Exists(Path.Combine(TestArtifacts.Folder, HELP_CAPTURE + ".png")));
        Assert.Empty(session.Log.Problems);
    }

    private static void ClickAtBox(Component inTarget)
    {
        Camera camera = GameCtrl.Camera!.WorldCamera!;
        Vector3 centre = Vector3.Transform(inTarget.SceneObject.Get<BoxCollider>()!.Center, inTarget.Transform.LocalToWorld);
        Vector3 screen = camera.WorldToScreenPoint(centre);
        Mouse.Click(new Vector2(screen.X, screen.Y));
    }

    private static SettingsView SettingsView() => Loaded<SettingsView>(SceneObject.Find(GameScene.SETTINGS_VIEWS)!);

    // The help page stands in a view group of its own, above the office's screens.
    private static HelpReference HelpPage() => Loaded<HelpReference>(SceneObject.Find(GameScene.GAME_VIEWS)!);

    private static T Loaded<T>(SceneObject inViews) where T : Component
    {
        var found = new List<T>();
        inViews.GetAllInChildren(found, true);
        return Assert.Single(found);
    }

    private static void Capture(EngineSession inSession, string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inSession.Step();
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
