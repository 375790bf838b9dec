/*
 * Holds one record of player settings and the operations that reset, copy, compare and store it.
 * SettingsCtrl keeps the current record, and CopyTo moves values between it and the record inside
 * a save, with Categories choosing which half moves. Reset and CopyTo test each category on its
 * own, while Equals and Serialize cover both halves. A setting therefore has to appear in all four
 * methods to be reset, carried over, noticed as changed and stored. Volumes read from stored data
 * pass through ClampVolume, whichever version they come from.
 */
using Stage;
using Stage.Serialization;

namespace ORVEN.Core;

/// <summary>
/// The player's preferences. Local settings (language, the four sound buses, glossary links) belong
/// to the device; Remote settings (tutorial, old-timey music) belong to a game and travel with its
/// save. Written as version 3; versions 1 and 2 are read with their older keys.
/// </summary>
public sealed class UserSettings : ISerializedObject, ISerializedVersion
{
    /// <summary>
    /// Serialize branches on this number when reading, so a change of keys needs a higher value
    /// here and a branch that still reads version 3.
    /// </summary>
    public const ushort VERSION = 3;

    public const string DEFAULT_LANGUAGE = "en";

    private const float DEFAULT_BUS_VOLUME = 0.75f;

    /// <summary>
    /// Each value is its own bit, so Local | Remote (3) selects both halves and 0 selects nothing.
    /// </summary>
    [Flags]
    public enum Categories
    {
        Local = 1,
        Remote = 2,
    }

    /// <summary>One sound bus: its mute switch and its volume, 0 to 1.</summary>
    public struct AudioSettings : ISerializedObject
    {
        public bool Mute;
        public float Volume;

        public AudioSettings(bool inbMute, float inVolume)
        {
            Mute = inbMute;
            Volume = inVolume;
        }

        /// <summary>
        /// Volumes compare exactly, without a tolerance. Equals is used rather than == because it
        /// counts two NaN values as equal, so a bus always equals its own copy.
        /// </summary>
        public readonly bool Equals(AudioSettings inOther) => Mute == inOther.Mute && Volume.Equals(inOther.Volume);

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("mute", ref Mute, false);
            ioSerializer.Serialize("volume", ref Volume, 1f);
            // Clamped only on reading: a stored 1.4 becomes 1, -0.2 becomes 0 and NaN becomes 1.
            // Writing leaves the field as it is.
            if (ioSerializer.IsReading)
                Volume = ClampVolume(Volume, 1f);
        }

