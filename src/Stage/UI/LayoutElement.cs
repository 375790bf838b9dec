namespace Stage.UI;

/// <summary>The sizes a layout group gives its object; a negative value leaves that size unset.</summary>
public sealed class LayoutElement : SceneComponent
{
    private bool m_IgnoreLayout;

    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set
        {
            m_IgnoreLayout = value;
            CountingChanged();
        }
    }

    protected override void OnEnabled() => CountingChanged();

    protected override void OnDisabled() => CountingChanged();

    // A group above keeps the children it counts while its children do not change.
    private void CountingChanged() => Transform.Parent?.ChildrenChanged();

    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}
