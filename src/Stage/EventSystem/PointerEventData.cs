using System.Numerics;
using Stage.Physics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// One pointer (the mouse, id -1, or a finger by its id) as handlers see it: where it is, what it
/// is over and what it pressed. One instance per pointer is reused from frame to frame.
/// </summary>
public sealed class PointerEventData
{
    public const int MOUSE_ID = -1;

    internal PointerEventData(int inPointerId) => PointerId = inPointerId;

    public int PointerId { get; }

    /// <summary>Pixels from the lower left of the screen.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The mouse button of a press, release or click (0 for touches).</summary>
    public int Button { get; internal set; }

    /// <summary>The object under the pointer, or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press, or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The ray hit under the pointer now; valid while <see cref="HasHit"/>.</summary>
    public RaycastHit Hit { get; internal set; }

    public bool HasHit { get; internal set; }

    /// <summary>The camera whose raycaster found <see cref="Hit"/>.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The world point under the pointer (valid while <see cref="HasHit"/>).</summary>
    public Vector3 WorldPosition => Hit.Point;

    /// <summary>Whether the pointer is pressed now.</summary>
    public bool IsPressed { get; internal set; }
}
