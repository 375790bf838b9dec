namespace Stage.UI;

/// <summary>The sizes a layout group gives its object; a negative value leaves that size unset.</summary>
public sealed class LayoutElement : SceneComponent
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}
