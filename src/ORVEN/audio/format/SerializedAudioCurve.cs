/*
 * Converts between the engine's curve and a serializable list of keys. For writing, build it from
 * an AnimationCurve and call Serialize; for reading, create it empty, call Serialize and then
 * GenerateCurve. The nested Keyframe struct moves the values between the two key types.
 */
using Stage;
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>The stored form of an engine keyframed curve.</summary>
public class SerializedAudioCurve : ISerializedObject
{
    private Keyframe[]? m_Keyframes;

    public SerializedAudioCurve()
    {
    }

    public SerializedAudioCurve(AnimationCurve inCurve)
    {
        m_Keyframes = new Keyframe[inCurve.Length];
        // The array elements are structs that start zeroed and are filled in place. TangentMode is
        // not set by CopyFrom, so it stays 0 here.
        for (int i = 0; i < m_Keyframes.Length; i++)
            m_Keyframes[i].CopyFrom(inCurve[i]);
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Array("keyframes", ref m_Keyframes);
    }

    public AnimationCurve GenerateCurve()
    {
        var curve = new AnimationCurve();
        // With no key list, after the empty constructor or a null read, the result is a curve
        // without keys.
        if (m_Keyframes == null)
            return curve;
        foreach (Keyframe key in m_Keyframes)
        {
            // The qualified name is needed because the nested Keyframe hides the engine's type
            // inside this class.
            Stage.Keyframe engineKey = default;
            key.CopyTo(ref engineKey);
            curve.AddKey(engineKey);
        }
        return curve;
    }

    /// <summary>
    /// One stored key. The tangent mode is kept for the authoring tool; the engine's keys have
    /// none and the curve's shape does not depend on it.
    /// </summary>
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

        public void CopyFrom(Stage.Keyframe inKey)
        {
            Time = inKey.Time;
            Value = inKey.Value;
            InTangent = inKey.InTangent;
            OutTangent = inKey.OutTangent;
        }

        /// <summary>
        /// Sets four fields and leaves anything else in the engine key as the caller had it.
        /// </summary>
        public readonly void CopyTo(ref Stage.Keyframe ioKey)
        {
            ioKey.Time = Time;
            ioKey.Value = Value;
            ioKey.InTangent = InTangent;
            ioKey.OutTangent = OutTangent;
        }
    }
}
