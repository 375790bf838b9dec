using Stage;

namespace ORVEN.Debug;

/// <summary>
/// How the console reaches the pause flag of the master bus, which belongs to the audio manager.
/// The audio side installs the two calls when its manager starts; without them the console
/// answers as the audio facade does without a manager.
/// </summary>
public static class MasterBusAccess
{
    private const string SHUTDOWN_MESSAGE = "AudioMgr has been shutdown. Please call Initialize() before anything else.";

    [ResetOnShutdown] public static Func<bool>? Get;
    [ResetOnShutdown] public static Action<bool>? Set;

    public static bool GetPaused() => Get is { } get ? get() : App.IsQuitting ? false : throw new InvalidOperationException(SHUTDOWN_MESSAGE);

    public static void SetPaused(bool inPaused)
    {
        if (Set is { } set)
            set(inPaused);
        else if (!App.IsQuitting)
            throw new InvalidOperationException(SHUTDOWN_MESSAGE);
    }
}
