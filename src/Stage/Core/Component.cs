namespace Stage;

/// <summary>A part of a scene object. Hooks live on <see cref="SceneComponent"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_Owner;

    // Position in the frame hook lists: execution order, then creation.
    internal long m_SortKey;

    protected Component() : base(string.Empty) { }

    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException("Component has no scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_Owner is null ? base.Name : m_Owner.Name;
        set => SceneObject.Name = value;
    }

    internal void Attach(SceneObject inOwner) => m_Owner = inOwner;

    /// <summary>Reports that its object draws otherwise (see <see cref="SceneObject.DrawChanged"/>); nothing before it is attached.</summary>
    private protected void DrawChanged() => m_Owner?.DrawChanged();

    public T? Get<T>() where T : class => SceneObject.Get<T>();
    public bool TryGet<T>(out T outComponent) where T : class => SceneObject.TryGet(out outComponent);
    public T? GetInChildren<T>(bool inIncludeInactive = false) where T : class => SceneObject.GetInChildren<T>(inIncludeInactive);
    public T? GetInParent<T>() where T : class => SceneObject.GetInParent<T>();

    internal virtual void InvokeCreate() { }
    internal virtual void InvokeEnabled() { }
    internal virtual void InvokeDisabled() { }
    internal virtual void InvokeDestroyed() { }
    internal virtual void InvokeAppQuit() { }
    internal virtual bool WantsEnabled => true;

    /// <summary>
    /// Whether the canvas walks (drawing a canvas, and the graphic raycaster's) look at components
    /// of this kind (graphics, canvas groups, rect masks, canvases): objects count theirs, so the
    /// walks skip the component lists of objects with none.
    /// </summary>
    internal virtual bool InCanvasWalk => false;
}
