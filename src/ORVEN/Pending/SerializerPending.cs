// Temporary stand-in for the platform serializer's surface until it lands on main; removed at that merge.
using Stage;

namespace Stage.Serialization;

/// <summary>
/// Lets one method body serve both directions: the object hands its fields to the serializer by
/// ref, so a read can replace them where a write takes their values.
/// </summary>
public interface ISerializedObject
{
    void Serialize(Serializer ioSerializer);
}

public interface ISerializedVersion
{
    /// <summary>
    /// Shares the ushort type of Serializer.ObjectVersion, so version numbers run from 0 to 65535.
    /// </summary>
    ushort Version { get; }
}

/// <summary>
/// JSON is 0 and thus the default value of the enum, which is why Read takes a nullable format:
/// null stays distinct from JSON.
/// </summary>
public enum SerializerFormat
{
    JSON = 0,
    XML = 1,
    Binary = 2,
    GZip = 3,
}

public enum FieldOptions
{
    None = 0,
    Optional = 1,
}

/// <summary>
/// AudioLoader catches this type, with InvalidDataException, and turns it into a warning and no
/// bank. A read failure of another type passes that filter and leaves the load routine.
/// </summary>
public sealed class SerializerException(string inMessage) : Exception(inMessage);

public abstract class Serializer
{
    public abstract bool IsReading { get; }
    /// <summary>
    /// Derived from IsReading, so the two cannot disagree; a subclass overrides IsReading alone.
    /// </summary>
    public bool IsWriting => !IsReading;
    /// <summary>
    /// Stays 0 until a subclass assigns it; objects being serialized can read it but not set it.
    /// </summary>
    public ushort ObjectVersion { get; protected set; }
    public abstract bool HasKey(string inKey);

    public abstract void Serialize(string inKey, ref bool ioValue);
    public abstract void Serialize(string inKey, ref bool ioValue, bool inDefault);
    public abstract void Serialize(string inKey, ref bool ioValue, FieldOptions inOptions);
    public abstract void Serialize(string inKey, ref int ioValue);
    public abstract void Serialize(string inKey, ref int ioValue, int inDefault);
    public abstract void Serialize(string inKey, ref int ioValue, FieldOptions inOptions);
    public abstract void Serialize(string inKey, ref float ioValue);
    public abstract void Serialize(string inKey, ref float ioValue, float inDefault);
    public abstract void Serialize(string inKey, ref string? ioValue);
    public abstract void Serialize(string inKey, ref string? ioValue, string? inDefault);
    public abstract void Serialize(string inKey, ref string? ioValue, FieldOptions inOptions);
    public abstract void Serialize(string inKey, ref Color ioValue);
    public abstract void Serialize(string inKey, ref Color ioValue, Color inDefault);

    public abstract void Enum<T>(string inKey, ref T ioValue) where T : struct, Enum;
    public abstract void Enum<T>(string inKey, ref T ioValue, T inDefault) where T : struct, Enum;
    public abstract void Enum<T>(string inKey, ref T ioValue, FieldOptions inOptions) where T : struct, Enum;

    /// <summary>
    /// T may be a struct here, and T? is then plain T and cannot hold null. The array and list
    /// forms demand a class, so their entries can be null.
    /// </summary>
    public abstract void Object<T>(string inKey, ref T? ioValue) where T : ISerializedObject, new();
    public abstract void Object<T>(string inKey, ref T? ioValue, FieldOptions inOptions) where T : ISerializedObject, new();

    public abstract void Array<T>(string inKey, ref T?[]? ioValue) where T : class, ISerializedObject, new();
    public abstract void Array(string inKey, ref string?[]? ioValue);
    public abstract void List<T>(string inKey, ref List<T?>? ioValue) where T : class, ISerializedObject, new();
    public abstract void List(string inKey, ref List<string>? ioValue);
    public abstract void List(string inKey, ref List<string>? ioValue, FieldOptions inOptions);
    /// <summary>
    /// Needs a name of its own: constraints are not part of a C# signature, so a List overload for
    /// enums would clash with the one for objects.
    /// </summary>
    public abstract void EnumList<T>(string inKey, ref List<T>? ioValue) where T : struct, Enum;

    public static byte[] Write<T>(T inObject, SerializerFormat inFormat) where T : ISerializedObject => throw new NotImplementedException();
    public static T Read<T>(ReadOnlySpan<byte> inBytes, SerializerFormat? inFormat = null) where T : ISerializedObject, new() => throw new NotImplementedException();
}
