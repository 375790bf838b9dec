using System.Diagnostics;
using Stage.Net;

namespace Stage.Testing;

/// <summary>
/// Steps frames while real I/O runs in the background, bounded in wall time (frames alone pass far
/// faster than a socket answers). The wall bound only stops a hang: it is far above any answer's
/// time on a loaded machine, and measures nothing.
/// </summary>
public static class NetWait
{
    /// <summary>The wall-time bound of a wait on real I/O.</summary>
    public const double HANG_SECONDS = 120;

    public static void StepUntil(EngineSession inSession, Func<bool> inCondition, string inWhat, double inSeconds = HANG_SECONDS)
    {
        var watch = Stopwatch.StartNew();
        while (!inCondition())
        {
            if (watch.Elapsed.TotalSeconds > inSeconds)
                throw new TimeoutException($"Waited {inSeconds} s for {inWhat}, and it never happened.");
            inSession.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps until the condition holds. Frames without a web request in flight count against
    /// <paramref name="inMaxFrames"/>; while one is, the test sleeps a moment after each frame and
    /// only the wall-time bound counts, since the answer comes in real time.
    /// </summary>
    public static void StepUntil(EngineSession inSession, Func<bool> inCondition, int inMaxFrames, string inWhat, double inSeconds = HANG_SECONDS)
    {
        var watch = Stopwatch.StartNew();
        int counted = 0;
        while (!inCondition())
        {
            if (counted >= inMaxFrames)
                throw new TimeoutException($"Waited {inMaxFrames} frames for {inWhat}, and it never held.");
            if (watch.Elapsed.TotalSeconds > inSeconds)
                throw new TimeoutException($"Waited {inSeconds} s for {inWhat}, and it never held.");
            Step(inSession);
            if (!InFlight)
                counted++;
        }
    }

    /// <summary>
    /// Steps until no web request has been in flight for <paramref name="inQuietFrames"/> frames in a
    /// row, so that "no further call was made" is read only once any call an answer sets off would
    /// have been made. Frames in flight do not count against <paramref name="inMaxFrames"/>.
    /// </summary>
    public static void StepUntilQuiet(EngineSession inSession, int inQuietFrames, int inMaxFrames, string inWhat, double inSeconds = HANG_SECONDS)
    {
        var watch = Stopwatch.StartNew();
        int counted = 0;
        int quiet = 0;
        while (quiet < inQuietFrames)
        {
            if (counted >= inMaxFrames + inQuietFrames)
                throw new TimeoutException($"Waited {inMaxFrames} frames for {inWhat}, and calls never stopped.");
            if (watch.Elapsed.TotalSeconds > inSeconds)
                throw new TimeoutException($"Waited {inSeconds} s for {inWhat}, and calls never stopped.");
            Step(inSession);
            if (InFlight)
            {
                quiet = 0;
                continue;
            }
            counted++;
            quiet++;
        }
    }

    /// <summary>One frame; while a web request is in flight, a moment of real time after it.</summary>
    public static void Step(EngineSession inSession)
    {
        inSession.Step();
        if (InFlight)
            Thread.Sleep(1);
    }

    /// <summary>Whether a web request of the running engine waits for its answer.</summary>
    public static bool InFlight => Engine.IsRunning && Engine.Current.System<WebRequestSystem>().InFlightCount > 0;
}
