using System.Globalization;

namespace ORVEN.Host;

/// <summary>Command-line options of the host.</summary>
public sealed class HostOptions
{
    public int? Frames { get; private set; }
    public int Seed { get; private set; } = 1;
    public float Dt { get; private set; } = 1f / 60f;
    public bool Help { get; private set; }

    /// <summary>The folder of the player's data (preferences, saves); null for the user's own.</summary>
    public string? DataFolder { get; private set; }

    public const string USAGE =
        "usage: ORVEN.Host [--frames N] [--seed N] [--dt SECONDS] [--data FOLDER]\n" +
        "  --frames N     stop after N frames (default: run until the game quits)\n" +
        "  --seed N       seed of the random generators (default 1)\n" +
        "  --dt SECONDS   fixed time step of a frame (default 1/60)\n" +
        "  --data FOLDER  where the player's settings and saves are kept (default: the user's data folder)";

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
            throw new ArgumentException($"{inOption} takes a whole number, not \"{inText}\".");
        return value;
    }
}
