using ORVEN.Text;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Text;

/// <summary>
/// The runtime's second line behind the bank check: programs built in code are not checked, and
/// checked ones may still call each other many times over. Each evaluation ends, within its step
/// and character bounds, in "[UNKNOWN]" with a warning, and leaves the runtime as it found it.
/// </summary>
[Collection("Engine")]
public sealed class MacroRuntimeBudgetTests
{
    private static int H(string inName) => StringMacros.StringToHash(inName);

    private static readonly string s_Long = new('w', MacroRuntime.MAX_TEXT_LENGTH / 2 + 1);

    public static TheoryData<string, Func<CompiledStringBank>> Runaways => new()
    {
        { "a jump back to itself", () => Bank((H("k"), new Macro([OpCode.Jump], [0]))) },
        { "a push loop", () => Bank((H("k"), new Macro([OpCode.PushString, OpCode.Jump], [2, 0]))) },
        { "an append loop", () => Bank((H("k"), new Macro([OpCode.AppendStringDirect, OpCode.Jump], [2, 0]))) },
        // Checked programs, but each level inserts the key fifty times: fifty to the fourth power.
        { "a self-call fan-out", () => MacroRuntimeTests.CompileBank(("k", string.Concat(Enumerable.Repeat("$(k)", 50)))) },
        // Few steps, each appending half the character bound.
        { "a text past the character bound", () => Bank((H("k"), new Macro([OpCode.AppendStringDirect, OpCode.AppendStringDirect, OpCode.AppendStringDirect], [3, 3, 3]))) },
    };

    private static CompiledStringBank Bank(params (int Key, Macro Macro)[] inMacros) =>
        new(inMacros.ToDictionary(m => m.Key, m => m.Macro), ["", "1", "x", s_Long], [1, 1, 1, 1]);

    [Theory, MemberData(nameof(Runaways))]
    public void ARunawayEvaluation_EndsInUnknown_WithAWarning(string inCase, Func<CompiledStringBank> inBank)
    {
        using var log = new LogCapture();
        var banks = new StringBankSet();
        inBank().CopyTo(banks.Locale);
        var runtime = new MacroRuntime();

        string result = HangGuard.Run(() => runtime.Evaluate("k", banks, null, out bool ok) + (ok ? " (ok)" : ""), inCase);

        Assert.Equal(MacroRuntime.ERROR_STACK, result);
        Assert.Single(log.Warnings, w => w.Text.StartsWith("[Macro] Evaluating 'k' went past", StringComparison.Ordinal));
        Assert.Equal(0, runtime.StackCount);
        Assert.Equal(MacroRuntime.STRING_BUILDER_COUNT, runtime.FreeStringBuilders);
        // The runtime is whole again: the next text evaluates as usual.
        banks.Variables.Set("next", "fine");
        Assert.Equal("fine", runtime.Evaluate("next", banks, null, out bool nextOk));
        Assert.True(nextOk);
    }

    [Fact]
    public void TextsWithinTheBounds_AreUntouched()
    {
        using var log = new LogCapture();
        var banks = new StringBankSet();
        // Inserts the key below it eight times, four levels down: 4,096 leaf texts, well inside the bounds.
        MacroRuntimeTests.CompileBank(
            ("l0", string.Concat(Enumerable.Repeat("$(l1)", 8))),
            ("l1", string.Concat(Enumerable.Repeat("$(l2)", 8))),
            ("l2", string.Concat(Enumerable.Repeat("$(l3)", 8))),
            ("l3", string.Concat(Enumerable.Repeat("ab", 4)) + "$(leaf)$(leaf)$(leaf)$(leaf)$(leaf)$(leaf)$(leaf)$(leaf)"),
            ("leaf", "z")).CopyTo(banks.Locale);
        var runtime = new MacroRuntime();

        string result = runtime.Evaluate("l0", banks, null, out bool ok);

        Assert.True(ok);
        Assert.Equal(8 * 8 * 8 * 16, result.Length);
        Assert.Empty(log.Warnings);
    }
}
