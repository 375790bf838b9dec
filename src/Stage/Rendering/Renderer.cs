namespace Stage.Rendering;

/// <summary>
/// Something cameras draw: a sorting layer and order (lower draws first), a shared material (or
/// an own copy made on first use of <see cref="Material"/>) and an optional property block.
/// </summary>
public abstract class Renderer : SceneComponent, ISlotted
{
    private static readonly int s_ColorId = Hash32.Of(Material.COLOR);

    private Material? m_SharedMaterial;
    private bool m_OwnMaterial;
    private MaterialPropertyBlock? m_Block;
    private int m_SortingLayerId;

    private int m_Slot = -1;

    // The nearest sorting group above, found again only when the hierarchy changed: every
    // renderer asks on every frame that is drawn, and the walk to the root was most of the sort.
    private SortingGroup? m_Group;
    private int m_GroupVersion = -1;

    int ISlotted.Slot
    {
        get => m_Slot;
        set => m_Slot = value;
    }

    public int SortingLayerID
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = value;
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerId);
        set => m_SortingLayerId = SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            m_OwnMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (!m_OwnMaterial)
            {
                m_SharedMaterial = m_SharedMaterial is null ? new Material(Shader.Find("Sprites/Default")) : new Material(m_SharedMaterial);
                m_OwnMaterial = true;
            }
            return m_SharedMaterial!;
        }
        set
        {
            m_SharedMaterial = value;
            m_OwnMaterial = true;
        }
    }

    public bool HasPropertyBlock => m_Block is { IsEmpty: false };

    /// <summary>Copies this renderer's overrides into <paramref name="ioBlock"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock ioBlock)
    {
        if (m_Block is null)
            ioBlock.Clear();
        else
            ioBlock.CopyFrom(m_Block);
    }

    /// <summary>Stores a copy of the block; null removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? inBlock)
    {
        if (inBlock is null)
        {
            m_Block = null;
            return;
        }
        m_Block ??= new MaterialPropertyBlock();
        m_Block.CopyFrom(inBlock);
    }

    /// <summary>The world-space box this renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether it draws a visible pixel at the target pixel (y down) through the projection.</summary>
    internal bool Covers(in Camera.Projection inProjection, System.Numerics.Vector2 inPixel) => CoverAt(inProjection, inPixel, 0f) == Cover.At;

    /// <summary>
    /// Whether it draws a visible pixel at the target pixel (y down) through the projection, else
    /// whether within the reach (target pixels) of it.
    /// </summary>
    internal virtual Cover CoverAt(in Camera.Projection inProjection, System.Numerics.Vector2 inPixel, float inReach) => Cover.None;

    protected override void OnEnabled() => Compositor.Current.AddRenderer(this);

    protected override void OnDisabled() => Compositor.Current.RemoveRenderer(this);

    /// <summary>The tint of the material and the block's "_Color", multiplied.</summary>
    internal Color MaterialTint()
    {
        Color tint = Color.White;
        if (m_SharedMaterial is not null && m_SharedMaterial.TryGetColor(s_ColorId, out Color m))
            tint *= m;
        if (m_Block is not null && m_Block.TryGetColor(s_ColorId, out Color b))
            tint *= b;
        return tint;
    }

    /// <summary>The nearest sorting group on this object or above (enabled or not), as GetInParent finds it.</summary>
    internal SortingGroup? SortingGroupAbove
    {
        get
        {
            if (m_GroupVersion != SceneObject.HierarchyVersion || (m_Group is not null && m_Group.IsDestroyed))
            {
                m_Group = FindGroup();
                m_GroupVersion = SceneObject.HierarchyVersion;
            }
            return m_Group;
        }
    }

    private SortingGroup? FindGroup()
    {
        for (SceneObject? o = SceneObject; o is not null; o = o.Parent)
        {
            List<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is SortingGroup group && !group.IsDestroyed)
                    return group;
        }
        return null;
    }

    /// <summary>Puts what it draws, as the camera sees it (through <paramref name="inProjection"/>, to the list's target), in the list.</summary>
    internal abstract void Record(DrawList ioList, Camera inCamera, in Camera.Projection inProjection);
}

/// <summary>How a renderer draws at a pixel: not there, within a pointer's reach of it, or at it.</summary>
internal enum Cover
{
    None,
    Near,
    At,
}
