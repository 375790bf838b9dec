/*
 * Checks the step from locale source text to a LocaleDB, both by calling LocaleSource.Compile on a
 * folder and by running the whole compiler through Program.Run. Source writes a small locale into
 * a temporary root that Dispose removes, and Eval expands a key of the compiled bank the way the
 * runtime would. Faulty sources must raise a LocaleSourceException that points at the cause. The
 * last test reads the repository's own sources instead of the temporary ones.
 */
using ORVEN.ContentCompiler;
using ORVEN.Text;
using Stage.Serialization;

namespace ORVEN.Tests.Text;

public sealed class LocaleCompilerTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("orven-locale-").FullName;

    public void Dispose() => Directory.Delete(m_Root, true);

    /// <summary>
    /// Writes to src/locale/&lt;code&gt; under the root, so the returned folder suits Compile
    /// directly while the src folder suits the --source argument of Program.Run. The glossary file
    /// is left out when inGlossary is null.
    /// </summary>
    private string Source(string inCode, string inStrings, string? inGlossary = null)
    {
        string folder = Path.Combine(m_Root, "src", "locale", inCode);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "strings.txt"), inStrings);
        if (inGlossary != null)
            File.WriteAllText(Path.Combine(folder, LocaleSource.GLOSSARY_FILE), inGlossary);
        return folder;
    }

    /// <summary>
    /// Builds new banks for each call, so variables set for one evaluation cannot leak into the
    /// next. The translations go to the Locale bank and the caller's values to the Variables bank,
    /// where a macro such as $(NAME) finds them.
    /// </summary>
    private static string Eval(LocaleDB inDb, int inKey, Action<IStringBank>? inVariables = null)
    {
        var banks = new StringBankSet();
        inDb.StringBank.CopyTo(banks.Locale);
        inVariables?.Invoke(banks.Variables);
        return new MacroRuntime().Evaluate(inKey, banks, null, out _);
    }

    [Fact]
    public void Source_CompilesNamesHashesAndGlossary()
    {
        // The raw literal hands \n and \\ to the compiler as written, so unescaping them is the
        // compiler's work. The glossary is an ordinary literal whose \n is already a line break
        // between two entries.
        string folder = Source("en", """
            // a comment
            UI/Title = New Game

            #-779039704 = Known only by its hash
            UI/Two = First line\nsecond \\ line
            UI/Greet = Hello $(NAME)!
            """, "Warrant = A written order.\nAmendment = A change.");

        LocaleDB db = LocaleSource.Compile("en", folder);

        Assert.Equal("en", db.Code);
        Assert.Equal("New Game", Eval(db, StringMacros.StringToHash("UI/Title")));
        Assert.Equal("Known only by its hash", Eval(db, -779039704));
        Assert.Equal("First line\nsecond \\ line", Eval(db, StringMacros.StringToHash("UI/Two")));
        Assert.Equal("Hello Ana!", Eval(db, StringMacros.StringToHash("UI/Greet"), v => v.Set("NAME", "Ana")));
        // The word list comes back sorted, although Warrant stands first in the source.
        Assert.Equal(new[] { "Amendment", "Warrant" }, db.GetGlossaryWordList());
    }

    [Theory]
    [InlineData("A = x\nA = y", "strings.txt:2: duplicate name 'A'")]
    [InlineData("A = x\n#" + "1 = y\n#1 = z", "strings.txt:3: duplicate name '#1'")]
    [InlineData("A = ?(if x)open", "strings.txt:1: Syntax error - unclosed tag scopes")]
    [InlineData("A = x\nno equals sign", "strings.txt:2: expected 'Name = text'")]
    [InlineData("#12ab = x", "strings.txt:1: '#12ab' is not a key")]
    [InlineData("A = bad \\t escape", "strings.txt:1: unknown escape")]
    public void FaultsInTheSource_NameFileAndLine(string inStrings, string inMessage)
    {
        string folder = Source("en", inStrings);
        var error = Assert.Throws<LocaleSourceException>(() => LocaleSource.Compile("en", folder));
        Assert.Contains(inMessage, error.Message);
    }

    [Fact]
    public void NamesWithTheSameKey_AreRefused()
    {
        // The second entry spells out the hash of A as a number. The two names differ as text, so
        // only a comparison of keys can catch the clash.
        string folder = Source("en", "A = x\n#" + StringMacros.StringToHash("A") + " = y");
        var error = Assert.Throws<LocaleSourceException>(() => LocaleSource.Compile("en", folder));
        Assert.Contains("has the same key as 'A'", error.Message);
    }

    [Fact]
    public void Program_WritesEveryLocale_Deterministically()
    {
        // F is never set, so evaluating B takes the else branch, and $(A) pulls in the other
        // entry: the Spanish text becomes "Alfa y no".
        Source("en", "A = Alpha\nB = $(A) and ?(if F)yes?(else)no?(endif)", "Word = Definition");
        Source("es", "A = Alfa\nB = $(A) y ?(if F)sí?(else)no?(endif)", "Palabra = Definición");
        string output = Path.Combine(m_Root, "out");
        string[] args = { "locale", "--source", Path.Combine(m_Root, "src"), "--out", output };

        Assert.Equal(0, Program.Run(args, TextWriter.Null, TextWriter.Null));
        // The bytes must be read before the second run, which writes to the same path.
        byte[] first = File.ReadAllBytes(Path.Combine(output, "Data", "en.fbin"));
        Assert.Equal(0, Program.Run(args, TextWriter.Null, TextWriter.Null));

        Assert.Equal(first, File.ReadAllBytes(Path.Combine(output, "Data", "en.fbin")));
        LocaleDB es = Serializer.Read<LocaleDB>(File.ReadAllBytes(Path.Combine(output, "Data", "es.fbin")));
        Assert.Equal("es", es.Code);
        Assert.Equal("Alfa y no", Eval(es, StringMacros.StringToHash("B")));
    }

    [Fact]
    public void Program_RefusesAnUnknownStep_AndReportsASourceFault()
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "nonsense" }, TextWriter.Null, error));
        Assert.Contains("unknown argument 'nonsense'", error.ToString());

        // Only the English source is broken. A fault in a source gives exit code 1, whereas the
        // unknown argument above gives 2.
        Source("en", "A = $(open");
        Source("es", "A = b");
        error = new StringWriter();
        // No step is named in these arguments, yet the locale step still runs, as the [locale] tag
        // in the error output shows.
        Assert.Equal(1, Program.Run(new[] { "--source", Path.Combine(m_Root, "src"), "--out", Path.Combine(m_Root, "out") },
            TextWriter.Null, error));
        Assert.Contains("[locale]", error.ToString());
        Assert.Contains("Syntax error - unclosed tags or macros", error.ToString());
    }

    [Fact]
    public void ShippedSources_Compile_AndBothLanguagesHoldTheSameKeys()
    {
        string root = Program.FindRepositoryRoot(AppContext.BaseDirectory)!;
        var keys = new List<int[]>();
        foreach (string code in LocaleStep.LOCALES)
        {
            string folder = Path.Combine(root, "content-src", "locale", code);
            var entries = new List<LocaleSource.Entry>();
            foreach (string file in Directory.GetFiles(folder, "*.txt"))
            {
                // The glossary holds words and definitions rather than keyed texts, so its entries
                // must not enter the key comparison.
                if (Path.GetFileName(file) != LocaleSource.GLOSSARY_FILE)
                    LocaleSource.ReadTexts(file, entries);
            }
            LocaleDB db = LocaleSource.Compile(code, folder);
            Assert.NotEmpty(db.GetGlossaryWordList());
            // Sorting makes the comparison independent of the order of files and of entries within
            // them. Duplicates stay in the array and would show up as a difference.
            keys.Add(entries.Select(e => e.Key).Order().ToArray());
        }
        // Needs at least two codes in LOCALES; the first two are compared.
        Assert.Equal(keys[0], keys[1]);
    }
}
