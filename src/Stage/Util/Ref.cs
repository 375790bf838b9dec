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

    /// <summary>False when empty, and when it holds an engine object that has been destroyed.</summary>
    public bool HasValue => Value is EngineObject o ? o != null : Value is not null;

    public void Clear() => Value = default!;

    public override string ToString() => Value?.ToString() ?? "null";
}
