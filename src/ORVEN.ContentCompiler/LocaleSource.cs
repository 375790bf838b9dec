using System.Globalization;
using System.Text;
using ORVEN.Text;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Reads the authored source of one language, <c>content-src/locale/&lt;code&gt;/</c>:
/// every "*.txt" file but "glossary.txt" holds lines <c>Name = text</c> in the macro language
/// (a name may be written as "#" and its key when only the hash is known); "glossary.txt" holds
/// lines <c>Word = definition</c>. Blank lines and lines starting with "//" are skipped; in texts
/// "\n" stands for a line feed and "\\" for a backslash. Files are read in ordinal name order.
/// </summary>
public static class LocaleSource
{
    public const string GLOSSARY_FILE = "glossary.txt";

    /// <summary>One text of the source, where it was written.</summary>
    public readonly record struct Entry(string Name, int Key, string Text, string File, int Line);

    /// <summary>Compiles a language's folder into its locale record.</summary>
    public static LocaleDB Compile(string inCode, string inFolder)
    {
        if (!Directory.Exists(inFolder))
            throw new LocaleSourceException(inFolder + ": locale folder not found");

        var entries = new List<Entry>();
        var glossary = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] files = Directory.GetFiles(inFolder, "*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (string.Equals(Path.GetFileName(file), GLOSSARY_FILE, StringComparison.Ordinal))
                ReadGlossary(file, glossary);
            else
                ReadTexts(file, entries);
        }

        return LocaleDB.Create(inCode, CompileBank(entries), glossary);
    }

    /// <summary>Compiles texts in source order into one bank, checking names and keys for clashes.</summary>
    public static CompiledStringBank CompileBank(IReadOnlyList<Entry> inEntries)
    {
        var compiler = new MacroCompiler(null);
        var macros = new Dictionary<int, Macro>(inEntries.Count);
        var owners = new Dictionary<int, Entry>(inEntries.Count);
        foreach (Entry entry in inEntries)
        {
            if (owners.TryGetValue(entry.Key, out Entry first))
            {
                string what = first.Name == entry.Name ? "duplicate name '" + entry.Name + "'"
                    : "'" + entry.Name + "' has the same key as '" + first.Name + "'";
                throw new LocaleSourceException(Where(entry) + ": " + what + " (first at " + Where(first) + ")");
            }
            owners.Add(entry.Key, entry);
            try
            {
                macros.Add(entry.Key, compiler.Compile(entry.Text));
            }
            catch (FormatException e)
            {
                throw new LocaleSourceException(Where(entry) + ": " + e.Message);
            }
        }

        compiler.GetStringTable(out string[] strings, out int[] counts);
        return new CompiledStringBank(macros, strings, counts);
    }

    public static void ReadTexts(string inFile, List<Entry> ioEntries)
    {
        int lineNumber = 0;
        foreach (string line in File.ReadLines(inFile, Encoding.UTF8))
        {
            lineNumber++;
            if (!TrySplit(inFile, lineNumber, line, out string name, out string text))
                continue;
            ioEntries.Add(new Entry(name, KeyOf(inFile, lineNumber, name), text, inFile, lineNumber));
        }
    }

    public static void ReadGlossary(string inFile, Dictionary<string, string> ioGlossary)
    {
        int lineNumber = 0;
        foreach (string line in File.ReadLines(inFile, Encoding.UTF8))
        {
            lineNumber++;
            if (!TrySplit(inFile, lineNumber, line, out string word, out string definition))
                continue;
            if (!ioGlossary.TryAdd(word, definition))
                throw new LocaleSourceException(inFile + ":" + lineNumber + ": duplicate glossary word '" + word + "'");
        }
    }

    /// <summary>The key of a name: "#" and a decimal key as written, else the key hash of the name.</summary>
    public static int KeyOf(string inFile, int inLine, string inName)
    {
        if (inName[0] != '#')
            return StringMacros.StringToHash(inName);
        if (!int.TryParse(inName.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
            throw new LocaleSourceException(inFile + ":" + inLine + ": '" + inName + "' is not a key");
        return key;
    }

    private static bool TrySplit(string inFile, int inLine, string inText, out string outName, out string outValue)
    {
        outName = outValue = string.Empty;
        string line = inText.Trim();
        if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            return false;
        int equals = line.IndexOf('=');
        if (equals <= 0)
            throw new LocaleSourceException(inFile + ":" + inLine + ": expected 'Name = text'");
        outName = line[..equals].Trim();
        if (outName.Length == 0)
            throw new LocaleSourceException(inFile + ":" + inLine + ": missing name");
        outValue = Unescape(inFile, inLine, line[(equals + 1)..].Trim());
        return true;
    }

    private static string Unescape(string inFile, int inLine, string inText)
    {
        if (inText.IndexOf('\\') < 0)
            return inText;
        var builder = new StringBuilder(inText.Length);
        for (int i = 0; i < inText.Length; i++)
        {
            char c = inText[i];
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }
            if (++i >= inText.Length)
                throw new LocaleSourceException(inFile + ":" + inLine + ": '\\' at the end of a text");
            builder.Append(inText[i] switch
            {
                'n' => '\n',
                '\\' => '\\',
                _ => throw new LocaleSourceException(inFile + ":" + inLine + ": unknown escape '\\" + inText[i] + "'"),
            });
        }
        return builder.ToString();
    }

    private static string Where(Entry inEntry) => inEntry.File + ":" + inEntry.Line;
}
