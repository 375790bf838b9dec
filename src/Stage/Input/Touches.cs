using System.Numerics;

namespace Stage.Input;

/// <summary>
/// The fingers on the screen of the running engine. Scripted with <see cref="Begin"/>,
/// <see cref="Move"/>, <see cref="End"/> and <see cref="Tap"/>; what is scripted lands in the next frame.
/// </summary>
public static class Touches
{
    private static PointerInputSystem System => Engine.Current.System<PointerInputSystem>();

    public static int Count => Engine.IsRunning ? System.TouchCount : 0;

    /// <summary>Whether more than one finger is tracked at a time; on for every new engine.</summary>
    public static bool MultiTouchEnabled
    {
        get => System.MultiTouchEnabled;
        set => System.MultiTouchEnabled = value;
    }

    public static Touch Get(int inIndex) => System.GetTouch(inIndex);

    public static void Begin(int inFinger, Vector2 inPosition) => System.Queue(0, PointerInputSystem.Kind.TouchBegin, inFinger, inPosition);

    public static void Move(int inFinger, Vector2 inPosition) => System.Queue(0, PointerInputSystem.Kind.TouchMove, inFinger, inPosition);

    public static void End(int inFinger) => System.Queue(0, PointerInputSystem.Kind.TouchEnd, inFinger, default);

    /// <summary>A finger down in the next frame and up in the one after.</summary>
    public static void Tap(Vector2 inPosition, int inFinger = 0)
    {
        PointerInputSystem system = System;
        system.Queue(0, PointerInputSystem.Kind.TouchBegin, inFinger, inPosition);
        system.Queue(1, PointerInputSystem.Kind.TouchEnd, inFinger, default);
    }
}
