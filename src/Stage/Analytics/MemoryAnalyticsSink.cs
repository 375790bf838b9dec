/*
 * Appends events to one list in arrival order; the event list handed out is that live list, so it
 * grows with later records and empties on a clear.
 */
namespace Stage.Analytics;

/// <summary>A sink for tests: keeps every event in order.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> m_Events = new();

    public IReadOnlyList<AnalyticsEvent> Events => m_Events;

    public IEnumerable<string> Names => m_Events.Select(e => e.Name);

    public int Count(string inName) => m_Events.Count(e => e.Name == inName);

    public void Clear() => m_Events.Clear();

    public void Record(in AnalyticsEvent inEvent) => m_Events.Add(inEvent);
}
