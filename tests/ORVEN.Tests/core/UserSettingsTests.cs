using ORVEN.Core;
using Stage;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// Shares the engine collection because the Reset test opens an EngineSession and sets the static
/// Device.SystemLanguage.
/// </summary>
[Collection("Engine")]
public sealed class UserSettingsTests
{
    [Fact]
    public void NewRecord_HasTheDefaults_AndSurvivesEveryForm()
    {
        var settings = new UserSettings();
        Assert.Equal("en", settings.LanguageCode);
        Assert.Equal(new UserSettings.AudioSettings(false, 1f), settings.MasterBus);
        Assert.Equal(0.75f, settings.MusicBus.Volume);
        Assert.True(settings.TutorialEnabled && settings.GlossaryLinksEnabled && !settings.OldTimeyMusicEnabled);

        // Moves some fields off their defaults before the round trip, as a field lost in writing
        // would otherwise come back looking right.
        settings.LanguageCode = "es";
        settings.VoiceBus = new UserSettings.AudioSettings(true, 0.25f);
        settings.OldTimeyMusicEnabled = true;
        // Goes through the enum's values, so a format added later is tested too; the message names
        // the one that failed.
        foreach (SerializerFormat format in Enum.GetValues<SerializerFormat>())
            Assert.True(settings.Equals(Serializer.ReadString<UserSettings>(Serializer.WriteString(settings, format))), format.ToString());
    }

    [Fact]
    public void Version1Record_KeepsTheOldKeys_UnmutesTheBuses_AndSetsTheMasterVolumeToOne()
    {
        // Holds two keys that version 1 must not obey: musicMute is true yet the music bus comes
        // out unmuted, and volume is 0.1 yet the master volume comes out as 1. The single mute
        // switch ends up on the master bus.
        const string json = """
            {"@version":1,"languageCode":"es","musicVolume":0.4,"soundVolume":0.5,"voiceVolume":0.6,"mute":true,
             "tutorialEnabled":false,"glossaryLinksEnabled":false,"musicMute":true,"volume":0.1}
            """;
        var settings = Serializer.ReadString<UserSettings>(json);

        Assert.Equal("es", settings.LanguageCode);
        Assert.Equal(new UserSettings.AudioSettings(true, 1f), settings.MasterBus);
        Assert.Equal(new UserSettings.AudioSettings(false, 0.4f), settings.MusicBus);
        Assert.Equal(new UserSettings.AudioSettings(false, 0.5f), settings.SoundBus);
        Assert.Equal(new UserSettings.AudioSettings(false, 0.6f), settings.VoiceBus);
        Assert.False(settings.TutorialEnabled);
        Assert.False(settings.GlossaryLinksEnabled);
        Assert.False(settings.OldTimeyMusicEnabled);
    }

    [Fact]
    public void Version2Record_ReadsTheMasterVolumeAndTheThreeMuteSwitches()
    {
        // Leaves out the sound and voice volumes, the sound mute and both text switches, to show
        // what missing keys turn into.
        const string json = """
            {"@version":2,"languageCode":"en","musicVolume":0.4,"mute":false,"volume":0.3,"musicMute":true,"voiceMute":true}
            """;
        var settings = Serializer.ReadString<UserSettings>(json);

        Assert.Equal(new UserSettings.AudioSettings(false, 0.3f), settings.MasterBus);
        Assert.Equal(new UserSettings.AudioSettings(true, 0.4f), settings.MusicBus);
        // Neither key of this bus is in the record, so it reads as unmuted at 1.
        Assert.Equal(new UserSettings.AudioSettings(false, 1f), settings.SoundBus);
        Assert.Equal(new UserSettings.AudioSettings(true, 1f), settings.VoiceBus);
        Assert.True(settings.TutorialEnabled && settings.GlossaryLinksEnabled);
    }

    /// <summary>
    /// In version 3, 7 is cut to 1, -2 is raised to 0 and an empty bus reads as 1. In version 1 the
    /// music volume of 7 is cut to 1, and the master has no volume of its own and gets 1.
    /// </summary>
    [Theory]
    [InlineData(3, """{"@version":3,"masterBus":{"volume":7},"musicBus":{"volume":-2},"soundBus":{},"voiceBus":{"volume":0.5}}""")]
    [InlineData(1, """{"@version":1,"languageCode":"en","musicVolume":7,"soundVolume":1,"voiceVolume":0.5}""")]
    public void VolumesRead_AreKeptWithinZeroAndOne(int inVersion, string inJson)
    {
        var settings = Serializer.ReadString<UserSettings>(inJson);

        Assert.Equal(1f, settings.MasterBus.Volume);
        Assert.Equal(inVersion == 3 ? 0f : 1f, settings.MusicBus.Volume);
        Assert.Equal(1f, settings.SoundBus.Volume);
        Assert.Equal(0.5f, settings.VoiceBus.Volume);
    }

    [Fact]
    public void NotANumber_ReadFromBinary_BecomesTheDefaultVolume()
    {
        // Binary is used because JSON has no number form for NaN. A range check made of
        // comparisons lets NaN through, since comparing with it is false, so it needs handling of
        // its own.
        var settings = new UserSettings { MusicBus = new UserSettings.AudioSettings(false, float.NaN) };
        var read = Serializer.Read<UserSettings>(Serializer.Write(settings, SerializerFormat.Binary));
        Assert.Equal(1f, read.MusicBus.Volume);
    }

    /// <summary>
    /// French stands for a device language without a match, which falls back to "en".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.French, "en")]
    public void Reset_TakesTheDevicesLanguage_AndTouchesOnlyItsCategories(SystemLanguage inDevice, string inExpected)
    {
        using var session = new EngineSession();
        Device.SystemLanguage = inDevice;
        // These values differ from what the resets should give, so each assertion shows whether
        // its field was touched; "xx" matches no expected code.
        var settings = new UserSettings
        {
            LanguageCode = "xx",
            SoundBus = new UserSettings.AudioSettings(true, 0.1f),
            TutorialEnabled = false,
            OldTimeyMusicEnabled = true,
        };

        settings.Reset(UserSettings.Categories.Local);
        Assert.Equal(inExpected, settings.LanguageCode);
        Assert.Equal(new UserSettings.AudioSettings(false, 0.75f), settings.SoundBus);
        // Belongs to the remote category, so the local reset must leave it off.
        Assert.False(settings.TutorialEnabled);

        settings.Reset(UserSettings.Categories.Remote);
        Assert.True(settings.TutorialEnabled);
        Assert.False(settings.OldTimeyMusicEnabled);
    }

    [Fact]
    public void CopyTo_CopiesOnlyTheGivenCategories_AndEqualsComparesEveryField()
    {
        var source = new UserSettings { LanguageCode = "es", TutorialEnabled = false, MasterBus = new UserSettings.AudioSettings(true, 0.5f) };
        var local = new UserSettings();
        source.CopyTo(local, UserSettings.Categories.Local);
        Assert.Equal("es", local.LanguageCode);
        Assert.True(local.TutorialEnabled);
        // TutorialEnabled still differs here, so Equals has to notice it although the language
        // already matches.
        Assert.False(local.Equals(source));

        source.CopyTo(local, UserSettings.Categories.Remote);
        Assert.True(local.Equals(source));
    }
}
