namespace Stage.Serialization;

/// <summary>The serializer that walks the neutral record tree, in either direction.</summary>
internal sealed class TreeSerializer : Serializer
{
    public TreeSerializer(bool inReading, ObjectNode inRoot) : base(inReading, inRoot) { }
}
