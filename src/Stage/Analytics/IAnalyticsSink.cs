namespace Stage.Analytics;

/// <summary>Where the analytics client's events go.</summary>
public interface IAnalyticsSink
{
    void Record(in AnalyticsEvent inEvent);
}
