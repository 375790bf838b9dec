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
        readonly get => inSide switch
        {
            AvatarSide.Front => Front,
            AvatarSide.Back => Back,
            _ => throw new ArgumentException("Unrecognized side " + inSide),
        };
        set
        {
            switch (inSide)
            {
                case AvatarSide.Front: Front = value; break;
                case AvatarSide.Back: Back = value; break;
                default: throw new ArgumentException("Unrecognized side " + inSide);
            }
        }
    }
}
