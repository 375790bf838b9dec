namespace Stage.Input;

/// <summary>
/// The keyboard of the running engine: keys held, keys that went down or up in this frame, and the
/// text typed in this frame. Tests and the automatic player script it with <see cref="Press"/>,
/// <see cref="Release"/>, <see cref="Tap"/> and <see cref="Type"/>; everything scripted lands in
/// the input phase of the next frame. Without a running engine no key is ever down.
/// </summary>
public static class Keyboard
{
    public static bool GetKey(KeyCode inKey) => Engine.IsRunning && Engine.Current.System<KeyboardSystem>().GetKey(inKey);

    public static bool GetKeyDown(KeyCode inKey) => Engine.IsRunning && Engine.Current.System<KeyboardSystem>().GetKeyDown(inKey);

    public static bool GetKeyUp(KeyCode inKey) => Engine.IsRunning && Engine.Current.System<KeyboardSystem>().GetKeyUp(inKey);

    /// <summary>Text typed in this frame: '\b' for backspace, '\n' for return.</summary>
    public static string InputString => Engine.IsRunning ? Engine.Current.System<KeyboardSystem>().InputString : string.Empty;

    public static void Press(KeyCode inKey) => Engine.Current.System<KeyboardSystem>().Press(inKey);

    public static void Release(KeyCode inKey) => Engine.Current.System<KeyboardSystem>().Release(inKey);

    public static void Tap(KeyCode inKey) => Engine.Current.System<KeyboardSystem>().Tap(inKey);

    public static void Type(string inText) => Engine.Current.System<KeyboardSystem>().Type(inText);
}
