/*
 * Compares one parameter's raw value with a fixed number. Serialize stores the parameter id, the
 * number and the comparison, and Evaluate looks the parameter up in the set it is given.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class ConditionData : ISerializedObject, ISerializedVersion, ICopyableRecord<ConditionData>
{
    public int ParamID;
    public float Value;
    public ComparisonType Comparison;

    public ushort Version => 1;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("paramId", ref ParamID);
        ioSerializer.Serialize("value", ref Value);
        ioSerializer.Enum("comparison", ref Comparison);
    }

    /// <summary>Plain float comparison: with a NaN only NotEqualTo passes.</summary>
    public bool Evaluate(AudioParamSet inParams)
    {
        // An id of 0 means no condition, so it passes without a lookup, whatever the other fields
        // hold.
        if (ParamID == 0)
            return true;
        float raw = inParams.GetRaw(ParamID);
        // The parameter is the left operand: GreaterThan with Value 3 passes for 4 but not for 3.
        // A number outside the enum throws.
        return Comparison switch
        {
            ComparisonType.EqualTo => raw == Value,
            ComparisonType.NotEqualTo => raw != Value,
            ComparisonType.GreaterThan => raw > Value,
            ComparisonType.GreaterThanOrEqualTo => raw >= Value,
            ComparisonType.LessThan => raw < Value,
            ComparisonType.LessThanOrEqualTo => raw <= Value,
            _ => throw new InvalidOperationException("Unknown condition type " + Comparison),
        };
    }

    public void CopyFrom(ConditionData inSource)
    {
        ParamID = inSource.ParamID;
        Value = inSource.Value;
        Comparison = inSource.Comparison;
    }
}
