using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>One target value per state of a state parameter.</summary>
public class StateChangeData : ISerializedObject, ISerializedVersion, ICopyableRecord<StateChangeData>
{
    public int ParamID;
    public RealtimeParamTarget Target;
    public float[] Values = System.Array.Empty<float>();

    public ushort Version => 1;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("paramID", ref ParamID);
        ioSerializer.Enum("target", ref Target);
        ioSerializer.Array("values", ref Values!);
        if (ioSerializer.IsReading)
            Values ??= System.Array.Empty<float>();
    }

    /// <summary>
    /// The value for a state index. An index outside the list (a record with fewer values than
    /// its parameter has states) gives the neutral value of the target instead of failing the mix.
    /// </summary>
    public float GetTargetValue(int inState)
    {
        if ((uint)inState < (uint)Values.Length)
            return Values[inState];
        return Target is RealtimeParamTarget.Volume or RealtimeParamTarget.Pitch or RealtimeParamTarget.TimeScale ? 1f : 0f;
    }

    public static StateChangeData CreateDefault() => new() { Target = RealtimeParamTarget.Volume };

    public void CopyFrom(StateChangeData inSource)
    {
        ParamID = inSource.ParamID;
        Target = inSource.Target;
        Values = (float[])inSource.Values?.Clone()!;
    }
}
