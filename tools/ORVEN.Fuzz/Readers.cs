using System.Text.Json;
using ORVEN.Audio;
using ORVEN.Audio.Format;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Debug;
using ORVEN.Text;
using Stage;
using Stage.Audio;
using Stage.Prefs;
using Stage.Rendering;
using Stage.Serialization;

namespace ORVEN.Fuzz;

/// <summary>
/// One valid input of a reader, and how the reader takes it: true when read, false when refused
/// cleanly. <paramref name="Prepare"/>, when given, turns a mutated input into what is read (outside
/// the measurement), so a container can be attacked from the inside. <paramref name="Check"/>, when
/// given, runs on an input that was read (outside the measurement) and throws when what was read is unsound.
/// </summary>
public sealed record Seed(string Name, byte[] Data, Func<byte[], bool> Read, Func<byte[], byte[]>? Prepare = null, Action<byte[]>? Check = null);

/// <summary>A reader under attack: its seeds. Anything a read throws other than its clean refusal is a failure.</summary>
public sealed record Reader(string Name, Seed[] Seeds);

/// <summary>The readers of hostile input, with seeds from the game's own compiled files.</summary>
public static class Readers
{
    private static string Packaged(string inPath) => Path.Combine(AppContext.BaseDirectory, "Resources", inPath);

    public static Reader[] All(string inScratch)
    {
        byte[] gameDb = File.ReadAllBytes(Packaged("Data/gameDB.fbin"));
        byte[] english = File.ReadAllBytes(Packaged("Data/en.fbin"));
        byte[] spanish = File.ReadAllBytes(Packaged("Data/es.fbin"));
        byte[] bank = File.ReadAllBytes(Packaged("Audio/MasterBank.fbin"));

        return
        [
            SerializerReader("serializer-binary", SerializerFormat.Binary, gameDb, english, bank),
            SerializerReader("serializer-json", SerializerFormat.JSON, gameDb, english, bank),
            SerializerReader("serializer-xml", SerializerFormat.XML, gameDb, english, bank),
            SerializerReader("serializer-gzip", SerializerFormat.GZip, gameDb, english, bank),
            LocaleReader(english, spanish),
            new Reader("bank", [new Seed("MasterBank.fbin", bank, ReadBank)]),
            PngReader(),
            WavReader(),
            PrefsReader(Path.Combine(inScratch, "prefs")),
            SaveReader(gameDb),
            ConsoleReader(),
            PageMessageReader(),
        ];
    }

    /// <summary>The web edition's reader of what a page sends: it refuses with a reason and never throws.</summary>
    private static Reader PageMessageReader()
    {
        static bool Read(byte[] inData) =>
            ORVEN.Web.PageMessage.Read(inData, ORVEN.Web.ServerMessage.SCREEN_WIDTH, ORVEN.Web.ServerMessage.SCREEN_HEIGHT, out _) is not null;
        byte[] pointer = [1, 1, 0, 0, 0, 0, 0x48, 0x43, 0, 0, 0x48, 0x43];
        byte[] text = [3, 3, .. "añ"u8.ToArray()];
        return new Reader("page-message",
        [
            new Seed("pointer", pointer, Read),
            new Seed("key", [2, 1, 9, 0], Read),
            new Seed("text", text, Read),
            new Seed("visible", [4, 1], Read),
        ]);
    }

    private static bool Refused<T>(Func<T> inRead, out T? outValue) where T : class
    {
        try
        {
            outValue = inRead();
            return false;
        }
        catch (SerializerException)
        {
            outValue = null;
            return true;
        }
    }

    private static Func<byte[], bool> ReadAs<T>(SerializerFormat inFormat) where T : ISerializedObject, new() =>
        inData =>
        {
            try
            {
                Serializer.Read<T>(inData, inFormat);
                return true;
            }
            catch (SerializerException)
            {
                return false;
            }
        };

