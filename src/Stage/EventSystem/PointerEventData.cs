using System.Numerics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// One pointer (the mouse, id -1, or a finger by its id) as handlers see it: where it is, what it
/// is over and what it pressed. One instance per pointer is reused from frame to frame; the input
/// modules fill it. A world object's hit point is in <see cref="PointerCurrentRaycast"/>.
/// </summary>
public class PointerEventData : BaseEventData
{
    public const int MOUSE_ID = -1;
    public const int MOUSE_RIGHT_ID = -2;
    public const int MOUSE_MIDDLE_ID = -3;

    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(int inPointerId, EventSystem? inEventSystem = null) : base(inEventSystem) => PointerId = inPointerId;

    public int PointerId { get; }

    /// <summary>Pixels from the lower left of the screen.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The mouse button of a press, release or click (0 for touches).</summary>
    public int Button { get; set; }

    /// <summary>The object under the pointer that took the enter, or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press, or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the press went down on, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The click handler found at press time.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The previous press's object, for click counting.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>Objects that took an enter and have not yet had their exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The camera whose raycaster found what is under the pointer (null for overlay canvases).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The camera of the raycaster that found the entered object.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module != null ? PointerCurrentRaycast.Module.EventCamera : Camera;

    /// <summary>The camera of the raycaster that found the pressed object.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module != null ? PointerPressRaycast.Module.EventCamera : Camera;

    /// <summary>Whether the pointer is pressed now.</summary>
    public bool IsPressed { get; set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
