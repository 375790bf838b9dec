using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ORVEN.ContentCompiler;
using ORVEN.Core.Content;
using ORVEN.Text;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

/// <summary>
/// Reads the shipped texts as a player would: the analyzer's questions must make the student weigh
/// the facts of the story instead of repeating the right's own words, and their answers must hold for
/// each story (the tables beside these tests); texts about a person must agree with that person's
/// gender, a neutral look included; and the wordings that were replaced must not come back.
/// </summary>
[Collection("Engine")]
public class ContentLanguageTests
{
    private static readonly string s_Source = ContentCheck.ContentSource();

    private const int CLICK_VERB_VARIABLE = 0x728A6BD6, CLICK_VERB_CAPITAL_VARIABLE = 0x0AA3BAA7;
    private const string CLICK_VERB_KEY = "#1827329964", CLICK_VERB_CAPITAL_KEY = "#341040130";

    private static readonly Regex s_GenderTest = new(@"\?\(\s*(?:if|elif)\s+(?:not\s+)?(?<person>[A-Z]+)_GENDER_(?:MALE|NEUTRAL)\s*\)", RegexOptions.CultureInvariant);

    private static StringMgr Strings(string inCode)
    {
        var strings = new Stage.SceneObject("Strings").Add<StringMgr>();
        LocaleSource.Compile(inCode, Path.Combine(s_Source, "locale", inCode)).StringBank.CopyTo(strings.Locale);
        strings.MarkDirty();
        return strings;
    }

    private static string Show(StringMgr inStrings, string? inKey, IStringBank? inContext)
    {
        Assert.True(StringMacros.IsMacro(inKey, out int key), inKey + " is not a key");
        Assert.True(inStrings.TryTranslate(key, out string text, inContext), inKey + " does not render");
        return text;
    }

    private static string BesideTheTests(string inFile) =>
        Path.Combine(Path.GetDirectoryName(s_Source)!, "tests", "ORVEN.Tests", "core", "content", inFile);

    // Tab-separated rows of a file kept beside the tests, without its comment lines.
    private static IEnumerable<string[]> Rows(string inFile) => File.ReadLines(BesideTheTests(inFile), Encoding.UTF8)
        .Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t'));

    private static GameDB Database()
    {
        GameDB db = Serializer.Read<GameDB>(GameDbCompiler.Compile(s_Source), GameDB.FORMAT);
        db.Resolve();
        return db;
    }

