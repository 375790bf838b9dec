namespace Stage;

/// <summary>
/// Scenes of one engine: the persistent scene (objects kept across scenes), the scenes loaded by
/// name from registered builders, and the active scene that new root objects go to.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> m_Builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_Loaded = new();
    private Scene? m_Building;

    // The live scene objects under each name. Players and views look objects up by name every
    // frame, mostly for one that is not there (a screen not open) or the only one of its name: those
    // are answered without walking every scene. Compared by reference, since destroyed objects
    // compare equal to each other.
    private readonly Dictionary<string, HashSet<SceneObject>> m_Named = new(StringComparer.Ordinal);

    internal SceneManager()
    {
        Persistent = new Scene("KeepAcrossScenes", true);
        Active = new Scene("Untitled", true);
        m_Loaded.Add(Active);
    }

    /// <summary>Holds the objects that survive every scene unload.</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    public int LoadedCount => m_Loaded.Count;

    public Scene GetLoaded(int inIndex) => m_Loaded[inIndex];

    internal Scene CreationTarget => m_Building ?? Active;

    /// <summary>Registers the builder of a scene; a later registration of the same name replaces it.</summary>
    public void Register(string inName, Action<Scene> inBuilder) => m_Builders[inName] = inBuilder;

    public bool IsRegistered(string inName) => m_Builders.ContainsKey(inName);

    /// <summary>The builder registered under the name, so a caller can register one that runs it and adds to it; null when none is.</summary>
    public Action<Scene>? BuilderOf(string inName) => m_Builders.GetValueOrDefault(inName);

    public Scene? Find(string inName)
    {
        foreach (Scene scene in m_Loaded)
            if (scene.Name == inName)
                return scene;
        return null;
    }

    public void SetActive(Scene inScene)
    {
        if (!inScene.IsLoaded || ReferenceEquals(inScene, Persistent))
            throw new InvalidOperationException("Scene " + inScene.Name + " is not loaded.");
        if (ReferenceEquals(Active, inScene))
            return;
        Scene previous = Active;
        Active = inScene;
        ActiveSceneChanged?.Invoke(previous, inScene);
    }

    /// <summary>Makes the loaded scene of that name active; false when none is loaded.</summary>
    public bool SetActive(string inName)
    {
        if (Find(inName) is not { } scene)
            return false;
        SetActive(scene);
        return true;
    }

    /// <summary>Raised after a scene's builder ran and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Raised when unused assets are unloaded; asset caches drop what nothing holds.</summary>
    public event Action? UnloadingUnusedAssets;

    /// <summary>
    /// Loads a registered scene next to the loaded ones. Its builder runs inside a suspended
    /// lifecycle scope in the completions phase of a later frame; its objects wake after the build.
    /// </summary>
    public AsyncOperation LoadAsync(string inName)
    {
        if (!m_Builders.TryGetValue(inName, out Action<Scene>? builder))
            throw new ArgumentException("No scene is registered under the name \"" + inName + "\".", nameof(inName));
        var operation = new AsyncOperation();
        var scene = new Scene(inName, false);
        Engine.Current.System<CompletionQueue>().Enqueue(operation, () =>
        {
            Build(scene, builder);
            SceneLoaded?.Invoke(scene);
        });
        return operation;
    }

    private void Build(Scene inScene, Action<Scene> inBuilder)
    {
        Scene? outer = m_Building;
        using (Lifecycle.Suspend())
        {
            inScene.IsLoaded = true;
            m_Loaded.Add(inScene);
            m_Building = inScene;
            try
            {
                inBuilder(inScene);
            }
            finally
            {
                m_Building = outer;
            }
        }
    }

    /// <summary>Destroys a loaded scene's objects at once and forgets the scene.</summary>
    public void Unload(Scene inScene)
    {
        if (ReferenceEquals(inScene, Persistent) || !m_Loaded.Remove(inScene))
            return;
        var roots = new List<SceneObject>(inScene.Roots);
        foreach (SceneObject root in roots)
            EngineObject.Destroy(root);
        Engine.Current.Lifecycle.FlushDestroysIfIdle();
        inScene.IsLoaded = false;
        if (ReferenceEquals(Active, inScene))
        {
            Active = m_Loaded.Count > 0 ? m_Loaded[0] : NewUntitled();
            ActiveSceneChanged?.Invoke(inScene, Active);
        }
        SceneUnloaded?.Invoke(inScene);
    }

    /// <summary>
    /// Unloads a scene in the completions phase of a later frame; its objects live until then.
    /// Unloading the persistent scene, or one that is not loaded, completes without doing anything.
    /// </summary>
    public AsyncOperation UnloadAsync(Scene inScene)
    {
        var operation = new AsyncOperation();
        Engine.Current.System<CompletionQueue>().Enqueue(operation, () => Unload(inScene));
        return operation;
    }

    /// <summary>Unloads the loaded scene of that name; null when none is loaded.</summary>
    public AsyncOperation? UnloadAsync(string inName) => Find(inName) is { } scene ? UnloadAsync(scene) : null;

    /// <summary>A full garbage collection, done in a later frame.</summary>
    public AsyncOperation CollectGarbageAsync()
    {
        var operation = new AsyncOperation();
        Engine.Current.System<CompletionQueue>().Enqueue(operation, static () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        });
        return operation;
    }

    /// <summary>
    /// Releases the loaded resources nothing holds and tells other asset caches to do the same;
    /// completes in a later frame.
    /// </summary>
    public AsyncOperation UnloadUnusedAssetsAsync()
    {
        AsyncOperation operation = Stage.Assets.Resources.UnloadUnusedAssets();
        operation.Completed += _ => UnloadingUnusedAssets?.Invoke();
        return operation;
    }

    private Scene NewUntitled()
    {
        var scene = new Scene("Untitled", true);
        m_Loaded.Add(scene);
        return scene;
    }

    internal void AddNamed(SceneObject inObject)
    {
        if (!m_Named.TryGetValue(inObject.Name, out HashSet<SceneObject>? named))
            m_Named.Add(inObject.Name, named = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance));
        named.Add(inObject);
    }

    internal void RemoveNamed(SceneObject inObject)
    {
        if (m_Named.TryGetValue(inObject.Name, out HashSet<SceneObject>? named) && named.Remove(inObject) && named.Count == 0)
            m_Named.Remove(inObject.Name);
    }

    /// <summary>The first active object of that name, scene by scene in load order, the persistent scene last.</summary>
    internal SceneObject? FindActiveObject(string inName)
    {
        if (!m_Named.TryGetValue(inName, out HashSet<SceneObject>? named))
            return null;
        if (named.Count == 1)
        {
            foreach (SceneObject only in named)
                return IsReachable(only) ? only : null;
        }
        // Several of that name: the first in the walk's order is the one.
        foreach (Scene scene in m_Loaded)
            if (FindIn(scene.Roots, inName) is { } found)
                return found;
        return FindIn(Persistent.Roots, inName);
    }

    /// <summary>Whether the walk of the scenes would come to the object: it and its parents active, its root a root of a loaded scene.</summary>
    private bool IsReachable(SceneObject inObject)
    {
        SceneObject root = inObject;
        while (true)
        {
            if (!root.ActiveInHierarchy)
                return false;
            if (root.Parent is not { } parent)
                break;
            root = parent;
        }
        Scene scene = root.Scene;
        if (!ReferenceEquals(scene, Persistent) && !IsLoadedHere(scene))
            return false;
        return scene.Roots.Contains(root);
    }

    private bool IsLoadedHere(Scene inScene)
    {
        foreach (Scene scene in m_Loaded)
            if (ReferenceEquals(scene, inScene))
                return true;
        return false;
    }

    private static SceneObject? FindIn(List<SceneObject> inRoots, string inName)
    {
        foreach (SceneObject root in inRoots)
            if (FindIn(root, inName) is { } found)
                return found;
        return null;
    }

    private static SceneObject? FindIn(SceneObject inObject, string inName)
    {
        if (!inObject.ActiveInHierarchy)
            return null;
        if (inObject.Name == inName)
            return inObject;
        foreach (Transform child in inObject.Transform.Children)
            if (FindIn(child.SceneObject, inName) is { } found)
                return found;
        return null;
    }

    /// <summary>Every root of every scene, persistent first (for quit and teardown).</summary>
    internal void CollectRoots(List<SceneObject> ioRoots)
    {
        ioRoots.AddRange(Persistent.Roots);
        foreach (Scene scene in m_Loaded)
            ioRoots.AddRange(scene.Roots);
    }
}
