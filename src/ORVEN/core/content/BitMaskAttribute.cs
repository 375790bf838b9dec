namespace ORVEN.Core.Content;

/// <summary>Marks an enumeration field that is edited as a bit mask. No run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BitMaskAttribute : Attribute;
