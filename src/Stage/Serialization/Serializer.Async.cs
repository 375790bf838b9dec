using Stage.Assets;
using Stage.Util;

namespace Stage.Serialization;

// Background reads: the bytes are found on the main thread, read and parsed on a worker thread,
// and the result is picked up on the main thread in the next frame.
public abstract partial class Serializer
{
    /// <summary>Reads the packaged resource at the path (registered bytes or a packaged file) on a worker thread.</summary>
    public static AsyncRead<T> ReadResourceAsync<T>(string inPath, SerializerFormat? inFormat = null) where T : ISerializedObject, new()
    {
        ArgumentNullException.ThrowIfNull(inPath);
        AsyncRead<T> operation = new(inPath);
        Task<T>? work = null;
        SerializerException? early = null;
        if (Resources.TryGetPackagedBytes(inPath, out byte[]? bytes, out string? file))
            work = Task.Run(() => Read<T>(bytes ?? ReadFile(file!), inFormat));
        else
            early = new SerializerException("No packaged resource at \"" + inPath + "\"");
        Engine.Current.System<CompletionQueue>().Enqueue(operation, () => operation.Collect(work, early));
        return operation;
    }

    /// <summary>Reads data already at hand (a web response, a store value) on a worker thread.</summary>
    public static AsyncRead<T> ReadAsync<T>(byte[] inData, SerializerFormat? inFormat = null, string inSource = "data")
        where T : ISerializedObject, new()
    {
        ArgumentNullException.ThrowIfNull(inData);
        AsyncRead<T> operation = new(inSource);
        Task<T> work = Task.Run(() => Read<T>(inData, inFormat));
        Engine.Current.System<CompletionQueue>().Enqueue(operation, () => operation.Collect(work, null));
        return operation;
    }

    private static byte[] ReadFile(string inPath)
    {
        try
        {
            return BoundedFile.ReadAllBytes(inPath, MAX_INPUT_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SerializerException("Reading " + inPath + " failed: " + e.Message, e);
        }
    }
}
