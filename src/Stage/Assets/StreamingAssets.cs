namespace Stage.Assets;

/// <summary>
/// The streaming-assets folder (<see cref="App.StreamingAssetsPath"/>): files shipped beside the
/// game and read by path or by file URL. Relative paths are checked like resource paths, so data
/// cannot point outside the folder.
/// </summary>
public static class StreamingAssets
{
    public static string FolderPath => App.StreamingAssetsPath;

    /// <summary>The full path of a file in the folder. Raises <see cref="ArgumentException"/> for a path that would leave it.</summary>
    public static string Combine(string inRelativePath)
    {
        string? normalized = ResourcePath.Normalize(inRelativePath);
        string? full = normalized is null ? null : ResourcePath.UnderRoot(FolderPath, normalized);
        return full ?? throw new ArgumentException("Not a path inside the streaming-assets folder: \"" + inRelativePath + "\"", nameof(inRelativePath));
    }

    /// <summary>The file URL of a file in the folder ("file:///...").</summary>
    public static string ToUrl(string inRelativePath) => new Uri(Combine(inRelativePath)).AbsoluteUri;

    /// <summary>The local file behind a file URL, when the URL names a file inside the folder.</summary>
    public static bool TryGetFilePath(string inUrl, out string outPath)
    {
        outPath = "";
        if (!Uri.TryCreate(inUrl, UriKind.Absolute, out Uri? uri) || !uri.IsFile)
            return false;
        string full = Path.GetFullPath(uri.LocalPath);
        string root = Path.GetFullPath(FolderPath);
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        outPath = full;
        return true;
    }

    public static bool Exists(string inRelativePath)
    {
        string? normalized = ResourcePath.Normalize(inRelativePath);
        string? full = normalized is null ? null : ResourcePath.UnderRoot(FolderPath, normalized);
        return full is not null && File.Exists(full);
    }

    public static byte[] ReadAllBytes(string inRelativePath) => File.ReadAllBytes(Combine(inRelativePath));

    public static string ReadAllText(string inRelativePath) => File.ReadAllText(Combine(inRelativePath));
}