    /// <summary>A record read from the input must write a binary form that reads back to the same bytes.</summary>
    private static void ReadsBackAsWritten<T>(byte[] inData, SerializerFormat inFormat) where T : ISerializedObject, new()
    {
        byte[] written = Serializer.Write(Serializer.Read<T>(inData, inFormat), SerializerFormat.Binary);
        if (!written.AsSpan().SequenceEqual(Serializer.Write(Serializer.Read<T>(written, SerializerFormat.Binary), SerializerFormat.Binary)))
            throw new InvalidDataException("The record read does not read back as written");
    }

    private static Reader SerializerReader(string inName, SerializerFormat inFormat, byte[] inGameDb, byte[] inLocale, byte[] inBank)
    {
        Seed Form<T>(string inFile, byte[] inBinary) where T : ISerializedObject, new() =>
            new(inFile, Serializer.Write(Serializer.Read<T>(inBinary, SerializerFormat.Binary), inFormat), ReadAs<T>(inFormat),
                Check: data => ReadsBackAsWritten<T>(data, inFormat));
        Seed[] seeds =
        [
            Form<GameDB>("gameDB.fbin", inGameDb),
            Form<LocaleDB>("en.fbin", inLocale),
            Form<BankData>("MasterBank.fbin", inBank),
        ];
        if (inFormat != SerializerFormat.GZip)
            return new Reader(inName, seeds);
        // Mutated gzip rarely passes its checksum; these mutate what it holds and compress it afterwards.
        static byte[] Compress(byte[] inData)
        {
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true))
                gzip.Write(inData);
            return packed.ToArray();
        }
        return new Reader(inName,
        [
            .. seeds,
            new("gameDB.fbin inside", inGameDb, ReadAs<GameDB>(inFormat), Compress, data => ReadsBackAsWritten<GameDB>(data, inFormat)),
            new("en.fbin inside", inLocale, ReadAs<LocaleDB>(inFormat), Compress, data => ReadsBackAsWritten<LocaleDB>(data, inFormat)),
            new("MasterBank.fbin inside", inBank, ReadAs<BankData>(inFormat), Compress, data => ReadsBackAsWritten<BankData>(data, inFormat)),
        ]);
    }

    /// <summary>A locale file read as the game reads it, its bank copied in and every text of the language evaluated.</summary>
    private static Reader LocaleReader(byte[] inEnglish, byte[] inSpanish)
    {
        var banks = new StringBankSet();
        var runtime = new MacroRuntime();
        Seed Language(string inFile, byte[] inData)
        {
            int[] keys = MacroKeys(Serializer.Read<LocaleDB>(inData, LocaleDB.FORMAT).StringBank);
            return new Seed(inFile, inData, data =>
            {
                if (Refused(() => Serializer.Read<LocaleDB>(data, LocaleDB.FORMAT), out LocaleDB? locale))
                    return false;
                banks.Locale.Clear();
                locale!.StringBank.CopyTo(banks.Locale);
                foreach (int key in keys)
                    runtime.Evaluate(key, banks, null, out _);
                return true;
            });
        }
        return new Reader("locale", [Language("en.fbin", inEnglish), Language("es.fbin", inSpanish)]);
    }

    // The bank keeps its keys to itself; its JSON form lists them.
    private static int[] MacroKeys(IStringBank inBank)
    {
        using JsonDocument json = JsonDocument.Parse(Serializer.Write((CompiledStringBank)inBank, SerializerFormat.JSON));
        return json.RootElement.GetProperty("macros").EnumerateObject().Select(p => int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>A bank file as the audio loader takes it: read, then built into its tables.</summary>
    private static bool ReadBank(byte[] inData)
    {
        try
        {
            _ = new Bank(Serializer.Read<BankData>(inData, BankData.FORMAT));
            return true;
        }
        catch (Exception e) when (e is SerializerException or InvalidDataException)
        {
            return false;
        }
    }

    private static Reader PngReader()
    {
        var target = new Texture2D(1, 1);
        Seed Image(string inName, int inWidth, int inHeight, Func<int, int, Color> inColor)
        {
            var source = new Texture2D(inWidth, inHeight);
            for (int y = 0; y < inHeight; y++)
                for (int x = 0; x < inWidth; x++)
                    source.SetPixel(x, y, inColor(x, y));
            return new Seed(inName, source.EncodeToPNG(), target.LoadImage);
        }
        return new Reader("png",
        [
            Image("1x1", 1, 1, (_, _) => Color.White),
            Image("gradient 7x5", 7, 5, (x, y) => new Color(x / 7f, y / 5f, 0.5f, 1f)),
            Image("noise 32x32", 32, 32, (x, y) => new Color((x * 31 + y * 17) % 256 / 255f, (x ^ y) / 31f, 0.2f, (x + y) % 2)),
        ]);
    }

    private static Reader WavReader()
    {
        static bool Decode(byte[] inData)
        {
            if (!WavDecoder.LooksLikeWav(inData))
                return false;
            try
            {
                EngineObject.Destroy(WavDecoder.Decode(inData, "fuzz"));
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        static Seed Tone(string inName, int inFrames, int inChannels)
        {
            var samples = new float[inFrames * inChannels];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = MathF.Sin(i * 0.3f) * 0.5f;
            return new Seed(inName, WavDecoder.Encode16(samples, inChannels, 8000), Decode);
        }
        return new Reader("wav", [Tone("mono", 400, 1), Tone("stereo", 300, 2)]);
    }

    /// <summary>The preference store opened over a mutated store file: read, or set aside with an error.</summary>
    private static Reader PrefsReader(string inFolder)
    {
        var store = new FilePrefStore(inFolder);
        store.SetString("ORVEN_anon", "@bin:" + Convert.ToBase64String([1, 2, 3]));
        store.SetString("ORVEN_Settings_anon", "{\"music\":0.5}");
        store.Save();
        byte[] file = File.ReadAllBytes(store.FilePath);
        return new Reader("prefs", [new Seed("prefs.json", file, data =>
        {
            Directory.Delete(inFolder, true);
            Directory.CreateDirectory(inFolder);
            File.WriteAllBytes(Path.Combine(inFolder, FilePrefStore.FILE_NAME), data);
            return new FilePrefStore(inFolder).SetAsidePath is null;
        })]);
    }

    /// <summary>
    /// Save texts as the device's store and the service hand them over: mutated as text, and
    /// mutated inside their binary form before it is written as text.
    /// </summary>
    private static Reader SaveReader(byte[] inGameDb)
    {
        GameDB db = Serializer.Read<GameDB>(inGameDb, GameDB.FORMAT);
        db.Resolve();
        SaveState game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new World.Avatar.AvatarData("Pat", "Doe"), Partner = db.Lawyers[0], Prestige = 100 },
        });
        game.Stats.IncrementStat(GameStats.Type.TotalCases, 3);
        game.Spawner.SeenCase(db.Cases[0]!);
        static bool Read(byte[] inText) => SaveState.TryReadText(System.Text.Encoding.UTF8.GetString(inText), out _, out _);
        static byte[] AsText(byte[] inBinary) => System.Text.Encoding.UTF8.GetBytes(Serializer.BINARY_TEXT_MARKER + Convert.ToBase64String(inBinary));
        return new Reader("save",
        [
            new Seed("save text", System.Text.Encoding.UTF8.GetBytes(SaveState.WriteText(game)), Read),
            new Seed("save binary inside", Serializer.Write(game, SaveState.FORMAT), Read, AsText),
        ]);
    }

    /// <summary>Command lines split, their aliases expanded and their echo masked, as the console does.</summary>
    private static Reader ConsoleReader()
    {
        var args = new List<string>();
        static Func<byte[], bool> Split(List<string> ioArgs) => data =>
        {
            string line = System.Text.Encoding.UTF8.GetString(data);
            string? word = CommandLine.Resolve(line, ioArgs);
            _ = CommandLine.UpToFirstWord(line) + CommandLine.FirstWord(word);
            CommandLine.ReachesSecretCommand(line);
            return true;
        };
        Seed Line(string inLine) => new(inLine, System.Text.Encoding.UTF8.GetBytes(inLine), Split(args));
        return new Reader("console",
        [
            Line("help set-volume"),
            Line("set-volume Music 0.5"),
            Line("alias x \"show-notification \\\"Big news\\\" body\""),
            Line("mirador-login \"user name\" pass"),
        ]);
    }
}
