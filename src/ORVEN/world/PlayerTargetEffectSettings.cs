using System.Numerics;
using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.World;

/// <summary>How the tap-target circle marks a clickable object, and how the player faces it on arrival.</summary>
public sealed class PlayerTargetEffectSettings : SceneComponent
{
    /// <summary>Where the circle sits; the object itself when none.</summary>
    public Transform? TargetAnchor;
    public Vector3 Offset;
    public int SortingOrder;
    public float SizeScale = 1f;
    public float DurationScale = 1f;

    /// <summary>The facing on arrival; Invalid turns the player towards the object.</summary>
    public AvatarOrientation TargetOrientation;
}
