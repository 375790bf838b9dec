/*
 * Pairs a front and a back position; the indexer's setter writes through a reference to the chosen
 * field, leaving the other side unchanged.
 */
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
        readonly get => AvatarSides.Pick(inSide, Front, Back);
        set => AvatarSides.Pick(inSide, ref Front, ref Back) = value;
    }
}
