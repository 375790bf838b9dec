/*
 * Collects log lines into one list from construction until disposal; the filtered views query that
 * list anew on each enumeration, so they reflect later lines and Clear.
 */
using Stage;

namespace Stage.Testing;

/// <summary>Records every log line while subscribed, for assertions in tests.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Line(LogKind Kind, string Text, string StackTrace);

    private readonly List<Line> m_Lines = new();

    public LogCapture() => Log.Subscribe(OnLog);

    /// <summary>
    /// Hands out the live list, not a snapshot: a reference kept across Clear is emptied too.
    /// </summary>
    public IReadOnlyList<Line> Lines => m_Lines;

    /// <summary>
    /// Exception lines are left out here; Problems includes them.
    /// </summary>
    public IEnumerable<Line> Errors => m_Lines.Where(l => l.Kind is LogKind.Error or LogKind.Assert);
    public IEnumerable<Line> Warnings => m_Lines.Where(l => l.Kind == LogKind.Warning);
    public IEnumerable<Line> Exceptions => m_Lines.Where(l => l.Kind == LogKind.Exception);

    /// <summary>Lines at error level or worse (errors, assertions, exceptions).</summary>
    public IEnumerable<Line> Problems => m_Lines.Where(l => l.Kind >= LogKind.Error);

    public bool Contains(string inText) => m_Lines.Any(l => l.Text.Contains(inText, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, not occurrences: a single line "a a" adds 1 for "a". Case matters.
    /// </summary>
    public int Count(string inText) => m_Lines.Count(l => l.Text.Contains(inText, StringComparison.Ordinal));

    public void Clear() => m_Lines.Clear();

    private void OnLog(string inText, string inStackTrace, LogKind inKind) => m_Lines.Add(new Line(inKind, inText, inStackTrace));

    /// <summary>
    /// Recorded lines stay readable afterwards, since the list is not cleared.
    /// </summary>
    public void Dispose() => Log.Unsubscribe(OnLog);

    public override string ToString() => string.Join(Environment.NewLine, m_Lines.Select(l => $"[{l.Kind}] {l.Text}"));
}
