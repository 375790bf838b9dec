namespace Stage.Util;

/// <summary>
/// A settable cell: a routine that produces a value fills the cell its caller handed in, since
/// an iterator cannot have out parameters.
/// </summary>
public sealed class Ref<T>
{
    public Ref() { }

    public Ref(T inValue) => Value = inValue;

    public T Value { get; set; } = default!;

    public bool HasValue => Value is not null;

    public void Clear() => Value = default!;

    public override string ToString() => Value?.ToString() ?? "null";
}
