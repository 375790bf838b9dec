using System.Globalization;
using Stage;

namespace ORVEN.Messaging;

/// <summary>
/// The record of one declared message type. Made by a declaration and owned by the type database
/// for the whole process; a later declaration of the same id replaces it.
/// </summary>
public sealed class Metadata : IComparable<Metadata>
{
    public static readonly Type TYPE_PTR_INT = typeof(int);
    public static readonly Type TYPE_PTR_BOOL = typeof(bool);
    public static readonly Type TYPE_PTR_STRING = typeof(string);
    public static readonly Type TYPE_PTR_FLOAT = typeof(float);
    public static readonly Type TYPE_ENGINE_OBJECT = typeof(EngineObject);

    private const MsgFlags ARG_FLAGS = MsgFlags.OptionalArgs | MsgFlags.NoArgs | MsgFlags.RequiresArgs | MsgFlags.ArgsAreSerializable;

    public MsgType Type;
    public string Name;
    public Type? ArgType;
    public MsgDispatch Dispatch = MsgDispatch.Queue;
    public MsgFlags Flags = MsgFlags.None;
    public int Priority;
    public string DefaultMethodName = string.Empty;
    public int RequeueLimit;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public string Tooltip = string.Empty;
    private readonly Database m_Database;
    // Set when a later declaration of the same id puts a new record in this one's place: holders of
    // this record (handler blocks) must then look the type up again.
    internal bool m_Replaced;

    public Metadata(Database inDatabase, MsgType inType, string inName, Type? inArgType)
    {
        m_Database = inDatabase;
        Type = inType;
        Name = inName;
        ArgType = inArgType;
    }

    /// <summary>Derives the flags and tells the owner; repeatable, giving the same flags again.</summary>
    public void Process()
    {
        Flags = MakeFlags();
        m_Database.Process(this);
    }

    public MsgFlags MakeFlags()
    {
        MsgFlags flags = Flags;
        if (ArgType == null)
        {
            flags &= ~ARG_FLAGS;
            flags |= MsgFlags.NoArgs;
        }
        else
        {
            flags &= ~(MsgFlags.NoArgs | MsgFlags.ArgsAreSerializable);
            if ((flags & MsgFlags.OptionalArgs) == 0)
                flags |= MsgFlags.RequiresArgs;
            else
                flags &= ~MsgFlags.RequiresArgs;
            if (IsSerializableArg(ArgType))
                flags |= MsgFlags.ArgsAreSerializable;
        }

        if (!string.IsNullOrEmpty(DisplayName))
            flags |= MsgFlags.VisibleInEditor;
        else
            flags &= ~MsgFlags.VisibleInEditor;
        return flags;
    }

    // What scene data can hold: the four plain kinds, enumerations and engine objects.
    private static bool IsSerializableArg(Type inType) =>
        inType == TYPE_PTR_BOOL || inType == TYPE_PTR_FLOAT || inType == TYPE_PTR_INT || inType == TYPE_PTR_STRING
        || inType.IsEnum || TYPE_ENGINE_OBJECT.IsAssignableFrom(inType);

    /// <summary>The argument check of a new message; fails with an argument error.</summary>
    public void Validate(Message inMessage) => Validate(inMessage.Args?.GetType());

    /// <summary>
    /// The same check by the argument's run-time type (none: no argument), for a typed send whose
    /// value is not boxed: a boxed value would have exactly its static type.
    /// </summary>
    internal void Validate(Type? inArgType)
    {
        if (inArgType == null)
        {
            if (ArgType == null || (Flags & MsgFlags.OptionalArgs) != 0)
                return;
            throw new ArgumentException("Message type '" + Name + "' requires argument of type '" + ShortName(ArgType) + "', but none provided!");
        }

        if (ArgType != null)
        {
            if (ArgType.IsAssignableFrom(inArgType))
                return;
            throw new ArgumentException("Message type '" + Name + "' requires an argument of type '" + ShortName(ArgType)
                + "', but argument of type '" + ShortName(inArgType) + " was provided!");
        }

        throw new ArgumentException("Message type '" + Name + "' does not accept arguments, but argument of type '"
            + ShortName(inArgType) + "' was provided!");
    }

    public bool HasFlags(MsgFlags inMask) => (Flags & inMask) == inMask;

    public bool HasAnyFlags(MsgFlags inMask) => (Flags & inMask) != 0;

    public int CompareTo(Metadata? inOther) =>
        string.Compare(DisplayName, inOther?.DisplayName, CultureInfo.CurrentCulture, CompareOptions.None);

    /// <summary>A type's own name, without namespace or enclosing type, as the error texts show it.</summary>
    public static string ShortName(Type inType) => inType.Name;
}
