namespace ORVEN.Messaging;

/// <summary>
/// Marks a message-type field of scene data for type pickers: a type qualifies when its flags hold
/// every bit of <see cref="FilterAll"/> and at least one of <see cref="FilterAny"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FilterByFlag : Attribute, IEquatable<FilterByFlag>
{
    public readonly MsgFlags FilterAll;
    public readonly MsgFlags FilterAny;

    public FilterByFlag(MsgFlags inFilterAll, MsgFlags inFilterAny)
    {
        FilterAll = inFilterAll;
        FilterAny = inFilterAny;
    }

    public override bool Equals(object? inOther) => inOther is FilterByFlag other && Equals(other);

    public override int GetHashCode() => (int)FilterAll;

    public bool Equals(FilterByFlag? inOther) => inOther != null && inOther.FilterAll == FilterAll && inOther.FilterAny == FilterAny;
}
