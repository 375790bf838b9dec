namespace ORVEN.Messaging;

/// <summary>Marks a message-type field whose picker offers only the types of the field's own object.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LimitToSelf : Attribute
{
}
