namespace Stage;

/// <summary>
/// An object in a scene: a name, an active flag, a transform, a layer and components. A new object
/// without a parent becomes a root of the scene being built (inside a scene builder) or of the
/// active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    // Its components the canvas walks look at (see Component.InCanvasWalk).
    private int m_CanvasWalkParts;
    private readonly Transform m_Transform;
    private Scene m_Scene;
    private bool m_ActiveSelf = true;
    private int m_Layer;

    internal bool m_ActiveInHierarchy;

    // The canvas pass in which this object, or one beneath it, last changed how it draws, and
    // what it drew in the last pass that drew it (see DrawChanged).
    private int m_DrawChange;
    internal Stage.UI.KeptDrawing? m_KeptDrawing;

    public SceneObject(string inName = "SceneObject", SceneObject? inParent = null, bool inRectTransform = false)
        : base(inName)
    {
        Engine engine = Engine.Current;
        m_Transform = inRectTransform ? new RectTransform() : new Transform();
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);

        if (inParent is not null)
        {
            if (inParent.m_Life.IsDestroyed)
                throw new InvalidOperationException("Cannot create a child of a destroyed object.");
            m_Scene = inParent.m_Scene;
            m_Layer = inParent.m_Layer;
            inParent.m_Transform.AttachChildOnCreate(m_Transform);
        }
        else
        {
            m_Scene = engine.Scenes.CreationTarget;
            m_Scene.AddRoot(this);
        }
        engine.Scenes.AddNamed(this);
        engine.Lifecycle.SyncObject(this);
    }

    public override string Name
    {
        get => base.Name;
        set
        {
            if (value == base.Name)
                return;
            bool named = !m_Life.IsDestroyed;
            SceneManager scenes = Engine.Current.Scenes;
            if (named)
                scenes.RemoveNamed(this);
            base.Name = value;
            if (named)
                scenes.AddNamed(this);
        }
    }

    public Transform Transform => m_Transform;

    public RectTransform? RectTransform => m_Transform as RectTransform;

    public Scene Scene => m_Scene;

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => m_Layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            m_Layer = value;
        }
    }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>
    /// Where the canvas walks stop in its component list: none of them is looked at (0) when it has
    /// nothing they look at; the walks start after the transform, always first.
    /// </summary>
    internal int CanvasWalkEnd => m_CanvasWalkParts > 0 ? m_Components.Count : 0;

    public bool ActiveInHierarchy => m_ActiveInHierarchy && !m_Life.IsDestroyed;

    public SceneObject? Parent => m_Transform.Parent is { } p ? p.SceneObject : null;

    public int ComponentCount => m_Components.Count;

    /// <summary>Counts the components added and removed, so a cache of what the object holds knows when it is stale.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Counts components added and removed and parents changed anywhere, so a cache of what lies above an object knows when it is stale.</summary>
    internal static int HierarchyVersion { get; set; }

    public Component GetComponentAt(int inIndex) => m_Components[inIndex];

    /// <summary>
    /// The number of the canvas pass under way, or the next one: every change of how an object
    /// draws is stamped with it, and each canvas's pass takes a new one as it starts.
    /// </summary>
    internal static int DrawPass { get; set; } = 1;

    /// <summary>The last pass stamped on this object: it or one beneath it changed how it draws then.</summary>
    internal int DrawChange => m_DrawChange;

    /// <summary>
    /// Reports that this object draws otherwise (a graphic's look, its rect, its place, a
    /// component or a child come or gone): it and every object above it are stamped, so a canvas
    /// keeps the drawing of a subtree stamped before it last drew it. The walk up stops at an
    /// object already stamped in this pass, whose parents were stamped with it.
    /// </summary>
    internal void DrawChanged()
    {
        int pass = DrawPass;
        for (SceneObject? o = this; o is not null && o.m_DrawChange != pass; o = o.Parent)
            o.m_DrawChange = pass;
    }

    internal List<Component> Components => m_Components;

    public void SetActive(bool inActive)
    {
        if (m_ActiveSelf == inActive || m_Life.IsDestroyed)
            return;
        m_ActiveSelf = inActive;
        m_Transform.Parent?.ChildrenChanged();
        DrawChanged();
        Engine.Current.Lifecycle.SyncObject(this);
    }

    public T Add<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component Add(Type inType)
    {
        if (!typeof(Component).IsAssignableFrom(inType) || inType.IsAbstract)
            throw new ArgumentException("Not a concrete component type: " + inType.Name, nameof(inType));
        if (typeof(Transform).IsAssignableFrom(inType))
            throw new InvalidOperationException("A scene object has exactly one transform.");
        return AddComponent((Component)Activator.CreateInstance(inType)!);
    }

    private Component AddComponent(Component inComponent)
    {
        if (m_Life.IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (inComponent is Transform)
            throw new InvalidOperationException("A scene object has exactly one transform.");
        inComponent.Attach(this);
        m_Components.Add(inComponent);
        ComponentsVersion++;
        HierarchyVersion++;
        DrawChanged();
        if (inComponent.InCanvasWalk)
            m_CanvasWalkParts++;
        Engine.Current.Lifecycle.ComponentAdded(inComponent);
        return inComponent;
    }

    public T? Get<T>() where T : class
    {
        // A sealed kind is found by its exact type: the runtime's test for a type known only at run
        // time is far dearer, and the layout and the canvases ask for theirs on every frame.
        if (Sealed<T>.Is)
        {
            foreach (Component c in m_Components)
                if (c.GetType() == typeof(T) && !c.m_Life.IsDestroyed)
                    return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            return null;
        }
        foreach (Component c in m_Components)
            if (c is T t && !c.m_Life.IsDestroyed)
                return t;
        return null;
    }

    private static class Sealed<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    public bool TryGet<T>(out T outComponent) where T : class
    {
        outComponent = Get<T>()!;
        return outComponent is not null;
    }

    public void GetAll<T>(List<T> ioResults) where T : class
    {
        foreach (Component c in m_Components)
            if (c is T t && !c.m_Life.IsDestroyed)
                ioResults.Add(t);
    }

    public T GetOrAdd<T>() where T : Component, new() => TryGet(out T found) ? found : Add<T>();

    public T? GetInChildren<T>(bool inIncludeInactive = false) where T : class
    {
        if (!inIncludeInactive && !ActiveInHierarchy)
            return null;
        if (Get<T>() is { } own)
            return own;
        foreach (Transform child in m_Transform.Children)
            if (child.SceneObject.GetInChildren<T>(inIncludeInactive) is { } found)
                return found;
        return null;
    }

    public void GetAllInChildren<T>(List<T> ioResults, bool inIncludeInactive = false) where T : class
    {
        if (!inIncludeInactive && !ActiveInHierarchy)
            return;
        GetAll(ioResults);
        foreach (Transform child in m_Transform.Children)
            child.SceneObject.GetAllInChildren(ioResults, inIncludeInactive);
    }

    public T? GetInParent<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
            if (o.Get<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>Moves this root object to the persistent scene, which survives scene unloads.</summary>
    public void KeepAcrossScenes()
    {
        if (Parent is not null)
            throw new InvalidOperationException("Only root objects can be kept across scenes.");
        MoveToScene(Engine.Current.Scenes.Persistent);
    }

    internal void MoveToScene(Scene inScene)
    {
        if (ReferenceEquals(m_Scene, inScene))
            return;
        bool isRoot = Parent is null;
        if (isRoot)
            m_Scene.RemoveRoot(this);
        SetSceneRecursive(inScene);
        if (isRoot)
            inScene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene inScene)
    {
        m_Scene = inScene;
        foreach (Transform child in m_Transform.Children)
            child.SceneObject.SetSceneRecursive(inScene);
    }

    /// <summary>Finds an active object by name in every loaded scene.</summary>
    public static SceneObject? Find(string inName) => Engine.Current.Scenes.FindActiveObject(inName);

    internal bool ParentActiveInHierarchy => Parent is not { } parent ? m_Scene.IsLoaded : parent.m_ActiveInHierarchy;

    internal void RemoveComponent(Component inComponent)
    {
        if (!m_Components.Remove(inComponent))
            return;
        ComponentsVersion++;
        HierarchyVersion++;
        DrawChanged();
        if (inComponent.InCanvasWalk)
            m_CanvasWalkParts--;
    }
}
