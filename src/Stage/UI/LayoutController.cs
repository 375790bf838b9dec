namespace Stage.UI;

/// <summary>
/// Something that sets rects each layout pass (a layout group, a size fitter). Passes run before
/// the event system and before a capture draws, outermost controllers first, a fitter before the
/// group on its own object; a pass writes only the values that changed.
/// </summary>
public abstract class LayoutController : SceneComponent
{
    internal int m_LayoutKey;

    internal abstract bool IsGroup { get; }

    internal abstract void ApplyLayout();

    protected override void OnEnabled() => LayoutSystem.Instance.Add(this);

    protected override void OnDisabled() => LayoutSystem.Instance.Remove(this);

    /// <summary>Lays out now, without waiting for the next pass.</summary>
    public void ForceRebuild() => LayoutSystem.Instance.RebuildAll();
}
