namespace Stage.UI;

/// <summary>
/// Arranges the active children of its object that have rect transforms and do not ignore layout.
/// Positions are measured from the upper left of the padded rect; what is left over is shared
/// out by <see cref="ChildAlignment"/>.
/// </summary>
public abstract class LayoutGroup : LayoutController
{
    protected readonly List<RectTransform> m_Children = new();

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    internal override bool IsGroup => true;

    /// <summary>The size this group wants along an axis, padding included.</summary>
    public abstract float GetPreferredSize(int inAxis);

    // What the children were collected under: a layout asks for them several times a frame, and
    // they seldom change.
    private int m_CollectedAt = -1;

    protected void CollectChildren()
    {
        Transform t = Transform;
        if (m_CollectedAt == t.ChildrenVersion)
            return;
        m_CollectedAt = t.ChildrenVersion;
        m_Children.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf)
                continue;
            LayoutElement? element = child.SceneObject.Get<LayoutElement>();
            if (element != null && element.IsActiveAndEnabled && element.IgnoreLayout)
                continue;
            m_Children.Add(child);
        }
    }

    /// <summary>0 for the start of an axis, 0.5 for the middle, 1 for the end.</summary>
    protected float AlignmentOnAxis(int inAxis)
    {
        int a = (int)ChildAlignment;
        return inAxis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    protected float PaddingStart(int inAxis) => inAxis == 0 ? Padding.Left : Padding.Top;

    protected float PaddingTotal(int inAxis) => inAxis == 0 ? Padding.Horizontal : Padding.Vertical;

    protected float OwnSize(int inAxis)
    {
        RectTransform? rect = SceneObject.RectTransform;
        if (rect == null)
            return 0f;
        System.Numerics.Vector2 size = rect.Size;
        return inAxis == 0 ? size.X : size.Y;
    }

    protected static float ChildSize(RectTransform inChild, int inAxis)
    {
        System.Numerics.Vector2 size = inChild.Size;
        return inAxis == 0 ? size.X : size.Y;
    }
}
