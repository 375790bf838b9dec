/*
 * Keeps a message type and its argument together as a tagged value: the Args setter sorts a value
 * into one backing field and records its kind, and the getter picks the field by that kind. While
 * m_SendArg is false, the getter returns null whatever the other fields hold. Type and Args may be
 * set in either order, but an enum argument reads back only if the type's declaration names an
 * enum.
 */
using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// A message type with an optional argument, as scene data holds it: the argument is stored
/// unboxed by kind and boxed once per dispatch, when <see cref="Args"/> is read.
/// </summary>
public struct MsgCall
{
    public enum ArgType
    {
        Null = 0,
        Int = 1,
        Float = 2,
        String = 3,
        Bool = 4,
        Enum = 5,
        EngineObject = 6,
    }

    [FilterByFlag(MsgFlags.None, MsgFlags.InspectorArgs)]
    internal MsgType m_MsgType;
    internal ArgType m_ArgType;
    internal bool m_SendArg;
    internal int m_IntArg;
    internal float m_FloatArg;
    internal string m_StringArg;
    internal EngineObject? m_ObjectArg;

    /// <summary>
    /// default(MsgCall) and new array elements bypass this constructor: their type is still Null,
    /// but m_StringArg is then null, not empty.
    /// </summary>
    public MsgCall()
    {
        m_MsgType = MsgType.Null;
        m_ArgType = ArgType.Null;
        m_StringArg = string.Empty;
    }

    public MsgType Type
    {
        readonly get => m_MsgType;
        set => m_MsgType = value;
    }

    public object? Args
    {
        readonly get
        {
            if (!m_SendArg)
                return null;
            switch (m_ArgType)
            {
                case ArgType.Int: return m_IntArg;
                case ArgType.Float: return m_FloatArg;
                case ArgType.String: return m_StringArg;
                // Bools share m_IntArg: the setter writes 1 or 0, and a positive number reads as
                // true.
                case ArgType.Bool: return m_IntArg > 0;
                case ArgType.Enum:
                    // Only the member's number is stored, so its enum type comes from the record
                    // of m_MsgType: a stored 2 becomes the declared enum's value 2. Without a
                    // manager or a record this throws.
                    Type enumType = Manager.Get()!.Database.Find(m_MsgType)!.ArgType!;
                    return Enum.ToObject(enumType, m_IntArg);
                case ArgType.EngineObject: return m_ObjectArg;
                default: return null;
            }
        }
        set
        {
            if (value == null)
            {
                // The value fields keep their old contents here; the cleared m_SendArg is what
                // hides them.
                m_ArgType = ArgType.Null;
                m_SendArg = false;
                return;
            }

            m_SendArg = true;
            m_IntArg = 0;
            m_FloatArg = 0;
            m_ObjectArg = null;
            m_StringArg = string.Empty;
            switch (value)
            {
                case int number:
                    m_ArgType = ArgType.Int;
                    m_IntArg = number;
                    break;
                case float number:
                    m_ArgType = ArgType.Float;
                    m_FloatArg = number;
                    break;
                case string text:
                    m_ArgType = ArgType.String;
                    m_StringArg = text;
                    break;
                case bool flag:
                    m_ArgType = ArgType.Bool;
                    m_IntArg = flag ? 1 : 0;
                    break;
                case EngineObject engineObject:
                    m_ArgType = ArgType.EngineObject;
                    m_ObjectArg = engineObject;
                    break;
                case Enum member:
                    m_ArgType = ArgType.Enum;
                    // A member whose number does not fit an int throws OverflowException instead
                    // of being truncated.
                    m_IntArg = Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    Log.Error("Unable to set message argument: " + value + " (type '" + value.GetType().Name + "')");
                    m_ArgType = ArgType.Null;
                    m_SendArg = false;
                    break;
            }
        }
    }

    public static implicit operator bool(MsgCall inCall) => inCall.m_MsgType != MsgType.Null;
}
