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
/// the facts instead of repeating the right's name, and Spanish texts about a person must agree with
/// that person's gender.
/// </summary>
[Collection("Engine")]
public class ContentLanguageTests
{
    private static readonly string s_Source = ContentCheck.ContentSource();

    private const int CLICK_VERB_VARIABLE = 0x728A6BD6, CLICK_VERB_CAPITAL_VARIABLE = 0x0AA3BAA7;
    private const string CLICK_VERB_KEY = "#1827329964", CLICK_VERB_CAPITAL_KEY = "#341040130";

    private static readonly Regex s_GenderTest = new(@"\?\(\s*(?:if|elif)\s+(?:not\s+)?(?<name>[A-Z]+_GENDER_MALE)\s*\)", RegexOptions.CultureInvariant);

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

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void AnalyzerQuestions_ShareNoWordWithTheirAmendmentsTitle(string inCode)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings(inCode);
        GameDB db = Serializer.Read<GameDB>(GameDbCompiler.Compile(s_Source), GameDB.FORMAT);
        db.Resolve();

        var problems = new List<string>();
        foreach (CaseData caseData in db.CaseList())
        {
            if (!caseData.IsValid)
                continue;
            IStringBank context = StringMacros.CreateBank();
            caseData.RegisterVariables(ref context);
            string title = Show(strings, caseData.Amendment!.Title, context);
            HashSet<string> titleStems = TitleWords.Stems(title);
            foreach (QuestionData? question in new[] { caseData.Question1, caseData.Question2 })
            {
                string text = Show(strings, question!.Question, context);
                foreach (string word in TitleWords.Words(text))
                    if (TitleWords.Shares(TitleWords.Stem(word), titleStems))
                        problems.Add(caseData.ID + ": \"" + word + "\" in \"" + text + "\" repeats \"" + title + "\"");
            }
        }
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

    /// <summary>
    /// Every Spanish text that tests a gender variable, shown for a man and for a woman: both forms
    /// render, differ, and carry the words a reader expects.
    /// </summary>
    [Theory]
    [MemberData(nameof(GenderedSpanishTexts))]
    public void GenderedSpanishText_AgreesWithAManAndAWoman(string inName, string inMale, string inFemale)
    {
        using var session = new EngineSession();
        StringMgr strings = Strings("es");
        LocaleSource.Entry entry = SpanishEntries().Single(e => e.Name == inName);

        string male = ShowGendered(strings, entry, true), female = ShowGendered(strings, entry, false);
        Assert.NotEqual(male, female);
        Assert.DoesNotContain("[UNKNOWN]", male + female);
        if (inMale.Length > 0)
            Assert.Contains(inMale, male);
        if (inFemale.Length > 0)
            Assert.Contains(inFemale, female);
    }

    // Words a reader checks in some of the texts; every other gendered text must only differ.
    private static readonly Dictionary<string, (string Male, string Female)> s_Expected = new(StringComparer.Ordinal)
    {
        ["#-378136362"] = ("está listo", "está lista"),
        ["#-1907447889"] = ("acompáñalo", "acompáñala"),
        ["#-779039704"] = ("Experto", "Experta"),
        ["#1217000112"] = ("este cliente", "esta clienta"),
        ["UI/Lawyer/Ready"] = ("El abogado", "La abogada"),
        ["Content/Question/A4_Search"] = ("al cliente", "a la clienta"),
        ["Content/Case/Question/A13_Quit"] = ("el cliente", "la clienta"),
        ["UI/Tutorial/Tooltip/HelpReference"] = ("atascado?", "atascada?"),
    };

    public static TheoryData<string, string, string> GenderedSpanishTexts()
    {
        var data = new TheoryData<string, string, string>();
        foreach (LocaleSource.Entry entry in SpanishEntries())
            if (s_GenderTest.IsMatch(entry.Text))
            {
                (string male, string female) = s_Expected.TryGetValue(entry.Name, out var expected) ? expected : ("", "");
                data.Add(entry.Name, male, female);
            }
        return data;
    }

    [Fact]
    public void GenderedSpanishTexts_IncludeEveryExpectedOne()
    {
        var gendered = GenderedSpanishTexts().Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);
        string[] missing = s_Expected.Keys.Where(k => !gendered.Contains(k)).ToArray();
        Assert.True(missing.Length == 0, "not gendered: " + string.Join(", ", missing));
    }

    private static List<LocaleSource.Entry> SpanishEntries()
    {
        var entries = new List<LocaleSource.Entry>();
        foreach (string file in Directory.GetFiles(Path.Combine(s_Source, "locale", "es"), "*.txt"))
            if (Path.GetFileName(file) != LocaleSource.GLOSSARY_FILE)
                LocaleSource.ReadTexts(file, entries);
        return entries;
    }

    // Every gender variable the text tests is set the same way; names and numbers are filled so that
    // nothing else is missing.
    private static string ShowGendered(StringMgr inStrings, LocaleSource.Entry inEntry, bool inbMale)
    {
        IStringBank context = StringMacros.CreateBank();
        // The click verbs, as the data boot registers them in the global bank.
        context.Set(CLICK_VERB_VARIABLE, CLICK_VERB_KEY);
        context.Set(CLICK_VERB_CAPITAL_VARIABLE, CLICK_VERB_CAPITAL_KEY);
        foreach (Match test in s_GenderTest.Matches(inEntry.Text))
            context.Set(test.Groups["name"].Value, inbMale);
        foreach (Match insert in Regex.Matches(inEntry.Text, @"\$\(\s*(?<name>[A-Z_]+)\s*\)"))
            context.SetLiteral(insert.Groups["name"].Value, "N");
        Assert.True(inStrings.TryTranslate(inEntry.Key, out string text, context), inEntry.Name + " does not render");
        return text;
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
