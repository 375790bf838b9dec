using System.Collections;

namespace Stage.Routines;

public static class RoutineExtensions
{
    /// <summary>Starts a routine hosted on this component.</summary>
    public static Routine StartRoutine(this SceneComponent inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.Start(inHost, inSteps);

    /// <summary>Stops the routine in <paramref name="ioSlot"/> and starts the new one there, hosted here.</summary>
    public static Routine ReplaceRoutine(this SceneComponent inHost, ref Routine ioSlot, IEnumerator inSteps) =>
        Routine.Replace(ref ioSlot, inHost, inSteps);

    /// <summary>
    /// Calls <paramref name="inTick"/> after <paramref name="inDelay"/> host seconds, then every
    /// <paramref name="inInterval"/> seconds until the returned routine is stopped or the host goes.
    /// </summary>
    public static Routine StartRepeating(this SceneComponent inHost, Action inTick, float inDelay, float inInterval) =>
        Engine.Current.Routines.Start(inHost, new RepeatingTimer(inTick, inDelay, inInterval));
}
