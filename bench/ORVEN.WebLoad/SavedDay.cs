using System.Diagnostics;
using System.Globalization;
using ORVEN.Host;

namespace ORVEN.WebLoad;

/// <summary>
/// A player's folder saved after a working day, so that a watched game continues from the day
/// after (the title's Continue): the headless host plays a seeded game as fast as it can and closes
/// it at the store after that day, in a child process of this program (the engine keeps statics).
/// A tab's player folder gets a copy before its game starts.
/// </summary>
public static class SavedDay
{
    public const string MODE = "--make-save";

    private static readonly TimeSpan MOST_TIME = TimeSpan.FromMinutes(5);

    /// <summary>The child's side: <c>--make-save FOLDER DAY</c>.</summary>
    public static int Run(string[] inArgs)
    {
        HostOptions options = HostOptions.Parse(["--data", inArgs[0], "--seed", "1"]);
        options.QuitAfterDay = int.Parse(inArgs[1], CultureInfo.InvariantCulture);
        return ORVEN.Host.Program.Run(options, TextWriter.Null, Console.Error);
    }

    /// <summary>A folder holding the save after <paramref name="inDay"/>, made in a child process.</summary>
    public static string Make(int inDay)
    {
        string folder = Directory.CreateTempSubdirectory("orven-webload-save-").FullName;
        string program = Environment.ProcessPath!;
        var start = new ProcessStartInfo { FileName = program, UseShellExecute = false, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            start.ArgumentList.Add(typeof(SavedDay).Assembly.Location);
        foreach (string arg in new[] { MODE, folder, inDay.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(MOST_TIME))
        {
            child.Kill(true);
            throw new InvalidOperationException($"The game saved after day {inDay} was not made within {MOST_TIME.TotalMinutes} minutes.");
        }
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"The game saved after day {inDay} could not be made (exit code {child.ExitCode}): {errors.Result}");
        return folder;
    }

    /// <summary>Copies the saved folder's files into a player's folder.</summary>
    public static void CopyTo(string inSaved, string inPlayerFolder)
    {
        Directory.CreateDirectory(inPlayerFolder);
        foreach (string file in Directory.GetFiles(inSaved))
            File.Copy(file, Path.Combine(inPlayerFolder, Path.GetFileName(file)), true);
    }
}
