/*
 * Boots the first scene to its title, then drives the corner overlay by broadcasting messages on
 * the root messenger and by clicking through the pointer. Each test builds and disposes its own
 * Title, which holds the running kit, the overlay and a list of the help requests heard. Nothing
 * moves between calls unless the session is stepped, so the number of frames a test steps decides
 * whether it sees a transition midway or finished. Results are read back from button scales,
 * active flags, the user's settings and, for the sound button, from what is drawn.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Testing;
using Stage.UI;
using Flags = ORVEN.UI.Overlay.VisibilityFlags;

namespace ORVEN.Tests.UI;

/// <summary>The corner overlay of the first scene at the title, told its configurations as the screens tell them, clicked through the pointer.</summary>
[Collection("Engine")]
public sealed class OverlayTests
{
    /// <summary>
    /// Construction order matters: the title must have been visited and be fully in before the
    /// overlay is looked up. The listener for help requests comes last, so a click on the help
    /// button shows up in Heard.
    /// </summary>
    private sealed class Title : IDisposable
    {
        public readonly FlowKit Kit = new();
        public readonly Overlay Overlay;
        public readonly List<string> Heard = new();

        public Title()
        {
            Kit.RunUntil(() => Kit.TitleVisits > 0, 3000, "the title");
            Kit.Boot.UntilTitleIn();
            Overlay = SceneObject.Find(FirstScene.OVERLAY)!.Get<Overlay>()!;
            Messenger.Require(new SceneObject("Ears")).Register(HelpReference.MsgInput_Open, () => Heard.Add("help"));
        }

        public EngineSession Session => Kit.Session;
        public Overlay.ButtonGroup Normal => Overlay.NormalGroup;

        /// <summary>
        /// Steps a single frame after the broadcast, so a transition it starts is still running on
        /// return. Use Settle when the end state is wanted.
        /// </summary>
        public void Tell(MsgType inType)
        {
            Messenger.Root.Broadcast(inType);
            Session.Step();
        }

        /// <summary>Tells the configuration and lets its transitions end.</summary>
        public void Settle(MsgType inType)
        {
            Tell(inType);
            // The extra tenth of a second carries the stepping past the transition's end, so a
            // last frame that falls just short cannot leave a scale below 1.
            Session.StepSeconds(Overlay.m_TransitionTime + 0.1f);
        }

        public void Dispose() => Kit.Dispose();
    }

    private static float Scale(Button? inButton) => inButton!.Transform.LocalScale.X;

    [Fact]
    public void TheSameConfigurationTwice_ChangesNothing_TheRunningTransitionGoesOn()
    {
        using var title = new Title();
        title.Tell(Overlay.MsgInput_ShowGame);
        title.Session.Step(2);
        float midway = Scale(title.Normal.Help);
        // Three frames in, the button must be strictly between hidden and full size. At 0 or 1 the
        // comparison after the second message would prove nothing.
        Assert.InRange(midway, 0.01f, 0.99f);

        title.Tell(Overlay.MsgInput_ShowGame);

        // The second message stepped one more frame. A transition that restarted from zero or
        // stood still would not be larger than midway.
        Assert.True(Scale(title.Normal.Help) > midway);
        title.Session.StepSeconds(1f);
        Assert.Equal(1f, Scale(title.Normal.Help), 3);
        Assert.Equal(Flags.AllRegular, title.Overlay.CurrentButtons);
    }

    [Fact]
    public void FromTheOfficeToGameCreation_OnlyHelpGoes_AndATapOnItWhileItShrinksDoesNothing()
    {
        using var title = new Title();
        title.Settle(Overlay.MsgInput_ShowGame);
        title.Tell(Overlay.MsgInput_ShowGameCreation);
        title.Session.Step();

        Assert.Equal(Flags.Mute | Flags.Settings, title.Overlay.CurrentButtons);
        Assert.True(Scale(title.Normal.Help) < 1f);
        // Compared exactly, because buttons present in both configurations must not be animated
        // again. The mute pair is measured on its shared group, as only one of its two buttons
        // shows at a time.
        Assert.Equal(1f, Scale(title.Normal.Settings));
        Assert.Equal(1f, title.Normal.Mute.Group!.LocalScale.X);
        // On its way out it takes no clicks: the pointer there reaches whatever is under it.
        Assert.False(UiDriver.TryClick(title.Session, title.Normal.Help!.SceneObject));
        title.Session.Step(2);
        Assert.Empty(title.Heard);

        title.Session.StepSeconds(1f);
        // The button is deactivated only once its shrinking has ended; until then it is active but
        // refuses clicks, which is the state tested above.
        Assert.False(title.Normal.Help!.SceneObject.ActiveSelf);
        Assert.True(title.Normal.Settings!.SceneObject.ActiveSelf);
        SettingsView settings = SceneObject.Find(GameScene.SETTINGS_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews
            .Select(v => v!.Get<SettingsView>()).Single(v => v != null)!;
        UiDriver.Click(title.Session, title.Normal.Settings!);
        title.Session.StepUntil(() => settings.IsShowing, 10, "the settings to open");
    }

    [Fact]
    public void TheMuteButton_MutesTheMaster_AndTheOtherButtonOfThePairShows()
    {
        using var title = new Title();
        title.Settle(Overlay.MsgInput_ShowGame);
        SettingsCtrl settings = DataCtrl.UserSettings!;
        Assert.False(settings.GetMute(SettingsCtrl.SoundCategory.Master));
        AssertSoundButtonReads(title, "MUTE");

        // The pair is named after the mute state, not after what a click does: Disabled shows
        // while the sound is on and reads MUTE, Enabled shows while it is muted and reads UNMUTE.
        UiDriver.Click(title.Session, title.Normal.Mute.Disabled!);

        Assert.True(settings.GetMute(SettingsCtrl.SoundCategory.Master));
        Assert.True(title.Normal.Mute.Enabled!.SceneObject.ActiveSelf);
        Assert.False(title.Normal.Mute.Disabled!.SceneObject.ActiveSelf);
        // The active flags have already changed with the click, but the drawn text is read only
        // after another frame.
        title.Session.Step();
        AssertSoundButtonReads(title, "UNMUTE");
        // Unmuted elsewhere (the settings screen): the overlay follows.
        settings.SetMute(SettingsCtrl.SoundCategory.Master, false);
        title.Session.Step();
        Assert.True(title.Normal.Mute.Disabled!.SceneObject.ActiveSelf);
    }

    // As drawn in the corner: the button names what a click does, on the overlay's blue, never the alarm red.
    private static void AssertSoundButtonReads(Title inTitle, string inWord)
    {
        // Text and colour are looked up by the group's place on screen, so the check covers
        // whichever button of the pair is really drawn there. The colour is sampled at the centre.
        Rect corner = ((RectTransform)inTitle.Normal.Mute.Group!).WorldRect;
        Assert.Equal(inWord, DrawnLook.TextIn(corner));
        Color face = DrawnLook.ColorAt(corner.center)!.Value;
        Assert.True(DrawnLook.Near(face, HouseStyle.OKAY, 0.06f), "the sound button is drawn " + face);
    }

    [Fact]
    public void TheLanguageButton_NamesTheOtherLanguage_AndWaitsForTheLocale()
    {
        using var title = new Title();
        title.Settle(Overlay.MsgInput_ShowTitle);
        Overlay.LanguageButtonGroup language = title.Overlay.LanguageGroup;
        Assert.Equal("en", DataCtrl.UserSettings!.GetLanguage());
        Assert.Equal("ESPAÑOL", language.Text!.Translated);

        UiDriver.Click(title.Session, language.Button!);
        // Locked from the click until the new locale is in, so a second click cannot ask for
        // another language meanwhile. The test uses its return to interactable as the sign that
        // loading has ended.
        Assert.False(language.Button!.Interactable);
        title.Session.StepUntil(() => language.Button.Interactable, 300, "the locale to load");

        Assert.Equal("es", DataCtrl.UserSettings!.GetLanguage());
        Assert.Equal("ENGLISH", language.Text.Translated);
    }

    [Fact]
    public void ASaveBegunWhileTheIndicatorCloses_TurnsItBackOn()
    {
        using var title = new Title();
        Animator animator = title.Overlay.m_Animator!;
        title.Tell(SaveCtrl.MsgOutput_OnSaveBegin);
        title.Session.StepSeconds(0.5f);
        title.Tell(SaveCtrl.MsgOutput_OnSaveEnd);
        // End and begin are one frame apart, since Tell steps once each, so the new save arrives
        // while the indicator is still closing.
        title.Tell(SaveCtrl.MsgOutput_OnSaveBegin);
        title.Session.StepSeconds(1f);

        Assert.True(animator.GetBool(Overlay.ANIM_SAVING_INDICATOR));
        Assert.True(title.Overlay.IsSpinning);
        // The parameter alone could be true while the animator is stuck in its closing state, so
        // the state reached on layer 1 is checked as well.
        Assert.Equal(Animator.StringToHash(CornerOverlay.SAVING_ON), animator.GetCurrentAnimatorStateInfo(1).ShortNameHash);

        title.Tell(SaveCtrl.MsgOutput_OnSaveEnd);
        title.Session.StepSeconds(1f);
        Assert.False(title.Overlay.IsSpinning);
        // With no save left the spinner must also be back at its unturned angle, not merely
        // stopped where it was.
        Assert.Equal(0f, title.Overlay.m_SavingSpinner!.LocalRotation.Z, 4);
    }
}
