namespace Stage.Serialization;

/// <summary>
/// A record with a version of its own. The writer stores it with the record's keys; while the record
/// is read, <see cref="Serializer.ObjectVersion"/> is the stored one.
/// </summary>
public interface ISerializedVersion
{
    ushort Version { get; }
}
