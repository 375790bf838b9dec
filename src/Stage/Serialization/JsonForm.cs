using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stage.Serialization;

/// <summary>
/// The JSON form: a record is an object (a versioned one holds "@version"), arrays are arrays, maps
/// are objects. Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
/// Reading accepts comments and trailing commas, since the content sources are written by hand.
/// </summary>
internal static class JsonForm
{
    public static void Write(Node inRoot, IBufferWriter<byte> ioOut, bool inIndented)
    {
        JsonWriterOptions options = new()
        {
            Indented = inIndented,
            // Keep accented texts readable; the output is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = Serializer.MAX_DEPTH + 2,
        };
        using Utf8JsonWriter writer = new(ioOut, options);
        WriteNode(writer, inRoot);
        writer.Flush();
    }

    private static void WriteNode(Utf8JsonWriter ioWriter, Node inNode)
    {
        switch (inNode.Kind)
        {
            case NodeKind.Null: ioWriter.WriteNullValue(); break;
            case NodeKind.False: ioWriter.WriteBooleanValue(false); break;
            case NodeKind.True: ioWriter.WriteBooleanValue(true); break;
            case NodeKind.Int: ioWriter.WriteNumberValue(inNode.AsInt); break;
            case NodeKind.Single:
                float single = inNode.AsSingle;
                if (float.IsFinite(single))
                    ioWriter.WriteNumberValue(single);
                else
                    ioWriter.WriteStringValue(NonFinite(single));
                break;
            case NodeKind.Double:
                double real = inNode.AsDouble;
                if (double.IsFinite(real))
                    ioWriter.WriteNumberValue(real);
                else
                    ioWriter.WriteStringValue(NonFinite(real));
                break;
            case NodeKind.String: ioWriter.WriteStringValue(inNode.AsString); break;
            case NodeKind.NumberText: ioWriter.WriteRawValue(inNode.AsString, true); break;
            case NodeKind.Object:
            {
                ObjectNode node = inNode.AsObject;
                ioWriter.WriteStartObject();
                for (int i = 0; i < node.Count; i++)
                {
                    ioWriter.WritePropertyName(node.KeyAt(i));
                    WriteNode(ioWriter, node.ValueAt(i));
                }
                ioWriter.WriteEndObject();
                break;
            }
            case NodeKind.Array:
            {
                ArrayNode node = inNode.AsArray;
                ioWriter.WriteStartArray();
                for (int i = 0; i < node.Count; i++)
                    WriteNode(ioWriter, node[i]);
                ioWriter.WriteEndArray();
                break;
            }
        }
    }

    /// <summary>A string or key; escapes only shorten a text, so its raw length bounds what it costs.</summary>
    private static string ReadText(ref Utf8JsonReader ioReader, ref ReadBudget ioBudget)
    {
        ioBudget.Text(ioReader.ValueSpan.Length);
        return ioReader.GetString()!;
    }

    private static string NonFinite(double inValue) =>
        double.IsNaN(inValue) ? "NaN" : inValue > 0 ? "Infinity" : "-Infinity";

    public static Node Read(ReadOnlySpan<byte> inData, ref ReadBudget ioBudget)
    {
        JsonReaderOptions options = new()
        {
            MaxDepth = Serializer.MAX_DEPTH,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        Utf8JsonReader reader = new(inData, options);
        try
        {
            if (!reader.Read())
                throw new SerializerException("JSON form is empty");
            ioBudget.Value();
            Node root = ReadNode(ref reader, ref ioBudget);
            if (reader.Read())
                throw new SerializerException("JSON form has data after the root at byte " + reader.TokenStartIndex);
            return root;
        }
        catch (JsonException e)
        {
            throw new SerializerException("JSON form is malformed: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The reader raises this for a text it cannot decode (invalid UTF-8, bad escapes).
            throw new SerializerException("JSON form is malformed: " + e.Message, e);
        }
    }

    private static Node ReadNode(ref Utf8JsonReader ioReader, ref ReadBudget ioBudget)
    {
        switch (ioReader.TokenType)
        {
            case JsonTokenType.Null: return Node.Null;
            case JsonTokenType.True: return Node.Bool(true);
            case JsonTokenType.False: return Node.Bool(false);
            case JsonTokenType.String: return Node.String(ReadText(ref ioReader, ref ioBudget));
            case JsonTokenType.Number:
                // "-0" stays text: as a whole number it would lose the sign a float keeps.
                if (ioReader.TryGetInt64(out long whole) && (whole != 0 || ioReader.ValueSpan[0] != (byte)'-'))
                    return Node.Int(whole);
                // Keep the text: a float written as its shortest text must parse back as that float,
                // which going through a double does not promise.
                ioBudget.Text(ioReader.ValueSpan.Length);
                return Node.NumberText(System.Text.Encoding.UTF8.GetString(ioReader.ValueSpan));
            case JsonTokenType.StartObject:
            {
                ioBudget.Container(0);
                // Empty until the first entry: an empty record costs no arrays.
                ObjectNode node = new(0);
                while (true)
                {
                    if (!ioReader.Read())
                        throw new SerializerException("JSON form is truncated");
                    if (ioReader.TokenType == JsonTokenType.EndObject)
                        return Node.Object(node);
                    string key = ReadText(ref ioReader, ref ioBudget);
                    if (!ioReader.Read())
                        throw new SerializerException("JSON form is truncated");
                    ioBudget.Entry();
                    ioBudget.Entries(node.Count + 1);
                    node.Add(key, ReadNode(ref ioReader, ref ioBudget));
                }
            }
            case JsonTokenType.StartArray:
            {
                ioBudget.Container(0);
                ArrayNode node = new(0);
                while (true)
                {
                    if (!ioReader.Read())
                        throw new SerializerException("JSON form is truncated");
                    if (ioReader.TokenType == JsonTokenType.EndArray)
                        return Node.Array(node);
                    ioBudget.Value();
                    ioBudget.Entries(node.Count + 1);
                    node.Add(ReadNode(ref ioReader, ref ioBudget));
                }
            }
            default:
                throw new SerializerException("JSON form has an unexpected " + ioReader.TokenType + " at byte " + ioReader.TokenStartIndex);
        }
    }
}
