/*
 * Checks the settings controller in the booted first scene: what it stores, what it pushes to the
 * audio buses, what it announces, and how it merges with saves and with the local copy in the
 * preference store. Booted runs the offline start-up to its end, after which a test calls a setter
 * or a console command and reads the result from both the controller and the engine. Tests about
 * loading put their data in the store before the boot, because the copy is read during start-up.
 * Audio settings, preferences and messages are static, so the tests share the Engine collection
 * and dispose their kit.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using Stage;
using Stage.Prefs;
using Stage.Serialization;
using Stage.Testing;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Core;

/// <summary>The settings controller of the real first scene, after an offline start-up.</summary>
[Collection("Engine")]
public sealed class SettingsCtrlTests
{
    /// <summary>
    /// The store key of the local copy after an offline start. Tests plant a copy under it before
    /// the boot, and one checks that the controller's LocalKey matches it.
    /// </summary>
    private const string ANON_KEY = "ORVEN_Settings_anon";

    /// <summary>
    /// The order matters: the expected mute and pitch arrays are read by position as master, music,
    /// world, UI and voice.
    /// </summary>
    private static readonly int[] s_Buses =
    [
        AudioResource.BUSES.MASTER, AudioResource.BUSES.MUSIC, AudioResource.BUSES.WORLD, AudioResource.BUSES.UI, AudioResource.BUSES.VO,
    ];

    /// <summary>
    /// Clears the log after the start-up, so log checks see only what the test caused. A test that
    /// needs the start-up's own messages has to build its BootKit directly.
    /// </summary>
    private static BootKit Booted(Action<BootKit, Scene>? inConfigure = null, EngineSession? inSession = null)
    {
        var kit = new BootKit(inConfigure, inSession, inOnline: false);
        kit.RunToEnd();
        kit.Session.Log.Clear();
        return kit;
    }

    private static bool[] MutedBuses() => s_Buses.Select(b => AudioEngine.Settings.GetMute(b)).ToArray();

    [Theory]
    [InlineData(SettingsCtrl.SoundCategory.Master, new[] { true, false, false, false, false })]
    [InlineData(SettingsCtrl.SoundCategory.Music, new[] { false, true, false, false, false })]
    [InlineData(SettingsCtrl.SoundCategory.Sound, new[] { false, false, true, true, false })]
    [InlineData(SettingsCtrl.SoundCategory.Voice, new[] { false, false, false, false, true })]
    public void Mute_ReachesTheBusesOfItsCategory(SettingsCtrl.SoundCategory inCategory, bool[] inMuted)
    {
        using BootKit kit = Booted();
        // Sound is the one category with two buses, world and UI, so its row expects two muted
        // entries. The whole array is compared, which also shows that the other buses were left
        // alone.
        kit.Settings.SetMute(inCategory, true);

        Assert.Equal(inMuted, MutedBuses());
        Assert.True(kit.Settings.GetMute(inCategory));
    }

    [Fact]
    public void MasterMute_IsAnnouncedOnlyWhenItChanges_ButEverySetterPushesTheBuses()
    {
        using BootKit kit = Booted();
        var heard = new List<int>();
        Messenger.Require(new SceneObject("ears")).Register(SettingsCtrl.MsgOutput_OnGlobalMuteChanged, () => heard.Add(kit.Session.Frame));
        // Mutes the bus behind the controller's back. The controller still holds false, so setting
        // false is no change and is not announced, yet the push brings the bus back in line.
        AudioEngine.Settings.SetMute(AudioResource.BUSES.MASTER, true);

        kit.Settings.SetMute(SettingsCtrl.SoundCategory.Master, false);
        kit.Session.Step(2);
        Assert.Empty(heard);
        Assert.False(AudioEngine.Settings.GetMute(AudioResource.BUSES.MASTER));

        kit.Settings.SetMute(SettingsCtrl.SoundCategory.Master, true);
        // The music mute changes a value too but is not a global mute, so one message is heard for
        // the two calls.
        kit.Settings.SetMute(SettingsCtrl.SoundCategory.Music, true);
        kit.Session.Step(2);
        Assert.Single(heard);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0.75f)]
    public void Volume_IsKeptWithinZeroAndOne_AndNotANumberNeverEnters(float inVolume, float inStored)
    {
        using BootKit kit = Booted();
        // Infinities are clamped to the nearest bound. NaN needs its own check, since its
        // comparisons are false and a plain clamp can let it through; it ends at 0.75, neither
        // bound.
        kit.Settings.SetVolume(SettingsCtrl.SoundCategory.Sound, inVolume);

        Assert.Equal(inStored, kit.Settings.GetVolume(SettingsCtrl.SoundCategory.Sound));
        Assert.Equal(inStored, AudioEngine.Settings.GetVolume(AudioResource.BUSES.WORLD));
        Assert.Equal(inStored, AudioEngine.Settings.GetVolume(AudioResource.BUSES.UI));
    }

    [Theory]
    [InlineData("set-volume Music NaN", 0.75f)]
    [InlineData("set-volume Music 4", 1f)]
    [InlineData("set-volume music 0.5", 0.5f)]
    public void SetVolumeCommand_GoesThroughTheSameClamp(string inLine, float inStored)
    {
        using BootKit kit = Booted();
        // The third row gives the category in lower case, so the command must read the name
        // without regard to case.
        Run(inLine);
        Assert.Equal(inStored, kit.Settings.GetVolume(SettingsCtrl.SoundCategory.Music));
    }

    [Fact]
    public void SetPitchCommand_ReachesBothSoundBuses_AndIsNotASetting()
    {
        using BootKit kit = Booted();
        // Current is the live object, so a clone is needed: comparing it with itself would always
        // succeed.
        UserSettings before = Serializer.Clone(kit.Settings.Current);
        Run("set-pitch Sound 0.5");

        // Sound stands for positions 2 and 3 of the bus list; the other three keep a pitch of 1.
        Assert.Equal([1f, 1f, 0.5f, 0.5f, 1f], s_Buses.Select(b => AudioEngine.Settings.GetPitch(b)));
        Assert.True(before.Equals(kit.Settings.Current));
    }

    /// <summary>
    /// The first word is the command name and the rest are its arguments. The line is split at each
    /// space, so an argument cannot contain one.
    /// </summary>
    private static void Run(string inLine)
    {
        Command.Parse();
        var words = inLine.Split(' ');
        Command.GetCommand(words[0])!.Execute(words[1..]);
    }

    [Fact]
    public void CategoryOutsideTheFour_FailsTheAssertion_AndStoresNothing()
    {
        using BootKit kit = Booted();
        UserSettings before = Serializer.Clone(kit.Settings.Current);
        // A cast lets an enum hold a number it does not declare. 7 lies above the categories and
        // the -1 below lies under them, so both ends are tried.
        var outside = (SettingsCtrl.SoundCategory)7;

        // The full name is needed because Assert means the xUnit class here, while the exception
        // belongs to the game's own Assert.
        Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => kit.Settings.SetVolume(outside, 0.1f));
        Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => kit.Settings.SetMute(outside, true));
        Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => kit.Settings.GetVolume(outside));
        Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => kit.Settings.GetMute((SettingsCtrl.SoundCategory)(-1)));

        Assert.True(before.Equals(kit.Settings.Current));
        Assert.Contains(kit.Session.Log.Warnings, l => l.Text.Contains("Unrecognized SoundCategory 7", StringComparison.Ordinal));
    }

    [Fact]
    public void GlossaryLinks_ShowOnlyInTheOffice_AndAnUnchangedValueDoesNothing()
    {
        using BootKit kit = Booted();
        var heard = new List<int>();
        Messenger root = Messenger.Root;
        Messenger.Require(new SceneObject("ears")).Register(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged, () => heard.Add(kit.Session.Frame));
        // The text macro is the real switch: links are on when it translates to something that is
        // not empty.
        bool LinksShown() => StringMgr.Instance!.TryTranslate(DynamicMacros.LINKS_ENABLED, out string value) && value.Length > 0;

        // The setting is already on, so nothing is announced. The links stay hidden because no
        // office has been loaded yet.
        kit.Settings.SetGlossaryEnabled(true);
        kit.Session.Step(2);
        Assert.Empty(heard);
        Assert.False(LinksShown());

        // Entering the office is what brings the links in, and the macro follows at once, without
        // a frame in between.
        root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        Assert.True(LinksShown());
        kit.Settings.SetGlossaryEnabled(false);
        Assert.False(LinksShown());
        kit.Settings.SetGlossaryEnabled(true);
        Assert.True(LinksShown());

        root.Broadcast(WorldCtrl.MsgInput_UnloadWorld);
        Assert.False(LinksShown());
        // Outside the office the change is still stored and announced. With the two toggles made
        // inside, that makes three messages, while the links stay hidden.
        kit.Settings.SetGlossaryEnabled(false);
        kit.Session.Step(2);
        Assert.Equal(3, heard.Count);
        Assert.False(LinksShown());
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("es", false)]
    [InlineData("EN", false)]
    [InlineData("en-US", false)]
    public void VoiceOver_OnlyInEnglish(string inCode, bool inEnabled)
    {
        using BootKit kit = Booted();
        // Written straight to the settings and not through SetLanguage, so no locale is loaded and
        // only the code decides. The match is exact: neither another case nor a region suffix
        // counts as English.
        kit.Settings.Current.LanguageCode = inCode;
        Assert.Equal(inEnabled, kit.Settings.GetVOEnabled());
    }

    [Fact]
    public void SetLanguage_SwitchesTheLocale_AndReportsEveryCall()
    {
        using BootKit kit = Booted();
        // Drops the events of the start-up, so the list below holds only the two language calls.
        kit.Analytics.Clear();
        kit.Settings.SetLanguage("es");
        // Loading a locale takes several frames; the wait gives up after 30. The second call then
        // asks for the language already in use and is reported all the same.
        kit.Session.StepUntil(() => !kit.Data.IsLocaleLoading(), 30, "the switch");
        kit.Settings.SetLanguage("es");

        Assert.Equal("es", DataCtrl.Locale!.Code);
        Assert.Equal(["set_language_es", "set_language_es"], kit.Analytics.Names);
    }

    [Fact]
    public void SwitchLanguageCommand_WithACodeThatIsNotShipped_StoresItButLeavesTheTexts()
    {
        using BootKit kit = Booted();
        Run("switch-language ../../prefs");
        kit.Session.Step(3);

        // The setting and the announcement follow the request, while the locale in use stays
        // English and one warning is logged. The stored language and the loaded one can therefore
        // differ.
        Assert.Equal("../../prefs", kit.Settings.GetLanguage());
        Assert.Equal("en", DataCtrl.Locale!.Code);
        Assert.Contains("DataCtrl::OnLocaleChanged ../../prefs", kit.Heard);
        Assert.Single(kit.Session.Log.Warnings, l => l.Text.StartsWith("[DataCtrl] No locale is shipped", StringComparison.Ordinal));
    }

    [Fact]
    public void SaveRefresh_TheFirstBringsEverySetting_LaterOnesOnlyTheRemoteOnes()
    {
        // Before the start-up reaches its own initialisation of the settings.
        using var kit = new BootKit();
        // The kit is not run, so the settings have not been initialised and the first Refresh
        // counts as their initialisation.
        SettingsCtrl settings = kit.Settings;
        var first = new SaveState();
        first.Settings.LanguageCode = "es";
        first.Settings.TutorialEnabled = false;
        first.Settings.MusicBus = new UserSettings.AudioSettings(true, 0.2f);
        settings.Refresh(first);
        // The first save replaces everything, including the language and the music bus, which
        // later saves do not touch.
        Assert.True(first.Settings.Equals(settings.Current));
        Assert.False(settings.NeedsUpdate(first));

        // Initialized by the save: the start-up's own initialisation then leaves them alone.
        settings.Initialize();
        Assert.Equal("es", settings.GetLanguage());

        // Has the default language and music bus, so a full copy would undo the "es" and the mute.
        // Only the tutorial and old-time music values are expected to come over.
        var second = new SaveState();
        second.Settings.OldTimeyMusicEnabled = true;
        settings.Refresh(second);
        Assert.Equal("es", settings.GetLanguage());
        Assert.True(settings.GetMute(SettingsCtrl.SoundCategory.Music));
        Assert.True(settings.GetTutorialEnabled());
        Assert.True(settings.GetOldtimeMusicEnabled());
        // The local settings still differ from this save. Apply then writes the current ones into
        // it, which ends the difference.
        Assert.True(settings.NeedsUpdate(second));

        settings.Apply(second);
        Assert.False(settings.NeedsUpdate(second));
        settings.ClearForNewGame();
        Assert.False(settings.GetOldtimeMusicEnabled());
        // A new game resets the old-time music but keeps the language, since that belongs to the
        // player's device and not to the game.
        Assert.Equal("es", settings.GetLanguage());
    }

    [Fact]
    public void LocalCopy_IsWrittenToTheStoreFile_AndReadBackByTheNextRun()
    {
        string folder = Directory.CreateTempSubdirectory("orven-settings-").FullName;
        try
        {
            // The block disposes the first run before the store is opened again, so the second run
            // can know the values only from the file.
            using (BootKit first = Booted(inSession: new EngineSession(dataPath: folder, filePrefs: true)))
            {
                first.Settings.SetVolume(SettingsCtrl.SoundCategory.Voice, 0.3f);
                first.Settings.SetGlossaryEnabled(false);
                first.Settings.SetTutorialEnabled(false);
                Assert.Equal(ANON_KEY, first.Settings.LocalKey);
                // The copy is written by this call, after all three changes, so that they end up
                // in one copy.
                first.Settings.WriteLocal();
            }

            var reopened = new FilePrefStore(folder);
            Assert.True(reopened.HasKey(ANON_KEY));
            Assert.Equal(0.3f, Serializer.ReadString<UserSettings>(reopened.GetString(ANON_KEY)).VoiceBus.Volume);

            using BootKit second = Booted(inSession: new EngineSession(dataPath: folder, filePrefs: true));
            // Checks the controller and then the bus: a value that was read back must also have
            // been pushed to the audio engine.
            Assert.Equal(0.3f, second.Settings.GetVolume(SettingsCtrl.SoundCategory.Voice));
            Assert.Equal(0.3f, AudioEngine.Settings.GetVolume(AudioResource.BUSES.VO));
            Assert.False(second.Settings.GetGlossaryEnabled());
            Assert.False(second.Settings.GetTutorialEnabled());
        }
        finally
        {
            // The second kit is declared inside the try block, so it is disposed before the folder
            // is deleted, also when a check fails.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Version1CopyInTheStore_IsReadAtStartUp()
    {
        using BootKit kit = Booted((_, _) => PrefStore.SetString(ANON_KEY,
            """{"@version":1,"languageCode":"en","musicVolume":0.4,"soundVolume":0.5,"voiceVolume":0.6,"mute":true}"""));

        // The old format has a single mute flag, which becomes the master mute. It has no master
        // volume, so that is 1, and soundVolume goes to the sound category's buses.
        Assert.True(kit.Settings.GetMute(SettingsCtrl.SoundCategory.Master));
        Assert.Equal(1f, kit.Settings.GetVolume(SettingsCtrl.SoundCategory.Master));
        Assert.Equal(0.4f, AudioEngine.Settings.GetVolume(AudioResource.BUSES.MUSIC));
        Assert.Equal(0.5f, AudioEngine.Settings.GetVolume(AudioResource.BUSES.UI));
        Assert.True(AudioEngine.Settings.GetMute(AudioResource.BUSES.MASTER));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002")]
    [InlineData("""{"@version":9,"day":3,"firm":{}}""")]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("")]
    public void UnreadableCopy_IsReported_AndTheSettingsStayAsReset(string inStored)
    {
        using var session = new EngineSession();
        // Set before the boot, because the reset takes its language from the system. Spanish makes
        // the reset recognisable, as English would look like an untouched default.
        Device.SystemLanguage = SystemLanguage.Spanish;
        // Built without Booted, which would clear the very error this test looks for.
        var kit = new BootKit((_, _) => PrefStore.SetString(ANON_KEY, inStored), session, inOnline: false);
        using (kit)
        {
            kit.RunToEnd();

            Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[SettingsCtrl] Unable to read local backup!", StringComparison.Ordinal));
            var reset = new UserSettings();
            // Resets both groups of settings under the same system language, so any value left
            // over from the unreadable copy would show as a difference.
            reset.Reset(UserSettings.Categories.Local | UserSettings.Categories.Remote);
            Assert.True(reset.Equals(kit.Settings.Current));
            Assert.Equal("es", kit.Settings.GetLanguage());
        }
    }
}