        /// <summary>
        /// A volume as the buses take it: into 0..1, a value that is not a number replaced by the
        /// fallback. Stored data and typed commands are not trusted to hold a mixable volume.
        /// </summary>
        public static float ClampVolume(float inVolume, float inFallback) =>
            float.IsNaN(inVolume) ? inFallback : Math.Clamp(inVolume, 0f, 1f);
    }

    public string LanguageCode = DEFAULT_LANGUAGE;
    /// <summary>
    /// The buses are public fields, not properties, because SettingsCtrl and Serialize take
    /// references to them and change them in place.
    /// </summary>
    public AudioSettings MasterBus = new(false, 1f);
    public AudioSettings MusicBus = new(false, DEFAULT_BUS_VOLUME);
    public AudioSettings SoundBus = new(false, DEFAULT_BUS_VOLUME);
    public AudioSettings VoiceBus = new(false, DEFAULT_BUS_VOLUME);
    public bool TutorialEnabled = true;
    public bool GlossaryLinksEnabled = true;
    public bool OldTimeyMusicEnabled;

    public ushort Version => VERSION;

    /// <summary>Puts the categories back to a fresh device's values; the language follows the device's.</summary>
    public void Reset(Categories inCategories)
    {
        if ((inCategories & Categories.Local) != 0)
        {
            // Asks the device, whereas the field initialiser starts from "en"; a new record
            // follows the device's language only after a Local reset.
            LanguageCode = GetLanguageCode();
            MasterBus = new AudioSettings(false, 1f);
            MusicBus = new AudioSettings(false, DEFAULT_BUS_VOLUME);
            SoundBus = new AudioSettings(false, DEFAULT_BUS_VOLUME);
            VoiceBus = new AudioSettings(false, DEFAULT_BUS_VOLUME);
            GlossaryLinksEnabled = true;
        }
        if ((inCategories & Categories.Remote) != 0)
        {
            TutorialEnabled = true;
            OldTimeyMusicEnabled = false;
        }
    }

    /// <summary>"es" on a device set to Spanish, otherwise "en".</summary>
    public static string GetLanguageCode() => Device.SystemLanguage == SystemLanguage.Spanish ? "es" : "en";

    /// <summary>
    /// Settings of a category not asked for keep their value in the target. The buses are structs,
    /// so the two records share no state afterwards.
    /// </summary>
    public void CopyTo(UserSettings ioSettings, Categories inCategories)
    {
        if ((inCategories & Categories.Local) != 0)
        {
            ioSettings.LanguageCode = LanguageCode;
            ioSettings.MasterBus = MasterBus;
            ioSettings.MusicBus = MusicBus;
            ioSettings.SoundBus = SoundBus;
            ioSettings.VoiceBus = VoiceBus;
            ioSettings.GlossaryLinksEnabled = GlossaryLinksEnabled;
        }
        if ((inCategories & Categories.Remote) != 0)
        {
            ioSettings.TutorialEnabled = TutorialEnabled;
            ioSettings.OldTimeyMusicEnabled = OldTimeyMusicEnabled;
        }
    }

    public bool Equals(UserSettings inOther) =>
        LanguageCode == inOther.LanguageCode
        && MasterBus.Equals(inOther.MasterBus)
        && MusicBus.Equals(inOther.MusicBus)
        && SoundBus.Equals(inOther.SoundBus)
        && VoiceBus.Equals(inOther.VoiceBus)
        && TutorialEnabled == inOther.TutorialEnabled
        && GlossaryLinksEnabled == inOther.GlossaryLinksEnabled
        && OldTimeyMusicEnabled == inOther.OldTimeyMusicEnabled;

    public void Serialize(Serializer ioSerializer)
    {
        // Writing takes this branch whatever ObjectVersion says, so the older keys below are only
        // ever read.
        if (ioSerializer.IsWriting || ioSerializer.ObjectVersion >= 3)
        {
            ioSerializer.Serialize("languageCode", ref LanguageCode, DEFAULT_LANGUAGE);
            ioSerializer.Object("masterBus", ref MasterBus);
            ioSerializer.Object("musicBus", ref MusicBus);
            ioSerializer.Object("soundBus", ref SoundBus);
            ioSerializer.Object("voiceBus", ref VoiceBus);
            ioSerializer.Serialize("tutorialEnabled", ref TutorialEnabled, true);
            ioSerializer.Serialize("glossaryEnabled", ref GlossaryLinksEnabled, true);
            ioSerializer.Serialize("oldTimeyMusic", ref OldTimeyMusicEnabled, false);
            return;
        }

        ioSerializer.Serialize("languageCode", ref LanguageCode);
        ReadVolume(ioSerializer, "musicVolume", ref MusicBus);
        ReadVolume(ioSerializer, "soundVolume", ref SoundBus);
        ReadVolume(ioSerializer, "voiceVolume", ref VoiceBus);
        // Before version 3 the single "mute" key was the master switch, so it lands in MasterBus;
        // the volumes were flat keys, not bus objects.
        ioSerializer.Serialize("mute", ref MasterBus.Mute, false);
        ioSerializer.Serialize("tutorialEnabled", ref TutorialEnabled, true);
        ioSerializer.Serialize("glossaryLinksEnabled", ref GlossaryLinksEnabled, true);
        if (ioSerializer.ObjectVersion == 2)
        {
            ReadVolume(ioSerializer, "volume", ref MasterBus);
            ioSerializer.Serialize("musicMute", ref MusicBus.Mute, false);
            ioSerializer.Serialize("soundMute", ref SoundBus.Mute, false);
            ioSerializer.Serialize("voiceMute", ref VoiceBus.Mute, false);
        }
        else
        {
            // Version 1 data is given no bus mutes and no master volume, so they are set outright;
            // otherwise the record would keep whatever it held before the read.
            MusicBus.Mute = false;
            SoundBus.Mute = false;
            VoiceBus.Mute = false;
            MasterBus.Volume = 1f;
        }
    }

    private static void ReadVolume(Serializer ioSerializer, string inKey, ref AudioSettings ioBus)
    {
        // The volume goes straight into the bus and leaves its mute switch alone, which the caller
        // fills separately.
        ioSerializer.Serialize(inKey, ref ioBus.Volume, 1f);
        ioBus.Volume = AudioSettings.ClampVolume(ioBus.Volume, 1f);
    }
}
