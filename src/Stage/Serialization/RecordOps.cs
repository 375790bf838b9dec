using System.Reflection;

namespace Stage.Serialization;

/// <summary>
/// What the serializer needs to know of a record type it only has as an unconstrained type argument
/// (array, list and map entries): how to make one, version it and serialize it, without boxing
/// struct records. Built once per type from the code's own types, never from data.
/// </summary>
internal static class RecordOps<T>
{
    public delegate ushort VersionGetter(ref T ioRecord);
    public delegate void SerializeAction(ref T ioRecord, Serializer ioSerializer);

    public static readonly bool IsRecord = typeof(ISerializedObject).IsAssignableFrom(typeof(T));

    private static readonly bool s_ValueVersioned = typeof(T).IsValueType && typeof(ISerializedVersion).IsAssignableFrom(typeof(T));
    private static readonly VersionGetter? s_ValueVersion;
    private static readonly SerializeAction? s_ValueSerialize;

    static RecordOps()
    {
        if (!typeof(T).IsValueType)
            return;
        const BindingFlags FLAGS = BindingFlags.Static | BindingFlags.NonPublic;
        if (s_ValueVersioned)
            s_ValueVersion = typeof(Binder).GetMethod(nameof(Binder.GetVersion), FLAGS)!
                .MakeGenericMethod(typeof(T)).CreateDelegate<VersionGetter>();
        if (IsRecord)
            s_ValueSerialize = typeof(Binder).GetMethod(nameof(Binder.Serialize), FLAGS)!
                .MakeGenericMethod(typeof(T)).CreateDelegate<SerializeAction>();
    }

    public static bool IsVersioned(ref T ioRecord) =>
        typeof(T).IsValueType ? s_ValueVersioned : ioRecord is ISerializedVersion;

    public static ushort GetVersion(ref T ioRecord)
    {
        if (typeof(T).IsValueType)
            return s_ValueVersion is null ? (ushort)0 : s_ValueVersion(ref ioRecord);
        return ioRecord is ISerializedVersion versioned ? versioned.Version : (ushort)0;
    }

    public static void Serialize(ref T ioRecord, Serializer ioSerializer)
    {
        if (typeof(T).IsValueType)
            s_ValueSerialize!(ref ioRecord, ioSerializer);
        else
            ((ISerializedObject)ioRecord!).Serialize(ioSerializer);
    }

    public static T Create()
    {
        try
        {
            return Activator.CreateInstance<T>();
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException(Serializer.TypeName(typeof(T)) + " needs a public parameterless constructor to be read", e);
        }
    }

    /// <summary>Constrained helpers bound per struct record type, so struct records are never boxed.</summary>
    private static class Binder
    {
        internal static ushort GetVersion<TS>(ref TS ioRecord) where TS : struct, ISerializedVersion => ioRecord.Version;

        internal static void Serialize<TS>(ref TS ioRecord, Serializer ioSerializer) where TS : struct, ISerializedObject =>
            ioRecord.Serialize(ioSerializer);
    }
}
