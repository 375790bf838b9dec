/*
 * Checks that SaveState reads the formats of versions 1 to 9, writes its own, and turns damaged
 * text into a reported failure. For the old versions, a hand-written JSON text built by Fixture
 * goes straight through Serializer.ReadString, where a missing key shows up as an exception. New
 * games come from CreateNew with the shared parameters and go through WriteText and TryReadText,
 * which report failure by return value instead. The wall clock is a static source that the
 * constructor pins before each test, so timestamps can be compared exactly.
 */
using System.Text.Json;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.World.Avatar;
using Stage;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// WallClock.Source is static, so tests that replace it must not overlap. xUnit does not run the
/// tests of one collection in parallel, and the other engine tests share this name.
/// </summary>
[Collection("Engine")]
public sealed class SaveStateTests : IDisposable
{
    /// <summary>
    /// Marked as UTC so that ToFileTimeUtc gives the same number on a machine in any time zone.
    /// </summary>
    private static readonly DateTime s_Now = new(2024, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// A field initializer runs before the constructor body, so the session already exists when the
    /// clock source is set.
    /// </summary>
    private readonly EngineSession m_Session = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so a test that moves the clock, as the AdvanceDay
    /// one does, leaves nothing behind for the next test here.
    /// </summary>
    public SaveStateTests() => WallClock.Source = () => s_Now;

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Lets JSON be written without escaped quotes. It replaces every apostrophe, so no value in a
    /// fixture may contain one.
    /// </summary>
    private static string Q(string inJson) => inJson.Replace('\'', '"');

    /// <summary>
    /// A hand-written save of the given version holding every key that version has, with values
    /// that differ from the defaults an older version gets.
    /// </summary>
    private static string Fixture(int inVersion, string inIdKey = "")
    {
        // Written by the real serializer rather than by hand. Its double quotes become apostrophes
        // further down, and the closing Q turns them back, so the nested object survives the one
        // replacement made over the whole text.
        string settings = Serializer.WriteString(new UserSettings { LanguageCode = "es", TutorialEnabled = false }, SerializerFormat.JSON);
        var keys = new List<string> { "'@version':" + inVersion };
        // Versions 8 and 9 need an identity key, 'createdAt' or 'guid', which the caller passes
        // in. Left empty for those versions, it yields a save that must fail to read.
        if (inIdKey.Length > 0)
            keys.Add(inIdKey);
        // The version conditions are cumulative: a key stays from the version that brought it in.
        // Version 4, for example, holds the timestamp, news and upgrades but no settings, playtime
        // or stats.
        if (inVersion >= 4)
            keys.Add("'timestamp':133000000000000000");
        // The numbers are enum values as stored: mode 2 reads back as BoR and location 1 as Day.
        // Renumbering either enum would break stored saves, and the older-save test would show it.
        keys.Add("'mode':2,'location':1,'day':3");
        keys.Add("'firm':{'player':null,'partnerID':'Pia','lawyers':[],'desks':[],'casesWon':4,'casesLost':1,'prestige':150}");
        keys.Add("'spawner':{'@version':1,'seen':['C1'],'queued':[],'adLevel':2}");
        if (inVersion >= 2)
            keys.Add("'news':{'seen':['N1']}");
        if (inVersion >= 3)
            keys.Add("'upgrades':{'purchased':['wifi']}");
        if (inVersion >= 5)
            keys.Add("'settings':" + settings.Replace('"', '\''));
        if (inVersion >= 6)
            keys.Add("'playtime':812.5,'tutorials':{'@version':3,'seen':[1],'upgradeSuggestion':0}");
        // Stat id 7 with value 5 is what reads back as TotalCases 5, so this pins the stored
        // number of that statistic too.
        if (inVersion >= 7)
            keys.Add("'stats':{'amendments':[{'amendment':1,'won':2}],'stats':[{'id':7,'value':5}]}");
        return Q("{" + string.Join(",", keys) + "}");
    }

    /// <summary>
    /// Stops at 7 because versions 8 and 9 cannot be read without an identity key, which this
    /// theory does not pass.
    /// </summary>
    public static TheoryData<int> OldVersions => new() { 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(OldVersions))]
    public void OlderSave_GetsTheAllOnesID_AndEmptyRecordsForWhatItsVersionLacks(int inVersion)
    {
        SaveState save = Serializer.ReadString<SaveState>(Fixture(inVersion));

        // A save without any identity of its own gets this fixed value, so two old saves share the
        // same ID.
        Assert.Equal("11111111111111111111111111111111", save.ID.ToString("N"));
        Assert.Equal((GameMode.BoR, SaveLocation.Day, 3, 150, 2), (save.Mode, save.Location, save.Day, save.Firm.Prestige, save.Spawner.AdLevel));
        Assert.Equal(inVersion >= 4 ? 133000000000000000 : 0, save.Timestamp);
        Assert.Equal(inVersion >= 2, save.News.HasSeenArticle("N1"));
        Assert.Equal(inVersion >= 3, save.Upgrades.HasPurchased("wifi"));
        Assert.Equal(inVersion >= 5 ? "es" : "en", save.Settings.LanguageCode);
        // The fixture stores false and the default is true, so the comparison is turned round:
        // version 4 reads true, version 5 reads false.
        Assert.Equal(inVersion < 5, save.Settings.TutorialEnabled);
        Assert.Equal(inVersion >= 6 ? 812.5f : 0f, save.Playtime);
        Assert.Equal(inVersion >= 6, save.Tutorial.HasSeen(ORVEN.Frontend.TutorialID.FollowingCorrect));
        Assert.Equal(inVersion >= 7 ? 5 : 0, save.Stats.TotalCases);
        Assert.Equal(inVersion >= 7 ? 1 : 0, save.Stats.Amendments.Count);
    }

