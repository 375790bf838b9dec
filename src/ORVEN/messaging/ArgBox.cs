using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ORVEN.Messaging;

/// <summary>
/// Boxes message arguments, reusing the last box of a plain value type while the very same bits
/// are sent again: a walker sends its direction every frame, and a box cannot be changed once made,
/// so sharing it is safe and keeps steady frames free of allocations.
/// </summary>
internal static class ArgBox<T>
{
    private static object? s_Last;

    public static object? Of(T inValue)
    {
        if (!typeof(T).IsValueType || RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            return inValue;
        object? cached = s_Last;
        if (cached is T last && SameBits(ref last, ref inValue))
            return cached;
        object? box = inValue;
        s_Last = box;
        return box;
    }

    // Bits, not Equals: -0 equals +0 and NaN equals nothing, yet a handler must see what was sent.
    private static bool SameBits(ref T inA, ref T inB) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref inA), Unsafe.SizeOf<T>())
            .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref inB), Unsafe.SizeOf<T>()));
}
