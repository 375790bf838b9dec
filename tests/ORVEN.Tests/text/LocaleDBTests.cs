/*
 * Checks the glossary side of LocaleDB: the sorted word list, the index from a first letter to a
 * position in that list, and the lookup of definitions. Make builds a database with an empty
 * string bank and derives each definition from its word, so a test needs to give just the words.
 */
using ORVEN.Text;

namespace ORVEN.Tests.Text;

public class LocaleDBTests
{
    private static LocaleDB Make(params string[] inWords) =>
        LocaleDB.Create("en", new CompiledStringBank(), inWords.ToDictionary(w => w, w => "definition of " + w));

    [Fact]
    public void Glossary_IsSortedCultureAware_AndIndexedByFirstLetter()
    {
        // The sort follows the current culture, so it is pinned before the database is built and
        // stays pinned while the list is read.
        using var culture = new CultureScope("en-US");
        LocaleDB db = Make("banana", "Apple", "apricot", "cherry");

        Assert.Equal(new[] { "Apple", "apricot", "banana", "cherry" }, db.GetGlossaryWordList());
        Assert.Same(db.GetGlossaryWordList(), db.GetGlossaryWordList());
        // Apple and apricot both count under a, whatever their case, so b starts at position 2 and
        // c at 3.
        Assert.Equal(0, db.GetFirstGlossaryWordIndex('a'));
        Assert.Equal(2, db.GetFirstGlossaryWordIndex('b'));
        Assert.Equal(2, db.GetFirstGlossaryWordIndex('B'));
        Assert.Equal(3, db.GetFirstGlossaryWordIndex('c'));
        foreach (char letter in "defghijklmnopqrstuvwxyz")
            Assert.Equal(-1, db.GetFirstGlossaryWordIndex(letter));
    }

    [Fact]
    public void EmptyGlossary_HasNoWords_AndEveryLetterIsMinusOne()
    {
        LocaleDB db = Make();
        Assert.Empty(db.GetGlossaryWordList());
        for (char c = 'a'; c <= 'z'; c++)
            Assert.Equal(-1, db.GetFirstGlossaryWordIndex(c));
    }

    [Theory]
    [InlineData('é')]
    [InlineData('1')]
    [InlineData('[')]
    [InlineData('\0')]
    public void WordsAndLettersOutsideTheAlphabet_HaveNoIndexEntry(char inLetter)
    {
        // Of these five words only zebra gets an index entry; the empty word has no first letter
        // at all. Culture order puts élan before zebra, hence position 4, where an ordinal sort
        // would give 3.
        LocaleDB db = Make("", "1984 act", "élan", "[bracket]", "zebra");

        Assert.Equal(5, db.GetGlossaryWordList().Length);
        Assert.Equal(-1, db.GetFirstGlossaryWordIndex(inLetter));
        Assert.Equal(4, db.GetFirstGlossaryWordIndex('z'));
    }

    [Fact]
    public void Definitions_AreLookedUpByTheExactWord()
    {
        LocaleDB db = Make("Warrant");
        Assert.True(db.TryGetGlossaryDefinition("Warrant", out string? definition));
        Assert.Equal("definition of Warrant", definition);
        Assert.False(db.TryGetGlossaryDefinition("warrant", out string? none));
        Assert.Null(none);

        var words = new HashSet<string> { "other" };
        // The call adds to the set it is given, so "other" survives.
        db.GetGlossaryWords(ref words);
        Assert.Equal(new[] { "Warrant", "other" }, words.Order(StringComparer.Ordinal));
    }
}
