using System.Globalization;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Turns the authored sources of content-src/ into the files the game reads as packaged resources.
/// Usage: <c>ORVEN.ContentCompiler [step ...] [--source DIR] [--out DIR]</c>; with no step named,
/// every step runs in table order. Output is build output: by default it goes to
/// <c>&lt;repository&gt;/bin/Resources/</c> (ignored by git), laid out by resource path ("Data/en.fbin").
/// </summary>
public static class Program
{
    public const string USAGE = "usage: ORVEN.ContentCompiler [step ...] [--source DIR] [--out DIR]\nsteps: ";

    /// <summary>One compiler step: reads its sources below the source folder, writes below the output folder.</summary>
    public interface IStep
    {
        string Name { get; }

        /// <summary>Runs the step; returns the files it wrote. Faults in the sources are thrown.</summary>
        IReadOnlyList<string> Run(string inSourceFolder, string inOutputFolder);
    }

    /// <summary>Every step, in the order they run.</summary>
    public static readonly IStep[] STEPS =
    {
        new LocaleStep(),
        new AudioBankStep(),
        new GameDbStep(),
        new CreditsStep(),
    };

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] inArgs, TextWriter inOut, TextWriter inError)
    {
        string? source = null;
        string? output = null;
        var steps = new List<IStep>();
        for (int i = 0; i < inArgs.Length; i++)
        {
            string arg = inArgs[i];
            if ((arg == "--source" || arg == "--out") && i + 1 < inArgs.Length)
            {
                if (arg == "--source")
                    source = inArgs[++i];
                else
                    output = inArgs[++i];
                continue;
            }
            IStep? step = Array.Find(STEPS, s => s.Name == arg);
            if (step == null)
            {
                inError.WriteLine("unknown argument '" + arg + "'");
                inError.WriteLine(USAGE + string.Join(", ", Array.ConvertAll(STEPS, s => s.Name)));
                return 2;
            }
            steps.Add(step);
        }
        if (steps.Count == 0)
            steps.AddRange(STEPS);

        string? root = FindRepositoryRoot(AppContext.BaseDirectory) ?? FindRepositoryRoot(Directory.GetCurrentDirectory());
        source ??= root == null ? null : Path.Combine(root, "content-src");
        output ??= root == null ? null : Path.Combine(root, "bin", "Resources");
        if (source == null || output == null)
        {
            inError.WriteLine("no repository found: pass --source and --out");
            return 2;
        }
        source = Path.GetFullPath(source);
        output = Path.GetFullPath(output);

        foreach (IStep step in steps)
        {
            try
            {
                foreach (string file in step.Run(source, output))
                    inOut.WriteLine("[" + step.Name + "] wrote " + file);
            }
            catch (Exception e) when (e is LocaleSourceException or ContentException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                inError.WriteLine("[" + step.Name + "] " + e.Message);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>The folder holding ORVEN.sln at or above the given one.</summary>
    public static string? FindRepositoryRoot(string inStart)
    {
        for (DirectoryInfo? dir = new(inStart); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ORVEN.sln")))
                return dir.FullName;
        }
        return null;
    }
}
