// The generic value paths hand nulls through unconstrained type arguments on purpose.
#nullable disable warnings

using System.Runtime.CompilerServices;

namespace Stage.Serialization;

/// <summary>Converts an enum to and from its stored integer without boxing.</summary>
internal static class EnumInfo<T>
{
    // Only touched for enum types: the lookup throws for anything else.
    private static readonly TypeCode s_Code = typeof(T).IsEnum ? Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) : TypeCode.Empty;

    public static long ToInt64(T inValue)
    {
        switch (s_Code)
        {
            case TypeCode.SByte: return Unsafe.As<T, sbyte>(ref inValue);
            case TypeCode.Byte: return Unsafe.As<T, byte>(ref inValue);
            case TypeCode.Int16: return Unsafe.As<T, short>(ref inValue);
            case TypeCode.UInt16: return Unsafe.As<T, ushort>(ref inValue);
            case TypeCode.Int32: return Unsafe.As<T, int>(ref inValue);
            case TypeCode.UInt32: return Unsafe.As<T, uint>(ref inValue);
            // Values above long.MaxValue keep their bits; they read back the same way.
            default: return Unsafe.As<T, long>(ref inValue);
        }
    }

    /// <summary>False when the number does not fit the enum's underlying type.</summary>
    public static bool TryFromInt64(long inValue, out T outValue)
    {
        outValue = default;
        switch (s_Code)
        {
            case TypeCode.SByte:
                if (inValue < sbyte.MinValue || inValue > sbyte.MaxValue) return false;
                Unsafe.As<T, sbyte>(ref outValue) = (sbyte)inValue; return true;
            case TypeCode.Byte:
                if (inValue < byte.MinValue || inValue > byte.MaxValue) return false;
                Unsafe.As<T, byte>(ref outValue) = (byte)inValue; return true;
            case TypeCode.Int16:
                if (inValue < short.MinValue || inValue > short.MaxValue) return false;
                Unsafe.As<T, short>(ref outValue) = (short)inValue; return true;
            case TypeCode.UInt16:
                if (inValue < ushort.MinValue || inValue > ushort.MaxValue) return false;
                Unsafe.As<T, ushort>(ref outValue) = (ushort)inValue; return true;
            case TypeCode.Int32:
                if (inValue < int.MinValue || inValue > int.MaxValue) return false;
                Unsafe.As<T, int>(ref outValue) = (int)inValue; return true;
            case TypeCode.UInt32:
                if (inValue < uint.MinValue || inValue > uint.MaxValue) return false;
                Unsafe.As<T, uint>(ref outValue) = (uint)inValue; return true;
            default:
                Unsafe.As<T, long>(ref outValue) = inValue; return true;
        }
    }
}
