using System.Globalization;
using ORVEN.Content;
using ORVEN.Core;
using Stage;

namespace ORVEN.Host;

public static class Program
{
    /// <summary>Printed once the start-up has finished; the title screen opens.</summary>
    public const string STARTED = "[Host] The start-up finished.";

    /// <summary>Printed when the game quit before its start-up finished.</summary>
    public const string NOT_STARTED = "[Host] The game quit before its start-up finished.";

    /// <summary>Names the player's data folder, where the saves and settings of earlier runs are.</summary>
    public const string PRODUCT_NAME = "ORVEN";

    /// <summary>Printed when the title came back after the game: the run is complete.</summary>
    public const string TITLE_BACK = "[Host] The title came back.";

    /// <summary>The last line: frames stepped, the game time they made and the wall time they took.</summary>
    public const string PLAYED = "[Host] {0} frames, {1:0.0} s of game time, in {2:0.0} s.";

    /// <summary>Printed when the run ended (at its frame limit) before the title came back.</summary>
    public const string NOT_BACK = "[Host] The run ended before the title came back.";

    /// <summary>Printed before <see cref="NOT_BACK"/>: the last stage the run reached, so a hang names where it is.</summary>
    public const string STOPPED_AT = "[Host] It stopped at: {0}";

    /// <summary>Printed when the player closed the game after the day it was told to stop at.</summary>
    public const string QUIT = "[Host] The player closed the game after day {0}.";

    /// <summary>The game came back to the title (or was closed where the options said) and nothing went wrong.</summary>
    public const int EXIT_OK = 0;

    /// <summary>The game did not come back to the title, or something was logged at error or exception level.</summary>
    public const int EXIT_FAILED = 1;

    /// <summary>The options could not be used; nothing was played.</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>Printed before the game boots when screens are captured: where the pictures go.</summary>
    public const string CAPTURES = "[Host] Captures go to {0}";

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Parses the arguments and plays; a usage error is told on the error writer with the usage.</summary>
    public static int Run(IReadOnlyList<string> inArgs, TextWriter inOut, TextWriter inError)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(inArgs);
        }
        catch (ArgumentException e)
        {
            inError.WriteLine(e.Message);
            inError.WriteLine(HostOptions.USAGE);
            return EXIT_USAGE;
        }
        if (options.Help)
        {
            inOut.WriteLine(HostOptions.USAGE);
            return EXIT_OK;
        }
        return Run(options, inOut, inError);
    }

    /// <summary>
    /// Boots and plays a game from the title (a new game of the options' mode) through its days and
    /// ending back to the title, then shuts down. <see cref="EXIT_OK"/> only when the title came
    /// back and nothing was logged at error or exception level; <see cref="EXIT_FAILED"/> otherwise
    /// (the start-up failed, the frame limit came first); <see cref="EXIT_USAGE"/>, before anything
    /// plays, when the capture folder cannot be made.
    /// </summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, TextWriter? inError = null) =>
        Run(inOptions, inOut, ContentRegistry.RegisterAll, inError);

    /// <summary>Like <see cref="Run(HostOptions, TextWriter, TextWriter?)"/>, with the content registered by the caller.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, Action<Engine> inRegisterContent, TextWriter? inError = null)
    {
        if (!TryMakeCaptureFolder(inOptions, inError ?? inOut, out string? captures))
            return EXIT_USAGE;
        if (captures is not null)
            inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, CAPTURES, captures));
        using var run = new HostRun(inOptions, inOut, captures);
        return run.Play(inRegisterContent);
    }

    /// <summary>The run's capture folder when the options ask for pictures (null when not); false, said on the writer, when it cannot be made.</summary>
    private static bool TryMakeCaptureFolder(HostOptions inOptions, TextWriter inError, out string? outFolder)
    {
        outFolder = null;
        if (inOptions.Screenshots is not { } screenshots)
            return true;
        try
        {
            outFolder = ScreenCaptures.MakeRunFolder(screenshots, RunName(inOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            inError.WriteLine($"--screenshots: the folder cannot be made under \"{screenshots}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The longest the host waits for one answer before it steps on.</summary>
    public const double NETWORK_WAIT_SECONDS = 60;

    /// <summary>A run's capture folder is named after what it plays: "full-en-seed1", "bor-es-seed4".</summary>
    private static string RunName(HostOptions inOptions) =>
        (inOptions.Mode == GameMode.BoR ? "bor" : "full") + "-" + (inOptions.Language ?? "own") + "-seed"
        + inOptions.Seed.ToString(CultureInfo.InvariantCulture);
}