    /// <summary>The stems of an amendment's title and of the terms of its own text listed beside the tests.</summary>
    private static Dictionary<string, HashSet<string>> ForbiddenStems(GameDB inDB, StringMgr inStrings, string inCode)
    {
        var stems = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string[] row in Rows("AnalyzerTerms.tsv"))
        {
            AmendmentData amendment = inDB.Amendments.Single(a => a!.ID == row[0])!;
            HashSet<string> forbidden = TitleWords.Stems(Show(inStrings, amendment.Title, null));
            forbidden.UnionWith(TitleWords.Stems(row[inCode == "en" ? 1 : 2]));
            stems.Add(row[0], forbidden);
        }
        return stems;
    }

    /// <summary>
    /// No question shares a word with the title or the listed terms of the amendment it asks about,
    /// nor of the amendment of a case that asks it: the student must read the story to answer.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void AnalyzerQuestions_ShareNoWordWithTheirAmendmentsTitleOrTerms(string inCode)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings(inCode);
        GameDB db = Database();
        Dictionary<string, HashSet<string>> forbidden = ForbiddenStems(db, strings, inCode);
        Assert.Equal(db.Amendments.Select(a => a!.ID).Order(), forbidden.Keys.Order());

        var problems = new HashSet<string>();
        void Check(string inWhere, string? inQuestion, HashSet<string> inForbidden, string inWhat)
        {
            foreach (Person form in s_Forms)
            {
                string text = ShowFor(strings, inQuestion!, form);
                foreach (string word in TitleWords.Words(text))
                    if (TitleWords.Shares(TitleWords.Stem(word), inForbidden))
                        problems.Add(inWhere + ": \"" + word + "\" in \"" + text + "\" repeats " + inWhat);
            }
        }
        foreach (CaseData caseData in db.CaseList())
            foreach (QuestionData? question in new[] { caseData.Question1, caseData.Question2 })
            {
                string key = QuestionKey(question!);
                // Any question on a case: not the title of the case's right.
                if (caseData.IsValid)
                    Check(caseData.ID, question!.Question, TitleWords.Stems(Show(strings, caseData.Amendment!.Title, null)), "the title of " + caseData.AmendmentID);
                // An amendment's own question, named after it: neither its title nor its terms.
                if (db.Amendments.FirstOrDefault(a => key == ContentCheck.QUESTION_PREFIX + a!.ID || key.StartsWith(ContentCheck.QUESTION_PREFIX + a!.ID + "/", StringComparison.Ordinal)) is { } asked)
                    Check(key, question!.Question, forbidden[asked.ID!], "the title or terms of " + asked.ID);
            }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    private static string QuestionKey(QuestionData inQuestion) => s_KeyNames.TryGetValue(inQuestion.Question!, out string? name) ? name : inQuestion.Question!;

    // The database holds keys by hash: the names of the question keys, for messages and the table.
    private static readonly Dictionary<string, string> s_KeyNames = SpanishEntries()
        .ToDictionary(e => "#" + e.Key.ToString(CultureInfo.InvariantCulture), e => e.Name, StringComparer.Ordinal);

    /// <summary>
    /// Every case's two questions and their answers are the ones of the table beside the tests, and the
    /// phrase the table gives as deciding each answer is in the story, in both languages.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void AnalyzerAnswers_HoldForEachCasesStory(string inCode)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings(inCode);
        GameDB db = Database();
        ILookup<string, string[]> table = Rows("AnalyzerAnswers.tsv").ToLookup(r => r[0], StringComparer.Ordinal);

        var problems = new List<string>();
        foreach (CaseData caseData in db.CaseList())
        {
            IStringBank context = StringMacros.CreateBank();
            caseData.RegisterVariables(ref context);
            string story = Show(strings, caseData.Description, context);
            string[] asked = new[] { caseData.Question1!, caseData.Question2! }
                .Select(q => QuestionKey(q) + " " + (q.Correct == "#" + StringMacros.StringToHash(ContentCheck.ANSWER_YES).ToString(CultureInfo.InvariantCulture) ? "Yes" : "No"))
                .ToArray();
            string[] listed = table[caseData.ID!].Select(r => r[1] + " " + r[2]).ToArray();
            if (!asked.SequenceEqual(listed))
                problems.Add(caseData.ID + " asks " + string.Join(", ", asked) + " where the table says " + string.Join(", ", listed));
            foreach (string[] row in table[caseData.ID!])
                if (!story.Contains(row[inCode == "en" ? 3 : 4], StringComparison.Ordinal))
                    problems.Add(caseData.ID + ": the story \"" + story + "\" lacks \"" + row[inCode == "en" ? 3 : 4] + "\"");
        }
        foreach (string id in table.Select(g => g.Key).Except(db.CaseList().Select(c => c.ID!)))
            problems.Add("the table lists " + id + ", which is no case");
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>A rival article tells what the rival did with that client: one shared headline would print many times a day.</summary>
    [Fact]
    public void CasesWithoutARight_EachHaveTheirOwnRivalArticle()
    {
        GameDB db = Serializer.Read<GameDB>(GameDbCompiler.Compile(s_Source), GameDB.FORMAT);
        db.Resolve();
        var shared = db.CaseList().Where(c => !c.IsValid)
            .GroupBy(c => (c.RivalArticle!.Title, c.RivalArticle.Text))
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g.Select(c => c.ID)));
        Assert.Empty(shared);
    }

    [Theory]
    [InlineData("Search", "Did officers search the car?", true)]
    [InlineData("Seizures", "They seized my phone.", true)]
    [InlineData("Voting", "Was the voter turned away?", true)]
    [InlineData("Right to Keep and Bear Arms", "The army moved in.", true)]
    [InlineData("Slavery", "He keeps slaves.", true)]
    [InlineData("Registros", "La policía registró mi casa.", true)]
    [InlineData("Voto", "No me dejaron votar.", true)]
    [InlineData("Religión", "Rezo en mi iglesia.", false)]
    [InlineData("Derecho a poseer y portar armas", "Lo multaron por una petición.", false)]
    [InlineData("Sin castigos crueles", "Entraron en su casa.", false)]
    [InlineData("Right to a Fair Trial", "Was the client denied a lawyer?", false)]
    public void TitleWords_AreComparedByStem(string inTitle, string inQuestion, bool inbShared)
    {
        HashSet<string> title = TitleWords.Stems(inTitle);
        Assert.Equal(inbShared, TitleWords.Words(inQuestion).Any(w => TitleWords.Shares(TitleWords.Stem(w), title)));
    }

    public enum Person { Man, Woman, Neutral }

    private static readonly Person[] s_Forms = [Person.Man, Person.Woman, Person.Neutral];

    /// <summary>
    /// Every text that tests a gender variable, shown for a man, a woman and a person with a neutral
    /// look: every form renders and the man's and the woman's differ; where the text is about a client
    /// or the player (lawyers are men or women) the neutral form differs from both, so it never falls
    /// to the woman's. Some carry the words a reader expects.
    /// </summary>
    [Theory]
    [MemberData(nameof(GenderedTexts))]
    public void GenderedText_AgreesWithAManAWomanAndANeutralPerson(string inCode, string inName, string inMale, string inFemale, string inNeutral)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings(inCode);
        LocaleSource.Entry entry = Entries(inCode).Single(e => e.Name == inName);

        string male = ShowGendered(strings, entry, Person.Man), female = ShowGendered(strings, entry, Person.Woman),
            neutral = ShowGendered(strings, entry, Person.Neutral);
        Assert.NotEqual(male, female);
        Assert.DoesNotContain("[UNKNOWN]", male + female + neutral);
        if (s_GenderTest.Matches(entry.Text).Any(t => t.Groups["person"].Value != "LAWYER"))
        {
            Assert.NotEqual(female, neutral);
            Assert.NotEqual(male, neutral);
        }
        if (inMale.Length > 0)
            Assert.Contains(inMale, male);
        if (inFemale.Length > 0)
            Assert.Contains(inFemale, female);
        if (inNeutral.Length > 0)
            Assert.Contains(inNeutral, neutral);
    }

    // Words a reader checks in some of the texts; every other gendered text must only differ.
    private static readonly Dictionary<string, (string Male, string Female, string Neutral)> s_Expected = new(StringComparer.Ordinal)
    {
        ["es #-378136362"] = ("está listo", "está lista", ""),
        ["es #-1907447889"] = ("acompáñalo", "acompáñala", "acompaña a N"),
        ["es #-779039704"] = ("Experto", "Experta", ""),
        ["es #1217000112"] = ("este cliente", "esta clienta", "esta persona"),
        ["es #-1798211770"] = ("Un cliente fue rechazado", "Una clienta fue rechazada", "Rechazamos con razón a N"),
        ["es UI/Lawyer/Ready"] = ("El abogado", "La abogada", ""),
        ["es Content/Question/A4_Search"] = ("al cliente", "a la clienta", "a esta persona"),
        ["es Content/Case/Question/A13_Quit"] = ("el cliente", "la clienta", "esta persona"),
        ["es UI/Tutorial/Tooltip/HelpReference"] = ("atascado?", "atascada?", "¿No sabes cómo seguir?"),
        ["en #1217000112"] = ("he is", "she is", "they are"),
    };

    public static TheoryData<string, string, string, string, string> GenderedTexts()
    {
        var data = new TheoryData<string, string, string, string, string>();
        foreach (string code in new[] { "en", "es" })
            foreach (LocaleSource.Entry entry in Entries(code))
                if (s_GenderTest.IsMatch(entry.Text))
                {
                    (string male, string female, string neutral) = s_Expected.TryGetValue(code + " " + entry.Name, out var expected) ? expected : ("", "", "");
                    data.Add(code, entry.Name, male, female, neutral);
                }
        return data;
    }

    [Fact]
    public void GenderedTexts_IncludeEveryExpectedOne_AndNoLawyerLooksNeutral()
    {
        var gendered = GenderedTexts().Select(row => (string)row[0] + " " + (string)row[1]).ToHashSet(StringComparer.Ordinal);
        string[] missing = s_Expected.Keys.Where(k => !gendered.Contains(k)).ToArray();
        Assert.True(missing.Length == 0, "not gendered: " + string.Join(", ", missing));
        // The lawyers' texts have no neutral form.
        Assert.All(Database().Lawyers, l => Assert.Contains(l!.Avatar.Gender, new[] { ORVEN.World.Avatar.Gender.Male, ORVEN.World.Avatar.Gender.Female }));
    }

    private static List<LocaleSource.Entry> SpanishEntries() => Entries("es");

    private static List<LocaleSource.Entry> Entries(string inCode)
    {
        var entries = new List<LocaleSource.Entry>();
        foreach (string file in Directory.GetFiles(Path.Combine(s_Source, "locale", inCode), "*.txt"))
            if (Path.GetFileName(file) != LocaleSource.GLOSSARY_FILE)
                LocaleSource.ReadTexts(file, entries);
        return entries;
    }

    // Every person the text tests is set to the same form; names and numbers are filled so that
    // nothing else is missing.
    private static string ShowGendered(StringMgr inStrings, LocaleSource.Entry inEntry, Person inForm)
    {
        IStringBank context = Context(inForm);
        foreach (Match insert in Regex.Matches(inEntry.Text, @"\$\(\s*(?<name>[A-Z_]+)\s*\)"))
            context.SetLiteral(insert.Groups["name"].Value, "N");
        Assert.True(inStrings.TryTranslate(inEntry.Key, out string text, context), inEntry.Name + " does not render");
        return text;
    }

    private static readonly string[] s_People = ["CLIENT", "PLAYER", "LAWYER"];

    // A bank in which the client, the player and the lawyer all have one form, with the click verbs
    // as the data boot registers them in the global bank.
    private static IStringBank Context(Person inForm)
    {
        IStringBank context = StringMacros.CreateBank();
        context.Set(CLICK_VERB_VARIABLE, CLICK_VERB_KEY);
        context.Set(CLICK_VERB_CAPITAL_VARIABLE, CLICK_VERB_CAPITAL_KEY);
        foreach (string person in s_People)
        {
            context.Set(person + "_GENDER_MALE", inForm == Person.Man);
            context.Set(person + "_GENDER_NEUTRAL", inForm == Person.Neutral);
        }
        return context;
    }

    private static string ShowFor(StringMgr inStrings, string inKey, Person inForm) => Show(inStrings, inKey, Context(inForm));

    // Wordings that were replaced: slips of Spanish from Spain, of grammar and of the law, and texts
    // that fell to a woman's form for a person with a neutral look.
    private static readonly Dictionary<string, string[]> s_OldTexts = new(StringComparer.Ordinal)
    {
        ["en"] = ["This case is about", "These amendments protect that right", "Cases on the Bill of Rights alone"],
        ["es"] =
        [
            "Elige una de las enmiendas del abogado", "contratado!", "Este caso trata de", "protegen ese derecho", "desde mi mesa",
            "a la mesa de un abogado", "se marchó", "¡Hemos ganado!", "he aprendido", "religión oficial del pueblo", "audiencia secreta",
            "Vigésima Sexta", "Velocidad", "SIN SONIDO", "CON SONIDO", "Fenn dirigió", "una escuela o un agente", "Terminado el N a las",
        ],
    };

    private static readonly Dictionary<string, string[]> s_OldNeutralTexts = new(StringComparer.Ordinal)
    {
        ["en"] = ["she is asking"],
        ["es"] = ["clienta", "atascada", "acompáñala", "llévala"],
    };

    /// <summary>
    /// Every text of a language, shown for a man, a woman and a neutral person with every other test
    /// both ways, holds none of the old wordings; a price of nothing reads as free; and the trial
    /// articles of bail, of a prisoner's treatment and of a harm still ahead say so.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void ShippedTexts_HoldNoneOfTheOldWordings(string inCode)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings(inCode);
        var problems = new List<string>();
        foreach (LocaleSource.Entry entry in Entries(inCode))
        {
            string[] tests = Regex.Matches(entry.Text, @"\?\(\s*(?:if|elif)\s+(?:not\s+)?(?<name>[A-Za-z_]+)\s*\)")
                .Select(m => m.Groups["name"].Value).Where(n => !n.Contains("_GENDER_", StringComparison.Ordinal)).Distinct().ToArray();
            foreach (Person form in s_Forms)
                foreach (bool others in new[] { false, true })
                {
                    IStringBank context = Context(form);
                    foreach (string test in tests)
                        context.Set(test, others);
                    foreach (Match insert in Regex.Matches(entry.Text, @"\$\(\s*(?<name>[A-Z_]+)\s*\)"))
                        context.SetLiteral(insert.Groups["name"].Value, "N");
                    strings.TryTranslate(entry.Key, out string text, context);
                    IEnumerable<string> old = form == Person.Neutral && s_GenderTest.Matches(entry.Text).Any(t => t.Groups["person"].Value != "LAWYER")
                        ? s_OldTexts[inCode].Concat(s_OldNeutralTexts[inCode]) : s_OldTexts[inCode];
                    foreach (string wording in old.Where(w => text.Contains(w, StringComparison.Ordinal)))
                        problems.Add(entry.Name + " (" + form + "): \"" + wording + "\" in \"" + text + "\"");
                }
        }

        IStringBank price = StringMacros.CreateBank();
        foreach ((int cost, string shown) in new[] { (0, inCode == "en" ? "Free" : "Gratis"), (250, inCode == "en" ? "250 prestige" : "250 de prestigio") })
        {
            ORVEN.UI.Screens.StoreLook.ShowPrice(null, price, cost);
            if (Show(strings, ORVEN.UI.Screens.StoreLook.COST_KEY, price) is var line && line != shown)
                problems.Add("a price of " + cost + " reads \"" + line + "\"");
        }

        GameDB db = Database();
        string Article(string inCase, Func<ArticleData, string?> inPart)
        {
            CaseData caseData = db.CaseList().Single(c => c.ID == inCase);
            IStringBank context = Context(Person.Neutral);
            context.SetLiteral("CLIENT_NAME", "N");
            return Show(strings, inPart(caseData.WinArticle!), context);
        }
        string oldHeadline = inCode == "en" ? "Harsh Penalty Struck Down" : "Anulado un castigo desmedido";
        foreach (string bailOrPrison in new[] { "C_A8_Bail", "C_A8_Ticket", "C_A8_Cell", "C_A8_Medical" })
            if (Article(bailOrPrison, a => a.Title) == oldHeadline)
                problems.Add(bailOrPrison + " wins under \"" + oldHeadline + "\"");
        foreach (string ahead in new[] { "C_A2_Seized", "C_A8_Whip", "C_A5_Testify", "C_A8_Truck", "C_A3_Soldiers", "C_A6_NoLawyer" })
            if (!Article(ahead, a => a.Text).Contains(inCode == "en" ? "would be violated" : "se violarían", StringComparison.Ordinal))
                problems.Add(ahead + " reports a harm still ahead as done: " + Article(ahead, a => a.Text));
        foreach (string relative in new[] { "C_A8_Cell", "C_A8_Medical", "C_A8_Sentence", "C_A8_Juvenile" })
            if (!Article(relative, a => a.Text).Contains(inCode == "en" ? "relative" : "familiar", StringComparison.Ordinal))
                problems.Add(relative + " gives the relative's right to the client: " + Article(relative, a => a.Text));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems.Distinct()));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void ShippedTexts_UseTheClickVerbsAndStartNoWrappedLineWithASpace(string inCode)
    {
        var entries = new List<LocaleSource.Entry>();
        foreach (string file in Directory.GetFiles(Path.Combine(s_Source, "locale", inCode), "*.txt"))
            if (Path.GetFileName(file) != LocaleSource.GLOSSARY_FILE)
                LocaleSource.ReadTexts(file, entries);

        // The two verbs are the only texts that spell the pointer action out.
        var literal = new Regex(inCode == "en" ? @"\b(?:[Cc]lick|[Tt]ap)\b" : @"\b(?:[Hh]az clic|[Pp]ulsa|[Tt]oca|[Cc]lic)\b", RegexOptions.CultureInvariant);
        var problems = new List<string>();
        foreach (LocaleSource.Entry entry in entries)
        {
            if (entry.Name is CLICK_VERB_KEY or CLICK_VERB_CAPITAL_KEY)
                continue;
            if (literal.IsMatch(entry.Text))
                problems.Add(entry.Name + " spells out the click verb: " + entry.Text);
            if (entry.Text.Contains("\\n ", StringComparison.Ordinal))
                problems.Add(entry.Name + " starts a line with a space: " + entry.Text);
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}

/// <summary>The content words of a title and a crude stem of each, for English and Spanish.</summary>
internal static class TitleWords
{
    private static readonly HashSet<string> s_StopWords = new(StringComparer.Ordinal)
    {
        "the", "and", "or", "of", "to", "at", "a", "an", "no", "not", "s",
        "de", "del", "la", "las", "el", "los", "y", "e", "o", "u", "a", "al", "sin", "ni", "un", "una",
    };

    // Longest first: a word loses at most one ending.
    private static readonly string[] s_Endings =
    [
        "aciones", "amientos", "imientos", "ations", "amiento", "imiento", "acion", "ation", "ments", "ment",
        "ings", "ing", "ures", "ure", "ions", "ion", "idad", "edly", "ers", "er", "ar", "ir", "ed", "es", "os", "as", "s", "e", "o", "a", "y",
    ];

    /// <summary>Words of three letters or more that carry meaning, lower case and without accents.</summary>
    public static IEnumerable<string> Words(string inText)
    {
        string plain = Plain(inText);
        foreach (Match word in Regex.Matches(plain, "[a-z]+"))
            if (word.Value.Length >= 3 && !s_StopWords.Contains(word.Value))
                yield return word.Value;
    }

    public static HashSet<string> Stems(string inTitle) => Words(inTitle).Select(Stem).ToHashSet(StringComparer.Ordinal);

    public static string Stem(string inWord)
    {
        foreach (string ending in s_Endings)
            if (inWord.Length - ending.Length >= 3 && inWord.EndsWith(ending, StringComparison.Ordinal))
                return inWord[..^ending.Length];
        return inWord;
    }

    /// <summary>
    /// Equal stems, or a stem of four letters or more that starts the other ("slav" and "slaver"):
    /// shorter ones would make "por" a form of "portar".
    /// </summary>
    public static bool Shares(string inStem, HashSet<string> inTitle)
    {
        foreach (string title in inTitle)
            if (inStem == title
                || title.Length >= 4 && inStem.StartsWith(title, StringComparison.Ordinal)
                || inStem.Length >= 4 && title.StartsWith(inStem, StringComparison.Ordinal))
                return true;
        return false;
    }

    // Lower case without accents: "Religión" and "religion" are one word.
    private static string Plain(string inText)
    {
        var plain = new StringBuilder(inText.Length);
        foreach (char c in inText.ToLowerInvariant().Normalize(NormalizationForm.FormD))
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
                plain.Append(c);
        return plain.ToString();
    }
}
