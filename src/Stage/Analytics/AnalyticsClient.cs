namespace Stage.Analytics;

/// <summary>
/// The analytics client: logs named events, with or without string parameters, to the installed
/// sink (the log unless one is installed with <see cref="Use"/>). A failing sink is logged and
/// never unwinds the caller: usage tracking must not break the game.
/// </summary>
public static class AnalyticsClient
{
    private static readonly KeyValuePair<string, string>[] s_NoParameters = [];

    [ResetOnShutdown]
    private static IAnalyticsSink? s_Sink;

    public static IAnalyticsSink Sink => s_Sink ?? LogAnalyticsSink.Instance;

    /// <summary>Installs a sink for this engine; null goes back to the log.</summary>
    public static void Use(IAnalyticsSink? inSink) => s_Sink = inSink;

    public static void LogEvent(string inName) => Record(inName, s_NoParameters);

    public static void LogEvent(string inName, string inParameterName, string inParameterValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(inParameterName);
        ArgumentNullException.ThrowIfNull(inParameterValue);
        Record(inName, [new(inParameterName, inParameterValue)]);
    }

    public static void LogEvent(string inName, IEnumerable<KeyValuePair<string, string>> inParameters)
    {
        ArgumentNullException.ThrowIfNull(inParameters);
        Record(inName, inParameters.ToArray());
    }

    private static void Record(string inName, KeyValuePair<string, string>[] inParameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(inName);
        var e = new AnalyticsEvent(inName, inParameters, Engine.IsRunning ? Clock.FrameCount : 0);
        try
        {
            Sink.Record(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
