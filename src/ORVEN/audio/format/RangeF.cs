/*
 * Pairs two floats, stored as min and then max. Nothing orders or checks them, so Min may exceed
 * Max if a caller or a file says so.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>A minimum and a maximum; an unversioned value record.</summary>
public struct RangeF : ISerializedObject
{
    public float Min;
    public float Max;

    public RangeF(float inMin, float inMax)
    {
        Min = inMin;
        Max = inMax;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("min", ref Min);
        ioSerializer.Serialize("max", ref Max);
    }

    public override readonly string ToString() => Min + ".." + Max;
}
