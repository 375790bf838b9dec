/*
 * Holds one variant action as a kind, a delay and two number lists. The same Serialize call
 * sequence serves reading and writing, so a change to it affects both.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>A variant action: read and kept with its variant, never run.</summary>
public class ActionData : ISerializedObject, ISerializedVersion, ICopyableRecord<ActionData>
{
    public ActionType Type;
    public float Delay;
    public int[] IntParams = System.Array.Empty<int>();
    public float[] FloatParams = System.Array.Empty<float>();

    public ushort Version => 1;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Enum("type", ref Type);
        ioSerializer.Serialize("delay", ref Delay);
        ioSerializer.Array("ints", ref IntParams!);
        ioSerializer.Array("floats", ref FloatParams!);
        // A list that comes back null from reading is replaced by an empty array.
        if (ioSerializer.IsReading)
        {
            IntParams ??= System.Array.Empty<int>();
            FloatParams ??= System.Array.Empty<float>();
        }
    }

    public void CopyFrom(ActionData inSource)
    {
        Type = inSource.Type;
        Delay = inSource.Delay;
        // Cloning gives the copy its own number arrays, so editing one record leaves the other
        // alone; a null list stays null.
        IntParams = (int[])inSource.IntParams?.Clone()!;
        FloatParams = (float[])inSource.FloatParams?.Clone()!;
    }
}
