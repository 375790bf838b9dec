using Stage.Util;

namespace Stage.Assets;

/// <summary>
/// The packaged resources, by path. A path resolves, in this order, to an asset loaded earlier in
/// this engine, an asset or bytes registered in this engine, an asset made by a factory the content
/// registered for the process, or a file of the packaged folder (read as a <see cref="TextAsset"/>).
/// A path without an extension also finds a resource registered or packaged with one
/// ("Data/thirdPartyCredits" finds "Data/thirdPartyCredits.txt").
///
/// Loading as the wrong type raises <see cref="InvalidCastException"/>. Asynchronous loads complete
/// in the completions phase of the next frame, never inside the call. Main thread only.
/// </summary>
public static class Resources
{
    /// <summary>Largest packaged file a load reads; a larger one loads as nothing, with a warning.</summary>
    public const int MAX_FILE_BYTES = 128 * 1024 * 1024;

    /// <summary>What one engine has registered and loaded.</summary>
    private sealed class EngineState
    {
        public readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    }

    [ResetOnShutdown]
    private static EngineState? s_State;

    [ResetOnShutdown]
    private static string? s_PackagedFolder;

    // Content registers its factories once per process; each engine makes its own instances.
    private static readonly Dictionary<string, Func<object>> s_Factories = new(StringComparer.Ordinal);

    private static EngineState State => s_State ??= new EngineState();

    /// <summary>The folder of packaged files; by default "Resources" beside the program. Reset with the engine.</summary>
    public static string PackagedFolder
    {
        get => s_PackagedFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => s_PackagedFolder = value;
    }

    // ---- registration -----------------------------------------------------------------------------

    /// <summary>Registers an asset built in code under a path, for this engine.</summary>
    public static void Register(string inPath, object inAsset)
    {
        ArgumentNullException.ThrowIfNull(inAsset);
        string path = Checked(inPath);
        State.Registered[path] = inAsset;
        State.Loaded.Remove(path);
    }

    /// <summary>Registers the bytes of a packaged file under a path, for this engine; it loads as a <see cref="TextAsset"/>.</summary>
    public static void RegisterBytes(string inPath, byte[] inBytes)
    {
        ArgumentNullException.ThrowIfNull(inBytes);
        string path = Checked(inPath);
        State.Registered[path] = new RegisteredBytes(inBytes);
        State.Loaded.Remove(path);
    }

    /// <summary>Registers a text under a path, for this engine; it loads as a <see cref="TextAsset"/>.</summary>
    public static void RegisterText(string inPath, string inText) =>
        RegisterBytes(inPath, System.Text.Encoding.UTF8.GetBytes(inText));

    /// <summary>
    /// Registers, for the whole process, how to build the asset at a path. The factory runs on the
    /// first load in each engine; the instance is kept until unloaded or the engine shuts down.
    /// </summary>
    public static void RegisterFactory(string inPath, Func<object> inFactory)
    {
        ArgumentNullException.ThrowIfNull(inFactory);
        s_Factories[Checked(inPath)] = inFactory;
    }

    public static bool UnregisterFactory(string inPath) =>
        ResourcePath.Normalize(inPath) is { } path && s_Factories.Remove(path);

    private sealed record RegisteredBytes(byte[] Bytes);

    private static string Checked(string inPath) =>
        ResourcePath.Normalize(inPath) ?? throw new ArgumentException("Not a valid resource path: \"" + inPath + "\"", nameof(inPath));

    // ---- loading ----------------------------------------------------------------------------------

    /// <summary>The asset at the path, or null when there is none. Raises <see cref="InvalidCastException"/> when it is not a T.</summary>
    public static T? Load<T>(string inPath) where T : class => Cast<T>(inPath, Load(inPath));

    /// <summary>The asset at the path, or null when there is none.</summary>
    public static object? Load(string inPath)
    {
        string? path = ResourcePath.Normalize(inPath);
        if (path is null)
        {
            Log.Warning("[Resources] Refused the resource path \"" + inPath + "\"");
            return null;
        }
        EngineState state = State;
        if (TryFind(state.Loaded, path, out string key, out object? loaded))
        {
            if (loaded is not EngineObject engineObject || !engineObject.IsDestroyed)
                return loaded;
            state.Loaded.Remove(key);
        }

        if (TryFind(state.Registered, path, out key, out object? registered))
        {
            if (registered is not RegisteredBytes bytes)
                return registered;
            TextAsset text = new(NameOf(key), bytes.Bytes);
            state.Loaded[key] = text;
            return text;
        }

        object? asset = null;
        string cacheKey = path;
        if (TryFind(s_Factories, path, out key, out Func<object>? factory))
        {
            asset = factory() ?? throw new InvalidOperationException("The factory of resource \"" + key + "\" made nothing");
            cacheKey = key;
        }
        else if (FindPackagedFile(path) is { } file)
        {
            byte[] bytes;
            try
            {
                bytes = BoundedFile.ReadAllBytes(file, MAX_FILE_BYTES);
            }
            catch (FileTooLargeException e)
            {
                Log.Warning("[Resources] Refused the resource \"" + inPath + "\": " + e.Message);
                return null;
            }
            asset = new TextAsset(NameOf(path), bytes);
            // Cached under the file's own path, so the paths with and without extension share it.
            if (!ResourcePath.HasExtension(path))
                cacheKey = path + Path.GetExtension(file);
        }
        if (asset is not null)
            state.Loaded[cacheKey] = asset;
        return asset;
    }

