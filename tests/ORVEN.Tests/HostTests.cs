using System.Buffers.Binary;
using System.Runtime.InteropServices;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Host;
using ORVEN.Tests.Core;
using Stage;
using Stage.Prefs;
using Stage.Serialization;

namespace ORVEN.Tests;

[Collection("Engine")]
public sealed class HostTests
{
    /// <summary>Runs the host on a data folder of its own; the printed lines and the exit code.</summary>
    private static (int Code, string[] Lines) Host(string inFolder, params string[] inArgs)
    {
        var output = new StringWriter();
        int code = Program.Run(HostOptions.Parse([.. inArgs, "--data", inFolder]), output);
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A printed phrase in the game's language.</summary>
    private static string In(string inLanguage, string inEnglish, string inSpanish) => inLanguage == "es" ? inSpanish : inEnglish;

    [Theory]
    [InlineData("full", "en", "Twelve Amendments", "[Host] Day 1 begins; 7 days left", "[Host] Day 7 is over, the last one: ")]
    [InlineData("bor", "es", "Carta de Derechos", "[Host] Empieza el día 1; quedan 7 días", "[Host] Se acabó el día 7, el último: ")]
    public void Host_WithNoOptions_PlaysATitleToTitleGameOffline_AndExitsZeroOnceTheTitleIsBack(
        string inMode, string inLanguage, string inModeName, string inFirstBanner, string inLastBanner)
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            (int code, string[] lines) = Host(folder, "--mode", inMode, "--lang", inLanguage, "--seed", "4");
            string clicked = "[Host] " + In(inLanguage, "Clicked ", "Hizo clic en ");
            string partner = "[Host] " + In(inLanguage, "Partner: ", "Soci");
            string next = In(inLanguage, "Continue", "Continuar");

            Assert.Equal(0, code);
            // The credits looked at from the title first, then the new game.
            Assert.Equal([Program.STARTED, In(inLanguage, "[Host] Title: New game", "[Host] Título: Nuevo juego"),
                clicked + In(inLanguage, "Credits", "Créditos"), clicked + In(inLanguage, "Back", "Volver"),
                clicked + In(inLanguage, "New game", "Nuevo juego")], lines[..5]);
            // Through the wizard by the event system and the keyboard: the names typed in lower case come out
            // capitalised. The mode is named by its button's label.
            string typed = "[Host] " + In(inLanguage, "Typed ", "Escribió ");
            Assert.Equal([clicked + inModeName, clicked + next, clicked + In(inLanguage, "next face", "la cara siguiente"),
                clicked + next, clicked + In(inLanguage, "first name", "el nombre"), typed + "alex", typed + "reyes", clicked + next], lines[5..13]);
            Assert.StartsWith(In(inLanguage, "[Host] New game (" + inModeName + "): Alex Reyes opens a firm with partner ",
                "[Host] Partida nueva (" + inModeName + "): Alex Reyes abre un bufete con su soci"), lines[13], StringComparison.Ordinal);
            // The intro: the partner's first speech read and answered, the ribbon cut with the scissors, the second speech.
            Assert.Equal(In(inLanguage, "[Host] The grand opening", "[Host] La gran inauguración"), lines[14]);
            string intro = In(inLanguage, "[Host] Intro: ", "[Host] Inauguración: ");
            Assert.StartsWith(intro, lines[15], StringComparison.Ordinal);
            Assert.Equal(clicked + In(inLanguage, "the scissors", "las tijeras"), lines[17]);
            Assert.StartsWith(intro, lines[18], StringComparison.Ordinal);
            Assert.Equal(In(inLanguage, "[Host] In the office", "[Host] En la oficina"), lines[20]);
            // The tutorial's prompt, accepted, and the partner's two lines of welcome, each read and pressed.
            Assert.StartsWith("[Host] Tutorial: ", lines[21], StringComparison.Ordinal);
            Assert.All(new[] { lines[23], lines[25] }, l => Assert.StartsWith(partner, l, StringComparison.Ordinal));
            Assert.Equal(inFirstBanner, lines[27]);
            Assert.True(lines.Count(l => l.StartsWith(partner, StringComparison.Ordinal)) >= 5, "the partner's later lines were read");
            // On the second day each of the HUD's tools and the settings, opened, read and closed once, named as their buttons are.
            int secondDay = Array.FindIndex(lines, l => l.StartsWith(In(inLanguage, "[Host] Day 2 begins", "[Host] Empieza el día 2;"), StringComparison.Ordinal));
            int secondDayOver = Array.FindIndex(lines, l => l.StartsWith(In(inLanguage, "[Host] Day 2 is over", "[Host] Se acabó el día 2;"), StringComparison.Ordinal));
            string closed = clicked + In(inLanguage, "close on ", "cerrar ");
            Assert.Equal(inLanguage == "es" ? ["DERECHOS", "EQUIPO", "GLOSARIO", "AJUSTES"] : ["RIGHTS", "TEAM", "GLOSSARY", "SETTINGS"],
                lines.Where(l => l.StartsWith(closed, StringComparison.Ordinal)).Select(l => l[closed.Length..]));
            Assert.All(lines.Where(l => l.StartsWith(closed, StringComparison.Ordinal)),
                l => Assert.InRange(Array.IndexOf(lines, l), secondDay, secondDayOver));
            Assert.Equal(7, lines.Count(l => l == In(inLanguage, "[Host] The newspaper", "[Host] El periódico")));
            Assert.Equal(6, lines.Count(l => l.StartsWith(In(inLanguage, "[Host] The store, with ", "[Host] La tienda, con "), StringComparison.Ordinal)));
            // The player buys the first advertisement with the day's prestige; it is named as the store shows it.
            Assert.Contains(lines, l => l.StartsWith(In(inLanguage, "[Host] Bought the advertisement Flyers (level 1) for ",
                "[Host] Compró el anuncio Folletos (nivel 1) por "), StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith(inLastBanner, StringComparison.Ordinal));
            Assert.Equal([In(inLanguage, "[Host] The game is over; back to the title", "[Host] Se acabó la partida; de vuelta al título"),
                In(inLanguage, "[Host] Title: New game", "[Host] Título: Nuevo juego"), Program.TITLE_BACK], lines[^4..^1]);
            // The ending: the score, the partner's closing speech line by line, the certificate (its box answered, the page
            // read out and closed), then play again.
            int ending = Array.FindIndex(lines, l => l.StartsWith(In(inLanguage, "[Host] The ending: ", "[Host] El final: "), StringComparison.Ordinal));
            Assert.InRange(ending, lines.Length - 15, lines.Length - 13);
            string[] speech = lines[(ending + 1)..^10];
            Assert.All(speech.Where((_, i) => i % 2 == 0), l => Assert.StartsWith(partner, l, StringComparison.Ordinal));
            Assert.All(speech.Where((_, i) => i % 2 == 1), l => Assert.StartsWith(clicked, l, StringComparison.Ordinal));
            Assert.StartsWith(In(inLanguage, "[Host] Message: ", "[Host] Mensaje: "), lines[^9], StringComparison.Ordinal);
            Assert.StartsWith(In(inLanguage, "[Host] Certificate: ", "[Host] Certificado: "), lines[^7], StringComparison.Ordinal);
            Assert.Contains(In(inLanguage, "Game: twelve amendments", "Juego: la Carta de Derechos"), lines[^7], StringComparison.Ordinal);
            // A coffee break each working day, and one visit to the pet the store player bought at the first store it could pay one.
            Assert.Contains(In(inLanguage, "| Refreshment breaks | 7 | Pet visits | 1 |", "| Pausas para refrescarse | 7 | Visitas a las mascotas | 1 |"),
                lines[^7], StringComparison.Ordinal);
            Assert.Single(lines, l => l == In(inLanguage, "[Host] Bought the upgrade Office Cat for 250 prestige",
                "[Host] Compró la mejora Gato de la oficina por 250 de prestigio"));
            Assert.Equal(clicked + In(inLanguage, "BACK", "VOLVER"), lines[^6]);
            Assert.StartsWith(clicked, lines[^5], StringComparison.Ordinal);
            Assert.Matches(@"^\[Host\] \d+ frames, \d+\.\d s of game time, in \d+\.\d s\.$", lines[^1]);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
            if (inLanguage == "es")
                AssertToldInSpanish(lines);
            // The finished game left no save behind; the language the player chose stays.
            var store = new FilePrefStore(folder);
            Assert.False(store.HasKey("ORVEN_anon"));
            Assert.Equal(inLanguage, Serializer.ReadString<UserSettings>(store.GetString("ORVEN_Settings_anon")).LanguageCode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // Words of the English report that no Spanish line of the game has any use for.
    private static readonly HashSet<string> s_EnglishWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "the", "clicked", "typed", "took", "who", "argues", "turned", "away", "asked", "come", "back", "tomorrow", "bought",
        "hired", "for", "prestige", "client", "clients", "trial", "trials", "won", "lost", "rightly", "day", "days", "left",
        "over", "begins", "last", "one", "store", "with", "newspaper", "feature", "sidebar", "card", "notification", "message",
        "advertisement", "upgrade", "level", "partner", "office", "opening", "game", "ending", "points", "impact", "lawyers",
        "good", "bad", "title", "new", "opens", "firm", "analyzer", "case", "cases", "certificate", "close", "on", "at",
    };

    /// <summary>
    /// Every line a Spanish game prints about the game is Spanish: no English word list such as "2
    /// clients, 1 trial won". The host's own lines about the run (start, end, frames) stand apart.
    /// </summary>
    private static void AssertToldInSpanish(string[] inLines)
    {
        var english = new List<string>();
        foreach (string line in inLines)
        {
            if (line == Program.STARTED || line == Program.TITLE_BACK || System.Text.RegularExpressions.Regex.IsMatch(line, @"^\[Host\] \d+ frames, "))
                continue;
            string[] words = System.Text.RegularExpressions.Regex.Matches(line["[Host] ".Length..], @"\p{L}+")
                .Select(m => m.Value).Where(s_EnglishWords.Contains).ToArray();
            if (words.Length > 0)
                english.Add(line + "  <- " + string.Join(", ", words));
        }
        Assert.True(english.Count == 0, string.Join(Environment.NewLine, english));
    }

    [Fact]
    public void Host_ReadsThePrefsOfTheDataFolder_AndPlaysInThePlayersLanguage_AndAFrameLimitBeforeTheTitleExitsOne()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            var earlier = new FilePrefStore(folder);
            earlier.SetString("ORVEN_Settings_anon", Serializer.WriteString(new UserSettings { LanguageCode = "es" }, SerializerFormat.JSON));
            Assert.True(earlier.Save());

            (int code, string[] lines) = Host(folder, "--frames", "3000");

            Assert.Equal(1, code);
            Assert.Contains("[Host] Empieza el día 1; quedan 7 días", lines);
            Assert.Equal(Program.NOT_BACK, lines[^2]);
            // Where it stopped: a stage of the game, named.
            Assert.StartsWith("[Host] It stopped at: ", lines[^3], StringComparison.Ordinal);
            Assert.DoesNotContain(Program.TITLE_BACK, lines);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_WithAWebService_PlaysOnline_AndItsPlayerGoesOnWithoutAnAccount()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        string key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        using var service = Stage.Testing.LocalTrackingService.Start(key, "127.0.0.1");
        string? before = Environment.GetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE);
        Environment.SetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE, key);
        try
        {
            (int code, string[] lines) = Host(folder, "--web-service", service.BaseUrl, "--frames", "100000");

            Assert.Equal(0, code);
            Assert.StartsWith("[Host] Login: Your account | ", lines[0], StringComparison.Ordinal);
            Assert.Equal(["[Host] Clicked NO THANKS", Program.STARTED], lines[1..3]);
            Assert.Contains(Program.TITLE_BACK, lines);
            // Without an account the game plays as "anon": nothing but the connection reaches the service.
            Assert.Equal([Stage.Testing.LocalTrackingService.CONNECT], service.Calls.Select(c => c.Method));
            Assert.Null(service.Calls.Single().Refusal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ORVEN.Online.MiradorConnector.API_KEY_VARIABLE, before);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_WithoutTheContentDatabase_ExitsNonZero()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        using var packaged = new PackagedCopy();
        packaged.Without(GameDB.RESOURCE_PATH);
        try
        {
            var output = new StringWriter();
            int code = Program.Run(HostOptions.Parse(["--frames", "2000", "--data", folder]), output, inEngine =>
            {
                ContentRegistry.RegisterAll(inEngine);
                packaged.Use();
            });

            Assert.Equal(1, code);
            string printed = output.ToString();
            Assert.Contains("[Error] [Preloader] The start-up stopped while booting the data root", printed);
            // The player read the error box and pressed its one button.
            Assert.Contains("[Host] Message: Unable to start | The game could not start (booting the data root). Please reinstall it or try again later. | QUIT", printed);
            Assert.Contains("[Host] Clicked QUIT", printed);
            Assert.Contains(Program.NOT_STARTED, printed);
            Assert.DoesNotContain(Program.STARTED, printed);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class FailingFirstFrame : SceneComponent
    {
        public Action? EachFrame;

        protected override void OnFirstFrame() => throw new InvalidOperationException("first frame failed");

        protected override void OnFrame() => EachFrame?.Invoke();
    }

    [Fact]
    public void Host_ExitsNonZero_WhenAnExceptionWasLogged_AndStopsAtTheFrameLimit()
    {
        var output = new StringWriter();
        int frames = 0;
        int code = Program.Run(HostOptions.Parse(["--frames", "5"]), output, inEngine =>
        {
            inEngine.Scenes.Register(ContentRegistry.FIRST_SCENE,
                _ => new SceneObject("Failing").Add<FailingFirstFrame>().EachFrame = () => frames++);
        });

        Assert.Equal(1, code);
        Assert.Contains("[Exception] InvalidOperationException: first frame failed", output.ToString());
        // The scene wakes in the first frame, which its frame hook also sees: five in all.
        Assert.Equal(5, frames);
        Assert.False(Engine.IsRunning);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "abc")]
    [InlineData("--seed")]
    [InlineData("--data")]
    [InlineData("--data", " ")]
    [InlineData("--colour", "red")]
    [InlineData("--web-service")]
    [InlineData("--web-service", "ftp://127.0.0.1/")]
    [InlineData("--web-service", "127.0.0.1:8080")]
    [InlineData("--mode", "all")]
    [InlineData("--mode")]
    [InlineData("--lang", "fr")]
    [InlineData("--web-service", "http://example.org/")]
    [InlineData("--web-service", "http://10.0.0.2:8080/")]
    [InlineData("--days", "0")]
    [InlineData("--days")]
    [InlineData("--screenshots")]
    [InlineData("--screenshots", " ")]
    [InlineData("--audio")]
    [InlineData("--audio", " ")]
    public void Host_RejectsBadOptions(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

    [Theory]
    [InlineData("https://tracking.example.org/api/")]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("http://localhost:5000/")]
    [InlineData("http://[::1]:5000/")]
    public void Host_TakesAnHttpsService_OrPlainHttpOnThisMachine(string inAddress) =>
        Assert.Equal(new Uri(inAddress), HostOptions.Parse(["--web-service", inAddress]).WebService);

    [Theory]
    [InlineData("--mode", "all")]
    [InlineData("--lang", "fr")]
    [InlineData("--web-service", "http://example.org/")]
    public void Host_UsageError_ExitsTwoBeforeAnythingPlays_AndTellsTheUsage(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(args, output, errors);

        Assert.Equal(Program.EXIT_USAGE, code);
        Assert.Equal("", output.ToString());
        Assert.Contains(HostOptions.USAGE, errors.ToString());
        Assert.False(Engine.IsRunning);
    }

    [Fact]
    public void Host_ScreenshotFolderThatCannotBeMade_IsAUsageError_BeforeAnythingPlays()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            // A file stands where the folder's parent would go.
            string blocked = Path.Combine(folder, "taken");
            File.WriteAllText(blocked, "");
            var output = new StringWriter();
            var errors = new StringWriter();

            int code = Program.Run(["--screenshots", Path.Combine(blocked, "pictures"), "--data", folder], output, errors);

            Assert.Equal(Program.EXIT_USAGE, code);
            Assert.StartsWith("--screenshots: the folder cannot be made under ", errors.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(Program.STARTED, output.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_WithScreenshotsAndTwoDays_PrintsTheRunsFolder_WithOnePictureOfEachScreenAsItFirstShows()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            (int code, string[] lines) = Host(folder, "--days", "2", "--lang", "es", "--screenshots", Path.Combine(folder, "pictures"));

            Assert.Equal(0, code);
            string runFolder = Path.Combine(folder, "pictures", "full-es-seed1");
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Program.CAPTURES, runFolder), lines[0]);
            // Two days: two newspapers, one store between them, and the second day is the last.
            Assert.Equal(2, lines.Count(l => l == "[Host] El periódico"));
            Assert.Single(lines, l => l.StartsWith("[Host] La tienda, con ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("[Host] Se acabó el día 2, el último: ", StringComparison.Ordinal));
            string[] pictures = Directory.GetFiles(runFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
            Assert.Equal(["01-TitleView.png", "02-CreditsView.png", "03-GameCreationView.png"], pictures[..3]);
            // The wizard's panels after its first, each taken before the player acts on it.
            Assert.Equal(3, pictures.Count(p => p.Contains("-GameCreationView-Panel_", StringComparison.Ordinal)));
            // The office's screens are taken once, though the office's views are made again for the second game's title.
            Assert.Single(pictures, p => p.EndsWith("-HudView.png", StringComparison.Ordinal));
            Assert.Single(pictures, p => p.EndsWith("-StoreView.png", StringComparison.Ordinal));
            Assert.DoesNotContain(pictures, p => p.Contains("TitleView-", StringComparison.Ordinal));
            byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G'];
            Assert.All(Directory.GetFiles(runFolder), p => Assert.Equal(signature, File.ReadAllBytes(p)[..4]));

            // A second run of the same options gets a folder of its own.
            (_, string[] again) = Host(folder, "--days", "1", "--lang", "es", "--screenshots", Path.Combine(folder, "pictures"), "--frames", "10");
            Assert.EndsWith("full-es-seed1-2", again[0], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The 16-bit stereo samples of a WAV file the host wrote, after checking its header says so.</summary>
    private static short[] ReadMix(string inFile)
    {
        byte[] bytes = File.ReadAllBytes(inFile);
        Span<byte> b = bytes;
        Assert.Equal("RIFF"u8.ToArray(), b[..4].ToArray());
        Assert.Equal("WAVEfmt "u8.ToArray(), b[8..16].ToArray());
        Assert.Equal((uint)bytes.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(b[4..]));
        // PCM, two channels, 48 kHz, 16 bits.
        Assert.Equal((1, 2, 48000, 16), (BinaryPrimitives.ReadUInt16LittleEndian(b[20..]), BinaryPrimitives.ReadUInt16LittleEndian(b[22..]),
            (int)BinaryPrimitives.ReadUInt32LittleEndian(b[24..]), BinaryPrimitives.ReadUInt16LittleEndian(b[34..])));
        Assert.Equal("data"u8.ToArray(), b[36..40].ToArray());
        Assert.Equal((uint)bytes.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(b[40..]));
        return MemoryMarshal.Cast<byte, short>(b[44..]).ToArray();
    }

    /// <summary>The level (RMS, full scale 1) of the seconds from <paramref name="inFrom"/> to <paramref name="inTo"/>.</summary>
    private static double Level(short[] inMix, double inFrom, double inTo)
    {
        int from = (int)(inFrom * 48000) * 2, to = Math.Min(inMix.Length, (int)(inTo * 48000) * 2);
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += inMix[i] / 32768.0 * (inMix[i] / 32768.0);
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    [Fact]
    public void Host_WithAudio_WritesTheRunsSoundToAWavFile_AFramesWorthAFrame_AndNothingWhileTheSettingsSayNoSound()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            string file = Path.Combine(folder, "run.wav");
            (int code, string[] lines) = Host(folder, "--days", "1", "--audio", file);

            Assert.Equal(0, code);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, AudioRecording.SOUND, file), lines[0]);
            short[] mix = ReadMix(file);
            int frames = int.Parse(System.Text.RegularExpressions.Regex.Match(lines[^1], @"^\[Host\] (\d+) frames").Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture);
            // 800 stereo frames for every 1/60 s frame.
            Assert.Equal(frames * 800 * 2, mix.Length);
            // The title's music from the start, and sound through the whole game: no second in ten is silent.
            Assert.InRange(Level(mix, 1, 3), 0.02, 0.5);
            double seconds = mix.Length / 2 / 48000.0;
            for (double at = 0; at + 10 < seconds; at += 10)
                Assert.True(Level(mix, at, at + 10) > 0.005, "silence from " + at + " s");

            // The same game with the sound switched off in the settings: the file is as long, and silent.
            var store = new FilePrefStore(folder);
            var settings = new UserSettings();
            settings.MasterBus.Mute = true;
            store.SetString("ORVEN_Settings_anon", Serializer.WriteString(settings, SerializerFormat.JSON));
            Assert.True(store.Save());
            (code, lines) = Host(folder, "--days", "1", "--audio", file);

            Assert.Equal(0, code);
            short[] muted = ReadMix(file);
            Assert.Equal(mix.Length, muted.Length);
            Assert.All(muted, s => Assert.Equal(0, s));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_AudioFileThatCannotBeMade_IsAUsageError_BeforeAnythingPlays()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Program.Run(["--audio", Path.Combine(folder, "missing", "run.wav"), "--data", folder], output, errors);

            Assert.Equal(Program.EXIT_USAGE, code);
            Assert.StartsWith("--audio: the file ", errors.ToString(), StringComparison.Ordinal);
            Assert.Equal("", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Host_SameOptionsAndSeedTwice_PrintTheSameLines_TheWallTimeAside()
    {
        string[] Run()
        {
            string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
            try
            {
                // The whole seven days, so the later days' clients, trials and purchases are in the comparison.
                (int code, string[] lines) = Host(folder, "--mode", "bor", "--seed", "9");
                Assert.Equal(0, code);
                // The wall clock reaches the lines twice: the certificate's finishing time and the last line's run time.
                return [.. lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @" in \d+\.\d s\.$|(?<=\| Finished on )[^|]+(?= \|)", "(time)"))];
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Host_OnACorruptPreferenceFile_SetsItAside_AndPlaysOnToTheTitle_ButExitsOneForTheErrorLogged()
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, FilePrefStore.FILE_NAME), "{ this is not a preference file");

            (int code, string[] lines) = Host(folder, "--days", "1");

            Assert.Contains(lines, l => l.StartsWith("[Error] [PrefStore] Unable to read the preference store ", StringComparison.Ordinal));
            Assert.Contains(Program.TITLE_BACK, lines);
            Assert.Equal(Program.EXIT_FAILED, code);
            // The unreadable file is kept beside the new one, which the run wrote.
            Assert.Single(Directory.GetFiles(folder, FilePrefStore.FILE_NAME + FilePrefStore.UNREADABLE_SUFFIX + "-*"));
            Assert.True(new FilePrefStore(folder).HasKey("ORVEN_Settings_anon"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
