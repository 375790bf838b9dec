using System.Buffers;
using System.Text;
using Stage.Util;

namespace Stage.Serialization;

// Entry points: a record tree to and from bytes, text and streams, in any form.
public abstract partial class Serializer
{
    /// <summary>Text-form marker of the binary form: the marker, then Base64.</summary>
    public const string BINARY_TEXT_MARKER = "@bin:";

    /// <summary>Text-form marker of the gzip form: the marker, then Base64.</summary>
    public const string GZIP_TEXT_MARKER = "@gz:";

    // What a read may cost. Every input ends in a record or in a SerializerException, never in an
    // out-of-memory error: a read holds at most
    //   the data of a stream read (MAX_INPUT_BYTES, in a buffer that doubles: 2 x 32 MB),
    //   the expansion of the gzip form (MAX_DECOMPRESSED_BYTES, likewise: 2 x 32 MB),
    //   the record tree (MAX_TREE_BYTES by its own upper-bound accounting: 64 MB),
    //   and the records read from it, which hold no more than the tree they come from (64 MB),
    // so READ_MEMORY_BUDGET_BYTES (256 MB) beyond the caller's own input. The game's largest files
    // (under 50 KB) build trees of a few MB at most by that accounting.

    /// <summary>Largest input a read takes in (bytes, text or stream); more is refused before anything is built.</summary>
    public const int MAX_INPUT_BYTES = 32 * 1024 * 1024;

    /// <summary>Largest tree a compressed form may expand to; a bigger one is refused as hostile.</summary>
    public const int MAX_DECOMPRESSED_BYTES = 32 * 1024 * 1024;

    /// <summary>Most bytes of record tree one read may build (an upper bound of what its nodes, containers and texts hold).</summary>
    public const long MAX_TREE_BYTES = 64L * 1024 * 1024;

    /// <summary>
    /// Most entries one array, list, map or record may hold. The game's largest collections (a
    /// locale's strings and texts) hold a few thousand; a collection this large is hostile or broken.
    /// </summary>
    public const int MAX_COLLECTION_ENTRIES = 256 * 1024;

    /// <summary>The most memory one read allocates beyond its input, whatever the input (see the sum above).</summary>
    public const long READ_MEMORY_BUDGET_BYTES = 256L * 1024 * 1024;

    private const string ROOT_KEY = "(root)";

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public static byte[] Write<T>(T inObject, SerializerFormat inFormat, OutputOptions inOptions = OutputOptions.None)
        where T : ISerializedObject
    {
        CheckWritable(inObject);
        bool pretty = (inOptions & OutputOptions.PrettyPrint) != 0;
        switch (inFormat)
        {
            case SerializerFormat.Binary:
                return BinaryFormWriter.Write(ref inObject, static inBytes => inBytes.ToArray());
            case SerializerFormat.GZip:
                return BinaryFormWriter.Write(ref inObject, static inBytes => GZipForm.Compress(inBytes));
            case SerializerFormat.JSON:
            {
                ArrayBufferWriter<byte> buffer = new(1024);
                JsonForm.Write(BuildTree(ref inObject), buffer, pretty);
                return buffer.WrittenSpan.ToArray();
            }
            case SerializerFormat.XML:
                return XmlForm.Write(BuildTree(ref inObject), pretty);
            default:
                throw new ArgumentOutOfRangeException(nameof(inFormat), inFormat, "Unknown serializer format");
        }
    }

    public static void Write<T>(T inObject, Stream ioStream, SerializerFormat inFormat, OutputOptions inOptions = OutputOptions.None)
        where T : ISerializedObject
    {
        ArgumentNullException.ThrowIfNull(ioStream);
        ioStream.Write(Write(inObject, inFormat, inOptions));
    }

    /// <summary>
    /// Reads a record tree. With no format given, the form is detected from the data (the text
    /// markers included). Every failure is a <see cref="SerializerException"/>.
    /// </summary>
    public static T Read<T>(ReadOnlySpan<byte> inData, SerializerFormat? inFormat = null) where T : ISerializedObject, new()
    {
        ReadBudget budget = ReadBudget.Full;
        NewRecord<T> target = default;
        Decode(inData, inFormat, ref budget, ref target);
        return target.Result!;
    }