    /// <summary>
    /// The key is cut out together with its comma, so the JSON stays well formed and the exception
    /// can come from the missing key alone.
    /// </summary>
    [Fact]
    public void OlderSave_LacksAKeyItsVersionRequires_AndFailsToRead()
    {
        // Version 6 requires the play time; version 5 never had it.
        string withoutPlaytime = Fixture(6).Replace("\"playtime\":812.5,", "");
        Assert.Throws<SerializerException>(() => Serializer.ReadString<SaveState>(withoutPlaytime));
        Assert.Equal(0f, Serializer.ReadString<SaveState>(Fixture(5)).Playtime);
    }

    /// <summary>
    /// The creation time is written in decimal and padded on the left with 1s to 32 characters.
    /// 123456789012345678 has 18 digits and gets 14 ones; 0 gets 31. A minus sign becomes the
    /// letter a, so -5 turns into 30 ones followed by a5. The two extremes of long show that the
    /// longest text, 20 characters, still fits.
    /// </summary>
    [Theory]
    [InlineData(123456789012345678L, "11111111111111123456789012345678")]
    [InlineData(0L, "11111111111111111111111111111110")]
    [InlineData(long.MaxValue, "11111111111119223372036854775807")]
    // Below 0 the sign becomes a hex letter, which no time of 0 or more yields.
    [InlineData(-5L, "111111111111111111111111111111a5")]
    [InlineData(long.MinValue, "111111111111a9223372036854775808")]
    public void Version8_TurnsItsCreationTimeIntoTheID(long inCreatedAt, string inID)
    {
        SaveState save = Serializer.ReadString<SaveState>(Fixture(8, "'createdAt':" + inCreatedAt));

        Assert.Equal(inID, save.ID.ToString("N"));
        // The timestamp keeps its stored value: the creation time feeds the ID and nothing else
        // here.
        Assert.Equal(133000000000000000, save.Timestamp);
        Assert.Single(save.Stats.Amendments);
    }

    [Fact]
    public void Version8_WithoutItsCreationTime_FailsToRead_AndVersion9_NeedsItsID()
    {
        // Neither version falls back to the all-ones ID of the older ones. A missing identity key
        // is an error from version 8 on.
        Assert.Throws<SerializerException>(() => Serializer.ReadString<SaveState>(Fixture(8)));
        Assert.Throws<SerializerException>(() => Serializer.ReadString<SaveState>(Fixture(9)));
        Guid id = Guid.NewGuid();
        Assert.Equal(id, Serializer.ReadString<SaveState>(Fixture(9, "'guid':'" + id.ToString("N") + "'")).ID);
    }

