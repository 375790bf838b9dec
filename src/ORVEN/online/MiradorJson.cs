using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ORVEN.Online;

/// <summary>
/// How the connector reads and writes the service's JSON. Replies are outside input: reading never
/// throws, and a member of the wrong type reads as 0 or the empty text, as an absent one does.
/// </summary>
internal static class MiradorJson
{
    // Save texts are Base64; the default encoder would write every "+" and "/" as six characters.
    private static readonly JsonSerializerOptions s_Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonSerializerOptions s_Indented = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
        IndentSize = 4,
    };

    public static string ToCompactText(JsonNode inNode) => inNode.ToJsonString(s_Compact);

    public static string ToIndentedText(JsonNode inNode) => inNode.ToJsonString(s_Indented);

    /// <summary>Parses a reply; false for text that is not JSON (a JSON null parses as a null node).</summary>
    public static bool TryParse(string inText, out JsonNode? outNode)
    {
        try
        {
            outNode = JsonNode.Parse(inText);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            outNode = null;
            return false;
        }
    }

    public static bool TryParseObject(string inText, out JsonObject outObject)
    {
        bool parsed = TryParse(inText, out JsonNode? node);
        outObject = node as JsonObject ?? new JsonObject();
        return parsed && node is JsonObject;
    }

    public static bool TryParseArray(string inText, out JsonArray outArray)
    {
        bool parsed = TryParse(inText, out JsonNode? node);
        outArray = node as JsonArray ?? new JsonArray();
        return parsed && node is JsonArray;
    }

    /// <summary>The member <paramref name="inName"/> of an object node, or null.</summary>
    public static JsonNode? Member(JsonNode? inParent, string inName) =>
        inParent is JsonObject parent && parent.TryGetPropertyValue(inName, out JsonNode? member) ? member : null;

    /// <summary>
    /// An integer from a number (truncated toward zero) or from a string holding an integer; 0 for
    /// anything else, and for a value outside 32 bits.
    /// </summary>
    public static int ReadInt(JsonNode? inParent, string inName) => ToInt(Member(inParent, inName));

    public static int ToInt(JsonNode? inNode)
    {
        if (inNode is not JsonValue value)
            return 0;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!value.TryGetValue(out double number) || !double.IsFinite(number))
                    return 0;
                double whole = Math.Truncate(number);
                return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : 0;
            case JsonValueKind.String:
                return int.TryParse(value.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed)
                    ? parsed
                    : 0;
            default:
                return 0;
        }
    }

    /// <summary>Text from a string, or a number's decimal text; the empty text for anything else.</summary>
    public static string ReadText(JsonNode? inParent, string inName) => ToText(Member(inParent, inName));

    public static string ToText(JsonNode? inNode)
    {
        if (inNode is not JsonValue value)
            return string.Empty;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            _ => string.Empty,
        };
    }

    /// <summary>An integer as the wire writes it: decimal text.</summary>
    public static string ToWire(int inValue) => inValue.ToString(CultureInfo.InvariantCulture);
}
