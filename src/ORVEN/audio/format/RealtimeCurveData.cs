/*
 * Links a parameter to a mix value through an engine curve. The engine curve itself is not
 * serialized: writing converts it to a SerializedAudioCurve and reading converts it back.
 */
using Stage;
using Stage.Routines;
using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>A curve from a parameter's raw value to one mixable value.</summary>
public class RealtimeCurveData : ISerializedObject, ISerializedVersion, ICopyableRecord<RealtimeCurveData>
{
    public int ParamID;
    public RealtimeParamTarget Target;
    public AnimationCurve Curve = new();

    public ushort Version => 1;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("paramID", ref ParamID);
        ioSerializer.Enum("target", ref Target);
        // Reading fills an empty stored curve and then builds the engine curve from it; a null
        // result gives a curve with no keys.
        if (ioSerializer.IsReading)
        {
            SerializedAudioCurve? curve = new SerializedAudioCurve();
            ioSerializer.Object("curve", ref curve);
            Curve = curve != null ? curve.GenerateCurve() : new AnimationCurve();
        }
        else
        {
            SerializedAudioCurve? curve = new SerializedAudioCurve(Curve);
            ioSerializer.Object("curve", ref curve);
        }
    }

    public static RealtimeCurveData CreateDefault() => new()
    {
        ParamID = 0,
        Target = RealtimeParamTarget.Volume,
        Curve = AnimationCurve.Linear(0f, 1f, 1f, 1f),
    };

    public void CopyFrom(RealtimeCurveData inSource)
    {
        ParamID = inSource.ParamID;
        Target = inSource.Target;
        // Going through the stored form builds a new curve from the keys, so the two records do
        // not share one.
        Curve = new SerializedAudioCurve(inSource.Curve).GenerateCurve();
    }
}
