namespace ORVEN.World.Avatar;

/// <summary>Rotations in degrees about the depth axis, per side.</summary>
public struct FloatData
{
    public float Front;
    public float Back;

    public FloatData(float inFront, float inBack)
    {
        Front = inFront;
        Back = inBack;
    }

    public float this[AvatarSide inSide]
    {
        readonly get => AvatarSides.Pick(inSide, Front, Back);
        set => AvatarSides.Pick(inSide, ref Front, ref Back) = value;
    }
}