    /// <summary>
    /// Reads into an existing record: keys that are absent (and not required) or not read for the
    /// stored version leave its fields as they were. On failure the record may be partly filled.
    /// </summary>
    public static void ReadInto<T>(T ioObject, ReadOnlySpan<byte> inData, SerializerFormat? inFormat = null) where T : class, ISerializedObject
    {
        ArgumentNullException.ThrowIfNull(ioObject);
        ReadBudget budget = ReadBudget.Full;
        ExistingRecord<T> target = new(ioObject);
        Decode(inData, inFormat, ref budget, ref target);
    }

    /// <summary>
    /// Reads a record tree from what is left of the stream (at most <see cref="MAX_INPUT_BYTES"/>).
    /// Every failure is a <see cref="SerializerException"/>, a stream that cannot be read (closed,
    /// write-only, failing) included.
    /// </summary>
    public static T Read<T>(Stream inStream, SerializerFormat? inFormat = null) where T : ISerializedObject, new()
    {
        ArgumentNullException.ThrowIfNull(inStream);
        ArraySegment<byte> data;
        try
        {
            data = ReadBounded(inStream, MAX_INPUT_BYTES, 16384, "The stream holds more than " + MAX_INPUT_BYTES + " bytes");
        }
        catch (SerializerException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SerializerException("Reading the stream failed: " + e.GetType().Name + ": " + e.Message, e);
        }
        return Read<T>(data.AsSpan(), inFormat);
    }

