namespace ORVEN.Messaging;

/// <summary>
/// A message type with its argument type fixed in the program text. The value is the same id as
/// the untyped <see cref="MsgType"/>; only the declaration's record ties it to T.
/// </summary>
public readonly struct MsgType<T> : IEquatable<MsgType>
{
    private readonly int m_Value;

    public MsgType(int inValue) => m_Value = inValue;

    public static implicit operator bool(MsgType<T> inType) => inType.m_Value != 0;
    public static implicit operator MsgType(MsgType<T> inType) => new(inType.m_Value);

    // The record's argument type is deliberately not compared with T.
    public static explicit operator MsgType<T>(MsgType inType) => new((int)inType);

    public override bool Equals(object? inOther) => inOther switch
    {
        MsgType untyped => (int)untyped == m_Value,
        MsgType<T> typed => typed.m_Value == m_Value,
        _ => false,
    };

    public override int GetHashCode() => m_Value;

    public override string ToString() => ((MsgType)this).ToString();

    public bool Equals(MsgType inOther) => (int)inOther == m_Value;
}
