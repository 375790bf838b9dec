namespace Stage.Serialization;

/// <summary>
/// The one error of reading: malformed, truncated or hostile data, a missing required key, a value of
/// the wrong kind. Anything else a record throws while it is read is wrapped in one of these.
/// </summary>
public sealed class SerializerException : Exception
{
    public SerializerException(string inMessage) : base(inMessage) { }

    public SerializerException(string inMessage, Exception? inInner) : base(inMessage, inInner) { }

    public SerializerException(string inMessage, string? inKey, Type? inRecordType) : base(inMessage)
    {
        Key = inKey;
        RecordType = inRecordType;
    }

    /// <summary>The key being read when the error was found, when there was one.</summary>
    public string? Key { get; }

    /// <summary>The record being read when the error was found, when there was one.</summary>
    public Type? RecordType { get; }
}
