namespace ORVEN.ContentCompiler;

/// <summary>The compiler step that writes the content database, "Data/gameDB.fbin".</summary>
public sealed class GameDbStep : Program.IStep
{
    public string Name => "gameDB";

    public IReadOnlyList<string> Run(string inSourceFolder, string inOutputFolder) =>
        [GameDbCompiler.CompileTo(inSourceFolder, inOutputFolder)];
}
