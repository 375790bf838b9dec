using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

[Collection("Engine")]
public class ContentCheckTests
{
    private static readonly string s_Source = ContentCheck.ContentSource();

    private static Dictionary<string, IStringBank> Locales() => new()
    {
        ["en"] = LocaleSource.Compile("en", Path.Combine(s_Source, "locale", "en")).StringBank,
        ["es"] = LocaleSource.Compile("es", Path.Combine(s_Source, "locale", "es")).StringBank,
    };

    private static GameDB CompiledContent()
    {
        byte[] compiled = GameDbCompiler.Compile(s_Source);
        GameDB db = Serializer.Read<GameDB>(compiled, GameDB.FORMAT);
        return db;
    }

    [Fact]
    public void CompiledContent_ResolvesWithoutAMissingReference()
    {
        using var log = new LogCapture();
        GameDB db = CompiledContent();
        Assert.True(db.Resolve());
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void CompiledContent_CarriesASevenDayGameInBothModes()
    {
        GameDB db = CompiledContent();
        db.Resolve();
        List<string> problems = ContentCheck.Problems(db, TuningAsset.Build(), AvatarCatalogue.Build(), Locales());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [InlineData(GameMode.BoR, 7, 2, 52)]
    [InlineData(GameMode.ORVEN, 10, 3, 65)]
    public void CompiledContent_CountsPerMode(GameMode inMode, int inLawyers, int inPartners, int inCases)
    {
        GameDB db = CompiledContent();
        db.Resolve();
        GameDB filtered = db.Filter(new GameDB.FilterParams(inMode));
        Assert.Equal(inLawyers, filtered.Lawyers.Count);
        Assert.Equal(inPartners, filtered.Lawyers.Count(l => l!.PotentialPartner));
        Assert.Equal(inCases, filtered.Cases.Count);
    }

    [Fact]
    public void Check_ReportsContentThatCannotCarryAGame()
    {
        GameDB db = CompiledContent();
        db.Resolve();
        // Only the Bill of Rights partners' lawyers and a handful of cases: the check must say why.
        var lawyers = db.LawyerList().Where(l => l.ID is "FennWillowby" or "IsoldeBrack").ToList();
        var cases = db.CaseList().Take(4).ToList();
        GameDB thin = GameDB.Create(db.AmendmentList(), lawyers, cases, db.Articles.Where(a => a!.ID != "Misc_RageOut")!,
            db.UpgradeList().Where(u => u.ID != "lamp"), db.HelpList());
        thin.Resolve();
        var tuning = new GameSettings();

        List<string> problems = ContentCheck.Problems(thin, tuning, AvatarCatalogue.Build(),
            new Dictionary<string, IStringBank> { ["es"] = StringMacros.CreateBank() });
        Assert.Contains(problems, p => p == "BoR: only 2 lawyers");
        Assert.Contains(problems, p => p == "BoR: only 1 partners");
        Assert.Contains(problems, p => p.StartsWith("BoR: no first-day case without a right", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("cases with a right for", StringComparison.Ordinal));
        Assert.Contains(problems, p => p == "BoR: no news article Misc_RageOut");
        Assert.Contains(problems, p => p == "no upgrade lamp");
        Assert.Contains(problems, p => p.StartsWith("tuning: 0 spawn curves", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("[es] no text for ", StringComparison.Ordinal));
    }

    [Fact]
    public void Compiler_RefusesContentWithAMissingReference()
    {
        string folder = Path.Combine(Path.GetTempPath(), "orven-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "db"));
        try
        {
            GameDB broken = GameDB.Create([], [TestContent.Lawyer("Ann", inAmendments: ["A7_Missing"])], [], [], [], []);
            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE), Serializer.WriteString(broken, SerializerFormat.JSON));
            var error = Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB()));
            Assert.Contains("A7_Missing", error.Message);

            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE),
                "{\"lawyers\":[null],\"cases\":[],\"amendments\":[],\"articles\":[],\"upgrades\":[],\"help\":[]}");
            Assert.Contains("null", Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB())).Message);
            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE), "{\"lawyers\":[]}");
            Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB()));

            string output = Path.Combine(folder, "out");
            string written = GameDbCompiler.CompileTo(s_Source, output);
            Assert.Equal(Path.Combine(output, "Data", "gameDB.fbin"), written);
            Assert.True(new FileInfo(written).Length > 0);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("en", "Freedom of Expression", "Fenn Willowby")]
    [InlineData("es", "Libertad de expresión", "Fenn Willowby")]
    public void CompiledContent_ShowsItsTextsThroughTheLocale(string inCode, string inTitle, string inPartner)
    {
        using var session = new EngineSession();
        var strings = new Stage.SceneObject("Strings").Add<StringMgr>();
        LocaleSource.Compile(inCode, Path.Combine(s_Source, "locale", inCode)).StringBank.CopyTo(strings.Locale);
        strings.MarkDirty();

        GameDB db = CompiledContent();
        db.Resolve();
        CaseData caseData = db.GetCase("C_A1_Protest")!;
        IStringBank context = StringMacros.CreateBank();
        caseData.RegisterVariables(ref context);
        Assert.True(StringMacros.IsMacro(caseData.Amendment!.Title, out int titleKey));
        Assert.True(strings.TryTranslate(titleKey, out string title, context));
        Assert.Equal(inTitle, title);
        // The case's variables hold keys, resolved when shown.
        Assert.True(strings.TryTranslate(unchecked((int)0xe3b51746), out string fromVariable, context));
        Assert.Equal(inTitle, fromVariable);

        LawyerData partner = db.GetLawyer("FennWillowby")!;
        partner.RegisterVariables(ref context);
        Assert.True(strings.TryTranslate(unchecked((int)0x3e33759e), out string name, context));
        Assert.Equal(inPartner, name);
    }
}
