namespace Stage.Audio;

/// <summary>
/// Packaged audio resources, addressed by path without extension: bank files as raw bytes and
/// sample audio as clips. A path is looked up among registered assets first, then as a file in
/// the packaged folders (with any of the known extensions). Loads complete in the completions
/// phase of a later frame, never in the frame that asked.
/// </summary>
public static class PackagedAudio
{
    private static readonly string[] s_Extensions = { "", ".wav", ".fbin", ".bytes" };

    [ResetOnShutdown] private static Dictionary<string, object>? s_Registered;
    [ResetOnShutdown] private static List<string>? s_Folders;

    /// <summary>Registers raw bytes (a bank file or an encoded sample) under a path.</summary>
    public static void RegisterBytes(string inPath, byte[] inBytes) => Registered[Normalize(inPath)] = inBytes;

    /// <summary>Registers a ready clip under a path; loads hand out that clip and never destroy it.</summary>
    public static void RegisterClip(string inPath, AudioClip inClip) => Registered[Normalize(inPath)] = inClip;

    /// <summary>Adds a folder whose files are packaged resources (relative path without extension).</summary>
    public static void AddFolder(string inFolder)
    {
        s_Folders ??= new List<string>();
        if (!s_Folders.Contains(inFolder))
            s_Folders.Add(inFolder);
    }

    public static PackagedAudioRequest LoadBytesAsync(string inPath)
    {
        var request = new PackagedAudioRequest(inPath);
        string path = Normalize(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(request, () => request.SetBytes(FindBytes(path)));
        return request;
    }

    public static PackagedAudioRequest LoadClipAsync(string inPath)
    {
        var request = new PackagedAudioRequest(inPath);
        string path = Normalize(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(request, () => request.SetClip(FindClip(path)));
        return request;
    }

    /// <summary>Gives back a clip a load handed out: decoded clips are destroyed, registered ones stay.</summary>
    public static void Release(AudioClip inClip)
    {
        if (inClip == null)
            return;
        if (s_Registered != null && s_Registered.ContainsValue(inClip))
            return;
        EngineObject.Destroy(inClip);
    }

    private static Dictionary<string, object> Registered => s_Registered ??= new Dictionary<string, object>(StringComparer.Ordinal);

    private static string Normalize(string inPath) => inPath.Replace('\\', '/').TrimStart('/');

    private static AudioClip? FindClip(string inPath)
    {
        if (s_Registered != null && s_Registered.TryGetValue(inPath, out object? asset) && asset is AudioClip clip)
            return clip;
        byte[]? bytes = FindBytes(inPath);
        if (bytes == null || !WavDecoder.LooksLikeWav(bytes))
            return null;
        try
        {
            string name = inPath[(inPath.LastIndexOf('/') + 1)..];
            return WavDecoder.Decode(bytes, name);
        }
        catch (FormatException exception)
        {
            Log.Warning("Unable to decode audio at " + inPath + ": " + exception.Message);
            return null;
        }
    }

    private static byte[]? FindBytes(string inPath)
    {
        if (s_Registered != null && s_Registered.TryGetValue(inPath, out object? asset))
            return asset as byte[];
        if (s_Folders == null || inPath.Length == 0 || inPath.Contains("..", StringComparison.Ordinal))
            return null;
        foreach (string folder in s_Folders)
        {
            foreach (string extension in s_Extensions)
            {
                string file = Path.Combine(folder, inPath + extension);
                if (File.Exists(file))
                    return File.ReadAllBytes(file);
            }
        }
        return null;
    }
}
