/*
 * Runs the real content source through the compiler and the reader and expects the checks to find
 * nothing, then feeds hand-made content with planted faults and expects the checks or the compiler
 * to name them. CompiledContent hands out a fresh, unresolved database, so a test calls Resolve
 * before it filters, checks or looks anything up. The checks return or fill a list of problem
 * strings; the tests of good content print that list when they fail, and the tests of bad content
 * compare its wording, so rewording a message means changing both places. Tests that write files
 * do so in a temporary folder of their own and delete it in a finally block.
 */
using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World.Avatar;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others marked "Engine", such as ContentLanguageTests.
/// </summary>
[Collection("Engine")]
public class ContentCheckTests
{
    private static readonly string s_Source = ContentCheck.ContentSource();

    /// <summary>
    /// Compiles both languages anew on each call. The dictionary key is the language code, which
    /// the check puts in front of its messages, as in "[es] no text for ".
    /// </summary>
    private static Dictionary<string, IStringBank> Locales() => new()
    {
        ["en"] = LocaleSource.Compile("en", Path.Combine(s_Source, "locale", "en")).StringBank,
        ["es"] = LocaleSource.Compile("es", Path.Combine(s_Source, "locale", "es")).StringBank,
    };

    /// <summary>
    /// Goes through bytes on purpose: compiling and then reading back in GameDB.FORMAT tests the
    /// same round trip that the stored database depends on. References are not linked yet; the
    /// caller does that with Resolve.
    /// </summary>
    private static GameDB CompiledContent()
    {
        byte[] compiled = GameDbCompiler.Compile(s_Source);
        GameDB db = Serializer.Read<GameDB>(compiled, GameDB.FORMAT);
        return db;
    }

