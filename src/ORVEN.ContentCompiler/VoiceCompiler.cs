using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using Stage;
using Stage.Serialization;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Writes the voice lines the voice-over loads by path (content-src/audio/Voice.json): a client
/// line for every case of the content database, and in both partner folders every partner line
/// the source names and a reading of every amendment. Each is a short synthesized WAV.
/// </summary>
public static class VoiceCompiler
{
    public const string SOURCE_FILE = "audio/Voice.json";

    /// <summary>The resource paths (without extension) of every voice line, in a stable order.</summary>
    public static List<string> Paths(string inSourceRoot)
    {
        string source = Path.Combine(inSourceRoot, SOURCE_FILE);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(source, Encoding.UTF8), null,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException(source + ": " + exception.Message, exception);
        }
        if (root?["partnerLines"] is not JsonArray lines)
            throw new InvalidDataException(source + ": \"partnerLines\" must be a list of line keys.");

        string dbSource = Path.Combine(inSourceRoot, GameDbCompiler.SOURCE_FILE);
        GameDB db;
        try
        {
            db = Serializer.Read<GameDB>(File.ReadAllBytes(dbSource), SerializerFormat.JSON);
        }
        catch (SerializerException exception)
        {
            throw new InvalidDataException(dbSource + ": " + exception.Message, exception);
        }

        var partner = new List<string>();
        foreach (JsonNode? line in lines)
        {
            if (line is not JsonValue value || !value.TryGetValue(out string? key) || !IsName(key))
                throw new InvalidDataException(source + ": a partner line must be a plain name, not " + line?.ToJsonString());
            partner.Add(key);
        }
        foreach (AmendmentData? amendment in db.Amendments)
            partner.Add(Checked(amendment?.ID, dbSource));

        var paths = new List<string>();
        foreach (CaseData? data in db.Cases)
            paths.Add(VoiceoverCtrl.CLIENT_FOLDER + Checked(data?.ID, dbSource));
        foreach (string folder in new[] { VoiceoverCtrl.PARTNER_MALE_FOLDER, VoiceoverCtrl.PARTNER_FEMALE_FOLDER })
            foreach (string key in partner)
                paths.Add(folder + key);
        return paths;
    }

    /// <summary>Writes every voice line below the output folder, adding each file to <paramref name="ioWritten"/>.</summary>
    public static void Compile(string inSourceRoot, string inOutputRoot, List<string>? ioWritten)
    {
        string root = Path.GetFullPath(inOutputRoot);
        foreach (string path in Paths(inSourceRoot))
        {
            string file = Path.Combine(root, path + ".wav");
            OutputFile.WriteIfChanged(file, AudioBankCompiler.Synthesize(Hash32.Of(path), VoiceSeconds(path)));
            ioWritten?.Add(file);
        }
    }

    /// <summary>A line's length: 1.5 to 2.3 s, from its path.</summary>
    public static float VoiceSeconds(string inPath) => 1.5f + unchecked((uint)Hash32.Of(inPath)) % 5 * 0.2f;

    // A key names a file: letters, digits, '_' and '-' only, so no path can leave its folder.
    private static bool IsName(string? inKey) =>
        !string.IsNullOrEmpty(inKey) && inKey.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    private static string Checked(string? inKey, string inSource) =>
        IsName(inKey) ? inKey! : throw new InvalidDataException(inSource + ": the id \"" + inKey + "\" cannot name a voice file.");
}
