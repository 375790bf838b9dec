/*
 * Pairs a front and a back sprite, selected by side; either may be null, which
 * RegionData.ValidatePart reports as a missing drawing.
 */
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
        readonly get => AvatarSides.Pick(inSide, Front, Back);
        set => AvatarSides.Pick(inSide, ref Front, ref Back) = value;
    }
}
