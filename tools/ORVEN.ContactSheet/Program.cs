using System.Diagnostics;
using SkiaSharp;

namespace ORVEN.ContactSheet;

/// <summary>
/// Contact sheets of every screen, one per language: the headless host plays the two games whose
/// pictures the end-to-end tests keep (the full game in English, the Bill of Rights in Spanish),
/// taking one picture of each screen as it first shows, and lays them out on one page each.
/// <code>dotnet run --project tools/ORVEN.ContactSheet -- OUT [--before CLONE]</code>
/// With <c>--before</c>, each screen stands beside its picture from another checkout (an earlier
/// commit's clone), before on the left, so a change of look reads at a glance.
/// </summary>
public static class Program
{
    private static readonly (string Mode, string Language)[] RUNS = [("full", "en"), ("bor", "es")];
    private const int SEED = 3;
    private const int THUMB_WIDTH = 640, THUMB_HEIGHT = 360, CAPTION = 28, GAP = 12, COLUMNS = 3, ROWS = 4;

    public static int Main(string[] inArgs)
    {
        if (inArgs.Length is not (1 or 3) || inArgs.Length == 3 && inArgs[1] != "--before")
        {
            Console.Error.WriteLine("usage: ORVEN.ContactSheet OUT [--before CLONE]");
            return 2;
        }
        string output = Path.GetFullPath(inArgs[0]);
        string after = RepositoryRoot();
        string? before = inArgs.Length == 3 ? Path.GetFullPath(inArgs[2]) : null;
        if (before is not null && !File.Exists(Path.Combine(before, "src", "ORVEN.Host", "ORVEN.Host.csproj")))
        {
            Console.Error.WriteLine("--before: " + before + " holds no src/ORVEN.Host to run.");
            return 2;
        }
        Directory.CreateDirectory(output);
        foreach ((string mode, string language) in RUNS)
        {
            string name = mode + "-" + language;
            Dictionary<string, string> now = Shoot(after, name, mode, language);
            Dictionary<string, string>? then = before is null ? null : Shoot(before, name + "-before", mode, language);
            int pages = Lay(Path.Combine(output, "contact-" + name), now, then);
            Console.WriteLine($"{output}/contact-{name}-1..{pages}.png: {now.Count} screens" + (then is null ? "" : $", {then.Count} before"));
        }
        return 0;
    }

    /// <summary>The checkout this tool was built from: the folder above tools/.</summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ORVEN.sln")))
                return d.FullName;
        throw new InvalidOperationException("ORVEN.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Plays one game in the checkout and returns its pictures by screen name.</summary>
    private static Dictionary<string, string> Shoot(string inCheckout, string inName, string inMode, string inLanguage)
    {
        string work = Directory.CreateTempSubdirectory("orven-contact-" + inName + "-").FullName;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in (string[])["run", "-c", "Release", "--project", Path.Combine(inCheckout, "src", "ORVEN.Host"), "--",
            "--mode", inMode, "--lang", inLanguage, "--seed", SEED.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data", Path.Combine(work, "data"), "--screenshots", Path.Combine(work, "shots")])
            start.ArgumentList.Add(a);
        using Process host = Process.Start(start)!;
        host.StandardOutput.ReadToEnd();
        host.WaitForExit();
        if (host.ExitCode != 0)
            throw new InvalidOperationException($"The host in {inCheckout} exited with {host.ExitCode}.");
        var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(work, "shots"), "*.png", SearchOption.AllDirectories))
            pictures[Path.GetFileNameWithoutExtension(file)] = file;
        return pictures;
    }

    /// <summary>
    /// Pages of a cell a screen in name order, each with its caption (a pair a cell with a before),
    /// small enough to look at one by one; returns how many.
    /// </summary>
    private static int Lay(string inSheet, Dictionary<string, string> inNow, Dictionary<string, string>? inBefore)
    {
        var names = new SortedSet<string>(inNow.Keys, StringComparer.Ordinal);
        if (inBefore is not null)
            names.UnionWith(inBefore.Keys);
        int columns = inBefore is null ? COLUMNS : 2;
        int perPage = columns * ROWS;
        var all = names.ToList();
        int pages = (all.Count + perPage - 1) / perPage;
        for (int p = 0; p < pages; p++)
            LayPage(inSheet + "-" + (p + 1) + ".png", all.Skip(p * perPage).Take(perPage).ToList(), columns, inNow, inBefore);
        return pages;
    }

    private static void LayPage(string inSheet, List<string> inNames, int inColumns, Dictionary<string, string> inNow, Dictionary<string, string>? inBefore)
    {
        int pictures = inBefore is null ? 1 : 2;
        int columns = inColumns;
        int cellWidth = pictures * THUMB_WIDTH + (pictures - 1) * GAP;
        int cellHeight = THUMB_HEIGHT + CAPTION;
        int rows = (inNames.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(GAP + columns * (cellWidth + GAP), GAP + rows * (cellHeight + GAP)));
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x20, 0x24, 0x30));
        using var caption = new SKFont(SKTypeface.Default, 20);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var missing = new SKPaint { Color = new SKColor(0x60, 0x30, 0x30) };
        int index = 0;
        foreach (string name in inNames)
        {
            float x = GAP + index % columns * (cellWidth + GAP), y = GAP + index / columns * (cellHeight + GAP);
            Dictionary<string, string>?[] sides = inBefore is null ? [inNow] : [inBefore, inNow];
            for (int s = 0; s < sides.Length; s++)
            {
                var rect = SKRect.Create(x + s * (THUMB_WIDTH + GAP), y, THUMB_WIDTH, THUMB_HEIGHT);
                if (sides[s]!.TryGetValue(name, out string? file))
                {
                    using SKBitmap picture = SKBitmap.Decode(file);
                    using SKImage image = SKImage.FromBitmap(picture);
                    canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                else
                {
                    canvas.DrawRect(rect, missing);
                }
            }
            canvas.DrawText(inBefore is null ? name : name + "   (before | after)", x, y + THUMB_HEIGHT + 21, SKTextAlign.Left, caption, ink);
            index++;
        }
        using SKImage sheet = surface.Snapshot();
        using SKData png = sheet.Encode(SKEncodedImageFormat.Png, 90);
        using FileStream stream = File.Create(inSheet);
        png.SaveTo(stream);
    }
}
