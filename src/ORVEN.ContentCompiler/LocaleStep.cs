using ORVEN.Text;
using Stage.Serialization;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Compiles content-src/locale/&lt;code&gt;/ for every shipped language into the packaged resource
/// "Data/&lt;code&gt;.fbin": the locale record in the serializer's binary form.
/// </summary>
public sealed class LocaleStep : Program.IStep
{
    public static readonly string[] LOCALES = { "en", "es" };

    public string Name => "locale";

    public IReadOnlyList<string> Run(string inSourceFolder, string inOutputFolder)
    {
        var written = new List<string>();
        foreach (string code in LOCALES)
        {
            string folder = Path.Combine(inSourceFolder, "locale", code);
            string file = Path.Combine(inOutputFolder, ResourcePath(code));
            Write(LocaleSource.Compile(code, folder), file);
            written.Add(file);
        }
        return written;
    }

    /// <summary>The packaged-resource path of a locale file, as the game loads it.</summary>
    public static string ResourcePath(string inCode) => "Data/" + inCode + ".fbin";

    /// <summary>Writes the record only when its bytes changed, so a rebuild leaves the file alone.</summary>
    public static void Write(LocaleDB inLocale, string inFile) => OutputFile.WriteIfChanged(inFile, Serializer.Write(inLocale, LocaleDB.FORMAT));
}
