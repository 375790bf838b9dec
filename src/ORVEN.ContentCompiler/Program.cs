namespace ORVEN.ContentCompiler;

public static class Program
{
    /// <summary>Arguments: the content source folder (default "content-src") and the output folder (default "bin/content").</summary>
    public static int Main(string[] args)
    {
        string source = args.Length > 0 ? args[0] : "content-src";
        string output = args.Length > 1 ? args[1] : Path.Combine("bin", "content");
        AudioBankCompiler.Compile(source, output);
        return 0;
    }
}
