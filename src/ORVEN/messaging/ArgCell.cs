namespace ORVEN.Messaging;

/// <summary>
/// The unboxed argument of an immediate typed delivery, carried beside its record: typed handlers
/// read the value as it was sent, and only a reader that needs the boxed form (a whole-message
/// handler, a requeue) makes the box, once per delivery. A cell lives for one delivery and goes
/// back to its type's pool afterwards, so a steady stream of changing values allocates nothing.
/// </summary>
internal abstract class ArgCell
{
    public abstract object? Box();
}

internal sealed class ArgCell<T> : ArgCell
{
    // Deliveries nest (a handler sends again), so each takes a cell of its own. A delivery that a
    // handler's error cuts short never hands its cell back; the pool then makes a new one.
    private static ArgCell<T>? s_Free;

    /// <summary>
    /// Whether T travels in a cell: a plain value type. A reference is its own box, and a nullable
    /// value boxes to its underlying type or to none, which a typed handler must see as it always did.
    /// </summary>
    public static readonly bool Carries = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null;

    private ArgCell<T>? m_Next;
    public T Value = default!;

    public static ArgCell<T> Rent(T inValue)
    {
        ArgCell<T>? cell = s_Free;
        if (cell != null)
            s_Free = cell.m_Next;
        else
            cell = new ArgCell<T>();
        cell.Value = inValue;
        return cell;
    }

    public static void Return(ArgCell<T> inCell)
    {
        inCell.Value = default!;
        inCell.m_Next = s_Free;
        s_Free = inCell;
    }

    public override object? Box() => ArgBox<T>.Of(Value);
}
