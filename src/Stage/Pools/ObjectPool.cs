using Stage.Templates;

namespace Stage.Pools;

/// <summary>
/// A fixed number of copies of a template, made at once as inactive children of a root. Taking
/// activates a copy and then calls <see cref="IPoolableBehavior.OnActivate"/> on its components;
/// returning calls <see cref="IPoolableBehavior.OnRecycle"/>, deactivates it and parents it under
/// the root again. Taking from an empty pool and returning a copy that is not out are errors.
/// Disposing destroys the copies in the pool; copies still out stay with their holders.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : Component
{
    private readonly List<T> m_All;
    private readonly List<T> m_Free;
    private readonly HashSet<T> m_Out = new(ReferenceEqualityComparer.Instance);
    private readonly List<IPoolableBehavior> m_Hooks = new();
    private readonly Transform? m_Root;
    private bool m_Disposed;

    /// <param name="inOnCreate">Runs once for every copy, on the finished copy, before any of its hooks.</param>
    public ObjectPool(ObjectTemplate inTemplate, int inCapacity, Transform? inRoot = null, Action<T>? inOnCreate = null)
    {
        if (inCapacity < 0)
            throw new ArgumentOutOfRangeException(nameof(inCapacity));
        Template = inTemplate;
        Capacity = inCapacity;
        m_Root = inRoot;
        m_All = new List<T>(inCapacity);
        m_Free = new List<T>(inCapacity);
        for (int i = 0; i < inCapacity; i++)
        {
            T? made = null;
            inTemplate.Instantiate(inRoot, root =>
            {
                // Inactive before the scope ends: no hook of a copy runs until it is taken.
                root.SetActive(false);
                made = inTemplate.RootComponent<T>(root);
                inOnCreate?.Invoke(made);
            });
            m_All.Add(made!);
            m_Free.Add(made!);
        }
    }

    public ObjectTemplate Template { get; }

    public int Capacity { get; }

    public int FreeCount => m_Free.Count;

    public int OutCount => m_Out.Count;

    /// <summary>Every copy the pool made, in creation order.</summary>
    public IReadOnlyList<T> All => m_All;

    public bool IsOut(T inInstance) => m_Out.Contains(inInstance);

    public T Take()
    {
        if (m_Disposed)
            throw new ObjectDisposedException("ObjectPool of " + Template.Name);
        // Copies destroyed by someone else are dropped, not handed out.
        while (m_Free.Count > 0 && m_Free[^1] == null)
            m_Free.RemoveAt(m_Free.Count - 1);
        if (m_Free.Count == 0)
            throw new InvalidOperationException("[Pool] " + Template.Name + ": all " + Capacity + " instances are out.");
        T instance = m_Free[^1];
        m_Free.RemoveAt(m_Free.Count - 1);
        m_Out.Add(instance);
        instance.SceneObject.SetActive(true);
        CallHooks(instance, true);
        return instance;
    }

    public void Return(T inInstance)
    {
        if (m_Disposed)
            throw new ObjectDisposedException("ObjectPool of " + Template.Name);
        if (!m_Out.Remove(inInstance))
            throw new InvalidOperationException("[Pool] " + Template.Name + ": " + inInstance.Name + " is not out of this pool (returned twice?).");
        if (inInstance == null)
            return;
        CallHooks(inInstance, false);
        inInstance.SceneObject.SetActive(false);
        inInstance.Transform.SetParent(m_Root, false);
        m_Free.Add(inInstance);
    }

    private void CallHooks(T inInstance, bool inActivate)
    {
        m_Hooks.Clear();
        inInstance.SceneObject.GetAllInChildren(m_Hooks, true);
        foreach (IPoolableBehavior hook in m_Hooks)
        {
            try
            {
                if (inActivate)
                    hook.OnActivate();
                else
                    hook.OnRecycle();
            }
            catch (Exception e)
            {
                Log.Exception(e, hook);
            }
        }
        m_Hooks.Clear();
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        foreach (T instance in m_Free)
            if (instance != null)
                EngineObject.Destroy(instance.SceneObject);
        m_Free.Clear();
        m_Out.Clear();
    }
}
