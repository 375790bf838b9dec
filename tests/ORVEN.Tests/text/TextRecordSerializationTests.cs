/*
 * Pins down how Macro, CompiledStringBank and LocaleDB survive the serializer. Hand-written JSON
 * goes through ReadJson to check the version rules, required keys and defaults, while the
 * round-trip tests write a live object as bytes, read it back and then use the copy. The copies
 * are judged by what they do, such as evaluating a macro or finding a word, and not by comparing
 * bytes. No state is shared between the tests.
 */
using System.Text;
using ORVEN.Text;
using Stage.Serialization;

namespace ORVEN.Tests.Text;

public class TextRecordSerializationTests
{
    /// <summary>
    /// The serializer reads bytes, so the JSON is encoded as UTF-8 first; WriteJson decodes with
    /// the same encoding to give text that can be searched.
    /// </summary>
    private static T ReadJson<T>(string inJson) where T : ISerializedObject, new() =>
        Serializer.Read<T>(Encoding.UTF8.GetBytes(inJson), SerializerFormat.JSON);

    private static string WriteJson<T>(T inRecord) where T : ISerializedObject =>
        Encoding.UTF8.GetString(Serializer.Write(inRecord, SerializerFormat.JSON));

    /// <summary>
    /// Assert.Same compares references: a version 2 macro without "ops" must hold the shared array
    /// itself and not an equal copy, while its arguments are still its own.
    /// </summary>
    [Fact]
    public void Macro_WithoutOps_InVersion2_IsTheSharedSingleAppend()
    {
        Macro macro = ReadJson<Macro>("""{"@version":2,"args":[3]}""");

        Assert.Same(Macro.SHARED_INSTRUCTIONS_APPENDSTRINGDIRECT, macro.Operations);
        Assert.Equal(new[] { 3 }, macro.IntArgs);
    }

    /// <summary>
    /// Version 1 has no default for "ops", so leaving it out throws an error naming the key.
    /// Arguments stay optional there and read as null, not as an empty array.
    /// </summary>
    [Fact]
    public void Macro_InVersion1_RequiresOps()
    {
        var error = Assert.Throws<SerializerException>(() => ReadJson<Macro>("""{"@version":1,"args":[3]}"""));
        Assert.Contains("ops", error.Message);

        Macro macro = ReadJson<Macro>("""{"@version":1,"ops":[4]}""");
        Assert.Equal(new[] { OpCode.CallMacroDirect }, macro.Operations);
        Assert.Null(macro.IntArgs);
    }

    /// <summary>
    /// A macro whose only instruction is AppendStringDirect drops "ops", as version 2 reading
    /// supplies it. CallMacroDirect is also a single instruction but must be written out, or it
    /// would read back as an append. The clone shows that null arrays pass through the serializer
    /// and give length 0.
    /// </summary>
    [Fact]
    public void Macro_WritesOpsOnlyWhenNotASingleAppend()
    {
        string single = WriteJson(new Macro(new CompilerInstruction(OpCode.AppendStringDirect, 2)));
        string alias = WriteJson(new Macro(new CompilerInstruction(OpCode.CallMacroDirect, 9)));
        Macro empty = Serializer.Clone(new Macro(null, null));

        Assert.DoesNotContain("\"ops\"", single);
        Assert.Contains("\"ops\"", alias);
        Assert.Equal(0, empty.Length);
    }

    [Fact]
    public void Bank_RoundTrips_InTheBinaryForm()
    {
        var compiler = new MacroCompiler(null);
        var macros = new Dictionary<int, Macro>
        {
            [1] = compiler.Compile("?(if male)he?(else)she?(endif)"),
            [2] = compiler.Compile("Hello $(name)!"),
        };
        // Taken after both compiles, because one compiler gathers the strings of both macros; a
        // table taken earlier could lack those of the second.
        compiler.GetStringTable(out string[] strings, out int[] counts);
        var bank = new CompiledStringBank(macros, strings, counts);

        // From here only the copy feeds the evaluation. With "male" true, macro 1 takes the first
        // branch and gives "he", so instructions, arguments and strings must all have come through
        // together.
        CompiledStringBank copy = Serializer.Read<CompiledStringBank>(Serializer.Write(bank, SerializerFormat.Binary));

        var banks = new StringBankSet();
        copy.CopyTo(banks.Locale);
        banks.Variables.Set("male", true);
        banks.Variables.Set("name", "Ana");
        var runtime = new MacroRuntime();
        Assert.Equal("he", runtime.Evaluate(1, banks, null, out _));
        Assert.Equal("Hello Ana!", runtime.Evaluate(2, banks, null, out _));
        Assert.Equal(bank.StringCount, copy.StringCount);
    }

