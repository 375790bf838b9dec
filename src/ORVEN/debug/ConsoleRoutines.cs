using System.Collections;
using Stage;
using Stage.Routines;

namespace ORVEN.Debug;

/// <summary>
/// The console's routines run on the engine's own frame mechanism, which ignores the global pause:
/// the console must still act while it holds the game paused.
/// </summary>
internal static class ConsoleRoutines
{
    public static Routine StartNative(SceneComponent inHost, IEnumerator inSteps) => Routine.Start(inHost, inSteps);

    public static object? WaitEndOfFrame() => null;
}
