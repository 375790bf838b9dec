namespace Stage.Serialization;

/// <summary>The stored forms of a record tree. The numbers are stored in data and must not change.</summary>
public enum SerializerFormat
{
    JSON = 0,
    XML = 1,
    Binary = 2,
    /// <summary>The binary form, gzip-compressed.</summary>
    GZip = 3,
}
