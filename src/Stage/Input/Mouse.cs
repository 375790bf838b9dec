using System.Numerics;

namespace Stage.Input;

/// <summary>
/// The mouse of the running engine: position in pixels from the lower left, buttons 0 to 2 held
/// or going down or up in this frame. Scripted with <see cref="Move"/>, <see cref="Press"/>,
/// <see cref="Release"/> and <see cref="Click"/>; what is scripted lands in the next frame.
/// </summary>
public static class Mouse
{
    private static PointerInputSystem System => Engine.Current.System<PointerInputSystem>();

    public static Vector2 Position => Engine.IsRunning ? System.MousePosition : Vector2.Zero;

    /// <summary>Whether the mouse has appeared at all; a headless run starts without one.</summary>
    public static bool Present => Engine.IsRunning && System.MousePresent;

    public static bool GetButton(int inButton) => Engine.IsRunning && System.GetButton(inButton);

    public static bool GetButtonDown(int inButton) => Engine.IsRunning && System.GetButtonDown(inButton);

    public static bool GetButtonUp(int inButton) => Engine.IsRunning && System.GetButtonUp(inButton);

    public static Vector2 ScrollDelta => Engine.IsRunning ? System.MouseScrollDelta : Vector2.Zero;

    /// <summary>Turns the wheel in the next frame; positive y scrolls up.</summary>
    public static void Scroll(Vector2 inDelta) => System.Queue(0, PointerInputSystem.Kind.MouseScroll, 0, inDelta);

    public static void Move(Vector2 inPosition) => System.Queue(0, PointerInputSystem.Kind.MouseMove, 0, inPosition);

    public static void Press(int inButton = 0) => System.Queue(0, PointerInputSystem.Kind.MouseDown, Checked(inButton), default);

    public static void Release(int inButton = 0) => System.Queue(0, PointerInputSystem.Kind.MouseUp, Checked(inButton), default);

    /// <summary>Moves there and presses in the next frame, releases in the one after.</summary>
    public static void Click(Vector2 inPosition, int inButton = 0)
    {
        PointerInputSystem system = System;
        system.Queue(0, PointerInputSystem.Kind.MouseMove, 0, inPosition);
        system.Queue(0, PointerInputSystem.Kind.MouseDown, Checked(inButton), default);
        system.Queue(1, PointerInputSystem.Kind.MouseUp, inButton, default);
    }

    private static int Checked(int inButton) =>
        (uint)inButton < PointerInputSystem.BUTTON_COUNT ? inButton : throw new ArgumentOutOfRangeException(nameof(inButton), "Mouse buttons are 0, 1 and 2.");
}
