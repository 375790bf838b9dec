namespace ORVEN.World.Avatar;

/// <summary>The one place that maps a side to the front or back half of a side pair.</summary>
internal static class AvatarSides
{
    public static T Pick<T>(AvatarSide inSide, T inFront, T inBack) => inSide switch
    {
        AvatarSide.Front => inFront,
        AvatarSide.Back => inBack,
        _ => throw Unrecognized(inSide),
    };

    public static ref T Pick<T>(AvatarSide inSide, ref T ioFront, ref T ioBack)
    {
        if (inSide == AvatarSide.Front)
            return ref ioFront;
        if (inSide == AvatarSide.Back)
            return ref ioBack;
        throw Unrecognized(inSide);
    }

    private static ArgumentException Unrecognized(AvatarSide inSide) => new("Unrecognized side " + inSide);
}
