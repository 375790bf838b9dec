namespace ORVEN.ContentCompiler;

/// <summary>Compiles content-src/audio/ into the master bank "Audio/MasterBank" and its samples, and the voice lines.</summary>
public sealed class AudioBankStep : Program.IStep
{
    public string Name => "audio";

    public IReadOnlyList<string> Run(string inSourceFolder, string inOutputFolder)
    {
        var written = new List<string>();
        AudioBankCompiler.Compile(inSourceFolder, inOutputFolder, written);
        VoiceCompiler.Compile(inSourceFolder, inOutputFolder, written);
        return written;
    }
}
