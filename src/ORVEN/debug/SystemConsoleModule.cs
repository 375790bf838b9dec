using ORVEN.Audio;
using ORVEN.Debug;
using ORVEN.Messaging;
using Stage;

namespace ORVEN;

/// <summary>
/// The game's own console module: pauses and resumes every routine of the scheduler, message
/// delivery and the whole audio mix together, and reports the number of running routines.
/// </summary>
public sealed class SystemConsoleModule : IConsoleModule
{
    public SystemConsoleModule() { }

    /// <summary>True only when all three are paused, tested in turn up to the first that is not.</summary>
    public bool Paused
    {
        get => Engine.Current.Routines.Paused
            && Messenger.Settings.Paused
            && AudioMgr.Get().MasterBank.MasterBus.GetPaused();
        set
        {
            Messenger.Settings.Paused = value;
            Engine.Current.Routines.Paused = value;
            AudioMgr.Get().MasterBank.MasterBus.SetPaused(value);
        }
    }

    public void ReportStats(ConsoleStats ioStats) => ioStats.Set("Routines", Engine.Current.Routines.RunningCount);

    public void OnTimeScaleChanged(float inNewTimeScale) { }
}
