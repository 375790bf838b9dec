namespace ORVEN.World.Avatar;

/// <summary>The facing of a character.</summary>
public enum AvatarOrientation
{
    Invalid = 0,
    East = 1,
    South = 2,
    West = 3,
    North = 4,
}
