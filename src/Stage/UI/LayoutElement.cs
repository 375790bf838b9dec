namespace Stage.UI;

/// <summary>The sizes a layout group gives its object; a negative value leaves that size unset.</summary>
public sealed class LayoutElement : SceneComponent
{
    private bool m_IgnoreLayout;

    /// <summary>Changes whenever any element comes to count for its group's layout or stops counting.</summary>
    internal static int MembershipVersion { get; private set; }

    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set
        {
            m_IgnoreLayout = value;
            MembershipVersion++;
        }
    }

    protected override void OnEnabled() => MembershipVersion++;

    protected override void OnDisabled() => MembershipVersion++;

    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}
