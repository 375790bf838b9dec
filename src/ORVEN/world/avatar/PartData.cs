using Stage.Rendering;

namespace ORVEN.World.Avatar;

/// <summary>Two drawings of one part, front and back.</summary>
public struct PartData
{
    public Sprite? Front;
    public Sprite? Back;

    public PartData(Sprite? inFront, Sprite? inBack)
    {
        Front = inFront;
        Back = inBack;
    }

    public Sprite? this[AvatarSide inSide]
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
