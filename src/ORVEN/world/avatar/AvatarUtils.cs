namespace ORVEN.World.Avatar;

public static class AvatarUtils
{
    /// <summary>West and North show the back drawings; everything else, out-of-range values included, the front.</summary>
    public static AvatarSide GetSide(AvatarOrientation inOrientation) =>
        inOrientation == AvatarOrientation.West || inOrientation == AvatarOrientation.North
            ? AvatarSide.Back
            : AvatarSide.Front;
}
