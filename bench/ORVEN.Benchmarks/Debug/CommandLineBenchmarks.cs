/*
 * Times CommandLine.Resolve on a fixed line against a simple split that toggles a flag at each
 * quote, both filling the same reused list.
 */
using BenchmarkDotNet.Attributes;
using ORVEN.Debug;

namespace ORVEN.Benchmarks.Debug;

/// <summary>Splitting a typed line with quoted phrases, against a hand-written quote-aware split.</summary>
[MemoryDiagnoser]
public class CommandLineBenchmarks
{
    private const string LINE = "show-notification \"Big news today\" \"A client won her case\"";
    private readonly List<string> m_Args = new();

    [Benchmark(Baseline = true)]
    public int HandWrittenSplit()
    {
        m_Args.Clear();
        var word = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (char c in LINE)
        {
            if (c == '"')
                quoted = !quoted;
            else if (c == ' ' && !quoted)
            {
                m_Args.Add(word.ToString());
                word.Clear();
            }
            else
                word.Append(c);
        }
        // No space follows the last word, so it is added after the loop. LINE gives three entries:
        // the command and two phrases without their quotes, whose inner spaces are kept.
        m_Args.Add(word.ToString());
        return m_Args.Count;
    }

    [Benchmark]
    public int Resolve() => ORVEN.Debug.CommandLine.Resolve(LINE, m_Args)!.Length + m_Args.Count;
}
