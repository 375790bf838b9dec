using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>
/// Base of the five resource records. Only the id is stored; path and comments belong to the
/// authoring tool and are empty after reading.
/// </summary>
public abstract class ResourceData : ISerializedObject, ISerializedVersion, IComparable<ResourceData>
{
    public string Path = string.Empty;
    public int ID;
    public string Comments = string.Empty;

    public virtual void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref ID);
    }

    public virtual void GetChildResources(List<ResourceData> ioResources)
    {
    }

    public abstract ushort Version { get; }

    public abstract ResourceType ResourceType { get; }

    public int CompareTo(ResourceData? inOther) => string.CompareOrdinal(Path, inOther?.Path);

    public void CopyFrom(ResourceData inSource)
    {
        Path = inSource.Path;
        ID = inSource.ID;
        Comments = inSource.Comments;
    }

    /// <summary>Arrays of records are copied record by record; an absent list stays absent.</summary>
    internal static T[]? CopyArray<T>(T[]? inSource) where T : class, ICopyableRecord<T>, new()
    {
        if (inSource == null)
            return null;
        var copy = new T[inSource.Length];
        for (int i = 0; i < inSource.Length; i++)
        {
            T? source = inSource[i];
            if (source == null)
                continue;
            var record = new T();
            record.CopyFrom(source);
            copy[i] = record;
        }
        return copy;
    }

    /// <summary>
    /// The state changes (from version 2) and curves (from version 3) that close a bus or event
    /// record; records older than those versions read them as empty.
    /// </summary>
    internal static void SerializeMonitors(Serializer ioSerializer, ref StateChangeData[] ioStateChanges,
        ref RealtimeCurveData[] ioRealtimeCurves)
    {
        bool reading = ioSerializer.IsReading;
        if (!reading || ioSerializer.ObjectVersion >= 2)
            ioSerializer.Array("stateChanges", ref ioStateChanges!);
        if (!reading || ioSerializer.ObjectVersion >= 3)
            ioSerializer.Array("realtimeCurves", ref ioRealtimeCurves!);
        if (reading)
        {
            ioStateChanges ??= System.Array.Empty<StateChangeData>();
            ioRealtimeCurves ??= System.Array.Empty<RealtimeCurveData>();
        }
    }
}
