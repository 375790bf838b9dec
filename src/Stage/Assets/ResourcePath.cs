namespace Stage.Assets;

/// <summary>
/// Resource paths: relative, "/"-separated, as the content names them. Paths reach us from data
/// (bank files, content records), so one that could leave its folder is refused, never resolved.
/// </summary>
public static class ResourcePath
{
    /// <summary>The path with "/" separators and no leading "/" or "./", or null when it is not a safe relative path.</summary>
    public static string? Normalize(string? inPath)
    {
        if (string.IsNullOrWhiteSpace(inPath))
            return null;
        string path = inPath.Replace('\\', '/');
        while (path.StartsWith("./", StringComparison.Ordinal))
            path = path[2..];
        path = path.TrimStart('/');
        if (path.Length == 0 || path.Contains('\0') || path.Contains(':'))
            return null;
        foreach (string segment in path.Split('/'))
        {
            if (segment is ".." or "." || segment.Length == 0)
                return null;
        }
        return path;
    }

    /// <summary>The path without the extension of its last segment.</summary>
    public static string WithoutExtension(string inPath)
    {
        int slash = inPath.LastIndexOf('/');
        int dot = inPath.LastIndexOf('.');
        return dot > slash + 1 ? inPath[..dot] : inPath;
    }

    public static bool HasExtension(string inPath) => WithoutExtension(inPath).Length != inPath.Length;

    /// <summary>
    /// The file under <paramref name="inRoot"/> for a normalized path, checked to lie inside the root;
    /// null when it would not.
    /// </summary>
    internal static string? UnderRoot(string inRoot, string inNormalized)
    {
        string root = Path.GetFullPath(inRoot);
        string full = Path.GetFullPath(Path.Combine(root, inNormalized));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
