/*
 * Runs compiled and hand-built macros through MacroRuntime and checks the text, the success flag
 * and the state left behind. Tests fill the banks of a StringBankSet, either with CompileBank for
 * macro source or with a CompiledStringBank built from raw instructions, then evaluate by name
 * through Eval or by number through EvalId. Both helpers also check that the evaluation stack is
 * empty again, so a leak fails the test that caused it. Failures appear as "[UNKNOWN]" inside the
 * text together with a false flag, not as exceptions.
 */
using ORVEN.Text;

namespace ORVEN.Tests.Text;

public class MacroRuntimeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no bank content or runtime
    /// state carries over.
    /// </summary>
    private readonly StringBankSet m_Banks = new();
    private readonly MacroRuntime m_Runtime = new();

    private static int H(string inName) => StringMacros.StringToHash(inName);

    /// <summary>Compiles texts into a bank the way a locale file carries them.</summary>
    internal static CompiledStringBank CompileBank(params (string Name, string Text)[] inTexts)
    {
        // One compiler for all the texts, because their string ids must index the one table the
        // bank receives.
        var compiler = new MacroCompiler(null);
        var macros = new Dictionary<int, Macro>();
        foreach ((string name, string text) in inTexts)
            macros[H(name)] = compiler.Compile(text);
        // Read after the last compile; taken earlier, the table would lack strings that later
        // macros refer to.
        compiler.GetStringTable(out string[] strings, out int[] counts);
        return new CompiledStringBank(macros, strings, counts);
    }

    /// <summary>
    /// Besides the text, this checks the runtime's balance after success and failure alike: nothing
    /// left on the stack and the pooled string builders all returned.
    /// </summary>
    private string Eval(string inName, CompiledStringBank? inContext, out bool outSuccess)
    {
        string result = m_Runtime.Evaluate(inName, m_Banks, inContext, out outSuccess);
        Assert.Equal(0, m_Runtime.StackCount);
        Assert.Equal(MacroRuntime.STRING_BUILDER_COUNT, m_Runtime.FreeStringBuilders);
        return result;
    }

    [Fact]
    public void Greeting_InsertsTheContextVariable()
    {
        CompileBank(("greeting", "Hello $(name)!")).CopyTo(m_Banks.Locale);
        var context = new CompiledStringBank();
        context.Set("name", "Ana");

        Assert.Equal("Hello Ana!", Eval("greeting", context, out bool ok));
        Assert.True(ok);
    }

    /// <summary>
    /// An unset variable takes the else branch just as false does, and only the success flag tells
    /// them apart: the third row yields "she" with false.
    /// </summary>
    [Theory]
    [InlineData(true, true, "he", true)]
    [InlineData(true, false, "she", true)]
    [InlineData(false, false, "she", false)]
    public void Condition_SelectsTheBranch(bool inSet, bool inMale, string inExpected, bool inSuccess)
    {
        CompileBank(("pronoun", "?(if male)he?(else)she?(endif)")).CopyTo(m_Banks.Locale);
        if (inSet)
            m_Banks.Variables.Set("male", inMale);

        Assert.Equal(inExpected, Eval("pronoun", null, out bool ok));
        Assert.Equal(inSuccess, ok);
    }

    /// <summary>
    /// A missing key does not stop the evaluation. The text around it is still built, the marker
    /// stands where the value would be, and the flag turns false for the whole result.
    /// </summary>
    [Fact]
    public void KeyHeldByNoBank_IsUnknown_AndANestedMissingKeyLeavesItsPlace()
    {
        Assert.Equal("[UNKNOWN]", m_Runtime.Evaluate(12345, m_Banks, null, out bool ok));
        Assert.False(ok);

        CompileBank(("greeting", "Hello $(nobody)!")).CopyTo(m_Banks.Locale);
        Assert.Equal("Hello [UNKNOWN]!", Eval("greeting", null, out bool nestedOk));
        Assert.False(nestedOk);
    }

    /// <summary>
    /// The banks are filled from the lowest priority to the highest, so each step proves that the
    /// new bank hides those below it. Filled the other way round, the first value would win at each
    /// step and show nothing about the rest.
    /// </summary>
    [Fact]
    public void Lookup_PrefersTheContext_ThenVariables_ThenLocale_ThenGlobal()
    {
        m_Banks.Global.Set("k", "global");
        Assert.Equal("global", Eval("k", null, out _));
        m_Banks.Locale.Set("k", "locale");
        Assert.Equal("locale", Eval("k", null, out _));
        m_Banks.Variables.Set("k", "variables");
        Assert.Equal("variables", Eval("k", null, out _));
        var context = new CompiledStringBank();
        context.Set("k", "context");
        Assert.Equal("context", Eval("k", context, out _));
    }

    [Fact]
    public void StringsOfAMacro_AreReadFromTheBankThatHoldsIt()
    {
        // The locale macro's string ids index the locale table, not the context bank it was reached from.
        CompileBank(("line", "Locale text $(name)")).CopyTo(m_Banks.Locale);
        var context = new CompiledStringBank();
        // "#" followed by a decimal number, possibly negative, is stored as an alias for that key
        // and not as text.
        context.Set("alias", "#" + H("line"));
        context.Set("name", "Ana");

        Assert.Equal("Locale text Ana", Eval("alias", context, out bool ok));
        Assert.True(ok);
    }

    /// <summary>
    /// Covers both ways to write an alias through Set: "#" with a numeric key, and "$(name)", which
    /// is hashed to one.
    /// </summary>
    [Fact]
    public void Alias_EvaluatesTheAliasedKey()
    {
        m_Banks.Locale.Set(-779039704, "target text");
        m_Banks.Global.Set("alias", "#-779039704");
        m_Banks.Global.Set("named", "$(name)");
        m_Banks.Variables.Set("name", "Ana");

        Assert.Equal("target text", Eval("alias", null, out bool ok));
        Assert.True(ok);
        Assert.Equal("Ana", Eval("named", null, out _));
    }

    /// <summary>
    /// 9 is the first number after the last op code, Jump. The unknown instruction is passed over
    /// together with its argument 77, and the third still uses argument 1, giving "ab" with the
    /// flag true. The bank is built in code, so no read check refuses it first.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(100)]
    public void OpcodeOutsideTheTable_IsSkipped(int inOpCode)
    {
        var ops = new[] { OpCode.AppendStringDirect, (OpCode)inOpCode, OpCode.AppendStringDirect };
        var dict = new Dictionary<int, Macro> { [1] = new Macro(ops, new[] { 0, 77, 1 }) };
        new CompiledStringBank(dict, new[] { "a", "b" }, new[] { 1, 1 }).CopyTo(m_Banks.Global);

        Assert.Equal("ab", EvalId(1, out bool ok));
        Assert.True(ok);
    }

    /// <summary>
    /// Id 40 lies past a one-string table and is tried on two routes. Macro 1 appends it directly;
    /// macro 2 pushes it and appends the popped value, after a valid "x" that must survive.
    /// </summary>
    [Fact]
    public void StringIdOutsideTheBank_IsUnknown()
    {
        var dict = new Dictionary<int, Macro>
        {
            [1] = new Macro(new CompilerInstruction(OpCode.AppendStringDirect, 40)),
            [2] = new Macro(new[] { OpCode.AppendStringDirect, OpCode.PushString, OpCode.AppendString }, new[] { 0, 40, 0 }),
        };
        new CompiledStringBank(dict, new[] { "x" }, new[] { 1 }).CopyTo(m_Banks.Global);

        Assert.Equal("[UNKNOWN]", EvalId(1, out bool ok1));
        Assert.False(ok1);
        Assert.Equal("x[UNKNOWN]", EvalId(2, out bool ok2));
        Assert.False(ok2);
    }

    /// <summary>
    /// Evaluates by numeric key without a context bank, for programs registered under a chosen
    /// number and not under the hash of a name.
    /// </summary>
    private string EvalId(int inId, out bool outSuccess)
    {
        string result = m_Runtime.Evaluate(inId, m_Banks, null, out outSuccess);
        Assert.Equal(0, m_Runtime.StackCount);
        return result;
    }

    /// <summary>
    /// Covers the stack-based op codes. Arguments are matched to instructions by index, so hello
    /// belongs to the append at 0 and name to the push at 1; the last two take theirs from the
    /// stack and need no entry.
    /// </summary>
    [Fact]
    public void GeneralOpcodes_PushCallAndAppend()
    {
        var bank = new CompiledStringBank();
        int name = bank.AddString("who");
        int hello = bank.AddString("Hi ");
        // Push "who", CallMacro pops it, hashes and evaluates it; AppendString appends the result.
        var macro = new Macro(new[] { OpCode.AppendStringDirect, OpCode.PushString, OpCode.CallMacro, OpCode.AppendString },
            new[] { hello, name });
        var dict = new Dictionary<int, Macro> { [1] = macro };
        // The whole table is copied in order, because the ids from AddString are positions in it;
        // copying only the two added strings would shift them.
        var strings = new string?[bank.StringCount];
        for (int i = 0; i < strings.Length; i++)
            bank.TryGetString(i, out strings[i]);
        new CompiledStringBank(dict, strings, new int[strings.Length]).CopyTo(m_Banks.Global);
        m_Banks.Variables.Set("who", "Ana");

        Assert.Equal("Hi Ana", EvalId(1, out bool ok));
        Assert.True(ok);
    }

    /// <summary>
    /// A failed lookup must still leave a value for the AppendString that follows, so the marker
    /// lands after "Hi " and the stack stays balanced.
    /// </summary>
    [Fact]
    public void CallMacro_OfANameNoBankHolds_IsUnknownInItsPlace()
    {
        var bank = new CompiledStringBank();
        int name = bank.AddString("nobody");
        int hello = bank.AddString("Hi ");
        var macro = new Macro(new[] { OpCode.AppendStringDirect, OpCode.PushString, OpCode.CallMacro, OpCode.AppendString },
            new[] { hello, name });
        var dict = new Dictionary<int, Macro> { [1] = macro };
        var strings = new string?[bank.StringCount];
        for (int i = 0; i < strings.Length; i++)
            bank.TryGetString(i, out strings[i]);
        new CompiledStringBank(dict, strings, new int[strings.Length]).CopyTo(m_Banks.Global);

        Assert.Equal("Hi [UNKNOWN]", EvalId(1, out bool ok));
        Assert.False(ok);
    }

    /// <summary>
    /// Null operations and the compiled empty text both count as a program of no instructions. An
    /// empty result is a success, unlike a missing key, and needs no string in the bank.
    /// </summary>
    [Fact]
    public void EmptyProgram_YieldsTheEmptyString()
    {
        var dict = new Dictionary<int, Macro> { [1] = new Macro(null, null), [2] = new MacroCompiler(null).Compile("") };
        new CompiledStringBank(dict, Array.Empty<string>(), Array.Empty<int>()).CopyTo(m_Banks.Global);
        Assert.Equal("", EvalId(1, out bool ok1));
        Assert.Equal("", EvalId(2, out bool ok2));
        Assert.True(ok1 && ok2);
    }

    /// <summary>
    /// Each level that mixes text with an insertion holds a pooled builder until its nested call
    /// returns. Levels 0 to 3 take four, so level 4 gets none and yields the marker. Starting at
    /// level 2, levels 2 to 5 take the four, and level 6, a single append, needs none.
    /// </summary>
    [Fact]
    public void DeepNesting_BeyondThePooledBuilders_YieldsUnknownInsteadOfFailing()
    {
        // Six levels of multi-instruction macros: level i is "<i>$(level i+1)".
        var texts = new List<(string, string)>();
        for (int i = 0; i < 6; i++)
            texts.Add(("level" + i, "<" + i + ">$(level" + (i + 1) + ")"));
        texts.Add(("level6", "end"));
        CompileBank(texts.ToArray()).CopyTo(m_Banks.Locale);

        string result = Eval("level0", null, out bool ok);

        Assert.False(ok);
        Assert.Equal("<0><1><2><3>[UNKNOWN]", result);
        // Four levels still fit.
        Assert.Equal("<2><3><4><5>end", Eval("level2", null, out bool shallowOk));
        Assert.True(shallowOk);
    }

    /// <summary>
    /// The cycles of pure aliases add no text, so they end in one bare marker. "loop" adds an "x"
    /// per level and holds a builder each time, so it stops after four, giving "xxxx[UNKNOWN]".
    /// </summary>
    [Fact]
    public void SelfAliasingKeys_StopAtTheDepthBound()
    {
        m_Banks.Global.Set("a", "$(b)");
        m_Banks.Global.Set("b", "$(a)");
        m_Banks.Global.Set("self", "#" + H("self"));

        Assert.Equal("[UNKNOWN]", Eval("a", null, out bool ok));
        Assert.False(ok);
        Assert.Equal("[UNKNOWN]", Eval("self", null, out bool selfOk));
        Assert.False(selfOk);

        CompileBank(("loop", "x$(loop)")).CopyTo(m_Banks.Locale);
        Assert.Equal("xxxx[UNKNOWN]", Eval("loop", null, out bool loopOk));
        Assert.False(loopOk);
    }

    /// <summary>
    /// Instruction 0 pops an empty stack and appends nothing. Then "v" is pushed and tested;
    /// whichever way the condition goes, instruction 4 is reached, and its jump to -5 ends the
    /// program. No append ever receives "v", so the result is empty, and any value still pushed
    /// must be dropped.
    /// </summary>
    [Fact]
    public void MalformedProgram_PoppingPastItsFrame_ReadsEmpty_AndLeavesTheStackBalanced()
    {
        var dict = new Dictionary<int, Macro>
        {
            // Pops with nothing pushed, pushes without consuming, jumps to a negative index.
            [1] = new Macro(new[] { OpCode.AppendString, OpCode.PushString, OpCode.JumpIfTrue, OpCode.PushString, OpCode.Jump },
                new[] { 0, 0, 4, 0, -5 }),
        };
        new CompiledStringBank(dict, new[] { "v" }, new[] { 1 }).CopyTo(m_Banks.Global);

        Assert.Equal("", EvalId(1, out bool ok));
        Assert.True(ok);
    }
}