    [Fact]
    public void CompiledContent_ResolvesWithoutAMissingReference()
    {
        // Opened before the compile, so problems logged while compiling, reading or resolving all
        // count, not only a false result from Resolve.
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
        // Takes the tuning and the avatars from their builders and the texts from the locale
        // sources, so a fault in any of them fails this test too.
        List<string> problems = ContentCheck.Problems(db, TuningAsset.Build(), AvatarCatalogue.Build(), Locales());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The numbers are those of the shipped content and must follow it: adding a case open to both
    /// modes raises 81 and 105 alike. Partners are counted among the filtered lawyers, so the Bill
    /// of Rights row means 7 lawyers of whom 2 can be partners.
    /// </summary>
    [Theory]
    [InlineData(GameMode.BoR, 7, 2, 81)]
    [InlineData(GameMode.ORVEN, 10, 3, 105)]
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
        // Each thing left out here answers to an assertion below: the article Misc_RageOut, the
        // upgrade lamp, most lawyers and most cases.
        GameDB thin = GameDB.Create(db.AmendmentList(), lawyers, cases, db.Articles.Where(a => a!.ID != "Misc_RageOut")!,
            db.UpgradeList().Where(u => u.ID != "lamp"), db.HelpList());
        // A database put together by Create needs its own Resolve, even though its parts come from
        // one already resolved.
        thin.Resolve();
        var tuning = new GameSettings();

        // The settings are untouched defaults and the only language is an empty bank, which bring
        // out the spawn curve and the missing text messages.
        List<string> problems = ContentCheck.Problems(thin, tuning, AvatarCatalogue.Build(),
            new Dictionary<string, IStringBank> { ["es"] = StringMacros.CreateBank() });
        // These assertions ask only that a message is present; the check may report more. Whole
        // messages are compared where they are fixed, and just the start or a fragment where the
        // rest depends on the content.
        Assert.Contains(problems, p => p == "BoR: only 2 lawyers");
        Assert.Contains(problems, p => p == "BoR: only 1 partners");
        Assert.Contains(problems, p => p.StartsWith("BoR: no first-day case without a right", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("cases with a right for", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("BoR: a growing firm with partner FennWillowby (shuffle 0) lacks ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("BoR: the busiest week with partner FennWillowby and IsoldeBrack (shuffle 0) lacks ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p == "BoR: no news article Misc_RageOut");
        Assert.Contains(problems, p => p == "no upgrade lamp");
        Assert.Contains(problems, p => p.StartsWith("tuning: 0 spawn curves", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("[es] no text for ", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_ReportsAnalyzerQuestionsThatGiveTheAnswerAway()
    {
        GameDB db = CompiledContent();
        db.Resolve();
        // Builds a case in which only the ID, right, mode and questions matter. The other texts
        // are filler keys, and a null right makes it a case without one.
        CaseData Case(string inID, string? inRight, GameMode inMode, QuestionData inFirst, QuestionData inSecond) =>
            new(inID, inRight, "#1", "#2", new CaseData.ClientDetails("Ana", "Reyes", Gender.Female, 0),
                new ArticleData("#3", "#4", "#5"), new ArticleData("#3", "#4", "#5"), new ArticleData("#3", "#4", "#5"),
                new ContentRestriction(inMode), inFirst, inSecond);
        // The correct answer comes first and the wrong one second, so inbYes decides which place
        // Yes takes. Passing another key as inYes plants an answer that is neither Yes nor No, as
        // the case "Maybe" does.
        QuestionData Ask(string inQuestion, bool inbYes, string inYes = ContentCheck.ANSWER_YES) => new(Key(inQuestion),
            Key(inbYes ? inYes : ContentCheck.ANSWER_NO), Key(inbYes ? ContentCheck.ANSWER_NO : inYes));
        // The ID may carry a side after a slash: "A5_DueProcess/Twice" gives a question about one
        // part of that amendment.
        QuestionData Amendment(string inID, bool inbYes) => Ask(ContentCheck.QUESTION_PREFIX + inID, inbYes);

        // A case with a planted fault is named after it, and its ID opens the expected message.
        // Labor, Fine and OtherSide are correct and must stay silent, which guards against a check
        // that is too strict.
        var cases = new List<CaseData>
        {
            Case("Own", "A4_Search", GameMode.Both, Amendment("A4_Search", true), Ask(ContentCheck.QUESTION_GOVERNMENT, true)),
            Case("Same", null, GameMode.Both, Ask(ContentCheck.QUESTION_PRIVATE, true), Ask(ContentCheck.QUESTION_GOVERNMENT, false)),
            Case("Wrong", "A4_Search", GameMode.Both, Amendment("A4_Search", true), Amendment("A5_DueProcess", true)),
            Case("Outside", "A4_Search", GameMode.Both, Amendment("A14_EqualProtection", false), Amendment("A4_Search", true)),
            Case("Private", "A2_Arms", GameMode.Both, Ask(ContentCheck.QUESTION_PRIVATE, true), Amendment("A2_Arms", true)),
            Case("Maybe", "A1_Expression", GameMode.Both, Amendment("A1_Expression", true), Ask(ContentCheck.QUESTION_GOVERNMENT, true, "Content/Case/Answer/Maybe")),
            // The ban on forced labor binds private persons: "no government" may go with the right.
            Case("Labor", "A13_Slavery", GameMode.ORVEN, Amendment("A13_Slavery", true), Ask(ContentCheck.QUESTION_PRIVATE, true)),
            Case("Fine", null, GameMode.Both, Amendment("A1_Expression", false), Ask(ContentCheck.QUESTION_PRIVATE, true)),
            // A question on one side of the Fifth: No on a Fifth case about another side, never Yes elsewhere.
            Case("OtherSide", "A5_DueProcess", GameMode.Both, Amendment("A5_DueProcess/Twice", false), Amendment("A5_DueProcess", true)),
            Case("Side", "A6_FairTrial", GameMode.Both, Amendment("A5_DueProcess/Silence", true), Ask(ContentCheck.QUESTION_PRIVATE, false)),
        };
        GameDB thin = GameDB.Create(db.AmendmentList(), db.LawyerList(), cases, db.Articles!, db.UpgradeList(), db.HelpList());
        thin.Resolve();

        // One line for each faulty case, without the mode, in the order of the cases above,
        // because the lists are later compared in order.
        string[] expected =
        [
            "Own asks only its own amendment's questions",
            "Same asks only the no-right questions",
            "Wrong answers the A5_DueProcess question Yes",
            "Outside question1 asks about A14_EqualProtection, outside the mode",
            "Private answers the no-right question Yes",
            "Maybe question2 is not a question answered Yes or No",
            "Side answers a question on A5_DueProcess Yes",
        ];
        foreach (GameMode mode in new[] { GameMode.BoR, GameMode.ORVEN })
        {
            var problems = new List<string>();
            // The check adds to the list it is given, hence a new list for each mode. The
            // comparison is exact: seven messages for BoR and six for ORVEN, so an extra complaint
            // fails the test as well.
            ContentCheck.CheckAnalyzer(thin, thin.Filter(new GameDB.FilterParams(mode)), mode, problems);
            // The full game has the Fourteenth Amendment, so only the Bill of Rights may not ask about it.
            Assert.Equal(expected.Where(p => mode == GameMode.BoR || !p.StartsWith("Outside", StringComparison.Ordinal))
                .Select(p => mode + ": " + p), problems);
        }
    }

    [Fact]
    public void ShippedLocales_HoldTheSameKeysMacroTagsAndGlossarySize()
    {
        List<string> problems = ContentCheck.LocaleProblems(Path.Combine(s_Source, "locale"), ["en", "es"]);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void LocaleCheck_ReportsMissingKeysChangedTagsAShorterGlossaryAndLinksToNoWord()
    {
        // The random name keeps runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "orven-locale-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "en"));
            Directory.CreateDirectory(Path.Combine(folder, "es"));
            // Link ids are words exactly: case and spaces count, quoted or not.
            File.WriteAllText(Path.Combine(folder, "en", "content.txt"),
                "A = $(NAME) is ?(if MALE)his?(else)hers?(endif)\nB = plain\nC = only here\nD = $(X)$(X)?(if not Y)y?(endif)\n" +
                "E = <link=\"Jury\">jury</link>, <link=\"jury\">jury</link>, <link=Bail>bail</link>, <link=\"Grand jury\">grand jury</link>\n" +
                "F = Ask $(NAME)\nG = A client left");
            // A and D must pass although their tags differ in order, and D also in repetition and
            // in "if not Y" against "if Y": what counts is which tags occur. B adds $(EXTRA) and C
            // is absent, so those two are reported.
            File.WriteAllText(Path.Combine(folder, "es", "content.txt"),
                "A = ?(if MALE)el $(NAME)?(else)la $(NAME)?(endif)\nB = con $(EXTRA)\nD = ?(if Y)?(elif Y)?(endif)$(X)\n" +
                "E = <link='Jurado'>jurado</link>, <link=\"Jury\">jurado</link>\n" +
                // Only Spanish marks the client's gender here: not a changed tag.
                "F = Pregunta ?(if CLIENT_GENDER_MALE)al cliente?(else)a la clienta?(endif) $(NAME)\n" +
                // Nor a neutral form that names the person.
                "G = ?(if CLIENT_GENDER_NEUTRAL)$(CLIENT_NAME) se fue?(elif CLIENT_GENDER_MALE)Un cliente se fue?(else)Una clienta se fue?(endif)");
            File.WriteAllText(Path.Combine(folder, "en", "glossary.txt"), "Jury = Citizens\nBail = Money");
            // One word against two in English gives the size message, and since that word is
            // "Jurado", the Spanish link to "Jury" leads nowhere.
            File.WriteAllText(Path.Combine(folder, "es", "glossary.txt"), "Jurado = Ciudadanos");

            // The order is part of the test: links language by language, then missing keys, then
            // changed tags, then the glossaries.
            Assert.Equal(new[]
            {
                "[en] E links \"jury\", which its glossary does not hold",
                "[en] E links \"Grand jury\", which its glossary does not hold",
                "[es] E links \"Jury\", which its glossary does not hold",
                "[en/es] C has no text in es",
                "[en/es] B has the tags () against ($EXTRA)",
                "[en/es] glossaries of 2 and 1 words",
            }, ContentCheck.LocaleProblems(folder, ["en", "es"]));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Compiler_RefusesContentWithAMissingReference()
    {
        string folder = Path.Combine(Path.GetTempPath(), "orven-content-" + Guid.NewGuid().ToString("N"));
        // File.WriteAllText creates no folders, so this one has to exist before the source is
        // written.
        Directory.CreateDirectory(Path.Combine(folder, "db"));
        try
        {
            // A lawyer who names an amendment while the amendment list is empty: nothing can
            // satisfy the reference, and the error must name its ID.
            GameDB broken = GameDB.Create([], [TestContent.Lawyer("Ann", inAmendments: ["A7_Missing"])], [], [], [], []);
            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE), Serializer.WriteString(broken, SerializerFormat.JSON));
            var error = Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB()));
            Assert.Contains("A7_Missing", error.Message);

            // A null entry in a list that is otherwise well formed must be refused with a message
            // that says so.
            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE),
                "{\"lawyers\":[null],\"cases\":[],\"amendments\":[],\"articles\":[],\"upgrades\":[],\"help\":[]}");
            Assert.Contains("null", Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB())).Message);
            // Here the other five lists are absent, not empty; only the kind of exception is
            // checked.
            File.WriteAllText(Path.Combine(folder, GameDbCompiler.SOURCE_FILE), "{\"lawyers\":[]}");
            Assert.Throws<ContentException>(() => GameDbCompiler.Build(folder, new AvatarDB()));

            // The output folder does not exist beforehand, so CompileTo has to create it and the
            // Data folder inside. It lies in the temporary folder and is deleted with it.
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

    /// <summary>
    /// The title differs between the languages while the name is the same in both, so the title
    /// shows that the right locale was used.
    /// </summary>
    [Theory]
    [InlineData("en", "Freedom of Religion and Expression", "Fenn Willowby")]
    [InlineData("es", "Libertad de religión y de expresión", "Fenn Willowby")]
    public void CompiledContent_ShowsItsTextsThroughTheLocale(string inCode, string inTitle, string inPartner)
    {
        using var session = new EngineSession();
        var strings = new Stage.SceneObject("Strings").Add<StringMgr>();
        // The texts are copied into the manager's own bank, and MarkDirty follows the copy so that
        // the manager takes account of the change.
        LocaleSource.Compile(inCode, Path.Combine(s_Source, "locale", inCode)).StringBank.CopyTo(strings.Locale);
        strings.MarkDirty();

        GameDB db = CompiledContent();
        db.Resolve();
        CaseData caseData = db.GetCase("C_A1_Protest")!;
        IStringBank context = StringMacros.CreateBank();
        caseData.RegisterVariables(ref context);
        // The title in the database is a key such as "#123", not text. IsMacro turns it into the
        // number that TryTranslate looks up.
        Assert.True(StringMacros.IsMacro(caseData.Amendment!.Title, out int titleKey));
        Assert.True(strings.TryTranslate(titleKey, out string title, context));
        Assert.Equal(inTitle, title);
        // The case's variables hold keys, resolved when shown.
        Assert.True(strings.TryTranslate(DynamicMacros.ByHash.CASE_RIGHT_TITLE, out string fromVariable, context));
        Assert.Equal(inTitle, fromVariable);

        LawyerData partner = db.GetLawyer("FennWillowby")!;
        // Adds the lawyer's variables to the bank that already holds the case's, so one context
        // serves both.
        partner.RegisterVariables(ref context);
        Assert.True(strings.TryTranslate(DynamicMacros.LAWYER_NAME, out string name, context));
        Assert.Equal(inPartner, name);
    }

    /// <summary>
    /// Writes a name the way the database stores keys: "#" and the decimal hash. The hash can be
    /// negative, and the invariant culture keeps its minus sign the same on every machine.
    /// </summary>
    private static string Key(string inName) => "#" + StringMacros.StringToHash(inName).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
