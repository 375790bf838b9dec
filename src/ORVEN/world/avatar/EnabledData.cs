/*
 * Pairs a front and a back flag and selects one by side through AvatarSides, which throws
 * ArgumentException for an undefined side.
 */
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
        readonly get => AvatarSides.Pick(inSide, Front, Back);
        set => AvatarSides.Pick(inSide, ref Front, ref Back) = value;
    }
}
