using System.Reflection;
using Stage.Util;
using System.Runtime.CompilerServices;

namespace ORVEN.Messaging;

/// <summary>
/// A message type: the 32-bit hash of its declared name. 0 is no type. Equality and hashing use
/// the id alone, so the value is as cheap to pass around as an integer.
/// </summary>
public readonly struct MsgType : IEquatable<MsgType>
{
    public static readonly MsgType Null = new(0);

    private readonly int m_Value;

    public MsgType(int inValue) => m_Value = inValue;

    public static explicit operator MsgType(int inValue) => new(inValue);
    public static explicit operator int(MsgType inType) => inType.m_Value;
    public static implicit operator bool(MsgType inType) => inType.m_Value != 0;

    public static bool operator ==(MsgType inA, MsgType inB) => inA.m_Value == inB.m_Value;
    public static bool operator !=(MsgType inA, MsgType inB) => inA.m_Value != inB.m_Value;

    // Only a boxed untyped id counts: a boxed MsgType<T> or a number of the same value does not.
    public override bool Equals(object? inOther) => inOther is MsgType other && other.m_Value == m_Value;

    public override int GetHashCode() => m_Value;

    public override string ToString()
    {
        if (m_Value == 0)
            return "Null";
        Manager? manager = Manager.Get();
        Metadata? metadata = manager?.Database.Find(this);
        // An id nobody declared (or asked for while the application quits) has no name to show.
        return metadata != null ? metadata.Name : "MsgType(" + m_Value + ")";
    }

    public bool Equals(MsgType inOther) => inOther.m_Value == m_Value;

    /// <summary>Starts the declaration of a type whose messages carry no argument.</summary>
    public static MsgTypeGenerator<object> Declare(string inName) => Manager.GetDatabase().Declare(inName);

    /// <summary>Starts the declaration of a type whose messages carry a <typeparamref name="T"/>.</summary>
    public static MsgTypeGenerator<T> Declare<T>(string inName) => Manager.GetDatabase().Declare<T>(inName);

    /// <summary>
    /// Runs the static initialisation of every class of the assembly that declares message types,
    /// in ordinal order of the classes' full names. Static field initialisers without an explicit
    /// static constructor may run at a time of the runtime's choosing; running them all here, once,
    /// at start-up fixes the order of the declarations, and with it which of two declarations of
    /// the same id is the later one (and wins). The first initialization of the bus runs it over
    /// the game's own assembly.
    /// </summary>
    public static void DeclareAll(Assembly inAssembly) => DeclareAll(FindDeclaringTypes(inAssembly));

    /// <summary>Runs the static initialisation of the given classes in list order.</summary>
    public static void DeclareAll(IReadOnlyList<Type> inTypes)
    {
        for (int i = 0; i < inTypes.Count; i++)
            RuntimeHelpers.RunClassConstructor(inTypes[i].TypeHandle);
    }

    /// <summary>The classes of the assembly with a static message-type field, ordered by full name.</summary>
    public static List<Type> FindDeclaringTypes(Assembly inAssembly)
    {
        Type[] types = AssemblyTypes.Loadable(inAssembly);

        var result = new List<Type>();
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsMsgTypeField(field.FieldType))
                {
                    result.Add(type);
                    break;
                }
            }
        }
        result.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return result;
    }

    private static bool IsMsgTypeField(Type inType) =>
        inType == typeof(MsgType) || (inType.IsGenericType && inType.GetGenericTypeDefinition() == typeof(MsgType<>));
}
