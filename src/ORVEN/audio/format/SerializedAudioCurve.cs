using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>The stored form of an engine keyframed curve.</summary>
public class SerializedAudioCurve : ISerializedObject
{
    private Keyframe[]? m_Keyframes;

    public SerializedAudioCurve()
    {
    }

    public SerializedAudioCurve(KeyframeCurve inCurve)
    {
        m_Keyframes = new Keyframe[inCurve.Length];
        for (int i = 0; i < m_Keyframes.Length; i++)
            m_Keyframes[i].CopyFrom(inCurve[i]);
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Array("keyframes", ref m_Keyframes);
    }

    public KeyframeCurve GenerateCurve()
    {
        var curve = new KeyframeCurve();
        if (m_Keyframes == null)
            return curve;
        foreach (Keyframe key in m_Keyframes)
        {
            KeyframeCurve.Key engineKey = default;
            key.CopyTo(ref engineKey);
            curve.AddKey(engineKey);
        }
        return curve;
    }

    public struct Keyframe : ISerializedObject
    {
        public float Time;
        public float Value;
        public float InTangent;
        public float OutTangent;
        public int TangentMode;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("time", ref Time);
            ioSerializer.Serialize("value", ref Value);
            ioSerializer.Serialize("inTangent", ref InTangent);
            ioSerializer.Serialize("outTangent", ref OutTangent);
            ioSerializer.Serialize("tangentMode", ref TangentMode);
        }

        public void CopyFrom(KeyframeCurve.Key inKey)
        {
            Time = inKey.Time;
            Value = inKey.Value;
            InTangent = inKey.InTangent;
            OutTangent = inKey.OutTangent;
            TangentMode = inKey.TangentMode;
        }

        public readonly void CopyTo(ref KeyframeCurve.Key ioKey)
        {
            ioKey.Time = Time;
            ioKey.Value = Value;
            ioKey.InTangent = InTangent;
            ioKey.OutTangent = OutTangent;
            ioKey.TangentMode = TangentMode;
        }
    }
}
