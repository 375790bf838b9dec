using System.Runtime.CompilerServices;

namespace ORVEN.Messaging;

/// <summary>
/// The unboxed argument of an immediate typed delivery, carried beside its record: typed handlers
/// read the value as it was sent, and only a reader that needs the boxed form (a whole-message
/// handler, a requeue) makes the box, once per delivery. A cell lives for one delivery, so a
/// steady stream of changing values allocates nothing.
/// </summary>
internal abstract class ArgCell
{
    public abstract object? Box();
}

internal sealed class ArgCell<T> : ArgCell
{
    /// <summary>
    /// Whether T travels in a cell: a plain value type. A reference is its own box, and a nullable
    /// value boxes to its underlying type or to none, which a typed handler must see as it always did.
    /// </summary>
    public static readonly bool Carries = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null;

    // Deliveries nest (a handler sends again), so each level of nesting has a cell of its own: a
    // stack, taken and given back in order. Plain index arithmetic, no reference written per send.
    private static ArgCell<T>[] s_Cells = Array.Empty<ArgCell<T>>();
    private static int s_Depth;

    public T Value = default!;

    public static ArgCell<T> Take(T inValue)
    {
        int depth = s_Depth;
        ArgCell<T>[] cells = s_Cells;
        ArgCell<T> cell = (uint)depth < (uint)cells.Length ? cells[depth] : Grow(depth);
        s_Depth = depth + 1;
        cell.Value = inValue;
        return cell;
    }

    /// <summary>Gives back the cell taken last.</summary>
    public static void Give(ArgCell<T> inCell)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            inCell.Value = default!;
        s_Depth--;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ArgCell<T> Grow(int inDepth)
    {
        var cells = new ArgCell<T>[Math.Max(4, inDepth * 2)];
        Array.Copy(s_Cells, cells, s_Cells.Length);
        for (int i = s_Cells.Length; i < cells.Length; i++)
            cells[i] = new ArgCell<T>();
        s_Cells = cells;
        return cells[inDepth];
    }

    public override object? Box() => ArgBox<T>.Of(Value);
}
