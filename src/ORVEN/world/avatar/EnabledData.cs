namespace ORVEN.World.Avatar;

/// <summary>Whether something is drawn, per side.</summary>
public struct EnabledData
{
    public bool Front;
    public bool Back;

    public EnabledData(bool inFront, bool inBack)
    {
        Front = inFront;
        Back = inBack;
    }

    public bool this[AvatarSide inSide]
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
