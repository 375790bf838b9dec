/*
 * Checks that AnalyticsClient hands each event to the sink in use, stamped with the session's
 * frame, and that a failing sink ends in the log and not in the caller. The sink is shared by all
 * callers and does not outlive its session, so each test opens a session before it calls Use.
 */
using Stage.Analytics;
using Stage.Testing;

namespace Stage.Tests.Analytics;

[Collection("Engine")]
public sealed class AnalyticsClientTests
{
    private sealed class ThrowingSink : IAnalyticsSink
    {
        public void Record(in AnalyticsEvent inEvent) => throw new InvalidOperationException("sink down");
    }

    [Fact]
    public void Events_AreRecordedInOrder_WithTheirParametersAndFrame()
    {
        using var session = new EngineSession();
        var sink = new MemoryAnalyticsSink();
        AnalyticsClient.Use(sink);
        session.Step(3);
        AnalyticsClient.LogEvent("keep_alive");
        AnalyticsClient.LogEvent("set_language_es");
        AnalyticsClient.LogEvent("level", "name", "office");

        Assert.Equal(["keep_alive", "set_language_es", "level"], sink.Names);
        Assert.Empty(sink.Events[0].Parameters);
        Assert.Equal(3, sink.Events[0].Frame);
        Assert.Equal("office", sink.Events[2].Parameter("name"));
        Assert.Equal("level {name=office}", sink.Events[2].ToString());
    }

    [Fact]
    public void DefaultSink_WritesTheEventToTheLog_AndShutdownRestoresIt()
    {
        // This session ends right after Use, so the memory sink has to be gone when the second one
        // logs.
        using (var first = new EngineSession())
            AnalyticsClient.Use(new MemoryAnalyticsSink());
        using var session = new EngineSession();
        AnalyticsClient.LogEvent("opened_helpreference");
        Assert.Contains(session.Log.Lines, l => l.Kind == LogKind.Info && l.Text == "[Analytics] opened_helpreference");
    }

    [Fact]
    public void AFailingSink_IsLogged_NotThrown()
    {
        using var session = new EngineSession();
        AnalyticsClient.Use(new ThrowingSink());
        AnalyticsClient.LogEvent("keep_alive");
        Assert.Contains("sink down", Assert.Single(session.Log.Exceptions).Text);
        // An empty name is the caller's own mistake and does throw, unlike a failure inside the
        // sink.
        Assert.Throws<ArgumentException>(() => AnalyticsClient.LogEvent(""));
    }
}
