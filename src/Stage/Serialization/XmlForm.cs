/*
 * Converts a tree of nodes to UTF-8 XML bytes and back. Write walks the tree recursively through
 * WriteNode, which puts the flagged simple entries of an object in attributes and the rest in
 * child elements. Read runs ReadNode over a forward-only XmlReader; each call must start on an
 * element and leaves the reader just past it, so nested calls can follow one another. Keys, texts
 * and entries are reported to the caller's ReadBudget as they are met. The names skipped by
 * ReadAttributeEntries must match those refused by CanBeAttribute, or entries would be lost
 * between writing and reading.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Stage.Serialization;

/// <summary>
/// The XML form: one element per value, named after its kind (null, bool, int, float, double,
/// string, object, array); the entries of an object carry their key in the attribute "key". An
/// entry flagged as an attribute (a number or a bool) is an attribute of its object instead, named
/// by its key, where the key can be one. A text that XML cannot hold (control characters) is stored
/// as Base64 with encoding="base64". Reading prohibits DTDs and resolves no external entity.
/// </summary>
internal static class XmlForm
{
    /// <summary>
    /// These three attribute names carry the form's own data, so an object entry with such a key is
    /// written as an element, never as an attribute.
    /// </summary>
    private const string KEY = "key";
    private const string ENCODING = "encoding";
    private const string KEY_ENCODING = "keyEncoding";
    private const string BASE64 = "base64";

    public static byte[] Write(Node inRoot, bool inIndented)
    {
        XmlWriterSettings settings = new()
        {
            Encoding = new UTF8Encoding(false),
            Indent = inIndented,
            OmitXmlDeclaration = false,
            CloseOutput = false,
        };
        using MemoryStream output = new();
        // Disposing the writer flushes its buffer into the stream, so this block must end before
        // ToArray is called.
        using (XmlWriter writer = XmlWriter.Create(output, settings))
        {
            writer.WriteStartDocument();
            WriteNode(writer, null, inRoot);
            writer.WriteEndDocument();
        }
        return output.ToArray();
    }

    private static void WriteNode(XmlWriter ioWriter, string? inKey, Node inNode)
    {
        ioWriter.WriteStartElement(ElementName(inNode.Kind));
        if (inKey is not null)
        {
            // Key attributes come first because XmlWriter refuses an attribute once the element
            // has content.
            if (IsXmlSafe(inKey))
                ioWriter.WriteAttributeString(KEY, inKey);
            else
            {
                // The key "a\rb", for example, is stored as key="YQ1i" with keyEncoding="base64",
                // since a raw carriage return would not come back unchanged.
                ioWriter.WriteAttributeString(KEY_ENCODING, BASE64);
                ioWriter.WriteAttributeString(KEY, Convert.ToBase64String(Encoding.UTF8.GetBytes(inKey)));
            }
        }
        // A null node matches no case and leaves its element empty, which is what reading demands
        // of it.
        switch (inNode.Kind)
        {
            case NodeKind.False: ioWriter.WriteString("false"); break;
            case NodeKind.True: ioWriter.WriteString("true"); break;
            case NodeKind.Int: ioWriter.WriteString(inNode.AsInt.ToString(CultureInfo.InvariantCulture)); break;
            // The "R" format gives text that parses back to the same value, and the invariant
            // culture keeps the decimal point whatever the machine's settings.
            case NodeKind.Single: ioWriter.WriteString(inNode.AsSingle.ToString("R", CultureInfo.InvariantCulture)); break;
            case NodeKind.Double: ioWriter.WriteString(inNode.AsDouble.ToString("R", CultureInfo.InvariantCulture)); break;
            // The text is written as it stands, in a "double" element, so it reads back as a
            // Double node rather than as NumberText.
            case NodeKind.NumberText: ioWriter.WriteString(inNode.AsString); break;
            case NodeKind.String:
            {
                string text = inNode.AsString;
                if (IsXmlSafe(text))
                    ioWriter.WriteString(text);
                else
                {
                    // The encoding mark is an attribute too and has to precede the text.
                    ioWriter.WriteAttributeString(ENCODING, BASE64);
                    ioWriter.WriteString(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)));
                }
                break;
            }
            case NodeKind.Object:
            {
                ObjectNode node = inNode.AsObject;
                // Attributes go before any child element; an entry that cannot be one stays an element.
                bool[]? asAttribute = null;
                for (int i = 0; i < node.Count; i++)
                {
                    if (!node.IsAttributeAt(i) || !CanBeAttribute(node, i))
                        continue;
                    // An attribute has no element name to tell its kind: bools are recognised
                    // again by their text, while Int, Single and Double values come back as
                    // NumberText.
                    ioWriter.WriteAttributeString(node.KeyAt(i), node.ValueAt(i).Kind switch
                    {
                        NodeKind.True => "true",
                        NodeKind.False => "false",
                        _ => node.ValueAt(i).ToString(),
                    });
                    (asAttribute ??= new bool[node.Count])[i] = true;
                }
                // The second pass writes what the first left out, so order can change: with a and
                // c as attributes and b as an element, the entries a, b, c read back as a, c, b.
                for (int i = 0; i < node.Count; i++)
                    if (asAttribute is null || !asAttribute[i])
                        WriteNode(ioWriter, node.KeyAt(i), node.ValueAt(i));
                break;
            }
            case NodeKind.Array:
            {
                ArrayNode node = inNode.AsArray;
                for (int i = 0; i < node.Count; i++)
                    WriteNode(ioWriter, null, node[i]);
                break;
            }
        }
        // Full end tags keep an empty string distinct in form from an empty object to the eye.
        ioWriter.WriteFullEndElement();
    }

    /// <summary>A number or bool under a key that is a plain XML name, not one of ours, and not taken by an earlier attribute.</summary>
    private static bool CanBeAttribute(ObjectNode inNode, int inIndex)
    {
        if (inNode.ValueAt(inIndex).Kind is not (NodeKind.Int or NodeKind.Single or NodeKind.Double or NodeKind.NumberText
            or NodeKind.True or NodeKind.False))
            return false;
        string key = inNode.KeyAt(inIndex);
        // Names starting with "xml" in any case are reserved by XML, and the reader skips them
        // along with the form's own three.
        if (key is KEY or ENCODING or KEY_ENCODING || key.StartsWith("xml", StringComparison.OrdinalIgnoreCase) ||
            !IsPlainName(key))
            return false;
        // An element cannot have two attributes of one name. If "a" is flagged twice, the first
        // may become an attribute and the second is written as a child element with key="a".
        for (int i = 0; i < inIndex; i++)
            if (inNode.IsAttributeAt(i) && inNode.KeyAt(i) == key)
                return false;
        return true;
    }

    private static bool IsPlainName(string inKey)
    {
        // An empty name is ruled out first because VerifyNCName reports it with an exception other
        // than XmlException, which the catch below would let through.
        if (inKey.Length == 0 || inKey.Contains(':'))
            return false;
        try
        {
            XmlConvert.VerifyNCName(inKey);
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    /// <summary>
    /// Kinds that share a name are told apart, if at all, by the text. ReadNode must accept every
    /// name returned here.
    /// </summary>
    private static string ElementName(NodeKind inKind) => inKind switch
    {
        NodeKind.Null => "null",
        NodeKind.False or NodeKind.True => "bool",
        NodeKind.Int => "int",
        NodeKind.Single => "float",
        NodeKind.Double or NodeKind.NumberText => "double",
        NodeKind.String => "string",
        NodeKind.Object => "object",
        _ => "array",
    };

    /// <summary>Whether XML can hold the text as it is, surrounding white space included.</summary>
    private static bool IsXmlSafe(string inText)
    {
        for (int i = 0; i < inText.Length; i++)
        {
            char c = inText[i];
            // A surrogate pair is one valid character although IsXmlChar refuses each half, so
            // both are stepped over together. A lone half falls through to the check below and
            // makes the text unsafe.
            if (char.IsHighSurrogate(c) && i + 1 < inText.Length && char.IsLowSurrogate(inText[i + 1]))
            {
                i++;
                continue;
            }
            // Carriage returns do not survive XML's line-end normalisation.
            if (c == '\r' || !XmlConvert.IsXmlChar(c))
                return false;
        }
        return true;
    }

    public static Node Read(ReadOnlySpan<byte> inData, ref ReadBudget ioBudget)
    {
        // The character limit is twice the byte count but at least 1024: 100 bytes allow 1024
        // characters, 5000 bytes allow 10000. UTF-8 text has no more characters than bytes, so it
        // stays under the limit.
        XmlReaderSettings settings = new()
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            MaxCharactersInDocument = Math.Max(1024L, inData.Length * 2L),
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            // Kept, so a text of spaces survives; the readers below skip white space between elements.
            IgnoreWhitespace = false,
            CloseInput = true,
        };
        try
        {
            using XmlReader reader = XmlReader.Create(new MemoryStream(inData.ToArray(), false), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element)
                throw new SerializerException("XML form has no root element");
            // The root is counted here because ReadNode counts only the children of a container,
            // not the element it is called for.
            ioBudget.Value();
            Node root = ReadNode(reader, 0, out _, ref ioBudget);
            // Reading on to the end of the input makes malformed markup after the root fail as
            // well.
            while (reader.Read())
            {
                if (reader.NodeType is XmlNodeType.Element or XmlNodeType.Text or XmlNodeType.CDATA)
                    throw new SerializerException("XML form has data after the root element");
            }
            return root;
        }
        catch (XmlException e)
        {
            // Parser errors are wrapped so that callers meet the same exception type as for the
            // form's own checks.
            throw new SerializerException("XML form is malformed: " + e.Message, e);
        }
    }

    /// <summary>Reads the element the reader is on and moves past it.</summary>
    private static Node ReadNode(XmlReader ioReader, int inDepth, out string? outKey, ref ReadBudget ioBudget)
    {
        // Only the local name counts, so a namespace prefix on an element makes no difference.
        string name = ioReader.LocalName;
        // The key stays null when the attribute is absent. The caller decides what that means: an
        // object entry fails without one, while the root and array items ignore it.
        outKey = ioReader.GetAttribute(KEY);
        if (outKey is not null)
        {
            ioBudget.Text(outKey.Length);
            if (ioReader.GetAttribute(KEY_ENCODING) == BASE64)
                outKey = FromBase64(outKey);
        }
        // This has to be read while the reader is still on the start tag. Only string elements use
        // it.
        bool base64 = ioReader.GetAttribute(ENCODING) == BASE64;

        switch (name)
        {
            case "object":
            case "array":
            {
                // The root has depth 0, so containers at depths 0 to 63 pass and the 65th nested
                // one fails. This also bounds the recursion.
                if (inDepth >= Serializer.MAX_DEPTH)
                    throw new SerializerException("XML form nests deeper than " + Serializer.MAX_DEPTH);
                bool isObject = name == "object";
                ioBudget.Container(0);
                ObjectNode? entries = isObject ? new ObjectNode(0) : null;
                ArrayNode? items = isObject ? null : new ArrayNode(0);
                // Attributes are reachable only from the start tag, so their entries go in before
                // those of child elements.
                if (entries is not null)
                    ReadAttributeEntries(ioReader, entries, ref ioBudget);
                // An element written as <object/> has no end tag, and waiting for one would
                // consume the parent's end tag instead.
                if (ioReader.IsEmptyElement)
                {
                    ioReader.Read();
                }
                else
                {
                    ioReader.Read();
                    // The child's ReadNode call already moves past the child, so the loop advances
                    // the reader itself only over white space. Input that ends early makes the
                    // reader throw.
                    while (ioReader.NodeType != XmlNodeType.EndElement)
                    {
                        // Indented output puts white space between elements, and the settings keep
                        // it, so it is skipped here.
                        if (ioReader.NodeType is XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
                        {
                            ioReader.Read();
                            continue;
                        }
                        if (ioReader.NodeType != XmlNodeType.Element)
                            throw new SerializerException("XML form has text inside an " + name + " at line " + LineOf(ioReader));
                        if (entries is not null)
                            ioBudget.Entry();
                        else
                            ioBudget.Value();
                        // Passes the size the container will have with this child: 3 when it
                        // already holds 2.
                        ioBudget.Entries((entries?.Count ?? items!.Count) + 1);
                        Node child = ReadNode(ioReader, inDepth + 1, out string? childKey, ref ioBudget);
                        if (entries is not null)
                            entries.Add(childKey ?? throw new SerializerException("XML form has an object entry without a key at line " + LineOf(ioReader)), child);
                        else
                            items!.Add(child);
                    }
                    ioReader.ReadEndElement();
                }
                return entries is not null ? Node.Object(entries) : Node.Array(items!);
            }
            case "null":
            {
                // White space counts as text here, so a null element holding a single space fails.
                string rest = ioReader.ReadElementContentAsString();
                if (rest.Length != 0)
                    throw new SerializerException("XML form has text inside a null element");
                return Node.Null;
            }
        }

        // Takes the whole text and moves past the end tag; a child element inside makes it throw
        // an XmlException, which Read wraps.
        string text = ioReader.ReadElementContentAsString();
        ioBudget.Text(text.Length);
        switch (name)
        {
            case "string":
                return Node.String(base64 ? FromBase64(text) : text);
            case "bool":
                return text switch
                {
                    "true" => Node.Bool(true),
                    "false" => Node.Bool(false),
                    _ => throw new SerializerException("XML form has a bool that is neither true nor false"),
                };
            case "int":
                // Only a leading sign and digits are accepted: "-5" parses, while " 5", "1.0" and
                // values outside the range of long fail.
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
                    throw new SerializerException("XML form has an int that is not a whole number");
                return Node.Int(whole);
            case "float":
                // The Float style also takes exponents and surrounding white space, so "1e3" reads
                // as 1000.
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float single))
                    throw new SerializerException("XML form has a float that is not a number");
                return Node.Single(single);
            case "double":
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real))
                    throw new SerializerException("XML form has a double that is not a number");
                return Node.Double(real);
            default:
                throw new SerializerException("XML form has an unknown element <" + Clip(name) + ">");
        }
    }

    /// <summary>The entries an object holds as attributes: bools by their text, anything else as a number's text.</summary>
    private static void ReadAttributeEntries(XmlReader ioReader, ObjectNode ioEntries, ref ReadBudget ioBudget)
    {
        if (!ioReader.MoveToFirstAttribute())
            return;
        do
        {
            string attribute = ioReader.Name;
            // In a do loop, continue jumps to the condition, so the next attribute is still
            // fetched.
            if (attribute is KEY or ENCODING or KEY_ENCODING || attribute.StartsWith("xml", StringComparison.OrdinalIgnoreCase))
                continue;
            string value = ioReader.Value;
            ioBudget.Entry();
            ioBudget.Entries(ioEntries.Count + 1);
            ioBudget.Text(attribute.Length + value.Length);
            // The number's text is kept unparsed, since nothing in an attribute says whether it
            // was an int, a float or a double.
            ioEntries.Add(attribute, value switch
            {
                "true" => Node.Bool(true),
                "false" => Node.Bool(false),
                _ => Node.NumberText(value),
            });
        }
        while (ioReader.MoveToNextAttribute());
        // Returns from the last attribute to its element; on an attribute IsEmptyElement would be
        // false, and the caller tests it next.
        ioReader.MoveToElement();
    }

    private static string FromBase64(string inText)
    {
        try
        {
            // The second argument makes the decoder throw on invalid UTF-8 instead of substituting
            // characters, so damaged bytes fail the read just as bad Base64 does.
            return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(inText));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            throw new SerializerException("XML form has an invalid Base64 text", e);
        }
    }

    private static int LineOf(XmlReader inReader) => inReader is IXmlLineInfo info ? info.LineNumber : 0;

    /// <summary>
    /// Keeps a long element name from filling the error message: 40 characters become the first 32
    /// and three dots.
    /// </summary>
    private static string Clip(string inText) => inText.Length <= 32 ? inText : inText[..32] + "...";
}
