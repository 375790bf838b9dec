namespace Stage.Templates;

/// <summary>
/// A named factory standing in for an authored object: its builder fills a fresh root object
/// inside a suspended lifecycle scope, so hooks of the copy run only on a finished object.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> m_Build;

    public ObjectTemplate(string inName, Action<SceneObject> inBuild, bool inRectTransform = false)
    {
        Name = inName;
        m_Build = inBuild;
        RectTransform = inRectTransform;
    }

    public string Name { get; }

    /// <summary>Whether the copy's root carries a rect transform (interface views).</summary>
    public bool RectTransform { get; }

    /// <summary>Makes a copy under <paramref name="inParent"/> (a root of the active scene when null).</summary>
    public SceneObject Instantiate(Transform? inParent = null) => Instantiate(inParent, null);

    /// <summary>
    /// Makes a copy; <paramref name="inBeforeWake"/> runs on the finished copy before any of its
    /// hooks (a pool wires its instances there).
    /// </summary>
    public SceneObject Instantiate(Transform? inParent, Action<SceneObject>? inBeforeWake)
    {
        using (Lifecycle.Suspend())
        {
            var root = new SceneObject(Name, inParent == null ? null : inParent.SceneObject, RectTransform);
            m_Build(root);
            inBeforeWake?.Invoke(root);
            return root;
        }
    }

    /// <summary>Makes a copy and returns its root component of type T; a root without one is a cast error.</summary>
    public T Instantiate<T>(Transform? inParent = null) where T : class => RootComponent<T>(Instantiate(inParent));

    internal T RootComponent<T>(SceneObject inRoot) where T : class =>
        inRoot.TryGet(out T component) ? component : throw new InvalidCastException("Template " + Name + " has no " + typeof(T).Name + " on its root.");

    public override string ToString() => "Template " + Name;
}
