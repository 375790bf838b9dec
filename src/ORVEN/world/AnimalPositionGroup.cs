using Stage;

namespace ORVEN.World;

/// <summary>
/// One place for a pet. It can be used while it is active and enabled and, when it depends on an
/// object (an upgrade's furniture), while that object is active in the scene. Without random facing
/// the pet faces the way of the place's own x scale.
/// </summary>
public sealed class AnimalPositionGroup : SceneComponent
{
    /// <summary>Read by nobody: the manager keeps cat and dog places apart.</summary>
    public AnimalCtrl.AnimalType Type;
    public Transform? DependsOn;
    public bool RandomizeFacing = true;
    public int SortingOrder = 1;

    public bool IsUsable => IsActiveAndEnabled && (DependsOn == null || DependsOn.SceneObject.ActiveInHierarchy);
}
