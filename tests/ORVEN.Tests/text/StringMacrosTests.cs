/*
 * Covers the text helpers that decide whether a string is a macro key and turn it into its integer
 * form. IsMacro accepts "#" with a number or "$(name)", ParseInt reads the digits, StringToHash
 * makes a key from a name, and OptimizeMacroString rewrites either form as "#" plus the key.
 * CreateBank is checked for the state of a new bank.
 */
using ORVEN.Text;

namespace ORVEN.Tests.Text;

public class StringMacrosTests
{
    /// <summary>
    /// The marker must span the whole text, so "a$(x)" is no key. Blanks inside it are kept and
    /// hashed, whereas the compiler trims them. For a numeric key the text comes back as null, and
    /// null input comes back as "".
    /// </summary>
    [Theory]
    [InlineData("#-779039704", true, -779039704, null)]
    [InlineData("#12ab", true, 12, null)]
    [InlineData("#abc", true, 0, null)]
    [InlineData("#-2147483648", true, int.MinValue, null)]
    [InlineData("$(name)", true, 0, "name")]
    [InlineData("$( name )", true, 0, " name ")]
    [InlineData("$()", true, 0, "")]
    [InlineData("#", false, 0, "#")]
    [InlineData("$(x", false, 0, "$(x")]
    [InlineData("a$(x)", false, 0, "a$(x)")]
    [InlineData("plain", false, 0, "plain")]
    [InlineData("", false, 0, "")]
    [InlineData(null, false, 0, "")]
    public void IsMacro_RecognisesKeys(string? inText, bool inIsKey, int inKey, string? inRest)
    {
        string? text = inText;
        bool isKey = StringMacros.IsMacro(ref text, out int key);

        Assert.Equal(inIsKey, isKey);
        Assert.Equal(inRest, text);
        // inKey counts only for the numeric and the refused rows; for a "$(name)" row the expected
        // key is the hash of the text between the brackets.
        int expected = inRest != null && inIsKey ? StringMacros.StringToHash(inRest) : inKey;
        Assert.Equal(expected, key);
        Assert.Equal(inIsKey, StringMacros.IsMacro(inText, out int sameKey));
        Assert.Equal(expected, sameKey);
    }

    /// <summary>
    /// Reading stops at the first character that is no digit or at the end of the given span:
    /// "#-12" from 1 for 2 characters is "-1". Overflow wraps, so 4294967297, which is 2^32 + 1,
    /// gives 1. A span without digits, or a start past the end, gives 0.
    /// </summary>
    [Theory]
    [InlineData("#12ab", 1, 4, 12)]
    [InlineData("#abc", 1, 3, 0)]
    [InlineData("#-2147483648", 1, 11, int.MinValue)]
    [InlineData("#4294967297", 1, 10, 1)]
    [InlineData("#123456", 1, 3, 123)]
    [InlineData("#-12", 1, 2, -1)]
    [InlineData("#1", 5, 1, 0)]
    [InlineData("-", 0, 1, 0)]
    public void ParseInt_ReadsSignedDigits_WrappingIn32Bits(string inText, int inIndex, int inLength, int inExpected)
    {
        Assert.Equal(inExpected, StringMacros.ParseInt(inText, inIndex, inLength));
    }

    /// <summary>
    /// The return value says whether the text was changed, so a number already in its shortest form
    /// reports false. A null expectation stands for the hash form of "name", which an attribute
    /// cannot compute.
    /// </summary>
    [Theory]
    [InlineData("#0042", true, "#42")]
    [InlineData("#42", false, "#42")]
    [InlineData("#-7", false, "#-7")]
    [InlineData("plain text", false, "plain text")]
    [InlineData("$(name)", true, null)]
    public void OptimizeMacroString_RewritesKeysIntoTheirHashForm(string inText, bool inChanged, string? inExpected)
    {
        string text = inText;
        Assert.Equal(inChanged, StringMacros.OptimizeMacroString(ref text));
        Assert.Equal(inExpected ?? "#" + StringMacros.StringToHash("name"), text);
    }

    /// <summary>
    /// Literal numbers, because bank files store macros under these keys: a changed hash would no
    /// longer find them.
    /// </summary>
    [Theory]
    [InlineData("DAY_NUMBER", -177418198)]
    [InlineData("COST", 783513928)]
    public void StringToHash_IsTheEngineHash(string inName, int inKey)
    {
        Assert.Equal(inKey, StringMacros.StringToHash(inName));
    }

    /// <summary>
    /// A bank with no macros still counts four strings, so the first string added by a caller does
    /// not get id 0.
    /// </summary>
    [Fact]
    public void CreateBank_IsANewEmptyBank()
    {
        var bank = Assert.IsType<CompiledStringBank>(StringMacros.CreateBank());
        Assert.Equal(0, bank.MacroCount);
        Assert.Equal(4, bank.StringCount);
        Assert.NotSame(bank, StringMacros.CreateBank());
    }
}
