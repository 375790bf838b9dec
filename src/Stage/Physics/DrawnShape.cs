namespace Stage.Physics;

/// <summary>
/// Marks an object whose drawings are the click shape of a collider (<see cref="BoxCollider.Drawing"/>).
/// The drawings under it belong to that shape and to no shape of an object above it, so a figure
/// carried by another (a bubble over a head) answers for itself.
/// </summary>
public sealed class DrawnShape : SceneComponent
{
}