    private static SaveCreationParams NewGameParams()
    {
        // Built anew on each call, so games made by different tests share no partner object.
        var partner = TestContent.Lawyer("Pia", inbPartner: true);
        return new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = 100 },
        };
    }

    [Fact]
    public void CreateNew_StartsAtTheIntro_WithANewID_StampedNow()
    {
        SaveState save = SaveState.CreateNew(NewGameParams());

        Assert.Equal((GameMode.ORVEN, SaveLocation.Intro, 0, 0f), (save.Mode, save.Location, save.Day, save.Playtime));
        Assert.Equal(s_Now.ToFileTimeUtc(), save.Timestamp);
        // The partner counts as a lawyer of the firm, hence one lawyer although none was added.
        Assert.Equal(("Pia", 1, 100), (save.Firm.PartnerID, save.Firm.NumLawyers, save.Firm.Prestige));
        Assert.Equal(0, save.Stats.TotalCases);
        Assert.True(new UserSettings().Equals(save.Settings));
        Assert.NotEqual(Guid.Empty, save.ID);
        // Both games are created at the same pinned time from equal parameters, so the ID cannot
        // come from the time alone.
        Assert.NotEqual(save.ID, SaveState.CreateNew(NewGameParams()).ID);
    }

    [Fact]
    public void Save_IsWrittenWithItsKeysInOrder_AndReadsBackWhole()
    {
        SaveState save = SaveState.CreateNew(NewGameParams());
        save.Location = SaveLocation.Day;
        // 90.25 has an exact float representation, so the value read back can be compared without
        // a tolerance.
        save.AdvancePlaytime(90.25f);
        save.Stats.IncrementStat(GameStats.Type.WalkOuts, 2);

        using JsonDocument json = JsonDocument.Parse(Serializer.WriteString(save, SerializerFormat.JSON));
        // The order is part of what is checked. A new key, or one that moves, has to be changed
        // here as well, along with the version number when the format changes.
        Assert.Equal(["@version", "guid", "timestamp", "mode", "location", "day", "firm", "spawner", "news", "upgrades", "settings", "playtime", "tutorials", "stats"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(9, json.RootElement.GetProperty("@version").GetInt32());

        Assert.True(SaveState.TryReadText(SaveState.WriteText(save), out SaveState? read, out _));
        // WriteText yields the binary form behind its marker, whereas the key order above is
        // checked on the JSON form of the same save.
        Assert.StartsWith(Serializer.BINARY_TEXT_MARKER, SaveState.WriteText(save), StringComparison.Ordinal);
        Assert.Equal((save.ID, save.Timestamp, save.Location, 90.25f, 2), (read!.ID, read.Timestamp, read.Location, read.Playtime, read.Stats.GetStat(GameStats.Type.WalkOuts)));
    }

    [Fact]
    public void Clone_IsADeepCopy_ThatIsNotResolved()
    {
        SaveState save = SaveState.CreateNew(NewGameParams());
        Assert.NotNull(save.Firm.Partner);

        SaveState copy = SaveState.Clone(save);
        // Changes go to the copy and the original is checked afterwards, so a firm object shared
        // by both would show up as prestige 5 in the original.
        copy.Firm.Prestige = 5;
        copy.AdvanceDay();

        Assert.Equal((save.ID, "Pia"), (copy.ID, copy.Firm.PartnerID));
        // The partner's ID is copied but the object behind it is not looked up, so code that needs
        // Partner has to resolve the clone first.
        Assert.Null(copy.Firm.Partner);
        Assert.Equal((100, 0), (save.Firm.Prestige, save.Day));
    }

    [Fact]
    public void AdvanceDay_DropsTheDaysAdvertising_AndTheTimestampFollowsTheWallClock()
    {
        var save = new SaveState();
        save.Spawner.AdLevel = 3;
        save.AdvanceDay();
        Assert.Equal((1, 0), (save.Day, save.Spawner.AdLevel));

        // Moving the clock changes nothing by itself; the save takes the new time when
        // MarkTimestamp is called.
        WallClock.Source = () => s_Now.AddHours(1);
        save.MarkTimestamp();
        Assert.Equal(s_Now.AddHours(1).ToFileTimeUtc(), save.Timestamp);
    }

    public static TheoryData<string, string> BadTexts()
    {
        // The source of valid text that the damaged cases are cut from. Theory data is produced by
        // a static method outside any test instance, so its timestamp need not be the pinned one.
        string good = SaveState.WriteText(SaveState.CreateNew(NewGameParams()));
        // The null firm depends on the replaced string matching Fixture's firm text character for
        // character. If Fixture changes and this does not, nothing is replaced, the text stays a
        // valid save and the case fails. The too-long case holds MAX_TEXT_LENGTH spaces plus two
        // braces, so it exceeds the limit by 2.
        return new TheoryData<string, string>
        {
            { "empty", "" },
            { "not a save text", "hello" },
            { "truncated", good[..(good.Length / 2)] },
            { "cut Base64", good[..^3] + "!" },
            { "another record", Serializer.WriteString(new UserSettings(), SerializerFormat.Binary) },
            { "a firm stored as null", Fixture(7).Replace(Q("'firm':{'player':null,'partnerID':'Pia','lawyers':[],'desks':[],'casesWon':4,'casesLost':1,'prestige':150}"), Q("'firm':null")) },
            { "too long", "{" + new string(' ', SaveState.MAX_TEXT_LENGTH) + "}" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadText_IsACleanFailure_WithItsReason(string inWhat, string inText)
    {
        // The label is passed as the assertion message, so a failure names the kind of text that
        // was wrongly accepted.
        Assert.False(SaveState.TryReadText(inText, out SaveState? save, out string error), inWhat);
        Assert.Null(save);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void FlippedByte_AnywhereInASave_ReadsOrFailsCleanly()
    {
        SaveState original = SaveState.CreateNew(NewGameParams());
        // Gives the save a statistic with a value, so the bytes being damaged include such an
        // entry.
        original.Stats.IncrementStat(GameStats.Type.TotalCases, 3);
        byte[] data = Serializer.Write(original, SerializerFormat.Binary);
        for (int i = 0; i < data.Length; i++)
        {
            // A fresh copy per round keeps the damage to one byte at a time. XOR with a non-zero
            // value is certain to change that byte, for example 0x00 to 0x5A.
            byte[] flipped = (byte[])data.Clone();
            flipped[i] ^= 0x5A;
            string text = Serializer.BINARY_TEXT_MARKER + Convert.ToBase64String(flipped);
            // Either outcome is fine; an exception is not.
            SaveState.TryReadText(text, out _, out _);
        }
    }
}
