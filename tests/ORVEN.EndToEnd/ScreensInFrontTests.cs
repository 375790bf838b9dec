using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// Screens a player opens over others, in both languages, read by the layout check as the games'
/// pictures are: the settings over the title, and the rights review and the team roster (its list
/// and a lawyer's profile) opened from the HUD while the store is open (the store offers those tools).
/// </summary>
[Collection("Engine")]
public sealed class ScreensInFrontTests
{
    private sealed class Game : IDisposable
    {
        public readonly EngineSession Session = new(dt: 1f / 30f);
        public readonly AutoPlayer Player = new(TextWriter.Null);
        public readonly ScreenRules.OpenOrder Opened = new();
        public bool Holding;

        public Game(string inLanguage)
        {
            Player.Title.Decide = _ => TitlePlayer.Choice.NewGame(GameMode.ORVEN);
            TheGame.StartUp(Session, Player);
            if (DataCtrl.UserSettings!.GetLanguage() != inLanguage)
                DataCtrl.UserSettings.SetLanguage(inLanguage);
            PlayerHold.Hold = () => Holding;
        }

        public void RunUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) => Session.StepUntil(() =>
        {
            Player.Frame();
            return inCondition();
        }, inMaxFrames, inWhat);

        public void Click(Stage.UI.Selectable inTarget)
        {
            UiDriver.Click(Session, inTarget);
            Session.Step();
        }

        public void Settle() => Session.StepSeconds(1.5f);

        // Read by the check, and pictured for a person to look at beside the games' pictures.
        public List<string> Check(string inScreen)
        {
            ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
            Session.Step();
            TestArtifacts.WritePng("front-" + inScreen + "-" + DataCtrl.UserSettings!.GetLanguage(), capture.Texture!);
            return ScreenRules.Check(inScreen, Opened);
        }

        public void Dispose()
        {
            PlayerHold.Hold = null;
            Opened.Dispose();
            Player.Dispose();
            Session.Dispose();
        }
    }

    private static T View<T>(string inGroup) where T : Component =>
        SceneObject.Find(inGroup)!.Get<ViewLoader>()!.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void TheSettingsOverTheTitle_AndTheToolsOverTheStore_StandInFront_AndTheCheckFindsNothing(string inLanguage)
    {
        using var game = new Game(inLanguage);
        var found = new List<string>();
        game.Holding = true;
        game.Session.StepUntil(() => SceneObject.Find(GameScene.TITLE_VIEWS) is { } views && views.Get<ViewLoader>() is { IsLoaded: true }, 900, "the title's views");
        TitleView title = View<TitleView>(GameScene.TITLE_VIEWS);
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        game.Session.StepUntil(() => title.IsShowing && overlay.NormalGroup.Settings!.SceneObject.ActiveInHierarchy, 900, "the title and its corner");
        game.Settle();
        SettingsView settings = View<SettingsView>(GameScene.SETTINGS_VIEWS);
        game.Click(overlay.NormalGroup.Settings!);
        game.Session.StepUntil(() => settings.IsShowing, 60, "the settings");
        game.Settle();
        found.AddRange(game.Check("SettingsOverTheTitle"));
        game.Click(settings.m_CloseButton!);
        game.Session.StepUntil(() => !settings.SceneObject.ActiveInHierarchy || !settings.IsShowing, 120, "the settings to close");
        game.Settle();

        game.Holding = false;
        // The store open, and the partner's word on it answered, as a player has it before looking further.
        game.RunUntil(() => GameScene.FindGameView<StoreView>() is { IsShowing: true }
            && GameScene.FindGameView<TutorialSpeechUI>() is { } speech && !speech.m_PartnerBubble!.IsShowing, 40000, "the store");
        game.Holding = true;
        game.Settle();
        HudView hud = GameScene.FindGameView<HudView>()!;
        foreach ((Stage.UI.Button open, View tool, string name) in (ValueTuple<Stage.UI.Button, View, string>[])[
            (hud.m_RightsReviewButton!, GameScene.FindGameView<RightsReviewView>()!, "RightsOverTheStore"),
            (hud.m_TeamReviewButton!, GameScene.FindGameView<TeamView>()!, "TeamOverTheStore")])
        {
            game.Click(open);
            game.Session.StepUntil(() => tool.IsShowing, 60, name);
            game.Settle();
            found.AddRange(game.Check(name));
            // In the roster, the partner's profile with its way back to the list.
            if (tool is TeamView roster)
            {
                game.Click(roster.ListView.Slots[0].m_RegionButton!);
                game.Session.StepUntil(() => roster.m_DetailView!.IsShowing, 60, "the partner's profile");
                game.Settle();
                found.AddRange(game.Check("ProfileOverTheStore"));
            }
            HudView.HideAllTools();
            game.Session.StepUntil(() => !tool.IsShowing, 60, name + " to close");
            game.Settle();
        }
        Assert.True(found.Count == 0, string.Join(Environment.NewLine, found));
    }
}
