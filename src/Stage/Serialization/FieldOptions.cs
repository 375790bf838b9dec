namespace Stage.Serialization;

/// <summary>
/// How a key is treated: whether it may be absent (when it has no default) and how a form writes it.
/// A struct rather than an enum so that a literal 0 passed as a default value never binds to it.
/// Options combine with <c>|</c>.
/// </summary>
public readonly struct FieldOptions : IEquatable<FieldOptions>
{
    private readonly byte m_Bits;

    private FieldOptions(byte inBits) => m_Bits = inBits;

    /// <summary>The key is required: reading fails when it is absent.</summary>
    public static FieldOptions None => default;

    /// <summary>
    /// The key may be absent; then the field keeps the value it had before reading. An optional
    /// reference (string, record, array, list, map) that is null is not written at all.
    /// </summary>
    public static FieldOptions Optional => new(1);

    /// <summary>
    /// A number, enum or bool written as an attribute of its record where the form has attributes
    /// (XML); other forms store it as any other key. Reading takes it from either place.
    /// </summary>
    public static FieldOptions Attribute => new(2);

    public bool IsOptional => (m_Bits & 1) != 0;

    public bool IsAttribute => (m_Bits & 2) != 0;

    public static FieldOptions operator |(FieldOptions inA, FieldOptions inB) => new((byte)(inA.m_Bits | inB.m_Bits));
    public static bool operator ==(FieldOptions inA, FieldOptions inB) => inA.m_Bits == inB.m_Bits;
    public static bool operator !=(FieldOptions inA, FieldOptions inB) => inA.m_Bits != inB.m_Bits;

    public bool Equals(FieldOptions other) => m_Bits == other.m_Bits;
    public override bool Equals(object? obj) => obj is FieldOptions o && Equals(o);
    public override int GetHashCode() => m_Bits;
    public override string ToString() => m_Bits switch
    {
        0 => "None",
        1 => "Optional",
        2 => "Attribute",
        _ => "Optional, Attribute",
    };
}
