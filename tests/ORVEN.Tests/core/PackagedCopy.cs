using Stage.Assets;

namespace ORVEN.Tests.Core;

/// <summary>
/// A copy of the compiled content in a folder of its own, which a test may break (remove or
/// replace a file) before an engine reads from it. Point the engine at it with <see cref="Use"/>.
/// </summary>
internal sealed class PackagedCopy : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("orven-packaged-").FullName;

    public PackagedCopy()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string PathOf(string inResource) => Path.Combine(Folder, inResource);

    public PackagedCopy Without(string inResource)
    {
        File.Delete(PathOf(inResource));
        return this;
    }

    public PackagedCopy With(string inResource, byte[] inBytes)
    {
        File.WriteAllBytes(PathOf(inResource), inBytes);
        return this;
    }

    /// <summary>Makes the running engine read packaged files from the copy.</summary>
    public void Use() => Resources.PackagedFolder = Folder;

    public void Dispose() => Directory.Delete(Folder, true);
}
