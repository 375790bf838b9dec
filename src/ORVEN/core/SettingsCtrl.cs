using ORVEN.Audio;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using Stage;
using Stage.Prefs;
using Stage.Serialization;

namespace ORVEN.Core;

/// <summary>
/// Owns the player's settings: applies them to the locale, the sound buses and the glossary-link
/// variable, keeps a local copy per identity in the preference store, and copies them into and out
/// of saves. The first save loaded in a run (or, without one, the local copy) decides every
/// setting; later saves bring only their Remote ones. Glossary links show only inside the office.
///
/// Hooks: at creation it takes its messenger, listens for the office world loading and unloading,
/// and starts from a new record.
/// </summary>
public sealed class SettingsCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[SettingsCtrl] ";

    public enum SoundCategory
    {
        Master = 0,
        Music = 1,
        Sound = 2,
        Voice = 3,
    }

    public static readonly MsgType MsgOutput_OnGlossaryToggleChanged = MsgType.Declare("SettingsCtrl::OnGlossaryToggleChanged").Force();

    public static readonly MsgType MsgOutput_OnGlobalMuteChanged = MsgType.Declare("SettingsCtrl::OnGlobalMuteChanged").Force();

    private readonly string m_SavePrefix = "ORVEN_Settings_";
    internal SerializerFormat m_SaveFormat;
    private Messenger m_Messenger;
    private UserSettings m_UserSettings = new();
    private bool m_Initialized;
    private bool m_InGame;

    /// <summary>The current settings record.</summary>
    public UserSettings Current => m_UserSettings;

    /// <summary>The preference key of the current identity's local copy.</summary>
    public string LocalKey => m_SavePrefix + WebCtrl.Instance!.UserID;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(WorldCtrl.MsgInput_RefreshWorld, OnWorldLoad);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload);
        m_UserSettings = new UserSettings();
    }

    // ---- start-up and saves ----

    /// <summary>Once, when no save was loaded: settings as on a fresh device, then the local copy, applied.</summary>
    public void Initialize()
    {
        if (m_Initialized)
            return;
        m_Initialized = true;
        m_UserSettings.Reset(UserSettings.Categories.Local | UserSettings.Categories.Remote);
        ReadLocal();
        Refresh();
    }

    /// <summary>A save was loaded: the first one brings every setting, later ones only their Remote ones.</summary>
    public void Refresh(SaveState inSaveState)
    {
        UserSettings.Categories categories = UserSettings.Categories.Remote;
        if (!m_Initialized)
        {
            m_Initialized = true;
            categories |= UserSettings.Categories.Local;
        }
        inSaveState.Settings.CopyTo(m_UserSettings, categories);
        Refresh();
    }

    /// <summary>Applies the settings: language, sound buses and the glossary-link variable.</summary>
    public void Refresh()
    {
        DataCtrl.Instance!.SwitchLocale(m_UserSettings.LanguageCode);
        UpdateAudioSettings();
        if (m_InGame)
            UpdateLinkSettings();
        else
            ClearLinkSettings();
    }

    /// <summary>Copies every setting into the save.</summary>
    public void Apply(SaveState inSaveState) =>
        m_UserSettings.CopyTo(inSaveState.Settings, UserSettings.Categories.Local | UserSettings.Categories.Remote);

    /// <summary>Whether the save holds other settings than the current ones.</summary>
    public bool NeedsUpdate(SaveState inSaveState) => !m_UserSettings.Equals(inSaveState.Settings);

    /// <summary>A new game starts with the tutorial on and the old-timey music off.</summary>
    public void ClearForNewGame() => m_UserSettings.Reset(UserSettings.Categories.Remote);

    // ---- the local copy ----

    /// <summary>Writes the settings under the identity's key and has the store write itself out.</summary>
    public void WriteLocal()
    {
        PrefStore.SetString(LocalKey, Serializer.WriteString(m_UserSettings, m_SaveFormat));
        PrefStore.Save();
    }

    /// <summary>The same as <see cref="WriteLocal"/>.</summary>
    public void BackupSettings() => WriteLocal();

    /// <summary>Reads the identity's copy, when there is one; an unreadable copy leaves the settings as they are.</summary>
    public void ReadLocal()
    {
        string key = LocalKey;
        if (!PrefStore.HasKey(key))
            return;
        try
        {
            m_UserSettings = Serializer.ReadString<UserSettings>(PrefStore.GetString(key));
        }
        catch (SerializerException)
        {
            Log.Error(LOG_PREFIX + "Unable to read local backup!", this);
        }
    }

    /// <summary>
    /// The language <see cref="Initialize"/> would take for the current identity: its local copy's,
    /// else the device's. Only reads the store; the settings stay as they are.
    /// </summary>
    public string LocalLanguage()
    {
        string key = LocalKey;
        if (PrefStore.HasKey(key))
        {
            try
            {
                return Serializer.ReadString<UserSettings>(PrefStore.GetString(key)).LanguageCode;
            }
            catch (SerializerException)
            {
                // Told when the settings themselves read it; the device's language stands then.
            }
        }
        return UserSettings.GetLanguageCode();
    }

    // ---- the settings ----

    public string GetLanguage() => m_UserSettings.LanguageCode;

    /// <summary>Stores the code, switches the locale and reports the language to analytics, also when unchanged.</summary>
    public void SetLanguage(string inLanguageCode)
    {
        m_UserSettings.LanguageCode = inLanguageCode;
        DataCtrl.Instance!.SwitchLocale(inLanguageCode);
        WebCtrl.Instance!.Analytics.SetLanguage(inLanguageCode);
    }

    /// <summary>Voice-over exists only in English.</summary>
    public bool GetVOEnabled() => m_UserSettings.LanguageCode == "en";

    public bool GetGlossaryEnabled() => m_UserSettings.GlossaryLinksEnabled;

    public void SetGlossaryEnabled(bool inbEnabled)
    {
        if (m_UserSettings.GlossaryLinksEnabled == inbEnabled)
            return;
        m_UserSettings.GlossaryLinksEnabled = inbEnabled;
        if (m_InGame)
            UpdateLinkSettings();
        m_Messenger.Broadcast(MsgOutput_OnGlossaryToggleChanged);
    }

    public bool GetTutorialEnabled() => m_UserSettings.TutorialEnabled;

    public void SetTutorialEnabled(bool inbEnabled) => m_UserSettings.TutorialEnabled = inbEnabled;

    public bool GetOldtimeMusicEnabled() => m_UserSettings.OldTimeyMusicEnabled;

    public void SetOldtimeMusicEnabled(bool inbEnabled) => m_UserSettings.OldTimeyMusicEnabled = inbEnabled;

    public bool GetMute(SoundCategory inCategory) => Bus(inCategory).Mute;

    public float GetVolume(SoundCategory inCategory) => Bus(inCategory).Volume;

    /// <summary>Stores the switch (a change of the master one is announced) and pushes every bus.</summary>
    public void SetMute(SoundCategory inCategory, bool inbMute)
    {
        ref UserSettings.AudioSettings bus = ref Bus(inCategory);
        bool changed = bus.Mute != inbMute;
        bus.Mute = inbMute;
        if (inCategory == SoundCategory.Master && changed)
            m_Messenger.Broadcast(MsgOutput_OnGlobalMuteChanged);
        UpdateAudioSettings();
    }

    /// <summary>Stores the volume, kept within 0 to 1 (a value that is not a number is ignored), and pushes every bus.</summary>
    public void SetVolume(SoundCategory inCategory, float inVolume)
    {
        ref UserSettings.AudioSettings bus = ref Bus(inCategory);
        bus.Volume = UserSettings.AudioSettings.ClampVolume(inVolume, bus.Volume);
        UpdateAudioSettings();
    }

    /// <summary>Pushes mute and volume of every bus, master first; the sound setting feeds both the world and the interface bus.</summary>
    public void UpdateAudioSettings()
    {
        Push(AudioResource.BUSES.MASTER, m_UserSettings.MasterBus);
        Push(AudioResource.BUSES.MUSIC, m_UserSettings.MusicBus);
        Push(AudioResource.BUSES.WORLD, m_UserSettings.SoundBus);
        Push(AudioResource.BUSES.UI, m_UserSettings.SoundBus);
        Push(AudioResource.BUSES.VO, m_UserSettings.VoiceBus);
    }

    private static void Push(int inBus, UserSettings.AudioSettings inSettings)
    {
        AudioEngine.Settings.SetMute(inBus, inSettings.Mute);
        AudioEngine.Settings.SetVolume(inBus, inSettings.Volume);
    }

    public void UpdateLinkSettings() => DataCtrl.Strings!.Variables.Set(DynamicMacros.LINKS_ENABLED, m_UserSettings.GlossaryLinksEnabled);

    public void ClearLinkSettings() => DataCtrl.Strings!.Variables.Set(DynamicMacros.LINKS_ENABLED, false);

    private void OnWorldLoad()
    {
        m_InGame = true;
        UpdateLinkSettings();
    }

    private void OnWorldUnload()
    {
        m_InGame = false;
        ClearLinkSettings();
    }

    // A category outside the four fails the assertion before anything is read or stored.
    private ref UserSettings.AudioSettings Bus(SoundCategory inCategory)
    {
        switch (inCategory)
        {
            case SoundCategory.Master:
                return ref m_UserSettings.MasterBus;
            case SoundCategory.Music:
                return ref m_UserSettings.MusicBus;
            case SoundCategory.Sound:
                return ref m_UserSettings.SoundBus;
            case SoundCategory.Voice:
                return ref m_UserSettings.VoiceBus;
            default:
                Assert.Fail("Unrecognized SoundCategory {0}", (int)inCategory);
                throw new System.Diagnostics.UnreachableException();
        }
    }

    // ---- console commands ----

    [Command("switch-language")]
    public static void CommandSwitchLanguage(string inCode) => DataCtrl.UserSettings!.SetLanguage(inCode);

    [Command("set-mute")]
    public static void CommandSetMute(SoundCategory category, bool mute) => DataCtrl.UserSettings!.SetMute(category, mute);

    [Command("set-volume")]
    public static void CommandSetVolume(SoundCategory category, float volume) => DataCtrl.UserSettings!.SetVolume(category, volume);

    [Command("toggle-glossary")]
    public static void CommandToggleGlossary(bool glossaryEnabled) => DataCtrl.UserSettings!.SetGlossaryEnabled(glossaryEnabled);

    /// <summary>Pitch is not a setting: it goes to the buses only.</summary>
    [Command("set-pitch")]
    public static void CommandSetPitch(SoundCategory category, float pitch)
    {
        switch (category)
        {
            case SoundCategory.Master:
                AudioEngine.Settings.SetPitch(AudioResource.BUSES.MASTER, pitch);
                break;
            case SoundCategory.Music:
                AudioEngine.Settings.SetPitch(AudioResource.BUSES.MUSIC, pitch);
                break;
            case SoundCategory.Sound:
                AudioEngine.Settings.SetPitch(AudioResource.BUSES.WORLD, pitch);
                AudioEngine.Settings.SetPitch(AudioResource.BUSES.UI, pitch);
                break;
            case SoundCategory.Voice:
                AudioEngine.Settings.SetPitch(AudioResource.BUSES.VO, pitch);
                break;
        }
    }
}
