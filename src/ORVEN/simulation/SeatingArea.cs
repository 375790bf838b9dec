using System.Numerics;
using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Simulation;

/// <summary>One seat in the office: where a client walks to before sitting, where it sits, and the way it faces seated.</summary>
public sealed class SeatingArea : SceneComponent
{
    public Transform? Entrance;
    public Transform? Seat;
    public AvatarOrientation Facing;

    /// <summary>Where a client stands before sitting: the entrance, or the seat's own place without one.</summary>
    public Vector3 EntrancePosition => Entrance == null ? Transform.Position : Entrance.Position;
}
