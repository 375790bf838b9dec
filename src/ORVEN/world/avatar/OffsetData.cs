using System.Numerics;

namespace ORVEN.World.Avatar;

/// <summary>Local positions (world units) of a mount, per side.</summary>
public struct OffsetData
{
    public Vector3 Front;
    public Vector3 Back;

    public OffsetData(Vector3 inFront, Vector3 inBack)
    {
        Front = inFront;
        Back = inBack;
    }

    public Vector3 this[AvatarSide inSide]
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
