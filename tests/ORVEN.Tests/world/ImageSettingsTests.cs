/*
 * Checks how ImageSettings finds its pictures and colours: sprites by text key, by number, or by a
 * prefix joined to a locale's code, and speech colours by gender. Most tests start from
 * Settings(), which fills the entry lists by hand with tiny sprites whose names tell which entry
 * answered. The lookup maps are built from those lists, so a test that swaps a list also covers
 * when the change is seen. The last test leaves the hand-made data and holds the built asset
 * against the compiled game content.
 */
using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core.Content;
using ORVEN.Tests.Core.Content;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.World;

/// <summary>
/// Classes that share this xUnit collection do not run in parallel with one another.
/// </summary>
[Collection("Engine")]
public sealed class ImageSettingsTests
{
    /// <summary>
    /// The entries are picked so that a loose match shows. Two speech keys differ only in case yet
    /// hold different sprites, and "cert_es" has no "logo_es" beside it, just as "logo_en" has no
    /// "cert_en".
    /// </summary>
    private static ImageSettings Settings()
    {
        var settings = new ImageSettings();
        settings.m_Amendments.m_Entries = [new("A1_Speech", Named("speech")), new("a1_speech", Named("lower"))];
        settings.m_Articles.m_Entries = [new("Feature_Day1", Named("feature"))];
        settings.m_AmendmentFlagButtons.m_Entries = [new(4, Named("flag4"))];
        settings.m_LocaleIcons.m_Entries = [new("cert_es", Named("cert es")), new("logo_en", Named("logo en"))];
        settings.m_SpeechBubbleMaleColors = new SpeechSequence.ColorBlock(Color.Blue, Color.White, Color.Black);
        settings.m_SpeechBubbleFemaleColors = new SpeechSequence.ColorBlock(Color.Red, Color.Black, Color.White);
        return settings;
    }

    private static Sprite Named(string inName)
    {
        Sprite sprite = Stage.Rendering.Sprite.Create(new Texture2D(1, 1), 32f);
        sprite.Name = inName;
        return sprite;
    }

    [Fact]
    public void Lookups_FindTheirKeysExactly_AndAMissGivesFalseAndNoSprite_Unlogged()
    {
        // The capture starts before the settings are made, so a line logged by building the map or
        // by a miss would also fail the last assertion.
        using var log = new LogCapture();
        ImageSettings settings = Settings();
        Assert.True(settings.TryGetAmendmentImage("A1_Speech", out Sprite? speech));
        Assert.Equal("speech", speech!.Name);
        Assert.True(settings.TryGetAmendmentImage("a1_speech", out Sprite? lower));
        Assert.Equal("lower", lower!.Name);
        Assert.False(settings.TryGetAmendmentImage("A1_SPEECH", out Sprite? none));
        Assert.Null(none);
        Assert.True(settings.TryGetArticleImage("Feature_Day1", out _));
        Assert.False(settings.TryGetArticleImage("Feature_Day2", out _));
        Assert.False(settings.TryGetAmendmentFlagButton(5, out Sprite? noFlag));
        Assert.Null(noFlag);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LocaleIcon_IsThePrefixFollowedDirectlyByTheCode()
    {
        ImageSettings settings = Settings();
        // Only the code matters here, so the string bank and dictionary stay empty. "cert_" and
        // "es" give the key "cert_es", which exists; "logo_" gives "logo_es", which does not,
        // although "logo_en" is there.
        LocaleDB spanish = LocaleDB.Create("es", new CompiledStringBank(), new Dictionary<string, string>());
        Assert.True(settings.TryGetLocaleIcon(spanish, "cert_", out Sprite? seal));
        Assert.Equal("cert es", seal!.Name);
        Assert.False(settings.TryGetLocaleIcon(spanish, "logo_", out _));
        Assert.False(settings.TryGetLocaleIcon(null, "logo_", out Sprite? none));
        Assert.Null(none);
    }

    [Theory]
    [InlineData(Gender.Male, true)]
    [InlineData(Gender.Female, false)]
    [InlineData(Gender.Neutral, false)]
    [InlineData(Gender.Invalid, false)]
    public void SpeechColours_AreTheMaleOnesForAMan_AndTheFemaleOnesForEveryOtherGender(Gender inGender, bool inMale) =>
        Assert.Equal(inMale ? Color.Blue : Color.Red, Settings().GetDefaultSpeechColors(inGender).Background);

    [Fact]
    public void DuplicateKey_KeepsTheFirstEntry_WithAWarning_AndRefreshBuildsTheMapAnew()
    {
        using var log = new LogCapture();
        ImageSettings settings = Settings();
        // The list is replaced before the first lookup of a flag button, so the map is built from
        // the two entries that share key 4.
        settings.m_AmendmentFlagButtons.m_Entries = [new(4, Named("flag4")), new(4, Named("flag4 again"))];
        Assert.True(settings.TryGetAmendmentFlagButton(4, out Sprite? flag));
        Assert.Equal("flag4", flag!.Name);
        Assert.Single(log.Warnings);

        settings.m_AmendmentFlagButtons.m_Entries = [new(7, Named("flag7"))];
        // Key 4 has already left the list but is still found, because lookups answer from the map
        // built earlier. Code that changes the entries must call Refresh before the change counts.
        Assert.True(settings.TryGetAmendmentFlagButton(4, out _));
        settings.m_AmendmentFlagButtons.Refresh();
        Assert.False(settings.TryGetAmendmentFlagButton(4, out _));
        Assert.Single(settings.m_AmendmentFlagButtons.Dictionary);
    }

    [Fact]
    public void Defaults_AreBlackAndWhite_WithSpeechColoursAllZero()
    {
        var settings = new ImageSettings();
        Assert.Equal(Color.Black, settings.NoRightAmendmentColor);
        Assert.Equal(Color.White, settings.EmptyUpgradeHighlightColor);
        Assert.Equal(Color.White, settings.SelectedUpgradeHighlightColor);
        Assert.Equal(default, settings.GetDefaultSpeechColors(Gender.Male).Button);
    }

    [Fact]
    public void ContentAsset_HasAFlagForEveryAmendmentOfTheContent_AndBothIconsPerShippedLanguage()
    {
        // The content source is compiled and read back in memory, so the flags are checked against
        // the amendments as they now stand and a newly added one without a flag fails here.
        GameDB db = Serializer.Read<GameDB>(GameDbCompiler.Compile(ContentCheck.ContentSource()), GameDB.FORMAT);
        db.Resolve();
        ImageSettings settings = ImageSettingsAsset.Build();
        foreach (AmendmentData? amendment in db.Amendments)
            Assert.True(settings.TryGetAmendmentFlagButton(amendment!.Number, out Sprite? flag) && flag is not null, amendment.ID + " has no flag");
        foreach (string code in ImageSettingsAsset.LOCALES)
        {
            LocaleDB locale = LocaleDB.Create(code, new CompiledStringBank(), new Dictionary<string, string>());
            Assert.True(settings.TryGetLocaleIcon(locale, ImageSettingsAsset.LOGO_PREFIX, out _), "logo_" + code);
            Assert.True(settings.TryGetLocaleIcon(locale, ImageSettingsAsset.CERTIFICATE_PREFIX, out _), "cert_" + code);
        }
        Assert.NotEqual(settings.GetDefaultSpeechColors(Gender.Male).Background, settings.GetDefaultSpeechColors(Gender.Female).Background);
    }
}
