/*
 * Bundles the tracks of one event variant with its conditions and actions. Serialize handles just
 * those three lists, while CopyFrom also carries the name and comments and copies each list record
 * by record.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class EventVariantData : ISerializedObject, ISerializedVersion, ICopyableRecord<EventVariantData>
{
    /// <summary>
    /// Name and Comments are not passed to the serializer, so after reading a new record they are
    /// still empty.
    /// </summary>
    public string Name = string.Empty;
    public string Comments = string.Empty;
    public ActionData[] Actions = System.Array.Empty<ActionData>();
    public ConditionData[] Conditions = System.Array.Empty<ConditionData>();
    public TrackData[] Tracks = System.Array.Empty<TrackData>();

    public ushort Version => 1;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Array("actions", ref Actions!);
        ioSerializer.Array("conditions", ref Conditions!);
        ioSerializer.Array("tracks", ref Tracks!);
        if (ioSerializer.IsReading)
        {
            Actions ??= System.Array.Empty<ActionData>();
            Conditions ??= System.Array.Empty<ConditionData>();
            Tracks ??= System.Array.Empty<TrackData>();
        }
    }

    /// <summary>
    /// The single default track lists no sample ids yet.
    /// </summary>
    public static EventVariantData CreateDefault() => new()
    {
        Name = "Default",
        Tracks = new[] { TrackData.CreateDefault() },
    };

    public void CopyFrom(EventVariantData inSource)
    {
        Name = inSource.Name;
        Comments = inSource.Comments;
        Actions = ResourceData.CopyArray(inSource.Actions)!;
        Conditions = ResourceData.CopyArray(inSource.Conditions)!;
        Tracks = ResourceData.CopyArray(inSource.Tracks)!;
    }
}
