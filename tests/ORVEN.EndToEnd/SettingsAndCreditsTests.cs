/*
 * Plays one visit to the settings and one to the credits in a single game session, clicking and
 * dragging through UiDriver and stepping frames until each screen has reacted. The steps build on
 * each other: the language chosen in the settings is the one the credits are then expected to
 * show. A listener counts the title-look messages across both visits, and pictures are written
 * along the way.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;
using Category = ORVEN.Core.SettingsCtrl.SoundCategory;

namespace ORVEN.EndToEnd;

/// <summary>
/// The settings and the credits as a player reaches them from the title after the real start-up
/// offline, on the compiled content: every step through the event system, the pictures kept with
/// the results: the overlay's settings button and the title's Credits button open the two.
/// </summary>
[Collection("Engine")]
public sealed class SettingsAndCreditsTests
{
    /// <summary>
    /// Single throws unless exactly one view of the loader's first group carries a T, so the group
    /// must have finished loading before this is called.
    /// </summary>
    private static T Loaded<T>(string inLoader) where T : Component =>
        SceneObject.Find(inLoader)!.Get<ViewLoader>()!.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;

    /// <summary>
    /// Gives the translated text of the LocalizedText components found under the screen, so a check
    /// reads words in the current language and not keys.
    /// </summary>
    private static List<string> Texts(Component inScreen)
    {
        var texts = new List<LocalizedText>();
        inScreen.SceneObject.GetAllInChildren(texts);
        return texts.Select(t => t.Translated).ToList();
    }

    private static string Page(CreditsView inCredits) => inCredits.m_TechnicalCredits!.Get<RichText>()!.Text;

    /// <summary>
    /// The capture is finished by a later frame, so frames are stepped, three at most, before its
    /// texture is read.
    /// </summary>
    private static void Capture(EngineSession inSession, string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inSession.StepUntil(() => capture.IsDone, 3, "the capture");
        TestArtifacts.WritePng("settings-credits-" + inName, capture.Texture!);
    }

    [Fact]
    public void FromTheTitle_TheSettingsChangeTheMusicAndTheLanguage_AndTheCreditsShowEveryPage_ThenTheTitleAgain()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        TitleView title = Loaded<TitleView>(GameScene.TITLE_VIEWS);
        session.StepUntil(() => title.IsMenuOpen && SceneObject.Find(FirstScene.CURTAIN) == null, 300, "the title");
        // The menu's own call for the title look arrives a frame after it came in.
        session.Step(2);
        // Counting starts only after the two steps above; otherwise the menu's own first call
        // would be included and the final count of one would not hold.
        int titleLooks = 0;
        Messenger.Require(new SceneObject("Player's eyes")).Register(Overlay.MsgInput_ShowTitle, () => titleLooks++);
        SettingsCtrl settings = DataCtrl.UserSettings!;

        SettingsView panel = Loaded<SettingsView>(GameScene.SETTINGS_VIEWS);
        Overlay overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
        UiDriver.Click(session, overlay.NormalGroup.Settings!);
        // Showing is not enough: the animator must also have settled in its open state, so that
        // the picture and the slider's track rectangle are taken from a panel at rest.
        session.StepUntil(() => panel.IsShowing && panel.m_Animator!.GetCurrentAnimatorStateInfo(SettingsView.PANEL_LAYER).IsName(SettingsScreen.OPEN_STATE)
            && !panel.m_Animator.IsInTransition(SettingsView.PANEL_LAYER), 60, "the settings to open");
        Capture(session, "settings");
        Assert.Contains("Music", Texts(panel));

        SettingsView.AudioSliderGroup music = panel.m_MusicSettings;
        Rect track = ((RectTransform)music.Slider!.HandleRect!.Parent!).WorldRect;
        // Drops the handle at 2 / SLIDER_MULTIPLIER of the track's width from its left edge; with
        // a multiplier of 8 that is a quarter of the way. The slider must then read 2, and the
        // stored music volume 0.25, unmuted.
        UiDriver.Drag(session, music.SliderHandle!.SceneObject, new Vector2(track.xMin + track.width * 2f / SettingsView.SLIDER_MULTIPLIER, track.center.Y));
        Assert.Equal((2f, 0.25f, false), (music.Slider.Value, settings.GetVolume(Category.Music), settings.GetMute(Category.Music)));

        UiDriver.Click(session, panel.m_LanguageSettings.NextButton!);
        Assert.Equal("es", settings.GetLanguage());
        // The setting changes at once, but the locale loads over later frames, so the texts are
        // read only when loading is over and the language group can be used again.
        session.StepUntil(() => !DataCtrl.Instance!.IsLocaleLoading() && panel.m_LanguageSettings.Group!.Interactable, 120, "the Spanish locale");
        session.StepSeconds(SettingsView.FADE_SECONDS);
        List<string> spanish = Texts(panel);
        Assert.Contains("Ajustes", spanish);
        Assert.Contains("Música", spanish);
        Assert.Equal("Español", panel.m_LanguageSettings.Text!.Renderer!.Text);
        Capture(session, "settings-es");

        UiDriver.Click(session, panel.m_CloseButton!);
        session.StepUntil(() => !panel.SceneObject.ActiveSelf, 60, "the settings to close");
        Assert.True(title.IsShowing);

        // The credits, in the language just chosen.
        CreditsView credits = Loaded<CreditsView>(GameScene.CREDITS_VIEWS);
        UiDriver.Click(session, title.m_CreditsButton!);
        session.StepUntil(() => credits.m_Animator!.SceneObject.ActiveInHierarchy, 5, "the credits to open");
        session.StepSeconds(1f);
        Assert.Contains("Créditos", Texts(credits));
        Capture(session, "credits");

        UiDriver.Click(session, credits.m_ViewTechnicalCreditsButton!);
        session.StepUntil(() => credits.IsLoaded, 10, "the technical credits");
        session.StepSeconds(0.5f);
        Capture(session, "credits-page-1");
        var pages = new List<string> { Page(credits) };
        // The first page is already in the list, so each click adds the one after it: three pages
        // take two clicks, and the loop ends when the next button is no longer interactable.
        while (credits.m_TechnicalCreditsNextPage!.Interactable)
        {
            UiDriver.Click(session, credits.m_TechnicalCreditsNextPage);
            pages.Add(Page(credits));
            Capture(session, "credits-page-" + pages.Count);
        }
        // Every page of the packaged resource, and no more pages than the page view has dots.
        Assert.InRange(credits.PageCount, 2, credits.m_TechnicalCreditsDots.Length);
        Assert.Equal(credits.PageCount, pages.Count);
        Assert.All(pages, p => Assert.False(string.IsNullOrWhiteSpace(p)));
        Assert.Contains(pages, p => p.Contains("System.IO.Hashing", StringComparison.Ordinal));
        Assert.Contains(pages, p => p.Contains("MIT License", StringComparison.Ordinal));

        UiDriver.Click(session, credits.m_BackButton!);
        session.Step();
        Assert.False(credits.m_Animator!.SceneObject.ActiveInHierarchy);
        // One title look is expected for the settings and the credits together, so a second
        // message from either visit would fail here.
        Assert.Equal(1, titleLooks);
        Assert.True(title.IsShowing);
        Assert.Empty(session.Log.Problems);
    }
}