    /// <summary>Whether a resource exists at the path, without loading it.</summary>
    public static bool Exists(string inPath)
    {
        string? path = ResourcePath.Normalize(inPath);
        if (path is null)
            return false;
        EngineState state = State;
        return TryFind(state.Loaded, path, out _, out _) || TryFind(state.Registered, path, out _, out _)
            || TryFind(s_Factories, path, out _, out _) || FindPackagedFile(path) is not null;
    }

    /// <summary>Starts loading the asset at the path; it completes in the next frame (with a null asset when there is none).</summary>
    public static ResourceRequest<T> LoadAsync<T>(string inPath) where T : class
    {
        ResourceRequest<T> request = new(inPath);
        Engine.Current.System<CompletionQueue>().Enqueue(request, () => request.SetAsset(Load(inPath)));
        return request;
    }

    public static ResourceRequest<object> LoadAsync(string inPath) => LoadAsync<object>(inPath);

    /// <summary>
    /// The bytes of the packaged file at the path, for background reads: from registered bytes, a
    /// loaded or registered text asset, or the packaged folder (read later, by the caller's thread).
    /// </summary>
    internal static bool TryGetPackagedBytes(string inPath, out byte[]? outBytes, out string? outFile)
    {
        outBytes = null;
        outFile = null;
        string? path = ResourcePath.Normalize(inPath);
        if (path is null)
            return false;
        EngineState state = State;
        if (TryFind(state.Registered, path, out _, out object? registered))
        {
            outBytes = registered switch
            {
                RegisteredBytes bytes => bytes.Bytes,
                TextAsset text when !text.IsDestroyed => text.Bytes,
                _ => null,
            };
            return outBytes is not null;
        }
        if (TryFind(state.Loaded, path, out _, out object? loaded) && loaded is TextAsset asset && !asset.IsDestroyed)
        {
            outBytes = asset.Bytes;
            return true;
        }
        if (TryFind(s_Factories, path, out _, out _))
        {
            outBytes = Load(path) is TextAsset made ? made.Bytes : null;
            return outBytes is not null;
        }
        outFile = FindPackagedFile(path);
        return outFile is not null;
    }

    // ---- release ----------------------------------------------------------------------------------

    /// <summary>
    /// Releases a loaded asset: the next load makes a new one. Assets the engine made (text assets)
    /// are destroyed; assets registered by code stay registered and alive.
    /// </summary>
    public static void Unload(object? inAsset)
    {
        if (inAsset is null)
            return;
        EngineState state = State;
        string? found = null;
        foreach (KeyValuePair<string, object> pair in state.Loaded)
        {
            if (ReferenceEquals(pair.Value, inAsset))
            {
                found = pair.Key;
                break;
            }
        }
        if (found is null)
            return;
        state.Loaded.Remove(found);
        // Marked at once: the engine's deferred destruction handles scene objects and components only.
        if (inAsset is TextAsset text && !text.IsDestroyed)
            text.m_Life.MoveTo(LifeStage.Destroyed);
    }

    /// <summary>Releases every loaded asset; completes in the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        EngineState state = State;
        foreach (object asset in state.Loaded.Values.ToArray())
            Unload(asset);
        AsyncOperation operation = new();
        Engine.Current.System<CompletionQueue>().Enqueue(operation);
        return operation;
    }

    public static int LoadedCount => State.Loaded.Count;

    // ---- lookup -----------------------------------------------------------------------------------

    internal static T? Cast<T>(string inPath, object? inAsset) where T : class
    {
        if (inAsset is null)
            return null;
        if (inAsset is T typed)
            return typed;
        throw new InvalidCastException("The resource \"" + inPath + "\" is a " + inAsset.GetType().Name + ", not a " + typeof(T).Name);
    }

    /// <summary>The exact path, or for a path without an extension, the first (in ordinal order) with one.</summary>
    private static bool TryFind<TValue>(Dictionary<string, TValue> inEntries, string inPath, out string outKey,
        [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TValue outValue)
    {
        if (inEntries.TryGetValue(inPath, out outValue))
        {
            outKey = inPath;
            return true;
        }
        outKey = "";
        if (ResourcePath.HasExtension(inPath) || inEntries.Count == 0)
            return false;
        string? best = null;
        foreach (string key in inEntries.Keys)
        {
            if (key.Length > inPath.Length && key.StartsWith(inPath, StringComparison.Ordinal)
                && ResourcePath.WithoutExtension(key).Length == inPath.Length
                && (best is null || string.CompareOrdinal(key, best) < 0))
                best = key;
        }
        if (best is null)
            return false;
        outKey = best;
        outValue = inEntries[best];
        return true;
    }

    private static string? FindPackagedFile(string inPath)
    {
        string folder = PackagedFolder;
        string? full = ResourcePath.UnderRoot(folder, inPath);
        if (full is null)
            return null;
        if (File.Exists(full))
            return full;
        if (ResourcePath.HasExtension(inPath))
            return null;
        string? directory = Path.GetDirectoryName(full);
        if (directory is null || !Directory.Exists(directory))
            return null;
        string name = Path.GetFileName(full);
        string? best = null;
        foreach (string candidate in Directory.EnumerateFiles(directory, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(candidate) == name && (best is null || string.CompareOrdinal(candidate, best) < 0))
                best = candidate;
        }
        return best;
    }

    private static string NameOf(string inPath) => Path.GetFileNameWithoutExtension(inPath);
}
