using ORVEN.World.Avatar;
using Stage;

namespace ORVEN.Simulation;

/// <summary>One seat in the office: where a client walks to before sitting, where it sits, and the way it faces seated.</summary>
public sealed class SeatingArea : SceneComponent
{
    public Transform? Entrance;
    public Transform? Seat;
    public AvatarOrientation Facing;
}
