using System.Globalization;
using ORVEN.Core;

namespace ORVEN.Host;

/// <summary>Command-line options of the host.</summary>
public sealed class HostOptions
{
    public int? Frames { get; private set; }
    public int Seed { get; private set; } = 1;
    public float Dt { get; private set; } = 1f / 60f;
    public bool Help { get; private set; }

    /// <summary>The mode of the new game the player starts.</summary>
    public GameMode Mode { get; private set; } = GameMode.ORVEN;

    /// <summary>The language the player switches to at the title; null keeps the player's own.</summary>
    public string? Language { get; private set; }

    /// <summary>The folder of the player's data (preferences, saves); null for the user's own.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>The account service's base address; null plays offline, as the shipped game does.</summary>
    public Uri? WebService { get; private set; }

    /// <summary>Working days of the game; null keeps the tuning's number.</summary>
    public int? Days { get; private set; }

    /// <summary>The folder under which the run's captures go, in a folder of the run's own; null takes none.</summary>
    public string? Screenshots { get; private set; }

    /// <summary>The WAV file the run's sound is written to, as a player would hear it; null writes none.</summary>
    public string? Audio { get; private set; }

    /// <summary>
    /// The account the player types at the login screen; null plays without one. The end-to-end runs
    /// set it: the command line has no such option, so that no password goes on a command line.
    /// </summary>
    public (string User, string Password)? Account { get; set; }

    /// <summary>
    /// The player closes the game at the store after this day (1 = the first), as one who stops
    /// for now: the run ends there with the game saved, not at the title. Set in code by the
    /// end-to-end runs that quit and continue; null plays to the end.
    /// </summary>
    public int? QuitAfterDay { get; set; }

    /// <summary>At the title the player continues the save it offers, rather than start a new game. Set in code, as <see cref="QuitAfterDay"/>.</summary>
    public bool Continue { get; set; }

    public const string USAGE =
        "usage: ORVEN.Host [--mode full|bor] [--lang en|es] [--seed N] [--days N] [--dt SECONDS] [--frames N] [--data FOLDER]\n" +
        "                  [--screenshots FOLDER] [--audio FILE] [--web-service URL]\n" +
        "  --mode M       the new game's mode: full (every amendment, the default) or bor (the Bill of Rights)\n" +
        "  --lang L       the language the player plays in: en or es (default: the player's own setting)\n" +
        "  --frames N     stop after N frames (default: run until the game quits)\n" +
        "  --seed N       seed of the random generators (default 1)\n" +
        "  --days N       working days of the game (default: the tuning's, 7)\n" +
        "  --dt SECONDS   fixed time step of a frame (default 1/60)\n" +
        "  --data FOLDER  where the player's settings and saves are kept (default: the user's data folder)\n" +
        "  --screenshots FOLDER\n" +
        "                 one picture of each screen as it first shows, in a folder of the run's own under FOLDER\n" +
        "  --audio FILE   the run's sound, as a player would hear it, in a WAV file (48 kHz stereo, 16-bit;\n" +
        "                 about 190 KB a second of game time)\n" +
        "  --web-service URL\n" +
        "                 play online against the account service at URL, https (plain http only on this machine);\n" +
        "                 its domain is the URL's host;\n" +
        "                 the signing key comes from the ORVEN_WEB_SERVICE_KEY environment variable";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> inArgs)
    {
        var options = new HostOptions();
        for (int i = 0; i < inArgs.Count; i++)
        {
            string arg = inArgs[i];
            switch (arg)
            {
                case "--frames":
                    options.Frames = ParseInt(arg, Next(inArgs, ref i), 0);
                    break;
                case "--seed":
                    options.Seed = ParseInt(arg, Next(inArgs, ref i), int.MinValue);
                    break;
                case "--days":
                    options.Days = ParseInt(arg, Next(inArgs, ref i), 1);
                    break;
                case "--screenshots":
                    string pictures = Next(inArgs, ref i);
                    if (pictures.Trim().Length == 0)
                        throw new ArgumentException("--screenshots takes a folder.");
                    options.Screenshots = Path.GetFullPath(pictures);
                    break;
                case "--audio":
                    string sound = Next(inArgs, ref i);
                    if (sound.Trim().Length == 0)
                        throw new ArgumentException("--audio takes a file.");
                    options.Audio = Path.GetFullPath(sound);
                    break;
                case "--dt":
                    string text = Next(inArgs, ref i);
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        throw new ArgumentException($"--dt takes a time step in seconds above 0 and at most 1, not \"{text}\".");
                    options.Dt = dt;
                    break;
                case "--data":
                    string folder = Next(inArgs, ref i);
                    if (folder.Trim().Length == 0)
                        throw new ArgumentException("--data takes a folder.");
                    options.DataFolder = Path.GetFullPath(folder);
                    break;
                case "--web-service":
                    string address = Next(inArgs, ref i);
                    // The login's password travels to it: in the clear only to this machine.
                    bool web = Uri.TryCreate(address, UriKind.Absolute, out Uri? uri)
                        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
                    if (!web)
                        throw new ArgumentException($"--web-service takes an https address (or http on this machine), not \"{address}\".");
                    options.WebService = uri!;
                    break;
                case "--mode":
                    string mode = Next(inArgs, ref i);
                    options.Mode = mode switch
                    {
                        "full" => GameMode.ORVEN,
                        "bor" => GameMode.BoR,
                        _ => throw new ArgumentException($"--mode takes full or bor, not \"{mode}\"."),
                    };
                    break;
                case "--lang":
                    string language = Next(inArgs, ref i);
                    if (language != "en" && language != "es")
                        throw new ArgumentException($"--lang takes en or es, not \"{language}\".");
                    options.Language = language;
                    break;
                case "-h":
                case "--help":
                    options.Help = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{arg}\".");
            }
        }
        return options;
    }

    private static string Next(IReadOnlyList<string> inArgs, ref int ioIndex)
    {
        if (ioIndex + 1 >= inArgs.Count)
            throw new ArgumentException($"{inArgs[ioIndex]} needs a value.");
        return inArgs[++ioIndex];
    }

    private static int ParseInt(string inOption, string inText, int inMin)
    {
        if (!int.TryParse(inText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < inMin)
            throw new ArgumentException(inMin == int.MinValue
                ? $"{inOption} takes a whole number, not \"{inText}\"."
                : $"{inOption} takes a whole number of at least {inMin.ToString(CultureInfo.InvariantCulture)}, not \"{inText}\".");
        return value;
    }
}
