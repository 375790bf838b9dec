// The generic value paths hand nulls through unconstrained type arguments on purpose.
#nullable disable warnings

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Stage.Serialization;

// Values: bool, int, uint, long, float, double, string, Guid, Color and enums. For each type:
// (key, ref v) is required, (key, ref v, default) reads the default when absent, (key, ref v,
// FieldOptions.Optional) leaves v unchanged when absent.
public abstract partial class Serializer
{
    /// <summary>
    /// Value consults this mainly when reading, to settle what an absent key does. When writing,
    /// only Optional has an effect, and then only on a null value.
    /// </summary>
    private enum Presence : byte { Required, Default, Optional }

    /// <summary>
    /// Options that carry something other than IsOptional, such as IsAttribute alone, leave the key
    /// required, so passing options does not by itself make absence legal.
    /// </summary>
    private static Presence PresenceOf(FieldOptions inOptions) => inOptions.IsOptional ? Presence.Optional : Presence.Required;

    /// <summary>
    /// The ref argument fixes T for Value, so each overload group is the same four calls for
    /// another type. The default! passed here is a filler: under Required an absent key throws
    /// before the default could be assigned.
    /// </summary>
    public void Serialize(string inKey, ref bool ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref bool ioValue, bool inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref bool ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    /// <summary>
    /// A given default outranks IsOptional on reading: Presence.Default is passed whatever the
    /// options say, so an absent key assigns inDefault instead of leaving the value alone.
    /// </summary>
    public void Serialize(string inKey, ref bool ioValue, bool inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref int ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref int ioValue, int inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref int ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref int ioValue, int inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref uint ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref uint ioValue, uint inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref uint ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref uint ioValue, uint inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref long ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref long ioValue, long inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref long ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref long ioValue, long inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref float ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref float ioValue, float inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref float ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref float ioValue, float inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref double ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref double ioValue, double inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref double ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref double ioValue, double inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, [AllowNull] ref string ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, [AllowNull] ref string ioValue, string? inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, [AllowNull] ref string ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    /// <summary>
    /// IsOptional still matters next to a default when writing: a null text is left out, and a
    /// later read of that absent key then yields inDefault.
    /// </summary>
    public void Serialize(string inKey, [AllowNull] ref string ioValue, string? inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref Guid ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref Guid ioValue, Guid inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref Guid ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref Guid ioValue, Guid inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    public void Serialize(string inKey, ref Color ioValue) => Value(inKey, ref ioValue, Presence.Required, default!);
    public void Serialize(string inKey, ref Color ioValue, Color inDefault) => Value(inKey, ref ioValue, Presence.Default, inDefault!);
    public void Serialize(string inKey, ref Color ioValue, FieldOptions inOptions) => Value(inKey, ref ioValue, PresenceOf(inOptions), default!, inOptions);
    public void Serialize(string inKey, ref Color ioValue, Color inDefault, FieldOptions inOptions) => Value(inKey, ref ioValue, Presence.Default, inDefault!, inOptions);

    /// <summary>
    /// A separate name with an enum constraint keeps this generic method apart from the Serialize
    /// overloads. Inside the class the name hides System.Enum in expressions, which is why Decode
    /// spells that type out in full.
    /// </summary>
    public void Enum<T>(string inKey, ref T ioValue) where T : struct, Enum => Value(inKey, ref ioValue, Presence.Required, default);
    public void Enum<T>(string inKey, ref T ioValue, T inDefault) where T : struct, Enum => Value(inKey, ref ioValue, Presence.Default, inDefault);
    public void Enum<T>(string inKey, ref T ioValue, FieldOptions inOptions) where T : struct, Enum => Value(inKey, ref ioValue, PresenceOf(inOptions), default, inOptions);
    public void Enum<T>(string inKey, ref T ioValue, T inDefault, FieldOptions inOptions) where T : struct, Enum => Value(inKey, ref ioValue, Presence.Default, inDefault, inOptions);

    /// <summary>
    /// Serves both directions: m_Reading decides whether ioValue is the source or the target, so
    /// one list of calls can describe saving and loading alike. When reading, ioValue is assigned
    /// only after Decode has succeeded, so a bad node throws and leaves the old value in place.
    /// </summary>
    private void Value<T>(string inKey, [AllowNull] ref T ioValue, Presence inPresence, T inDefault, FieldOptions inOptions = default)
    {
        if (!m_Reading)
        {
            // An optional text that is null is left out, like an optional record.
            if (ioValue is null && (inPresence == Presence.Optional || inOptions.IsOptional))
                return;
            // Values equal to their default are written too; nothing here compares against
            // inDefault, so a later change of a default does not alter data already stored.
            WriteItem(inKey, ioValue, inOptions.IsAttribute);
            return;
        }

        // Presence covers absence only. A key that exists but holds null counts as found and goes
        // on to Decode, which has its own rules for null.
        if (!TryRead(inKey, out Node node))
        {
            if (inPresence == Presence.Required)
                throw Missing(inKey);
            if (inPresence == Presence.Default)
                ioValue = inDefault;
            return;
        }
        // With the entry flag false, Decode does not use inDefault: a null node gives null for a
        // string or a record and an error for other types, even where the caller supplied a
        // default.
        ioValue = Decode<T>(inKey, node, inDefault, false);
    }

    /// <summary>One value, array entry or map entry (the key is null in an array).</summary>
    private void WriteItem<T>(string? inKey, [AllowNull] T inValue, bool inAsAttribute)
    {
        // The colour test comes before the record test, so a colour takes this path whatever
        // RecordOps reports for it. Unsafe.As only reinterprets the reference, which is valid
        // because the typeof test has just shown that T is Color itself; it would not convert
        // between different types.
        if (typeof(T) == typeof(Color))
        {
            WriteColor(inKey, Unsafe.As<T, Color>(ref inValue!), inAsAttribute);
            return;
        }
        if (RecordOps<T>.IsRecord)
        {
            // A null record is written as an explicit null node, so an array or map entry keeps
            // its place, and Decode turns that node back into null.
            if (inValue is null)
                WriteValue(inKey, Node.Null, inAsAttribute);
            else
                WriteRecord(inKey, ENTRY_KEY, ref inValue);
            return;
        }
        // What is left must be a plain value; Encode throws for a type it does not know before
        // anything is written for this key.
        WriteValue(inKey, Encode(inValue), inAsAttribute);
    }

    /// <summary>The node of a plain value.</summary>
    private static Node Encode<T>([AllowNull] T inValue)
    {
        // Each Unsafe.As below depends on the typeof test on its own line. The casts check nothing
        // at run time, so pairing a test with the wrong type would read foreign bits instead of
        // failing.
        if (typeof(T) == typeof(bool)) return Node.Bool(Unsafe.As<T, bool>(ref inValue!));
        if (typeof(T) == typeof(int)) return Node.Int(Unsafe.As<T, int>(ref inValue!));
        // A uint widens to a signed 64-bit value without loss, so 4294967295 stays positive and
        // passes the uint range check in Decode.
        if (typeof(T) == typeof(uint)) return Node.Int(Unsafe.As<T, uint>(ref inValue!));
        if (typeof(T) == typeof(long)) return Node.Int(Unsafe.As<T, long>(ref inValue!));
        if (typeof(T) == typeof(float)) return Node.Single(Unsafe.As<T, float>(ref inValue!));
        if (typeof(T) == typeof(double)) return Node.Double(Unsafe.As<T, double>(ref inValue!));
        if (typeof(T) == typeof(string)) return Node.String(Unsafe.As<string?>(inValue));
        // The "N" format is 32 hex digits without hyphens or braces. Reading goes through
        // Guid.TryParse, which also takes the hyphenated and braced forms.
        if (typeof(T) == typeof(Guid)) return Node.String(Unsafe.As<T, Guid>(ref inValue!).ToString("N"));
        // Enums are stored by number, not by name, so renaming a member keeps old data readable
        // while renumbering one changes its meaning.
        if (typeof(T).IsEnum) return Node.Int(EnumInfo<T>.ToInt64(inValue!));
        throw new NotSupportedException("The serializer cannot store values of type " + TypeName(typeof(T)));
    }

    /// <summary>
    /// The value of a node. A null entry of a value array reads as <paramref name="inNullValue"/>
    /// when <paramref name="inEntry"/> is set (the element default); a null value key is an error.
    /// </summary>
    private T Decode<T>(string inKey, Node inNode, T inNullValue, bool inEntry)
    {
        // Null is settled before any type branch, so the branches below can assume a node with
        // content.
        if (inNode.IsNull)
        {
            if (typeof(T) == typeof(string) || RecordOps<T>.IsRecord)
                return default!;
            if (inEntry)
                return inNullValue;
            throw WrongKind(inKey, ExpectedName<T>(), inNode);
        }

        if (typeof(T) == typeof(bool))
        {
            // The integers 0 and 1 also pass as false and true; 2, or the text "true", is the
            // wrong kind.
            bool value = inNode.Kind switch
            {
                NodeKind.True => true,
                NodeKind.False => false,
                NodeKind.Int when inNode.AsInt is 0 or 1 => inNode.AsInt == 1,
                _ => throw WrongKind(inKey, "a bool", inNode),
            };
            return Unsafe.As<bool, T>(ref value);
        }
        if (typeof(T) == typeof(int))
        {
            long wide = DecodeInteger(inKey, inNode, int.MinValue, int.MaxValue, "an int");
            // The narrowing cast cannot lose anything, since DecodeInteger has already thrown for
            // a value outside the int range.
            int value = (int)wide;
            return Unsafe.As<int, T>(ref value);
        }
        if (typeof(T) == typeof(uint))
        {
            long wide = DecodeInteger(inKey, inNode, uint.MinValue, uint.MaxValue, "a uint");
            uint value = (uint)wide;
            return Unsafe.As<uint, T>(ref value);
        }
        if (typeof(T) == typeof(long))
        {
            long value = DecodeInteger(inKey, inNode, long.MinValue, long.MaxValue, "a long");
            return Unsafe.As<long, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            // A double is narrowed and may round. Number text is parsed with the invariant
            // culture, so "1.5" reads the same on every machine. A quoted string passes only if it
            // parses to a non-finite value: "NaN" is taken, while "1.5" in quotes is the wrong
            // kind.
            float value = inNode.Kind switch
            {
                NodeKind.Single => inNode.AsSingle,
                NodeKind.Double => (float)inNode.AsDouble,
                NodeKind.Int => inNode.AsInt,
                NodeKind.NumberText or NodeKind.String when float.TryParse(inNode.AsString, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)
                    && (inNode.Kind == NodeKind.NumberText || !float.IsFinite(parsed)) => parsed,
                _ => throw WrongKind(inKey, "a float", inNode),
            };
            return Unsafe.As<float, T>(ref value);
        }
        if (typeof(T) == typeof(double))
        {
            // Same rules as for float, but here a single widens exactly, while a very large
            // integer may round to the nearest double.
            double value = inNode.Kind switch
            {
                NodeKind.Double => inNode.AsDouble,
                NodeKind.Single => inNode.AsSingle,
                NodeKind.Int => inNode.AsInt,
                NodeKind.NumberText or NodeKind.String when double.TryParse(inNode.AsString, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)
                    && (inNode.Kind == NodeKind.NumberText || !double.IsFinite(parsed)) => parsed,
                _ => throw WrongKind(inKey, "a double", inNode),
            };
            return Unsafe.As<double, T>(ref value);
        }
        if (typeof(T) == typeof(string))
        {
            if (inNode.Kind != NodeKind.String)
                throw WrongKind(inKey, "a string", inNode);
            string text = inNode.AsString;
            return Unsafe.As<string, T>(ref text);
        }
        if (typeof(T) == typeof(Guid))
        {
            // The two errors differ: WrongKind reports a node that is not text at all, BadValue a
            // text that does not parse as a GUID.
            if (inNode.Kind != NodeKind.String)
                throw WrongKind(inKey, "a GUID", inNode);
            if (!Guid.TryParse(inNode.AsString, out Guid value))
                throw BadValue(inKey, "a GUID", inNode);
            return Unsafe.As<Guid, T>(ref value);
        }
        if (typeof(T) == typeof(Color))
        {
            Color value = DecodeColor(inKey, inNode);
            return Unsafe.As<Color, T>(ref value);
        }
        if (typeof(T).IsEnum)
        {
            // Names must match in case. Enum.TryParse also accepts number text such as "3", which
            // IsNumericText turns away here, and a comma list such as "A, B", whose values it
            // combines.
            if (inNode.Kind == NodeKind.String)
            {
                // Hand-written data may name the value; only names of this enum are accepted.
                if (System.Enum.TryParse(typeof(T), inNode.AsString, false, out object? named) && named is T typed
                    && !IsNumericText(inNode.AsString))
                    return typed;
                throw BadValue(inKey, "a value of " + TypeName(typeof(T)), inNode);
            }
            // The full long range is allowed at this point because the limits depend on the enum;
            // TryFromInt64 then decides whether the number can become a T.
            long wide = DecodeInteger(inKey, inNode, long.MinValue, long.MaxValue, "a value of " + TypeName(typeof(T)));
            if (!EnumInfo<T>.TryFromInt64(wide, out T value))
                throw BadValue(inKey, "a value of " + TypeName(typeof(T)), inNode);
            return value;
        }
        if (RecordOps<T>.IsRecord)
        {
            if (inNode.Kind != NodeKind.Object)
                throw WrongKind(inKey, "a record", inNode);
            // The record is created first and then filled through the ref, so whatever ReadRecord
            // stores or replaces ends up in the local that is returned.
            T record = RecordOps<T>.Create();
            ReadRecord(inKey, inNode, ref record);
            return record;
        }
        throw new NotSupportedException("The serializer cannot read values of type " + TypeName(typeof(T)));
    }

    /// <summary>
    /// A C# identifier cannot start with a digit or a sign, so the first character after trimming
    /// is enough to tell: "12" and " -1" are numeric, "Red" and an empty text are not.
    /// </summary>
    private static bool IsNumericText(string inText)
    {
        string trimmed = inText.Trim();
        return trimmed.Length > 0 && (char.IsAsciiDigit(trimmed[0]) || trimmed[0] is '-' or '+');
    }

    /// <summary>
    /// Wording for the null error in Decode. Strings and records have returned before that point,
    /// so the last line serves int, uint and long.
    /// </summary>
    private static string ExpectedName<T>()
    {
        if (typeof(T) == typeof(bool)) return "a bool";
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double)) return "a number";
        if (typeof(T) == typeof(Guid)) return "a GUID";
        if (typeof(T) == typeof(Color)) return "a colour";
        if (typeof(T).IsEnum) return "a value of " + TypeName(typeof(T));
        return "an integer";
    }

    /// <summary>
    /// Accepts any numeric node whose value is whole and lies within the inclusive bounds: 3.0
    /// reads as 3, while 3.5 throws BadValue. Text in quotes is the wrong kind even when it holds
    /// digits.
    /// </summary>
    private long DecodeInteger(string inKey, Node inNode, long inMin, long inMax, string inExpected)
    {
        long value;
        switch (inNode.Kind)
        {
            case NodeKind.Int:
                value = inNode.AsInt;
                break;
            case NodeKind.Single:
            case NodeKind.Double:
            case NodeKind.NumberText:
            {
                // Text that does not parse becomes NaN. The range test below is written as a
                // negated "inside" test because every comparison with NaN is false, so NaN is
                // rejected there along with the infinities.
                double real = inNode.Kind switch
                {
                    NodeKind.Single => inNode.AsSingle,
                    NodeKind.Double => inNode.AsDouble,
                    _ => double.TryParse(inNode.AsString, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : double.NaN,
                };
                // 2^63 itself is out of range; every double below it converts exactly.
                if (!(real >= -9.2233720368547758E18 && real < 9.2233720368547758E18) || real != Math.Floor(real))
                    throw BadValue(inKey, inExpected, inNode);
                // The value is now known to be whole and inside the long range, so the cast
                // neither truncates nor overflows.
                value = (long)real;
                break;
            }
            default:
                throw WrongKind(inKey, inExpected, inNode);
        }
        // This narrows to the caller's type: for a uint, -1 and 4294967296 both fail here. For a
        // long the bounds cover every value, so the test lets all of them through.
        if (value < inMin || value > inMax)
            throw BadValue(inKey, inExpected, inNode);
        return value;
    }

    private void WriteColor(string? inKey, Color inColor, bool inAsAttribute)
    {
        // The attribute flag goes to the object as a whole; the channels inside are written with
        // false. The keys must match those that DecodeColor asks for by name.
        BeginWriteObject(inKey, inAsAttribute);
        WriteValue("r", Node.Single(inColor.r), false);
        WriteValue("g", Node.Single(inColor.g), false);
        WriteValue("b", Node.Single(inColor.b), false);
        WriteValue("a", Node.Single(inColor.a), false);
        EndWriteObject();
    }

    /// <summary>A colour as written ({r, g, b, a}), or as hand-written data may give it: [r, g, b(, a)] or "#RRGGBB(AA)".</summary>
    private Color DecodeColor(string inKey, Node inNode)
    {
        switch (inNode.Kind)
        {
            case NodeKind.Object:
            {
                // Channel looks its key up in whatever node is open, so the colour has to be
                // opened first. Close takes back the frame that Open returned, so the reads that
                // follow continue in the enclosing record.
                Frame outer = Open(inNode);
                // Red, green and blue have no fallback and throw when absent; alpha falls back to
                // 1. Arguments are evaluated from left to right, so the first missing channel in
                // that order is the one reported.
                var color = new Color(Channel(inKey, "r", null), Channel(inKey, "g", null),
                    Channel(inKey, "b", null), Channel(inKey, "a", 1f));
                Close(outer);
                return color;
            }
            case NodeKind.Array:
            {
                Frame outer = Open(inNode);
                // The count belongs to the open array, so it is taken before Close and kept for
                // the alpha decision further down.
                int count = OpenCount;
                if (count is not (3 or 4))
                    throw BadValue(inKey, "a colour of 3 or 4 channels", inNode);
                // Each ReadNext moves on by one entry, so the order of these calls is what assigns
                // the channels. The fourth call is made only when a fourth entry exists.
                Node r = ReadNext(out _), g = ReadNext(out _), b = ReadNext(out _);
                Node alpha = count == 4 ? ReadNext(out _) : default;
                Close(outer);
                // The count decides here, not the node: [1, 0.5, 0] gets alpha 1, while a fourth
                // entry that is null reaches Decode and throws.
                float a = count == 4 ? Decode<float>(inKey, alpha, 0, false) : 1f;
                return new Color(Decode<float>(inKey, r, 0, false), Decode<float>(inKey, g, 0, false),
                    Decode<float>(inKey, b, 0, false), a);
            }
            case NodeKind.String:
            {
                string text = inNode.AsString;
                // The lengths include the '#', giving 6 or 8 digits, which always fit a uint.
                // AllowHexSpecifier on its own admits no sign, blanks or "0x" prefix.
                if (text.Length is 7 or 9 && text[0] == '#'
                    && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                {
                    // Six digits are moved up to make room for an opaque alpha: "#FF8000" parses
                    // to 0x00FF8000 and becomes 0xFF8000FF, which splits into 255, 128, 0 and 255.
                    if (text.Length == 7)
                        bits = (bits << 8) | 0xFF;
                    return Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
                }
                throw BadValue(inKey, "a colour", inNode);
            }
            default:
                throw WrongKind(inKey, "a colour", inNode);
        }
    }

    /// <summary>A channel of the open colour record.</summary>
    private float Channel(string inKey, string inChannel, float? inDefault)
    {
        // A channel that is present must decode: a null or a text such as "red" throws, and the
        // fallback is used only when the key is absent.
        if (TryRead(inChannel, out Node channel))
            return Decode<float>(inKey, channel, 0, false);
        if (inDefault is float fallback)
            return fallback;
        throw new SerializerException("Key \"" + inKey + "\" in " + RecordName + ": colour without channel \"" + inChannel + "\"",
            inKey, m_RecordType);
    }
}
