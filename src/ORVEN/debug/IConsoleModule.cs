namespace ORVEN.Debug;

/// <summary>A pausable system that reports statistics to the console and hears its time-scale changes.</summary>
public interface IConsoleModule
{
    bool Paused { get; set; }

    void ReportStats(ConsoleStats ioStats);

    void OnTimeScaleChanged(float inNewTimeScale);
}
