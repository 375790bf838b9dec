using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Turns the authored sound bank (content-src/audio/MasterBank.json, the serializer's JSON form)
/// into the binary bank file the game loads, and synthesizes a deterministic WAV for every sample
/// the bank names: the songs as tunes (<see cref="SongComposer"/>), the effects as the sounds they
/// stand for (<see cref="EffectSounds"/>), anything else as a short tone. For convenience the source may name a resource by "path" instead of
/// "id", and refer to buses, samples and parameters by path ("bus://ui") instead of by hash; both
/// are replaced by the engine's string hash before the bank record is read.
/// </summary>
public static class AudioBankCompiler
{
    public const string SOURCE_FILE = "audio/MasterBank.json";
    /// <summary>The bank's packaged path (without extension), as the audio settings list it.</summary>
    public const string BANK_PATH = "Audio/MasterBank";
    public const int SAMPLE_RATE = 8000;

    /// <summary>Names the build of the compiler that made the samples below the output folder.</summary>
    public const string SYNTHESIS_STAMP = "Audio/Samples.made";

    private static readonly string[] s_IdReferences = { "busId", "duckSrcId", "paramId", "paramID" };

    /// <summary>Compiles the bank; returns the bank record that was written.</summary>
    public static BankData Compile(string inSourceRoot, string inOutputRoot) => Compile(inSourceRoot, inOutputRoot, null);

    /// <summary>Compiles the bank, adding every file it wrote to <paramref name="ioWritten"/>.</summary>
    public static BankData Compile(string inSourceRoot, string inOutputRoot, List<string>? ioWritten)
    {
        string source = Path.Combine(inSourceRoot, SOURCE_FILE);
        BankData bank = Read(File.ReadAllText(source, Encoding.UTF8), source);

        string root = Path.GetFullPath(inOutputRoot);
        string bankFile = Path.Combine(root, BANK_PATH + ".fbin");
        OutputFile.WriteIfChanged(bankFile, Serializer.Write(bank, BankData.FORMAT));
        ioWritten?.Add(bankFile);

        // The sounds follow from the compiler's code and the samples' paths alone: made by this very
        // build of the compiler, a file that is there is what it would make again, so only a new
        // compiler (or a missing file) pays for the synthesis, not every build.
        string stamp = Path.Combine(root, SYNTHESIS_STAMP);
        string made = typeof(AudioBankCompiler).Assembly.ManifestModule.ModuleVersionId.ToString("N") + " "
            + typeof(WavDecoder).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        bool current = File.Exists(stamp) && File.ReadAllText(stamp) == made;
        foreach (SampleData sample in bank.Samples)
        {
            string relative = Sample.ResourcePathWithoutExtension(sample.ResourcePath) + ".wav";
            string file = Path.GetFullPath(Path.Combine(root, sample.StreamingAssets ? "StreamingAssets" : string.Empty, relative));
            if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException(source + ": sample path " + sample.ResourcePath + " leaves the output folder.");
            if (!current || !File.Exists(file))
                OutputFile.WriteIfChanged(file, Synthesize(sample));
            ioWritten?.Add(file);
        }
        OutputFile.WriteIfChanged(stamp, Encoding.ASCII.GetBytes(made));
        return bank;
    }

    /// <summary>Reads the authored JSON, resolving "path" and path references to hashed ids.</summary>
    public static BankData Read(string inJson, string inSourceName = "bank source")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(inJson, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException(inSourceName + ": " + exception.Message, exception);
        }
        if (root is not JsonObject)
            throw new InvalidDataException(inSourceName + ": the bank must be a JSON object.");
        Resolve(root);
        BankData bank;
        try
        {
            bank = Serializer.Read<BankData>(Encoding.UTF8.GetBytes(root.ToJsonString()), SerializerFormat.JSON);
        }
        catch (SerializerException exception)
        {
            throw new InvalidDataException(inSourceName + ": " + exception.Message, exception);
        }
        // The game refuses a bank with a repeated id as a whole, so say which one here.
        RefuseRepeats(bank.Samples, "sample", inSourceName);
        RefuseRepeats(bank.Buses, "bus", inSourceName);
        RefuseRepeats(bank.Events, "event", inSourceName);
        RefuseRepeats(bank.Params, "parameter", inSourceName);
        return bank;
    }

    private static void RefuseRepeats(ResourceData[] inResources, string inKind, string inSourceName)
    {
        var seen = new HashSet<int>();
        foreach (ResourceData resource in inResources)
            if (!seen.Add(resource.ID))
                throw new InvalidDataException(inSourceName + ": the " + inKind + " id " + resource.ID + " (" + resource.Path + ") is declared twice.");
    }

    private static void Resolve(JsonNode? inNode)
    {
        if (inNode is JsonArray array)
        {
            foreach (JsonNode? item in array)
                Resolve(item);
            return;
        }
        if (inNode is not JsonObject record)
            return;
        if (record["path"] is JsonValue path && path.TryGetValue(out string? text))
        {
            record.Remove("path");
            if (record["id"] is null)
                record["id"] = Hash32.Of(text);
        }
        foreach (string key in s_IdReferences)
        {
            if (record[key] is JsonValue value && value.TryGetValue(out string? reference))
                record[key] = Hash32.Of(reference);
        }
        if (record["sampleIds"] is JsonArray samples)
        {
            for (int i = 0; i < samples.Count; i++)
            {
                if (samples[i] is JsonValue value && value.TryGetValue(out string? reference))
                    samples[i] = Hash32.Of(reference);
            }
        }
        foreach (KeyValuePair<string, JsonNode?> pair in record.ToList())
            Resolve(pair.Value);
    }

    /// <summary>Below the samples' folder "Audio/Samples/" a path names its sound: "music/title" a song, "world/door_open" an effect.</summary>
    public const string SAMPLES_FOLDER = "Audio/Samples/";

    /// <summary>The sound of a sample of the bank, by what its path names.</summary>
    public static byte[] Synthesize(SampleData inSample)
    {
        string path = Sample.ResourcePathWithoutExtension(inSample.ResourcePath);
        string name = path.StartsWith(SAMPLES_FOLDER, StringComparison.Ordinal) ? path[SAMPLES_FOLDER.Length..] : path;
        if (name.StartsWith("music/", StringComparison.Ordinal) && SongComposer.TryWrite(name["music/".Length..], out byte[] song))
            return song;
        if (EffectSounds.TryWrite(name, out byte[] effect))
            return effect;
        return Synthesize(inSample.ID);
    }

    /// <summary>
    /// A mono 16-bit tone whose length (0.2 to 0.6 s), pitch and decay follow from the sample id,
    /// so every build writes the same bytes.
    /// </summary>
    public static byte[] Synthesize(int inSampleId) => Synthesize(inSampleId, 0.2f + unchecked((uint)inSampleId) % 5 * 0.1f);

    /// <summary>The same tone at a given length (a voice line speaks for a second or two).</summary>
    public static byte[] Synthesize(int inSampleId, float inSeconds)
    {
        uint seed = unchecked((uint)inSampleId);
        float seconds = inSeconds;
        float frequency = 220f * (1f + (seed >> 8) % 24 / 12f);
        int frames = (int)MathF.Round(seconds * SAMPLE_RATE);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            float envelope = MathF.Min(1f, t * 200f) * (1f - t / seconds);
            data[i] = 0.4f * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
        }
        return WavDecoder.Encode16(data, 1, SAMPLE_RATE);
    }

    /// <summary>The settings asset listing the compiled master bank.</summary>
    public static AudioEngineSettings Settings() => new()
    {
        m_Entries = new[] { new AudioEngineSettings.BankPathEntry { BankID = Bank.MASTER_BANK_ID, Path = BANK_PATH } },
    };
}
