/*
 * Measures the managed bytes the evaluator allocates per call on the current thread. A text with
 * variables and a condition may cost exactly its result string, and an alias to a variable
 * nothing. Both tests evaluate once before measuring, so one-time costs fall outside the window.
 */
using ORVEN.Text;
using Stage.Testing;

namespace ORVEN.Tests.Text;

public class MacroRuntimeAllocationTests
{
    private const string TEXT = "Day $(DAY_NUMBER) of $(DAY_COUNT)?(if LAST_DAY) - the last day?(endif)";

    // A string of n characters on a 64-bit runtime: header, method table, length, n + 1 chars, padded to 8.
    private static long StringBytes(int inLength) => (8 + 8 + 4 + 2 * (inLength + 1) + 7) / 8 * 8;

    /// <summary>
    /// The result has 25 characters, so StringBytes gives 8 + 8 + 4 + 52 = 72 bytes, and 100 runs
    /// must total 7,200. Equality also fails if one run allocates a little more, such as a boxed
    /// value or a grown buffer.
    /// </summary>
    [Fact]
    public void Evaluation_AllocatesNothingButItsResult()
    {
        var banks = new StringBankSet();
        MacroRuntimeTests.CompileBank(("day", TEXT)).CopyTo(banks.Locale);
        banks.Variables.Set("DAY_NUMBER", "3");
        banks.Variables.Set("DAY_COUNT", "7");
        banks.Variables.Set("LAST_DAY", true);
        var runtime = new MacroRuntime();
        int key = StringMacros.StringToHash("day");
        string warm = runtime.Evaluate(key, banks, null, out _);
        Assert.Equal("Day 3 of 7 - the last day", warm);

        const int RUNS = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < RUNS; i++)
            runtime.Evaluate(key, banks, null, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(RUNS * StringBytes(warm.Length), allocated);
    }

    /// <summary>
    /// The alias is the whole text, so the variable's value can be handed back with no new string
    /// built, hence zero and not one string per run.
    /// </summary>
    [Fact]
    public void ReadingAVariable_AllocatesNothing()
    {
        var banks = new StringBankSet();
        banks.Variables.Set("DAY_NUMBER", "3");
        banks.Global.Set("alias", "$(DAY_NUMBER)");
        var runtime = new MacroRuntime();
        int key = StringMacros.StringToHash("alias");
        Assert.Equal("3", runtime.Evaluate(key, banks, null, out _));

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 100; i++)
                runtime.Evaluate(key, banks, null, out _);

        }));
    }
}
