namespace Stage.Serialization;

/// <summary>
/// A keyed record. The same method reads and writes: it passes each field to the serializer by key,
/// and asks <see cref="Serializer.IsReading"/> or <see cref="Serializer.ObjectVersion"/> where the two
/// directions or the stored versions differ.
/// </summary>
public interface ISerializedObject
{
    void Serialize(Serializer ioSerializer);
}
