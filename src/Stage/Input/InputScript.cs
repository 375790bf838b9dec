using System.Numerics;

namespace Stage;

/// <summary>
/// Scripted input for tests and the automatic player: each call queues events for the next
/// frame's input phase (or a later one), the way a person's hand would produce them. A click
/// presses in one frame and releases in the next; a tap does the same with a finger.
/// </summary>
public readonly struct InputScript
{
    private readonly InputState m_State;

    internal InputScript(InputState inState) => m_State = inState;

    private InputScript Queue(int inOffset, InputState.Kind inKind, int inCode = 0, Vector2 inPosition = default, string? inText = null)
    {
        m_State.Queue(inOffset, new InputState.Event { Kind = inKind, Code = inCode, Position = inPosition, Text = inText });
        return this;
    }

    public InputScript MoveMouse(Vector2 inPosition, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.MouseMove, 0, inPosition);

    public InputScript PressMouse(int inButton = 0, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.MouseDown, CheckButton(inButton));

    public InputScript ReleaseMouse(int inButton = 0, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.MouseUp, CheckButton(inButton));

    /// <summary>Moves there and presses in the next frame, releases in the one after.</summary>
    public InputScript Click(Vector2 inPosition, int inButton = 0) =>
        MoveMouse(inPosition).PressMouse(inButton).ReleaseMouse(inButton, 1);

    public InputScript BeginTouch(int inFinger, Vector2 inPosition, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.TouchBegin, inFinger, inPosition);

    public InputScript MoveTouch(int inFinger, Vector2 inPosition, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.TouchMove, inFinger, inPosition);

    public InputScript EndTouch(int inFinger, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.TouchEnd, inFinger);

    /// <summary>A finger down in the next frame and up in the one after.</summary>
    public InputScript Tap(Vector2 inPosition, int inFinger = 0) => BeginTouch(inFinger, inPosition).EndTouch(inFinger, 1);

    public InputScript PressKey(KeyCode inKey, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.KeyDown, (int)inKey);

    public InputScript ReleaseKey(KeyCode inKey, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.KeyUp, (int)inKey);

    public InputScript TapKey(KeyCode inKey) => PressKey(inKey).ReleaseKey(inKey, 1);

    /// <summary>Text typed in the next frame.</summary>
    public InputScript Type(string inText, int inFrameOffset = 0) => Queue(inFrameOffset, InputState.Kind.Text, 0, default, inText);

    private static int CheckButton(int inButton) =>
        (uint)inButton < 3 ? inButton : throw new ArgumentOutOfRangeException(nameof(inButton), "Mouse buttons are 0, 1 and 2.");
}
