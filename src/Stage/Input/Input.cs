/*
 * Forwards static reads to the InputState system of the current engine and keeps no state of its
 * own. The answers change when that system's Step runs, so repeated reads between two steps agree.
 * Events queued through Script show up here after a later step.
 */
using System.Numerics;

namespace Stage;

/// <summary>The running engine's input of this frame (see <see cref="InputState"/>).</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, so callers follow a change of Engine.Current instead of
    /// holding on to an old engine's state.
    /// </summary>
    private static InputState State => InputState.Current;

    /// <summary>Queues scripted input for the coming frames.</summary>
    public static InputScript Script => State.Script;

    public static Vector2 MousePosition => State.MousePosition;

    public static bool MousePresent => State.MousePresent;

    public static bool GetMouseButton(int inButton) => State.GetMouseButton(inButton);

    public static bool GetMouseButtonDown(int inButton) => State.GetMouseButtonDown(inButton);

    public static bool GetMouseButtonUp(int inButton) => State.GetMouseButtonUp(inButton);

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int inIndex) => State.GetTouch(inIndex);

    public static bool GetKey(KeyCode inKey) => State.GetKey(inKey);

    public static bool GetKeyDown(KeyCode inKey) => State.GetKeyDown(inKey);

    public static bool GetKeyUp(KeyCode inKey) => State.GetKeyUp(inKey);

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static string InputString => State.InputString;
}
