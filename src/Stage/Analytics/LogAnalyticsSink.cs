namespace Stage.Analytics;

/// <summary>The default sink: no analytics service is configured, so events become info lines of the log.</summary>
public sealed class LogAnalyticsSink : IAnalyticsSink
{
    public static readonly LogAnalyticsSink Instance = new();

    private LogAnalyticsSink() { }

    public void Record(in AnalyticsEvent inEvent) => Log.Info("[Analytics] " + inEvent.ToString());
}