    /// <summary>Reads like <see cref="Read{T}(ReadOnlySpan{byte}, SerializerFormat?)"/> and reports a failure instead of raising it.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> inData, out T? outObject, out SerializerException? outError,
        SerializerFormat? inFormat = null) where T : ISerializedObject, new()
    {
        try
        {
            outObject = Read<T>(inData, inFormat);
            outError = null;
            return true;
        }
        catch (SerializerException e)
        {
            outObject = default;
            outError = e;
            return false;
        }
    }

    /// <summary>
    /// The text form: JSON and XML as they are, the binary form as "@bin:" + Base64, the gzip form
    /// as "@gz:" + Base64.
    /// </summary>
    public static string WriteString<T>(T inObject, SerializerFormat inFormat, OutputOptions inOptions = OutputOptions.None)
        where T : ISerializedObject
    {
        byte[] data = Write(inObject, inFormat, inOptions);
        return inFormat switch
        {
            SerializerFormat.Binary => BINARY_TEXT_MARKER + Convert.ToBase64String(data),
            SerializerFormat.GZip => GZIP_TEXT_MARKER + Convert.ToBase64String(data),
            _ => Encoding.UTF8.GetString(data),
        };
    }

    /// <summary>Reads the text form, detecting the form from the text.</summary>
    public static T ReadString<T>(string inText) where T : ISerializedObject, new()
    {
        ArgumentNullException.ThrowIfNull(inText);
        CheckInputLength(inText.Length);
        if (TryDecodeMarkedText(inText.AsSpan(), out byte[]? data, out SerializerFormat format))
            return Read<T>(data, format);
        return Read<T>(Encoding.UTF8.GetBytes(inText));
    }

    /// <summary>Reads the text form into an existing record (see <see cref="ReadInto{T}"/>).</summary>
    public static void ReadStringInto<T>(T ioObject, string inText) where T : class, ISerializedObject
    {
        ArgumentNullException.ThrowIfNull(inText);
        CheckInputLength(inText.Length);
        if (TryDecodeMarkedText(inText.AsSpan(), out byte[]? data, out SerializerFormat format))
            ReadInto(ioObject, data, format);
        else
            ReadInto(ioObject, Encoding.UTF8.GetBytes(inText));
    }

    /// <summary>A deep copy made through the binary form.</summary>
    public static T Clone<T>(T inObject) where T : ISerializedObject, new()
    {
        CheckWritable(inObject);
        return BinaryFormWriter.Write(ref inObject, static inBytes => Read<T>(inBytes, SerializerFormat.Binary));
    }

    /// <summary>The form of the data, or null when it is none of them. Text markers count as their form.</summary>
    public static SerializerFormat? DetectFormat(ReadOnlySpan<byte> inData)
    {
        if (inData.StartsWith(ByteOrderMark))
            inData = inData[3..];
        if (inData.Length >= 2 && inData[0] == 0x1F && inData[1] == 0x8B)
            return SerializerFormat.GZip;
        if (BinaryForm.HasMagic(inData))
            return SerializerFormat.Binary;
        if (inData.StartsWith("@bin:"u8))
            return SerializerFormat.Binary;
        if (inData.StartsWith("@gz:"u8))
            return SerializerFormat.GZip;
        int i = 0;
        while (i < inData.Length && inData[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            i++;
        if (i < inData.Length)
        {
            if (inData[i] == (byte)'<')
                return SerializerFormat.XML;
            if (inData[i] is (byte)'{' or (byte)'/')
                return SerializerFormat.JSON;
        }
        return null;
    }

    // ---- the tree ---------------------------------------------------------------------------------

    private static void CheckWritable<T>(T inObject) where T : ISerializedObject
    {
        if (inObject is null)
            throw new ArgumentNullException(nameof(inObject), "A null record cannot be written");
    }

    private static Node BuildTree<T>(ref T ioObject) where T : ISerializedObject
    {
        TreeSerializer writer = TreeSerializer.ForWriting();
        writer.WriteRecord(null, ROOT_KEY, ref ioObject);
        return writer.Root;
    }

    /// <summary>What a read does with the records once the data has been taken apart: make a new one, or fill one.</summary>
    internal interface IReadTarget
    {
        void ReadFrom(Serializer ioReader, Node inRoot);
    }

    private struct NewRecord<T> : IReadTarget where T : ISerializedObject, new()
    {
        public T? Result;

        public void ReadFrom(Serializer ioReader, Node inRoot)
        {
            CheckRoot<T>(inRoot);
            T result;
            try
            {
                result = new();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new SerializerException("Making a " + TypeName(typeof(T)) + " to read into failed: " + e.Message, e);
            }
            ReadRoot(ioReader, inRoot, ref result);
            Result = result;
        }
    }

    private struct ExistingRecord<T>(T inTarget) : IReadTarget where T : ISerializedObject
    {
        private T m_Target = inTarget;

        public void ReadFrom(Serializer ioReader, Node inRoot) => ReadRoot(ioReader, inRoot, ref m_Target);
    }

    private static void CheckRoot<T>(Node inRoot)
    {
        if (inRoot.Kind != NodeKind.Object)
            throw new SerializerException("The root of the data is " + inRoot.KindName + ", not a record of " + TypeName(typeof(T)));
    }

    private static void ReadRoot<T>(Serializer ioReader, Node inRoot, ref T ioResult) where T : ISerializedObject
    {
        CheckRoot<T>(inRoot);
        try
        {
            ioReader.ReadRecord(ROOT_KEY, inRoot, ref ioResult);
        }
        catch (SerializerException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A record's own code failing on odd data is a failure of the read like any other.
            throw new SerializerException("Reading " + TypeName(typeof(T)) + " failed: " + e.GetType().Name + ": " + e.Message, e);
        }
    }

    private static void ReadFromTree<TTarget>(Node inRoot, ref TTarget ioTarget) where TTarget : IReadTarget =>
        ioTarget.ReadFrom(TreeSerializer.ForReading(), inRoot);

    /// <summary>Takes the data apart in its form and reads the records from it into the target.</summary>
    /// <param name="inOuter">Markers and compression are taken once: marked or compressed data inside them is refused.</param>
    private static void Decode<TTarget>(ReadOnlySpan<byte> inData, SerializerFormat? inFormat, ref ReadBudget ioBudget,
        ref TTarget ioTarget, bool inOuter = true) where TTarget : IReadTarget
    {
        try
        {
            CheckInputLength(inData.Length);
            if (inData.StartsWith(ByteOrderMark))
                inData = inData[3..];
            // Text markers may arrive as bytes (a store value written to a file, a web response).
            if (inData.Length > 0 && inData[0] == (byte)'@')
            {
                if (!inOuter || !TryDecodeMarkedText(Encoding.UTF8.GetString(inData).AsSpan(), out byte[]? unmarked, out SerializerFormat marked))
                    throw new SerializerException("The data starts with an unknown marker");
                if (inFormat is SerializerFormat given && given != marked)
                    throw new SerializerException("The data is marked as " + marked + " but was read as " + given);
                Decode(unmarked, marked, ref ioBudget, ref ioTarget, false);
                return;
            }

            SerializerFormat format = inFormat ?? DetectFormat(inData)
                ?? throw new SerializerException("The data is in none of the serializer's forms");
            switch (format)
            {
                case SerializerFormat.Binary:
                    BinaryFormReader.Read(inData, ref ioBudget, ref ioTarget);
                    return;
                case SerializerFormat.JSON:
                    ReadFromTree(JsonForm.Read(inData, ref ioBudget), ref ioTarget);
                    return;
                case SerializerFormat.XML:
                    ReadFromTree(XmlForm.Read(inData, ref ioBudget), ref ioTarget);
                    return;
                case SerializerFormat.GZip:
                {
                    ReadOnlySpan<byte> inner = GZipForm.Decompress(inData, MAX_DECOMPRESSED_BYTES);
                    SerializerFormat? innerFormat = DetectFormat(inner);
                    if (innerFormat is null or SerializerFormat.GZip || (inner.Length > 0 && inner[0] == (byte)'@'))
                        throw new SerializerException("The compressed data holds none of the serializer's forms");
                    Decode(inner, innerFormat, ref ioBudget, ref ioTarget, false);
                    return;
                }
                default:
                    throw new SerializerException("Unknown serializer format " + (int)format);
            }
        }
        catch (SerializerException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SerializerException("The data cannot be read: " + e.GetType().Name + ": " + e.Message, e);
        }
    }

    private static bool TryDecodeMarkedText(ReadOnlySpan<char> inText, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? outData,
        out SerializerFormat outFormat)
    {
        ReadOnlySpan<char> payload;
        if (inText.StartsWith(BINARY_TEXT_MARKER, StringComparison.Ordinal))
        {
            outFormat = SerializerFormat.Binary;
            payload = inText[BINARY_TEXT_MARKER.Length..];
        }
        else if (inText.StartsWith(GZIP_TEXT_MARKER, StringComparison.Ordinal))
        {
            outFormat = SerializerFormat.GZip;
            payload = inText[GZIP_TEXT_MARKER.Length..];
        }
        else
        {
            outFormat = default;
            outData = null;
            return false;
        }

        payload = payload.Trim();
        byte[] buffer = new byte[(payload.Length / 4 + 1) * 3];
        if (!Convert.TryFromBase64Chars(payload, buffer, out int written))
            throw new SerializerException("The " + outFormat + " text form is not valid Base64");
        outData = buffer.AsSpan(0, written).ToArray();
        return true;
    }

    private static void CheckInputLength(long inLength)
    {
        if (inLength > MAX_INPUT_BYTES)
            throw new SerializerException("The data is " + inLength + " bytes long; a read takes at most " + MAX_INPUT_BYTES);
    }

    /// <summary>Everything the stream holds; more than the limit fails with <paramref name="inTooLarge"/>.</summary>
    internal static ArraySegment<byte> ReadBounded(Stream inStream, int inLimit, int inInitial, string inTooLarge) =>
        BoundedFile.ReadStream(inStream, inLimit, inInitial) ?? throw new SerializerException(inTooLarge);
}
