using System.Globalization;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using Stage;
using Stage.Serialization;

namespace ORVEN.Core;

/// <summary>
/// The saved game: its id, the time of its last save, play time, mode, where it resumes, the day,
/// and the records of the firm, the spawner, the histories, the statistics and the settings it was
/// last saved with. The device and the service keep it whole, as the binary form written as text.
/// </summary>
public sealed class SaveState : ISerializedObject, ISerializedVersion
{
    public const ushort VERSION = 9;

    public const SerializerFormat FORMAT = SerializerFormat.Binary;

    /// <summary>
    /// Longest save text a read takes. A save is a few kilobytes; a longer text is broken or
    /// hostile and is refused before it is decoded.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 1024 * 1024;

    // Saves older than version 8 kept no id: all of them share this one.
    internal static readonly Guid LEGACY_ID = Guid.ParseExact("11111111111111111111111111111111", "N");

    private Guid m_ID;
    private long m_Timestamp;
    private float m_Playtime;
    private GameMode m_Mode;
    private SaveLocation m_Location;
    private int m_Day;
    private FirmState m_Firm = new();
    private SpawnerState m_Spawner = new();
    private NewsHistory m_News = new();
    private UpgradesHistory m_Upgrades = new();
    private TutorialHistory m_Tutorials = new();
    private UserSettings m_Settings = new();
    private GameStats m_Stats = new();

    // The version of the record read, for a state that was read.
    private ushort m_ReadVersion;

    public ushort Version => VERSION;

    /// <summary>Identifies one game from its creation on.</summary>
    public Guid ID => m_ID;

    /// <summary>The time of the last save as a file time (UTC, 100-nanosecond ticks since 1601).</summary>
    public long Timestamp => m_Timestamp;

    /// <summary>Seconds of real time played, counted at each save.</summary>
    public float Playtime => m_Playtime;

    public GameMode Mode { get => m_Mode; set => m_Mode = value; }
    public SaveLocation Location { get => m_Location; set => m_Location = value; }

    /// <summary>The zero-based index of the current day.</summary>
    public int Day { get => m_Day; set => m_Day = value; }

    public FirmState Firm { get => m_Firm; set => m_Firm = value; }
    public SpawnerState Spawner { get => m_Spawner; set => m_Spawner = value; }
    public NewsHistory News => m_News;
    public UpgradesHistory Upgrades { get => m_Upgrades; set => m_Upgrades = value; }
    public TutorialHistory Tutorial => m_Tutorials;
    public GameStats Stats { get => m_Stats; set => m_Stats = value; }

    /// <summary>The settings the game was last saved with; the Remote ones are the game's own.</summary>
    public UserSettings Settings { get => m_Settings; set => m_Settings = value; }

    /// <summary>A new game at its intro: day 0, the chosen firm, everything else empty, a new id, stamped now.</summary>
    public static SaveState CreateNew(SaveCreationParams inParams)
    {
        var state = new SaveState
        {
            // The id must differ between games on every device and account, so it comes from the
            // system's generator, not from the game's seeded ones (a seed repeats across runs).
            m_ID = Guid.NewGuid(),
            m_Mode = inParams.Mode,
            m_Location = SaveLocation.Intro,
            m_Firm = new FirmState(inParams.Firm),
        };
        state.MarkTimestamp();
        return state;
    }

    /// <summary>A deep copy through the binary form; like any read state it is not resolved.</summary>
    public static SaveState Clone(SaveState inState) => Serializer.Clone(inState);

    /// <summary>Looks up the firm's and the spawner's content; both always run, so every missing id is logged.</summary>
    public bool Resolve(GameDB inDB)
    {
        bool firm = m_Firm.Resolve(inDB);
        bool spawner = m_Spawner.Resolve(inDB);
        return firm && spawner;
    }

    /// <summary>The next day starts without the advertising bought for this one.</summary>
    public void AdvanceDay()
    {
        m_Day++;
        m_Spawner.AdLevel = 0;
    }

    public void AdvancePlaytime(float inSeconds) => m_Playtime += inSeconds;

    public void MarkTimestamp() => m_Timestamp = WallClock.UtcNow.ToFileTimeUtc();

    // ---- the text form ----

    /// <summary>The save as the device's store and the service keep it.</summary>
    public static string WriteText(SaveState inState) => Serializer.WriteString(inState, FORMAT);

