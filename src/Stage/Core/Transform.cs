using System.Numerics;

namespace Stage;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World values
/// are derived from the parents on demand and cached until something above changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Matrix4x4 m_WorldMatrix = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    private bool m_WorldDirty = true;
    private int m_WorldVersion;
    private int m_ChildrenVersion;

    // A rect transform's cached screen rectangle is stale: set with every change of it or above it.
    private protected bool m_RectStale = true;

    /// <summary>Set whenever this transform or one above it changes; the user clears it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent => m_Parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null)
                t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;

    /// <summary>
    /// Changes whenever a child comes, goes or moves among its siblings, or changes how a layout of
    /// this transform's children counts it: made active or inactive, its layout element counting or not.
    /// </summary>
    internal int ChildrenVersion => m_ChildrenVersion;

    /// <summary>Moves <see cref="ChildrenVersion"/> on.</summary>
    internal void ChildrenChanged() => m_ChildrenVersion++;

    public Transform GetChild(int inIndex) => m_Children[inIndex];

    internal List<Transform> Children => m_Children;

    public int SiblingIndex
    {
        get
        {
            if (m_Parent is not null)
                return m_Parent.m_Children.IndexOf(this);
            return SceneObject.Scene.RootIndexOf(SceneObject);
        }
    }

    public void SetSiblingIndex(int inIndex)
    {
        if (m_Parent is not null)
        {
            List<Transform> siblings = m_Parent.m_Children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(inIndex, 0, siblings.Count), this);
            m_Parent.ChildrenChanged();
            m_Parent.SceneObject.DrawChanged();
        }
        else
        {
            SceneObject.Scene.MoveRoot(SceneObject, inIndex);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform inAncestor)
    {
        for (Transform? t = this; t is not null; t = t.m_Parent)
            if (ReferenceEquals(t, inAncestor))
                return true;
        return false;
    }

    public Transform? Find(string inName)
    {
        foreach (Transform child in m_Children)
            if (child.SceneObject.Name == inName)
                return child;
        return null;
    }

    public void SetParent(Transform? inParent, bool inWorldPositionStays = true)
    {
        if (ReferenceEquals(inParent, m_Parent))
            return;
        if (inParent is not null && inParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (inWorldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        SceneObject owner = SceneObject;
        if (m_Parent is not null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent.ChildrenChanged();
            m_Parent.SceneObject.DrawChanged();
        }
        else
        {
            owner.Scene.RemoveRoot(owner);
        }

        m_Parent = inParent;
        SceneObject.HierarchyVersion++;
        // From the new parent up: the moved object may be stamped already, which would stop the walk at it.
        inParent?.SceneObject.DrawChanged();
        owner.DrawChanged();
        if (inParent is not null)
        {
            inParent.m_Children.Add(this);
            inParent.ChildrenChanged();
            owner.MoveToScene(inParent.SceneObject.Scene);
        }
        else
        {
            owner.Scene.AddRoot(owner);
        }

        if (inWorldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            Vector3 parentScale = inParent is null ? Vector3.One : inParent.LossyScale;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        MarkDirty();
        Engine.Current.Lifecycle.SyncObject(owner);
        NotifyParentChanged();
    }

    private void NotifyParentChanged()
    {
        SceneObject owner = SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is ITransformParentListener listener)
                listener.OnTransformParentChanged();
        }
        for (int i = 0; i < m_Children.Count; i++)
            m_Children[i].NotifyParentChanged();
    }

    private static float Div(float inA, float inB) => inB == 0f ? 0f : inA / inB;

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); DrawChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); DrawChanged(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); DrawChanged(); }
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return m_WorldMatrix.Translation;
        }
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return m_WorldRotation;
        }
        set => LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            Vector3 scale = m_LocalScale;
            for (Transform? t = m_Parent; t is not null; t = t.m_Parent)
                scale *= t.m_LocalScale;
            return scale;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return m_WorldMatrix;
        }
    }

    /// <summary>
    /// Changes whenever the world matrix is worked out anew (this transform or one above it
    /// changed): what a renderer works out of it may be kept while this holds.
    /// </summary>
    internal int WorldVersion
    {
        get
        {
            UpdateWorld();
            return m_WorldVersion;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 inLocal) => Vector3.Transform(inLocal, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 inWorld) =>
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? Vector3.Transform(inWorld, inverse) : Vector3.Zero;

    public Vector3 TransformDirection(Vector3 inLocal) => Vector3.Transform(inLocal, Rotation);

    public void Translate(Vector3 inDelta) => Position += inDelta;

    /// <summary>Reports a change of a rect to this transform and everything beneath it, whose rects follow it.</summary>
    private protected void MarkChanged()
    {
        HasChanged = true;
        m_RectStale = true;
        foreach (Transform child in m_Children)
            child.MarkChanged();
    }

    // Walks the whole subtree every time: a child's HasChanged may have been cleared since the
    // last change even while its cached world values are still stale.
    private void MarkDirty()
    {
        HasChanged = true;
        m_WorldDirty = true;
        m_RectStale = true;
        foreach (Transform child in m_Children)
            child.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!m_WorldDirty)
            return;
        Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) *
                          Matrix4x4.CreateTranslation(m_LocalPosition);
        if (m_Parent is null)
        {
            m_WorldMatrix = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_WorldMatrix = local * m_Parent.LocalToWorld;
            m_WorldRotation = m_Parent.Rotation * m_LocalRotation;
        }
        m_WorldDirty = false;
        m_WorldVersion++;
    }

    internal void AttachChildOnCreate(Transform inChild)
    {
        inChild.m_Parent = this;
        m_Children.Add(inChild);
        ChildrenChanged();
        DrawChanged();
    }

    internal void DetachOnDestroy()
    {
        if (m_Parent is not null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent.ChildrenChanged();
            m_Parent.SceneObject.DrawChanged();
        }
        m_Parent = null;
    }
}
