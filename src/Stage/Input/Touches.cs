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

    /// <summary>Whether the device has a touch screen; off for every new engine.</summary>
    public static bool Supported
    {
        get => Engine.IsRunning && System.TouchSupported;
        set => System.TouchSupported = value;
    }

    public static Touch Get(int inIndex) => System.GetTouch(inIndex);

    public static void Begin(int inFinger, Vector2 inPosition, TouchType inType = TouchType.Direct) =>
        System.Queue(0, PointerInputSystem.Kind.TouchBegin, inFinger, inPosition, inType);

    public static void Move(int inFinger, Vector2 inPosition) => System.Queue(0, PointerInputSystem.Kind.TouchMove, inFinger, inPosition);

    public static void End(int inFinger) => System.Queue(0, PointerInputSystem.Kind.TouchEnd, inFinger, default);

    /// <summary>A finger down in the next frame and up in the one after.</summary>
    public static void Tap(Vector2 inPosition, int inFinger = 0, TouchType inType = TouchType.Direct)
    {
        PointerInputSystem system = System;
        system.Queue(0, PointerInputSystem.Kind.TouchBegin, inFinger, inPosition, inType);
        system.Queue(1, PointerInputSystem.Kind.TouchEnd, inFinger, default);
    }
}