    [Fact]
    public void Bank_CountsWithNullEntries_ReadAsOne_AndMissingCountsArePadded()
    {
        // Three strings meet two counts: index 0 is null and reads as 1, index 1 keeps its 2, and
        // index 2 has no entry and is padded with 1.
        CompiledStringBank bank = ReadJson<CompiledStringBank>(
            """{"macros":{"7":{"args":[1]}},"strings":["a","b","c"],"stringRefCount":[null,2]}""");

        Assert.Equal(1, bank.GetStringRefCount(0));
        Assert.Equal(2, bank.GetStringRefCount(1));
        Assert.Equal(1, bank.GetStringRefCount(2));
        // Adding a string to a bank that was just read must work and leave macro 7 in place.
        bank.Set(8, "d");
        Assert.True(bank.TryGetMacro(7, out _));
    }

    /// <summary>
    /// Each row leaves out one key and expects the error to name just that key.
    /// </summary>
    [Theory]
    [InlineData("""{"strings":[],"stringRefCount":[]}""", "macros")]
    [InlineData("""{"macros":{},"stringRefCount":[]}""", "strings")]
    [InlineData("""{"macros":{},"strings":[]}""", "stringRefCount")]
    public void Bank_KeysAreRequired(string inJson, string inKey)
    {
        var error = Assert.Throws<SerializerException>(() => ReadJson<CompiledStringBank>(inJson));
        Assert.Contains(inKey, error.Message);
    }

    [Fact]
    public void LocaleVersion1_RebuildsTheWordListAndIndex()
    {
        // Fixes the culture, so that the expected word order does not hang on the machine running
        // the test.
        using var culture = new CultureScope("en-US");
        LocaleDB db = ReadJson<LocaleDB>("""
            {"@version":1,"code":"en","stringBank":{"macros":{},"strings":[],"stringRefCount":[]},
             "glossary":{"banana":"1","Apple":"2","apricot":"3","cherry":"4"}}
            """);

        // Version 1 stores neither list nor index, so both are derived from the glossary. Case is
        // ignored: "Apple" and "apricot" both fall under 'a' at 0, which puts 'b' at 2 and 'c' at
        // 3; 'd' has no word and gives -1.
        Assert.Equal("en", db.Code);
        Assert.Equal(new[] { "Apple", "apricot", "banana", "cherry" }, db.GetGlossaryWordList());
        Assert.Equal(0, db.GetFirstGlossaryWordIndex('a'));
        Assert.Equal(2, db.GetFirstGlossaryWordIndex('b'));
        Assert.Equal(3, db.GetFirstGlossaryWordIndex('c'));
        Assert.Equal(-1, db.GetFirstGlossaryWordIndex('d'));
    }

    [Fact]
    public void LocaleVersion2_KeepsItsStoredOrderAndIndex()
    {
        // Builds 26 entries, one for each letter: 1 for 'a', then 25 times -1.
        string index = string.Join(",", Enumerable.Repeat("-1", 25).Prepend("1"));
        LocaleDB db = ReadJson<LocaleDB>($$"""
            {"@version":2,"code":"es","stringBank":{"macros":{},"strings":[],"stringRefCount":[]},
             "glossary":{"b":"1","a":"2"},"wordList":["b","a"],"alphabetIndicies":[{{index}}]}
            """);

        // The list stays unsorted and 'b' answers -1 although "b" stands at 0, which proves that
        // the stored index is used and not worked out again.
        Assert.Equal(new[] { "b", "a" }, db.GetGlossaryWordList());
        Assert.Equal(1, db.GetFirstGlossaryWordIndex('a'));
        Assert.Equal(-1, db.GetFirstGlossaryWordIndex('b'));
    }

    [Fact]
    public void LocaleVersion2_WithAShortIndex_AnswersMinusOneOutsideIt()
    {
        LocaleDB db = ReadJson<LocaleDB>("""
            {"@version":2,"code":"es","stringBank":{"macros":{},"strings":[],"stringRefCount":[]},
             "glossary":{},"wordList":[],"alphabetIndicies":[0]}
            """);
        // The only stored entry answers for 'a' even with an empty word list; 'z' lies beyond the
        // array and must give -1 instead of throwing.
        Assert.Equal(0, db.GetFirstGlossaryWordIndex('a'));
        Assert.Equal(-1, db.GetFirstGlossaryWordIndex('z'));
    }

    [Fact]
    public void Locale_RoundTrips_InItsFileForm()
    {
        var bank = new CompiledStringBank();
        bank.Set("title", "New Game");
        LocaleDB db = LocaleDB.Create("en", bank, new Dictionary<string, string> { ["Warrant"] = "An order." });

        // Uses the format constant of LocaleDB itself, so the test follows the format if that
        // constant changes.
        LocaleDB copy = Serializer.Read<LocaleDB>(Serializer.Write(db, LocaleDB.FORMAT));

        Assert.Equal("en", copy.Code);
        Assert.True(copy.StringBank.Contains("title"));
        Assert.Equal(new[] { "Warrant" }, copy.GetGlossaryWordList());
        Assert.True(copy.TryGetGlossaryDefinition("Warrant", out string? definition));
        Assert.Equal("An order.", definition);
    }
}