    /// <summary>
    /// Reads a save text in any form the serializer detects. A text that is empty, too long or
    /// not a save fails with the reason; nothing is raised.
    /// </summary>
    public static bool TryReadText(string? inText, out SaveState? outState, out string outError) =>
        TryReadText(inText, out outState, out outError, out _);

    /// <summary>
    /// As above; a save of a newer version than this game writes also fails (<paramref name="outNewer"/>):
    /// read as this version, it would lose what the newer one added, and the next save would write
    /// over it.
    /// </summary>
    public static bool TryReadText(string? inText, out SaveState? outState, out string outError, out bool outNewer)
    {
        outState = null;
        outNewer = false;
        if (string.IsNullOrEmpty(inText))
        {
            outError = "the save text is empty";
            return false;
        }
        if (inText.Length > MAX_TEXT_LENGTH)
        {
            outError = "the save text is " + inText.Length + " characters long; a save takes at most " + MAX_TEXT_LENGTH;
            return false;
        }
        try
        {
            SaveState state = Serializer.ReadString<SaveState>(inText);
            if (state.m_ReadVersion > VERSION)
            {
                outNewer = true;
                outError = "the save is of version " + state.m_ReadVersion + "; this game reads versions up to " + VERSION;
                return false;
            }
            outState = state;
            outError = string.Empty;
            return true;
        }
        catch (SerializerException e)
        {
            outError = e.Message;
            return false;
        }
    }

    // ---- serialization ----

    public void Serialize(Serializer ioSerializer)
    {
        if (ioSerializer.IsReading)
            m_ReadVersion = ioSerializer.ObjectVersion;
        SerializeID(ioSerializer);
        if (RecordVersion.AtLeast(ioSerializer, 4))
            ioSerializer.Serialize("timestamp", ref m_Timestamp);
        ioSerializer.Enum("mode", ref m_Mode);
        ioSerializer.Enum("location", ref m_Location, SaveLocation.UpgradesScreen);
        ioSerializer.Serialize("day", ref m_Day);
        ioSerializer.Object("firm", ref m_Firm);
        ioSerializer.Object("spawner", ref m_Spawner);
        if (RecordVersion.AtLeast(ioSerializer, 2))
            ioSerializer.Object("news", ref m_News);
        if (RecordVersion.AtLeast(ioSerializer, 3))
            ioSerializer.Object("upgrades", ref m_Upgrades);
        if (RecordVersion.AtLeast(ioSerializer, 5))
            ioSerializer.Object("settings", ref m_Settings);
        if (RecordVersion.AtLeast(ioSerializer, 6))
        {
            ioSerializer.Serialize("playtime", ref m_Playtime);
            ioSerializer.Object("tutorials", ref m_Tutorials);
        }
        if (RecordVersion.AtLeast(ioSerializer, 7))
            ioSerializer.Object("stats", ref m_Stats);
        if (ioSerializer.IsReading)
            RefuseOrFillNulls();
    }

    private void SerializeID(Serializer ioSerializer)
    {
        if (RecordVersion.AtLeast(ioSerializer, 9))
        {
            ioSerializer.Serialize("guid", ref m_ID);
        }
        else if (ioSerializer.ObjectVersion == 8)
        {
            long createdAt = 0;
            ioSerializer.Serialize("createdAt", ref createdAt);
            m_ID = IDFromCreationTime(createdAt);
        }
        else
        {
            m_ID = LEGACY_ID;
        }
    }

    /// <summary>
    /// The id of a version-8 save: the decimal text of its creation time, padded on the left with
    /// the digit 1 to 32 hexadecimal digits.
    /// </summary>
    internal static Guid IDFromCreationTime(long inCreatedAt)
    {
        // A negative time's sign is no hexadecimal digit: an "a" takes its place, which no time of
        // 0 or more yields, so every time keeps an id of its own.
        string digits = inCreatedAt.ToString(CultureInfo.InvariantCulture).Replace('-', 'a');
        return Guid.ParseExact(digits.PadLeft(32, '1'), "N");
    }

    // A record stored as null reads as null. The game cannot go on without its firm or spawner;
    // an empty history, settings or statistics record is what an older save would have had.
    private void RefuseOrFillNulls()
    {
        if (m_Firm is null || m_Spawner is null)
            throw new SerializerException("The save holds no " + (m_Firm is null ? "firm" : "spawner"));
        m_News ??= new NewsHistory();
        m_Upgrades ??= new UpgradesHistory();
        m_Tutorials ??= new TutorialHistory();
        m_Settings ??= new UserSettings();
        m_Stats ??= new GameStats();
    }
}
