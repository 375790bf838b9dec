namespace ORVEN.World.Avatar;

/// <summary>Which drawing of a part is shown.</summary>
public enum AvatarSide
{
    Front = 0,
    Back = 1,
}
