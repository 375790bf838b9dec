/*
 * Compiles one macro text during setup and stores it in the locale bank under a hashed key, with
 * its variables in the same bank set. The measured call then only evaluates by that key, so
 * compiling is not part of the cost.
 */
using BenchmarkDotNet.Attributes;
using ORVEN.Text;

namespace ORVEN.Benchmarks;

/// <summary>
/// Evaluating a compiled text with two variables and a condition against the banks, next to
/// string.Format building the same text from the same values.
/// </summary>
[MemoryDiagnoser]
public class TextMacroBenchmarks
{
    /// <summary>
    /// With the values below, both benchmarks should yield "Day 3 of 7 - the last day"; a change
    /// here needs the same change in StringFormat.
    /// </summary>
    private const string TEXT = "Day $(DAY_NUMBER) of $(DAY_COUNT)?(if LAST_DAY) - the last day?(endif)";

    private readonly StringBankSet m_Banks = new();
    private readonly MacroRuntime m_Runtime = new();
    private int m_Key;
    private string m_Day = "3";
    private string m_Count = "7";
    private bool m_LastDay = true;

    [GlobalSetup]
    public void Setup()
    {
        var compiler = new MacroCompiler(null);
        m_Key = StringMacros.StringToHash("UI/Day/Banner");
        var macros = new Dictionary<int, Macro> { [m_Key] = compiler.Compile(TEXT) };
        // Read after Compile, so that the table handed to the bank belongs to the macro just
        // compiled.
        compiler.GetStringTable(out string[] strings, out int[] counts);
        new CompiledStringBank(macros, strings, counts).CopyTo(m_Banks.Locale);
        m_Banks.Variables.Set("DAY_NUMBER", m_Day);
        m_Banks.Variables.Set("DAY_COUNT", m_Count);
        m_Banks.Variables.Set("LAST_DAY", m_LastDay);
    }

    [Benchmark(Baseline = true)]
    public string StringFormat() =>
        string.Format("Day {0} of {1}{2}", m_Day, m_Count, m_LastDay ? " - the last day" : string.Empty);

    [Benchmark]
    public string Evaluate() => m_Runtime.Evaluate(m_Key, m_Banks, null, out _);
}
