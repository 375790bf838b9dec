using System.Text;
using ORVEN.Content;
using ORVEN.Frontend;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Compiles content-src/credits/thirdPartyCredits.txt into the packaged text the credits screen
/// pages through, "Data/thirdPartyCredits.txt". In the source a line that is exactly the page
/// marker starts a new page, lines starting with "//" are comments, and blank lines around a page
/// are dropped; the output is the pages joined by the marker, lines ending in "\n", UTF-8 without a
/// byte-order mark. A marker inside a line (it would split the page there) and more pages than the
/// screen has page dots are faults in the source.
/// </summary>
public sealed class CreditsStep : Program.IStep
{
    public const string SOURCE_FILE = "credits/thirdPartyCredits.txt";

    public string Name => "credits";

    /// <summary>Where the compiled text goes below the output folder.</summary>
    public static string ResourceFile => CreditsView.RESOURCE + ".txt";

    public IReadOnlyList<string> Run(string inSourceFolder, string inOutputFolder)
    {
        string source = Path.Combine(inSourceFolder, SOURCE_FILE);
        string file = Path.Combine(inOutputFolder, ResourceFile);
        OutputFile.WriteIfChanged(file, new UTF8Encoding(false).GetBytes(Compile(File.ReadAllLines(source, Encoding.UTF8), source)));
        return [file];
    }

    /// <summary>The packaged text of the source's lines; <paramref name="inSourceName"/> names the source in faults.</summary>
    public static string Compile(IReadOnlyList<string> inLines, string inSourceName)
    {
        var pages = new List<List<string>> { new() };
        for (int i = 0; i < inLines.Count; i++)
        {
            string line = inLines[i].TrimEnd();
            if (line.StartsWith("//", StringComparison.Ordinal))
                continue;
            if (line == CreditsView.PAGE_MARKER)
            {
                pages.Add(new List<string>());
                continue;
            }
            if (line.Contains(CreditsView.PAGE_MARKER, StringComparison.Ordinal))
                throw new ContentException(inSourceName + ":" + (i + 1) + ": the page marker stands inside a line; put it on a line of its own");
            pages[^1].Add(line);
        }
        if (pages.Count > CreditsScreen.TECHNICAL_PAGE_DOTS)
            throw new ContentException(inSourceName + ": " + pages.Count + " pages, but the credits screen has " + CreditsScreen.TECHNICAL_PAGE_DOTS
                + " page dots");

        var text = new StringBuilder();
        for (int p = 0; p < pages.Count; p++)
        {
            if (p > 0)
                text.Append(CreditsView.PAGE_MARKER);
            List<string> page = pages[p];
            int first = page.FindIndex(l => l.Length > 0), last = page.FindLastIndex(l => l.Length > 0);
            for (int l = first; first >= 0 && l <= last; l++)
            {
                if (l > first)
                    text.Append('\n');
                text.Append(page[l]);
            }
        }
        return text.ToString();
    }
}
